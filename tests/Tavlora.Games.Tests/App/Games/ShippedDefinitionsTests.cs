using Tavlora.Testing;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Loop;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games;

/// <summary>
/// The shipped rules games as the application gets them: each game's asset group holds the definition its builder
/// writes; read from the shipped content, it validates and plays like the builder's. Each test builds on a detached
/// device of its own: a block reference read while a game is built finds the build of that game under way on its device.
/// </summary>
public sealed class ShippedDefinitionsTests : IsolatedTest
{
    public static TheoryData<string> Games => [.. ShippedDefinitions.All.Select(g => g.Record().id!)];

    [Theory]
    [MemberData(nameof(Games))]
    public void A_shipped_game_group_holds_the_definition_its_builder_writes_and_a_catalogue_naming_it(string id)
    {
        ShippedDefinitions.RegisterKinds();
        if (Environment.GetEnvironmentVariable(ShippedDefinitions.WriteVariable) == "1")
        {
            ShippedDefinitions.Write(id);
            return;
        }
        var file = Path.Combine(ShippedDefinitions.Folder(id), ShippedDefinitions.FileName(id));
        var written = ShippedDefinitions.Text(id);
        var stored = File.Exists(file) ? File.ReadAllText(file) : "";
        if (!string.Equals(stored, written, StringComparison.Ordinal))
        {
            var storedLines = stored.Split('\n');
            var writtenLines = written.Split('\n');
            var at = Enumerable.Range(0, Math.Max(storedLines.Length, writtenLines.Length))
                .First(i => i >= storedLines.Length || i >= writtenLines.Length || storedLines[i] != writtenLines[i]);
            Assert.Fail(file + " is not what the builder of " + id + " writes (line " + (at + 1) + ": "
                + (at < storedLines.Length ? storedLines[at].Trim() : "(end)") + " / " + (at < writtenLines.Length ? writtenLines[at].Trim() : "(end)")
                + "). Write the shipped definitions anew with " + ShippedDefinitions.WriteVariable + "=1 dotnet test tests/Tavlora.Games.Tests"
                + " --filter FullyQualifiedName~" + nameof(ShippedDefinitionsTests) + "." + nameof(A_shipped_game_group_holds_the_definition_its_builder_writes_and_a_catalogue_naming_it));
        }
        Assert.Equal(ShippedDefinitions.Catalogue(id), File.ReadAllText(Path.Combine(ShippedDefinitions.Folder(id), AssetCatalogue.FileName)));
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void A_shipped_game_read_from_its_group_validates_and_its_bots_play_it_to_the_end_over_the_relay_as_its_builder_plays_it(string id)
    {
        ShippedDefinitions.RegisterKinds();
        var record = ShippedDefinitions.Game(id).Record();
        // Three players, or as many as the game seats, and at least as many as a match needs: the host's person and bots.
        var bots = Enumerable.Range(1, Math.Max(Math.Min(3, record.maxPlayers), record.minPlayers) - 1).Select(i => "Bot" + i).ToArray();
        // The host reads the game from the group the application ships, its bots deciding by the stored bot graph;
        // the guest builds it, and after every frame the devices that applied as many moves hold the same match.
        using var match = RelayMatch.StartRulesPlayedByBots(device => device.Player.nickname == "Host"
                ? AppAssetGroups.LoadGameDefinitionNow(id) ?? throw new InvalidOperationException("The shipped content has no definition of " + id)
                : ShippedDefinitions.Built(id),
            ["Host", "Guest"], bots, c => c.rpcHandler!.GetLocalSyncData().GetSyncHashValue(), ids => Teams(record, ids));
        // The match plays out at a fifth of a second a frame, and a frame waits for the relay only briefly.
        match.Harness.Frames.FrameTime = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 5);
        match.Harness.Frames.WaitSlice = TimeSpan.FromMilliseconds(2);

        Assert.Same(match.On(0, c => c.gameGraphs!), match.On(0, _ => AppAssetGroups.GetLoadedGraph(id)));
        Assert.DoesNotContain(match.On(0, c => GameGraphsValidation.Problems(c.gameGraphs!)), p => p.Result.status == NodeStatus.Error);
        try
        {
            match.PlayUntil(() =>
            {
                // A person taps the end of a reveal that waits for a tap on the screen of its device.
                match.On(0, EndReveal);
                match.On(1, EndReveal);
                return match.On(0, c => !c.GameRunning) && match.On(1, c => !c.GameRunning);
            }, (_, _) => false, "the end of " + id + " on both devices", TimeSpan.FromMinutes(5));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + " after " + match.Moves(0) + " moves: " + match.On(0, c => string.Join(", ", c.rpcHandler!.GetHistory()
                .GroupBy(a => a?.actionId).OrderByDescending(g => g.Count()).Take(5).Select(g => g.Key + " " + g.Count()))), e);
        }

        // Views may still send what the end's screens do: the devices are compared once every move has reached both.
        match.WaitForQuiet();
        Assert.Equal(match.On(0, c => c.rpcHandler!.GetLocalSyncData().GetSyncHashValue()), match.On(1, c => c.rpcHandler!.GetLocalSyncData().GetSyncHashValue()));
        Assert.True(match.Harness.Frames.Digests.GroupBy(d => (d.Frame, d.Key)).Any(g => g.Count() == 2), "the devices were compared while the bots played");
    }

    /// <summary>The players dealt round the game's teams as a room seats them (one team for a game without teams).</summary>
    private static List<TeamData> Teams(GameInfo record, string[] ids)
    {
        var count = Math.Max(1, record.minSizeOfATeam > 1 ? Math.Min(record.maxNumberOfTeams, ids.Length / record.minSizeOfATeam) : record.maxNumberOfTeams);
        return [.. Enumerable.Range(0, count).Select(t => new TeamData
        {
            id = "team_" + (char)('A' + t),
            playerIds = [.. ids.Where((_, i) => i % count == t)],
        })];
    }

    /// <summary>The couples quiz's reveal waits for its end button once every couple is shown: the device's person taps it.</summary>
    private static bool EndReveal(GameController controller)
    {
        var tapped = false;
        foreach (var reveal in MainLoop.Current!.Scenes.ActiveScene.RootObjects.SelectMany(r => r.GetComponentsInChildren<Tavlora.Games.App.Games.Party.Couples.VovResultsAnimation>()))
        {
            if (reveal.isDone && !reveal.isCleanedUp)
            {
                reveal.ClickAction();
                tapped = true;
            }
        }
        return tapped;
    }
}
