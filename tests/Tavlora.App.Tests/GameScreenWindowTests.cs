/*
 * Plays matches in an app window and checks the layers drawn over the table, such as the shared
 * phone's strip, the sliding menu, the connection icons and the menu reminder. The tests open a
 * MatchWindow, and those that need no shipped game set AppRoom's MatchDefinition to the small game
 * that Game builds. That has to come before the match starts, since the definition is asked for
 * during the start. Frames are then run until a state holds, and the checks read the phone's
 * pixels or the app's own objects. Positions in a panel's units are scaled to the phone's pixels,
 * then turned into window positions for taps.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>The game screen's own layers over the table of a match played in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class GameScreenWindowTests
{
    /// <summary>
    /// Goes both to the graphs' builder and to the start of the match, so the room asks for the
    /// same id that the built game carries.
    /// </summary>
    private const string GameId = "sharedgame";

    /// <summary>One empty table per player; a tap nobody makes ends it. It may name the phone's post-processing profile.</summary>
    private static GameGraphs Game(string? phoneProfile = null)
    {
        var game = new GameGraphsBuilder(GameId);
        var scope = game.Scope;
        // The actor block gets the per-player table and the spectator block the neutral one, so
        // the phone and the TV have different tables to show.
        var table = scope.AddBlock(new TableBlock { title = "Board", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default"] });
        var shared = scope.AddBlock(new TableBlock { title = "Shared", creationRule = CreationRule.Neutral });
        scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [table] });
        scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [shared] });
        scope.statsBlock = scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
        // The flow stops at the tap step, because no test sends the action "Board#Never". The
        // match thus stays in play for as long as a test runs frames, and ends early only when a
        // test ends it itself.
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Wait", t => t.actionId = "Board#Never"), game.Flow.Add<EndNode>("End"));
        var built = game.Build();
        built.phoneCustomProfile = phoneProfile;
        return built;
    }

    /// <summary>
    /// Both displays are needed here, so the window opens with its default instead of tv: false.
    /// The profile is looked up by name in the volume stack of a display's camera, before and after
    /// the match ends.
    /// </summary>
    [Fact]
    public async Task The_games_phone_profile_applies_to_the_phones_camera_through_the_match_and_no_longer_once_the_match_has_ended()
    {
        const string Profile = "Table glow";
        await using var window = await MatchWindow.Open();
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => Game(Profile));
        await window.StartMatch(GameId, catalogued: false);
        var match = window.State!.GameController!;
        var phone = match.GetDisplayController(true)!;
        var tv = match.GetDisplayController(false)!;
        // A volume counts only while it is active and enabled; one without a profile compares null
        // with the name and does not match.
        bool Applies(GameDisplayController display) =>
            display.screenCam.camera!.VolumeStack.Any(v => v.IsActiveAndEnabled && v.Profile?.Name == Profile);
        window.FramesUntil(() => Applies(phone), "the game's profile on the phone's camera", 3000);
        // Checked once the phone has its profile, so that a missing profile on the TV is not just
        // a look taken too early.
        Assert.False(Applies(tv), "the phone's profile applies to the TV");

        // The match ends: when its tables are gone the phone's volume no longer uses the game's profile.
        var end = GameEndingRoutine.EndGame(match, true);
        // The end's task is kept and not awaited at once, because this test has to go on running
        // frames for the ending to progress. The phone is checked between the hiding of the tables
        // and the task's completion.
        window.FramesUntil(() => phone.matchHidden, "the match's tables hidden", 3000);
        Assert.False(Applies(phone), "the game's profile still applies to the phone once the match has ended");
        window.FramesUntil(() => end.IsCompleted, "the end of the match", 3000);
        // The task is complete by now, so this does not wait; it brings up an exception if the
        // ending failed.
        await end;
    }

    /// <summary>
    /// Starts the match by hand instead of through StartMatch, because the second player has to
    /// join between the creation of the room and the start. The strip is then checked twice: by its
    /// text and by its pixels.
    /// </summary>
    [Fact]
    public async Task A_shared_phone_shows_the_strip_naming_its_holder_over_the_table()
    {
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => Game());
        // A second seat on this phone, as the lobby's add-a-player-here makes it, before the match starts.
        await window.Until(async () =>
        {
            // The order matters: the shared player needs the room, and the game is chosen before
            // the start is sent with the setup's match id.
            await AppRoom.Instance.CreateRoom();
            SharedDeviceService.Instance.CreateSharedPlayer(AppRoom.Instance);
            AppRoom.Instance.gameSetup.gameId = GameId;
            AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameSelected, GameId);
            AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameStarted, AppRoom.Instance.gameSetup.matchId);
            return true;
        }, "the match asked for");
        // Comparing with true makes a missing controller or turing machine count as not ready yet,
        // so the wait goes on instead of failing on null.
        window.FramesUntil(() => window.State is { IsLoaded: true } state && state.GameController?.turingMachine?.arrivedOnAlapOnce == true
            && !AppLoader.IsLoading, "the match playable", 3000);
        GameView? screen = null;
        window.FramesUntil(() =>
        {
            // Read anew at each pass: the cast gives null until the app's state is a GameState,
            // and the strip may come later than the screen itself.
            window.Window.Loop.Run(() => screen = (AppCore.State as GameState)?.mainGameView);
            return screen is { sharedTurnIndicator: not null };
        }, "the game screen");
        window.Frames(30);
        var (strip, holder) = (default(Color), string.Empty);
        window.Window.Loop.Run(() =>
        {
            strip = AppColor.GetColor(AppColorsEnum.darkBlue);
            holder = GameController.GetNickname(SharedDeviceService.Instance.HoldingDevicePlayerId) ?? string.Empty;
        });
        Assert.True(screen!.SharedTurnIndicatorShown);
        // The expected text is built from the same key and the holder's name, then put in
        // capitals, so the check does not depend on the wording in one language.
        Assert.Equal(new LocalizedString("player_turn", holder).value.ToUpperInvariant(), screen.sharedTurnIndicator!.textComponent!.Text);
        var pixels = window.Displays.Phone.ReadPixels();
        var (plate, letters) = (0, 0);
        // Samples every second pixel of a band from 4% to 9% of the height, over the middle 60% of
        // the width. A picture 1000 wide and 2000 high gives 50 rows of 300 samples, 15000 in all.
        for (var y = (int)(0.04f * pixels.Height); y < (int)(0.09f * pixels.Height); y += 2)
        for (var x = (int)(0.2f * pixels.Width); x < (int)(0.8f * pixels.Width); x += 2)
        {
            plate += pixels.IsNear(x, y, strip, 12) ? 1 : 0;
            letters += pixels.IsNear(x, y, Color.White, 40) ? 1 : 0;
        }
        // Both counts are needed: the plate's colour alone would also pass for a strip without its
        // name.
        Assert.True(plate > 300 && letters > 10, "the strip is not drawn: " + plate + " plate, " + letters + " letters");
    }

    [Fact]
    public async Task The_menu_button_slides_the_menu_in_and_closing_slides_it_out_before_it_closes()
    {
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => Game());
        await window.StartMatch(GameId, catalogued: false);
        window.Frames(30);
        // The menu button's middle, from its panel's units to the phone's pixels.
        var button = default(System.Numerics.Vector2);
        window.Window.Loop.Run(() =>
        {
            var element = ((GameState)AppCore.State!).mainGameView!.menuButtons!.menuButton!;
            // With a phone 1080 pixels wide and a panel 540 units wide the scale is 2, so a centre
            // at (500, 40) lies at pixel (1000, 80).
            var scale = window.Displays.Phone.Size.X / element.Panel!.Root.Layout.Width;
            button = window.Displays.ToWindow(window.Displays.Phone, element.worldBound.Center * scale);
        });
        window.Displays.Input.InjectTap(button);
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true }, "the in-game menu from a tap on its button");
        var menu = (GameMenu)AppCore.Phone!.GetTopView()!.view!;
        var lowest = 0f;
        // Keeps the largest offset seen, so that an offset of 0 before the slide begins does not
        // end the wait. With offsets 0, 400, 150 and 0.3 the wait ends at 0.3, and lowest is 400.
        window.FramesUntil(() =>
        {
            lowest = Math.Max(lowest, menu.container!.ResolvedStyle.TranslateY);
            return lowest > 0f && menu.container.ResolvedStyle.TranslateY < 0.5f;
        }, "the menu slid in");
        Assert.True(lowest > 100f, "the menu did not come from below: " + lowest);
        // The button's second tap slides the panel out before the menu closes.
        window.Displays.Input.InjectTap(button);
        window.FramesUntil(() => menu.container!.ClassListContains(GameMenu.HiddenClass), "the menu sliding out from a second tap");
        // The menu is still the top view while its panel slides; if it closed at once, the slide
        // out would not be seen.
        Assert.IsType<GameMenuData>(AppCore.Phone!.GetTopView());
        window.FramesUntil(() => menu.container!.ResolvedStyle.TranslateY > 100f, "the panel out of view");
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameViewData, "the game screen again");

        // The rules tab's game tips close it the same way.
        window.Displays.Input.InjectTap(button);
        // Opening the menu again makes a new view. Waiting for one that differs from the closed
        // one keeps the steps below from reading the old panel.
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true } data && !ReferenceEquals(data.view, menu), "the menu again");
        menu = (GameMenu)AppCore.Phone!.GetTopView()!.view!;
        window.FramesUntil(() => !menu.container!.ClassListContains(GameMenu.HiddenClass), "the menu open");
        window.Frames(30);
        var tips = default(System.Numerics.Vector2);
        // Measured after the menu has opened and had some frames to settle, so that the tap lands
        // where the button comes to rest.
        window.Window.Loop.Run(() =>
        {
            var element = menu.rulesTab!.gameTipsButton!;
            var scale = window.Displays.Phone.Size.X / element.Panel!.Root.Layout.Width;
            tips = window.Displays.ToWindow(window.Displays.Phone, element.worldBound.Center * scale);
        });
        window.Displays.Input.InjectTap(tips);
        window.FramesUntil(() => menu.container!.ClassListContains(GameMenu.HiddenClass), "the menu sliding out after the game tips");
        Assert.IsType<GameMenuData>(AppCore.Phone!.GetTopView());
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameViewData, "the game screen after the game tips");
    }

    /// <summary>
    /// The two icons live in different systems: the notice is a scene object on a canvas, measured
    /// once by its pixel rectangle, while the menu's icon is a panel element, measured again at
    /// each use.
    /// </summary>
    [Fact]
    public async Task Both_connection_icons_stand_apart_in_a_shipped_game_and_light_one_two_or_three_bars_by_the_grade()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch(Tavlora.Games.App.Games.Dice.FiveDice.FiveDiceGame.Id);
        var loop = window.Window.Loop;
        GameWifiElement host = null!;
        var notice = default(Rect);
        loop.Run(() =>
        {
            var view = ((GameState)AppCore.State!).mainGameView!;
            var wifi = (GameWifi)view.wifi!;
            host = view.menuButtons!.root!.Q<GameWifiElement>()!;
            notice = wifi.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)wifi.SceneObject.Transform);
        });
        Rect Corner() => window.OnPhone(host);
        // Rectangles that merely touch have an intersection without width or height and pass.
        Assert.False(notice.Intersect(Corner()) is { Width: > 0, Height: > 0 }, $"the notice's icon {notice} covers the menu's icon {Corner()}");

        // Lit bars of a grade's colour, read along a row just above the foot of the square picture: the runs of that colour.
        static int Lit(PixelBuffer pixels, Rect icon, Color lit)
        {
            // The row lies 0.38 of the square's side below the centre, where 0.5 would be its
            // foot. An icon at (100, 50), 40 wide and 60 high, has side 40 and centre 80, so row
            // 95 is read.
            var side = MathF.Min(icon.Width, icon.Height);
            var y = (int)(icon.Center.Y + side * 0.38f);
            var (runs, inside) = (0, false);
            for (var x = (int)icon.X; x < (int)icon.Right; x++)
            {
                var now = pixels.IsNear(x, y, lit, 20);
                // A run is counted at its first lit pixel, so a bar's width does not matter:
                // unlit, lit, lit, unlit, lit gives 2.
                runs += now && !inside ? 1 : 0;
                inside = now;
            }
            return runs;
        }
        (int Notice, int Corner) Bars(int index)
        {
            // One picture serves both icons, so their counts belong to the same frame.
            var pixels = window.Displays.Phone.ReadPixels();
            return (Lit(pixels, notice, GameWifi.BarColours[index]), Lit(pixels, Corner(), GameWifi.BarColours[index]));
        }
        var last = (Notice: 0, Corner: 0);
        foreach (var (grade, index) in new[] { (ConnectionQuality.ReallyBad, 0), (ConnectionQuality.Bad, 1), (ConnectionQuality.Unstable, 2) })
        {
            loop.Run(() => AppCore.Connection!.OnWifiQuality.Trigger(grade));
            // The condition also stores the counts in last, which the failure message reads if the
            // wait runs out.
            window.FramesUntil(() => (last = Bars(index)) == (index + 1, index + 1), $"{index + 1} bars lit for {grade} on both icons", 600,
                () => $"the notice lights {last.Notice}, the menu's icon {last.Corner}");
        }
        // A stable link: neither icon lights a bar.
        loop.Run(() => AppCore.Connection!.OnWifiQuality.Trigger(ConnectionQuality.Stable));
        // Looks for the colours of all three grades, so a bar left over from an earlier grade is
        // found too.
        window.FramesUntil(() => Enumerable.Range(0, 3).All(i => Bars(i) == (0, 0)), "no bar lit for a stable link", 600);
    }

    /// <summary>
    /// The icon's place is measured while it is hidden, and its showing is judged by pixels there.
    /// Elapsed loop time then tells hiding by the timer from hiding by a tap.
    /// </summary>
    [Fact]
    public async Task The_wifi_icon_shows_a_worse_link_for_three_seconds_and_a_tap_hides_it_at_once()
    {
        await using var window = await MatchWindow.Open(tv: false);
        var loop = window.Window.Loop;
        loop.Run(() => AppRoom.Instance.MatchDefinition = _ => Game());
        await window.StartMatch(GameId, catalogued: false);
        window.Frames(30);
        GameWifi? wifi = null;
        var place = default(Rect);
        loop.Run(() =>
        {
            wifi = (GameWifi)((GameState)AppCore.State!).mainGameView!.wifi!;
            place = wifi.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)wifi.SceneObject.Transform);
        });
        int Shown()
        {
            var pixels = window.Displays.Phone.ReadPixels();
            var count = 0;
            // A pixel near several of the bar colours still adds just 1, so the count cannot
            // exceed the place's area.
            for (var y = (int)place.Y; y < (int)place.Bottom; y++)
                for (var x = (int)place.X; x < (int)place.Right; x++)
                    count += GameWifi.BarColours.Any(c => pixels.IsNear(x, y, c, 16)) ? 1 : 0;
            return count;
        }
        var area = (int)(place.Width * place.Height);
        // Guards the checks below: in an empty place no pixel would be counted, and the icon would
        // pass as hidden.
        Assert.True(area > 100, "the icon's place " + place);
        // (the bars light a part of the icon's place; the rest is clear)
        Assert.True(Shown() < 10, "the icon shows while the link is stable");

        // A bad link shows the icon; it hides by itself once its time is over.
        var reported = loop.Time.Elapsed;
        loop.Run(() => AppCore.Connection!.OnWifiQuality.Trigger(ConnectionQuality.Bad));
        window.FramesUntil(() => Shown() > 40, "the icon of a bad link");
        window.FramesUntil(() => Shown() < 10, "the icon to hide by itself", 2400);
        // The clock was read before the link was reported, so the span covers the icon's whole
        // showing and must be at least its set duration.
        Assert.True(loop.Time.Elapsed - reported >= TimeSpan.FromMilliseconds(wifi!.showDurationMs), "hidden after " + (loop.Time.Elapsed - reported));

        // A worse one shows it again, and a tap on it hides it at once.
        loop.Run(() => AppCore.Connection!.OnWifiQuality.Trigger(ConnectionQuality.ReallyBad));
        window.FramesUntil(() => Shown() > 20, "the icon of a really bad link");
        var tapped = loop.Time.Elapsed;
        // The place is already in the phone's pixels, so no panel scale is applied here.
        window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, place.Center));
        window.FramesUntil(() => Shown() < 10, "the icon hidden by the tap");
        // Half the duration rules out the timer: with 3000 ms the icon must be gone in under 1500
        // ms after the tap.
        Assert.True(loop.Time.Elapsed - tapped < TimeSpan.FromMilliseconds(wifi.showDurationMs / 2), "hidden only after " + (loop.Time.Elapsed - tapped));
        Assert.False(wifi.showing);
    }

    [Fact]
    public async Task Ten_seconds_into_a_match_a_one_time_reminder_points_at_the_menu_button_and_a_tap_puts_it_away_for_good()
    {
        await using var window = await MatchWindow.Open(tv: false);
        var loop = window.Window.Loop;
        loop.Run(() => AppRoom.Instance.MatchDefinition = _ => Game());
        await window.StartMatch(GameId, catalogued: false);
        Tavlora.Core.App.Generic.Core.Widgets.Tooltips.TextTooltip? hint = null;
        loop.Run(() => hint = AppCore.Phone!.OverlayPanel!.Documents.Select(d => d.Root.Q<Tavlora.Core.App.Generic.Core.Widgets.Tooltips.TextTooltip>()).First(t => t != null));
        // Waits for this reminder's id, as the same tooltip element can carry other data, and for
        // a laid-out body, since its rectangle is used below.
        window.FramesUntil(() => hint!.isShowing && hint.tooltipData?.id == GameTooltips.GameMenuReminderId && hint.body!.worldBound.Width > 0f,
            "the game menu's reminder", 3600);
        var ran = 0.0;
        loop.Run(() => ran = AppCore.State!.GameController!.GetTimeSinceStarted());
        Assert.True(ran > GameTooltips.QuietStartMs, "shown " + ran + " ms into the match");
        window.Frames(20);

        // Its bubble says it beside the menu button.
        var scale = window.Displays.Phone.Size.X / hint!.Panel!.Root.Layout.Width;
        // The bubble and the button are compared in panel units; the scale serves just the reading
        // of the pixels and the tap.
        var bubble = hint.body!.worldBound;
        var button = ((GameState)AppCore.State!).mainGameView!.menuButtons!.menuButton!.worldBound;
        var pixels = window.Displays.Phone.ReadPixels();
        var read = Tavlora.Testing.ScreenText.Read(pixels, new Rect(bubble.X * scale, bubble.Y * scale, bubble.Width * scale, bubble.Height * scale));
        Assert.True(Tavlora.Testing.ScreenText.Holds(read, "Open the menu for the rules"), "the bubble reads: " + read + " at " + bubble);
        // The larger difference is the space between the two, negative when they overlap. A button
        // from 20 to 60 and a bubble from 100 to 160 give 40, under the allowed 40 + 16.
        var gap = Math.Max(bubble.Y - button.Bottom, button.Y - bubble.Bottom);
        var apart = Math.Max(bubble.X - button.Right, button.X - bubble.Right);
        // (The bubble keeps the target's height as its distance from it, room for its arrow.)
        Assert.True(gap < button.Height + 16f && apart < 16f, $"the bubble {bubble} is not beside the menu button {button}");

        // A tap on it puts it away, and it never comes again.
        window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, bubble.Center * scale));
        window.FramesUntil(() => !hint.isShowing, "the reminder to close");
        var seen = false;
        loop.Run(() => seen = Tavlora.Core.Account.PlayerPrefsService.HasSeenTutorial(GameTooltips.GameMenuReminderId));
        Assert.True(seen, "the reminder is not marked seen");
    }

    /// <summary>
    /// Uses the match definition as a probe: it is called while the match is being set up, so what
    /// it records is the avatars' state at that moment, before the game is returned.
    /// </summary>
    [Fact]
    public async Task Every_players_avatar_is_composed_before_the_match_is_set_up()
    {
        await using var window = await MatchWindow.Open(tv: false);
        var composedAtSetup = new List<string>();
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = snapshot =>
        {
            // Players without an avatar name are left out; the others give entries such as
            // "name=True", which name the avatar if the check fails.
            composedAtSetup.AddRange(snapshot.playerDatas.Where(p => !string.IsNullOrEmpty(p.avatarImageName))
                .Select(p => p.avatarImageName + "=" + Tavlora.Core.Economy.AvatarService.CanDisplayAvatarSprite(p.avatarImageName)));
            return Game();
        });
        await window.StartMatch(GameId, catalogued: false);
        // Needed because Assert.All passes on an empty list, as it would be if no player had an
        // avatar.
        Assert.NotEmpty(composedAtSetup);
        Assert.All(composedAtSetup, entry => Assert.EndsWith("=True", entry, StringComparison.Ordinal));
    }
}
