using Newtonsoft.Json;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>A dated announcement with a title, a picture and a link; item pk "newsSpotlights", sk = start date (ISO) + "#" + title.</summary>
public sealed class NewsSpotlight : BaseCachedDb<NewsSpotlight>
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = 16 * 1024 * 1024 };

    [JsonProperty] public string? id;
    [JsonProperty] public string? image;
    [JsonProperty] public string? title;
    [JsonProperty] public string? url;
    [JsonProperty] public DateTime startDate;
    [JsonProperty] public DateTime endDate;
    [JsonProperty] public int priority;

    public override string? Id
    {
        get => id;
        set => id = value;
    }

    protected override string PkPrefix => "newsSpotlights";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => DataUtils.ToIsoString(startDate) + "#" + title;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["newsSpotlights"];

    /// <summary>
    /// Downloads the picture (http and https addresses only) and hands the decoded texture to <paramref name="callback"/>
    /// on the main loop; a failure logs "Failed to download image: " with its error and calls nothing.
    /// </summary>
    public async Task LoadTextureFromURL(Action<Texture> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var loop = MainLoop.Current;
        Texture texture;
        try
        {
            if (!Uri.TryCreate(image, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
                throw new InvalidOperationException("the picture address is not an http or https address: " + image);
            var bytes = await Http.GetByteArrayAsync(address);
            if (loop != null && !loop.IsMainThread)
                await Awaitables.SwitchToMainThread(loop);
            texture = AppFiles.ParseBytesToTexture(bytes);
        }
        catch (Exception e)
        {
            Log.Error("Failed to download image: " + e.Message);
            return;
        }
        callback(texture);
    }
}
