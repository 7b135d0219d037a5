/*
 * Runs a queue of tutorial steps through a screen overlay, one step at a time. SetTargetTutorial
 * queues a step and CallNextTutorialIfAny picks one; InternalShowTutorial then awaits its onShow
 * and marks the overlay dirty, and UpdateElement lays two layers around the step's area and hands
 * the texts to PetTooltip, which animates itself by schedule. A tap or a failed CheckIfShouldHide
 * leads to _CloseTutorial, after which ClearTutAndCheckForNext resets the state and starts the
 * cycle again. isShowing blocks a second step from the moment one is picked until that reset, and
 * closing blocks a second close.
 */
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;
using static Tavlora.Core.Table.Presenters.TutorialTooltipData;

namespace Tavlora.Core.App.Generic.Core.Widgets.Tooltips;

/// <summary>
/// The tutorial teacher: darkens the screen above and below one area while a pet explains it. Steps queue in
/// arrival order; the first that may show shows, follows its area, hides when it may no longer show, and a tap
/// marks it seen and fades it out, after which the next step that may show follows 200 ms later.
/// </summary>
public class ScreenTeacherElement : RuntimeVisualElement, IScreenTeacher
{
    /// <summary>
    /// Period of both the search for a step that may show and the check that the step showing still
    /// may.
    /// </summary>
    public const int RetryMs = 1000;
    /// <summary>
    /// Time between setting the opacity to 0 and switching Display off, so that the fade can be
    /// seen before the element goes.
    /// </summary>
    public const int ClearDelayMs = 200;
    public const float PetGap = 30f;

    private readonly List<TutorialTooltipData> tutorialQueue = [];
    private ScheduledItem? checkToDisplaytutorialsSchedule;
    private ScheduledItem? shouldHideSchedule;
    /// <summary>
    /// The area that carries the geometry handler, kept apart from tutorialData so that the handler
    /// comes off the same element it was added to.
    /// </summary>
    private VisualElement? watchedArea;
    /// <summary>
    /// True from the start of a close until the reset, across the awaits and the delay in between.
    /// </summary>
    private bool closing;

    public VisualElement? topBg { get; private set; }

    public VisualElement? bottomBg { get; private set; }

    public PetTooltip? petTooltip { get; private set; }

    /// <summary>The step showing; none when no step shows.</summary>
    public TutorialTooltipData? tutorialData { get; private set; }

    public bool isShowing { get; private set; }

    public IReadOnlyList<TutorialTooltipData> Queued => tutorialQueue;

    public override string? MarkupPath => "App/Generic/Core/Tooltips/Elements/ScreenTeacherElement";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    // Hidden until its step's first update displays it, so it must update while hidden.
    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && tutorialData?.id != null;

    public void SetTargetTutorial(TutorialTooltipData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The step showing has already left the queue, so its id can be queued a second time; once
        // it is tapped it counts as seen, and the next CallNextTutorialIfAny removes the copy.
        if (tutorialQueue.Any(q => string.Equals(q.id, data.id, StringComparison.Ordinal)))
            return;
        tutorialQueue.Add(data);
        CallNextTutorialIfAny();
    }

    /// <summary>
    /// The area must sit in a panel and canShow must be set before it is called; null data, or
    /// either one missing, gives false.
    /// </summary>
    public static bool CanShow(TutorialTooltipData? data) =>
        data is { openArea.Panel: not null, canShow: not null } && data.canShow();

    public void CallNextTutorialIfAny()
    {
        // While a step shows, new ones just wait; ClearTutAndCheckForNext calls here again when it
        // ends.
        if (isShowing)
            return;
        // A step whose area has left its panel is dropped, not kept for a retry; one whose canShow
        // is false stays.
        tutorialQueue.RemoveAll(s => s.openArea?.Panel == null || s.id == null || PlayerPrefsService.HasSeenTutorial(s.id));
        if (tutorialQueue.Count == 0)
            return;
        // Created before the search, so that a queue with nothing to show yet is tried again each
        // second; InternalShowTutorial pauses it once a step is picked.
        checkToDisplaytutorialsSchedule ??= schedule.Execute(CallNextTutorialIfAny).Every(RetryMs);
        // A blocked step does not hold up those behind it: with A refusing and B willing, B shows
        // and A keeps its place at the front. The area must also be displayed.
        var next = tutorialQueue.FirstOrDefault(s => CanShow(s) && !PlayerPrefsService.HasSeenTutorial(s.id!) && s.openArea!.ResolvedStyle.Display);
        if (next == null)
            return;
        tutorialQueue.Remove(next);
        InternalShowTutorial(next).LogAndForget();
    }

    public async Task InternalShowTutorial(TutorialTooltipData data)
    {
        checkToDisplaytutorialsSchedule?.Pause();
        checkToDisplaytutorialsSchedule = null;
        shouldHideSchedule?.Pause();
        // Set before onShow is awaited, so that a step queued meanwhile cannot start over this
        // one.
        isShowing = true;
        closing = false;
        tutorialData = data;
        try
        {
            if (data.onShow != null)
                await data.onShow();
        }
        catch (Exception failure)
        {
            // A step that cannot show is dropped and the next one may show: the teacher never stays stuck.
            Log.Exception(failure, "a tutorial step could not show");
            ClearTutAndCheckForNext();
            return;
        }
        // Registered after onShow has finished, so a step that failed there leaves no handler
        // behind.
        watchedArea = data.openArea;
        watchedArea?.RegisterCallback<GeometryChangedEvent>(TargetChangedGeometry);
        // Resetting the flag lets UpdateOnce run for this step too, which makes the overlay
        // visible again after the last close hid it.
        hasUpdatedOnce = false;
        SetAsDirty();
        shouldHideSchedule = schedule.Execute(CheckIfShouldHide).Every(RetryMs);
    }

    /// <summary>
    /// Ends the step when its area leaves the panel or canShow turns false. The id is not marked
    /// seen on this path, so the step can be queued again later.
    /// </summary>
    public void CheckIfShouldHide()
    {
        if (CanShow(tutorialData))
            return;
        shouldHideSchedule?.Pause();
        shouldHideSchedule = null;
        _CloseTutorial().LogAndForget();
    }

    /// <summary>A tap anywhere on the teacher: the step is seen and fades out; taps while it closes are ignored.</summary>
    public void CloseTutorial(ClickEvent click)
    {
        click.StopPropagation();
        if (closing || !isShowing)
            return;
        if (tutorialData?.id is { } id)
            PlayerPrefsService.MarkTutorialAsSeen(id);
        _CloseTutorial().LogAndForget();
    }

    public async Task _CloseTutorial()
    {
        if (closing)
            return;
        // Set before the first await: a tap and the hide check may both ask to close while onHide
        // runs, and the second must not run onHide or schedule the reset again.
        closing = true;
        await Awaitables.SwitchToMainThread(Panel?.Loop);
        try
        {
            if (tutorialData?.onHide is { } onHide)
                await onHide();
        }
        catch (Exception failure)
        {
            // The close still ends: a failed farewell must not leave the overlay up.
            Log.Exception(failure, "a tutorial step's close failed");
        }
        shouldHideSchedule?.Pause();
        shouldHideSchedule = null;
        Style.Opacity = 0f;
        schedule.Execute(ClearTutAndCheckForNext).StartingIn(ClearDelayMs);
    }

    /// <summary>
    /// Also ends a step whose onShow threw, when no area is watched yet. The flags and data are
    /// reset before the last call, since CallNextTutorialIfAny returns at once while isShowing is
    /// true.
    /// </summary>
    public void ClearTutAndCheckForNext()
    {
        isShowing = false;
        closing = false;
        watchedArea?.UnregisterCallback<GeometryChangedEvent>(TargetChangedGeometry);
        watchedArea = null;
        tutorialData = null;
        Style.Display = false;
        CallNextTutorialIfAny();
    }

    public void TargetChangedGeometry(GeometryChangedEvent _) => SetAsDirty();

    protected override void BindFields()
    {
        base.BindFields();
        topBg = Q("bg-top");
        bottomBg = Q("bg-bottom");
        petTooltip = Q<PetTooltip>("pet-tooltip");
        this.SafeRegisterCallback<ClickEvent>(this, CloseTutorial);
        Style.Display = false;
        Style.Opacity = 0f;
        AddToClassList(Tabs.TabElement.AnimateFadeClass);
        isShowing = false;
    }

    protected override void UnbindFields()
    {
        // The area comes from the step's data and may outlive this element, so the handler has to
        // be taken off it here.
        watchedArea?.UnregisterCallback<GeometryChangedEvent>(TargetChangedGeometry);
        watchedArea = null;
        shouldHideSchedule?.Pause();
        shouldHideSchedule = null;
        base.UnbindFields();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        Style.Display = true;
        Style.Opacity = 1f;
    }

    protected override void UpdateElement()
    {
        if (tutorialData?.openArea is not { } area || petTooltip == null || topBg == null || bottomBg == null)
            return;
        var y = area.worldBound.Y;
        var h = area.worldBound.Height;
        var screen = Panel?.Root.Layout.Height ?? 0f;
        // With a screen 800 high and an area at 300 with height 100, the top layer's Bottom is
        // 500, so it ends at 300, and the bottom layer starts at 400.
        topBg.Style.Bottom = screen - y;
        bottomBg.Style.Top = y + h;
        var big = tutorialData.type is TeacherEnum.BigDog or TeacherEnum.BigCat;
        // False when the area reaches the screen's bottom edge: at 700 with height 100 on a screen
        // of 800 there is no room below, so a mini pet goes into the top layer, 30 above the area.
        // The big pets stay in the bottom layer either way.
        var endsAbove = y + h < screen;
        if (endsAbove || big)
        {
            // Moved only on a change of layer, as this runs again whenever the area's geometry
            // changes.
            if (petTooltip.Parent != bottomBg)
                bottomBg.Add(petTooltip);
            if (big)
            {
                petTooltip.Style.Bottom = 0f;
                // The same pet serves one step after another, so the edge an earlier step pinned
                // is cleared; otherwise Top and Bottom would both hold.
                petTooltip.Style.Unset(StyleProperty.Top);
            }
            else
            {
                petTooltip.Style.Top = PetGap;
                petTooltip.Style.Unset(StyleProperty.Bottom);
            }
        }
        else
        {
            if (petTooltip.Parent != topBg)
                topBg.Add(petTooltip);
            petTooltip.Style.Bottom = PetGap;
            petTooltip.Style.Unset(StyleProperty.Top);
        }
        // Null texts become empty, and an empty title hides its label. Each call also restarts the
        // pet's animations. The last argument changes just the mini pets' speech classes.
        petTooltip.SetData(tutorialData.type, tutorialData.bigText?.value ?? "", tutorialData.text?.value ?? "", !endsAbove);
    }
}

/// <summary>The pet with its speech bubble; taps pass through it to the teacher's layers.</summary>
public class PetTooltip : BaseButtonElement
{
    public const string LeftClass = "left";
    public const string RightClass = "right";
    /// <summary>
    /// A dog, at 250 ms, changes side twice as often as the bubble; a cat, at 500 ms, keeps pace
    /// with it.
    /// </summary>
    public const int BubbleSwapMs = 500;

    public string titleText = "";
    public string mainText = "";
    public TeacherEnum tutorialType = TeacherEnum.MiniDog;
    public bool onTop = true;

    private ScheduledItem? scheduledHighlightLeft;
    private ScheduledItem? scheduledPetLeft;

    public LocalizedLabel? mainLabel { get; private set; }

    public LocalizedLabel? titleLabel { get; private set; }

    public VisualElement? speechBubble { get; private set; }

    public VisualElement? dogMini { get; private set; }

    public VisualElement? catMini { get; private set; }

    public VisualElement? dogBig { get; private set; }

    public VisualElement? catBig { get; private set; }

    /// <summary>
    /// The side the next SwapBubble will apply, not the one now showing: the swap applies it, then
    /// flips it.
    /// </summary>
    public bool highlightOnLeft { get; private set; }

    /// <summary>
    /// Follows the same rule as highlightOnLeft, for SwapPet.
    /// </summary>
    public bool petOnLeft { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/Tooltips/Elements/PetTooltip";

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    protected override bool defaultStyleForInteraction => false;

    /// <summary>The side-swap period of a teacher's pet: 250 ms for the dogs, 500 ms for the cats.</summary>
    public static int PetSwapMs(TeacherEnum type) => type is TeacherEnum.MiniCat or TeacherEnum.BigCat ? 500 : 250;

    /// <summary>
    /// The fields are set first because RestartAnimations reads tutorialType for both the period
    /// and the pet to swap.
    /// </summary>
    public void SetData(TeacherEnum type, string title, string main, bool isOnTop)
    {
        tutorialType = type;
        titleText = title;
        mainText = main;
        onTop = isOnTop;
        RestartAnimations();
        SetAsDirty();
    }

    /// <summary>The pet element of a teacher value (none for a value outside the four).</summary>
    public VisualElement? PetOf(TeacherEnum type) => type switch
    {
        TeacherEnum.MiniDog => dogMini,
        TeacherEnum.MiniCat => catMini,
        TeacherEnum.BigDog => dogBig,
        TeacherEnum.BigCat => catBig,
        _ => null,
    };

    protected override void BindFields()
    {
        base.BindFields();
        mainLabel = Q<LocalizedLabel>("main-label");
        titleLabel = Q<LocalizedLabel>("title-label");
        speechBubble = Q("speech-bubble");
        dogMini = Q("dog-mini");
        catMini = Q("cat-mini");
        dogBig = Q("dog-big");
        catBig = Q("cat-big");
        // Picking skips these elements, so a tap on the pet or its bubble lands on the teacher,
        // whose click handler closes the step.
        foreach (var element in Query<VisualElement>())
            element.PickingMode = PickingMode.Ignore;
    }

    protected override void UnbindFields()
    {
        scheduledHighlightLeft?.Pause();
        scheduledHighlightLeft = null;
        scheduledPetLeft?.Pause();
        scheduledPetLeft = null;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        var hasTitle = !string.IsNullOrEmpty(titleText);
        if (titleLabel != null)
        {
            titleLabel.Style.Display = hasTitle;
            if (hasTitle)
                titleLabel.SetText(new LocalizedString(titleText));
        }
        mainLabel?.SetText(new LocalizedString(mainText));
        // Displays the chosen pet and hides the others; a value outside the enum hides all four.
        foreach (var type in Enum.GetValues<TeacherEnum>())
        {
            if (PetOf(type) is { } pet)
                pet.Style.Display = type == tutorialType;
        }
        foreach (var small in new[] { dogMini, catMini })
        {
            small?.EnableInClassList("speech-on-top", onTop);
            small?.EnableInClassList("speech-on-bottom", !onTop);
        }
    }

    private void RestartAnimations()
    {
        // The old schedules are paused first; left running, they would swap alongside the new
        // ones. The direct calls at the end apply a side now instead of after the first interval.
        scheduledHighlightLeft?.Pause();
        scheduledPetLeft?.Pause();
        scheduledHighlightLeft = schedule.Execute(SwapBubble).StartingIn(BubbleSwapMs).Every(BubbleSwapMs);
        scheduledPetLeft = schedule.Execute(SwapPet).StartingIn(PetSwapMs(tutorialType)).Every(PetSwapMs(tutorialType));
        SwapBubble();
        SwapPet();
    }

    private void SwapBubble()
    {
        speechBubble?.EnableInClassList(LeftClass, highlightOnLeft);
        speechBubble?.EnableInClassList(RightClass, !highlightOnLeft);
        highlightOnLeft = !highlightOnLeft;
    }

    private void SwapPet()
    {
        // A type without an element falls back to the mini dog.
        var pet = PetOf(tutorialType) ?? dogMini;
        pet?.EnableInClassList(LeftClass, petOnLeft);
        pet?.EnableInClassList(RightClass, !petOnLeft);
        petOnLeft = !petOnLeft;
    }

    public static class MarkupData
    {
        /// <summary>
        /// Each field answers to two spellings of its attribute, camel case and hyphenated.
        /// </summary>
        public static void Register(MarkupRegistry registry) =>
            registry.Register("PetTooltip", static () => new PetTooltip(),
                (nameof(titleText), "titleText"), (nameof(titleText), "title-text"),
                (nameof(mainText), "mainText"), (nameof(mainText), "main-text"),
                (nameof(tutorialType), "tutorialType"), (nameof(tutorialType), "tutorial-type"),
                (nameof(onTop), "onTop"), (nameof(onTop), "on-top"));
    }
}
