/*
 * Plays matches in a real application window and judges them by the match's state and by the
 * pixels the phone and the TV have drawn. Each test opens its own MatchWindow, asks for a match,
 * then runs frames until a condition holds before it looks or acts again. The tic-tac-toe moves go
 * the whole way a person's do: LocalPresenter finds the player's side of the match, ToPixel turns
 * its marks and tiles into phone pixels, and Drag injects touches there. AppCore and AppRoom are
 * reached through statics, so the helpers that read them need a match already running.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Net;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.TicTac;

namespace Tavlora.App.Tests;

/// <summary>Matches of the application played in its window, phone and TV drawn.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchWindowTests
{
    /// <summary>The face of a tic-tac-toe tile.</summary>
    private static readonly Color TileFace = Color.FromBytes(0xEE, 0xE8, 0xDA);

    /// <summary>The menu button's background.</summary>
    private static readonly Color MenuButton = Color.FromBytes(28, 110, 98);

    [Fact]
    public async Task The_TV_shows_the_match_table_beside_the_phone_and_only_the_phone_has_the_menu_button()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        window.Frames(30);
        var tvView = window.State!.secondaryGameView!;
        var phoneView = window.State!.mainGameView!;
        // Lists an object and its parents with each one's own flag, as "a:True/b:False/", because
        // ActiveInHierarchy is false as soon as one ancestor is off and does not tell which.
        string Chain(Tavlora.Engine.Scenes.SceneObject? o) => o == null ? "" : o.Name + ":" + o.ActiveSelf + "/" + Chain(o.Parent);
        Assert.True(tvView.SceneObject.ActiveInHierarchy, "the TV's game screen was switched off: " + Chain(tvView.SceneObject));
        Assert.True(phoneView.SceneObject.ActiveInHierarchy, "the phone's game screen was switched off");
        Assert.False(tvView.menuButtons!.SceneObject.ActiveSelf);
        Assert.True(phoneView.menuButtons!.Shown);

        // Both displays are read after this one frame, with none run between the reads, so the two
        // pictures belong to the same moment.
        window.Window.RunFrame();
        var tv = window.Displays.Tv.ReadPixels();
        var phone = window.Displays.Phone.ReadPixels();
        // Count looks at every fourth row and column, so a hit stands for a 4 by 4 block: 200 hits
        // are about 3,200 pixels of tile face.
        Assert.True(MatchWindow.Count(tv, TileFace) > 200, "the TV drew no tiles of the board: " + MatchWindow.Count(tv, TileFace));
        // The tolerance is 6 instead of the default 12, since a single pixel of a merely similar
        // colour would break a count that must be zero.
        Assert.Equal(0, MatchWindow.Count(tv, MenuButton, 6));
        Assert.True(MatchWindow.Count(phone, MenuButton, 6) > 20, "the phone drew no menu button");
    }

    [Fact]
    public async Task A_TV_connected_during_a_match_shows_the_match_and_the_match_plays_on()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        PlayOneMove(window);
        // The bot answers; the local player's turn again. Either may have opened the match.
        window.FramesUntil(() => LocalPresenter() is { state: Tictactoe.State state } presenter && state.currentPlayerId.Get() == presenter.localPlayerId
            && AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } handler && handler.GetHistory().LastOrDefault()?.data?.playerId is { } last
            && last != presenter.localPlayerId, "the bot's answer", 3000, Describe);
        // Taken on the local player's turn with nothing queued: the next move can only come from
        // this test, so the count has to stand until PlayOneMove at the end.
        var played = AppRoom.Instance.gameRPCHandler!.RpcCount;
        // Copies the tiles into strings at the time of the call. The state's own tiles go on
        // changing, so keeping them would compare the board with itself.
        string[] Board() => LocalPresenter().state is Tictactoe.State state ? state.tiles.Select(t => t.mark.Get() + ":" + t.markTier.Get()).ToArray() : [];
        var board = Board();

        // The toggle key's change, in the middle of the match.
        window.Displays.TvConnected = true;
        WaitForTheTvMatch(window);
        // Assert.True with a built message takes the place of Assert.Equal so that a failure shows
        // both boards and the turn, not just two numbers.
        Assert.True(played == AppRoom.Instance.gameRPCHandler!.RpcCount, played + " moves before, " + AppRoom.Instance.gameRPCHandler!.RpcCount
            + " after: " + string.Join(" ", board) + " | " + string.Join(" ", Board()) + " | " + Describe());
        Assert.Equal(string.Join(" ", board), string.Join(" ", Board()));

        // Away and back again: the match goes on without the TV and shows on it again.
        window.Displays.TvConnected = false;
        window.FramesUntil(() => AppCore.TV is { isActive: false } && !AppLoader.IsLoading, "the TV off", 3000);
        Assert.True(window.State!.IsLoaded, "the match stopped with the TV");
        window.Displays.TvConnected = true;
        WaitForTheTvMatch(window);
        Assert.Equal(string.Join(" ", board), string.Join(" ", Board()));
        // A further move shows that touches still reach the match after the TV has gone and come
        // back, which an unchanged board alone would not.
        PlayOneMove(window);
    }

    /// <summary>Frames until the TV is on with the match's screen and draws the board.</summary>
    private static void WaitForTheTvMatch(MatchWindow window)
    {
        window.FramesUntil(() => AppCore.TV is { isActive: true } && window.State is { IsLoaded: true }
            && AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && !AppLoader.IsLoading, "the match on the TV", 6000);
        // The conditions above speak of state, not of pixels; these frames give the table time to
        // be drawn before the display is read.
        window.Frames(30);
        var tv = window.Displays.Tv.ReadPixels();
        Assert.True(MatchWindow.Count(tv, TileFace) > 200, "the TV drew no tiles of the board: " + MatchWindow.Count(tv, TileFace));
    }

    /// <summary>Drags the local player's first legal mark onto its tile on the phone, on its turn, until the move is taken.</summary>
    private static void PlayOneMove(MatchWindow window)
    {
        var handler = AppRoom.Instance.gameRPCHandler!;
        var local = LocalPresenter().localPlayerId;
        // The bot's moves count for nothing here: only the local player's own.
        int LocalMoves() => handler.GetHistory().Count(a => a?.data?.playerId == local);
        var before = LocalMoves();
        var drags = 0;
        // One try, made once a frame. It returns false whenever a move cannot be made yet, and the
        // next try looks at everything afresh; only a hint tap or a drag runs frames inside it.
        var moved = () =>
        {
            // Checked first because a move may reach the history only after the frames that follow
            // its drag; otherwise a second mark would be dragged on a later turn.
            if (LocalMoves() > before)
                return true;
            // The game's interface tutorials each take a tap to go on.
            if (window.TapAwayHint())
                return false;
            var presenter = LocalPresenter();
            var state = (Tictactoe.State)presenter.state!;
            if (handler.QueueCount != 0 || state.currentPlayerId.Get() != presenter.localPlayerId || !presenter.GameInputEnabled || FirstRunCodeGameTests.FirstLegal(state) is not { } play)
                return false;
            // The count is compared before it goes up, so ten drags pass and an eleventh fails the
            // test.
            Assert.True(drags++ < 10, "the drags do not play");
            var mark = presenter.markTemplates.First(m => m.markIndex == play.markIndex && m.ownerId == presenter.localPlayerId);
            Drag(window, ToPixel(presenter, mark.Transform.Position), ToPixel(presenter, presenter.tileObjects[play.tileIndex]!.Transform.Position));
            window.Frames(30);
            return LocalMoves() > before;
        };
        // Bounds the tries, not the frames: a hint tap runs 10 frames of its own and a drag 76 (46
        // in Drag, 30 after it).
        for (var i = 0; i < 3000 && !moved(); i++)
            window.Window.RunFrame();
        // Reads the history again instead of calling moved, which could start another drag.
        Assert.True(LocalMoves() > before, "the local player's move was not taken: " + Describe());
    }

    /// <summary>
    /// Assert.True takes its message ready made, so this also runs when the check holds. It
    /// therefore needs a running tic-tac-toe match: LocalPresenter and the cast throw without one.
    /// </summary>
    private static string Describe()
    {
        var presenter = LocalPresenter();
        var state = (Tictactoe.State)presenter.state!;
        return "turn " + state.currentPlayerId.Get() + " local " + presenter.localPlayerId + " input " + presenter.GameInputEnabled
            + " queue " + AppRoom.Instance.gameRPCHandler?.QueueCount + " legal " + FirstRunCodeGameTests.FirstLegal(state)
            + " tutorials " + ((AppCore.State as GameState)?.mainGameView?.gameTutorials?.SceneObject.ActiveInHierarchy)
            + " moves " + string.Join(" ", AppRoom.Instance.gameRPCHandler?.GetHistory().Select(a => a?.data?.playerId) ?? []);
    }

    private static void Drag(MatchWindow window, System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        var input = window.Displays.Input;
        var phone = window.Displays.Phone;
        input.InjectTouchDown(window.Displays.ToWindow(phone, from));
        window.Frames(2);
        // Starts at 1, since the touch went down at the start point, and ends exactly on the
        // target: from x 60 to 180 the moves go to 70, 80 and so on up to 180.
        for (var i = 1; i <= 12; i++)
        {
            input.InjectTouchMove(window.Displays.ToWindow(phone, System.Numerics.Vector2.Lerp(from, to, i / 12f)));
            window.Frames(1);
        }
        // The finger rests on the target, its position sent again each frame, so that the release
        // does not follow straight on the last movement.
        for (var i = 0; i < 30; i++)
        {
            input.InjectTouchMove(window.Displays.ToWindow(phone, to));
            window.Frames(1);
        }
        input.InjectTouchUp(window.Displays.ToWindow(phone, to));
        window.Frames(2);
    }

    private static System.Numerics.Vector2 ToPixel(Tictactoe presenter, System.Numerics.Vector3 world)
    {
        var layer = presenter.boardRoot!.GetComponentInParent<Tavlora.Engine.Rendering.WorldLayer>()!;
        var screen = layer.Camera!.WorldToScreenPoint(world);
        // Screen y counts up from the bottom and display pixels count down from the top: on a
        // display 800 high, a screen y of 200 becomes 600.
        return new System.Numerics.Vector2(screen.X, layer.Display!.Height - screen.Y);
    }

    /// <summary>The local player's tic-tac-toe presenter of the running match.</summary>
    private static Tictactoe LocalPresenter()
    {
        var controller = AppRoom.Instance.gameController!;
        // Holds the controller active only while its graph and presenters are read; the using ends
        // that on return and on a throw alike.
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        var local = Tavlora.Core.Account.AppLocal.Instance.LocalPlayer!.id;
        // Single throws unless exactly one presenter is left, so spectators and the other players'
        // presenters have to be filtered out.
        return node.gameBlock!.GetAllPresenters().OfType<Tictactoe>().Single(p => !p.IsSpectator && p.localPlayerId == local);
    }

    [Fact]
    public async Task A_match_starts_with_the_countdown_waiting_then_ready_set_go_over_both_displays()
    {
        await using var window = await MatchWindow.Open();
        // The definition has to be replaced before the match is asked for, or the match would be
        // built without this countdown.
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => CodeGameDefinitions.Build(CodeGameDefinitions.TictactoeId,
            () => new Tavlora.Games.App.Games.Kit.TicTac.Tictactoe(), startCountdown: true));
        // StartMatch would return only once the countdown is over, with nothing left to watch.
        await window.AskToStart(CodeGameDefinitions.TictactoeId);
        var seen = new List<string>();
        var dimmedTv = false;
        var phoneAndTv = 0;
        StartCountdownPresenter[] Countdowns() => window.State?.GameController is { } match
            ? (AnimationsUtils.Presenters(match)?.Values.OfType<StartCountdownPresenter>().Where(p => p.IsActiveInScene).ToArray() ?? [])
            : [];
        window.FramesUntil(() =>
        {
            var shown = Countdowns();
            phoneAndTv = Math.Max(phoneAndTv, shown.Length);
            foreach (var countdown in shown)
            {
                foreach (var text in new[] { countdown.waitingTextHolder?.GetText(), countdown.textHolder?.GetText() })
                {
                    // Keeps each text once, in the order it first appears. Two displays showing
                    // "Ready" over many frames add it a single time, so the list can be compared
                    // whole below.
                    if (text != null && (seen.Count == 0 || seen[^1] != text) && !seen.Contains(text))
                        seen.Add(text);
                }
            }
            // One matching frame is enough, as the flag stays set; the table's colour is looked up
            // each time because the table may not be there yet, and black then stands in.
            if (shown.Length > 0)
                dimmedTv |= window.Displays.Tv.ReadPixels().IsNear(20, 20, Dimmed(TvFelt(window)), 6);
            return seen.Contains("Go!");
        }, "the countdown's last word", 3000);
        Assert.Equal(["Waiting for the other players", "Ready", "Set", "Go!"], seen);
        Assert.Equal(2, phoneAndTv);
        Assert.True(dimmedTv, "the TV showed no countdown background");
        // The countdown ends with its clip and the match goes on.
        window.FramesUntil(() => Countdowns().Length == 0 && window.State is { IsLoaded: true }, "the countdown gone", 3000);
        window.Frames(5);
        Assert.False(window.Displays.Tv.ReadPixels().IsNear(20, 20, Dimmed(TvFelt(window)), 6), "the countdown background stayed");
    }

    /// <summary>The colour the TV's shown table lies on: its generic felt, else black.</summary>
    private static Color TvFelt(MatchWindow window) =>
        window.State?.GameController?.GetDisplayController(false)?.CurrentTable?.background is GenericTableBackground felt ? felt.felt : Color.Black;

    /// <summary>The countdown's background over the TV's table.</summary>
    private static Color Dimmed(Color table)
    {
        var back = StartCountdownPresenter.BackgroundColour;
        // Ordinary alpha blending over an opaque table: a black background of alpha 0.75 over a
        // channel of 0.4 gives 0 × 0.75 + 0.4 × 0.25 = 0.1.
        return new(back.R * back.A + table.R * (1f - back.A), back.G * back.A + table.G * (1f - back.A), back.B * back.A + table.B * (1f - back.A));
    }

    [Fact]
    public async Task The_match_plays_its_music_and_the_music_setting_of_the_in_game_menu_mutes_it()
    {
        const string music = "Assets/App/Games/ShellGame/Music";
        await using var window = await MatchWindow.Open(tv: false);
        var clip = Tavlora.Engine.Audio.AudioClip.Silent("shell-music", 30f);
        window.Window.Loop.Run(() =>
        {
            // Registered under the path the game names as its music, before the match starts, so
            // that the player ends up with this very clip, which the reference comparison below
            // asks for.
            AppAssetGroups.Loader.RegisterBuiltIn(music, clip, AppAssetGroups.GAMEPLAY_TAG);
            AppRoom.Instance.MatchDefinition = _ =>
            {
                var game = ShellGame.Taps(ShellGame.GameId, "Board#Never");
                game.gameMusic = music;
                return game;
            };
        });
        await window.StartMatch(ShellGame.GameId, catalogued: false);
        var sounds = AppCore.Sounds!;
        window.FramesUntil(() => ReferenceEquals(sounds.musicPlayer.Clip, clip) && sounds.musicPlayer.IsPlaying, "the match's music");

        // The settings tab of the in-game menu turns the music off: it fades out and stops.
        window.Window.Loop.Run(() => AppShellHooks.GoToMainViewForThisState(true).LogAndForget());
        // Each wait secures what the next step dereferences: the menu's view before the cast, then
        // the loaded settings tab before its music toggle.
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true }, "the in-game menu");
        var menu = (GameMenu)AppCore.Phone!.GetTopView()!.view!;
        window.Window.Loop.Run(() => menu.tabsDocument!.Root.Q<Tavlora.Core.App.Generic.Core.Widgets.Tabs.TabSystemElement>()!.ShowTab("Settings"));
        window.FramesUntil(() => menu.settingsTab is { isOpen: true, hasLoaded: true, musicToggle: not null }, "the settings tab");
        window.Window.Loop.Run(() => menu.settingsTab!.musicToggle!.SetValue(false, false));
        // The limit of 600 frames also means at least ten seconds of real time in FramesUntil,
        // which leaves room for the fade.
        window.FramesUntil(() => !sounds.musicPlayer.IsPlaying, "the music muted", 600);
        // A stopped player alone would not show why it stopped, so the stored setting and the mute
        // flag are checked too.
        Assert.False(AppSounds.LocalSettings!.currentMusicSound);
        Assert.True(sounds.muteMusic);
    }
}
