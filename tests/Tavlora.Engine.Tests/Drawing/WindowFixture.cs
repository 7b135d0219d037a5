using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Engine.Tests.Drawing;

/// <summary>The one window of the window tests, opened on first use and closed after the last of them.</summary>
public sealed class WindowFixture : IDisposable
{
    private WindowHost? _host;

    /// <summary>The window; each test sets up its own displays on it and cleans its scene up afterwards.</summary>
    public WindowHost Host
    {
        get
        {
            if (_host == null)
            {
                Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
                _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "drawing" });
            }
            _host.Loop.MakeCurrentForThread();
            return _host;
        }
    }

    /// <summary>Destroys every object the last test left in the window's scene.</summary>
    public void Clean()
    {
        if (_host == null)
            return;
        foreach (var root in _host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyImmediate();
    }

    public void Dispose() => _host?.Dispose();
}
