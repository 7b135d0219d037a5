using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu.TV;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A TV screen's focus: a fixture screen on the application's TV with focusable boxes at known places, driven by the
/// TV's remote commands; and the swipe list's own steps by orientation and looping.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class TVScreenTests
{
    [Theory]
    // orientation, loop, start index, command: handled by the list, index after
    [InlineData(LayoutOrientation.Horizontal, false, 0, TVControlEnum.Right, true, 1)]
    [InlineData(LayoutOrientation.Horizontal, false, 0, TVControlEnum.Left, false, 0)]
    [InlineData(LayoutOrientation.Horizontal, false, 2, TVControlEnum.Right, false, 2)]
    [InlineData(LayoutOrientation.Horizontal, false, 2, TVControlEnum.Left, true, 1)]
    [InlineData(LayoutOrientation.Horizontal, false, 1, TVControlEnum.Up, false, 1)]
    [InlineData(LayoutOrientation.Horizontal, true, 0, TVControlEnum.Left, true, 2)]
    [InlineData(LayoutOrientation.Horizontal, true, 2, TVControlEnum.Right, true, 0)]
    [InlineData(LayoutOrientation.Horizontal, true, 1, TVControlEnum.Down, false, 1)]
    [InlineData(LayoutOrientation.Vertical, false, 0, TVControlEnum.Down, true, 1)]
    [InlineData(LayoutOrientation.Vertical, false, 0, TVControlEnum.Up, false, 0)]
    [InlineData(LayoutOrientation.Vertical, false, 2, TVControlEnum.Down, false, 2)]
    [InlineData(LayoutOrientation.Vertical, false, 1, TVControlEnum.Up, true, 0)]
    [InlineData(LayoutOrientation.Vertical, false, 1, TVControlEnum.Right, false, 1)]
    [InlineData(LayoutOrientation.Vertical, true, 0, TVControlEnum.Up, true, 2)]
    [InlineData(LayoutOrientation.Vertical, true, 2, TVControlEnum.Down, true, 0)]
    [InlineData(LayoutOrientation.Vertical, true, 0, TVControlEnum.Enter, false, 0)]
    public void A_swipe_list_steps_along_its_orientation_and_at_its_ends_only_when_it_loops(
        LayoutOrientation orientation, bool loop, int start, TVControlEnum command, bool handled, int after)
    {
        var list = new TVSwipeManager { orientation = orientation, loop = loop };
        var pages = Enumerable.Range(0, 3).Select(_ => new VisualElement()).ToList();
        foreach (var page in pages)
            list.Add(page);
        var ignored = new VisualElement();
        ignored.AddToClassList(SwipeElement.kIgnoreSwipe);
        list.Add(ignored);
        list.SetToIndex(start);
        list.UpdateFocus(true);

        Assert.Equal(handled, list.CanHandleControl(command));
        if (handled)
            list.HandleControl(command);
        Assert.Equal(after, list.Index);
        // The focus mark follows the index on the pages only, and goes with the focus.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == after), pages.Select(p => p.ClassListContains(TVSwipeManager.OnFocusClass)));
        Assert.False(ignored.ClassListContains(TVSwipeManager.OnFocusClass));
        list.UpdateFocus(false);
        Assert.DoesNotContain(pages, p => p.ClassListContains(TVSwipeManager.OnFocusClass));
    }

    [Fact]
    public async Task Remote_commands_move_the_focus_to_the_nearest_centre_on_their_side_and_a_failed_search_hides_it()
    {
        await using var app = MenuApp.Start(new MenuSetup { Tv = true });
        app.Loop.Run(() => AppAssetGroups.Loader.RegisterBuiltIn(FixtureView.Key,
            new Template(FixtureView.Key).WithTransform<RectTransform>(r => r.Stretch()).With<FixtureView.Screen>(), AppAssetGroups.APP_MENU_TAG));
        var tv = AppCore.TV!;
        app.StepUntil(() => tv.GetTopView()?.view is Tavlora.Menu.App.Generic.MainMenu.TV.Gallery.TVGalleryUIScreen, "the gallery");
        app.Run(async () => await tv.GoToView<FixtureView>(), "the fixture screen");
        var screen = (FixtureView.Screen)tv.GetTopView()!.view!;
        // A headless TV panel lays out when asked (a drawn one does at every frame).
        app.StepUntil(() => tv.ScreenPanel!.Pick(System.Numerics.Vector2.Zero) is var _ && screen.Boxes.Values.All(b => b.worldBound.Width > 0), "the boxes laid out");
        var boxes = screen.Boxes;
        screen.focusedElement = null;
        foreach (var box in boxes.Values)
            box.Focuses.Clear();

        // The first command focuses the first element, then acts on it.
        tv.SendControl(TVControlEnum.Right);
        Assert.Same(boxes["R"], screen.focusedElement);
        Assert.Equal([true, false], boxes["C"].Focuses);
        Assert.Equal([true], boxes["R"].Focuses);

        // From the centre box: the nearest centre on each side; up is above on screen, down below.
        foreach (var (command, expected) in new[] { (TVControlEnum.Left, "L"), (TVControlEnum.Right, "R"), (TVControlEnum.Up, "U"), (TVControlEnum.Down, "D") })
        {
            screen.ChangeFocusToElement(boxes["C"]);
            tv.SendControl(command);
            Assert.True(ReferenceEquals(boxes[expected], screen.focusedElement), command + " went to " + Name(screen.focusedElement) + ", not " + expected);
            Assert.True(boxes[expected].IsFocused);
            Assert.False(boxes["C"].IsFocused);
        }

        // Two candidates at the same distance: the one earlier in the tree.
        screen.ChangeFocusToElement(boxes["T"]);
        tv.SendControl(TVControlEnum.Right);
        Assert.Same(boxes["T1"], screen.focusedElement);

        // Nothing on that side, or no side at all: the element keeps the commands with its focus hidden, and the
        // next command that finds an element focuses it.
        foreach (var command in new[] { TVControlEnum.Left, (TVControlEnum)42 })
        {
            screen.ChangeFocusToElement(boxes["FL"]);
            tv.SendControl(command);
            Assert.Same(boxes["FL"], screen.focusedElement);
            Assert.False(boxes["FL"].IsFocused);
        }
        tv.SendControl(TVControlEnum.Enter);
        Assert.Equal(1, boxes["FL"].Enters);
        tv.SendControl(TVControlEnum.Right);
        Assert.Same(boxes["L"], screen.focusedElement);
        Assert.True(boxes["L"].IsFocused);

        // Home focuses the home element, once; the QR code shows and hides over the screen without moving the focus.
        boxes["D"].Focuses.Clear();
        tv.SendControl(TVControlEnum.Home);
        tv.SendControl(TVControlEnum.Home);
        Assert.Same(boxes["D"], screen.focusedElement);
        Assert.Equal([true], boxes["D"].Focuses);
        var shown = new List<bool>();
        for (var i = 0; i < 2; i++)
        {
            tv.SendControl(TVControlEnum.QRCode);
            app.Frames(4);
            shown.Add(screen.qrCodeElement!.Style.Display);
        }
        Assert.Equal([true, false], shown);
        Assert.Same(boxes["D"], screen.focusedElement);
        Assert.Same(screen.root, screen.qrCodeElement!.Parent);
        Assert.Same(screen.qrCodeElement, screen.root.Children.Last());

        // A closed screen hears the remote no more.
        app.Run(async () => { await tv.CloseTopView(); return true; }, "the fixture closing");
        app.StepUntil(() => screen.IsDestroyed, "the fixture closed");
        screen.ChangeFocusToElement(boxes["C"]);
        tv.SendControl(TVControlEnum.Right);
        Assert.Same(boxes["C"], screen.focusedElement);
    }

    private static string Name(ITVFocusElement? element) => (element as VisualElement)?.Name ?? "none";

    /// <summary>A TV screen of focusable boxes at known places (centres in panel units).</summary>
    public sealed class FixtureView : TVView
    {
        public const string Key = "tests/tv-focus-fixture";

        public override AssetReference GetTemplateReference() => new(Key);

        public sealed class Screen : TVUIScreen
        {
            public Dictionary<string, Box> Boxes { get; } = new(StringComparer.Ordinal);

            public override ITVFocusElement? GetFirstElement() => Boxes["C"];

            public override ITVFocusElement? GetHomeElement() => Boxes["D"];

            public override async Task OnScreenOpen()
            {
                await base.OnScreenOpen();
                // C at (300, 200): left L (150, 200) nearer than FL (40, 200), which has nothing on its left;
                // right R (450, 230); up U and down D straight above and below it, D nearer than R. T (600, 100)
                // has T1 and T2 to its right, 100 away each, above and below it.
                foreach (var (name, x, y) in new[]
                         {
                             ("FL", 40f, 200f), ("C", 300f, 200f), ("L", 150f, 200f), ("R", 450f, 230f), ("U", 300f, 60f), ("D", 300f, 330f),
                             ("T", 600f, 100f), ("T1", 680f, 40f), ("T2", 680f, 160f),
                         })
                {
                    var box = new Box { Name = name };
                    box.Style.Position = Position.Absolute;
                    box.Style.Left = x - 10f;
                    box.Style.Top = y - 10f;
                    box.Style.Width = 20f;
                    box.Style.Height = 20f;
                    Boxes[name] = box;
                    root.Insert(root.Children.Count - 1, box);
                }
            }
        }
    }

    /// <summary>A focusable box that records what the screen asks of it.</summary>
    public sealed class Box : RuntimeVisualElement, ITVFocusElement
    {
        public override bool hasVisualTree => false;

        public override bool hideWhileLoading => false;

        public List<bool> Focuses { get; } = [];

        public bool IsFocused => Focuses.Count > 0 && Focuses[^1];

        public int Enters { get; private set; }

        public void OnHitEnter() => Enters++;

        public bool CanHandleControl(TVControlEnum control) => false;

        public void HandleControl(TVControlEnum control)
        {
        }

        public void UpdateFocus(bool isFocused) => Focuses.Add(isFocused);
    }
}
