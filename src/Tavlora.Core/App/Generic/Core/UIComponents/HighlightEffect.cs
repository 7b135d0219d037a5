using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// A sweep of light over its content: on a timer it flips the classes of its children named "highlight" one at a
/// time ("hide"/"show", "left"/"right"); the style sheets animate the change over a time set by the speed.
/// </summary>
public class HighlightEffect : RuntimeVisualElement
{
    public const string HighlightName = "highlight";

    public int animSpeedMilliseconds = 3000;
    public Color color = new(1f, 1f, 1f, 0.5f);
    private Color? overrideColor;
    private ScheduledItem? animationSchedule;
    private List<VisualElement> highlights = [];
    private int count;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/HighlightEffect";

    /// <summary>The tint the buttons set; it wins over the markup colour.</summary>
    public void SetColor(Color newColor)
    {
        overrideColor = newColor;
        SetAsDirty();
    }

    /// <summary>One sweep step: flips the next highlight; nothing while the effect is not shown (a hidden screen's button).</summary>
    public void Animate()
    {
        if (!IsAttachedAndDisplayed || highlights.Count == 0)
            return;
        var highlight = highlights[count];
        var hidden = highlight.ClassListContains("hide");
        highlight.EnableInClassList("show", hidden);
        highlight.EnableInClassList("hide", !hidden);
        var right = highlight.ClassListContains("right");
        highlight.EnableInClassList("left", right);
        highlight.EnableInClassList("right", !right);
        count = (count + 1) % highlights.Count;
    }

    protected override void BindFields()
    {
        base.BindFields();
        Style.OverflowHidden = true;
        highlights = Query<VisualElement>(HighlightName).Where(e => e != this).ToList();
        var interval = animSpeedMilliseconds / 3;
        animationSchedule?.Pause();
        animationSchedule = schedule.Execute(Animate).StartingIn(interval).Every(interval);
    }

    protected override void UpdateElement()
    {
        var tint = overrideColor ?? color;
        foreach (var highlight in highlights)
        {
            highlight.Style.ImageTint = tint;
            highlight.Style.BackgroundColor = tint;
            highlight.Style.TransitionDuration = animSpeedMilliseconds * 0.6f / 1000f;
        }
    }

    protected override void UnbindFields()
    {
        animationSchedule?.Pause();
        animationSchedule = null;
        base.UnbindFields();
    }

    /// <summary>The effect's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("HighlightEffect", static () => new HighlightEffect(),
                (nameof(animSpeedMilliseconds), "anim-speed"), (nameof(color), "color"));
    }
}
