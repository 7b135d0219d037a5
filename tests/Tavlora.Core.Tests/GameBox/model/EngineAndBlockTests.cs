/*
 * Tests the scope engine and its blocks: refreshing, lookup, validation, and the values a block
 * keeps in the data of the running match. Tests that need no match build a bare ScopeEngine and
 * add blocks to it, then call Refresh or Setup before reading the lists derived from those blocks.
 * The others use RulesWorld, which supplies a controller with match data and a few ready blocks.
 * Small private block classes override one behaviour each or just give a distinct type.
 */
using Tavlora.Core.Account;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class EngineAndBlockTests : IsolatedTest
{
    /// <summary>
    /// Counts calls so that tests can tell how often, or whether, the engine reached a block.
    /// </summary>
    private sealed class CountingBlock : ScopeBlock
    {
        public int Refreshes;

        public override void Refresh()
        {
            base.Refresh();
            Refreshes++;
        }
    }

    /// <summary>
    /// Adds nothing; it exists so that a query for ListPoolBlock meets a subclass.
    /// </summary>
    private sealed class DerivedPool : ListPoolBlock
    {
    }

    private sealed class OptionBlock : ScopeBlock
    {
        /// <summary>
        /// The value holds the "[invalid]: " marker in front of a name, and validation is expected
        /// to report that name, Old, as a broken reference.
        /// </summary>
        [CustomOptions("choices")]
        public string choice = "[invalid]: Old";
    }

    [Fact]
    public void Refresh_drops_destroyed_orphaned_and_repeated_blocks_and_refreshes_each_once()
    {
        var engine = new ScopeEngine();
        var destroyed = engine.AddBlock(new CountingBlock { title = "Gone" });
        destroyed.Destroy();
        engine.AddBlock(new ContainerBlock { title = "Empty container" });
        var kept = engine.AddBlock(new CountingBlock { title = "Kept" });
        // A second entry for the same block and a null entry, added to the list directly. Both
        // must vanish, as must the destroyed block and the container without children, while the
        // rest keep their order.
        engine.baseBlocks.Add(kept);
        engine.baseBlocks.Add(null);
        var colours = engine.AddBlock(new CustomEnumBlock { title = "Colors" });

        engine.Refresh();

        Assert.Equal(new BaseBlock?[] { kept, colours }, engine.baseBlocks);
        Assert.Equal(new[] { colours }, engine.customEnums);
        // The static world refreshes its blocks once through the engine and once more after its lists.
        Assert.Equal(2, kept.Refreshes);
    }

    [Fact]
    public void Block_queries_tell_exact_types_from_derived_ones()
    {
        var engine = new ScopeEngine();
        engine.AddBlock(new ListPoolBlock { title = "A" });
        engine.AddBlock(new DerivedPool { title = "B" });
        engine.baseBlocks.Add(new Tavlora.Core.GameBox.Nodes.BotDataRepo { title = "not a scope block" });

        // The lookup by Type counts exact matches, so DerivedPool is left out; the generic lookup
        // includes subclasses and finds both pools. NumberOfBlocksOfType is exact again, despite
        // being generic.
        Assert.Single(engine.GetBlocksOfType(typeof(ListPoolBlock)));
        Assert.Equal(2, engine.GetBlocksOfType<PoolBlock>().Count);
        Assert.Equal(1, engine.NumberOfBlocksOfType<ListPoolBlock>());
        // The third entry is no ScopeBlock. It shows up as null in blocks instead of being
        // skipped, so indexes still match those of baseBlocks.
        Assert.Null(engine.blocks![2]);
    }

    [Fact]
    public void Uuids_are_drawn_once_in_lower_case_hyphenated_form()
    {
        var engine = new ScopeEngine();
        // An empty stored uuid counts as not yet drawn. The first read of Uuid creates one, and
        // later reads must return the same text, since references to blocks rely on it.
        var block = new ListPoolBlock { _uuid = string.Empty };

        var first = block.Uuid;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", first);
        Assert.Equal(first, block.Uuid);
        Assert.Equal(engine.Uuid, engine.Uuid);
    }

    [Fact]
    public void Block_values_live_in_the_match_data_under_the_block_name()
    {
        using var world = new RulesWorld();
        var deck = world.PieceBlock;

        deck.SetDataValue("hand", 3);
        // The key joins engine name, block title and value name with #. The value belongs to the
        // match data, not to the block object.
        Assert.True(world.Controller.data!.Contains("Scope#Deck#hand"));
        Assert.Equal(3, deck.GetDataValue<int>("hand"));

        // A second block with the same title builds the same key and therefore sees the value 3.
        var twin = world.Scope.AddBlock(new TableBlock { title = "Deck" });
        Assert.Equal(3, twin.GetDataValue<int>("hand"));

        deck.title = "Pile";
        // After the rename the block looks under Scope#Pile#hand, so the value stored under the
        // old title is no longer found through it.
        Assert.False(deck.ContainsData("hand"));
        
    }

    [Fact]
    public void Generated_values_are_made_once_per_match_and_fresh_outside_one()
    {
        using var world = new RulesWorld();
        var calls = 0;
        // Returns a new list each time and counts the calls, so the test can tell a stored value
        // from a newly made one.
        List<int> Generate() => new() { ++calls };

        var first = world.Table.GetorGenerateDataValue("shuffle", Generate);
        var second = world.Table.GetorGenerateDataValue("shuffle", Generate);
        Assert.Same(first, second);

        // Without an active controller there is no match data to keep the list in, so the
        // generator runs again and the count reaches 2.
        GameController.ActiveController = null;
        var outside = world.Table.GetorGenerateDataValue("shuffle", Generate);
        Assert.NotSame(first, outside);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Validation_and_search_follow_the_designer_rules()
    {
        var engine = new ScopeEngine();
        var block = engine.AddBlock(new OptionBlock { title = "Board" });

        Assert.Equal(ValidationBloc.Error("Contains an Invalid [Old] Reference!"), block.Validate());
        // A blank search text matches any block here, even though the title has no spaces.
        Assert.True(block.IsValidSearch("  ", StringComparison.Ordinal));
        // The title "Board" does not contain "sco", so the search must look at more than the
        // title.
        Assert.True(block.IsValidSearch("sco", StringComparison.OrdinalIgnoreCase));
        Assert.False(block.IsValidSearch("xyz", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(block.GetDataFieldNames(ContextField.PoolController));
    }

    [Fact]
    public void The_static_world_lists_its_blocks_and_orders_modes_by_priority()
    {
        var engine = new ScopeEngine();
        var main = engine.AddBlock(new GameActorBlock { title = "Main" });
        engine.AddBlock(new GameActorBlock { title = "Second" });
        var watchers = engine.AddBlock(new GameSpectatorBlock { title = "Watchers" });
        var two = engine.AddBlock(new CustomModeBlock { title = "Two", priority = 2 });
        var oneA = engine.AddBlock(new CustomModeBlock { title = "OneA", priority = 1 });
        var oneB = engine.AddBlock(new CustomModeBlock { title = "OneB", priority = 1 });
        var hand = engine.AddBlock(new ListPoolBlock { title = "Hand" });
        engine.AddBlock(new ListPoolBlock { title = "Hand" });
        engine.AddBlock(new UITutorialBlock { title = "Late", order = 5 });
        var early = engine.AddBlock(new UITutorialBlock { title = "Early", order = 1 });

        // The lists and screens checked below are filled by Setup, so it has to run after the
        // blocks are added.
        engine.Setup();

        // With two actor blocks, the first one added becomes the main screen.
        Assert.Same(main, engine.mainScreenBlock);
        Assert.Same(watchers, engine.neutralScreenBlock);
        // Modes are sorted by ascending priority, and equal priorities keep the order in which
        // they were added: 2, 1, 1 becomes OneA, OneB, Two.
        Assert.Equal(new[] { oneA, oneB, two }, engine.customModes);
        // Two pools share this title, and the lookup returns the one added first.
        Assert.Same(hand, engine.GetPoolBlock("Hand"));
        Assert.Same(early, engine.GetUITutorials()[0]);
        Assert.True(engine.ResumeCheck());
    }

    [Fact]
    public void Displays_show_the_players_screen_only_to_players_of_the_match()
    {
        using var world = new RulesWorld();
        var main = world.Scope.AddBlock(new GameActorBlock { title = "Main" });
        var watchers = world.Scope.AddBlock(new GameSpectatorBlock { title = "Watchers" });
        // Both screens were added after the world was built, so the engine has to refresh before
        // it can find them.
        world.Scope.Refresh();
        var local = AppLocal.Instance.LocalPlayer;
        // The local player is held by a singleton, hence the saved value and the finally block.
        // Here p2 takes part in the match, while "watcher" does not and gets the spectator screen
        // even for a Player display.
        AppLocal.Instance.LocalPlayer = new PlayerData { id = "p2" };
        try
        {
            Assert.Same(main, world.Scope.GetDisplayBlock(new DisplayData { displayType = DisplayControlType.Player }));
            Assert.Same(watchers, world.Scope.GetDisplayBlock(new DisplayData { displayType = DisplayControlType.Support }));
            AppLocal.Instance.LocalPlayer = new PlayerData { id = "watcher" };
            Assert.Same(watchers, world.Scope.GetDisplayBlock(new DisplayData { displayType = DisplayControlType.Player }));
        }
        finally
        {
            AppLocal.Instance.LocalPlayer = local;
        }
    }

    [Fact]
    public void A_table_that_cannot_resume_is_logged()
    {
        var engine = new ScopeEngine();
        engine.AddBlock(new StuckTable { title = "Board", name = "BoardTable" });
        engine.Refresh();
        using var log = Log.Capture();

        Assert.False(engine.ResumeCheck());
        // The log entry uses the table's name, not its title, which is why the two differ in this
        // test.
        Assert.True(log.Contains("Table: BoardTable"));
    }

    [Fact]
    public void Custom_enumerations_shuffle_once_per_match_and_alike_with_one_seed()
    {
        using var world = new RulesWorld();
        world.Colors.randomizeOnPlay = true;
        world.Colors.fields = Enumerable.Range(0, 12).Select(i => "c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();

        // Seeding just before the first read of RunTimeFields fixes the shuffle, which happens on
        // that read. The second read returns the same list object, so nothing is drawn again.
        RandomUtil.SetSeed(42);
        var first = world.Colors.RunTimeFields!;
        Assert.Same(first, world.Colors.RunTimeFields);

        // The shuffled order lives in the match data, so a new GameData forces a new shuffle.
        // Restoring the seed first makes it come out in the same order.
        world.Controller.data = new Tavlora.Core.Net.GameData();
        RandomUtil.SetSeed(42);
        Assert.Equal(first, world.Colors.RunTimeFields);
        Assert.Equal(first, world.Scope.GetEnumsFromType("Colors"));
    }

    [Theory]
    [InlineData(false, null, "A,B,A", "don't duplicate values")]
    [InlineData(true, "{\"enums\":[\"X\",\"Y\"]}", "", null)]
    [InlineData(true, "", "", "jsonFile cannot be null")]
    [InlineData(true, "[1,2]", "", "jsonFile must be valid")]
    public void Enumerations_validate_and_read_their_json(bool fromJson, string? json, string values, string? error)
    {
        // Removing empty entries turns "" into an empty list; without that option it would hold
        // one empty value.
        var block = new CustomEnumBlock { fromJson = fromJson, jsonFile = json, fields = values.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList() };
        // A null error marks the valid row, where Refresh must copy the JSON values into fields
        // before they are checked. The error rows skip Refresh, so Validate has to find the faults
        // by itself.
        if (error is null)
        {
            block.Refresh();
            Assert.Equal(new[] { "X", "Y" }, block.fields);
            Assert.True(block.Validate().IsValid);
        }
        else
        {
            Assert.Equal(ValidationBloc.Error(error), block.Validate());
        }
    }

    [Theory]
    [InlineData("{\"enums\":[\"X\",")]
    [InlineData("[1,2]")]
    [InlineData("{\"enums\":5}")]
    public void Malformed_enumeration_json_keeps_the_old_values_and_the_definition_still_prepares(string json)
    {
        using var world = new RulesWorld();
        world.Colors.fromJson = true;
        world.Colors.jsonFile = json;
        // Added after the enumeration, so its refresh count shows that the malformed JSON did not
        // stop the loop over the blocks.
        var later = world.Scope.AddBlock(new CountingBlock { title = "Later" });
        using var log = Log.Capture();

        world.Scope.Refresh();

        // The values from before the failed read stay in place, and the warning names the
        // enumeration by engine and title.
        Assert.Equal(new[] { "Red", "Green", "Blue" }, world.Colors.fields);
        Assert.True(log.Contains("enumeration Scope#Colors", LogLevel.Warning));
        Assert.True(later.Refreshes > 0);
    }

    /// <summary>
    /// Always refuses to resume, which makes ResumeCheck fail and log.
    /// </summary>
    private sealed class StuckTable : TableBlock
    {
        public override bool CheckResume() => false;
    }
}
