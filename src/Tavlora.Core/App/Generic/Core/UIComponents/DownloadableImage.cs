using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>Where the pictures of <see cref="DownloadableImage"/> come from (the content store installs itself as one).</summary>
public interface IPictureSource
{
    /// <summary>A game's picture of a kind in a size variation, or null when none is stored.</summary>
    Task<Sprite?> LoadGamePicture(GameInfo game, DownloadableImage.GameAssetType type, DownloadableImage.Variation variation);

    /// <summary>A stored picture of a bucket, or null when none is stored.</summary>
    Task<Sprite?> LoadPicture(DownloadableImage.S3Bucket bucket, string assetName);
}

/// <summary>
/// An image of pictures not part of the install: a game's stored picture, a bucket's picture, any sprite task, or a
/// web picture fetched without caching. While empty it carries "empty" and turns a dice. Only the latest request
/// decides the picture.
/// </summary>
public class DownloadableImage : RuntimeVisualElement
{
    public const string FailedToDownloadMessage = "Failed to download image: ";

    /// <summary>The largest web picture accepted, in bytes.</summary>
    public const int MaxDownloadBytes = 8 * 1024 * 1024;

    /// <summary>How long a web picture may take.</summary>
    public static readonly TimeSpan DownloadTimeout = TimeSpan.FromSeconds(20);

    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    public float animSpeed = 1f;
    public string url = "";
    public int diceXPerc = 50;
    public int diceYPerc = 50;
    public float diceScale = 1f;

    private Texture? texture;
    private Sprite? sprite;
    private VisualElement? bg;
    private VisualElement? dice;
    private ScheduledItem? diceRotationSchedule;
    private string? assetName;
    private GameInfo? game;
    private S3Bucket bucket;
    private GameAssetType gameAssetType;
    private int requestNumber;
    private Action? languageHandler;

    public enum GameAssetType
    {
        Icon = 0,
        Thumbnail = 1,
        Highlight = 2,
    }

    public enum Variation
    {
        None = 0,
        Small = 1,
        Medium = 2,
        Big = 3,
    }

    public enum S3Bucket
    {
        Games = 0,
        Categories = 1,
        Assets = 2,
    }

    public override string? MarkupPath => "App/Generic/Core/UIComponents/DownloadableImage";

    /// <summary>Raised with the picture each time one is applied.</summary>
    public EventTrigger<Sprite> OnSetImage { get; } = new();

    /// <summary>This device's picture source (none until the content store installs one).</summary>
    public static IPictureSource? PictureSource
    {
        get => AppDevice.Current.Scoped<SourceHolder>().Source;
        set => AppDevice.Current.Scoped<SourceHolder>().Source = value;
    }

    public Texture? Texture => texture;

    public Sprite? Sprite => sprite;

    /// <summary>The picture on "bg" (the last applied).</summary>
    public Sprite? Shown { get; private set; }

    public bool IsEmpty => texture == null && sprite == null;

    /// <summary>"_small", "" (medium) or "_big"; none for no variation.</summary>
    public static string? GetVariationSuffix(Variation variation) => variation switch
    {
        Variation.Small => "_small",
        Variation.Medium => "",
        Variation.Big => "_big",
        _ => null,
    };

    public static async Task<Sprite?> LoadGameSprite(GameInfo? game, GameAssetType type, Variation variation)
    {
        if (game == null || type is < GameAssetType.Icon or > GameAssetType.Highlight || PictureSource is not { } source)
            return null;
        return await source.LoadGamePicture(game, type, variation);
    }

    public Task SetS3GameAsset(GameInfo game, GameAssetType type, Variation variation)
    {
        if (ReferenceEquals(game, this.game) && type == gameAssetType && assetName == null)
            return Task.CompletedTask;
        this.game = game;
        assetName = null;
        gameAssetType = type;
        return SetSpriteFromAsyncTask(LoadGameSprite(game, type, variation));
    }

    public Task SetS3CustomAsset(string name, S3Bucket fromBucket)
    {
        if (string.Equals(name, assetName, StringComparison.Ordinal) && fromBucket == bucket)
            return Task.CompletedTask;
        assetName = name;
        bucket = fromBucket;
        game = null;
        return SetSpriteFromAsyncTask(LoadCustom(name, fromBucket));
    }

    /// <summary>Shows the task's sprite once it completes, unless a later request came first.</summary>
    public async Task SetSpriteFromAsyncTask(Task<Sprite?> task)
    {
        var request = ++requestNumber;
        sprite = null;
        texture = null;
        SetAsDirty();
        var result = await task;
        if (request != requestNumber)
            return;
        sprite = result;
        SetAsDirty();
    }

    /// <summary>Fetches a picture from a web address (http or https, bounded in size and time), without caching.</summary>
    public async Task SetCustomURLWithNoCache(string address)
    {
        var request = ++requestNumber;
        texture = null;
        sprite = null;
        SetAsDirty();
        try
        {
            var downloaded = await Download(address);
            if (request == requestNumber)
                texture = downloaded;
        }
        catch (Exception exception) when (exception is HttpRequestException or InvalidDataException or TaskCanceledException or UriFormatException
                                              or InvalidOperationException)
        {
            Log.Error(FailedToDownloadMessage + exception.Message);
        }
        SetAsDirty();
    }

    public void SetTexture(Texture? value)
    {
        ++requestNumber;
        texture = value;
        sprite = null;
        SetAsDirty();
    }

    public void SetSprite(Sprite? value)
    {
        ++requestNumber;
        sprite = value;
        texture = null;
        SetAsDirty();
    }

    /// <summary>Loads the shown picture again (the store keeps pictures per language).</summary>
    public void UpdateGameAsset()
    {
        if (string.IsNullOrEmpty(assetName))
        {
            if (game != null)
                SetSpriteFromAsyncTask(LoadGameSprite(game, gameAssetType, Variation.None)).LogAndForget();
            return;
        }
        SetSpriteFromAsyncTask(LoadCustom(assetName, bucket)).LogAndForget();
    }

    /// <summary>Starts or stops the turning dice.</summary>
    public void EnableDownloadEffect(bool enabled)
    {
        if (diceRotationSchedule != null && !enabled)
        {
            diceRotationSchedule.Pause();
            diceRotationSchedule = null;
        }
        else if (diceRotationSchedule == null && enabled && dice != null)
        {
            var turning = dice;
            diceRotationSchedule = schedule.Execute(() => turning.Style.Rotate = turning.ResolvedStyle.Rotate + 90f).StartingIn(1000).Every(1000);
        }
        if (dice != null)
            dice.Style.Display = enabled;
    }

    protected override void BindFields()
    {
        base.BindFields();
        bg = Q("bg");
        dice = Q("dice");
        languageHandler = UpdateGameAsset;
        AppLocalization.OnLocalizationUpdated += languageHandler;
    }

    protected override void UnbindFields()
    {
        if (languageHandler != null)
            AppLocalization.OnLocalizationUpdated -= languageHandler;
        languageHandler = null;
        diceRotationSchedule?.Pause();
        diceRotationSchedule = null;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        if (dice != null)
            dice.Style.Scale = diceScale;
        var picture = texture != null ? new Sprite(texture) : sprite;
        if (picture != null)
        {
            Shown = picture;
            bg?.MarkDirtyRepaint();
            OnSetImage.Trigger(picture);
        }
        EnableInClassList("empty", IsEmpty);
        EnableDownloadEffect(IsEmpty);
        if (bg is ImageElement image && picture != null)
            image.Sprite = picture;
    }

    private static Task<Sprite?> LoadCustom(string name, S3Bucket fromBucket) =>
        PictureSource is { } source ? source.LoadPicture(fromBucket, name) : Task.FromResult<Sprite?>(null);

    private static async Task<Texture> Download(string address)
    {
        var uri = new Uri(address, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            throw new InvalidOperationException($"only http and https pictures are fetched, not {uri.Scheme}");
        using var timeout = new CancellationTokenSource(DownloadTimeout);
        using var response = await Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentLength > MaxDownloadBytes)
            throw new InvalidDataException($"the picture is larger than {MaxDownloadBytes} bytes");
        await using var body = await response.Content.ReadAsStreamAsync(timeout.Token);
        using var copy = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, timeout.Token)) > 0)
        {
            if (copy.Length + read > MaxDownloadBytes)
                throw new InvalidDataException($"the picture is larger than {MaxDownloadBytes} bytes");
            copy.Write(buffer, 0, read);
        }
        var bytes = copy.ToArray();
        if (!IsImage(bytes))
            throw new InvalidDataException("the answer is no picture");
        return Texture.Decode(bytes, uri.AbsolutePath);
    }

    /// <summary>Only the signatures of png, jpeg, gif and bmp pictures are decoded.</summary>
    private static bool IsImage(byte[] b) => b is [0x89, (byte)'P', (byte)'N', (byte)'G', ..] or [0xFF, 0xD8, 0xFF, ..]
        or [(byte)'G', (byte)'I', (byte)'F', ..] or [(byte)'B', (byte)'M', ..];

    private sealed class SourceHolder
    {
        public IPictureSource? Source;
    }

    /// <summary>The image's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("DownloadableImage", static () => new DownloadableImage(),
                (nameof(animSpeed), "anim-speed"), (nameof(url), "url"), (nameof(diceXPerc), "dice-x-perc"),
                (nameof(diceYPerc), "dice-y-perc"), (nameof(diceScale), "dice-scale"));
    }
}
