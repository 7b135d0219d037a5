/*
 * Checks small display components by building them on a real canvas, stepping a frame pump and
 * reading back the sizes, colours and positions they produce. Each test makes its nodes through
 * Element, adds the component with a setup callback that fills its references, and then pumps
 * frames before calling into it. The pump and canvas are fields, so the nodes of one test share
 * them. Dispose ends the pump after the test.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>Step marks, the surface shine, hexagon badges and publisher views.</summary>
public sealed class SmallDisplayTests : IDisposable
{
    private readonly FramePump _pump = new();
    private readonly Engine.Canvas.Canvas _canvas = Engine.Canvas.Canvas.Create("canvas", null);

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Without a parent the node goes directly under the canvas; passing one nests it, which the
    /// shine, hexagon and tag tests need because their parts sit inside a surface.
    /// </summary>
    private SceneObject Element(string name, RectTransform? parent = null) =>
        Engine.Canvas.Canvas.CreateElement(name, parent ?? _canvas.RectTransform).SceneObject;

    /// <summary>
    /// The current mark is 51.2 wide and the others half that, 25.6. The row's width is not the sum
    /// of its marks: three marks add up to 102.4 while the row is 275.2, and a lone mark of 51.2
    /// sits in a row of 38.4.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 275.2f, new[] { 25.6f, 51.2f, 25.6f })]
    [InlineData(1, 0, 38.4f, new[] { 51.2f })]
    public void Steps_size_their_row_and_highlight_the_current_mark(int total, int current, float width, float[] sides)
    {
        var template = new Template("mark").WithTransform<RectTransform>().With<Image>().With<AppImage>();
        var steps = Element("steps").AddComponent<StepsComponent>(s =>
        {
            s.stepTemplate = template;
            s.highlightColor = AppColorsEnum.red;
            s.stepColor = AppColorsEnum.text300;
        });
        _pump.Step();
        steps.Setup(total, current);
        Assert.Equal(width, steps.container!.SizeDelta.X, 3);
        Assert.Equal(sides, steps.steps!.Select(s => ((RectTransform)s.Transform).SizeDelta.X).ToArray());
        Assert.Equal(AppColorsEnum.red, steps.steps![current].color.colorEnum);
        // With a total of 1 the filter leaves nothing, so this check passes without testing a
        // mark; only the three-mark case exercises stepColor.
        Assert.All(steps.steps!.Where((_, i) => i != current), s => Assert.Equal(AppColorsEnum.text300, s.color.colorEnum));
    }

    [Fact]
    public void A_left_shine_sweeps_the_surface_waits_and_repeats()
    {
        var surface = Element("surface");
        ((RectTransform)surface.Transform).SizeDelta = new Vector2(300, 50);
        var shine = Element("shine", (RectTransform)surface.Transform).AddComponent<Image>();
        SurfaceShineComponent? made = null;
        // The component is added inside the loop's Run, and the captured variable carries it out.
        // The made! below relies on Run having executed the callback before returning.
        _pump.Loop.Run(() => made = Element("sheen", (RectTransform)surface.Transform).AddComponent<SurfaceShineComponent>(c => c.shineImage = shine));
        var component = made!;
        // The tween does not have to exist as soon as the component is added, so the test allows
        // up to 20 steps for it. The position checks that follow count their steps from this
        // point.
        Assert.True(_pump.StepUntil(() => component.shineTween != null, 20));
        Assert.Equal(300f, component.rectWidht);
        // The sweep runs from one surface width on the right to one on the left: with a 300 wide
        // surface, from 300 to -300. It has finished within 20 steps.
        Assert.Equal(300f, shine.Transform.LocalPosition.X, 1);
        _pump.Step(20);
        Assert.Equal(-300f, shine.Transform.LocalPosition.X, 1);
        // These 240 steps fall inside the pause, so the shine must still be at -300. A position
        // above 0 within the next 120 steps can then only come from a new sweep starting on the
        // right.
        _pump.Step(240);
        Assert.Equal(-300f, shine.Transform.LocalPosition.X, 1);
        Assert.True(_pump.StepUntil(() => shine.Transform.LocalPosition.X > 0f, 120), "the shine did not sweep again after its pause");
        // Destroying the object must also let go of the repeating tween, otherwise it would
        // outlive the image it moves.
        component.SceneObject.DestroyImmediate();
        Assert.Null(component.shineTween);
    }

    [Fact]
    public void An_inverted_hexagon_shows_a_white_icon_and_only_clips()
    {
        var badge = Element("badge");
        var mask = badge.AddComponent<Mask>();
        var background = badge.AddComponent<Image>();
        var iconNode = Element("icon", (RectTransform)badge.Transform);
        iconNode.AddComponent<CanvasText>();
        var icon = iconNode.AddComponent<IconComponent>();
        var image = Element("image", (RectTransform)badge.Transform).AddComponent<Image>();
        var hexagon = badge.AddComponent<HexagonImageComponent>(h =>
        {
            h.backgroundContainer = background;
            h.imageContainer = image;
            h.iconContainer = icon;
            h.maskContainer = mask;
            // Inverting swaps the roles of the colours: the colour given to SetIcon goes to the
            // background, and the icon itself turns white.
            h.invertColors = true;
        });
        _pump.Step();
        hexagon.SetIcon(AppIconEnum.check_circle_solid, AppColorsEnum.green);
        // Compared as one tuple: icon colour, whether the mask draws its own graphic, whether the
        // picture node is active, whether the icon node is active. Setting an icon hides the
        // picture and leaves the mask clipping without drawing.
        Assert.Equal((AppColorsEnum.white100, false, false, true), (icon.textColor.colorEnum, mask.ShowGraphic, image.SceneObject.ActiveSelf, iconNode.ActiveSelf));
        Assert.Equal(AppColor.GetColor(AppColorsEnum.green), background.Color);
    }

    [Fact]
    public void A_publisher_tag_fits_its_logo_and_links_open_only_on_the_web()
    {
        var tag = Element("tag");
        var logo = Element("logo", (RectTransform)tag.Transform);
        ((RectTransform)logo.Transform).SizeDelta = new Vector2(10, 40);
        var label = Element("name", (RectTransform)tag.Transform);
        label.AddComponent<CanvasText>();
        var publisherTag = tag.AddComponent<PublisherTag>(t =>
        {
            t.logo = logo.AddComponent<Image>();
            t.nameLabel = label.AddComponent<TextComponent>();
        });
        _pump.Step();
        publisherTag.publisher = new GamePublisher { nickName = "Studio <b>X</b>", publisherURL = "javascript:alert(1)" };
        var name = (RectTransform)label.Transform;
        // The upper-right corner is the anchored position plus the part of the size beyond the
        // pivot. It is taken before Place so that the later comparison shows the corner did not
        // move.
        var upperRight = name.AnchoredPosition + name.SizeDelta * (Vector2.One - name.Pivot);
        // The logo keeps its height of 40 and takes its width from the 200 by 100 picture, a ratio
        // of 2, giving 80. The label then begins 10 past it, at 90.
        publisherTag.Place(new Vector2(200, 100));
        Assert.Equal(80f, ((RectTransform)logo.Transform).SizeDelta.X);
        // The label starts 90 to the right and keeps its upper-right corner, so it narrows.
        Assert.Equal(new Vector2(90, 0), name.AnchoredPosition - name.SizeDelta * name.Pivot);
        Assert.Equal(upperRight, name.AnchoredPosition + name.SizeDelta * (Vector2.One - name.Pivot));

        GamePublisher? selected = null;
        publisherTag.OnPublisherSelect += p => selected = p;
        publisherTag.TriggerPublisherSelected();
        // The selection event fires whatever the address is, but a javascript: address must not
        // reach the link opener. The https address below does, and Assert.Single shows it is the
        // only one opened.
        publisherTag.OpenPublisherURL();
        Assert.Same(publisherTag.publisher, selected);
        Assert.Empty(LinkOpener.Current.Opened);
        publisherTag.publisher.publisherURL = "https://example.org/studio";
        publisherTag.OpenPublisherURL();
        Assert.Equal("https://example.org/studio", Assert.Single(LinkOpener.Current.Opened).ToString());
    }
}
