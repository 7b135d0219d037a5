using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The Lobby tab in a room on application devices: the players' menus by team and player, the columns' places and an
/// empty place's menu, and the play button's states, readiness and start over two devices.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbyRoomTests
{
    private static readonly GameInfo FourTeams = new()
    {
        id = "fourteams", productionStatus = "Live", minPlayers = 1, maxPlayers = 8, hasBots = true, defaultNumberBots = 1,
        minNumberOfTeams = 1, maxNumberOfTeams = 4, minSizeOfATeam = 1, maxSizeOfATeam = 2,
    };

    private static readonly GameInfo NoTeams = new() { id = "noteams", productionStatus = "Live", minPlayers = 1, maxPlayers = 4, hasBots = true };

    private static readonly GameInfo Places = new()
    {
        id = "places", productionStatus = "Live", minPlayers = 2, maxPlayers = 20, hasBots = true, defaultNumberBots = 1,
        minNumberOfTeams = 2, maxNumberOfTeams = 2, minSizeOfATeam = 2, maxSizeOfATeam = 4,
    };

    private static void RegisterGames()
    {
        AppGames.Instance.BuiltInGames.Add(FourTeams);
        AppGames.Instance.BuiltInGames.Add(NoTeams);
        AppGames.Instance.BuiltInGames.Add(Places);
        TeamTestGame.Register();
    }

    [Fact]
    public async Task A_badges_menu_lists_teams_by_their_players_and_entries_by_the_player_and_host_only_entries_act_only_on_the_host()
    {
        await using var app = MenuApp.Start(new MenuSetup { Prepare = RegisterGames });
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(FourTeams.id, false, false);
            return true;
        }, "a room of the four-team game");
        app.Loop.Run(() =>
        {
            var room = AppRoom.Instance;
            var setup = room.gameSetup;
            var local = AppCore.Connection!.Local.LocalPlayer!;
            var bot = PlayerData.CreateBot();
            room.AddPlayer(bot, true);
            var other = new PlayerData { id = "other", userId = "other-user", nickname = "Other" };
            room.AddPlayer(other, false);
            var shared = SharedDeviceService.Instance.CreateSharedPlayer(room)!;
            foreach (var player in new[] { local, bot, other, shared })
                setup.UpdatePlayerTeam(player.id, TeamData.GetTeamId(0));
            string Keys(PlayerData player) => string.Join(",", LobbyPlayerElement.MenuEntries(room, player, local).Keys);

            // Only team A has players: A's players are offered team B alone.
            Assert.Equal("Team B,cta_spectator", Keys(local));
            Assert.Equal("Team B,remove_bot", Keys(bot));
            Assert.Equal("Team B,cta_spectator,cta_view_profile,lobby_remove_player", Keys(other));
            Assert.Equal("Team B,cta_spectator,edit_player,remove_shared_player", Keys(shared));
            // With C holding a player too, B, C and D are open (D directly follows the last team with players).
            setup.UpdatePlayerTeam(other.id, TeamData.GetTeamId(2));
            Assert.Equal("Team B,Team C,Team D,cta_spectator", Keys(local));
            Assert.Equal("Team A,Team B,Team D,cta_spectator,cta_view_profile,lobby_remove_player", Keys(other));
            // A spectator of a team game is offered the teams only; the room's host runs the move.
            setup.UpdatePlayerTeam(other.id, PlayerData.kSpectator);
            Assert.Equal("Team A,Team B,cta_view_profile,lobby_remove_player", Keys(other));
            LobbyPlayerElement.MenuEntries(room, other, local)["Team B"]();
            Assert.Equal(TeamData.GetTeamId(1), other.teamId);

            // On a device that is not the host the host-only entries do nothing; the shared player's do.
            room.lobby.masterId = "somebody-else";
            LobbyPlayerElement.MenuEntries(room, bot, local)["remove_bot"]();
            LobbyPlayerElement.MenuEntries(room, other, local)["lobby_remove_player"]();
            Assert.Contains(room.lobby.Users, u => u.id == bot.id);
            Assert.Contains(room.lobby.Users, u => u.id == other.id);
            LobbyPlayerElement.MenuEntries(room, shared, local)["remove_shared_player"]();
            Assert.DoesNotContain(room.lobby.Users, u => u.id == shared.id);
            room.lobby.masterId = local.id;
            LobbyPlayerElement.MenuEntries(room, bot, local)["remove_bot"]();
            Assert.DoesNotContain(room.lobby.Users, u => u.id == bot.id);
        });

        // A game without teams: a player offers only the spectators, a spectator only the game.
        app.Run(async () => await AppRoom.Instance.HandleChangeGame(NoTeams.id, false, false), "the game without teams");
        app.Loop.Run(() =>
        {
            var room = AppRoom.Instance;
            var local = AppCore.Connection!.Local.LocalPlayer!;
            Assert.Equal(["cta_spectator"], LobbyPlayerElement.MenuEntries(room, local, local).Keys);
            room.gameSetup.UpdatePlayerTeam(local.id, PlayerData.kSpectator);
            Assert.Equal(["cta_play"], LobbyPlayerElement.MenuEntries(room, local, local).Keys);
        });

        // The TV side bar's slots, made through the menu's seam: grey for a bot, purple for a person.
        var slots = app.Run(async () =>
        {
            var made = new List<TVPlayerSlotElement>();
            foreach (var player in new[] { PlayerData.CreateBot(), AppCore.Connection!.Local.LocalPlayer! })
            {
                var slot = (TVPlayerSlotElement)MenuSeams.CreateTVPlayerSlot();
                AppCore.Phone!.ScreenPanel!.Root.Add(slot);
                await slot.SetupElement(player);
                made.Add(slot);
            }
            return made;
        }, "two TV slots");
        app.StepUntil(() => slots.All(s => s.hasUpdatedOnce && s.avatarImage?.Sprite != null), "the slots drawn");
        Assert.Equal([(true, false), (false, true)], slots.Select(s => (s.ClassListContains("gray"), s.ClassListContains("purple"))));
    }

    [Fact]
    public async Task Columns_show_a_place_per_member_and_an_empty_places_menu_adds_a_bot_that_unreadies_the_local_player_until_the_room_is_full()
    {
        await using var app = MenuApp.Start(new MenuSetup { Prepare = RegisterGames });
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(Places.id, false, false);
            await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby);
            return true;
        }, "a room of the game of teams of two to four on the Lobby tab");
        var players = app.Main!.root.Q<LobbyPlayersElement>()!;
        TeamOrderElement Column(int team) => players.teamOrderElements.Single(c => c.team!.id == TeamData.GetTeamId(team));
        string States(int team) => string.Join(",", Column(team).slots.Select(s =>
            (s.ResolvedStyle.Display ? s.occupied ? "taken" : "free" : "hidden") + (s.ClassListContains(TeamSlotElement.OptionalClass) ? "?" : "")));
        app.StepUntil(() => players.playerSlotElements.Count == 1 && players.playerSlotElements[0].targetSLot != null && States(0) == "taken,free,hidden?,hidden?",
            "team A with its player and one free place");
        Assert.Equal("free,free,hidden?,hidden?", States(1));

        // A tap on team B's free place opens its menu; "add_bot" seats a bot and the local player, ready, is ready no more.
        var local = app.Run(() => Task.FromResult(AppCore.Connection!.Local.LocalPlayer!), "the local player");
        app.Loop.Run(() =>
        {
            local.readyForMatchId = AppRoom.Instance.gameSetup.matchId;
            local.BroadcastUpdate();
        });
        app.StepUntil(() => players.playerSlotElements[0].readyElement!.ResolvedStyle.Display, "the ready mark");
        app.Frames(10);
        ChooseFromMenu(app, Column(1).slots[0], "Add bot");
        app.StepUntil(() => players.playerSlotElements.Count == 2 && States(1) == "taken,free,hidden?,hidden?", "the bot in team B");
        Assert.False(app.Run(() => Task.FromResult(local.IsReadyToPlay()), "readiness"));
        Assert.False(players.playerSlotElements[0].readyElement!.ResolvedStyle.Display);
        // A second bot joins team A: its third place shows, optional, and the fourth stays hidden.
        app.Frames(10);
        ChooseFromMenu(app, Column(0).slots[1], "Add bot");
        app.StepUntil(() => players.playerSlotElements.Count == 3 && States(0) == "taken,taken,free?,hidden?", "team A with two players");

        // More players than places: the column grows a place per player, then gives the extra ones back one per redraw.
        app.Loop.Run(() =>
        {
            for (var i = 0; i < 3; i++)
                AppRoom.Instance.AddPlayer(PlayerData.CreateBot(), true);
        });
        app.StepUntil(() => players.playerSlotElements.Count == 6, "six badges");
        app.Frames(30);
        app.Loop.Run(() =>
        {
            var setup = AppRoom.Instance.gameSetup;
            var everyone = setup.Teams.SelectMany(t => t.playerIds).ToArray();
            setup.ChangePlayers([.. setup.Teams.Select(t => t.id == TeamData.GetTeamId(0) ? everyone : Array.Empty<string>())]);
            AppRoom.OnChangeSetup.Trigger();
        });
        Until(app, () => Column(0).slots.Count == 6 && Column(0).ClassListContains(TeamOrderElement.OverflowClass) == false
                            && players.playerSlotElements.All(b => b.targetSLot != null && Column(0).slots.Contains(b.targetSLot)), "six places for six players in team A",
            () => "slots " + Column(0).slots.Count + " overflow " + Column(0).ClassListContains(TeamOrderElement.OverflowClass) + " badges " + players.playerSlotElements.Count
                  + " on A " + players.playerSlotElements.Count(b => b.targetSLot != null && Column(0).slots.Contains(b.targetSLot)) + " teams " + On(app, () => string.Join("|", AppRoom.Instance.gameSetup.Teams.Select(t => t.id + ":" + t.playerIds.Count))));
        app.StepUntil(() => Column(0).slots.All(s => s.occupied), "every place of team A taken");
        app.Loop.Run(() =>
        {
            var setup = AppRoom.Instance.gameSetup;
            var a = setup.Teams.First(t => t.id == TeamData.GetTeamId(0));
            setup.ChangePlayers([.. setup.Teams.Select(t => t == a ? a.playerIds.Take(2).ToArray() : t.isSpectator ? [] : a.playerIds.Skip(2).ToArray())]);
            AppRoom.OnChangeSetup.Trigger();
        });
        app.StepUntil(() => Column(0).slots.Count == 4, "team A back to four places");
        Assert.Equal("taken,taken,free?,hidden?", States(0));

        // A room of twenty users: an empty place has no entry, and a tap shows no menu.
        app.Loop.Run(() =>
        {
            while (AppRoom.Instance.lobby.Users.Count < RoomLobby.kMaxPlayersPerLobby)
                AppRoom.Instance.AddPlayer(PlayerData.CreateBot(), false);
            Assert.Empty(TeamSlotElement.MenuEntries(AppRoom.Instance, () => { }, () => { }, () => { }));
        });
        Shown(app)?.CancelActions();
        app.Frames(30);
        app.StepUntil(() => players.playerSlotElements.Count == RoomLobby.kMaxPlayersPerLobby, "twenty badges");
        var free = players.teamOrderElements.Where(c => c.ResolvedStyle.Display).SelectMany(c => c.slots).First(s => !s.occupied && s.ResolvedStyle.Display);
        Reveal(app, free);
        app.TapOn(free);
        app.Frames(10);
        Assert.Null(Shown(app));
    }

    [Fact]
    public async Task A_bot_added_on_a_place_sits_in_that_places_team_and_play_fills_the_other_teams_places_with_bots_and_starts()
    {
        await using var app = MenuApp.Start(new MenuSetup { Prepare = RegisterGames, DayPass = TimeSpan.FromDays(1) });
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(TeamTestGame.Id, false, false);
            await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby);
            return true;
        }, "a room of the team game on the Lobby tab");
        var players = app.Main!.root.Q<LobbyPlayersElement>()!;
        TeamOrderElement Column(int team) => players.teamOrderElements.Single(c => c.team!.id == TeamData.GetTeamId(team));
        int Members(int team) => On(app, () => AppRoom.Instance.gameSetup.Teams.Single(t => t.id == TeamData.GetTeamId(team)).playerIds.Count);
        app.StepUntil(() => players.playerSlotElements.Count == 1 && players.playerSlotElements[0].targetSLot != null && Column(0).slots[1] is { occupied: false }, "team A with its player and a free place");

        // The free place of the person's own team, though the other team is emptier: the bot sits where it was asked.
        ChooseFromMenu(app, Column(0).slots[1], "Add bot");
        app.StepUntil(() => players.playerSlotElements.Count == 2, "the bot's badge");
        Assert.Equal((2, 0), (Members(0), Members(1)));

        // The Play button shows with team B empty; a tap fills team B with bots and starts the match.
        var play = app.Main!.root.Q<LobbyPlayElement>()!;
        app.StepUntil(() => play.playButton!.ResolvedStyle.Display && !play.statusLabel!.ResolvedStyle.Display, "the play button");
        var starts = 0;
        app.Loop.Run(() => AppRoom.Instance.MatchStartedHere.subscribe += _ => starts++);
        Reveal(app, play.playButton!);
        app.TapOn(play.playButton!);
        Until(app, () => starts == 1, "the match started by the press", () => Readiness(app) + " status " + On(app, () => AppRoom.Instance.gameSetup.GetSetupMessage().key)
            + " teams " + On(app, () => string.Join("|", AppRoom.Instance.gameSetup.Teams.Select(t => t.id + ":" + t.playerIds.Count))));
        Assert.Equal((2, 1), (Members(0), Members(1)));
    }

    [Fact]
    public async Task The_play_button_shows_with_a_ready_setup_and_the_press_that_finds_every_real_user_ready_starts_the_match()
    {
        await using var guest = MenuApp.Start(new MenuSetup { UserId = "play-guest", OwnSession = true, Prepare = RegisterGames });
        await using var host = MenuApp.Start(new MenuSetup { Services = guest.Services, OwnSession = true, Prepare = RegisterGames, DayPass = TimeSpan.FromDays(1) });
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room on the Lobby tab");
        var play = host.Main!.root.Q<LobbyPlayElement>()!;
        host.StepUntil(() => play.hasUpdatedOnce, "the play element");
        // No game: neither the button nor the status.
        Assert.False(play.playButton!.ResolvedStyle.Display);
        Assert.False(play.statusLabel!.ResolvedStyle.Display);

        // A team game with one team empty: its bots complete the team at the start, so the button shows, "Play" alone.
        host.Run(async () => await AppRoom.Instance.HandleChangeGame(TeamTestGame.Id, false, false), "the team game");
        host.StepUntil(() => play.playButton.ResolvedStyle.Display && !play.statusLabel.ResolvedStyle.Display, "the button of a team game its bots complete");
        Assert.Equal("cta_play", play.playButton.localizationKey);

        // The guest fills team B: the button shows on both, "Ready" with two real users; the host's day pass shows its ticket.
        JoinWithLobby(host, guest, code);
        var guestPlay = On(guest, () => guest.Main!.root.Q<LobbyPlayElement>()!);
        host.StepUntil(() => play.playButton.ResolvedStyle.Display && guestPlay.playButton!.ResolvedStyle.Display && !play.statusLabel.ResolvedStyle.Display, "the button on both devices");
        Assert.Equal("id_ready", play.playButton.localizationKey);
        Assert.Single(play.playButton.contentContainer.Children, c => c.ClassListContains("ticket-icon"));
        var adIcon = (Tavlora.Engine.UI.ImageElement)Assert.Single(guestPlay.playButton!.contentContainer.Children, c => c.ClassListContains("ad-icon"));
        // The icon has its picture: the template names none, the built-in advertisement icon stands in.
        host.StepUntil(() => adIcon.Sprite?.Name == "ad-icon", "the advertisement icon's picture");
        Assert.False(guestPlay.adTimerLabel!.Parent!.ResolvedStyle.Display);
        // An ad watched for the game a moment ago: the guest's button counts down to the next one instead.
        guest.Loop.Run(() =>
        {
            var wallet = Wallet.Local!;
            wallet.adsData = wallet.adsData with { gamesUnlockedWithAd = [new GameUnlockWithAd { gameId = TeamTestGame.Id, adWatchedTime = DateTime.UtcNow }] };
            AppRoom.OnChangeSetup.Trigger();
        });
        host.StepUntil(() => guestPlay.adTimerLabel.Parent!.ResolvedStyle.Display, "the guest's countdown");
        Assert.DoesNotContain(guestPlay.playButton.contentContainer.Children, c => c.ClassListContains("ad-icon"));

        // The host's press readies it ("waiting_all_ready"), a second one withdraws it, and nothing starts.
        var starts = 0;
        host.Loop.Run(() => AppRoom.Instance.LobbyRpcReceived.subscribe += (type, _) =>
        {
            if (type == LobbyEventType.GameStarted)
                starts++;
        });
        Reveal(host, play.playButton);
        host.TapOn(play.playButton);
        host.StepUntil(() => play.playButton.localizationKey == "waiting_all_ready", "the host ready");
        var hostId = On(host, () => AppCore.Connection!.Local.LocalPlayer!.id);
        host.StepUntil(() => On(guest, () => AppRoom.Instance.lobby.Users.First(u => u.id == hostId).IsReadyToPlay()), "the host ready on the guest");
        host.Frames(10);
        Reveal(host, play.playButton);
        host.TapOn(play.playButton);
        Until(host, () => play.playButton.localizationKey == "id_ready" && !On(guest, () => AppRoom.Instance.lobby.Users.First(u => u.id == hostId).IsReadyToPlay()), "the host not ready",
            () => "key " + play.playButton.localizationKey + " host ready " + On(host, () => AppCore.Connection!.Local.LocalPlayer!.readyForMatchId) + " match " + On(host, () => AppRoom.Instance.gameSetup.matchId)
                  + " on guest " + On(guest, () => AppRoom.Instance.lobby.Users.First(u => u.id == hostId).readyForMatchId) + " guest match " + On(guest, () => AppRoom.Instance.gameSetup.matchId));
        host.TapOn(play.playButton);
        host.StepUntil(() => play.playButton.localizationKey == "waiting_all_ready", "the host ready again");
        host.StepUntil(() => On(guest, () => AppRoom.Instance.lobby.Users.First(u => u.id == hostId).IsReadyToPlay()), "the host ready again on the guest");
        host.Frames(20);
        Assert.Equal(0, starts);

        // The guest's press finds every real user ready and starts the match.
        Reveal(guest, guestPlay.playButton);
        guest.TapOn(guestPlay.playButton);
        host.StepUntil(() => starts == 1, "the match started by the guest's press");
    }

    [Fact]
    public async Task Two_users_pressing_at_the_same_moment_start_the_match_once()
    {
        await using var guest = MenuApp.Start(new MenuSetup { UserId = "same-moment-guest", OwnSession = true, Prepare = RegisterGames, DayPass = TimeSpan.FromDays(1) });
        await using var host = MenuApp.Start(new MenuSetup { Services = guest.Services, OwnSession = true, Prepare = RegisterGames, DayPass = TimeSpan.FromDays(1) });
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby);
            await AppRoom.Instance.HandleChangeGame(TeamTestGame.Id, false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room with the team game");
        JoinWithLobby(host, guest, code);
        var play = On(host, () => host.Main!.root.Q<LobbyPlayElement>()!);
        var guestPlay = On(guest, () => guest.Main!.root.Q<LobbyPlayElement>()!);
        host.StepUntil(() => play.playButton!.ResolvedStyle.Display && guestPlay.playButton!.ResolvedStyle.Display, "the button on both devices");
        var started = new int[2];
        host.Loop.Run(() => AppRoom.Instance.MatchStartedHere.subscribe += _ => started[0]++);
        guest.Loop.Run(() => AppRoom.Instance.MatchStartedHere.subscribe += _ => started[1]++);

        // Both press with no frame between, so neither device has read the other's mark: each finds the other not ready.
        host.Loop.Run(() => play.PlayButtonClick());
        guest.Loop.Run(() => guestPlay.PlayButtonClick());
        Assert.False(On(host, () => AppRoom.Instance.locker.TryToUnlockGame()) || On(guest, () => AppRoom.Instance.locker.TryToUnlockGame()));

        // Once the marks have crossed, one device asks for the start, and the match starts on both, once.
        Until(host, () => started[0] == 1 && started[1] == 1, "the match on both devices", () => "started " + string.Join(",", started) + "; host " + Readiness(host) + "; guest " + Readiness(guest));
        host.Frames(20);
        Assert.Equal([1, 1], started);
    }

    /// <summary>The device's match id and room state, and the match each user of its lobby is ready for.</summary>
    private static string Readiness(MenuApp device) => On(device, () =>
        AppRoom.Instance.gameSetup.matchId + " " + AppRoom.Instance.roomState + " [" + string.Join(", ", AppRoom.Instance.lobby.Users.Select(u => u.id + (u.isBot ? " bot" : "") + ": " + u.readyForMatchId)) + "]");

    /// <summary>
    /// The guest joins the host's room, the host letting it in on its own frames, and opens its Lobby tab; from then
    /// on the host's frames run the guest's too.
    /// </summary>
    private static void JoinWithLobby(MenuApp host, MenuApp guest, string code)
    {
        guest.Beside = host;
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"));
        guest.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the guest's Lobby tab");
        guest.Beside = null;
        host.Beside = guest;
        host.Loop.MakeCurrentForThread();
    }

    private static ActionTooltip? Shown(MenuApp app) =>
        app.Run(() => Task.FromResult(AppTooltips.screenTooltips.SelectMany(h => h.Query<ActionTooltip>().ToList()).FirstOrDefault(t => t.tooltipData is { callbacks.Count: > 0 } && t.callbacks != null)), "the tooltip");

    /// <summary>Taps <paramref name="target"/> and then the entry of its menu that reads <paramref name="entry"/>.</summary>
    private static void ChooseFromMenu(MenuApp app, VisualElement target, string entry)
    {
        Reveal(app, target);
        app.TapOn(target);
        ActionTooltip? tooltip = null;
        app.StepUntil(() => (tooltip = Shown(app)) != null, "the menu of " + target.Name);
        app.Frames(20);
        var label = tooltip!.content!.Query<LocalizedLabel>().ToList().First(l => l.Text.Contains(entry, StringComparison.Ordinal));
        app.TapOn(label);
        app.Frames(10);
    }

    private static void Until(MenuApp app, Func<bool> done, string what, Func<string> describe)
    {
        try
        {
            app.StepUntil(done, what, 30);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException(what + ": " + describe(), e);
        }
    }

    /// <summary>Scrolls the tab so that <paramref name="target"/> is in view and lets every badge come to rest on its place.</summary>
    internal static void Reveal(MenuApp app, VisualElement target)
    {
        app.Loop.Run(() =>
        {
            var scroll = Ancestors(target).OfType<ScrollView>().First();
            var view = scroll.contentViewport.worldBound;
            var box = target.worldBound;
            if (box.Y < view.Y || box.Y + box.Height > view.Y + view.Height)
                scroll.scrollOffset = scroll.scrollOffset with { Y = Math.Max(0, scroll.scrollOffset.Y + box.Y - (view.Y + view.Height / 3)) };
        });
        app.Frames(4);
        app.StepUntil(() => app.Main?.root.Q<LobbyPlayersElement>() is not { } players || Settled(players), "the badges at rest");
    }

    /// <summary>Every badge sits centred on its place.</summary>
    internal static bool Settled(LobbyPlayersElement players) =>
        players.playerSlotElements.All(b => b.targetSLot is { } slot && Vector2.Distance(slot.worldBound.Center, b.worldBound.Center) < 1);

    private static IEnumerable<VisualElement> Ancestors(VisualElement element)
    {
        for (var e = element.Parent; e != null; e = e.Parent)
            yield return e;
    }

    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }
}
