using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The rolling dice of a loading state: every 500 ms the dice alternate between a grown phase (scale 1.5, class
/// "grow", a further half turn) and a small one; a stop fades them out and hides the element 300 ms later.
/// </summary>
public class AnimatedDiceElement : RuntimeVisualElement
{
    public const string GrowClass = "grow";
    public const int StepMs = 500;
    public const int HideDelayMs = 300;

    public int diceCount = 4;
    public bool transparent;
    private List<VisualElement> dice = [];
    private ScheduledItem? diceSchedule;
    private ScheduledItem? disableSchedule;
    private bool big;
    private bool disable;

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Loading/AnimatedDiceElement";

    public override bool hideWhileLoading => false;

    /// <summary>The die images (the descendants named "dice", in tree order).</summary>
    public IReadOnlyList<VisualElement> Dice => dice;

    /// <summary>The dice are in their grown phase.</summary>
    public bool IsBig => big;

    /// <summary>The dice are fading out after a stop.</summary>
    public bool IsDisabled => disable;

    /// <summary>The animation repeats (between a play and a stop).</summary>
    public bool IsPlaying => diceSchedule != null;

    /// <summary>Starts or resumes the animation and shows the dice; a pending hide is cancelled.</summary>
    public void Play()
    {
        disableSchedule?.Pause();
        disableSchedule = null;
        Style.Display = true;
        disable = false;
        SetAsDirty();
        if (diceSchedule != null)
            return;
        diceSchedule = schedule.Execute(Rotate).StartingIn(StepMs).Every(StepMs);
        if (hasBindedFields)
            Rotate();
    }

    /// <summary>Stops the animation, fades the dice out and hides the element 300 ms later.</summary>
    public void Stop()
    {
        diceSchedule?.Pause();
        diceSchedule = null;
        if (disableSchedule != null || !Style.Display)
            return;
        disableSchedule = schedule.Execute(() => Style.Display = false).StartingIn(HideDelayMs);
        disable = true;
        SetAsDirty();
    }

    /// <summary>One step: the first <see cref="diceCount"/> dice grow with a half turn, or shrink back; none while they cannot be seen.</summary>
    public void Rotate()
    {
        // Dice nobody can see (a loading feedback faded out) do not step: an idle screen has nothing to lay out for them.
        if (hasBindedFields && !IsAttachedAndSeen)
            return;
        big = !big;
        for (var i = 0; i < dice.Count && i < diceCount; i++)
        {
            var die = dice[i];
            if (big)
                die.Style.Rotate = die.ResolvedStyle.Rotate + 180f;
            die.Style.Scale = big ? 1.5f : 1f;
            die.EnableInClassList(GrowClass, big);
        }
    }

    protected override void BindFields()
    {
        base.BindFields();
        dice = this.Query<VisualElement>("dice").ToList();
        Play();
    }

    protected override void UnbindFields()
    {
        Stop();
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        Style.Opacity = disable ? 0f : transparent ? 0.3f : 1f;
        // The shown dice are the last diceCount in tree order.
        for (var i = 0; i < dice.Count; i++)
            dice[dice.Count - 1 - i].Style.Display = i < diceCount;
    }

    /// <summary>The dice's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("AnimatedDiceElement", static () => new AnimatedDiceElement(),
                (nameof(diceCount), "dice-count"), (nameof(transparent), "transparent"));
    }
}
