/*
 * Draws one icon glyph on the phone display of the shared window, reads the pixels back and counts
 * the yellow ones instead of comparing the glyph's exact outline.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Tests.Drawing;

[Collection(WindowCollection.Name)]
public sealed class IconDrawingTests(WindowFixture window) : IDisposable
{
    private readonly DisplaySystem _displays = new(window.Host.Loop, window: window.Host);

    public void Dispose()
    {
        _displays.Dispose();
        window.Clean();
    }

    [Fact]
    public void IconsDrawByCodePoint()
    {
        var canvas = Engine.Canvas.Canvas.Create("canvas", _displays.Phone);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var box = Engine.Canvas.Canvas.CreateElement("box", canvas.RectTransform);
        box.SizeDelta = new Vector2(100, 100);
        box.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Text = Engine.Text.Fonts.Icon(0xF015);
            t.Font = Engine.Text.Fonts.Icons;
            t.FontSize = 80;
            t.Color = Color.Yellow;
        });
        window.Host.RunFrame();
        var pixels = _displays.Phone.ReadPixels();
        // The box sits centred on the 375 x 812 phone, so it starts at (375 - 100) / 2 = 137.5 and
        // (812 - 100) / 2 = 356. More than 1500 of its 10000 pixels must be near yellow.
        Assert.True(pixels.Count(new Rect(137, 356, 100, 100), Color.Yellow, 40) > 1500, "icon pixels");
    }
}
