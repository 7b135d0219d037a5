/*
 * Delivers a small card game through the content store of a test shell and checks what a device
 * does with it. TakeAll builds the definition in code, and PutInContentStore writes it to disk
 * with an asset catalogue and adds the game's record to the record store. Both tests register the
 * card kinds first, store the game, and only then add the device. One stores a foreign or
 * malformed definition and expects a refusal that leaves the shipped duel game unchanged; the
 * other plays the stored game against a bot to its results.
 */
using System.Text.Json.Nodes;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Server.Records;

namespace Tavlora.App.Tests;

/// <summary>A game the application does not ship, delivered as the content store delivers games: its catalogue record in the records, its asset group in the content.</summary>
[Collection(AppStartCollection.Name)]
public sealed class ContentStoreGameTests
{
    private const string GameId = "takeall";

    /// <summary>
    /// A small game written in a definition: the players take the deck's top card in turn until it is empty, the most
    /// cards winning; its bot takes a card whenever it is its turn.
    /// </summary>
    private static GameGraphs TakeAll()
    {
        var game = new RulesGameBuilder(GameId);
        // The loop runs while running is true; current holds the id of the player on turn and
        // stays empty until the First script sets it.
        game.Neutral("running", CustomFieldTypeEnum.Bool, true);
        game.Neutral("current", CustomFieldTypeEnum.String, "");
        game.PerPlayer("taken", CustomFieldTypeEnum.Int, 0);
        var deck = game.Pool("Deck");
        var hand = game.Pool("Hand", CreationRule.OnePerPlayer);
        var card = game.PieceType("Card", new CardPresenter(), deck, ("value", CustomFieldTypeEnum.Int));
        game.Pieces(card, "Cards", 5, ("value", 1));
        var take = game.Widget("Take", new ButtonWidget());
        var table = game.PlayerTable("Table",
            game.Place(game.PoolView("DeckView", deck, new PoolPileLayoutBlock { forceShowBack = true }), 0f, 0.2f, 0.3f, 0.2f),
            game.Place(game.PoolView("HandView", hand, new PoolHorizontalLayoutBlock()), 0f, -0.3f, 0.9f, 0.2f),
            game.Place(take, 0f, -0.45f, 0.4f, 0.06f));
        game.Displays(table, game.TvTable("Tv"));
        // A click counts only from the player whose id is in current, so a tap out of turn does
        // not reach the Turn script.
        var taken = game.Action(take, PopupWidgetPresenter.kOnClick, judge: "return Context.Player ~= nil and Context.Player.id == Neutral.current");
        // Moves one card, counts it, then passes the turn. Emptying the deck clears running and
        // returns before the turn passes, which ends the loop. Lua lists start at 1, so the next
        // seat is at % #ids + 1: with two players, seat 1 gives 1 % 2 + 1 = 2 and seat 2 gives 2 %
        // 2 + 1 = 1.
        var turn = game.Actions("Turn", (taken, game.Script("Apply", """
            local deck = Neutral.GetPool("Deck")
            local p = Context.Player
            if p == nil or p.id ~= Neutral.current or deck.PieceCount() == 0 then return end
            deck.PieceAtTop().SendTo(p.GetPool("Hand"))
            p.taken = p.taken + 1
            if deck.PieceCount() == 0 then Neutral.running = false return end
            local ids, at = {}, 0
            for q in GetPlayers("order") do
              table.insert(ids, q.id)
              if q.id == Neutral.current then at = #ids end
            end
            Neutral.current = ids[at % #ids + 1]
            """)));
        // First has to run after the seating and before the loop: it needs a player at position 1,
        // and without it current would match nobody and no click would pass the judge.
        game.Flow.Chain(game.Flow.Start, game.Seat(), game.Script("First", "Neutral.current = PlayerAt(\"order\", 1).id"), game.Loop("Rounds", "running", turn), game.End());
        game.Stats(("taken", true));
        var bot = game.Bot();
        // The bot stays silent unless it is on turn; its output 0 is wired below to the same
        // action as the button, so its cards go through the same judge and Turn script.
        bot.Decide("""
            local me = Context.Player
            if me == nil or not Neutral.running or me.id ~= Neutral.current then return end
            InvokeOutput(0)
            """);
        bot.Send(0, taken);
        return game.Build();
    }

    /// <summary>
    /// Puts the game in the content store: its asset group holding <paramref name="stored"/> as its definition and an
    /// entry that is not the group's own, whose path would leave the group's folder; its record, and the catalogue
    /// listing it. Gives the group's id.
    /// </summary>
    private static string PutInContentStore(ShellDevices shell, string stored, string gameId = GameId)
    {
        // The group id names the folder, prefixes the keys and labels the entries, so all three
        // must come from this one value.
        var group = AppAssetGroups.GroupIdFromGame(gameId);
        var content = Directory.CreateDirectory(Path.Combine(shell.Services.Settings.ContentPath!, ContentGroups.Prefix, group)).FullName;
        File.WriteAllText(Path.Combine(content, gameId + "Graphs.json"), stored);
        // In this doubled-dollar string only double braces interpolate; single braces are literal
        // JSON.
        File.WriteAllText(Path.Combine(content, "catalogue.json"), $$"""
            { "assets": [
              { "key": "{{group}}/{{gameId}}Graphs", "path": "{{gameId}}Graphs.json", "kind": "text", "labels": [ "{{group}}", "GameGraphs", "Core" ] },
              { "key": "{{group}}/escape", "path": "../../escape.json", "kind": "text", "labels": [ "{{group}}" ] }
            ] }
            """);
        var records = shell.Services.Records!;
        // Two players at least and at most, with one bot by default, lets a single device fill the
        // match.
        records.Put(SqliteRecordStore.SeedTable, new JsonObject
        {
            ["pk"] = "games", ["sk"] = "info#" + gameId, ["id"] = gameId, ["productionStatus"] = "Live", ["minPlayers"] = 2, ["maxPlayers"] = 2,
            ["hasBots"] = true, ["defaultNumberBots"] = 1, ["alwaysFree"] = true,
        }.ToJsonString());
        // The seeded catalogue record is edited and written back whole, so its other fields
        // survive. Listing duel beside the new game keeps it visible for the refusal test, which
        // loads it afterwards.
        var catalogue = JsonNode.Parse(records.Get(SqliteRecordStore.SeedTable, "app", "gamesCatalog")!)!;
        catalogue["visible"] = new JsonArray(gameId, "duel");
        records.Put(SqliteRecordStore.SeedTable, catalogue.ToJsonString());
        return group;
    }

    /// <summary>A group fetched for one game that delivers another's definition, or one that is no definition at all.</summary>
    [Theory]
    [InlineData(true, "The game definition duel is not the one expected here")]
    [InlineData(false, "graphs[0].nodes[0] is not an object")]
    public async Task A_content_store_group_with_another_games_or_a_broken_definition_is_refused_naming_its_file_and_the_app_goes_on(bool foreign, string reason)
    {
        await using var shell = await ShellDevices.Start();
        Tavlora.Games.App.Games.Cards.CardGamesModule.RegisterKinds();
        // Each case its own game: a group once fetched stays in the device's catalogue.
        var gameId = foreign ? "takeforeign" : "takebroken";
        // The foreign case relies on the saved text containing the id with exactly this spacing;
        // otherwise nothing is replaced and the definition keeps the id takeall. The broken case
        // is valid JSON whose first node is the number 7, hence a reason that points at
        // graphs[0].nodes[0].
        var stored = foreign
            ? GameGraphsStore.Save(TakeAll()).Replace("\"id\": \"" + GameId + "\"", "\"id\": \"duel\"", StringComparison.Ordinal)
            : """{ "id": "takebroken", "graphs": [ { "kind": "flow", "nodes": [ 7 ] } ] }""";
        var group = PutInContentStore(shell, stored, gameId);
        var device = shell.Add("person", null);
        // Saved before the refused fetch and compared with duel's definition at the end, so any
        // change made to it in between shows as a text difference.
        var duel = device.On(() => GameGraphsStore.Save(AppGames.GetGameGraphsById("duel")!));
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();

        // Only InvalidDataException becomes a message. A load that succeeds gives null, which
        // fails the first assert below.
        var refused = shell.Await(device, async () =>
        {
            try
            {
                await AppAssetGroups.SetAppGameContext(gameId);
                return null;
            }
            catch (InvalidDataException error)
            {
                return error.Message;
            }
        });

        // Cuts the message just after its first colon and the space behind it, leaving the part
        // that names file and group; the reason that follows is checked separately.
        Assert.Equal("The game definition " + group + "/" + gameId + "Graphs of " + group + " cannot be read: ", refused?[..(refused.IndexOf(':', StringComparison.Ordinal) + 2)]);
        Assert.True(refused!.Contains(reason, StringComparison.Ordinal), refused);
        Assert.True(log.Contains(refused!, Tavlora.Engine.Diagnostics.LogLevel.Error));
        Assert.False(device.On(() => AppAssetGroups.HasLoadedGameContext(gameId)));
        Assert.Null(device.On(() => AppGames.GetGameGraphsById(gameId)));
        // The shipped game keeps its own rules on this device, and the application goes on to its other games.
        Assert.True(shell.Await(device, async () =>
        {
            await AppAssetGroups.SetAppGameContext("duel");
            return true;
        }));
        Assert.Equal(duel, device.On(() => GameGraphsStore.Save(AppAssetGroups.GetLoadedGraph("duel")!)));
    }

    [Fact]
    public async Task A_game_whose_record_and_asset_group_are_in_the_content_store_is_listed_fetched_and_played_with_a_bot_to_its_results()
    {
        await using var shell = await ShellDevices.Start();
        Tavlora.Games.App.Games.Cards.CardGamesModule.RegisterKinds();
        var group = PutInContentStore(shell, GameGraphsStore.Save(TakeAll()));

        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == GameId)), "the content store's game is in the visible catalogue");
        // Checked before play, so the entry found at the end must have come from the fetch.
        Assert.False(device.On(() => AppAssetGroups.Loader.Catalogue.WithLabel(group).Any()), "the application ships no group of the game");

        shell.PlayCatalogueGameWithBots(device, GameId);
        // The person taps the button of its table once on each of its turns; the bot takes its own.
        var tappedAt = -1;
        // The polled condition also does the playing: each pass taps the end screens, makes at
        // most one move for the person, then looks for the results view.
        shell.StepUntil(() =>
        {
            device.TapEndScreens();
            // tappedAt is the deck count at the last tap, and an unchanged count means that tap
            // has not yet taken a card, so no second one is sent. If the person starts, taps fall
            // at 5, 3 and 1 cards; the initial -1 matches no count.
            tappedAt = device.On(() =>
            {
                if (AppRoom.Instance.gameController is not { GameRunning: true } match)
                    return tappedAt;
                using var _ = match.Activate();
                var variables = match.gameGraphs!.scopeEngine!.dataRepoBlock!;
                var left = match.gameGraphs.scopeEngine.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.ListPoolBlock>().Single(b => b.title == "Deck").GetPool(Tavlora.Core.GameBox.Blocks.PoolBlock.kNeutralOwner)!.GetPieces().Count;
                if ((string?)variables.GetDataFieldValue(DataRepoScope.Neutral, "current", null) != device.PlayerId || left == tappedAt)
                    return tappedAt;
                match.gameGraphs.scopeEngine.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == "Take").GetAllPresenters()
                    .OfType<ButtonWidget>().First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == device.PlayerId).OnClicked();
                return left;
            });
            return device.On(() => AppCore.Phone?.GetTopView() is GameResults);
        }, "the results of " + GameId, 120);

        Assert.Equal(GameId, device.On(() => ((GameResults)AppCore.Phone!.GetTopView()!).gameId));
        var (ranks, taken) = device.On(() =>
        {
            var match = AppRoom.Instance.gameController!;
            using var _ = match.Activate();
            return (match.gameGraphs!.scopeEngine!.statsBlock!.GetRankList()!.Select(g => g.ToList()).ToList(),
                match.playerDatas.Sum(p => Convert.ToInt32(match.gameGraphs.scopeEngine.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Player, "taken", p.id), System.Globalization.CultureInfo.InvariantCulture)));
        });
        // Each of the five cards raises one player's count by one, so the sum shows that none was
        // lost or counted twice.
        Assert.Equal(5, taken);
        // Ranks come as groups of players, so the group sizes are summed to count both players
        // however they are grouped.
        Assert.Equal(2, ranks.Sum(r => r.Count));
        // Only the group's own entry was kept, with none but the group's labels.
        var fetched = device.On(() => AppAssetGroups.Loader.Catalogue.InGroup(group).ToList());
        // The stored catalogue listed two entries under this group's key prefix; a single one here
        // means the escape entry was dropped.
        var entry = Assert.Single(fetched);
        // The stored entry also carried the label Core, which must not survive the fetch.
        Assert.Equal([group, AppAssetGroups.GAME_GRAPHS_LABEL], entry.Labels);
        Assert.DoesNotContain(device.On(() => AppAssetGroups.Loader.Catalogue.WithLabel(AppAssetGroups.BASE_GROUP).ToList()), e => e.Group == group);
    }
}
