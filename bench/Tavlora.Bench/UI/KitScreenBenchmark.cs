using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Bench.UI;

/// <summary>
/// A kit screen of 300 components (labels, icon labels and buttons in a grid) in a real window: a frame at rest,
/// a frame after a language change (every label and localised label dirty), and a frame while the pointer sweeps
/// across the buttons (hover states changing every frame).
/// </summary>
[MemoryDiagnoser]
public class KitScreenBenchmark
{
    private WindowHost? _host;
    private DisplaySystem? _displays;
    private int _sweep;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayServer.EnsureAvailable())
            throw new InvalidOperationException("no X display and no Xvfb to start one");
        _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "kit bench" });
        _host.Loop.MakeCurrentForThread();
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings(), _host);
        var canvas = Canvas.Create("kit", _displays.Phone);
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        canvas.UpdateCanvas(_displays.Phone.Size);
        for (var i = 0; i < 300; i++)
        {
            var cell = Canvas.CreateElement("cell" + i, canvas.RectTransform);
            cell.AnchorMin = cell.AnchorMax = cell.Pivot = Vector2.Zero;
            cell.SizeDelta = new Vector2(37, 27);
            cell.AnchoredPosition = new Vector2(i % 10 * 37, i / 10 * 27);
            switch (i % 3)
            {
                case 0:
                    cell.SceneObject.AddComponent<CanvasText>();
                    cell.SceneObject.AddComponent<LocalizedTextComponent>().SetText("item_received", []);
                    break;
                case 1:
                    cell.SceneObject.AddComponent<CanvasText>();
                    cell.SceneObject.AddComponent<IconComponent>(c => c.forceSize = false)
                        .SetIcon(new AppIcon(AppIconEnum.star_solid, AppIconSize.small), AppColorsEnum.yellow);
                    break;
                default:
                    var face = cell.SceneObject.AddComponent<Image>();
                    cell.SceneObject.AddComponent<ButtonComponent>(b => b.primaryColorObjs = [face]);
                    break;
            }
        }
        for (var i = 0; i < 3; i++)
            _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _displays?.Dispose();
        _host?.Dispose();
    }

    /// <summary>A frame with nothing dirty.</summary>
    [Benchmark]
    public void AtRest() => _host!.RunFrame();

    /// <summary>A language change marks every localised label; the frame redraws them.</summary>
    [Benchmark]
    public void AllDirty()
    {
        _host!.Loop.Run(AppLocalization.UpdateAllStrings);
        _host.RunFrame();
    }

    /// <summary>The pointer moves one cell along each frame, entering and leaving buttons.</summary>
    [Benchmark]
    public void HoverSweep()
    {
        _sweep = (_sweep + 1) % 300;
        var pixel = new Vector2(_sweep % 10 * 37 + 18, 812 - (_sweep / 10 * 27 + 13));
        _displays!.Phone.Pointers.Hover(pixel);
        _host!.RunFrame();
    }
}
