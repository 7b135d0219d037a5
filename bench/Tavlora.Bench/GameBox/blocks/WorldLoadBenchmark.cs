/*
 * Measures setting up a match and loading its world, with the card sheet served by a small web
 * server that lives from global setup to cleanup. Each operation builds a new definition and a new
 * snapshot, hands both to a new controller, and awaits the load before it activates the controller
 * and counts the deck. Only the server and the sheet's text are shared between operations, so no
 * pieces carry over from one to the next.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Bench.GameBox.Blocks;

/// <summary>The view of a bench card: one value field and one state.</summary>
public sealed class BenchCardPresenter : PiecePresenter
{
    /// <summary>
    /// The name matters: the sheet's first column and the sort rule of the hands both refer to
    /// "value".
    /// </summary>
    [PieceField]
    public int value;

    /// <summary>
    /// Hides an inherited member of the same name; the deck's automation refers to this state by
    /// the text "Selected".
    /// </summary>
    [PieceState]
    public new bool Selected;
}

/// <summary>
/// The match-start world of a 4-player match: a neutral deck that selects every card entering it, a hand per player,
/// 300 plain cards and a spreadsheet set of 200 rows read from a loopback server; one match set-up and world load
/// per operation.
/// </summary>
[MemoryDiagnoser]
public class WorldLoadBenchmark
{
    private const int PlainCards = 300;
    private const int SheetRows = 200;

    private WebApplication _server = null!;
    private string _sheetUrl = null!;

    [GlobalSetup]
    public void Start()
    {
        // Labels are quoted because they contain a comma: row 7 reads 7,"card 7, sheet", which is
        // two columns and not three.
        var sheet = new StringBuilder("value,label\n");
        for (var i = 0; i < SheetRows; i++)
            sheet.Append(i.ToString(CultureInfo.InvariantCulture)).Append(",\"card ").Append(i.ToString(CultureInfo.InvariantCulture)).Append(", sheet\"\n");
        var text = sheet.ToString();
        var builder = WebApplication.CreateSlimBuilder();
        // With port 0 the system picks a free port, so the sheet's address can be read from Urls
        // only after the server has started.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/cards.csv", () => Results.Text(text, "text/csv"));
        _server.StartAsync().GetAwaiter().GetResult();
        _sheetUrl = _server.Urls.First() + "/cards.csv";
    }

    [GlobalCleanup]
    public void Stop() => _server.StopAsync().GetAwaiter().GetResult();

    private GameGraphs Definition()
    {
        var game = new GameGraphsBuilder("bench-world");
        _ = game.Variables;
        var card = game.Scope.AddBlock(new PieceTypeBlock { title = "Card", template = new TemplateComponent<VisualPresenter>(new BenchCardPresenter()) });
        // A field defined in the game's data, not on the presenter. The plain cards fill it with a
        // constant, the sheet has a column of that name.
        var label = new CustomDataDefinition("label", CustomFieldTypeEnum.String, card);
        card.pieceFields.Add(label);
        var deck = game.Scope.AddBlock(new ListPoolBlock { title = "Deck", pieceType = card, animationDurationMs = 0 });
        deck.automation = [new PieceStateCombo(PieceEvent.OnPieceEnter, "Selected", BoolManipulation.True), new PieceStateCombo(PieceEvent.OnPiecesChange, "Counted")];
        game.Scope.AddBlock(new ListPoolBlock { title = "Hand", pieceType = card, creationRule = CreationRule.OnePerPlayer, sortRules = ["value"] });
        game.Scope.AddBlock(new ListPoolBlock { title = "Bench", pieceType = card, creationRule = CreationRule.OnePerTeam });
        // Set here because the two blocks refer to each other: the deck needs the card type at its
        // creation, so the type gets its pool afterwards.
        card.originalPool = deck;
        game.Scope.AddBlock(new PieceBlock { title = "Plain", pieceType = card, amount = PlainCards, data = [new CustomDataField(label, "plain", (BaseBlock?)null)] });
        game.Scope.AddBlock(new PieceBuilderBlock { title = "Sheet", pieceType = card, urls = [new CustomFieldPresenterDefinition("English", string.Empty, _sheetUrl)] });
        return game.Build();
    }

    /// <summary>
    /// Each of the four players is in exactly one of the two teams. With the rules above that calls
    /// for four hands and two benches.
    /// </summary>
    private static GameRoomSync Snapshot() => new()
    {
        lobbyDataSync = new LobbyDataSync { gameId = "bench-world" },
        matchId = "m1",
        playerDatas = new[] { "p1", "p2", "p3", "p4" }.Select(p => new PlayerData { id = p }).ToArray(),
        playingTeams =
        [
            new TeamData { id = "TeamA", playerIds = ["p1", "p3"] },
            new TeamData { id = "TeamB", playerIds = ["p2", "p4"] },
        ],
    };

    /// <summary>Sets a 4-player match up and loads its world: pools, 500 pieces with their automation.</summary>
    [Benchmark]
    public async Task<int> LoadGameData()
    {
        // Setup comes first, then the load, then activation, which is undone when the method
        // returns, after the count is taken. Building the definition is part of the measured time.
        var controller = new GameController();
        controller.Setup(Snapshot(), Definition());
        await controller.LoadGame();
        using var _ = controller.Activate();
        return controller.gameGraphs!.scopeEngine!.GetPoolBlock("Deck")!.GetPool("neutral")!.GetPieces().Count;
    }
}
