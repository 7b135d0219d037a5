using BenchmarkDotNet.Attributes;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Testing;

namespace Tavlora.Bench.UI;

/// <summary>
/// One retained-mode screen of about 300 elements (30 wrapped rows of labels and images in nested flex boxes,
/// styled by a sheet) in a real window: a whole frame (layout and draw), the layout alone, and a class change
/// on the root that restyles every element.
/// </summary>
[MemoryDiagnoser]
public class ScreenFrameBenchmark
{
    private const string Sheet = """
        .screen { padding: 8px; background-color: #202030; }
        .row { flex-direction: row; flex-wrap: wrap; margin-bottom: 4px; padding: 2px; background-color: #303048; border-radius: 4px; }
        .tile { width: 36px; height: 20px; margin: 1px; background-color: #4060a0; }
        .row Label { font-size: 12px; color: #ffffff; }
        .dark .tile { background-color: #102040; }
        .dark .row Label { color: #c0c0c0; }
        """;

    private WindowHost? _host;
    private DisplaySystem? _displays;
    private Panel? _panel;
    private VisualElement? _root;
    private bool _dark;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayServer.EnsureAvailable())
            throw new InvalidOperationException("no X display and no Xvfb to start one");
        _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "bench" });
        _host.Loop.MakeCurrentForThread();
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings(), _host);
        _panel = new Panel(_displays.Phone, name: "MainScreenPanel");
        var document = new Document("bench");
        _root = new VisualElement("screen");
        _root.AddToClassList("screen");
        _root.Style.FlexGrow = 1;
        _root.AddStyleSheet(StyleSheet.Parse("bench", Sheet));
        for (var r = 0; r < 30; r++)
        {
            var row = new VisualElement("row" + r);
            row.AddToClassList("row");
            for (var c = 0; c < 9; c++)
            {
                VisualElement child = c % 3 == 0
                    ? new Label("Item " + (r * 9 + c))
                    : new ImageElement { Tint = new Color(1f, 1f, 1f, 0.8f) };
                child.AddToClassList("tile");
                row.Add(child);
            }
            _root.Add(row);
        }
        document.Root.Add(_root);
        _panel.Add(document);
        _host.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _panel?.Close();
        _displays?.Dispose();
        _host?.Dispose();
    }

    /// <summary>A whole frame: the panel lays out and draws the screen.</summary>
    [Benchmark]
    public void Frame() => _host!.RunFrame();

    /// <summary>The layout of the screen alone.</summary>
    [Benchmark]
    public void Layout() => ((IDisplayLayer)_panel!).Layout(_displays!.Phone.Size);

    /// <summary>A class on the root changes and every element's style is resolved again (with the layout).</summary>
    [Benchmark]
    public void RestyleAll()
    {
        _dark = !_dark;
        _root!.EnableInClassList("dark", _dark);
        ((IDisplayLayer)_panel!).Layout(_displays!.Phone.Size);
    }
}
