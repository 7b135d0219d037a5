using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>What the ads provider needs of an ad network's client.</summary>
public interface IAdNetwork
{
    /// <summary>Initialises the network; the callback receives whether an adapter is ready.</summary>
    void Initialize(Action<bool> initialized);

    /// <summary>Loads an ad of the unit; the callback receives the ad, or none with an error text.</summary>
    void Load(string adUnitId, bool rewarded, IReadOnlyDictionary<string, string> extras, Action<INetworkAd?, string?> loaded);
}

/// <summary>An ad the network delivered.</summary>
public interface INetworkAd
{
    string AdUnitId { get; }

    bool CanShow { get; }

    /// <summary>The ad paid (value in micros, currency code).</summary>
    event Action<long, string>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? FullScreenContentClosed;

    /// <summary>The ad could not open full screen (the error's text).</summary>
    event Action<string>? FullScreenContentFailed;

    /// <summary>The user earned the reward of a rewarded ad.</summary>
    event Action? RewardEarned;

    void Show();

    void Destroy();
}

/// <summary>
/// The ad network of this device: no money and no third party. An ad plays on the phone's overlay for its length (a
/// cover with the seconds left and a close button) and earns its reward only at its end; the player may close it early.
/// What it shows is a house ad: one of the catalogue's games, its picture and its name, a different one each time. The device settings "ads.seconds" (length,
/// default 5), "ads.fill" (1 fills, 0 never does) and "ads.failures" (that many next shows fail to open) script it.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    public const string SecondsKey = "ads.seconds";
    public const string FillKey = "ads.fill";
    public const string FailuresKey = "ads.failures";

    /// <summary>The sorting order of the ad's cover on the overlay panel: above every other overlay.</summary>
    public const int CoverSortingOrder = 9900;

    /// <summary>The ad playing now, or none.</summary>
    public LocalAd? Playing { get; internal set; }

    /// <summary>The panel ads play on (the phone's overlay by default); none plays them without a cover.</summary>
    public Func<Panel?> Overlay { get; set; } = static () => AppCore.Phone?.OverlayPanel;

    /// <summary>Raised when an ad starts playing, for whatever draws it.</summary>
    public event Action<LocalAd>? Started;

    /// <summary>The picture of a game the house ad shows (its thumbnail by default); none leaves the name alone.</summary>
    public Func<GameInfo, Task<Sprite?>> GamePicture { get; set; } =
        static game => DownloadableImage.LoadGameSprite(game, DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.Variation.Medium);

    private int _houseAds;

    /// <summary>
    /// The game the next house ad shows: the catalogue's visible games in turn, leaving out the room's own game while
    /// there is another; none without a catalogue.
    /// </summary>
    public GameInfo? NextHouseGame()
    {
        var games = AppGames.HasInstance ? AppGames.VisibleGames.ToList() : [];
        var playing = AppRoom.HasInstance ? AppRoom.Instance.gameSetup.gameId : null;
        if (games.Count > 1)
            games.RemoveAll(g => string.Equals(g.id, playing, StringComparison.Ordinal));
        if (games.Count == 0)
            return null;
        return games[_houseAds++ % games.Count];
    }

    /// <inheritdoc />
    public void Initialize(Action<bool> initialized) => initialized(true);

    /// <inheritdoc />
    public void Load(string adUnitId, bool rewarded, IReadOnlyDictionary<string, string> extras, Action<INetworkAd?, string?> loaded)
    {
        if (PlayerPrefsService.Store.GetInt(FillKey, 1) == 0)
        {
            loaded(null, "No fill");
            return;
        }
        var seconds = Math.Max(0, PlayerPrefsService.Store.GetInt(SecondsKey, 5));
        loaded(new LocalAd(this, adUnitId, rewarded, seconds, MainLoop.Current), null);
    }

    internal void RaiseStarted(LocalAd ad) => Started?.Invoke(ad);
}

/// <summary>An ad of the local network.</summary>
public sealed class LocalAd(LocalAdNetwork network, string adUnitId, bool rewarded, int seconds, MainLoop? loop) : INetworkAd
{
    private readonly CancellationTokenSource _closed = new();
    private bool _used;

    public string AdUnitId { get; } = adUnitId;
    public bool Rewarded { get; } = rewarded;
    public int Seconds { get; } = seconds;
    public bool CanShow => !_used && loop != null;

    /// <summary>Never raised: the local network takes no money.</summary>
    public event Action<long, string>? Paid
    {
        add { }
        remove { }
    }

    public event Action? ImpressionRecorded;
    public event Action? Clicked;
    public event Action? FullScreenContentClosed;
    public event Action<string>? FullScreenContentFailed;
    public event Action? RewardEarned;

    /// <inheritdoc />
    public void Show()
    {
        var failures = PlayerPrefsService.Store.GetInt(LocalAdNetwork.FailuresKey, 0);
        if (failures > 0 || !CanShow || network.Playing != null)
        {
            if (failures > 0)
                PlayerPrefsService.Store.SetInt(LocalAdNetwork.FailuresKey, failures - 1);
            FullScreenContentFailed?.Invoke(network.Playing != null ? "Another ad is playing" : "The ad could not be opened");
            return;
        }
        _used = true;
        network.Playing = this;
        network.RaiseStarted(this);
        ImpressionRecorded?.Invoke();
        _ = Play();
    }

    /// <summary>The player closes the ad now (before its end the reward is not earned).</summary>
    public void Close() => _closed.Cancel();

    /// <summary>The player clicks the ad.</summary>
    public void Click() => Clicked?.Invoke();

    /// <summary>The ad's cover while it plays, or none.</summary>
    public Document? Cover { get; private set; }

    private async Task Play()
    {
        var earned = false;
        var panel = network.Overlay();
        Label? countdown = null;
        if (panel != null)
        {
            (Cover, countdown) = MakeCover();
            panel.Add(Cover);
        }
        try
        {
            for (var left = Seconds; left > 0; left--)
            {
                if (countdown != null)
                    countdown.Text = left.ToString(CultureInfo.InvariantCulture);
                await Awaitables.Delay(1f, true, _closed.Token, loop);
            }
            earned = true;
        }
        catch (OperationCanceledException)
        {
            // Closed early.
        }
        if (Cover != null)
            Cover.Panel?.Remove(Cover);
        Cover = null;
        network.Playing = null;
        if (earned && Rewarded)
            RewardEarned?.Invoke();
        FullScreenContentClosed?.Invoke();
    }

    /// <summary>The game the house ad shows, or none.</summary>
    public GameInfo? Game { get; private set; }

    /// <summary>The house ad's picture of <see cref="Game"/> (empty until it has loaded).</summary>
    public ImageElement? Picture { get; private set; }

    /// <summary>The house ad's name of <see cref="Game"/>.</summary>
    public Label? GameName { get; private set; }

    private (Document Cover, Label Countdown) MakeCover()
    {
        var cover = new Document("ad") { SortingOrder = LocalAdNetwork.CoverSortingOrder };
        var root = cover.Root;
        root.PickingMode = PickingMode.Position;
        root.Style.Left = 0;
        root.Style.Top = 0;
        root.Style.Width = Length.Percent(100);
        root.Style.Height = Length.Percent(100);
        root.Style.BackgroundColor = new Color(0.05f, 0.05f, 0.08f, 0.96f);
        root.Style.AlignItems = Align.Center;
        root.Style.JustifyContent = Align.Center;
        var title = new Label(new LocalizedString(Rewarded ? "ad_cover_rewarded" : "ad_cover").value, "ad-title");
        root.Add(title);
        // The house ad: a game of the catalogue, its picture over its name.
        Game = network.NextHouseGame();
        if (Game != null)
        {
            Picture = new ImageElement(null, "ad-picture");
            Picture.Style.Width = 300f;
            Picture.Style.Height = 200f;
            Picture.Style.MarginTop = 16f;
            Picture.Style.ImageScaleMode = ScaleMode.ScaleToFit;
            root.Add(Picture);
            ShowPicture(Picture, Game).LogAndForget();
            GameName = new Label(Game.nickName.value, "ad-game");
            GameName.Style.FontSize = 28f;
            GameName.Style.MarginTop = 12f;
            GameName.Style.Color = Color.White;
            root.Add(GameName);
        }
        var countdown = new Label("", "ad-countdown");
        countdown.Style.MarginTop = 16f;
        var close = new ButtonElement(new LocalizedString("close").value, "ad-close");
        close.Style.MarginTop = 16f;
        close.Pressed += Close;
        foreach (var label in new[] { title, countdown, close })
            label.Style.Color = Color.White;
        root.Add(countdown);
        root.Add(close);
        return (cover, countdown);
    }

    private async Task ShowPicture(ImageElement picture, GameInfo game)
    {
        var sprite = await network.GamePicture(game);
        if (ReferenceEquals(Picture, picture))
            picture.Sprite = sprite;
    }

    /// <inheritdoc />
    public void Destroy() => _closed.Cancel();
}
