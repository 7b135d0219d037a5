/*
 * Checks elements that draw their own shapes: the cutout with its mask, the gradient and the
 * highlight sweep. Most checks read geometry, colours, textures or classes from elements in a
 * ToolkitWorld, which needs stepping before sizes and draws exist. One test opens a real window
 * instead and reads back its pixels, because clipping of children shows only in the drawn result.
 * That test builds its own host, displays and panel beside the world and has to tear them down
 * itself.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class DrawnShapeTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheCutsShrinkToHalfTheSmallerSideAndNoSlantLeavesARectangleWithTwoCutCorners()
    {
        // Half the smaller side of 100 by 10 is 5, so both cuts of 30 shrink to 5. The points run
        // clockwise from the top left, and each cut corner gives two of them.
        var cutout = new CutoutElement { cutOffSizeTopRight = 30, cutOffSizeBottomLeft = 30, sideAngle = 0 };
        Assert.Equal(
            [new Vector2(0, 0), new Vector2(95, 0), new Vector2(100, 5), new Vector2(100, 10), new Vector2(5, 10), new Vector2(0, 5)],
            cutout.Outline(100, 10));
        // With the cuts at zero, only the slant moves the corners: the top left goes in by 20 and
        // the bottom right to 100 - 20 = 80.
        var slanted = new CutoutElement { sideAngle = 30, cutOffSizeTopRight = 0, cutOffSizeBottomLeft = 0 };
        var outline = slanted.Outline(100, 40);
        Assert.Equal(20f, outline[0].X, 3);
        Assert.Equal(80f, outline[3].X, 3);
    }

    [Fact]
    public void AMaskingCutoutKeepsAnImageOfItsShapeAndClipsItsChildren()
    {
        var cutout = new CutoutElement { color = Color.Red, cutOffSizeTopRight = 20, cutOffSizeBottomLeft = 0, sideAngle = 0 };
        cutout.AddToClassList(CutoutElement.MaskClass);
        cutout.Style.Width = 100;
        cutout.Style.Height = 40;
        _world.Document.Root.Add(cutout);
        // The mask is drawn at the element's laid-out size, so layout has to run before
        // RefreshMask.
        _world.Step(3);
        cutout.RefreshMask();
        var mask = cutout.MaskImage!;
        Assert.True(mask.IsNear(10, 20, Color.Red));
        // This pixel is within about one pixel of the top and right edges, inside the corner
        // removed by the cut of 20, so it must be transparent.
        Assert.Equal(0f, mask[99, 1].A, 1);
        cutout.RefreshMask();
        // With size and settings unchanged, a second refresh keeps the same image object instead
        // of drawing a new one.
        Assert.Same(mask, cutout.MaskImage);
        _world.Step();
        Assert.True(cutout.ResolvedStyle.OverflowHidden);
    }

    [Fact]
    public void AMaskingCutoutDrawnInAWindowHidesItsChildrenOutsideItsShape()
    {
        // The test needs a display to open a window on, so it fails here with a clear message if
        // none can be had.
        Assert.True(Tavlora.Testing.DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new Engine.Hosting.WindowHost(new Engine.Hosting.WindowOptions { Width = 375, Height = 812, TargetFrameRate = 60, Title = "cutout" });
        using var displays = new Engine.Displays.DisplaySystem(host.Loop, new Engine.Displays.DisplaySettings(), host);
        // The world has a loop of its own, so the host's loop is made current before the scene
        // object and panel are created.
        host.Loop.MakeCurrentForThread();
        new Engine.Scenes.SceneObject("AppCore").AddComponent<Tavlora.Core.App.Generic.Core.App.AppCore>(core => core.updatedOnce = true);
        var panel = new Panel(displays.Phone, new PanelSettings());
        try
        {
            var document = new Document("cutout");
            // Wide cut corners and slanted sides: the box's top-right and bottom-left corners lie outside the shape.
            var cutout = new CutoutElement { color = Color.Blue, cutOffSizeTopRight = 40, cutOffSizeBottomLeft = 40, sideAngle = 20 };
            cutout.AddToClassList(CutoutElement.MaskClass);
            cutout.Style.Position = Position.Absolute;
            cutout.Style.Left = 50;
            cutout.Style.Top = 100;
            cutout.Style.Width = 200;
            cutout.Style.Height = 100;
            // The child fills the whole box in red over a blue cutout, so red outside the shape
            // can only mean that the child was not clipped.
            cutout.Add(new VisualElement("fill") { Style = { Position = Position.Absolute, Left = 0, Top = 0, Width = 200, Height = 100, BackgroundColor = Color.Red } });
            document.Root.Add(cutout);
            panel.Add(document);
            // Several frames run so that layout, mask and drawing have settled before the pixels
            // are read.
            for (var i = 0; i < 5; i++)
                host.RunFrame();
            var pixels = displays.Phone.ReadPixels();
            // The box spans 50 to 250 across and 100 to 200 down, so this is its middle. The match
            // is tight at 6, while the checks for absence use 60 so that a tinted red still counts
            // as red.
            Assert.True(pixels.IsNear(150, 150, Color.Red, 6), $"the middle shows the child: {pixels[150, 150]}");
            // 5 pixels from the right edge and 5 from the top: well inside the corner that a cut
            // of 40 removes.
            Assert.False(pixels.IsNear(245, 105, Color.Red, 60), $"the cut top-right corner: {pixels[245, 105]}");
            Assert.False(pixels.IsNear(55, 195, Color.Red, 60), $"the cut bottom-left corner: {pixels[55, 195]}");
            Assert.False(pixels.IsNear(52, 150, Color.Red, 60), $"left of the slanted side: {pixels[52, 150]}");
        }
        finally
        {
            // This runs before the using declarations dispose of the displays and the host, so the
            // panel closes while its display still exists. The roots are copied to an array
            // because destroying them changes the collection.
            panel.Close();
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
        }
    }

    [Fact]
    public void GradientsWithEqualSettingsShareOneTextureAndPresetsOutsideTheTableChangeNothing()
    {
        var first = new GradientElement();
        var second = new GradientElement();
        _world.Document.Root.Add(first);
        _world.Document.Root.Add(second);
        _world.Step(3);
        first.ChangeGradientPreset(GradientElement.GradientColorPreset.orange);
        second.ChangeGradientPreset(GradientElement.GradientColorPreset.orange);
        Assert.Same(first.gradientTexture, second.gradientTexture);
        // Sharing lasts only while the settings are equal: changing one element moves it to
        // another texture and leaves the other's colours alone.
        second.ChangeGradient(Color.Black, Color.White);
        Assert.NotSame(first.gradientTexture, second.gradientTexture);
        Assert.Equal(Color.FromBytes(254, 157, 18), first.color1);

        // Casting gives a preset value with no table entry; the call keeps the current colours and
        // does not throw.
        first.ChangeGradientPreset((GradientElement.GradientColorPreset)6);
        Assert.Equal(Color.FromBytes(254, 157, 18), first.color1);
        Assert.Equal(Color.FromBytes(255, 182, 37), first.EvaluateColor(2f));

        foreach (var t in new[] { 0f, 0.2f, 0.5f, 0.9f })
            Assert.Equal(GradientElement.GetEaseInColor(t), GradientElement.GetEaseOutColor(t), 5);
        Assert.NotEqual(GradientElement.GetLinearColor(0.2f), GradientElement.GetEaseInColor(0.2f));
    }

    [Fact]
    public void TheSweepFlipsOneHighlightPerThirdOfItsSpeedAndTakesTheButtonsTint()
    {
        // The markup has to be registered before the element is constructed. The three highlights
        // start hidden on the right, which the later class checks rely on.
        _world.AddMarkup("App/Generic/Core/UIComponents/HighlightEffect", """
            <UXML>
              <VisualElement name="highlight" class="hide right" />
              <VisualElement name="highlight" class="hide right" />
              <VisualElement name="highlight" class="hide right" />
            </UXML>
            """);
        var sweep = new HighlightEffect();
        _world.Document.Root.Add(sweep);
        _world.Step(3);
        var highlights = sweep.Children.ToList();
        // One highlight flips per 1000 of stepped time; the extra 10 puts the check just past the
        // first flip.
        _world.StepFor(1010);
        Assert.Equal([true, false, false], highlights.Select(h => h.ClassListContains("show")));
        Assert.True(highlights[0].ClassListContains("left"));
        _world.StepFor(2000);
        Assert.All(highlights, h => Assert.True(h.ClassListContains("show")));
        // After three flips each highlight is shown, so the fourth goes back to the first and
        // hides it again.
        _world.StepFor(1000);
        Assert.False(highlights[0].ClassListContains("show"));

        // The tint reaches the highlights' backgrounds within the next step.
        sweep.SetColor(new Color(0.5f, 0.6f, 0.7f, 1f));
        _world.Step();
        Assert.All(highlights, h => Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1f), h.Style.BackgroundColor));
    }
}
