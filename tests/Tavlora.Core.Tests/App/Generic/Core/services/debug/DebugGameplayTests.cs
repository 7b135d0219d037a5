/*
 * Checks the text the gameplay inspector draws for a real two-player match. The constructor starts
 * the match, names its players and teams in a separate room snapshot, and writes a few variables
 * into the repository of the match's first controller. Each test then passes graphs, repository
 * and room to Setup, steps the world so the labels are rebuilt, and compares them in order.
 * GameController.ActiveController is static state that the thread section depends on, so the
 * constructor sets it for each test.
 */
using Tavlora.Core.App.Generic.Core.Services.Debug;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Device;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Services.Debug;

/// <summary>The gameplay inspector on a developer test screen over a running match: its two views, its threads and its copy.</summary>
[Collection(ScreenCollection.Name)]
public sealed class DebugGameplayTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    private readonly DebugGameplay _inspector = new();
    private readonly MatchHarness _match;
    private readonly GameRoomSync _room;

    public DebugGameplayTests()
    {
        _world.Document.Root.Add(_inspector);
        // The match is started inside the screen world's run and then settled, so its graphs and
        // repository exist before the values below are written.
        _match = _world.Screens.Run(() => MatchHarness.Start(1, Game, "p1", "p2"));
        _match.Settle();
        _room = MatchHarness.Snapshot("p1", "p2");
        _room.playerDatas[0].nickname = "Ana";
        _room.playerDatas[1].nickname = "Bia";
        _room.playingTeams[0].teamName = "Reds";
        _room.playingTeams[1].teamName = "Blues";
        // The match is this device's running match.
        GameController.ActiveController = _match[0];
        var repository = Repository;
        // Leaves gaps on purpose: "winner", the score of p2 and the points of the other team are
        // never set, so the views have missing values to show.
        repository.SetDataFieldValue(DataRepoScope.Neutral, "round", 3, null, null);
        repository.SetDataFieldValue(DataRepoScope.Player, "score", 5, "p1", null);
        repository.SetDataFieldValue(DataRepoScope.Team, "points", 9, "TeamB", null);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Goes through the first controller's graphs on each use; the tests write to and read from
    /// this one repository.
    /// </summary>
    private DataRepoBlock Repository => _match[0].gameGraphs!.scopeEngine!.dataRepoBlock!;

    /// <summary>
    /// Declares one or two variables per scope and a single roll step. That step leaves the flow
    /// waiting, which gives the thread section one thread to list.
    /// </summary>
    private static GameGraphs Game()
    {
        var game = new GameGraphsBuilder("inspected");
        var repository = game.Variables;
        repository.neutralData.Add(new CustomDataDefinition("round", new CustomFieldType(CustomFieldTypeEnum.Int), repository));
        repository.neutralData.Add(new CustomDataDefinition("winner", new CustomFieldType(CustomFieldTypeEnum.String), repository));
        repository.playerData.Add(new CustomDataDefinition("score", new CustomFieldType(CustomFieldTypeEnum.Int), repository));
        repository.teamData.Add(new CustomDataDefinition("points", new CustomFieldType(CustomFieldTypeEnum.Int), repository));
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Roll"));
        return game.Build();
    }

    /// <summary>
    /// The step lets the inspector rebuild its labels first; without it a change made just before
    /// would not be seen.
    /// </summary>
    private List<string> Lines()
    {
        _world.Step();
        return _inspector.Container.Children.OfType<Label>().Select(l => l.Text).ToList();
    }

    /// <summary>
    /// Cuts the list at the first line equal to the end marker; if the marker is missing, the whole
    /// list comes back.
    /// </summary>
    private static List<string> Before(List<string> lines, string end) => lines.TakeWhile(l => l != end).ToList();

    [Fact]
    public void Nothing_is_drawn_until_the_match_is_given_and_a_game_without_options_says_so_before_its_threads()
    {
        Assert.Empty(Lines());

        _inspector.Setup(_match[0].gameGraphs!, Repository, _room);
        var lines = Lines();

        Assert.Equal("No debug options found. Add them to this game's Gamebox!", lines[0]);
        Assert.Equal(["GameController", "Threads", "Total threads created: 1", "[WaitingRpc]first_thread - FlowThread", "Step: Roll"], lines.Skip(1).Take(5));
        Assert.StartsWith("Context: ", lines[6], StringComparison.Ordinal);
        Assert.Equal("filtering data repo", _inspector.Q<ButtonElement>("show-all-data-repo-button")!.Text);

        // Outside a match the thread part ends after its label.
        GameController.ActiveController = null;
        // Two toggles return to the selected view, but make the inspector draw again now that no
        // match is active.
        _inspector.ToggleShowAll();
        _inspector.ToggleShowAll();
        Assert.Equal(["GameController", "Threads"], Lines().TakeLast(2));
    }

    [Fact]
    public void The_full_view_lists_every_variable_per_owner_and_a_missing_value_shows_its_name_alone()
    {
        _inspector.Setup(_match[0].gameGraphs!, Repository, _room);
        _world.Tap(_inspector.Q("show-all-data-repo-button")!);
        var lines = Lines();

        Assert.True(_inspector.ShowAllDataRepo);
        // An unset Int reads as 0, as in "score : 0", while the unset String "winner" has no value
        // and shows its name alone. The 9 points written to TeamB appear under Blues, the second
        // team. Engine variables are filtered out so that the list holds only those declared by
        // the game.
        Assert.Equal(
        [
            "Neutral Data", "round : 3", "winner",
            "Player Data", "Ana", "score : 5", DebugGameplay.Separator, "Bia", "score : 0", DebugGameplay.Separator,
            "Team Data", "Reds", "points : 0", DebugGameplay.Separator, "Blues", "points : 9", DebugGameplay.Separator,
        ], Before(lines, "GameController").Where(l => !IsEngineVariable(l)));
        // The title background is what marks a heading, so exactly the three scope titles must
        // carry it.
        var bands = _inspector.Container.Children.OfType<Label>().Where(l => l.Style.BackgroundColor == DebugGameplay.TitleBand).Select(l => l.Text);
        Assert.Equal(["Neutral Data", "Player Data", "Team Data"], bands);
        Assert.Equal("showing all data repo", _inspector.Q<ButtonElement>("show-all-data-repo-button")!.Text);
    }

    [Fact]
    public void The_selected_view_shows_the_named_variables_and_copy_takes_every_line()
    {
        // Names only a player variable, so the neutral and team parts fall back to their "nothing
        // to show" lines.
        _match[0].gameGraphs!.gameDebugOptions = new GameDebugOptions { gameGraphs = _match[0].gameGraphs, PlayerDataToShow = ["score"] };
        _inspector.Setup(_match[0].gameGraphs!, Repository, _room);
        var lines = Lines();

        Assert.Equal(
        [
            "Neutral Data", "No neutral data to show",
            "Player Data", "Ana", "score : 5", DebugGameplay.Separator, "Bia", "score : 0", DebugGameplay.Separator,
            "Team Data", "No team data to show",
        ], Before(lines, "GameController"));

        _inspector.CopyClick();
        // The copied text ends each line with a line feed, the last one included.
        Assert.Equal(string.Concat(lines.Select(l => l + "\n")), Clipboard.Text);
        // The id was not set here; it reads as the game's name through the graphs assigned to the
        // options.
        Assert.Equal("inspected", _match[0].gameGraphs!.gameDebugOptions!.id);
    }

    /// <summary>A line of a variable every game has (the player count and the like).</summary>
    private bool IsEngineVariable(string line) =>
        Repository.engineNeutralData.Concat(Repository.enginePlayerData).Concat(Repository.engineTeamData)
            .Any(d => line == d.name || line.StartsWith(d.name + " : ", StringComparison.Ordinal));
}
