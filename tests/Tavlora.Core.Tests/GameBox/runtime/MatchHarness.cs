/*
 * Runs a whole match inside one process for the other tests. Start joins the devices to a
 * loop-back room, then sets up, loads and starts a controller for each; after that the test sends
 * actions with Roll and moves time with Frames or Settle. All controllers share one SteppingClock,
 * and Dump turns a controller's data into sorted text so that devices can be compared.
 */
using System.Collections;
using System.Globalization;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>A clock whose real time moves a little at every read, so a frame's budget always runs out.</summary>
public sealed class SteppingClock : RulesClock
{
    private double _seconds;

    public double StepPerRead { get; set; } = 0.0005;

    /// <summary>
    /// Stays where it is until a test sets it, and serves as both local and server time, so the two
    /// never drift apart.
    /// </summary>
    public DateTime Device { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Reading has a side effect: each read adds StepPerRead, so 2,000 reads at the default make
    /// one second. As the clock is shared, a read by one device moves time for the others.
    /// </summary>
    public override double RealtimeSinceStartup => _seconds += StepPerRead;

    public override DateTime Now => Device;

    public override DateTime ServerNow => Device;
}

/// <summary>Several devices in one process, each with its own controller and definition, joined to one loop-back room.</summary>
public sealed class MatchHarness
{
    public LoopbackRoom Hub { get; } = new();
    public List<GameController> Devices { get; } = new();
    public SteppingClock Clock { get; } = new();

    public static Task<MatchHarness> Start(int devices, Func<GameGraphs> definition, params string[] players) =>
        StartWith(devices, definition, null, players);

    /// <summary>As <see cref="Start"/>, each controller first given to <paramref name="configure"/> (its screens, its assets).</summary>
    public static async Task<MatchHarness> StartWith(int devices, Func<GameGraphs> definition, Action<GameController>? configure, params string[] players)
    {
        var harness = new MatchHarness();
        // Players' names are used only if there is one for each device; otherwise all devices join
        // without a name. ToList makes the joins happen here, because a lazy query would run them
        // after StartMatch.
        var rooms = players.Length >= devices
            ? Enumerable.Range(0, devices).Select(i => harness.Hub.Join(players[i])).ToList()
            : Enumerable.Range(0, devices).Select(_ => harness.Hub.Join()).ToList();
        harness.Hub.StartMatch();
        foreach (var room in rooms)
        {
            var controller = new GameController(room) { clock = harness.Clock };
            configure?.Invoke(controller);
            // The definition is built anew for each controller, so devices do not share graph
            // objects. Setup, LoadGame and StartGameController must run in this order, and
            // configure comes before them.
            controller.Setup(Snapshot(players), definition());
            await controller.LoadGame();
            controller.StartGameController();
            harness.Devices.Add(controller);
        }
        return harness;
    }

    /// <summary>
    /// Deals the players out in turn: p1 and p3 go to TeamA, p2 to TeamB. A single player leaves
    /// TeamB empty, and no players means no teams.
    /// </summary>
    public static GameRoomSync Snapshot(params string[] players) => new()
    {
        lobbyDataSync = new LobbyDataSync { gameId = "test" },
        matchId = "m1",
        playerDatas = players.Select(p => new PlayerData { id = p }).ToArray(),
        playingTeams = players.Length == 0 ? [] :
        [
            new TeamData { id = "TeamA", playerIds = players.Where((_, i) => i % 2 == 0).ToList() },
            new TeamData { id = "TeamB", playerIds = players.Where((_, i) => i % 2 == 1).ToList() },
        ],
    };

    public GameController this[int i] => Devices[i];

    /// <summary>Runs <paramref name="frames"/> frames on every device, device by device.</summary>
    public void Frames(int frames = 1)
    {
        // Frames are the outer loop, so no device gets more than one frame ahead of another.
        for (var f = 0; f < frames; f++)
            foreach (var device in Devices)
                device.Update();
    }

    /// <summary>Runs frames until every device is at rest.</summary>
    public void Settle(int maxFrames = 2000)
    {
        foreach (var device in Devices)
            device.RunUntilIdle(maxFrames);
    }

    /// <summary>
    /// Needs a started controller, as the handler is used without a null check.
    /// </summary>
    public void Roll(int device, string player, int value, string action = "Board#Roll") =>
        Devices[device].rpcHandler!.SendPlayerAction(action, new IntValueRpcData { playerId = player, value = value });

    /// <summary>The match data as sorted "key=value" lines.</summary>
    public static List<string> Dump(GameController controller)
    {
        var data = controller.data!;
        // Ordinal order makes the lines independent of culture and of the order in which fields
        // were written.
        return data.GetAllFields().OrderBy(k => k, StringComparer.Ordinal)
            .Select(k => k + "=" + Text(data.GetValue<object>(k))).ToList();
    }

    /// <summary>
    /// The order of the cases matters: strings and dictionaries are enumerable too and must be
    /// matched before IEnumerable. Callbacks become a fixed word, since they have no value to
    /// compare. Dictionary keys are not sorted, so a different insertion order can show up as a
    /// difference.
    /// </summary>
    public static string Text(object? value) => value switch
    {
        null => "null",
        string s => s,
        IDictionary d => "{" + string.Join(",", d.Keys.Cast<object>().Select(k => k + ":" + Text(d[k]))) + "}",
        IEnumerable e => "[" + string.Join(",", e.Cast<object?>().Select(Text)) + "]",
        Delegate or FlowEventHandler => "callback",
        ContextData c => "context(" + c.GetFullContextAsString().Replace("\n", ";", StringComparison.Ordinal) + ")",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}
