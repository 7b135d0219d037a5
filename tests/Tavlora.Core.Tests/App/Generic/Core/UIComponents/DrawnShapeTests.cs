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
        var cutout = new CutoutElement { cutOffSizeTopRight = 30, cutOffSizeBottomLeft = 30, sideAngle = 0 };
        Assert.Equal(
            [new Vector2(0, 0), new Vector2(95, 0), new Vector2(100, 5), new Vector2(100, 10), new Vector2(5, 10), new Vector2(0, 5)],
            cutout.Outline(100, 10));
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
        _world.Step(3);
        cutout.RefreshMask();
        var mask = cutout.MaskImage!;
        Assert.True(mask.IsNear(10, 20, Color.Red));
        Assert.Equal(0f, mask[99, 1].A, 1);
        cutout.RefreshMask();
        Assert.Same(mask, cutout.MaskImage);
        _world.Step();
        Assert.True(cutout.ResolvedStyle.OverflowHidden);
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
        second.ChangeGradient(Color.Black, Color.White);
        Assert.NotSame(first.gradientTexture, second.gradientTexture);
        Assert.Equal(Color.FromBytes(254, 157, 18), first.color1);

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
        _world.StepFor(1010);
        Assert.Equal([true, false, false], highlights.Select(h => h.ClassListContains("show")));
        Assert.True(highlights[0].ClassListContains("left"));
        _world.StepFor(2000);
        Assert.All(highlights, h => Assert.True(h.ClassListContains("show")));
        _world.StepFor(1000);
        Assert.False(highlights[0].ClassListContains("show"));

        sweep.SetColor(new Color(0.5f, 0.6f, 0.7f, 1f));
        _world.Step();
        Assert.All(highlights, h => Assert.Equal(new Color(0.5f, 0.6f, 0.7f, 1f), h.Style.BackgroundColor));
    }
}
