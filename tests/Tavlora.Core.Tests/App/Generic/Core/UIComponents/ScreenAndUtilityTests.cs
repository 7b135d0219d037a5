/*
 * Tests screens on the phone and second display, the element helpers, and the culling of rows in a
 * scroll view. Views are loaded by running the screen manager's tasks to their end, after which
 * the tests read classes, sort orders and panel settings from the resulting screen. Behaviour
 * spread over frames, such as batched adding, culling and eased scrolling, is advanced with Step
 * or StepFor and sampled in between. Each test class builds its own ToolkitWorld and disposes it.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>
/// A popup for these tests, tied to its View by Key: the same string is the template reference and
/// the name under which the View is registered.
/// </summary>
public sealed class SlidingPopup : UIView
{
    public const string Key = "screens/sliding";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => new(Key);

    public sealed class View : UIScreen
    {
        public override Direction screenOpenDirection => Direction.Bottom;

        public override StyleType stylesToAdd => StyleType.None;
    }
}

[Collection(ScreenCollection.Name)]
public sealed class ScreenAndUtilityTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void APopupSlidesInByClassesAboveTheScreensAndDisappearsAtOnceWhenClosed()
    {
        _world.Screens.Register<SlidingPopup.View>(SlidingPopup.Key);
        var phone = _world.Screens.Phone;
        _world.Screens.Run(() => phone.GoToView<UiScreen>());
        _world.Screens.Run(() => phone.GoToView<UiScreen2>());
        var popup = (UIView)_world.Screens.Run(() => phone.LoadView<SlidingPopup>())!;
        var root = popup.screen!.root;
        // Index 1 is the view directly beneath the popup, which is on top of the stack.
        var below = ((UIView)phone.stack!.ElementAt(1)).screen!.uiDocument.SortingOrder;
        Assert.True(popup.screen.uiDocument.SortingOrder > below);
        // The first argument is the superset, so the root may carry further classes while opening.
        // Three steps later exactly these two remain.
        Assert.Subset(new HashSet<string>(root.Classes), new HashSet<string> { "screen-animated", "ui-view" });

        _world.Step(3);
        Assert.Equal(["screen-animated", "ui-view"], root.Classes);
        Assert.True(root.ResolvedStyle.Display);

        var clicks = 0;
        var stopper = new VisualElement("stopper");
        stopper.AddToClassList(UIScreen.StopClickPropagationClass);
        root.Add(stopper);
        root.RegisterCallback<ClickEvent>(_ => clicks++);
        // The class alone is not enough: registering the element with the screen is what makes it
        // stop clicks, and it must happen before the click is sent.
        popup.screen.RegisterElement(stopper);
        stopper.SendEvent(new ClickEvent());
        Assert.Equal(0, clicks);

        var screen = popup.screen;
        _world.Screens.Run(() => screen.OnScreenClose());
        Assert.False(root.ResolvedStyle.Display);
        // Closing puts back the sort order from before the popup was raised, and hides the root
        // without waiting for a step.
        Assert.Equal((int)screen.originalSortOrder, screen.uiDocument.SortingOrder);
    }

    [Fact]
    public void AnOpenedScreenTakesTheScreenPanelsMatchAndReferenceResolutionIntoItsOwnSettings()
    {
        var phone = _world.Screens.Phone;
        var view = (UIView)_world.Screens.Run(() => phone.GoToView<UiScreen>())!;
        var screen = view.screen!;
        var panelSettings = phone.panelScreenSettings!;
        panelSettings.ReferenceResolution = new System.Numerics.Vector2(400, 900);
        panelSettings.Match = 0.55f;
        // The settings were changed after the view had opened, so the screen is opened again to
        // take them over.
        _world.Screens.Run(() => screen.OnScreenOpen());
        var document = screen.uiDocument;
        Assert.NotNull(document.PanelSettings);
        Assert.NotSame(panelSettings, document.PanelSettings);
        Assert.Equal((new System.Numerics.Vector2(400, 900), 0.55f), (document.PanelSettings.ReferenceResolution, document.PanelSettings.Match));

        // The screen holds a copy, so a later change to the source must not reach it.
        panelSettings.ReferenceResolution = new System.Numerics.Vector2(812, 375);
        Assert.Equal(new System.Numerics.Vector2(400, 900), document.PanelSettings.ReferenceResolution);
    }

    [Fact]
    public void AScreenOnTheSecondDisplayTakesNoPointersFromItsElements()
    {
        var tv = _world.Screens.Tv;
        tv.isActive = true;
        var view = (UIView)_world.Screens.Run(() => tv.GoToView<UiScreen>())!;
        var element = new VisualElement { focusable = true };
        view.screen!.RegisterElement(element);
        // The element started out focusable; registering it with a screen on this display turns
        // off both picking and focus.
        Assert.Equal((PickingMode.Ignore, false), (element.PickingMode, element.focusable));
    }

    [Fact]
    public void ElementsAreAddedInBatchesOnePerFrameThenTheCompletionRuns()
    {
        var parent = new VisualElement();
        var elements = Enumerable.Range(0, 14).Select(_ => new VisualElement()).ToList();
        var counts = new List<int>();
        var done = false;
        _world.Screens.Pump.Run(() =>
        {
            UITools.AddInBaches(elements, parent, 6, () => done = true);
            return Task.CompletedTask;
        });
        // The first batch is added within the call itself, before any step. The 14 elements then
        // arrive as 6, 6 and 2, and the last step adds nothing.
        counts.Add(parent.childCount);
        for (var i = 0; i < 3; i++)
        {
            _world.Step();
            counts.Add(parent.childCount);
        }
        Assert.Equal([6, 12, 14, 14], counts);
        Assert.True(done);
    }

    [Fact]
    public void DisplayFlagsDrawnStateAndFontFitting()
    {
        // The optional argument inverts the flag: true becomes false and false becomes true.
        Assert.Equal((true, false, true), (true.ToDisplayStyle(), true.ToDisplayStyle(true), false.ToDisplayStyle(true)));
        var hidden = new VisualElement { Style = { Display = false } };
        var inside = new VisualElement();
        hidden.Add(inside);
        _world.Document.Root.Add(hidden);
        // The inner element has no hiding style of its own; its ancestor's counts. An element
        // outside any document is not drawn either.
        Assert.False(inside.IsBeingDrawn());
        Assert.False(new VisualElement().IsBeingDrawn());
        Assert.True(hidden.Parent!.IsBeingDrawn());

        var label = new Label("A rather long title") { Style = { Position = Position.Absolute, Width = 120, Height = 40 } };
        _world.Document.Root.Add(label);
        _world.Screens.Phone.ScreenPanel!.UpdateLayout();
        label.SetFontSizeToFit(30);
        var fitted = label.Style.FontSize;
        // The result is the largest size that fits: it passes IsTextFit, and one unit more fails.
        Assert.InRange(fitted, 10, 29);
        Assert.True(label.IsTextFit());
        label.Style.FontSize = fitted + 1;
        Assert.False(label.IsTextFit());
        label.Style.FontSize = 5;
        // A maximum of 9 leaves the current size of 5 untouched.
        label.SetFontSizeToFit(9);
        Assert.Equal(5, label.Style.FontSize);
        label.Text = new string('W', 200);
        label.SetFontSizeToFit(30);
        // Text too long for the label stops at 10, the smallest size the fitting goes down to.
        Assert.Equal(10, label.Style.FontSize);
    }
}

[Collection(ScreenCollection.Name)]
public sealed class ScrollCullingTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public ScrollCullingTests() => _world.AddMarkup(ProbeElement.Path, ProbeElement.Markup);

    public void Dispose() => _world.Dispose();

    [Fact]
    public void RowsOutsideTheViewportAreHiddenUntilScrolledBackAndScrollingEasesToARow()
    {
        var scroll = new ScrollView("list") { Style = { Position = Position.Absolute, Width = 300, Height = 200 } };
        var rows = Enumerable.Range(0, 10).Select(_ => new ProbeElement { Style = { Height = 100 } }).ToList();
        foreach (var row in rows)
            scroll.Add(row);
        _world.Document.Root.Add(scroll);
        _world.Step(3);
        // Culling is attached to each row separately, after the steps that have laid the list out.
        foreach (var row in rows)
            ScrollViewCullingBehavior.AddToChildren(row);
        _world.StepFor(150);
        // The viewport covers 0 to 200. Row 2 starts exactly at 200 and still counts as visible,
        // while row 3 at 300 does not.
        Assert.Equal([true, true, true, false], rows.Take(4).Select(r => r.Style.Visible));

        Task? scrolled = null;
        var offsets = new List<float>();
        _world.Screens.Pump.Run(() => scrolled = scroll.ScrollToElement(rows[3], 0.3f));
        // The limit of 60 steps makes a scroll that never finishes fail at the assertion below
        // instead of looping forever.
        for (var i = 0; i < 60 && !scrolled!.IsCompleted; i++)
        {
            _world.Step();
            offsets.Add(scroll.scrollOffset.Y);
        }
        Assert.True(scrolled!.IsCompleted);
        Assert.Equal(300f, scroll.scrollOffset.Y);
        Assert.True(offsets.Zip(offsets.Skip(1)).All(p => p.First <= p.Second), "the offset only moves towards the row");
        // A duration of 0.3 seconds takes about 18 steps at sixty a second; the range leaves room
        // for the start and end.
        Assert.InRange(offsets.Count, 17, 22);
        _world.StepFor(150);
        // At offset 300 the viewport covers 300 to 500. Rows 2 and 5 only touch its edges and stay
        // visible, and rows 0 and 1 are now hidden.
        Assert.Equal([false, false, true, true, true, true, false], rows.Take(7).Select(r => r.Style.Visible));
    }
}
