using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// A full-screen animation that shows the values the flow gave it on every display: when it is set up on a phone,
/// and when it is played on the TV, whose copy is never set up.
/// </summary>
public abstract class TvShownAnimation : AnimationPresenter
{
    /// <summary>Puts the flow's values into the template's parts.</summary>
    protected abstract void ShowValues();

    public override void OnSetup()
    {
        base.OnSetup();
        ShowValues();
    }

    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        if (!isSetup)
            ShowValues();
        return base.PlayAnimation(speed, parameters);
    }
}
