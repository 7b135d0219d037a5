/*
 * Follows a stored game definition from a folder on disk into the GameGraphs registry. Each test
 * writes a definition and a catalogue, adds the folder to the world's loader as Gameplay-Cards,
 * and then reaches it in one of two ways: by loading a game context, which throws on a bad
 * definition, or by asking GameGraphs for the id, which returns null and logs. AppAssetGroups and
 * GameGraphs hold static state, so each test ends with SetAppContext to release the group.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Assets;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>A game's asset group delivering the game's stored definition: read once per load, validated, registered while the group is held.</summary>
[Collection(ScreenCollection.Name)]
public sealed class GameGroupDefinitionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case has its own folder. The unique
    /// part is the parent, which lets the last part carry the group's plain name.
    /// </summary>
    private readonly string _folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), $"tavlora-game-group-{Guid.NewGuid():N}", "Gameplay-Cards")).FullName;

    /// <summary>
    /// Runs once before the first use of the class. TraceStep has to be registered with the store
    /// before a definition that contains it is saved or read.
    /// </summary>
    static GameGroupDefinitionTests()
    {
        GameDefinitions.Register();
        GameGraphsStore.Register<TraceStep>();
    }

    /// <summary>Writes the group folder: the stored definition and a catalogue that names it as the group's game definition.</summary>
    private void WriteGroup(GameGraphs definition) => WriteGroup(GameGraphsStore.Save(definition));

    /// <summary>
    /// Takes raw text so that a test can store malformed JSON. The catalogue entry keeps the cards
    /// key whatever the text holds, which lets a test deliver a definition with a different id
    /// under it.
    /// </summary>
    private void WriteGroup(string stored)
    {
        File.WriteAllText(Path.Combine(_folder, "cardsGraphs.json"), stored);
        File.WriteAllText(Path.Combine(_folder, AssetCatalogue.FileName),
            """{ "assets": [ { "key": "Gameplay-Cards/cardsGraphs", "path": "cardsGraphs.json", "kind": "text", "labels": [ "Gameplay-Cards", "GameGraphs" ] } ] }""");
    }

    /// <summary>
    /// Both variants chain Start to a node titled Deal. With valid set to false that node is an
    /// OffsetContext that lacks the context it requires, so the game can be built and saved but is
    /// refused by validation when it is read.
    /// </summary>
    private static GameGraphs Cards(bool valid, string id = "cards")
    {
        var game = new GameGraphsBuilder(id);
        game.Flow.Chain(game.Flow.Start, valid ? game.Flow.Add<TraceStep>("Deal") : game.Flow.Add<OffsetContext>("Deal"));
        return game.Build();
    }

    [Fact]
    public void A_game_group_delivers_its_stored_definition_registered_until_the_group_is_released_and_a_page_reads_it_again()
    {
        using var world = new ScreenWorld(createDevices: false);
        WriteGroup(Cards(valid: true));
        Assert.True(world.Loader.AddGroup("Gameplay-Cards", _folder));

        world.Run(() => AppAssetGroups.SetAppGameContext("cards"));
        var delivered = AppAssetGroups.GetLoadedGraph("cards");
        Assert.Equal(["Start", "Deal"], delivered?.flow?.baseBlocks.Select(n => n!.title));
        // The group and the registry hand out the same object, so the definition exists once while
        // the group is held.
        Assert.Same(delivered, GameGraphs.GetGameGraphsById("cards"));
        // The context of the match keeps the group the lobby loaded: the definition is not read twice.
        world.Run(() => AppAssetGroups.SetGameContext("cards"));
        Assert.Same(delivered, AppAssetGroups.GetLoadedGraph("cards"));

        world.Run(() => AppAssetGroups.SetAppContext());
        Assert.False(AppAssetGroups.HasLoadedGameContext("cards"));
        Assert.False(GameGraphs.IsRegistered("cards"));

        // A page that asks for the game by id has its group read now.
        var read = GameGraphs.GetGameGraphsById("cards");
        Assert.NotNull(read);
        // Releasing the group dropped the first object, so the lookup by id read the file again.
        // It also left the group loaded, as the next check shows.
        Assert.NotSame(delivered, read);
        Assert.Same(read, AppAssetGroups.GetLoadedGraph("cards"));
        world.Run(() => AppAssetGroups.SetAppContext());
    }

    [Fact]
    public void A_game_group_whose_definition_does_not_validate_fails_its_context_each_time_it_is_loaded()
    {
        using var world = new ScreenWorld(createDevices: false);
        WriteGroup(Cards(valid: false));
        world.Loader.AddGroup("Gameplay-Cards", _folder);
        using var log = Engine.Diagnostics.Log.Capture();

        // The error travels through world.Run to the caller. Its message names the asset key, the
        // group, the game and the failing node, and the same text is logged as an error.
        var error = Assert.Throws<InvalidDataException>(() => world.Run(() => AppAssetGroups.SetAppGameContext("cards")));
        Assert.Equal("The game definition Gameplay-Cards/cardsGraphs of Gameplay-Cards cannot be read: The game definition cards is not valid: Flow#Deal: does not have required context",
            error.Message);
        Assert.True(log.Contains(error.Message, Engine.Diagnostics.LogLevel.Error));
        Assert.False(AppAssetGroups.HasLoadedGameContext("cards"));
        Assert.False(GameGraphs.IsRegistered("cards"));

        // A group that delivered no definition is read again by the next load, and refused again.
        Assert.Throws<InvalidDataException>(() => world.Run(() => AppAssetGroups.SetAppGameContext("cards")));
        // Two loads give two log entries: the failure is neither remembered nor silenced.
        Assert.Equal(2, log.Count(error.Message));
        // A lookup by id answers null for the refused definition, where loading the context
        // throws.
        Assert.Null(GameGraphs.GetGameGraphsById("cards"));
        world.Run(() => AppAssetGroups.SetAppContext());
    }

    [Fact]
    public void A_group_delivering_another_games_definition_is_refused_and_that_game_keeps_its_own_on_the_device()
    {
        using var world = new ScreenWorld(createDevices: false);
        // The file sits under the key of cards but its own id is duel, which is the mismatch that
        // the load has to notice.
        WriteGroup(Cards(valid: true, id: "duel"));
        world.Loader.AddGroup("Gameplay-Cards", _folder);
        var duel = Cards(valid: true, id: "duel");
        // A duel is registered beforehand so that the test can tell whether the refused delivery
        // replaced it or removed it.
        GameGraphs.Register(duel);
        try
        {
            var error = Assert.Throws<InvalidDataException>(() => world.Run(() => AppAssetGroups.SetAppGameContext("cards")));

            Assert.Equal("The game definition Gameplay-Cards/cardsGraphs of Gameplay-Cards cannot be read: The game definition duel is not the one expected here", error.Message);
            Assert.Same(duel, GameGraphs.GetGameGraphsById("duel"));
            Assert.False(AppAssetGroups.HasLoadedGameContext("cards"));
            Assert.Null(GameGraphs.GetGameGraphsById("cards"));
        }
        finally
        {
            // The test registered this definition itself, outside any group, so it has to remove
            // it itself as well.
            GameGraphs.Unregister(duel);
            world.Run(() => AppAssetGroups.SetAppContext());
        }
    }

    /// <summary>
    /// The cases are a links value that is text instead of a list, a node that is a number, and
    /// JSON that is cut off. For the first two the message gives the path inside the document; for
    /// the last it says that the text is not valid JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"id":"cards","graphs":[{"kind":"flow","nodes":[{"type":"StartNode","title":"Start","ports":[{"name":"next","links":"Deal"}]}]}]}""", "graphs[0].nodes[0].ports[0].links is not a list")]
    [InlineData("""{"id":"cards","graphs":[{"kind":"flow","nodes":[7]}]}""", "graphs[0].nodes[0] is not an object")]
    [InlineData("""{"id":"cards","graphs":[{"kind":"flow","nodes":[{"type":"StartNode","tit""", "is not valid JSON")]
    public void A_page_asking_for_a_game_whose_group_holds_a_malformed_definition_finds_none_and_the_log_names_the_file_and_the_place(string stored, string place)
    {
        using var world = new ScreenWorld(createDevices: false);
        WriteGroup(stored);
        world.Loader.AddGroup("Gameplay-Cards", _folder);
        using var log = Engine.Diagnostics.Log.Capture();

        Assert.Null(GameGraphs.GetGameGraphsById("cards"));

        // Assert.Single also fails on a second error entry, so one lookup must give exactly one
        // error line.
        var line = Assert.Single(log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Error).Message;
        Assert.StartsWith("The game group Gameplay-Cards delivered no game definition: The game definition Gameplay-Cards/cardsGraphs of Gameplay-Cards cannot be read: ", line, StringComparison.Ordinal);
        Assert.Contains(place, line, StringComparison.Ordinal);
        Assert.False(GameGraphs.IsRegistered("cards"));
        world.Run(() => AppAssetGroups.SetAppContext());
    }

    /// <summary>
    /// Deletes the unique parent folder, and the group folder goes with it.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_folder)!, true);
}
