/*
 * Runs two devices in one thread and compares what each believes about the same room.
 * AppRoom.Instance and AppCore are read through On, which runs the read on the chosen device's
 * loop, so TeamOf and Ids answer for that device. Beside makes one device's frames run the other's
 * too, and after the join the host drives both. Drag injects the pointer input, and the checks
 * then cover the room's data as well as where the badges lie. TeamTestGame supplies the game,
 * which each device registers for itself at the start.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The Lobby tab's players and teams on two devices in one room of a two-team game: badges dragged by injected
/// pointer input on each device's own display. The host's drop moves a player on both devices; a drop of a person
/// on the other device is put back everywhere by the host's answer.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class LobbyPlayersWindowTests : IsolatedTest
{
    [Fact]
    public async Task The_hosts_drop_moves_a_player_on_both_devices_and_another_devices_drop_of_a_person_is_put_back()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        // The guest starts first because the host is built on its Services, which puts both in the
        // same room service. Disposal runs in reverse, so the host closes before the guest.
        await using var guest = MenuApp.Start(new MenuSetup { UserId = "lobby-guest", OwnSession = true, Prepare = TeamTestGame.Register });
        await using var host = MenuApp.Start(new MenuSetup { Services = guest.Services, OwnSession = true, Prepare = TeamTestGame.Register }, window: true);
        var code = host.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(TeamTestGame.Id, false, false);
            return AppCore.Connection!.RoomCode!;
        }, "the host's room of the team game");
        // Joining needs the host's frames to let the guest in, so the host runs beside the guest
        // for this call. The link is then cleared before it is set the other way round, so the two
        // never point at each other.
        guest.Beside = host;
        Assert.True(guest.Run(async () => await AppRoom.Instance.JoinRoom(code), "the guest joining"), "the guest did not join");
        guest.Beside = null;
        host.Beside = guest;
        // The guest's loop ran last, so the host's is made current again before the host drives
        // the frames.
        host.Loop.MakeCurrentForThread();

        var hostId = On(host, () => AppCore.Connection!.Local.LocalPlayer!.id);
        var guestId = On(guest, () => AppCore.Connection!.Local.LocalPlayer!.id);
        var hostPlayers = LobbyOf(host);
        var guestPlayers = LobbyOf(guest);
        // Each device seats the two people in the two teams, one badge each on its place.
        try
        {
        host.StepUntil(() => Placed(host, hostPlayers, 2) && Placed(guest, guestPlayers, 2)
                             && On(host, () => TeamOf(hostId)) == "A" && On(host, () => TeamOf(guestId)) == "B"
                             && On(guest, () => TeamOf(guestId)) == "B", "both devices with a badge on a place of each team", 20);
        }
        catch (Exception e)
        {
            string D(MenuApp a, LobbyPlayersElement p) => "badges " + string.Join(";", p.playerSlotElements.Select(b => b.player!.id + " slot " + (b.targetSLot != null) + " w " + b.Layout))
                + " cols " + p.teamOrderElements.Count + " upd " + p.hasUpdatedOnce + " teams " + On(a, () => string.Join("|", AppRoom.Instance.gameSetup.Teams.Select(t => t.id + ":" + string.Join(",", t.playerIds))))
                + " users " + On(a, () => AppRoom.Instance.lobby.Users.Count) + " game " + On(a, () => AppRoom.Instance.gameSetup.gameId) + " colsbound " + string.Join(",", p.teamOrderElements.Select(c => c.hasBindedFields + "/" + c.hasUpdatedOnce));
            // A bare timeout would not tell which device lags, so the failure carries the badges,
            // columns, teams and users of both, with the first exception kept inside.
            throw new Exception(host.Failure("HOST " + D(host, hostPlayers) + " GUEST " + D(guest, guestPlayers)), e);
        }
        host.Frames(20);
        var columns = hostPlayers.teamOrderElements;
        var teamA = columns.Single(c => c.team!.id == TeamData.GetTeamId(0));
        var teamB = columns.Single(c => c.team!.id == TeamData.GetTeamId(1));
        Assert.False(hostPlayers.spectatorTeamElement!.ResolvedStyle.Display);
        var guestBadge = Badge(hostPlayers, guestId);
        Assert.True(Inside(teamB.worldBound, guestBadge.worldBound), "the guest's badge is not over team B: " + guestBadge.worldBound + " " + teamB.worldBound);
        AssertDrawn(host, guestBadge, "the guest's badge");

        // The host drags the guest's badge onto team A's free place: both devices have the guest in team A.
        var freeA = teamA.slots[1];
        // Place 0 of team A is the host's, so the drop aims at place 1, the last one a team of two
        // has.
        Drag(host, host.At(guestBadge), host.At(freeA));
        // SequenceEqual also checks the order: the guest must come after the host, as dropped on
        // the second place.
        host.StepUntil(() => On(host, () => TeamOf(guestId)) == "A" && On(guest, () => TeamOf(guestId)) == "A"
                             && On(guest, () => Ids(0)).SequenceEqual([hostId, guestId]), "the guest moved to team A on both devices");
        Assert.Equal([hostId, guestId], On(host, () => Ids(0)));
        Assert.Empty(On(guest, () => Ids(1)));
        // The badge is awaited apart from the data, since the teams can be right while the badge
        // is still on its way.
        host.StepUntil(() => Inside(teamA.worldBound, guestBadge.worldBound) && guestBadge.targetSLot == freeA, "the badge on team A's second place");
        host.Frames(20);
        AssertDrawn(host, guestBadge, "the moved badge");
        Assert.Equal(1, hostPlayers.dropsSent);

        // The guest drags the host's badge to team B: the host answers with its own arrangement, which stands everywhere.
        var guestSeenHost = Badge(guestPlayers, hostId);
        var guestTeamB = guestPlayers.teamOrderElements.Single(c => c.team!.id == TeamData.GetTeamId(1));
        // Team B is empty after the first drop, so the guest must show it as an empty team. The
        // first place also needs a width, or there would be no laid-out point to drop on.
        guest.StepUntil(() => guestTeamB.ResolvedStyle.Display && guestTeamB.slots.Count > 0 && guestTeamB.slots[0].worldBound.Width > 0, "team B shown on the guest");
        // The pointer moves on the guest's display while the host steps the frames, so both
        // devices advance during the drag.
        Drag(guest, guest.At(guestSeenHost), guest.At(guestTeamB.slots[0]), host);
        host.StepUntil(() => guestPlayers.dropsSent == 1, "the guest's drop sent");
        // These frames give the drop and the host's answer time to cross. Checked at once, the
        // guest could still show its old, matching arrangement and pass too early.
        host.Frames(60);
        host.StepUntil(() => On(guest, () => Ids(0)).SequenceEqual([hostId, guestId]) && On(guest, () => TeamOf(hostId)) == "A", "the host put back on the guest");
        Assert.Equal([hostId, guestId], On(host, () => Ids(0)));
        Assert.Equal("A", On(host, () => TeamOf(hostId)));
        host.StepUntil(() => Inside(guestPlayers.teamOrderElements.Single(c => c.team!.id == TeamData.GetTeamId(0)).worldBound, guestSeenHost.worldBound), "the host's badge back over team A on the guest");
    }

    private static LobbyPlayersElement LobbyOf(MenuApp app)
    {
        // The element is looked up again on every poll, and the pattern fails on null, so the
        // result is set once the wait ends.
        app.Run(async () => await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby), "the Lobby tab");
        LobbyPlayersElement? found = null;
        app.StepUntil(() => (found = On(app, () => app.Main?.root.Q<LobbyPlayersElement>())) is { hasUpdatedOnce: true }, "the players element");
        return found!;
    }

    /// <summary>
    /// Asks for the exact number of badges, each with a target place and a laid-out width. It does
    /// not ask that they have arrived there.
    /// </summary>
    private static bool Placed(MenuApp app, LobbyPlayersElement players, int count) =>
        players.playerSlotElements.Count == count && players.playerSlotElements.All(b => b.targetSLot != null && b.Layout.Width > 0);

    private static LobbyPlayerElement Badge(LobbyPlayersElement players, string id) =>
        players.playerSlotElements.Single(b => b.player!.id == id);

    /// <summary>
    /// Gives null for a player in no team. Call it through On, or it answers for whichever device
    /// is current.
    /// </summary>
    private static string? TeamOf(string playerId) =>
        AppRoom.Instance.gameSetup.Teams.FirstOrDefault(t => t.playerIds.Contains(playerId))?.teamChar;

    /// <summary>
    /// Copied into a new array, so a later change to the room does not alter a result already read.
    /// </summary>
    private static string[] Ids(int team) => [.. AppRoom.Instance.gameSetup.PlayerTeams[team].playerIds];

    /// <summary>
    /// Tests only the centre of the inner rectangle. The right and bottom edges are excluded: with
    /// an outer span of 0 to 100, a centre at 100 is outside, so touching columns never both claim
    /// a badge.
    /// </summary>
    private static bool Inside(Rect outer, Rect inner)
    {
        var cx = inner.X + inner.Width / 2;
        var cy = inner.Y + inner.Height / 2;
        return cx >= outer.X && cx < outer.X + outer.Width && cy >= outer.Y && cy < outer.Y + outer.Height;
    }

    /// <summary>The badge's avatar area is drawn: its pixels are not the plain ground around it.</summary>
    private static void AssertDrawn(MenuApp app, LobbyPlayerElement badge, string what)
    {
        var pixels = app.Displays.Phone.ReadPixels();
        var box = badge.worldBound;
        var scale = app.Scale;
        var region = new Rect(box.X * scale, box.Y * scale, box.Width * scale, box.Height * scale);
        // One sample lies at half the width and 30% of the height, the other 4 pixels above the
        // badge, held at 0 so the index cannot go negative.
        var centre = pixels[(int)(region.X + region.Width / 2), (int)(region.Y + region.Height * 0.3f)];
        var outside = pixels[(int)(region.X + region.Width / 2), (int)Math.Max(0, region.Y - 4)];
        // The distance sums three channels: a difference of 10 in each gives 30 and fails, 11 in
        // each gives 33 and passes.
        Assert.True(Distance(centre, outside) > 30, app.Failure(what + " is not drawn: " + centre + " against " + outside));
    }

    /// <summary>
    /// Alpha is ignored, so the result runs from 0 to 765.
    /// </summary>
    private static int Distance(Color a, Color b)
    {
        var (ar, ag, ab, _) = a.ToBytes();
        var (br, bg, bb, _) = b.ToBytes();
        return Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
    }

    /// <summary>A press dragged in steps to <paramref name="to"/>, held there, then released, on the device's own display.</summary>
    private static void Drag(MenuApp app, Vector2 from, Vector2 to, MenuApp? stepper = null)
    {
        var frames = stepper ?? app;
        var input = app.Displays.Input;
        input.InjectTouchDown(app.Displays.ToWindow(app.Displays.Phone, from));
        frames.Frames(2);
        const int steps = 24;
        for (var i = 1; i <= steps; i++)
        {
            // The cast keeps the division fractional; whole numbers would give 0 until the last
            // step. Step 12 of 24 is halfway, and step 24 lands on the target.
            input.InjectTouchMove(app.Displays.ToWindow(app.Displays.Phone, Vector2.Lerp(from, to, i / (float)steps)));
            frames.Frames(1);
        }
        for (var i = 0; i < 10; i++)
        {
            input.InjectTouchMove(app.Displays.ToWindow(app.Displays.Phone, to));
            frames.Frames(1);
        }
        input.InjectTouchUp(app.Displays.ToWindow(app.Displays.Phone, to));
        frames.Frames(4);
    }

    /// <summary>
    /// The result is returned straight after Run, so this relies on Run finishing the read before
    /// it comes back.
    /// </summary>
    private static T On<T>(MenuApp device, Func<T> read)
    {
        T result = default!;
        device.Loop.Run(() => result = read());
        return result;
    }
}

/// <summary>A game of two teams of one or two players, with bots, made in code for the lobby's tests.</summary>
internal static class TeamTestGame
{
    public const string Id = "teamtest";

    /// <summary>
    /// Builds a new object per call, so the devices do not share one. The player limits follow from
    /// the teams: two teams of one give 2, two teams of two give 4.
    /// </summary>
    public static GameInfo Info() => new()
    {
        id = Id,
        productionStatus = "Live",
        minPlayers = 2,
        maxPlayers = 4,
        hasBots = true,
        defaultNumberBots = 1,
        minNumberOfTeams = 2,
        maxNumberOfTeams = 2,
        minSizeOfATeam = 1,
        maxSizeOfATeam = 2,
        minTimeExpected = 10,
        maxTimeExpected = 10,
    };

    /// <summary>Lists the game in the device's catalogue.</summary>
    public static void Register() => AppGames.Instance.BuiltInGames.Add(Info());
}
