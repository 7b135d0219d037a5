using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Party.PartyCards;

/// <summary>The party cards game's card: a call for attention replays its effect tween, or only resets it while hidden.</summary>
public class ZADIV_CardPresenter : CardPresenter
{
    public BeTween? tween;

    protected override void Awake()
    {
        base.Awake();
        if (tween != null)
            tween.onFinish += Finished;
    }

    public override Task AskForAttentionFeedback(Direction direction, float strength, float durationFactor)
    {
        if (tween == null)
            return Task.CompletedTask;
        if (IsInScene && SceneObject.ActiveInHierarchy)
            tween.ResetPlay();
        else
            tween.Reset();
        return Task.CompletedTask;
    }

    private static void Finished()
    {
    }
}
