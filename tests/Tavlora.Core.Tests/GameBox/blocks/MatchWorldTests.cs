/*
 * Defines a small card game and tests how its blocks become a running world. CardWorld.Definition
 * returns a factory for the game: the match tests hand it to MatchHarness with a sheet from a
 * SheetServer, while the others call it directly and work on the blocks, some with a
 * GameController of their own. The tests follow the life of that world, from sheet download,
 * language choice and creation, through moves, sorting and shuffling, to refresh, deletion and
 * migration of settings. Blocks, fields and states are found by their titles and names, so a
 * rename in the definition breaks the assertions.
 */
using System.Globalization;
using System.Text;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks;

/// <summary>The view of a card: a value filled from the piece and a selected state.</summary>
public sealed class CardPresenter : PiecePresenter
{
    /// <summary>
    /// The attribute makes this a template field, which Refresh lists under the member's name. The
    /// sheet's "value" column and the hand's sort rule refer to it by that name.
    /// </summary>
    [PieceField]
    public int value;
}

/// <summary>
/// A small world: a card type with a template field and a designer field, a neutral deck that selects every card
/// that enters, a per-player hand sorted by value, a set of three plain cards and a spreadsheet set of two copies
/// per row.
/// </summary>
internal static class CardWorld
{
    /// <summary>
    /// The result is a factory and not a built game, so each call makes a separate graph and
    /// nothing is shared between the callers.
    /// </summary>
    public static Func<GameGraphs> Definition(string sheetUrl, int plainCards = 3) => () =>
    {
        var game = new GameGraphsBuilder("cards");
        _ = game.Variables;
        var card = game.Scope.AddBlock(new PieceTypeBlock { title = "Card", template = new TemplateComponent<VisualPresenter>(new CardPresenter()) });
        // The definition object is kept because the plain cards below use it to give their label,
        // while the sheet reaches the same field by its column name.
        var label = new CustomDataDefinition("label", CustomFieldTypeEnum.String, card);
        card.pieceFields.Add(label);
        var deck = game.Scope.AddBlock(new ListPoolBlock { title = "Deck", pieceType = card });
        // The rule belongs to the deck alone: a card is selected when it enters the deck, and
        // entering the hand leaves its state as it was.
        deck.automation = [new PieceStateCombo(PieceEvent.OnPieceEnter, "Selected", BoolManipulation.True)];
        game.Scope.AddBlock(new ListPoolBlock { title = "Hand", pieceType = card, creationRule = CreationRule.OnePerPlayer, sortRules = ["value"] });
        // Card and deck refer to each other, so this link can be set only once the deck exists.
        // The pool must be neutral, or Validate reports the card type.
        card.originalPool = deck;
        game.Scope.AddBlock(new PieceBlock { title = "Plain", pieceType = card, amount = plainCards, data = [new CustomDataField(label, "plain", (BaseBlock?)null)] });
        // Two copies per row turn a sheet of two rows into four cards, Sheet#0#0 to Sheet#1#1.
        game.Scope.AddBlock(new PieceBuilderBlock
        {
            title = "Sheet",
            pieceType = card,
            amountPerRow = 2,
            urls = [new CustomFieldPresenterDefinition("English", string.Empty, sheetUrl)],
        });
        return game.Build();
    };

    /// <summary>Every key of the match data with a text form of its value, in order.</summary>
    public static string Dump(GameController controller)
    {
        // Entries are written in the order the data enumerates them, so two equal dumps prove the
        // same order of creation as well as the same values.
        var text = new StringBuilder();
        foreach (var (key, value) in controller.data!.data)
            text.Append(key).Append('=').Append(Describe(value)).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// A pool lists just the ids of its pieces and a piece just the title and owner of its pool, so
    /// the two do not recurse into each other. Strings must be matched before the enumerable case,
    /// which would split them into characters. Numbers use the invariant culture, so that the text
    /// does not depend on the machine.
    /// </summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        PieceController piece => "piece " + piece.uniqueId + " of " + piece.ownerId + " in " + piece.pool?.block?.title + "/" + piece.pool?.ownerId
            + " " + string.Join(",", piece.States.Select(s => s.Key + ":" + s.Value))
            + " " + string.Join(",", piece.data.data.Select(d => d.Key + ":" + Convert.ToString(d.Value, CultureInfo.InvariantCulture))),
        PoolController pool => "pool " + pool.ownerId + " [" + string.Join(",", pool.GetPieces().Select(p => p.uniqueId)) + "]",
        string s => s,
        System.Collections.IEnumerable list => "[" + string.Join(",", list.Cast<object?>().Select(Describe)) + "]",
        _ => value.GetType().Name + ":" + Convert.ToString(value, CultureInfo.InvariantCulture),
    };
}

public class MatchWorldTests : IsolatedTest
{
    /// <summary>
    /// The rows cover a quoted comma, a column that sets a state (Selected) and a column that no
    /// field declares (extra).
    /// </summary>
    private const string Sheet = "value,label,Selected,extra\n5,\"a, b\",TRUE,x\n12,plain text,false,y\n";

    [Fact]
    public async Task Three_devices_build_the_same_world_in_order_with_the_automation_run()
    {
        await using var server = await SheetServer.Start(new Dictionary<string, string> { ["en.csv"] = Sheet });
        var match = await MatchHarness.Start(3, CardWorld.Definition(server.Url("en.csv")), "p1", "p2", "p3");

        var dumps = match.Devices.Select(CardWorld.Dump).ToList();
        // Every device is compared with the first, so the detailed checks below need to look at
        // device 0 only.
        Assert.All(dumps, d => Assert.Equal(dumps[0], d));

        using var _ = match[0].Activate();
        var scope = match[0].gameGraphs!.scopeEngine!;
        var deck = scope.GetPoolBlock("Deck")!;
        var hand = scope.GetPoolBlock("Hand")!;
        // The creation rules show here: the deck has one neutral pool, while the hand has one for
        // each player and none that is neutral.
        Assert.Equal(["neutral"], deck.ids);
        Assert.Equal(["p1", "p2", "p3"], hand.ids);
        Assert.Null(hand.GetPool("neutral"));
        var pieces = deck.GetPool("neutral")!.GetPieces();
        // Pieces come in the order of their blocks, then by row and copy: Sheet#1#0 is the first
        // copy of the second row.
        Assert.Equal(["Plain#0", "Plain#1", "Plain#2", "Sheet#0#0", "Sheet#0#1", "Sheet#1#0", "Sheet#1#1"], pieces.Select(p => p.uniqueId));
        // The second row says false for Selected, yet its cards end up selected, so the deck's
        // enter rule has the last word over the sheet.
        Assert.All(pieces, p => Assert.True(p.GetState("Selected")));
        Assert.Equal("a, b", pieces[3].GetCustomValue("label"));
        // A value from the sheet stays text, "12", whereas a plain card that was given none has
        // the field's default, the number 0.
        Assert.Equal(("plain text", "12"), (pieces[5].GetCustomValue("label"), pieces[5].GetCustomValue("value")));
        Assert.Equal(0, pieces[0].GetCustomValue("value"));
        // Both copies of a row hold the very same label object, not two equal strings.
        Assert.Same(pieces[3].GetCustomValue("label"), pieces[4].GetCustomValue("label"));
        Assert.Equal(typeof(CardPresenter), pieces[0].presenterType);
        Assert.Equal(4, scope.factories[0].PieceObjectPool.Capacity);
    }

    [Fact]
    public async Task Moving_pieces_runs_the_automation_and_the_hand_keeps_the_order_of_arrival_until_it_is_sorted_or_shuffled()
    {
        await using var server = await SheetServer.Start(new Dictionary<string, string> { ["en.csv"] = Sheet });
        var match = await MatchHarness.Start(1, CardWorld.Definition(server.Url("en.csv"), plainCards: 1), "p1", "p2");
        using var _ = match[0].Activate();
        var scope = match[0].gameGraphs!.scopeEngine!;
        var deck = scope.GetPoolBlock("Deck")!.GetPool("neutral")!;
        var hand = (ListPoolController)scope.GetPoolBlock("Hand")!.GetPool("p2")!;
        // Equals is used because the values differ in type: the plain card holds the number 0 and
        // the sheet cards hold text. The first match is Sheet#1#0.
        var twelve = deck.GetPieces().First(p => Equals(p.GetCustomValue("value"), "12"));
        var plain = deck.GetPieces()[0];
        // The value 10 lets this card, which arrives second, sort before the 12. Clearing Selected
        // makes it visible whether a later move sets it again.
        plain.SetCustomValue("value", "10");
        plain.SetState("Selected", false);

        await twelve.SendToPool(hand, changeOwner: true);
        await plain.SendToPool(hand, changeOwner: true);

        // The hand's sort rule orders it only when the rules sort it.
        Assert.Equal(["Sheet#1#0", "Plain#0"], hand.GetPieces().Select(p => p.uniqueId));
        Assert.Equal("p2", twelve.ownerId);
        Assert.False(plain.GetState("Selected"));
        hand.SortPieces();
        // Sorting by value puts 10 before 12 and so reverses the order of arrival.
        Assert.Equal(["Plain#0", "Sheet#1#0"], hand.GetPieces().Select(p => p.uniqueId));

        // Two cards have left, so the deck is now Sheet#0#0, Sheet#0#1, Sheet#1#1 and the first is
        // Sheet#0#0.
        var first = deck.GetPieces()[0];
        // A swap trades the exact places: the plain card gets index 0 of the deck, and Sheet#0#0
        // gets index 0 of the hand, where the plain card was.
        await plain.SwapWith(first, changeOwner: false);
        Assert.Same(plain, deck.GetPieces()[0]);
        Assert.Equal(["Sheet#0#0", "Sheet#1#0"], hand.GetPieces().Select(p => p.uniqueId));
        // Coming back by a swap counts as entering the deck, so the rule selects the card that was
        // cleared above.
        Assert.True(plain.GetState("Selected"));

        // A later arrival goes to the end and leaves a shuffled order as it is.
        await deck.GetPieces()[1].SendToPool(hand, changeOwner: true);
        // Index 1 means another card now: the line above sent Sheet#0#1, this one sends Sheet#1#1,
        // and the plain card alone stays in the deck.
        await deck.GetPieces()[1].SendToPool(hand, changeOwner: true);
        hand.SortPieces();
        var sorted = hand.GetPieces().Select(p => p.uniqueId).ToList();
        // Four cards have 24 orders, one of which is the sorted one. The fixed seed makes the
        // shuffle repeatable, so the inequality below cannot fail by chance.
        Tavlora.Core.Utils.RandomUtil.SetSeed(3);
        hand.ShufflePieces();
        var shuffled = hand.GetPieces().Select(p => p.uniqueId).ToList();
        Assert.NotEqual(sorted, shuffled);
        var late = deck.GetPieces()[^1];
        await late.SendToPool(hand, changeOwner: true);
        Assert.Equal([.. shuffled, late.uniqueId], hand.GetPieces().Select(p => p.uniqueId));
    }

    [Fact]
    public async Task A_sheet_that_cannot_be_read_fails_that_devices_load_after_a_bounded_number_of_attempts()
    {
        // The server has no sheets to give, so each request for one fails and is counted.
        await using var server = await SheetServer.Start(new Dictionary<string, string>());
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => MatchHarness.Start(1, CardWorld.Definition(server.Url("broken")), "p1"));
        Assert.Contains("could not be read", error.Message, StringComparison.Ordinal);
        // The equality works both ways: the builder used all its attempts and then stopped.
        Assert.Equal(PieceBuilderBlock.kDownloadAttempts, server.Failures);

        // An address that is not http or https is turned down with a message of its own, different
        // from that of a failed download.
        var local = await Assert.ThrowsAsync<InvalidOperationException>(() => MatchHarness.Start(1, CardWorld.Definition("file:///etc/passwd"), "p1"));
        Assert.Contains("no http(s) address", local.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pt-br", "Portuguese", "pt")]
    [InlineData("en", "English", "en")]
    [InlineData("fr-fr", "Portuguese", "pt")]
    public async Task The_match_language_picks_its_sheet_and_falls_back_to_the_first(string language, string firstEntry, string expected)
    {
        await using var server = await SheetServer.Start(new Dictionary<string, string>
        {
            ["en.csv"] = "label\nen\n",
            ["pt.csv"] = "label\npt\n",
        });
        var game = CardWorld.Definition(server.Url("en.csv"))();
        var builder = game.scopeEngine!.GetBlocksOfType<PieceBuilderBlock>()[0];
        // Picks the entry that is not the first one, so that the list can be built in either order
        // from the same two sheets.
        var other = firstEntry == "English" ? ("Portuguese", "pt.csv") : ("English", "en.csv");
        builder.urls = [new CustomFieldPresenterDefinition(firstEntry, "", server.Url(firstEntry == "English" ? "en.csv" : "pt.csv"))];
        // For fr-fr the list holds the Portuguese entry alone, so the expected "pt" comes from the
        // fallback to the first entry.
        if (language != "fr-fr")
            builder.urls.Add(new CustomFieldPresenterDefinition(other.Item1, "", server.Url(other.Item2)));
        var controller = new GameController { gameGraphs = game };
        using var _ = controller.Activate();
        // The language has to be in the match data before CreateEntities runs, because that call
        // chooses the sheet.
        controller.data!.SetValue(DataRepoBlock.kSelectedLanguage, language);

        var pieces = await builder.CreateEntities();

        Assert.Equal(expected, ((PieceController)pieces[0]).GetCustomValue("label"));
        // The sheet has a single row, so an id that names row 7 gives null and does not throw.
        Assert.Null(builder.GetFieldsFromId("Sheet#7#0"));
    }

    [Fact]
    public void Entity_ids_and_keys_follow_creation_and_deletion()
    {
        var game = CardWorld.Definition("http://127.0.0.1/unused")();
        var plain = game.scopeEngine!.GetBlocksOfType<PieceBlock>()[0];
        // Before anything is created the block answers with an empty list and null.
        Assert.Empty(plain.ids);
        Assert.Null(plain.GetEntity("a"));
        var controller = new GameController { gameGraphs = game };
        using var _ = controller.Activate();

        plain.CreateEntity("a");
        // Repeating an id is allowed: the list of ids then holds it twice, while the data has one
        // key for it, which refers to the later entity.
        var second = plain.CreateEntity("a");
        Assert.Equal(["a", "a"], plain.ids);
        Assert.Same(second, controller.data!.GetValue("Scope#Plain#entity_a"));
        // Deleting takes one of the two ids from the list but removes the shared data key at once.
        plain.DeleteEntity("a");
        Assert.Equal(["a"], plain.ids);
        Assert.False(controller.data.Contains("Scope#Plain#entity_a"));
        plain.Cleanup();
        // The second call shows that cleaning an already empty block does no harm.
        plain.Cleanup();
        Assert.Empty(plain.ids);
    }

    [Fact]
    public void Refresh_derives_fields_states_actions_and_keeps_the_designers_values()
    {
        var game = CardWorld.Definition("http://127.0.0.1/unused")();
        var scope = game.scopeEngine!;
        // The factories may not be filled before a refresh, in which case the card type is looked
        // up by its class.
        var card = scope.factories.Count > 0 ? scope.factories[0] : scope.GetBlocksOfType<PieceTypeBlock>()[0];
        var plain = scope.GetBlocksOfType<PieceBlock>()[0];
        // Zero is below the smallest amount: the refresh raises it to 1, as checked further down.
        plain.amount = 0;
        scope.Refresh();
        // The first refresh has derived the template fields, so a default can be set now. The
        // second refresh must keep this 4 and not derive it afresh.
        card.templatePieceFields![0].SetNewDefaultValue(4);
        scope.Refresh();

        Assert.Equal(["value", "vfxColor", "tintColor", "rotationDuration"], card.templatePieceFields.Select(f => f.name));
        Assert.Equal(4, card.templatePieceFields[0].GetDefaultValue(true));
        Assert.Equal(["selected", "disabled"], card.pieceStates);
        // States are listed in lower case, but the lookup finds them whatever the case of the
        // name.
        Assert.True(card.HasPieceState("Selected"));
        Assert.Equal(CustomFieldTypeEnum.String.ToString(), card.GetStateOrFieldType("uniqueId")!.ToString());
        Assert.Equal(CustomFieldTypeEnum.Vector2.ToString(), card.GetStateOrFieldType("CoordinatesOnPool")!.ToString());
        Assert.Null(card.GetStateOrFieldType("nothing"));
        Assert.Equal(1, plain.amount);
        // The fields of the card type come first, followed by those derived from the template.
        Assert.Equal(["label", "value", "vfxColor", "tintColor", "rotationDuration"], plain.data!.Select(f => f.name));
        // The hand is made once per player, so it cannot be the original pool of a card type.
        Assert.Equal("originalPool must be neutral", new PieceTypeBlock { template = card.template, originalPool = scope.GetPoolBlock("Hand") }.Validate().reason);

        // The new definition has the same name but another type. After the refresh the plain
        // block's field follows it, with the new default in place of the old text.
        card.pieceFields[0] = new CustomDataDefinition("label", CustomFieldTypeEnum.Int, card);
        scope.Refresh();
        Assert.Equal("Int", plain.GetCustomField("label")!.fieldType!.ToString());
        Assert.Equal(card.pieceFields[0].defaultValue, plain.GetCustomByteValue("label"));
        // Once the definition is gone, the refresh also drops the block's value for it and leaves
        // the template's fields.
        card.pieceFields.Clear();
        scope.Refresh();
        Assert.Equal(["value", "vfxColor", "tintColor", "rotationDuration"], plain.data!.Select(f => f.name));
    }

    [Fact]
    public void Pool_owners_come_from_histories_and_fields_and_older_settings_migrate_once()
    {
        var game = CardWorld.Definition("http://127.0.0.1/unused")();
        var hand = game.scopeEngine!.GetBlocksOfType<PoolBlock>().Find(p => p.title == "Hand")!;
        hand.pieceEnterStates = [new PieceStateManipulation("Selected", null, BoolManipulation.True)];
        hand.OnPieceChange = ["Sorted"];
        // Clearing the flag lets Migrate run on the two old settings above. One enter state and
        // one change action make two entries, and the second call must not add them again.
        hand.isMigrated = false;
        hand.Migrate();
        hand.Migrate();
        Assert.Equal(2, hand.automation!.Count);

        // The history goes from the neutral level to player p3. The hand is made per player, so it
        // takes its owner from the player's step.
        var history = new CreationHistory(CreationRule.Neutral, "neutral").NextHistory(CreationRule.OnePerPlayer, "p3");
        Assert.Equal("p3", hand.GetOwnerId(history));
        Assert.Equal("mainDisplay/neutral/p3", history.GetFullId());
        // The hand wants a player, so the team entry is passed over although it comes first, and a
        // numbered key such as PlayerId2 is accepted. With no fields at all the owner is null.
        Assert.Equal("p2", hand.GetOwnerId(new Dictionary<string, string> { ["TeamId"] = "t", ["PlayerId2"] = "p2" }));
        Assert.Null(hand.GetOwnerId(new Dictionary<string, string>()));
    }
}
