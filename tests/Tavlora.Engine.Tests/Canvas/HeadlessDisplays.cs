using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Tests.Canvas;

/// <summary>A frame pump with displays and no window: input is injected, layout and events run, nothing draws.</summary>
internal sealed class HeadlessDisplays : IDisposable
{
    public HeadlessDisplays(DisplaySettings? settings = null)
    {
        Pump = new FramePump();
        Pump.Loop.MakeCurrentForThread();
        Displays = new DisplaySystem(Pump.Loop, settings);
    }

    public FramePump Pump { get; }
    public DisplaySystem Displays { get; }

    /// <summary>A canvas on the phone with constant pixel size (canvas units are pixels, y upwards).</summary>
    public Engine.Canvas.Canvas PixelCanvas(int sortOrder = 0)
    {
        var canvas = Engine.Canvas.Canvas.Create("canvas", Displays.Phone, sortOrder);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.UpdateCanvas(Displays.Phone.Size);
        return canvas;
    }

    /// <summary>An element of <paramref name="size"/> whose bottom-left corner is at <paramref name="bottomLeft"/> in its parent.</summary>
    public static RectTransform Box(RectTransform parent, string name, Vector2 bottomLeft, Vector2 size)
    {
        var box = Engine.Canvas.Canvas.CreateElement(name, parent);
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = Vector2.Zero;
        box.Pivot = Vector2.Zero;
        box.SizeDelta = size;
        box.AnchoredPosition = bottomLeft;
        return box;
    }

    /// <summary>The window pixel of a phone pixel given y upwards from the bottom (canvas units of a pixel canvas).</summary>
    public Vector2 PhonePoint(float x, float yUp) => Displays.ToWindow(Displays.Phone, new Vector2(x, Displays.Phone.Height - yUp));

    public void Dispose()
    {
        Displays.Dispose();
        Pump.Dispose();
    }
}
