using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>
/// A real phone window (under Xvfb when there is no display) whose game display shows the first of its tables on
/// felt: 81.2 pixels a table unit around the display's centre; touches are injected at table points.
/// </summary>
internal sealed class PhoneTableWindow : IDisposable
{
    public static readonly Color Felt = Color.FromBytes(20, 120, 60);

    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;

    public PhoneTableWindow(string title, params string[] tableOwners)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = title });
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings { TvConnected = false }, _host);
        // Current for this test's flow only: code of tests running beside it outside every loop must not see it.
        _host.Loop.Release();
        _host.Loop.MakeCurrentForThread();
        Display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
        Display.ShowOn(_displays.Phone);
        Display.screenCam.backgroundColor = Felt;
        foreach (var owner in tableOwners.Length == 0 ? ["p1"] : tableOwners)
        {
            var table = Display.CreateTableTemplate();
            table.Setup(new TableBlock(), Display, owner, owner, [], GameOrientation.Portrait);
            Tables.Add(table);
        }
        Display.ShowTable(0);
    }

    public GameDisplayController Display { get; }

    /// <summary>The tables, the first one shown.</summary>
    public List<TablePresenter> Tables { get; } = [];

    public TablePresenter Table => Tables[0];

    public static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 2, 2, [colour, colour, colour, colour]));

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            _host.RunFrame();
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, within a generous bound: 3000 frames and 20 s of the loop's
    /// time both, for the frames run unthrottled and a fast machine draws 3000 of them in less time than a throw takes.
    /// </summary>
    public void FramesUntil(Func<bool> done, string what)
    {
        var start = _host.Loop.Time.ElapsedSeconds;
        for (var i = 0; !done() && (i < 3000 || _host.Loop.Time.ElapsedSeconds - start < 20f); i++)
            _host.RunFrame();
        Assert.True(done(), what);
    }

    /// <summary>Draws two frames and reads the phone's pixels.</summary>
    public PixelBuffer Draw()
    {
        _host.RunFrame();
        _host.RunFrame();
        return _displays.Phone.ReadPixels();
    }

    /// <summary>The display pixel over a table point of the shown table.</summary>
    public static Vector2 Pixel(Vector3 p) => new(187.5f + p.X * 81.2f, 406f - p.Z * 81.2f);

    public static bool Near(PixelBuffer pixels, Vector3 at, Color colour)
    {
        var p = Pixel(at);
        return pixels.IsNear((int)p.X, (int)p.Y, colour);
    }

    public void Down(Vector3 p) => Touch(() => _displays.Input.InjectTouchDown(Pixel(p)));

    public void Move(Vector3 p) => Touch(() => _displays.Input.InjectTouchMove(Pixel(p)));

    public void Up(Vector3 p) => Touch(() => _displays.Input.InjectTouchUp(Pixel(p)));

    private void Touch(Action inject)
    {
        inject();
        _host.RunFrame();
    }

    public void Dispose()
    {
        try
        {
            foreach (var root in _host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            _host.Loop.Release();
        }
        finally
        {
            _displays.Dispose();
            _host.Dispose();
        }
    }
}
