/*
 * Builds tab systems from inline markup in a simulated world and checks which page is open, which
 * button is marked, what is announced and how badges and the loading hint behave. The constructor
 * loads the texts and registers the element types first, because Place resolves markup tags
 * through UIMarkup.Registry. Each markup test then taps a button, calls ShowTab or changes a
 * page's fields, and steps the world before it asserts, so that layout, pending openings and timed
 * checks can run. The badge theory skips markup and drives one TabButton directly.
 */
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Widgets;

/// <summary>
/// The tests share static state such as UIMarkup.Registry. xUnit does not run classes of one
/// collection in parallel, so no other class in it can change that state during a test.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class TabSystemTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so this runs before each of them
    /// and the registrations are repeated.
    /// </summary>
    public TabSystemTests()
    {
        _world.UseTexts("key,en,pt-br,es\nGames,Games,Jogos,Juegos\n");
        _world.AddElementMarkup();
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        // The page takes over TabElement's attribute list, which is how tab-system in the markup
        // reaches it. The tab name is not read from markup; tests set it in code.
        UIMarkup.Registry.Register("TestPage", static () => new TestPage(), TabElement.MarkupData.Attributes);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>A page whose opening, badge count and readiness the test controls.</summary>
    private sealed class TestPage : TabElement
    {
        /// <summary>
        /// The tab name the page answers to, separate from the element name that the markup sets
        /// and Q looks up. It starts empty, so a test must set it before asking for the page by
        /// name.
        /// </summary>
        public string name = "";
        public int alerts;
        public bool loaded = true;
        /// <summary>
        /// When set, OnTabOpen waits for it, which keeps the opening unfinished until the test
        /// completes the source. Null means no wait.
        /// </summary>
        public TaskCompletionSource? opening;
        public bool failOpen;
        public int opens;
        public int redraws;

        public override string GetTabName() => name;

        public override int GetTabAlertCount() => alerts;

        public override bool IsLoaded() => loaded;

        /// <summary>
        /// The count rises before any wait, so zero means that the opening never began, not that it
        /// is unfinished. The base opening runs before the wait and the throw, so a failure here
        /// comes after the base work is done.
        /// </summary>
        public override async Task OnTabOpen()
        {
            opens++;
            await base.OnTabOpen();
            if (opening != null)
                await opening.Task;
            if (failOpen)
                throw new InvalidOperationException("the page could not open");
        }

        protected override void UpdateElement() => redraws++;
    }

    /// <summary>
    /// Covers the uneven cases in one tree: button-ghost names a tab that has no page, page-y has
    /// no button, and page-b holds a second tab system with its own id. button-b has no content, so
    /// its size is fixed in the style; it is the button the test taps.
    /// </summary>
    private const string Menu = """
        <UXML>
          <TabSystemElement name="outer" tab-system="menu" current-tab-name="A">
            <SimpleTabButton name="button-a" tab-name="A" tab-system="menu" localization-key="Games">
              <AppButton name="label" />
            </SimpleTabButton>
            <TabButton name="button-b" tab-name="B" tab-system="menu" style="height: 40px; width: 100px" />
            <TabButton name="button-ghost" tab-name="Ghost" tab-system="menu" />
            <SimpleTabElement name="page-a" tabName="A" tab-system="menu" />
            <SimpleTabElement name="page-b" tabName="B" tab-system="menu">
              <TabSystemElement name="inner" tab-system="inner" current-tab-name="X">
                <TabButton name="button-x" tab-name="X" tab-system="inner" />
                <SimpleTabElement name="page-x" tabName="X" tab-system="inner" />
                <SimpleTabElement name="page-y" tabName="Y" tab-system="inner" />
              </TabSystemElement>
            </SimpleTabElement>
          </TabSystemElement>
        </UXML>
        """;

    /// <summary>
    /// Parses the markup, gives the root a fixed size of 375 by 600 and adds it to the world's
    /// document. The registry must already know each tag used.
    /// </summary>
    private VisualElement Place(string xml)
    {
        var root = MarkupDocument.Parse("tabs", xml).Instantiate(UIMarkup.Registry);
        root.Style.Width = 375;
        root.Style.Height = 600;
        _world.Document.Root.Add(root);
        // These steps let the tree lay out and the tab named by current-tab-name open, so callers
        // can assert on the first page at once.
        _world.Step(6);
        return root;
    }

    /// <summary>
    /// Reads the resolved style, not the inline one, so callers step the world after a switch
    /// before they ask.
    /// </summary>
    private static bool Shown(VisualElement page) => page.ResolvedStyle.Display;

    [Fact]
    public void ASwitchClosesTheShownPageOpensTheAskedOneMarksItsButtonAndOpensANestedTabSystem()
    {
        var root = Place(Menu);
        var outer = root.Q<TabSystemElement>("outer")!;
        var inner = root.Q<TabSystemElement>("inner")!;
        var changes = new List<string>();
        // Subscribed after Place has opened A, so the list holds only the switches this test asks
        // for.
        outer.OnTabChange.subscribe += changes.Add;

        // Each tab system keeps only its own members, nested ones included only by id.
        Assert.Equal(["button-a", "button-b", "button-ghost"], outer.tabsButtons.Select(b => b.Name));
        Assert.Equal(["page-a", "page-b"], outer.tabScreens.Select(p => p.Name));
        Assert.Equal(["page-x", "page-y"], inner.tabScreens.Select(p => p.Name));

        var pageA = root.Q<SimpleTabElement>("page-a")!;
        var pageB = root.Q<SimpleTabElement>("page-b")!;
        Assert.True(pageA.isOpen && Shown(pageA));
        Assert.False(pageB.isOpen || Shown(pageB));
        Assert.True(root.Q("button-a")!.ClassListContains(TabButton.SelectedClass));
        var simple = root.Q<SimpleTabButton>("button-a")!;
        Assert.True(simple.selected);
        // The button adopts the AppButton found in its markup; the next assertion shows that it
        // has not added a second one.
        Assert.Same(root.Q<AppButton>("label"), simple.btn);
        Assert.Single(simple.Query<AppButton>());

        _world.Tap(root.Q("button-b")!);
        _world.Step(4);
        Assert.Equal("B", outer.currentTabName);
        Assert.False(pageA.isOpen || Shown(pageA));
        // The closed page is left at zero opacity as well as hidden.
        Assert.Equal(0f, pageA.Style.Opacity);
        Assert.True(pageB.isOpen && Shown(pageB));
        Assert.False(simple.selected);
        Assert.Equal(["button-b"], outer.tabsButtons.Where(b => b.ClassListContains(TabButton.SelectedClass)).Select(b => b.Name));
        // Nobody asked the inner system for X. It opens its own current tab when the page around
        // it is shown.
        Assert.True(root.Q<SimpleTabElement>("page-x")!.isOpen);
        Assert.Equal(["B"], changes);

        // The page already shown is only redrawn: no close, no open, no change.
        outer.ShowTab("B");
        _world.Step(3);
        Assert.Equal(["B"], changes);
        Assert.True(pageB.isOpen);

        // A name no page answers closes the page shown, selects no button and is still announced.
        outer.ShowTab("Nowhere");
        _world.Step(4);
        Assert.False(pageB.isOpen);
        Assert.DoesNotContain(outer.tabsButtons, b => b.ClassListContains(TabButton.SelectedClass));
        Assert.Equal(["B", "Nowhere"], changes);
        // currentTab keeps the last page that was really shown, even though that page is now
        // closed. Code that needs to know whether a page is open must read isOpen.
        Assert.Same(pageB, outer.currentTab);

        // The lookup goes by tab name and finds a closed page too; page A has been closed since
        // the first tap.
        Assert.Same(pageA, outer.GetTab<SimpleTabElement>("A"));
        Assert.Null(outer.GetTab<SimpleTabElement>("Nowhere"));
    }

    [Fact]
    public void ASwitchAskedWhileAPageOpensRunsOnceThatOpeningCompletes()
    {
        var root = Place("""
            <UXML>
              <TabSystemElement name="tabs" tab-system="t" current-tab-name="A">
                <TabButton tab-name="A" tab-system="t" />
                <TabButton tab-name="B" tab-system="t" />
                <TestPage name="a" tab-system="t" />
                <TestPage name="b" tab-system="t" />
              </TabSystemElement>
            </UXML>
            """);
        var tabs = root.Q<TabSystemElement>("tabs")!;
        var a = root.Q<TestPage>("a")!;
        var b = root.Q<TestPage>("b")!;
        // Place ran while both names were empty, so neither page could answer to A yet. The names
        // and the opening source must be set before ShowTab for the switch to find the page and be
        // held by it.
        a.name = "A";
        b.name = "B";
        a.opening = new TaskCompletionSource();
        tabs.ShowTab("A");
        _world.Step(4);
        Assert.False(tabs.openTabTask!.Task.IsCompleted);

        // The request for B arrives while A is still opening. It must wait, so B's open count
        // stays 0 until A's source completes; then B opens and A closes without another call.
        tabs.ShowTab("B");
        _world.Step(4);
        Assert.Equal(0, b.opens);
        a.opening.SetResult();
        _world.Step(4);
        Assert.True(b.isOpen && Shown(b));
        Assert.False(a.isOpen);
        Assert.Same(b, tabs.currentTab);
    }

    [Fact]
    public void TheHintShowsAndTurnsItsDiceUntilThePageLoadsAndAFailedOpeningIsLoggedAndSwitchedPast()
    {
        using var log = Log.Capture();
        var root = Place("""
            <UXML>
              <TabSystemElement name="tabs" tab-system="t" current-tab-name="A">
                <TabButton tab-name="A" tab-system="t" />
                <TestPage name="a" tab-system="t" />
                <VisualElement name="loading-hint">
                  <VisualElement name="spin-dice-0" /><VisualElement name="spin-dice-1" />
                  <VisualElement name="spin-dice-2" /><VisualElement name="spin-dice-3" />
                </VisualElement>
              </TabSystemElement>
            </UXML>
            """);
        var tabs = root.Q<TabSystemElement>("tabs")!;
        var page = root.Q<TestPage>("a")!;
        var hint = root.Q("loading-hint")!;
        page.name = "A";
        page.loaded = false;
        // The page will finish its base opening and then throw. The switch must survive that: the
        // change is still announced, the error goes to the log and the page stays open.
        page.failOpen = true;
        var changes = new List<string>();
        tabs.OnTabChange.subscribe += changes.Add;
        tabs.ShowTab("A");
        _world.Step(4);

        Assert.Equal(["A"], changes);
        Assert.True(log.Contains("the page could not open", LogLevel.Error));
        Assert.True(page.isOpen);
        Assert.True(hint.ResolvedStyle.Display);
        Assert.True(hint.ClassListContains(TabElement.AnimateFadeClass));
        // A die turns by half a circle about once a second while the page is not loaded: 180 after
        // the first turn, 360 after 1100 ms more.
        Assert.Equal(180f, root.Q("spin-dice-2")!.Style.Rotate);
        _world.StepFor(1100);
        Assert.Equal(360f, root.Q("spin-dice-2")!.Style.Rotate);

        page.loaded = true;
        _world.StepFor(1100);
        Assert.False(hint.ResolvedStyle.Display);
        Assert.Equal(0f, hint.Style.Opacity);
        // Two more seconds without a change in the angle show that the turning has stopped, not
        // just that the hint is hidden.
        var turned = root.Q("spin-dice-0")!.Style.Rotate;
        _world.StepFor(2100);
        Assert.Equal(turned, root.Q("spin-dice-0")!.Style.Rotate);
    }

    [Fact]
    public void AHiddenTabSystemSwitchesOnceShownAndOneWithoutMembersLogsIt()
    {
        using var log = Log.Capture();
        var root = Place("""
            <UXML>
              <VisualElement name="holder" style="display: none">
                <TabSystemElement name="tabs" tab-system="t" current-tab-name="A">
                  <TabButton tab-name="A" tab-system="t" />
                  <SimpleTabElement name="a" tabName="A" tab-system="t" />
                </TabSystemElement>
              </VisualElement>
              <TabSystemElement name="defaults">
                <TabButton tab-name="A" />
                <SimpleTabElement tabName="A" />
              </TabSystemElement>
            </UXML>
            """);
        var page = root.Q<SimpleTabElement>("a")!;
        _world.Step(4);
        Assert.False(page.isOpen);
        // Only the ancestor's display changes here, with no call to ShowTab, so the tab system
        // itself must notice that it has become visible and open its page.
        root.Q("holder")!.Style.Display = true;
        _world.Step(4);
        Assert.True(page.isOpen);

        // With its defaults ("None") a tab system finds none of the members (default "TabSystem").
        Assert.True(log.Contains("TabSystemElement None has no tabs or screens!", LogLevel.Error));
        Assert.Empty(root.Q<TabSystemElement>("defaults")!.tabScreens);
    }

    [Fact]
    public void TheBadgesFollowTheirPagesCountsOnceASecond()
    {
        var root = Place("""
            <UXML>
              <TabSystemElement name="tabs" tab-system="t" current-tab-name="A">
                <TabButton name="ba" tab-name="A" tab-system="t" />
                <TabButton name="ghost" tab-name="Ghost" tab-system="t" />
                <TestPage name="a" tab-system="t" />
              </TabSystemElement>
            </UXML>
            """);
        var page = root.Q<TestPage>("a")!;
        page.name = "A";
        var button = root.Q<TabButton>("ba")!;
        var ghost = root.Q<TabButton>("ghost")!;

        page.alerts = 2;
        // Slightly more than a second, so that one badge check is sure to fall inside it.
        _world.StepFor(1100);
        Assert.Equal("2", button.badgeNumber!.Text);
        // No page answers to Ghost, so there is no count to show and no badge is made.
        Assert.Null(ghost.alertBadge);
        page.alerts = 0;
        _world.StepFor(1100);
        Assert.Null(button.alertBadge);
        Assert.Empty(button.Query<VisualElement>(className: TabButton.AlertBadgeClass));
    }

    /// <summary>
    /// A positive count sets the text, zero removes the badge and a negative one leaves it as it
    /// was. The jump compares with the previous count, even a negative one: 3 then 1 does not jump,
    /// but 3, -1, 1 does, because 1 is more than -1.
    /// </summary>
    public static TheoryData<int[], string?, bool> BadgeCounts => new()
    {
        // counts in order, badge text after the last, "jump" right after the last
        { [3], "3", true },
        { [3, 3], "3", false },
        { [3, 1], "1", false },
        { [3, 1, 0], null, false },
        { [3, -1], "3", false },
        { [3, -1, 1], "1", true },
        { [0], null, false },
    };

    [Theory]
    [MemberData(nameof(BadgeCounts))]
    public void ABadgeShowsUpdatesOrGoesByItsCountAndJumpsWhenItGrows(int[] counts, string? text, bool jumps)
    {
        var button = new TabButton();
        _world.Document.Root.Add(button);
        _world.Step(3);
        foreach (var count in counts)
        {
            // The pause lets the jump class of the previous count run out, so the check below sees
            // only what the last count caused.
            _world.StepFor(500);
            button.UpdateBadges(count);
        }
        Assert.Equal(text, button.badgeNumber?.Text);
        // Looks in the tree as well as at the field: repeated counts must reuse one badge, and a
        // removed one must leave no element behind.
        Assert.Equal(text == null ? 0 : 1, button.Query<VisualElement>(className: TabButton.AlertBadgeClass).Count());
        Assert.Equal(jumps, button.ClassListContains(TabButton.JumpClass));
        // The jump class is temporary and must be gone within 450 ms, or a later increase could
        // not be told from an old one.
        _world.StepFor(450);
        Assert.False(button.ClassListContains(TabButton.JumpClass));
    }
}
