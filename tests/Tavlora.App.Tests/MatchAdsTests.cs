/*
 * Plays one short match between two headless devices in the same room and follows the host's ads
 * from first request to screen. The host's first ad provider is given a recording wrapper around
 * the local network, whose two lists of unit ids are what the test waits on and asserts against.
 * The order of steps carries the meaning: the after-match ad must load during play, stay unseen
 * through the results, and start once the host leaves them. The drawn phone is then checked by
 * pixel colours and by reading the ad's name, before the lobby brings the next load.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>The ads around a match played by the application's own devices, on the local ad network, the house ad drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchAdsTests
{
    /// <summary>
    /// Names the game both when each device builds its graph and when the match is started, so the
    /// two uses must agree.
    /// </summary>
    private const string GameId = "adsgame";

    /// <summary>The local network, noting every ad unit asked for and every ad that starts playing.</summary>
    private sealed class WatchedNetwork : IAdNetwork
    {
        /// <summary>
        /// Does the real loading and playing; the wrapper notes and forwards, so the ads behave as
        /// they would without it.
        /// </summary>
        private readonly LocalAdNetwork _local = new();

        public WatchedNetwork() => _local.Started += ad => Started.Add(ad.AdUnitId);

        public List<string> Loads { get; } = [];

        public List<string> Started { get; } = [];

        public LocalAd? Playing => _local.Playing;

        public void Initialize(Action<bool> initialized) => _local.Initialize(initialized);

        public void Load(string adUnitId, bool rewarded, IReadOnlyDictionary<string, string> extras, Action<INetworkAd?, string?> loaded)
        {
            // Noted before forwarding, so a request counts even while its answer is pending or if
            // it fails.
            Loads.Add(adUnitId);
            _local.Load(adUnitId, rewarded, extras, loaded);
        }
    }

    [Fact]
    public async Task The_after_match_interstitial_is_loaded_while_the_room_plays_and_shown_on_the_way_back_to_the_lobby_where_the_next_one_is_preloaded()
    {
        Assert.True(Tavlora.Testing.DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The devices are headless; the window gives the thread the drawing context the host's phone is drawn with.
        using var window = new Tavlora.Engine.Hosting.WindowHost(new Tavlora.Engine.Hosting.WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0, Title = "ads" });
        // Declared after the window and therefore disposed before it, while the drawing context
        // still exists.
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", () => ShellGame.Taps(GameId, "Board#First"));
        var guest = shell.Add("guest", () => ShellGame.Taps(GameId, "Board#First"));
        shell.MeetInRoom(host, guest);
        var network = new WatchedNetwork();
        // Runs on the host, whose network and configuration are changed before the match starts.
        // The cool-down is returned from another LoadOrCreateServerConfig call, so the assertion
        // checks what later callers get and not the object just edited.
        var cooldown = host.On(() =>
        {
            ((AppGoogleAdMob)AppAds.Instance.adsProviders[0]).Network = network;
            // A server configuration with no cool-down (set once the device's start has read the server's own): the
            // timer loads the after-match ad as the match starts.
            var config = AppConfig.LoadOrCreateServerConfig();
            config.adsConfig.interstitialAdCooldownInSeconds = 0;
            config.OverrideLocalSave();
            PlayerPrefsService.Store.SetInt(LocalAdNetwork.SecondsKey, 1);
            return AppConfig.LoadOrCreateServerConfig().adsConfig.interstitialAdCooldownInSeconds;
        });
        Assert.Equal(0, cooldown);
        shell.StartMatch(host, guest, GameId);
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable");
        try
        {
            shell.StepUntil(() => network.Loads.Contains("local/after-match"), "the after-match ad loaded during the match");
        }
        catch (TimeoutException e)
        {
            // A bare timeout would not tell which condition held the load back, so the host's ad
            // and room state is added and the first exception kept as the inner one.
            throw new TimeoutException(e.Message + ": " + host.On(() => "cool-down " + AppConfig.LoadOrCreateServerConfig().adsConfig.interstitialAdCooldownInSeconds
                + ", provider loaded " + AppAds.Instance.adsProviders[0].isLoadedSuccessfully + ", interstitials allowed " + AppAds.Instance.CanShowInterstitialAds
                + ", room " + AppRoom.Instance.roomState + ", loads " + string.Join(" ", network.Loads)), e);
        }
        // Together with the room state below, this shows that the load came during play and that
        // loading alone starts nothing.
        Assert.Empty(network.Started);
        Assert.Equal(RoomState.Playing, host.On(() => AppRoom.Instance.roomState));

        // The game was built with this single action, so one tap from the host is enough to finish
        // the match.
        host.Harness.Run(() => AppRoom.Instance.gameRPCHandler!.SendPlayerAction("Board#First", new GameRpcData { playerId = AppLocal.Instance.LocalPlayer!.id }));
        shell.StepUntil(() =>
        {
            host.TapEndScreens();
            guest.TapEndScreens();
            return host.On(() => AppCore.Phone?.GetTopView() is GameResults);
        }, "the results");
        // Reaching the results must not start the ad; leaving them does.
        Assert.Empty(network.Started);
        host.Harness.Run(() => ((GameUIResults)AppCore.Phone!.GetTopView()!.view!).GoBackToLobby());
        shell.StepUntil(() => network.Started.Count > 0, "the after-match ad playing");
        Assert.Equal(["local/after-match"], network.Started);
        // The ad is a house ad: a game of the catalogue, its picture drawn over its name, on the host's phone.
        shell.StepUntil(() => host.On(() => network.Playing is { Picture.Sprite: not null, GameName: not null }), "the house ad's picture");
        // Positions and pixels are taken in one call on the host, so the rectangles belong to the
        // frame that is read.
        var (name, picture, words, pixels) = host.On(() =>
        {
            var ad = network.Playing!;
            // Layout units to phone pixels: with a panel 400 wide on a phone 800 wide the scale is
            // 2, and an element at x 10, width 50, is read at x 20, width 100.
            var scale = host.Displays.Phone.Width / ad.Cover!.Panel!.Root.Layout.Width;
            Tavlora.Engine.Graphics.Rect Pixels(Tavlora.Engine.Graphics.Rect r) => new(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            return (ad.Game!.nickName.value, Pixels(ad.Picture!.worldBound), Pixels(ad.GameName!.worldBound), host.Displays.DrawNow(host.Displays.Phone));
        });
        Assert.Contains(name, host.On(() => AppGames.VisibleGames.Select(g => g.nickName.value).ToList()));
        // Samples each fourth pixel both ways, so a 100 by 100 picture gives 625 samples. A flat
        // fill would give a single colour; colours sharing a hash merge, which can only lower the
        // count.
        var colours = new HashSet<int>();
        for (var y = (int)picture.Y; y < (int)picture.Bottom; y += 4)
        {
            for (var x = (int)picture.X; x < (int)picture.Right; x += 4)
                colours.Add(pixels[x, y].GetHashCode());
        }
        Assert.True(colours.Count > 12, "the house ad's picture at " + picture + " draws " + colours.Count + " colours");
        // Widens the name's rectangle by 6 pixels on each side, hence 12 on width and height, so
        // that letters at its edge are not cut.
        var read = Tavlora.Testing.ScreenText.ReadLine(pixels, new Tavlora.Engine.Graphics.Rect(words.X - 6, words.Y - 6, words.Width + 12, words.Height + 12), 2);
        Assert.True(Tavlora.Testing.ScreenText.Holds(read, name), "the house ad's name reads \"" + read + "\", not " + name);
        // The after-match unit was requested just once over the whole match and the return.
        Assert.Equal(1, network.Loads.Count(l => l == "local/after-match"));
        shell.StepUntil(() => host.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true } && AppRoom.Instance.roomState == RoomState.OnLobby),
            "the host in the lobby after the ad");
        // On the way back the interstitial before the next match starts loading.
        shell.StepUntil(() => network.Loads.Contains("local/before-match"), "the before-match interstitial loading");
    }
}
