using Tavlora.Engine.Loop;
using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Device;

/// <summary>Opens web addresses in the system's browser: absolute http and https addresses only.</summary>
public static class WebPages
{
    /// <summary>
    /// Opens <paramref name="address"/> when it is an absolute http or https address (in the system browser while a
    /// window is open) and raises the current loop's <see cref="Opened"/> with it; false for any other text.
    /// </summary>
    public static bool Open(string? address)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        var text = uri.AbsoluteUri;
        if (Rl.IsWindowReady())
            Rl.OpenURL(text);
        MainLoop.Current?.Item(static _ => new Listeners()).Opened?.Invoke(text);
        return true;
    }

    /// <summary>Raised on the current loop with every address opened through it.</summary>
    public static event Action<string>? Opened
    {
        add => Loop().Opened += value;
        remove => Loop().Opened -= value;
    }

    private static Listeners Loop() =>
        (MainLoop.Current ?? throw new InvalidOperationException("No main loop is current.")).Item(static _ => new Listeners());

    private sealed class Listeners
    {
        public Action<string>? Opened;
    }
}
