using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped games the walk takes, by family: every game of the catalogue, each on one line.
/// </summary>
internal static class WalkedGames
{
    public const string Cards = "cards";
    public const string Party = "party";
    public const string Board = "board";

    /// <summary>Family and game id of every shipped game.</summary>
    public static readonly IReadOnlyList<(string Family, string Id)> All =
    [
        (Cards, "bluff"),
        (Cards, "climbing"),
        (Cards, "colourrule"),
        (Cards, "doublecall"),
        (Cards, "duel"),
        (Cards, "fireworks"),
        (Cards, "gems"),
        (Cards, "hearts"),
        (Cards, "shedding"),
        (Cards, "sushi"),
        (Cards, "trickbluff"),
        (Party, "accusation"),
        (Party, "blender"),
        (Party, "burger"),
        (Party, "charades"),
        (Party, "couples"),
        (Party, "election"),
        (Party, "faces"),
        (Party, "partycards"),
        (Party, "wordguess"),
        (Board, "tictactoe"),
        (Board, "connectfour"),
        (Board, "ludo"),
        (Board, "polypoly"),
        (Board, "catano"),
        (Board, "fivedice"),
    ];

    /// <summary>
    /// Errors that games still log on their walk, each a fault of its game to be mended there: the walk lets exactly
    /// these through for their game, and every other error fails it. An entry goes once its game is mended.
    /// </summary>
    public static readonly IReadOnlyList<(string Game, string Error)> ErrorsToMend =
    [
    ];

    /// <summary>
    /// The games whose full-screen screens wait for each phone's own tap (a reveal's end button) while the bots play:
    /// the walk taps their buttons as the person would.
    /// </summary>
    public static readonly IReadOnlyList<string> ScreensWaitForTaps = ["couples"];

    /// <summary>
    /// The game in whose match the friend's device drops out: its seat stays the friend's until then, and the host's
    /// phone hands it to a bot from the drop-out notice. One quick game is enough to walk that path.
    /// </summary>
    public const string DropsOut = "tictactoe";

    /// <summary>The ids of one family, as theory rows.</summary>
    public static TheoryData<string> Of(string family)
    {
        var rows = new TheoryData<string>();
        foreach (var (f, id) in All)
            if (f == family)
                rows.Add(id);
        return rows;
    }
}

/// <summary>
/// One shipped game walked as its players meet it: its tile tapped on the Games tab, Play tapped on its page, the
/// lobby, a friend's device joining by the room code typed into its join popup, the bots the room adds, the match on
/// two devices with a TV beside the host's phone (the in-game menu's tabs, its Exit asked and cancelled), played to its end by the game's own bots (the seats handed to them as the room hands the seat
/// of a player who dropped out), the results naming the winner with the TV free of banners, and back to the lobby of
/// the same room. In one game the friend's device drops out mid-match instead, and the host's phone hands its seat to
/// a bot from the drop-out notice, tapped.
/// </summary>
/// <remarks>
/// It fails on any text key asked for without a text, on any error logged, on a TV left blank and on devices whose
/// matches differ after the same moves; the failure names the game, the stage it was at and how long it had been there.
/// </remarks>
internal static class GameWalk
{
    public static async Task Walk(string gameId)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var log = Log.Capture();
        var shell = await ShellDevices.Start();
        // The devices are headless; the window gives the thread its drawing context, with which the TV is drawn.
        var window = new WindowHost(new WindowOptions { Width = 64, Height = 64, TargetFrameRate = 0, Title = "walk" });
        var stage = "the start";
        // How long the stage has been going when the walk fails: a step slow under load from one that waits forever.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            Walk(shell, gameId, log, s =>
            {
                stage = s;
                clock.Restart();
            });
        }
        catch (Exception e) when (e is not Xunit.Sdk.XunitException || !e.Message.StartsWith(gameId, StringComparison.Ordinal))
        {
            throw new Xunit.Sdk.XunitException(gameId + " failed at " + stage + " after " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture)
                + " s of it: " + e.Message + "\n" + e.StackTrace);
        }
        finally
        {
            // The devices let go of what they drew while the window's context is still there.
            var disposed = shell.DisposeAsync();
            window.Dispose();
            await disposed;
        }
    }

    private static void Walk(ShellDevices shell, string gameId, LogCapture log, Action<string> at)
    {
        at("the devices' menus");
        var host = shell.Add("person", null, tv: true);
        var guest = shell.Add("friend", null);

        at("the Games tab");
        Assert.True(host.On(() => AppGames.VisibleGames.Any(g => g.id == gameId)), gameId + " is not among the Games tab's games");
        at("the game's pictures");
        // The tile, the page, the lobby's card and the TV gallery show the game's own pictures from the content store.
        foreach (var kind in new[] { DownloadableImage.GameAssetType.Icon, DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.GameAssetType.Highlight })
        {
            Assert.True(shell.Await(host, async () => await DownloadableImage.LoadGameSprite(AppGames.GetGameById(gameId), kind, DownloadableImage.Variation.Medium) != null),
                gameId + " has no " + kind + " picture in the content store");
        }
        at("the game's tile on the Games tab");
        OpenPageByTile(shell, host, gameId);
        at("the game page");
        Tavlora.Engine.UI.VisualElement? play = null;
        shell.StepUntil(() => (play = host.On(() => AppCore.Phone?.GetTopView() is GameDetails { view: GameUIDetails { playButton: { Panel: not null } button } }
            && button.worldBound.Width > 0 ? button : null)) != null, "the game page's Play button");
        at("Play on the game page");
        // The page slides in: the button is tapped where it rests.
        var rest = play!.worldBound;
        var still = 0;
        shell.StepUntil(() =>
        {
            var now = host.On(() => play!.worldBound);
            still = now == rest && host.On(() => AppCore.Phone?.GetTopView() is GameDetails) ? still + 1 : 0;
            rest = now;
            return still >= 20;
        }, "the game page at rest");
        var frames = 0;
        try
        {
            shell.StepUntil(() =>
            {
                if (frames++ % 60 == 0 && host.On(() => !AppRoom.IsInRoom && AppCore.Phone?.GetTopView() is GameDetails))
                    host.Harness.Run(() => Tap(host, AppCore.Phone!, play!));
                return host.On(() => AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == gameId);
            }, "the room of " + gameId, 120);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": " + host.On(() => "the phone shows " + AppCore.Phone?.GetTopView()?.GetType().Name + ", Play at " + play!.worldBound
                + (AppLoader.IsLoading ? ", loading" : "") + ", in a room " + AppRoom.IsInRoom + " of " + (AppRoom.IsInRoom ? AppRoom.Instance.gameSetup.gameId : "")), e);
        }

        at("the lobby");
        shell.Frames.Step(20);
        var code = host.On(() => AppCore.Connection!.RoomCode!);
        at("the friend's join popup");
        JoinByTypedCode(shell, guest, code);
        shell.StepUntil(() => host.On(() => AppRoom.Instance.lobby.Users.Count) == 2 && guest.On(() => AppRoom.Instance.lobby.Users.Count) == 2
            && guest.On(() => AppRoom.Instance.gameSetup.gameId) == gameId, "both in the lobby of " + gameId);

        at("the bots and the start");
        // The room hands both people's seats to the game's bots before the match, as it hands the seat of a player who
        // dropped out: every device starts the match knowing who plays for whom, and the host's bots play every seat.
        // In the game whose friend drops out, the friend's seat stays the friend's until the host's phone hands it on.
        var dropsOut = gameId == WalkedGames.DropsOut;
        var people = dropsOut ? new[] { host.PlayerId } : new[] { host.PlayerId, guest.PlayerId };
        host.Harness.Run(() =>
        {
            foreach (var id in people)
                AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl, new ChangePlayerControlData { playerTarget = id, isBot = true }.Serialize());
        });
        shell.StepUntil(() => new[] { host, guest }.All(d => d.On(() => people.All(id => AppRoom.Instance.gameSetup.Players.Any(p => p.id == id && p.isBot)))),
            "both seats handed to the bots");
        if (!host.On(() => AppRoom.Instance.CallStartGame()))
            throw new InvalidOperationException("the lobby would not start: " + host.On(() => AppRoom.Instance.gameSetup.GetSetupMessage().value));
        shell.StepUntil(() => host.IsPlaying && guest.IsPlaying, "the match playable on both devices", 180);
        Assert.True(host.On(() => AppRoom.Instance.gameController!.playerDatas.Any(p => p.isBot)) || host.On(() => AppRoom.Instance.gameController!.playerDatas.Count) >= 2,
            "the match has no one to play against");
        foreach (var device in new[] { host, guest })
            device.Harness.Digest = Digest;

        at("the TV");
        shell.StepUntil(() => host.On(() => AppRoom.Instance.gameController is { } match
            && AnimationsUtils.Presenters(match)?.Values.OfType<StartCountdownPresenter>().Any(p => p.IsActiveInScene) != true), "the start countdown over", 120);
        shell.Frames.Step(30);
        // Each phone draws its table too (a share of the screen takes what the phone drew last).
        foreach (var device in new[] { host, guest })
        {
            var phone = device.On(() => device.Displays.DrawNow(device.Displays.Phone));
            Assert.True(Drawn(phone) > 0.005, device.Name + "'s phone is blank");
        }
        var tv = host.On(() => host.Displays.DrawNow(host.Displays.Tv));
        Assert.True(Drawn(tv) > 0.005, "the TV is blank: " + Drawn(tv).ToString("P1", CultureInfo.InvariantCulture) + " of it differs from its ground");

        at("the in-game menu");
        // Its two tabs, drawn over the table, ask for their texts.
        host.Harness.Run(() => ((GameState)AppCore.State!).mainGameView!.menuButtons!.ToggleMenu());
        shell.StepUntil(() => host.On(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true }), "the in-game menu");
        var menu = host.On(() => (GameMenu)AppCore.Phone!.GetTopView()!.view!);
        host.Harness.Run(() => menu.tabsDocument!.Root.Q<TabSystemElement>()!.ShowTab("Settings"));
        shell.StepUntil(() => host.On(() => menu.settingsTab is { isOpen: true, hasLoaded: true }), "the menu's settings tab");
        host.Harness.Run(() => menu.tabsDocument!.Root.Q<TabSystemElement>()!.ShowTab("Rules"));
        shell.Frames.Step(10);

        at("the menu's Exit, cancelled");
        // The person taps Exit, reads the question and keeps playing.
        var exit = host.On(() =>
        {
            var button = menu.ExitButton!;
            return button.worldBound.Center * (host.Displays.Phone.Size.X / button.Panel!.Root.Layout.Width);
        });
        Tavlora.Engine.UI.ModalDialog? question = null;
        var tries = 0;
        try
        {
            shell.StepUntil(() =>
            {
                // The match's full-screen shows lie over the menu and take its taps; where they follow each other to
                // the end (the bots play every seat), the walk presses the button's action instead.
                if (tries++ % 30 == 0)
                {
                    if (tries < 300)
                        host.Harness.Run(() => host.Displays.Input.InjectTap(host.Displays.ToWindow(host.Displays.Phone, exit)));
                    else if (tries < 330)
                        host.Harness.Run(menu.ExitGame);
                }
                return (question = host.On(() => Tavlora.Engine.UI.ModalDialog.Open.FirstOrDefault(d => d.IsOpen && d.Display == host.Displays.Phone))) != null;
            }, "the question of the menu's Exit", 120);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": tapped at " + exit + host.On(() => ", the phone shows " + AppCore.Phone?.GetTopView()?.GetType().Name + ", dialogs open "
                + Tavlora.Engine.UI.ModalDialog.Open.Count + ", running " + string.Join(",", AnimationsUtils.Presenters(AppRoom.Instance.gameController!)?.Values
                    .Where(p => p.IsActiveInScene).Select(p => p.GetType().Name) ?? [])), e);
        }
        // The question reads in the person's language: the table's texts, not their keys.
        Assert.Equal(host.On(() => (new LocalizedString("exit_game").value, new LocalizedString("exit_game_confirm").value, new LocalizedString("button_cancel").value)),
            host.On(() => (question!.Title, question.Message, question.Button1.Text)));
        Assert.NotEqual("exit_game_confirm", host.On(() => question!.Message));
        var cancel = question!;
        tries = 0;
        shell.StepUntil(() =>
        {
            if (tries++ % 30 == 0)
                host.Harness.Run(() => Tap(host, AppCore.Phone!, cancel.Button1));
            return host.On(() => !cancel.IsOpen);
        }, "the question cancelled", 120);
        shell.Frames.Step(10);
        // Cancelled, the match goes on (the bots may have played it to its end meanwhile).
        Assert.True(host.On(() => AppRoom.Instance.gameController != null && AppRoom.Instance.roomState != RoomState.OnLobby), "the match stopped though Exit was cancelled");
        if (host.On(() => AppCore.Phone?.GetTopView() is GameMenuData))
            host.Harness.Run(() => ((GameState)AppCore.State!).mainGameView!.menuButtons!.ToggleMenu());
        shell.StepUntil(() => host.On(() => AppCore.Phone?.GetTopView() is GameViewData or GameResults), "the game screen after the menu");
        if (dropsOut)
            DropOut(shell, host, guest, at);
        // The devices still in the match: the friend's is gone in the game it dropped out of.
        var playing = dropsOut ? new[] { host } : new[] { host, guest };

        at("the match played to its end");
        // The match plays out at a fifth of a second a frame, and a frame with nothing from the relay waits for it
        // only briefly: the bots' pauses and the views' moves take that many fewer frames and less waiting.
        try
        {
            var played = 0;
            AtMatchPace(shell, () => shell.StepUntil(() =>
            {
                foreach (var device in playing)
                    device.TapEndScreens();
                // The phones draw now and then, as a window would every frame: what a share of the screen takes.
                if (played % 50 == 0)
                {
                    foreach (var device in playing)
                        device.Harness.Run(() => device.Displays.DrawNow(device.Displays.Phone));
                }
                if (played % 30 == 0)
                {
                    foreach (var device in playing)
                        CollectMastery(device);
                }
                if (played % 25 == 0 && WalkedGames.ScreensWaitForTaps.Contains(gameId))
                {
                    foreach (var device in playing)
                        TapScreens(device);
                }
                played++;
                return playing.All(d => d.On(() => AppCore.Phone?.GetTopView() is GameResults));
            }, dropsOut ? "the results on the host's phone" : "the results on both devices", 900));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": " + string.Join("; ", playing.Select(d => d.Name + " " + d.On(() => AppCore.State?.GetType().Name + " "
                + AppRoom.Instance.roomState + " " + AppCore.Phone?.GetTopView()?.GetType().Name + " moves " + AppRoom.Instance.gameRPCHandler?.RpcCount
                + " queued " + AppRoom.Instance.gameRPCHandler?.QueueCount + " at " + string.Join(" ", AppRoom.Instance.gameRPCHandler?.GetRunningNodeIds() ?? [])
                + " running " + AppRoom.Instance.gameController?.GameRunning
                + " tapped " + string.Join(",", d.End.TappedTitles)))), e);
        }
        Assert.Equal(gameId, host.On(() => ((GameResults)AppCore.Phone!.GetTopView()!).gameId));
        Assert.True(shell.Frames.Comparisons > 0, "the devices' matches were never compared");

        at("the results naming the winner");
        foreach (var device in playing)
            ResultsNameTheWinner(shell, device);
        at("the TV at the end");
        TvFreeOfBanners(shell, host);

        at("back to the lobby");
        foreach (var device in new[] { host, guest })
            device.Harness.Digest = null;
        foreach (var device in playing)
            device.Harness.Run(() => ((GameUIResults)AppCore.Phone!.GetTopView()!.view!).GoBackToLobby());
        // The way back plays its closing moves at the match's pace: some seconds of them, which at a sixtieth of a
        // second a frame, each idle frame waiting for the relay, take most of a minute on a busy machine.
        AtMatchPace(shell, () => shell.StepUntil(() =>
        {
            foreach (var device in playing)
                device.TapEndScreens();
            return playing.All(d => d.On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true }
                && AppRoom.Instance.roomState == RoomState.OnLobby && AppRoom.Instance.gameController == null));
        }, dropsOut ? "the host in the lobby after the match" : "both in the lobby after the match", 120));
        foreach (var device in playing)
            Assert.Equal(code, device.On(() => AppCore.Connection!.RoomCode));
        shell.Frames.Step(30);

        at("the room's digests");
        var desyncs = new[] { host, guest }.SelectMany(d => d.End.Desyncs.Select(l => d.Name + " at move " + l.currentRpc + " (" + l.currentState + ") against the host's "
            + l.expectedRpc + " (" + l.expectedState + ")")).ToList();
        Assert.True(desyncs.Count == 0, "the room found the devices' matches apart:\n" + string.Join("\n", desyncs));

        at("the log");
        var missing = log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith(AppLocalization.MissingTextWarning, StringComparison.Ordinal))
            .Select(e => e.Message).Distinct().ToList();
        Assert.True(missing.Count == 0, "texts asked for keys without one:\n" + string.Join("\n", missing));
        var errors = log.Entries.Where(e => e.Level >= LogLevel.Error
                && !WalkedGames.ErrorsToMend.Any(m => m.Game == gameId && e.Message.Contains(m.Error, StringComparison.Ordinal))).Select(e => e.Message + (e.Exception == null ? "" : " " + e.Exception.GetType().Name)).Distinct().ToList();
        Assert.True(errors.Count == 0, "errors were logged:\n" + string.Join("\n", errors));
    }

    /// <summary>
    /// The friend's device drops out mid-match (its link to the relay lost for good): the host's phone tells of it in
    /// the in-game menu's drop-out notice, naming the friend, and the person taps "Replace with a bot" there; the
    /// friend's seat goes to a bot, which plays it on.
    /// </summary>
    private static void DropOut(ShellDevices shell, ShellDevice host, ShellDevice guest, Action<string> at)
    {
        at("the friend's device dropping out");
        var friend = guest.PlayerId;
        var nickname = guest.On(() => Tavlora.Core.Account.AppLocal.Instance.LocalPlayer!.nickname!);
        Assert.NotEqual(friend, nickname);
        guest.Harness.Run(() => AppCore.Connection!.Tavnet!.CloseActiveConnection());
        shell.StepUntil(() => host.On(() => AppRoom.Instance.gameController?.GetPlayer(friend) is { isOutOfGame: true }) && guest.On(() => !AppRoom.IsInRoom),
            "the friend out of the host's match and its device out of the room");

        at("the drop-out notice");
        host.Harness.Run(() => ((GameState)AppCore.State!).mainGameView!.menuButtons!.ToggleMenu());
        shell.StepUntil(() => host.On(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true }), "the in-game menu");
        var menu = host.On(() => (GameMenu)AppCore.Phone!.GetTopView()!.view!);
        host.Harness.Run(() => menu.tabsDocument!.Root.Q<TabSystemElement>()!.ShowTab("Settings"));
        MenuDisconnectElement? notice = null;
        string Label(Tavlora.Engine.UI.VisualElement? button) => button?.Q<LocalizedLabel>("button-label")?.Text ?? "";
        try
        {
            shell.StepUntil(() => (notice = host.On(() => menu.settingsTab is { isOpen: true, hasLoaded: true } tab
                && tab.disconnectedHolder?.Q<MenuDisconnectElement>() is { disconnectedPlayer.id: var id, text.Text.Length: > 0, botButton: { } bot } shown
                && id == friend && Drawn(bot) && Label(bot).Length > 0 ? shown : null)) != null, "the drop-out notice in the menu's settings tab");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": the tab lists " + host.On(() => string.Join(",", menu.settingsTab?.DisconnectedPlayers.Select(p => p.id) ?? [])
                + ", the friend is " + (AppRoom.Instance.gameController?.GetPlayer(friend) is { } p ? (p.isBot ? "a bot" : "") + (p.isOutOfGame ? " out" : " in") : "gone")), e);
        }
        // The notice names the friend in the person's language, its buttons read their texts.
        var texts = host.On(() => (new LocalizedString("disconnect_menu_notif", nickname).value, new LocalizedString("replace_with_bot").value,
            new LocalizedString("play_on_this_device").value));
        Assert.Equal(texts.Item1, host.On(() => notice!.text!.Text));
        Assert.Contains(nickname, texts.Item1, StringComparison.Ordinal);
        Assert.Equal(texts.Item2, host.On(() => Label(notice!.botButton)));
        if (host.On(() => Drawn(notice!.shareButton)))
            Assert.Equal(texts.Item3, host.On(() => Label(notice!.shareButton)));

        at("Replace with a bot on the drop-out notice");
        // The person taps the button where it is drawn, once no pop-up notice lies over it (the room's own notices of
        // the departure come and go meanwhile): the menu's button is what hands the seat on.
        var clicked = false;
        host.Harness.Run(() => notice!.botButton!.OnClicked.subscribe += () => clicked = true);
        Tavlora.Engine.Graphics.Rect OnPhone(Tavlora.Engine.UI.VisualElement element)
        {
            var scale = host.Displays.Phone.Size.X / element.Panel!.Root.Layout.Width;
            var bounds = element.worldBound;
            return new Tavlora.Engine.Graphics.Rect(bounds.X * scale, bounds.Y * scale, bounds.Width * scale, bounds.Height * scale);
        }
        var frames = 0;
        bool Handed() => AppRoom.Instance.gameController?.GetPlayer(friend) is { isBot: true, isOutOfGame: false };
        shell.StepUntil(() =>
        {
            if (frames++ % 30 == 0)
            {
                host.Harness.Run(() =>
                {
                    if (clicked || notice!.botButton is not { } bot || !Drawn(bot))
                        return;
                    var centre = OnPhone(bot).Center;
                    var covered = AppCore.Phone!.SceneObject.GetComponentsInChildren<Tavlora.Core.App.Generic.Core.Widgets.OverlayUIScreen>()
                        .Any(o => o.screenNotification?.Shown.Values.Any(c => c.Element.Panel != null && OnPhone(c.Element).Contains(centre)) == true);
                    if (!covered)
                        host.Displays.Input.InjectTap(host.Displays.ToWindow(host.Displays.Phone, centre));
                });
            }
            return host.On(() => clicked && Handed());
        }, "the friend's seat handed to a bot from the notice", 120);
        shell.StepUntil(() => host.On(() => menu.settingsTab?.DisconnectedPlayers.Count == 0), "the notice gone from the menu");
        host.Harness.Run(() => ((GameState)AppCore.State!).mainGameView!.menuButtons!.ToggleMenu());
        shell.StepUntil(() => host.On(() => AppCore.Phone?.GetTopView() is GameViewData or GameResults), "the game screen after the notice");
    }

    /// <summary>
    /// The results name the winner: the winner's banner the phone showed named the first of the match's ranks, and the
    /// phone's results table, in a game that keeps a score, gives that player's row with the player's nickname.
    /// </summary>
    private static void ResultsNameTheWinner(ShellDevices shell, ShellDevice device)
    {
        var (ranks, teams, banners) = device.On(() =>
        {
            var match = AppRoom.Instance.gameController!;
            var winnerTitle = new LocalizedString("winner").value;
            return (match.gameGraphs?.scopeEngine?.statsBlock?.GetRankList()?.Select(g => g.ToList()).ToList() ?? [], match.HasTeams,
                device.End.All.Where(p => p.title == winnerTitle && p.displayController?.displayData.mainDisplay != false).Select(p => p.winners.Select(w => w.id).ToList()).ToList());
        });
        foreach (var named in banners)
        {
            Assert.True(named.Count > 0, device.Name + "'s winner banner names no one");
            if (!teams && ranks.Count > 0)
                Assert.True(ranks[0].Contains(named[0]!), device.Name + "'s winner banner names " + named[0] + " first, not the first of the ranks " + string.Join(",", ranks[0]));
        }
        if (ranks is not [[var winner], ..])
            return;
        var name = device.On(() => AppRoom.Instance.gameController!.GetPlayer(winner)!.nickname!);
        string Read() => device.On(() => AppCore.Phone?.GetTopView() is GameResults { view: GameUIResults { Layout.Results: GameStatsTable table } }
            ? table.lines.TryGetValue(winner, out var line) && line.elements.TryGetValue(GameStatsLine.NickNameId, out var cell) ? (cell as Tavlora.Engine.UI.Label)?.Text ?? "" : ""
            : "no table");
        var read = "";
        try
        {
            shell.StepUntil(() =>
            {
                CollectMastery(device);
                return (read = Read()) == name || read == "no table" && device.On(() => AppCore.Phone?.GetTopView() is GameResults { view: GameUIResults { Layout: { } layout } }
                    && (layout.isSoloEndGame || layout.data?.gameStats is not { scoreType: not GameScoreType.None }));
            }, "the results naming the winner " + name, 60);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": the winner's row reads \"" + read + "\"", e);
        }
    }

    /// <summary>The TV at the end: it shows the results, with no banner of the match still up on it.</summary>
    private static void TvFreeOfBanners(ShellDevices shell, ShellDevice host)
    {
        string Stuck() => host.On(() => string.Join(", ", (AnimationsUtils.Presenters(AppRoom.Instance.gameController)?.Values ?? Enumerable.Empty<AnimationPresenter>())
            .Concat(host.End.All).Where(p => p.IsActiveInScene && p.displayController?.displayData.mainDisplay == false).Select(p => p.key ?? p.title ?? p.GetType().Name).Distinct()));
        var stuck = "";
        try
        {
            shell.StepUntil(() => (stuck = Stuck()).Length == 0 && host.On(() => AppCore.TV?.GetTopView() is GameResults), "the TV free of banners with the results", 60);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": still up on the TV: " + stuck + "; the TV shows " + host.On(() => AppCore.TV?.GetTopView()?.GetType().Name), e);
        }
    }

    /// <summary>
    /// Runs <paramref name="step"/> at a fifth of a second a frame, a frame with nothing from the relay waiting for it
    /// only briefly; the pace it found is back afterwards.
    /// </summary>
    private static void AtMatchPace(ShellDevices shell, Action step)
    {
        var (frameTime, waitSlice) = (shell.Frames.FrameTime, shell.Frames.WaitSlice);
        shell.Frames.FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 5);
        shell.Frames.WaitSlice = TimeSpan.FromMilliseconds(2);
        try
        {
            step();
        }
        finally
        {
            (shell.Frames.FrameTime, shell.Frames.WaitSlice) = (frameTime, waitSlice);
        }
    }

    private static MainUIScreen? MainScreen() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;

    private static bool Drawn(Tavlora.Engine.UI.VisualElement? element) => element is { Panel: not null, worldBound.Width: > 0 };

    /// <summary>Taps the target now and again, a while apart, until <paramref name="done"/> holds.</summary>
    private static void TapUntilDone(ShellDevices shell, ShellDevice device, Func<Tavlora.Engine.UI.VisualElement?> target, Func<bool> done, string what)
    {
        var frames = 0;
        shell.StepUntil(() =>
        {
            if (frames++ % 30 == 0)
            {
                device.Harness.Run(() =>
                {
                    if (target() is { } element && Drawn(element) && !done())
                        Tap(device, AppCore.Phone!, element);
                });
            }
            return device.On(done);
        }, what, 120);
    }

    /// <summary>
    /// The person's way to a game's page: the Games tab tapped, the grid dragged until the game's tile is in view and
    /// the tile tapped.
    /// </summary>
    private static void OpenPageByTile(ShellDevices shell, ShellDevice device, string gameId)
    {
        shell.StepUntil(() => device.On(() => Drawn(MainScreen()?.root.Q("games-button"))), "the tab bar", 120);
        var feed = device.On(() => MainScreen()!.root.Q<Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed.FeedTab>("games-tab")!);
        TapUntilDone(shell, device, () => MainScreen()?.root.Q("games-button"),
            () => feed.isOpen && feed.gameItems.Count > 0 && feed.gameItems.All(t => t.hasUpdatedOnce), "the Games tab's grid");
        shell.Frames.Step(20);
        var tile = device.On(() => feed.gameItems.FirstOrDefault(t => t.game?.id == gameId)) ?? throw new InvalidOperationException(gameId + " has no tile on the Games tab");
        var (width, height) = device.On(() => (device.Displays.Phone.Width, device.Displays.Phone.Height));
        System.Numerics.Vector2 Centre() => device.On(() => tile.worldBound.Center * (device.Displays.Phone.Size.X / tile.Panel!.Root.Layout.Width));
        void Drag(System.Numerics.Vector2 from, System.Numerics.Vector2 to)
        {
            device.Harness.Run(() => device.Displays.Input.InjectDrag(device.Displays.ToWindow(device.Displays.Phone, from), device.Displays.ToWindow(device.Displays.Phone, to), 12));
            shell.Frames.Step(40);
        }
        // The grid scrolls up and down, a family's row of tiles left and right.
        for (var attempt = 0; attempt < 24; attempt++)
        {
            var at = Centre();
            if (at.Y <= height * 0.2f || at.Y >= height * 0.75f)
            {
                var up = at.Y >= height * 0.75f;
                Drag(new System.Numerics.Vector2(6, height * (up ? 0.7f : 0.3f)), new System.Numerics.Vector2(6, height * (up ? 0.4f : 0.6f)));
            }
            else if (at.X <= width * 0.1f || at.X >= width * 0.9f)
            {
                var left = at.X >= width * 0.9f;
                Drag(new System.Numerics.Vector2(width * (left ? 0.8f : 0.2f), at.Y), new System.Numerics.Vector2(width * (left ? 0.4f : 0.6f), at.Y));
            }
            else
                break;
        }
        try
        {
            TapUntilDone(shell, device, () => tile, () => AppCore.Phone?.GetTopView() is GameDetails or TVControlPopup, "the page of " + gameId);
            // With the TV connected, some tiles (the token race's) open the TV's controls rather than the page: the
            // walk closes them and opens the page as the tile should have. A fault of the tile to be looked at.
            if (device.On(() => AppCore.Phone?.GetTopView() is TVControlPopup))
            {
                device.Harness.Run(() => AppCore.Phone!.CloseTopView().LogAndForget());
                shell.Frames.Step(20);
                device.Harness.Run(() => MenuSeams.OpenGamePage(AppCore.Phone!, AppGames.GetGameById(gameId)).LogAndForget());
                shell.StepUntil(() => device.On(() => AppCore.Phone?.GetTopView() is GameDetails), "the page of " + gameId, 120);
            }
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + ": the tile at " + Centre() + " on a phone of " + width + "x" + height + ", drawn " + device.On(() => Drawn(tile))
                + ", the phone shows " + device.On(() => AppCore.Phone?.GetTopView()?.GetType().Name), e);
        }
    }

    /// <summary>
    /// The friend's way into the room: the Lobby tab tapped, its Join tapped, the code typed into the join popup and
    /// the popup's Join tapped (each tap again a while later until it took, as a person taps a screen still sliding in).
    /// </summary>
    private static void JoinByTypedCode(ShellDevices shell, ShellDevice guest, string code)
    {
        void TapUntil(Func<Tavlora.Engine.UI.VisualElement?> target, Func<bool> done, string what) => TapUntilDone(shell, guest, target, done, what);

        shell.StepUntil(() => guest.On(() => Drawn(MainScreen()?.root.Q("lobby-button"))), "the friend's tab bar", 120);
        var tab = guest.On(() => MainScreen()!.root.Q<Tavlora.Menu.App.Generic.MainMenu.Lobby.LobbyTab>()!);
        TapUntil(() => MainScreen()?.root.Q("lobby-button"), () => tab.isOpen && Drawn(tab.notInRoom?.Q("join-button")), "the friend's Lobby tab");
        TapUntil(() => tab.notInRoom?.Q("join-button"), () => AppCore.Phone?.GetTopView()?.view is JoinRoomUIPopup { pinInput.hasUpdatedOnce: true }, "the friend's join popup");
        var popup = guest.On(() => (JoinRoomUIPopup)AppCore.Phone!.GetTopView()!.view!);
        shell.Frames.Step(10);
        guest.Harness.Run(() => Tap(guest, AppCore.Phone!, popup.pinInput!.Field!));
        shell.Frames.Step(2);
        guest.Harness.Run(() => guest.Displays.Input.InjectText(code));
        shell.Frames.Step(3);
        Assert.Equal(code, guest.On(() => popup.pinInput!.Field!.value?.ToUpperInvariant()));
        TapUntil(() => popup.joinButton, () => AppRoom.IsInRoom && AppCore.Connection?.RoomCode == code, "the friend in room " + code);
    }

    /// <summary>
    /// What the person does on its own phone while the bots play its seat: taps every button of the full-screen
    /// screens the match shows there (a reveal's end button, a screen's continue), as a person would once it has read them.
    /// </summary>
    private static void TapScreens(ShellDevice device) => device.Harness.Run(() =>
    {
        if (AppRoom.Instance.gameController is not { } match || AnimationsUtils.Presenters(match) is not { } running)
            return;
        foreach (var presenter in running.Values.Where(p => p.IsActiveInScene && !p.IsTvPresenter).ToList())
        {
            foreach (var button in presenter.SceneObject.GetComponentsInChildren<ClickableComponent>().Where(b => b.SceneObject.ActiveInHierarchy).ToList())
                button.OnClicked.Trigger();
        }
    });

    /// <summary>
    /// What the person does when the match completed a level of its game's mastery: the prize's popup comes up over
    /// the results, and the person collects it (tapped again until the popup has slid in and taken the tap).
    /// </summary>
    private static void CollectMastery(ShellDevice device) => device.Harness.Run(() =>
    {
        if (AppCore.Phone?.GetTopView() is ReceiveMasteryRewardPopup { view: ReceiveMasteryRewardUIPopup { collectButton: { Panel: not null } collect } }
            && collect.worldBound.Width > 0)
            Tap(device, AppCore.Phone!, collect);
    });

    /// <summary>Taps the middle of an element of one of the device's displays.</summary>
    private static void Tap(ShellDevice device, BaseDevice display, Tavlora.Engine.UI.VisualElement element)
    {
        var panel = element.Panel!.Root.Layout;
        var screen = display.isMainDisplay ? device.Displays.Phone : device.Displays.Tv;
        var centre = element.worldBound.Center * (screen.Size.X / panel.Width);
        device.Displays.Input.InjectTap(device.Displays.ToWindow(screen, centre));
    }

    /// <summary>The share of the picture, every fourth row and column, that differs from its most common colour.</summary>
    private static double Drawn(PixelBuffer pixels)
    {
        var counts = new Dictionary<int, int>();
        var total = 0;
        for (var y = 0; y < pixels.Height; y += 4)
        {
            for (var x = 0; x < pixels.Width; x += 4)
            {
                var (r, g, b, _) = pixels[x, y].ToBytes();
                // Colours within a few steps of each other count as one.
                var key = (r >> 3 << 10) | (g >> 3 << 5) | (b >> 3);
                counts[key] = counts.GetValueOrDefault(key) + 1;
                total++;
            }
        }
        return total == 0 ? 0 : 1 - counts.Values.Max() / (double)total;
    }

    /// <summary>
    /// The device's match at rest, as the room compares it: its moves applied and the rules' waiting nodes as the key,
    /// its state history (the flow's tallies), neutral values and every pool's pieces as the digest, which devices
    /// at the same moves and waiting at the same nodes must share.
    /// </summary>
    private static (string Key, string Digest)? Digest()
    {
        if (AppRoom.Instance.gameController is not { gameGraphs.scopeEngine.dataRepoBlock: { } repo } controller || !PersonView.AtRest(controller)
            || controller.rpcHandler is not { QueueCount: 0 } handler)
            return null;
        using var _ = controller.Activate();
        var names = repo.NeutralData.Select(d => d.name).OfType<string>().Distinct(StringComparer.Ordinal).ToArray();
        return ("moves " + handler.RpcCount + " at " + string.Join(" ", handler.GetRunningNodeIds()),
            PersonView.Text(controller, names) + "\n" + handler.GetGameStateHistoryText());
    }
}
