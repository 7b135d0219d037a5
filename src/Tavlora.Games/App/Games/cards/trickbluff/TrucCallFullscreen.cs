using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Games.App.Games.Cards.ColourRule;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>A call of the bluff game shown across the screen: the flow's text, as it is (no localisation).</summary>
public abstract class TrucCallFullscreen : TimedFullscreen
{
    public TextComponent? textHolder;

    protected TrucCallFullscreen() => showSeconds = 1.2f;

    /// <summary>The text the flow gives.</summary>
    public abstract string Text { get; }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textHolder == null)
            TrickBluffTemplates.BuildCall(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        textHolder?.SetTextNotLocalized(Text);
    }

    public override void OnCleanup()
    {
    }
}
