/*
 * Follows a RuntimeVisualElement through its life: construction from markup, binding on a panel,
 * first draw, draws on demand and unbinding after removal. ProbeElement overrides the lifecycle
 * hooks and writes each call to a log, so the tests can compare exact order and count. SetAsDirty
 * only asks for a draw; the hooks run when the world is stepped, so each test acts, steps and then
 * reads the log. The markup must be registered before a probe is constructed, because an element
 * without its document throws.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>A probe element that records its lifecycle.</summary>
internal sealed class ProbeElement : RuntimeVisualElement
{
    public const string Path = "Tests/Probe";

    public List<string> Log { get; } = [];
    public int value;
    public bool redrawAgain;
    /// <summary>
    /// How many coming calls of UpdateOnce throw. It drops on each call, so a value of 0 after a
    /// failure shows that the hook ran exactly once.
    /// </summary>
    public int failUpdateOnce;
    public EventTrigger Ping { get; } = new();

    public override string? MarkupPath => Path;

    /// <summary>
    /// Names the markup element that takes children added to the probe, so they land inside the
    /// frame rather than beside it.
    /// </summary>
    public override string customContetContainerName => "container";

    protected override void BindFields()
    {
        Log.Add("bind " + value);
        // UnbindFields does not remove this listener itself; the subscription ends with the
        // binding, which a test checks through hasSubscribers.
        this.SafeRegisterListener(Ping, () => Log.Add("ping"));
        this.SafeClickCallback("button", () => Log.Add("click"));
    }

    protected override void UpdateOnce()
    {
        if (failUpdateOnce-- > 0)
            throw new InvalidOperationException("first draw failed");
        Log.Add("once");
    }

    protected override void UpdateElement()
    {
        Log.Add("draw " + value);
        if (redrawAgain)
        {
            // Cleared before asking again, so the probe requests one further draw and not one in
            // every step.
            redrawAgain = false;
            SetAsDirty();
        }
    }

    protected override void UnbindFields()
    {
        Log.Add("unbind");
        base.UnbindFields();
    }

    public const string Markup = """
        <UXML>
          <VisualElement name="frame">
            <VisualElement name="button" class="stop-click-propagation" />
            <VisualElement name="container" />
          </VisualElement>
        </UXML>
        """;
}

[Collection(ScreenCollection.Name)]
public sealed class ElementLifecycleTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public ElementLifecycleTests() => _world.AddMarkup(ProbeElement.Path, ProbeElement.Markup);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void AnElementBindsOnItsPanelDrawsOnceThenOnDemandAndKeepsChildrenInItsContainer()
    {
        var probe = new ProbeElement();
        probe.value = 7;
        probe.SetAsDirty();
        _world.Document.Root.Add(probe);
        var child = new VisualElement("child");
        probe.Add(child);
        Assert.True(probe.ClassListContains(BaseVisualElement.LoadingHiddenClass));
        // The markup is loaded by the constructor, so the container takes children before the
        // probe is bound or drawn.
        Assert.Same(probe.Q("container"), child.Parent);
        Assert.Empty(probe.Log);

        _world.Step(3);
        // The value was set before attaching and both hooks see it. The dirty mark made before
        // attaching adds no second draw.
        Assert.Equal(["bind 7", "once", "draw 7"], probe.Log);
        Assert.False(probe.ClassListContains(BaseVisualElement.LoadingHiddenClass));
        Assert.Equal(_world.Screens.Phone, probe.device);

        probe.SetAsDirty();
        // Two requests before a step are merged into one draw.
        probe.SetAsDirty();
        probe.redrawAgain = true;
        _world.Step();
        Assert.Equal(["draw 7"], probe.Log.Skip(3));
        // A request made during a draw waits for the next step, so an element that keeps asking
        // cannot hold up the current one.
        _world.Step();
        Assert.Equal(["draw 7", "draw 7"], probe.Log.Skip(3));
    }

    [Fact]
    public void AHiddenAncestorHoldsTheDrawUntilItIsShown()
    {
        var parent = new VisualElement("parent");
        parent.Style.Display = false;
        var probe = new ProbeElement();
        parent.Add(probe);
        _world.Document.Root.Add(parent);
        _world.Step(4);
        // Binding needs only a panel, so it goes ahead under a hidden parent; the draw is held and
        // the element stays dirty until it can be seen.
        Assert.Equal(["bind 0"], probe.Log);
        Assert.True(probe.IsDirty());

        parent.Style.Display = true;
        _world.Step(2);
        Assert.Equal(["bind 0", "once", "draw 0"], probe.Log);
    }

    [Fact]
    public void DetachedBrieflyItStaysBoundAndDetachedLongerItUnbindsOnceForGood()
    {
        var probe = new ProbeElement();
        var unbinds = 0;
        probe.OnUnbind += () => unbinds++;
        _world.Document.Root.Add(probe);
        _world.Step(3);
        var other = new VisualElement("other");
        _world.Document.Root.Add(other);

        probe.RemoveFromHierarchy();
        _world.StepFor(20);
        other.Add(probe);
        // Reattached after 20, the probe is stepped well past the unbind delay to show that the
        // pending unbind no longer takes place.
        _world.StepFor(100);
        probe.Ping.Trigger();
        Assert.Contains("ping", probe.Log);
        Assert.True(probe.hasBindedFields);

        probe.RemoveFromHierarchy();
        // 120 without a panel is past the delay, so the probe unbinds.
        _world.StepFor(120);
        Assert.Equal(1, unbinds);
        Assert.Equal("unbind", probe.Log[^1]);
        probe.Ping.Trigger();
        Assert.False(probe.Ping.hasSubscribers);
        // Attaching again does not bind it a second time, and the dirty mark leads to no draw:
        // "unbind" stays the last entry.
        other.Add(probe);
        probe.SetAsDirty();
        _world.StepFor(200);
        Assert.Equal("unbind", probe.Log[^1]);
        Assert.Equal(1, unbinds);
    }

    [Fact]
    public void AFailedFirstDrawOrADroppedEntryDoesNotLeaveTheElementStuck()
    {
        var probe = new ProbeElement { failUpdateOnce = 1 };
        _world.Document.Root.Add(probe);
        _world.Step(3);
        Assert.Equal(["bind 0"], probe.Log);
        // The failed draw has cleared the dirty mark. Had it stayed set, a later SetAsDirty could
        // take the probe as already queued and never draw it.
        Assert.Equal((false, 0), (probe.IsDirty(), probe.failUpdateOnce));
        probe.SetAsDirty();
        _world.Step();
        // The failed first draw does not count as done, so UpdateOnce runs again before the
        // element is drawn.
        Assert.Equal(["bind 0", "once", "draw 0"], probe.Log);

        probe.SetAsDirty();
        var holder = probe.Parent!;
        probe.RemoveFromHierarchy();
        // The queued draw comes up while the probe has no panel, so it is dropped and its dirty
        // mark cleared, leaving later requests free to queue.
        _world.Step();
        holder.Add(probe);
        Assert.False(probe.IsDirty());
        probe.SetAsDirty();
        _world.Step();
        Assert.Equal("draw 0", probe.Log[^1]);
        // One draw followed the failure and one followed the reattachment; the dropped request
        // added none.
        Assert.Equal(2, probe.Log.Count(l => l == "draw 0"));
    }

    [Fact]
    public void AnElementLongWithoutAPanelStillInitialisesWhenItIsAttached()
    {
        var probe = new ProbeElement();
        // A long wait without a panel comes first, to show that initialisation does not give up
        // before the element is attached.
        _world.StepFor(11_000);
        _world.Document.Root.Add(probe);
        _world.Step(3);
        Assert.Equal(["bind 0", "once", "draw 0"], probe.Log);
    }

    [Fact]
    public void OverlayElementsLetPointersThroughAndSecondDisplayElementsBelongToIt()
    {
        var overlay = new Document("overlay");
        _world.Screens.Phone.OverlayPanel!.Add(overlay);
        var onOverlay = new ProbeElement();
        overlay.Root.Add(onOverlay);
        var tvDocument = new Document("tv");
        _world.Screens.Tv.OverlayPanel!.Add(tvDocument);
        var onTv = new ProbeElement();
        tvDocument.Root.Add(onTv);
        _world.Step(3);

        // On an overlay the element itself lets pointers through to what lies below, while its
        // frame can still be hit.
        Assert.Equal(PickingMode.Ignore, onOverlay.PickingMode);
        Assert.Equal(PickingMode.Position, onOverlay.Q("frame")!.PickingMode);
        Assert.True(onOverlay.isMainPanel());
        Assert.Equal(_world.Screens.Tv, onTv.device);
        Assert.False(onTv.isMainPanel());
        Assert.True(onTv.isOverlayPanel());
    }

    /// <summary>
    /// Gameplay wins when it is combined with MainMenu. Flags that name neither, None included,
    /// fall back to the core group.
    /// </summary>
    [Theory]
    [InlineData(StyleType.Gameplay | StyleType.MainMenu, AppAssetGroups.GAMEPLAY_TAG)]
    [InlineData(StyleType.MainMenu, AppAssetGroups.APP_MENU_TAG)]
    [InlineData(StyleType.Core | StyleType.Editor, AppAssetGroups.CORE_TAG)]
    [InlineData(StyleType.None, AppAssetGroups.CORE_TAG)]
    public void MarkupComesFromTheGroupOfTheStyleFlags(StyleType flags, string group) =>
        Assert.Equal(group, BaseVisualElement.AssetGroupOf(flags));

    [Fact]
    public void AnElementWhoseDocumentCannotBeLoadedFailsToConstruct() =>
        Assert.Throws<InvalidOperationException>(() => new MissingDocument());

    private sealed class MissingDocument : RuntimeVisualElement
    {
        /// <summary>
        /// No test registers markup under this path, so loading fails inside the constructor.
        /// </summary>
        public override string? MarkupPath => "Tests/Missing";
    }
}

