using System.Collections.Concurrent;
using System.Net;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// The content store's files (current minimal form): pictures fetched from the bucket's "content/" address by
/// path, the current language's first, then the fallback language's, then without the suffix; kept in memory.
/// </summary>
public sealed class AppS3Files : IPictureSource
{
    /// <summary>The largest stored picture accepted, in bytes.</summary>
    public const int MaxFileBytes = 8 * 1024 * 1024;

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    private readonly Uri _content;
    private readonly ConcurrentDictionary<string, Task<Sprite?>> _memory = new(StringComparer.Ordinal);

    /// <summary>A store whose files are under <paramref name="contentAddress"/> (the "content/" address of the bucket).</summary>
    public AppS3Files(Uri contentAddress)
    {
        ArgumentNullException.ThrowIfNull(contentAddress);
        if (contentAddress.Scheme != Uri.UriSchemeHttp && contentAddress.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("the content store is reached over http or https", nameof(contentAddress));
        _content = contentAddress.AbsoluteUri.EndsWith('/') ? contentAddress : new Uri(contentAddress.AbsoluteUri + "/");
    }

    public enum FileTypes
    {
        PNG = 0,
        MP4 = 1,
    }

    /// <summary>Makes this store the device's picture source.</summary>
    public void Install() => DownloadableImage.PictureSource = this;

    /// <summary>The bucket's path prefix.</summary>
    public static string Prefix(DownloadableImage.S3Bucket bucket) => bucket switch
    {
        DownloadableImage.S3Bucket.Games => "games/",
        DownloadableImage.S3Bucket.Categories => "categories/",
        _ => "assets/",
    };

    /// <summary>The paths tried for a file, in order (a folder gives language paths; none gives the plain path).</summary>
    public static IReadOnlyList<string> Candidates(DownloadableImage.S3Bucket bucket, string? folder, string fileName, string? suffix, FileTypes type)
    {
        var extension = type == FileTypes.MP4 ? ".mp4" : ".png";
        var prefix = Prefix(bucket);
        if (string.IsNullOrEmpty(folder))
            return [prefix + fileName + suffix + extension];
        var current = AppLocalization.CurrentLanguage.GetId();
        var fallback = AppLocalization.kFallbackLanguageEnum.GetId();
        var paths = new List<string> { prefix + folder + "/" + current + "/" + fileName + suffix + extension };
        paths.Add(prefix + folder + "/" + fallback + "/" + fileName + suffix + extension);
        if (!string.IsNullOrEmpty(suffix))
            paths.Add(prefix + folder + "/" + fallback + "/" + fileName + extension);
        return paths.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>The first stored picture of the candidate paths, or null.</summary>
    public async Task<Sprite?> LoadAsset(DownloadableImage.S3Bucket bucket, string? folder, string fileName, string? suffix, FileTypes type = FileTypes.PNG)
    {
        if (type != FileTypes.PNG)
            return null;
        foreach (var path in Candidates(bucket, folder, fileName, suffix, type))
        {
            var load = _memory.GetOrAdd(path, Fetch);
            try
            {
                if (await load is { } found)
                    return found;
            }
            catch
            {
                // A failed fetch is not kept: the next request tries again.
                _memory.TryRemove(new KeyValuePair<string, Task<Sprite?>>(path, load));
                throw;
            }
        }
        return null;
    }

    public Task<Sprite?> LoadPicture(DownloadableImage.S3Bucket bucket, string assetName) => LoadAsset(bucket, null, assetName, null);

    /// <summary>A game's picture: "icon", "thumbnail" or "highlight" with the variation's suffix, the small one first on low quality.</summary>
    public async Task<Sprite?> LoadGamePicture(GameInfo game, DownloadableImage.GameAssetType type, DownloadableImage.Variation variation)
    {
        var kind = type.ToString().ToLowerInvariant();
        var suffixes = new List<string>();
        if (AppQuality.GetDeviceQuality() == QualityEnum.Low)
            suffixes.Add("_small");
        if (DownloadableImage.GetVariationSuffix(variation) is { } suffix)
            suffixes.Add(suffix);
        suffixes.Add("");
        foreach (var tried in suffixes.Distinct(StringComparer.Ordinal))
        {
            if (await LoadAsset(DownloadableImage.S3Bucket.Games, game.Id, kind, tried) is { } found)
                return found;
        }
        return null;
    }

    private async Task<Sprite?> Fetch(string path)
    {
        var uri = new Uri(_content, string.Join('/', path.Split('/').Select(Uri.EscapeDataString)));
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
        if (response.StatusCode == HttpStatusCode.NotFound)
            return null;
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxFileBytes)
            throw new InvalidDataException($"{path} is larger than {MaxFileBytes} bytes");
        var bytes = await response.Content.ReadAsByteArrayAsync();
        if (bytes.Length > MaxFileBytes)
            throw new InvalidDataException($"{path} is larger than {MaxFileBytes} bytes");
        return new Sprite(Texture.Decode(bytes, path));
    }
}
