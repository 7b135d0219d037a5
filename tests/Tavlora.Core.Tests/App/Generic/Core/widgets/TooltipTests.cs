/*
 * Follows tooltip requests from AppTooltips and GameTooltips through to the elements that show
 * them. Host puts a ScreenTooltip on a device's panel, and a request then finds its host by
 * display number, where the action, text or teacher element shows it or queues it. Closing a hint
 * or step records its id through PlayerPrefsService in a settings file, and a recorded id is not
 * shown again. The constructor therefore installs a store over a fresh folder before any request
 * is made. Tests step the world to let fades, retries and timed closes happen.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Engine.Device;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using static Tavlora.Core.Table.Presenters.TutorialTooltipData;

namespace Tavlora.Core.Tests.App.Generic.Core.Widgets;

/// <summary>The tooltip hosts of both displays with their action, text and teacher elements, over a settings file.</summary>
[Collection(ScreenCollection.Name)]
public sealed class TooltipTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    /// <summary>
    /// A new folder for each test instance, so ids seen in one test cannot suppress hints in
    /// another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-tooltips-").FullName;
    /// <summary>
    /// Not readonly, because one test disposes it and opens a second one over the same file to
    /// imitate a restart.
    /// </summary>
    private DeviceSettings _settings;

    public TooltipTests()
    {
        _world.UseTexts("key,en,pt-br,es\nfirst,First,Primeiro,Primero\n");
        _world.AddElementMarkup();
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        _settings = new DeviceSettings(Path.Combine(_folder, "settings.json"));
        PlayerPrefsService.Store = new DevicePrefsStore(_settings);
        // A request for an inactive display is not shown, so the TV is made active here and a test
        // turns it off where that matters.
        _world.Screens.Tv.isActive = true;
    }

    /// <summary>
    /// The order matters: the world goes first while its store still works, then the settings, and
    /// the folder last, once nothing uses the file in it.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _settings.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>The application's own core style sheet: the fades and sizes the tooltips rely on.</summary>
    private static readonly StyleSheet CoreSheet =
        StyleSheet.Parse("core", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Interface", "Core_Style.css")));

    /// <summary>
    /// Gives the device a document of 375 by 812 with the core style sheet and a host that fills
    /// it. Tests calculate positions from that size. The host joins the tree before Setup ties it
    /// to the device, and the steps let it lay out before a request arrives.
    /// </summary>
    private ScreenTooltip Host(BaseDevice device)
    {
        var document = new Document("tooltips");
        document.Root.AddStyleSheet(CoreSheet);
        document.Root.Style.Width = 375;
        document.Root.Style.Height = 812;
        device.ScreenPanel!.Add(document);
        var host = new ScreenTooltip();
        host.Style.Position = Position.Absolute;
        host.Style.Left = 0;
        host.Style.Top = 0;
        host.Style.Width = 375;
        host.Style.Height = 812;
        document.Root.Add(host);
        host.Setup(device);
        _world.Step(4);
        return host;
    }

    /// <summary>
    /// Builds a hint for display 0, the phone. Without a canShow the hint may show at any time. The
    /// id is what the queue and the seen set go by, and Hint(null) makes one without an id.
    /// </summary>
    private static TextTooltipData Hint(string? id, Func<bool>? canShow = null, bool autoHide = false) => new()
    {
        id = id, displayNumber = 0, text = new LocalizedString("first"), autoHide = autoHide,
        target = new SceneObject("target-" + id).Transform, canShow = canShow ?? (() => true),
    };

    [Fact]
    public void ARequestReachesOnlyItsActiveDisplayAndAReboundHostIsListedOnce()
    {
        var phone = Host(_world.Screens.Phone);
        var tv = Host(_world.Screens.Tv);
        var actions = new Dictionary<string, Action> { ["first"] = () => { } };
        AppTooltips.ShowActionTooltip(new ActionTooltipData { displayNumber = 0, callbacks = actions });
        Assert.NotNull(phone.Q<ActionTooltip>()!.tooltipData);
        Assert.Null(tv.Q<ActionTooltip>()!.tooltipData);

        // Display 1 exists and has a host but is inactive, so the request must leave the TV's text
        // tooltip idle.
        _world.Screens.Tv.isActive = false;
        var forTv = Hint(null);
        forTv.displayNumber = 1;
        AppTooltips.ShowTextTooltip(forTv);
        Assert.False(tv.Q<TextTooltip>()!.isShowing);

        var parent = phone.Parent!;
        // Being detached for 20 ms and added again must leave one entry in the list, not two.
        // Detached for 200 ms without returning, the host must be gone from it, so that requests
        // do not go to an element outside the tree.
        phone.RemoveFromHierarchy();
        _world.StepFor(20);
        parent.Add(phone);
        _world.Step(3);
        Assert.Single(AppTooltips.screenTooltips, h => h == phone);
        phone.RemoveFromHierarchy();
        _world.StepFor(200);
        Assert.DoesNotContain(phone, AppTooltips.screenTooltips);
    }

    [Fact]
    public void AnActionLabelRunsItsActionOnceAndATapBesideTheLabelsRunsNone()
    {
        var host = Host(_world.Screens.Phone);
        var tooltip = host.Q<ActionTooltip>()!;
        var ran = new List<string>();
        var actions = new Dictionary<string, Action> { ["first"] = () => ran.Add("first"), ["second"] = () => ran.Add("second") };
        AppTooltips.ShowActionTooltip(new ActionTooltipData { displayNumber = 0, callbacks = actions, targetBounds = new Rect(100, 400, 50, 40) });
        _world.Step(3);
        var labels = tooltip.content!.Query<LocalizedLabel>().ToList();
        // The texts have a row for "first" but none for "second", so the second label falls back
        // to its key.
        Assert.Equal(["<u>First</u>", "<u>second</u>"], labels.Select(l => l.Text));
        Assert.False(tooltip.blocker!.ClassListContains(ActionTooltip.HiddenClass));

        _world.Tap(labels[1]);
        // The second tap lands while the tooltip is already closing and must not run the action
        // again.
        _world.Tap(labels[1]);
        Assert.Equal(["second"], ran);
        Assert.True(tooltip.closing);
        _world.StepFor(400);
        Assert.False(tooltip.ResolvedStyle.Display);

        AppTooltips.ShowActionTooltip(new ActionTooltipData { displayNumber = 0, callbacks = actions, targetBounds = new Rect(100, 400, 50, 40) });
        _world.Step(3);
        // This point is far below the target at y 400 and the box above it, so the touch hits no
        // label. It closes the tooltip without running an action.
        _world.Touch(1, new System.Numerics.Vector2(300, 780), Engine.Input.TouchPhase.Began);
        _world.Touch(1, new System.Numerics.Vector2(300, 780), Engine.Input.TouchPhase.Ended);
        Assert.Equal(["second"], ran);
        Assert.True(tooltip.closing);
    }

    /// <summary>
    /// Bottom is measured up from the screen's lower edge: a target at y 500 gives 812 - 500 = 312.
    /// Left is kept between 10 and 375 - 100 - 10 = 265. A target at y 60 would give 752, but the
    /// box's top must stay under the upper inset, so it becomes 812 - 40 - 60 = 712. At y 800 the
    /// result of 12 is raised to the lower inset of 40.
    /// </summary>
    public static TheoryData<float, float, float, float> Placements => new()
    {
        // target x, target y -> box left, box bottom (screen 375 x 812, safe area 0, 40, 375, 732, box 100 x 60)
        { 200, 500, 200, 312 },
        { 2, 500, 10, 312 },
        { 340, 500, 265, 312 },
        { 100, 60, 100, 712 },
        { 100, 800, 100, 40 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnActionBoxSitsAboveItsTargetInsideTheSafeAreaAndTenUnitsFromTheEdges(float x, float y, float left, float bottom)
    {
        var placed = ActionTooltip.Place(375, 812, new Rect(0, 40, 375, 732), 100, 60, new Rect(x, y, 20, 20));
        Assert.Equal((left, bottom), placed);
    }

    [Fact]
    public void HintsShowOneAtATimeAndEveryCloseIsSeenForGoodWhileAHintThatMayNotShowWaits()
    {
        var host = Host(_world.Screens.Phone);
        var text = host.Q<TextTooltip>()!;
        // The result of the "late" hint's canShow: false holds the hint back and true lets it
        // show.
        var waiting = false;
        AppTooltips.ShowTextTooltip(Hint("a"));
        AppTooltips.ShowTextTooltip(Hint("b", autoHide: true));
        AppTooltips.ShowTextTooltip(Hint("c"));
        Assert.Equal("a", text.tooltipData!.id);
        Assert.Equal(2, text.Queued.Count);

        // The tap closes "a", records it as seen and brings up "b" at once, with no step of the
        // world in between.
        _world.Tap(text.body!);
        Assert.Equal("b", text.tooltipData!.id);
        Assert.True(PlayerPrefsService.HasSeenTutorial("a"));

        // An auto-hiding hint closes by itself at its seventh check, about 6 s on.
        _world.StepFor(5500);
        Assert.Equal("b", text.tooltipData?.id);
        _world.StepFor(1200);
        Assert.Equal("c", text.tooltipData!.id);
        _world.Tap(text.body!);
        Assert.False(text.isShowing);

        // A seen id is dropped; one that may not show yet is retried each second, a later one shows meanwhile.
        AppTooltips.ShowTextTooltip(Hint("a"));
        Assert.False(text.isShowing);
        AppTooltips.ShowTextTooltip(Hint("late", () => waiting));
        // Long enough for two of the one-second retries, both of which must find the hint still
        // held back.
        _world.StepFor(2200);
        Assert.False(text.isShowing);
        AppTooltips.ShowTextTooltip(Hint("now"));
        Assert.Equal("now", text.tooltipData!.id);
        // Set before the tap, so that closing "now" finds "late" ready and shows it without
        // waiting for the next retry.
        waiting = true;
        _world.Tap(text.body!);
        Assert.Equal("late", text.tooltipData!.id);

        // The seen set is the settings file's: a device started again over it still has it.
        _settings.Dispose();
        _settings = new DeviceSettings(Path.Combine(_folder, "settings.json"));
        PlayerPrefsService.Store = new DevicePrefsStore(_settings);
        // "b" closed by its timer and still counts as seen. "late" is on screen but was not
        // closed, so it does not.
        Assert.True(new[] { "a", "b", "c", "now" }.All(PlayerPrefsService.HasSeenTutorial));
        Assert.False(PlayerPrefsService.HasSeenTutorial("late"));
    }

    /// <summary>
    /// The index has two parts: a target with a large x adds 1 and one with a small y adds 2. So
    /// (0.2, 0.7) gives 0, (0.9, 0.7) gives 1, (0.2, 0.3) gives 2 and (0.85, 0.1) gives 1 + 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.7f, 0)]
    [InlineData(0.9f, 0.7f, 1)]
    [InlineData(0.2f, 0.3f, 2)]
    [InlineData(0.85f, 0.1f, 3)]
    public void TheArrowFollowsTheSideOfTheTarget(float x, float y, int arrow)
    {
        var (alignLeft, showOnTop) = TextTooltip.PlacementOf(new Rect(x, y, 0.05f, 0.05f));
        Assert.Equal(arrow, TextTooltip.ArrowIndex(alignLeft, showOnTop));
    }

    [Fact]
    public void TheGameReminderIsAOneTimeHintThatWaitsUntilThePlayerSeesTheTable()
    {
        var host = Host(_world.Screens.Phone);
        var text = host.Q<TextTooltip>()!;
        var seeing = false;
        var display = new SceneObject("display").AddComponent<GameDisplayController>();
        // The display asks this each time, so changing the variable later is enough to release the
        // waiting reminder.
        display.isSeeingGamePlayAction = () => seeing;
        var piece = new SceneObject("piece").Transform;
        GameTooltips.TeachPieceHold(display, piece, new System.Numerics.Vector2(1, 1));
        Assert.False(text.isShowing);
        seeing = true;
        _world.StepFor(1200);
        Assert.Equal(GameTooltips.PieceHoldReminderId, text.tooltipData!.id);
        // The list holds the reminder's id only while it is on screen; the tap below empties it.
        Assert.Equal([GameTooltips.PieceHoldReminderId], GameTooltips.tooltipsShown);
        _world.Tap(text.body!);
        Assert.Empty(GameTooltips.tooltipsShown);
        // The id has now been seen, so the same call shows nothing, even after a retry period and
        // with the table in view.
        GameTooltips.TeachPieceHold(display, piece, new System.Numerics.Vector2(1, 1));
        _world.StepFor(1200);
        Assert.False(text.isShowing);
    }

    /// <summary>
    /// Hosts the phone's tooltips and adds an area of the given top and height for the teacher to
    /// point at. The area is stepped before it is returned, because a step that opens against it
    /// needs its laid-out bounds.
    /// </summary>
    private (ScreenTeacherElement Teacher, VisualElement Area) Teacher(float areaTop, float areaHeight)
    {
        var host = Host(_world.Screens.Phone);
        var area = new VisualElement("area");
        area.Style.Position = Position.Absolute;
        area.Style.Top = areaTop;
        area.Style.Height = areaHeight;
        area.Style.Width = 100;
        _world.Document.Root.Add(area);
        _world.Step(2);
        return (host.Q<ScreenTeacherElement>()!, area);
    }

    /// <summary>
    /// Builds a teacher step for display 0, the phone that Teacher hosts. Tests vary the id, since
    /// steps are queued and remembered by it, and use onShow to make an opening fail.
    /// </summary>
    private static TutorialTooltipData Step(string id, VisualElement area, TeacherEnum type = TeacherEnum.MiniDog, Func<bool>? canShow = null,
        Func<Task>? onShow = null, string title = "") => new()
    {
        id = id, displayNumber = 0, openArea = area, bigText = new LocalizedString(title), text = new LocalizedString("first"),
        canShow = canShow ?? (() => true), onShow = onShow, type = type,
    };

    [Fact]
    public void TeacherStepsQueueByIdATapSeesTheStepAndTheNextFollowsAfterTheFade()
    {
        var (teacher, area) = Teacher(100, 50);
        AppTooltips.ShowTutorialTooltip(Step("one", area));
        AppTooltips.ShowTutorialTooltip(Step("two", area));
        // The same id again is dropped: "one" is on screen, so the queue holds a single "two".
        AppTooltips.ShowTutorialTooltip(Step("two", area));
        _world.Step(3);
        Assert.Equal("one", teacher.tutorialData!.id);
        Assert.Single(teacher.Queued);
        Assert.True(teacher.ResolvedStyle.Display);
        Assert.Equal(1f, teacher.Style.Opacity);

        _world.Tap(teacher);
        // The second tap falls into the fade of "one" and must not count against "two", which
        // appears only after the fade.
        _world.Tap(teacher);
        _world.Step();
        Assert.True(PlayerPrefsService.HasSeenTutorial("one"));
        Assert.Equal(0f, teacher.Style.Opacity);
        _world.StepFor(300);
        Assert.Equal("two", teacher.tutorialData!.id);
        _world.Tap(teacher);
        _world.StepFor(300);
        Assert.Null(teacher.tutorialData);
        // A step that has been seen is turned away before it reaches the queue.
        AppTooltips.ShowTutorialTooltip(Step("one", area));
        Assert.Empty(teacher.Queued);
    }

    [Fact]
    public void AStepThatMayNoLongerShowClosesUnseenAndOneWhoseOpeningFailsGivesWayToTheNext()
    {
        var (teacher, area) = Teacher(100, 50);
        var may = true;
        // The opening task has already failed when it is returned. The teacher must move on to the
        // next step and not stay stuck on this one.
        AppTooltips.ShowTutorialTooltip(Step("broken", area, onShow: () => Task.FromException(new InvalidOperationException("no scroll"))));
        AppTooltips.ShowTutorialTooltip(Step("fickle", area, canShow: () => may));
        _world.Step(3);
        Assert.Equal("fickle", teacher.tutorialData!.id);
        // canShow is asked again while the step is on screen, so turning it false closes the step.
        // It is not recorded as seen and may be shown another time.
        may = false;
        _world.StepFor(1400);
        Assert.Null(teacher.tutorialData);
        Assert.False(PlayerPrefsService.HasSeenTutorial("fickle"));
    }

    /// <summary>
    /// The screen is 812 high. An area from 100 to 150 leaves room below, so the small pet goes in
    /// the lower layer, 30 from its top. One from 700 ends at 700 + 112 = 812, so the small pet
    /// moves to the upper layer, 30 from its bottom. The big pet stays in the lower layer, at its
    /// bottom edge.
    /// </summary>
    public static TheoryData<float, float, TeacherEnum, string, float?, float?, string?> PetPlaces => new()
    {
        // area top, height, pet -> layer, pet top, pet bottom, small pet's class
        { 100, 50, TeacherEnum.MiniDog, "bg-bottom", 30, null, "speech-on-bottom" },
        { 700, 112, TeacherEnum.MiniCat, "bg-top", null, 30, "speech-on-top" },
        { 700, 112, TeacherEnum.BigDog, "bg-bottom", null, 0, null },
    };

    [Theory]
    [MemberData(nameof(PetPlaces))]
    public void ThePetSitsBelowTheAreaUnlessTheAreaReachesTheBottomAndABigPetAlwaysBelow(
        float top, float height, TeacherEnum type, string layer, float? petTop, float? petBottom, string? smallClass)
    {
        var (teacher, area) = Teacher(top, height);
        AppTooltips.ShowTutorialTooltip(Step("pet", area, type));
        _world.Step(4);
        var pet = teacher.petTooltip!;
        Assert.Equal(layer, pet.Parent!.Name);
        // IsSet tells a side that was never set from one set to 0, which the big pet needs: its
        // bottom is 0 and its top must be unset.
        Assert.Equal(petTop, pet.Style.IsSet(StyleProperty.Top) ? pet.Style.Top.Value : null);
        Assert.Equal(petBottom, pet.Style.IsSet(StyleProperty.Bottom) ? pet.Style.Bottom.Value : null);
        // The two backgrounds stop at the area's edges and leave it uncovered. For an area at 100
        // with height 50, the upper one ends 812 - 100 = 712 from the bottom and the lower one
        // starts at 150.
        Assert.Equal(812 - top, teacher.topBg!.Style.Bottom.Value);
        Assert.Equal(top + height, teacher.bottomBg!.Style.Top.Value);
        var shown = pet.PetOf(type)!;
        Assert.True(shown.ResolvedStyle.Display);
        if (smallClass != null)
            Assert.True(shown.ClassListContains(smallClass));
        Assert.False(pet.titleLabel!.ResolvedStyle.Display);
    }
}
