/*
 * Checks elements that place or size themselves, overlays, and rule sections in a stepped
 * ToolkitWorld. The tests set properties or send touches and clicks, step the world so that layout
 * and redraws catch up, and then compare sizes, translations, event counts or visibility with
 * worked values. Floating builds the draggable element that the two pointer tests share.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class LayoutElementTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public LayoutElementTests()
    {
        _world.UseTexts("key,en,pt-br,es\nrule_title,Moves,Jogadas,Jugadas\nrule_body,Roll and move,Role,Tira\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The parent is 400 by 200. Width mode takes 300 and divides by the ratio 2 to get 150. Fit at
    /// ratio 1 gives 200 by 200, and half of the 200 px left over becomes the left margin of 100.
    /// Fill gives 400 by 400, which overflows by 200 px, so the top margin is -100.
    /// </summary>
    [Theory]
    [InlineData(AspectRatioElement.FixMode.Width, 2f, "", 300f, 150f, 0f, 0f)]
    [InlineData(AspectRatioElement.FixMode.Fit, 1f, "50% 50%", 200f, 200f, 100f, 0f)]
    [InlineData(AspectRatioElement.FixMode.Fill, 1f, "50% 50%", 400f, 400f, 0f, -100f)]
    [InlineData(AspectRatioElement.FixMode.Fit, 1f, "", 200f, 200f, 0f, 0f)]
    public void AnAspectRatioElementSizesItselfFromItsSideOrItsParent(AspectRatioElement.FixMode mode, float ratio, string origin,
        float width, float height, float marginLeft, float marginTop)
    {
        var parent = new VisualElement("parent");
        parent.Style.Position = Position.Absolute;
        parent.Style.Width = 400;
        parent.Style.Height = 200;
        var box = new AspectRatioElement();
        // Only Width mode starts from the element's own side; the other modes are measured against
        // the parent.
        if (mode == AspectRatioElement.FixMode.Width)
            box.Style.Width = 300;
        parent.Add(box);
        _world.Document.Root.Add(parent);
        _world.Step(2);
        // The properties are set after the first layout, so the element has to react to changes
        // while it is already in the tree.
        box.TransformOrigin = origin;
        box.AspectRatio = ratio;
        box.Mode = mode;
        _world.Step(3);
        Assert.Equal(new Vector2(width, height), box.Layout.Size);
        Assert.Equal(marginLeft, box.ResolvedStyle.MarginLeft);
        Assert.Equal(marginTop, box.ResolvedStyle.MarginTop);
    }

    /// <summary>
    /// Runs setup before the element joins the tree, then gives it a 50 px square at (100, 100),
    /// which puts its centre at (125, 125).
    /// </summary>
    private FloatingElement Floating(Action<FloatingElement> setup)
    {
        var floating = new FloatingElement();
        setup(floating);
        floating.Style.Position = Position.Absolute;
        floating.Style.Left = 100;
        floating.Style.Top = 100;
        floating.Style.Width = 50;
        floating.Style.Height = 50;
        _world.Document.Root.Add(floating);
        _world.Step(3);
        return floating;
    }

    [Fact]
    public void AFloatingElementFollowsThePointerOnItsAxesStaysInThePanelAndReportsTaps()
    {
        var floating = Floating(f =>
        {
            f.adjustPosPercent = 0f;
            f.vertical = false;
        });
        var taps = 0;
        floating.OnClick.subscribe += () => taps++;
        _world.Touch(1, new Vector2(125, 125), TouchPhase.Began);
        _world.Touch(1, new Vector2(165, 145), TouchPhase.Moved);
        // The pointer moved by (40, 20); with vertical off only the 40 is followed.
        Assert.Equal(new Vector2(40, 0), new Vector2(floating.Style.TranslateX, floating.Style.TranslateY));
        _world.Touch(1, new Vector2(2000, 145), TouchPhase.Moved);
        var panelWidth = _world.Screens.Phone.ScreenPanel!.Root.Layout.Width;
        // The pointer is far past the right edge, so the element stops with its 50 px width just
        // inside the panel. Its bounds don't include the translation, which is why the two are
        // added to get the visible left edge.
        Assert.Equal(panelWidth - 50f, floating.worldBound.X + floating.Style.TranslateX);
        _world.Touch(1, new Vector2(2000, 145), TouchPhase.Ended);
        // A touch that dragged the element does not count as a tap when it ends.
        Assert.Equal(0, taps);

        // Returns the element to its laid-out place before it is tapped.
        floating.ResetTranslation();
        _world.Step();
        _world.Tap(floating);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void AFloatingElementPullsItsCentreTowardsThePointer()
    {
        var floating = Floating(f => f.adjustPosPercent = 0.5f);
        // Pressed 20 px right of the centre (125, 125) and moved 20 more: the centre follows and closes half the gap.
        _world.Touch(1, new Vector2(145, 125), TouchPhase.Began);
        _world.Touch(1, new Vector2(165, 125), TouchPhase.Moved);
        // The move itself adds 20 px, which leaves the centre at 145 and the pointer at 165; half
        // of that 20 px gap adds 10 more.
        Assert.Equal(30f, floating.Style.TranslateX, 3);
    }

    [Fact]
    public void AFullScreenOverlayClonesItsMarkupStopsMarkedClicksOnThePhoneAndTakesNoTapsOnTheSecondDisplay()
    {
        _world.AddMarkup("Tests/Overlay", """
            <UXML>
              <VisualElement name="sheet" class="stop-click-propagation" style="position: absolute; width: 200px; height: 200px;">
                <FloatingElement name="bubble" />
              </VisualElement>
            </UXML>
            """);
        var behind = 0;
        // Listens on the panel's root, where a click on the sheet would bubble to if nothing
        // stopped it.
        _world.Screens.Phone.OverlayPanel!.Root.RegisterCallback<ClickEvent>(_ => behind++);
        // The markup path is assigned as the component is added, so it is in place before Setup
        // runs.
        FullScreenElement Make(BaseDevice device)
        {
            var overlay = new SceneObject("overlay").AddComponent<FullScreenElement>(f => f.sourceAsset = "Tests/Overlay");
            overlay.Setup(device, 9005);
            return overlay;
        }
        var phone = Make(_world.Screens.Phone);
        var tv = Make(_world.Screens.Tv);
        _world.Step(2);
        Assert.Contains(UIScreen.UIViewClass, phone.root.Classes);
        Assert.Equal(9005, phone.document.SortingOrder);
        Assert.Single(phone.StopClicksElements);
        phone.root.Q("sheet")!.SendEvent(new ClickEvent());
        Assert.Equal(0, behind);

        // On the TV both the overlay's root and the elements nested in its markup must be ignored
        // by picking, or a child could still catch a tap.
        Assert.Equal(PickingMode.Ignore, tv.root.PickingMode);
        Assert.Equal(PickingMode.Ignore, tv.root.Q<FloatingElement>("bubble")!.PickingMode);

        // Destroyed, the overlay leaves its panel and its click stoppers go.
        var reached = 0;
        phone.root.RegisterCallback<ClickEvent>(_ => reached++);
        phone.SceneObject.DestroyImmediate();
        Assert.Null(phone.document.Panel);
        // The test still holds the detached tree, so an event can be sent through it. The click
        // now bubbles from the sheet to the overlay's root, which it could reach only with the
        // stopper gone.
        phone.root.Q("sheet")!.SendEvent(new ClickEvent());
        Assert.Equal(1, reached);
    }

    [Fact]
    public void ARuleSectionPadsItsTitleOnlyBesideAPictureAndHidesEmptyTexts()
    {
        var section = new GameRuleElement();
        _world.Document.Root.Add(section);
        _world.Step(3);
        // Without section data the element does not draw, even after three steps.
        Assert.False(section.hasUpdatedOnce);
        // A title alone gets no left padding, and the parts with no data are hidden rather than
        // left blank.
        section.Setup(new RuleSection { title = new LocalizedString("rule_title") });
        _world.Step(2);
        Assert.Equal("Moves", section.Q<LocalizedLabel>("rule-title")!.Text);
        Assert.Equal(0f, section.Q<LocalizedLabel>("rule-title")!.Style.PaddingLeft);
        Assert.False(section.Q<LocalizedLabel>("rule-body")!.Style.Display);
        Assert.False(section.Q<LocalizedImage>("rule-image")!.Style.Display);

        // The second Setup reuses the same element, so the padding and visibility set by the first
        // one have to be updated.
        section.Setup(new RuleSection { title = new LocalizedString("rule_title"), body = new LocalizedString("rule_body"), sprite = new Sprite(Texture.White) });
        _world.Step();
        Assert.Equal(16f, section.Q<LocalizedLabel>("rule-title")!.Style.PaddingLeft);
        Assert.True(section.Q<LocalizedLabel>("rule-body")!.Style.Display);
        Assert.True(section.Q<LocalizedImage>("rule-image")!.Style.Display);
    }
}
