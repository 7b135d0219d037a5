using QRCoder;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>The addresses and identifiers that shared links carry (deployment settings; these are the defaults).</summary>
public sealed record LinkSettings
{
    /// <summary>The join page; every shared link is this address plus a query.</summary>
    public string JoinPage { get; init; } = "https://tavlora.app/join";

    /// <summary>The dynamic-link domain under which long dynamic links are built.</summary>
    public string Domain { get; init; } = "https://tavlora.page.link";

    public string AndroidPackageId { get; init; } = "app.tavlora";
    public string IosBundleId { get; init; } = "app.tavlora";
    public string AppStoreId { get; init; } = "0";

    /// <summary>The page that offers the application for download.</summary>
    public string Download { get; init; } = "https://tavlora.app/download";
}

public sealed partial class AppDeepLink
{
    /// <summary>The QR cache key of the download page's code.</summary>
    public const string kApp = "app";

    /// <summary>The side of a QR texture in pixels.</summary>
    public const int QrSize = 256;

    private readonly Dictionary<string, string> _deepLinkCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _friendLinkCache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _qrCodeCache = new(StringComparer.Ordinal);

    /// <summary>The addresses and identifiers shared links carry.</summary>
    public LinkSettings Settings { get; set; } = new();

    /// <summary>Where shared links go (the device's share sheet by default).</summary>
    public Action<string> ShareSheet { get; set; } = static link => Engine.Device.ShareSheet.Share(null, "link.png", link);

    /// <summary>The room's join link with the local user as referrer, built once per room code; the bare join page for no code.</summary>
    /// <exception cref="InvalidOperationException">There is no local user yet.</exception>
    public string GetLink(string? roomCode)
    {
        if (string.IsNullOrEmpty(roomCode))
            return GetDeepLink(Settings.JoinPage);
        if (_deepLinkCache.TryGetValue(roomCode, out var cached))
            return cached;
        var link = GetDeepLink(Settings.JoinPage + "?" + kRoomCode + "=" + Uri.EscapeDataString(roomCode) + "&" + kReferalId + "=" + Uri.EscapeDataString(RequireLocalUserId()));
        _deepLinkCache[roomCode] = link;
        return link;
    }

    /// <summary>The link that makes its opener a friend of <paramref name="userId"/>, built once per user.</summary>
    public string GetFriendLink(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        if (_friendLinkCache.TryGetValue(userId, out var cached))
            return cached;
        var link = GetDeepLink(Settings.JoinPage + "?" + kFriendId + "=" + Uri.EscapeDataString(userId));
        _friendLinkCache[userId] = link;
        return link;
    }

    /// <summary>The link that shows the game of <paramref name="gameId"/>.</summary>
    public string GetGameLink(string gameId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        return GetDeepLink(Settings.JoinPage + "?" + kGameInfo + "=" + Uri.EscapeDataString(gameId));
    }

    /// <summary>The link that records the local user as its opener's referrer.</summary>
    /// <exception cref="InvalidOperationException">There is no local user yet.</exception>
    public string GetReferalLink() => GetDeepLink(Settings.JoinPage + "?" + kReferalId + "=" + Uri.EscapeDataString(RequireLocalUserId()));

    /// <summary>The long dynamic link of <paramref name="url"/>: the target URL-encoded in its "link" parameter, with the application's ids.</summary>
    /// <exception cref="UriFormatException">The target is not an absolute address.</exception>
    public string GetDeepLink(string url)
    {
        var target = new Uri(url, UriKind.Absolute);
        var domain = Settings.Domain.TrimEnd('/');
        return new Uri(domain + "/?" + kDeepLinkWrapper + "=" + Uri.EscapeDataString(target.AbsoluteUri)
            + "&apn=" + Uri.EscapeDataString(Settings.AndroidPackageId)
            + "&ibi=" + Uri.EscapeDataString(Settings.IosBundleId)
            + "&isi=" + Uri.EscapeDataString(Settings.AppStoreId), UriKind.Absolute).AbsoluteUri;
    }

    /// <summary>Hands the link, and only the link, to the share sheet.</summary>
    public void OpenShareLinkPopup(string link) => ShareSheet(link);

    /// <summary>Shares the current room's join link (and tells analytics).</summary>
    public void ShareRoom()
    {
        var room = AppRoom.Instance;
        AppAnalytics.SharedLink(room.gameId, room.Lobby.Users.Count);
        OpenShareLinkPopup(GetLink(room.Lobby.roomCode));
    }

    /// <summary>Shares the download page's address as it is.</summary>
    public void ShareApp() => OpenShareLinkPopup(Settings.Download);

    /// <summary>Shares the local user's referral link.</summary>
    public void ShareReferal() => OpenShareLinkPopup(GetReferalLink());

    /// <summary>Shares the local user's friend link.</summary>
    public void ShareFriendLink() => OpenShareLinkPopup(GetFriendLink(RequireLocalUserId()));

    /// <summary>Shares the link of a game.</summary>
    public void ShareGameLink(string gameId) => OpenShareLinkPopup(GetGameLink(gameId));

    /// <summary>The QR code of the room's join link, made once per code; none for no code.</summary>
    public Sprite? GetQRCodeForRoom(string? roomCode) =>
        roomCode == null ? null : CachedQr(roomCode, () => GetLink(roomCode));

    /// <summary>The QR code of the download page.</summary>
    public Sprite GetQRCodeForApp() => CachedQr(kApp, () => Settings.Download);

    /// <summary>The QR code of a user's friend link.</summary>
    public Sprite GetQRCodeForUser(string userId) => CachedQr(userId, () => GetFriendLink(userId));

    private Sprite CachedQr(string key, Func<string> text)
    {
        if (_qrCodeCache.TryGetValue(key, out var cached))
            return cached;
        var sprite = GetQRCodeSprite(text());
        _qrCodeCache[key] = sprite;
        return sprite;
    }

    /// <summary>A QR code of the text as an image: the 256-pixel texture without its outer 5 %, pivot at the centre.</summary>
    public static Sprite GetQRCodeSprite(string text)
    {
        var texture = generateQR(text);
        var inset = Math.Min(texture.Width, texture.Height) * 0.05f;
        return new Sprite(texture, new Rect(inset, inset, texture.Width - (2 * inset), texture.Height - (2 * inset)), name: "qr") { Pivot = new(0.5f, 0.5f) };
    }

    private static Texture generateQR(string text)
    {
        var texture = Texture.FromPixels("qr", QrSize, QrSize, Encode(text, QrSize, QrSize));
        texture.PointFiltered = true;
        return texture;
    }

    /// <summary>
    /// The QR code of the text as width × height colours, row by row from the top: black modules on white, each module
    /// a whole number of pixels, the code (with its four-module quiet zone) centred.
    /// </summary>
    public static Color[] Encode(string text, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.L);
        var matrix = data.ModuleMatrix;
        var modules = matrix.Count;
        var scale = Math.Max(1, Math.Min(width, height) / modules);
        var left = (width - (modules * scale)) / 2;
        var top = (height - (modules * scale)) / 2;
        var pixels = new Color[width * height];
        Array.Fill(pixels, Color.White);
        for (var row = 0; row < modules; row++)
        {
            var bits = matrix[row];
            for (var column = 0; column < modules; column++)
            {
                if (!bits[column])
                    continue;
                for (var y = top + (row * scale); y < top + ((row + 1) * scale); y++)
                {
                    if (y < 0 || y >= height)
                        continue;
                    for (var x = left + (column * scale); x < left + ((column + 1) * scale); x++)
                    {
                        if (x >= 0 && x < width)
                            pixels[(y * width) + x] = Color.Black;
                    }
                }
            }
        }
        return pixels;
    }

    private string RequireLocalUserId() =>
        Services.LocalUserId() ?? throw new InvalidOperationException("There is no local user yet to put in the link.");
}
