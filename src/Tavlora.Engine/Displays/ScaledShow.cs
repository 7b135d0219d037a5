using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Displays;

/// <summary>
/// Shows a display in the window at another size than its own (the TV beside the phone, a window the user resized):
/// scaling its whole frame again at each shown frame costs the renderer as much as drawing a full frame. So a frame
/// that is shown a second time unchanged is scaled once into a copy at the window's size, and the copy is shown
/// pixel for pixel from then on; a frame just drawn is scaled straight into the window, as it may change again soon.
/// </summary>
internal sealed class ScaledShow : IDisposable
{
    private RenderTarget? _copy;
    private RenderTarget? _source;
    private int _sourceDraw = -1;
    private bool _copied;

    /// <summary>How many times a frame was scaled into the copy.</summary>
    internal int Copies { get; private set; }

    /// <summary>Shows the last drawn frame of <paramref name="display"/> over <paramref name="viewport"/> in the window.</summary>
    public void Show(Display display, RenderTarget target, Rect viewport)
    {
        var (x, y) = (MathF.Round(viewport.X), MathF.Round(viewport.Y));
        var (width, height) = ((int)MathF.Round(viewport.Width), (int)MathF.Round(viewport.Height));
        var atOwnSize = width == target.Width && height == target.Height;
        var fresh = !ReferenceEquals(target, _source) || display.RenderCount != _sourceDraw;
        _source = target;
        _sourceDraw = display.RenderCount;
        if (fresh)
            _copied = false;
        if (atOwnSize || fresh || width <= 0 || height <= 0)
        {
            target.ShowOpaque(viewport);
            return;
        }
        if (!_copied || _copy is not { IsValid: true } || _copy.Width != width || _copy.Height != height)
        {
            if (_copy is not { IsValid: true } || _copy.Width != width || _copy.Height != height)
            {
                Release();
                _copy = new RenderTarget(width, height);
            }
            _copy.Begin(display.ClearColor);
            target.ShowOpaque(new Rect(0, 0, width, height));
            _copy.End();
            _copied = true;
            Copies++;
        }
        _copy.ShowOpaque(new Rect(x, y, width, height));
    }

    private void Release()
    {
        if (_copy is { IsValid: true })
            _copy.Dispose();
        _copy = null;
    }

    public void Dispose() => Release();
}
