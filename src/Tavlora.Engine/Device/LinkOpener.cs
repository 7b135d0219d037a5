using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Device;

/// <summary>
/// Opens web links for one device (one per main loop). Only absolute http and https links open; anything else
/// is refused. On the desktop a link is reported in the log and kept in <see cref="Opened"/>, in place of a browser.
/// </summary>
public sealed class LinkOpener
{
    private readonly List<Uri> _opened = [];

    /// <summary>The link opener of the calling code's device.</summary>
    public static LinkOpener Current =>
        MainLoop.Current is { } loop ? loop.Item(static _ => new LinkOpener()) : DetachedItems.Current.Item(static () => new LinkOpener());

    /// <summary>The links opened so far, oldest first.</summary>
    public IReadOnlyList<Uri> Opened => _opened;

    /// <summary>Opens <paramref name="url"/>; false (with a warning) when it is no absolute http or https link.</summary>
    public bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("Refused to open a link that is not http or https");
            return false;
        }
        _opened.Add(uri);
        Log.Info($"Opened link {uri.GetLeftPart(UriPartial.Path)}");
        return true;
    }
}
