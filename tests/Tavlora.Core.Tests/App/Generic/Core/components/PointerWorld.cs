using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>A frame pump with a windowless phone display and a pixel canvas; touches go through the engine's pointer router.</summary>
internal sealed class PointerWorld : IDisposable
{
    /// <summary>A point inside the 100 x 100 box at the phone's bottom-left corner.</summary>
    public static readonly Vector2 Inside = new(50, 762);

    public PointerWorld()
    {
        Pump.Loop.MakeCurrentForThread();
        Displays = new DisplaySystem(Pump.Loop);
        Canvas = Engine.Canvas.Canvas.Create("canvas", Displays.Phone);
        Canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Canvas.UpdateCanvas(Displays.Phone.Size);
        AppSounds.LocalSettings = new SettingsData();
    }

    public FramePump Pump { get; } = new();

    public DisplaySystem Displays { get; }

    public Engine.Canvas.Canvas Canvas { get; }

    /// <summary>A 100 x 100 element with a graphic to catch the pointer, at the bottom-left corner of its parent.</summary>
    public SceneObject Box(string name, RectTransform? parent = null, float x = 0f)
    {
        var box = Engine.Canvas.Canvas.CreateElement(name, parent ?? Canvas.RectTransform);
        box.AnchorMin = box.AnchorMax = box.Pivot = Vector2.Zero;
        box.SizeDelta = new Vector2(100, 100);
        box.AnchoredPosition = new Vector2(x, 0);
        box.SceneObject.AddComponent<Image>();
        return box.SceneObject;
    }

    /// <summary>A component on a new box, after its first frame.</summary>
    public T Make<T>(RectTransform? parent = null, Action<T>? configure = null, float x = 0f)
        where T : Component, new()
    {
        var component = Box(typeof(T).Name, parent, x).AddComponent(configure);
        Pump.Step();
        return component;
    }

    public void Touch(TouchPhase phase, Vector2? at = null, int id = 0) =>
        Displays.Phone.Pointers.Process(new Touch(id, at ?? Inside, phase));

    /// <summary>A press and a release at <see cref="Inside"/>, <paramref name="held"/> apart.</summary>
    public void Press(TimeSpan held)
    {
        Touch(TouchPhase.Began);
        Pump.Step(held);
        Touch(TouchPhase.Ended);
    }

    public void Dispose()
    {
        Displays.Dispose();
        Pump.Dispose();
    }
}
