/*
 * Tests the gem popups without a window: each test builds a small world of cards, instantiates a
 * popup from GemsTemplates for one player, binds it to a pool block and reads back its columns,
 * texts and payloads. World and popups live on the harness device's loop, so setup, taps and most
 * checks go through _device.Run. A tap is made by triggering a button's OnClicked directly. Column
 * index and gem value differ by one: value 4 sits in column 3. Checks that depend on animation
 * call Frames between two Run blocks.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining popups on a device loop over a small rules world (gem values in the card value "value"): the
/// collection's and stash's columns following their pools, the highlight rule, the steal popup's choice rules by
/// a table of tap sequences, and the card choice popups' picks.
/// </summary>
public sealed class GemsViewsTests : IsolatedTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests do not share a device; the
    /// clock starts at a fixed moment and Frames moves it on.
    /// </summary>
    private readonly HarnessDevice _device = new("gems", new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Moves the clock 50 ms before each frame, so Frames(10) gives animations half a second. The
    /// tests call it between Run blocks, as it runs the loop's frames itself.
    /// </summary>
    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _device.Clock.Advance(TimeSpan.FromMilliseconds(50));
            _device.Loop.RunFrame();
        }
    }

    /// <summary>
    /// Instantiates the template under a fresh root presenter and stamps it as the given player's
    /// copy. The stamp comes before a block is bound, because the popup finds its pool by this
    /// player and its payloads carry the same id.
    /// </summary>
    private T Made<T>(T template, string player) where T : VisualPresenter => _device.Run(() =>
    {
        var made = (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>());
        made.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, player);
        return made;
    });

    private DeviceWorld World() => new(_device, _device.Run(() => new RulesWorld(3)));

    private sealed class DeviceWorld(HarnessDevice device, RulesWorld world) : IDisposable
    {
        public RulesWorld Inner => world;

        /// <summary>
        /// A using statement ends outside Run, so the disposal is handed to the loop on which the
        /// world was built.
        /// </summary>
        public void Dispose() => device.Run(world.Dispose);
    }

    protected override void Dispose(bool disposing)
    {
        // The loop is released first, while what the base class tears down is still in place.
        _device.Loop.Release();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The pool's count goes into the id, so equal values get different ids: 3, 3 for p1 in an
    /// empty hand become c0-p1-3 and c1-p1-3.
    /// </summary>
    private static void Cards(RulesWorld world, string player, params int[] values)
    {
        var pool = world.HandOf(player);
        foreach (var value in values)
            world.AddPiece(pool, "c" + pool.GetPieces().Count + "-" + player + "-" + value, value, "");
    }

    /// <summary>
    /// Reads a column as the tests compare it: whether the amount label's own object is active,
    /// then the amount and the points, with a null text read as empty. Two gems of value 3 give
    /// true, "X2", "3".
    /// </summary>
    private static (bool Shown, string Amount, string Points) Seen(QuartzCardCollumn column) =>
        (column.gemAmount!.SceneObject.ActiveSelf, column.gemAmount.GetText() ?? "", column.gemPoints!.GetText() ?? "");

    /// <summary>
    /// The field name is bound last. Until then the popup cannot tell a card's gem value, so cards
    /// that were in the pool before have to be counted at that point.
    /// </summary>
    private QuartzCollectionPopup Collection(RulesWorld world)
    {
        var popup = Made(GemsTemplates.CollectionPopup(), "p1");
        _device.Run(() =>
        {
            // The world's hand serves as the collection, so the stash needs a pool block of its
            // own. CreateEntities makes its pools and therefore comes before the binding.
            var stash = world.Scope.AddBlock(new ListPoolBlock { title = "Stash", pieceType = world.PieceType, creationRule = CreationRule.OnePerPlayer });
            stash.CreateEntities();
            popup.CollectionController = (ListPoolBlock)world.Hand;
            popup.StashController = stash;
            popup.FieldsToSearch = ["value"];
        });
        return popup;
    }

    /// <summary>
    /// The hand is 3, 3, 1, 9 and one text value. 3 counts twice and 1 once; 9 lies beyond the
    /// columns' values 1 to 8 and "two" is no number, so these two leave a log entry and no count.
    /// </summary>
    [Fact]
    public void The_collection_columns_count_the_pool_whatever_the_binding_order_and_follow_cards_that_come_and_go()
    {
        using var world = World();
        // Cards already in the pool when the value's name is bound last are counted; a bad value is skipped alone.
        _device.Run(() => Cards(world.Inner, "p1", 3, 3, 1, 9));
        // Added with a numeric 0 first; the next step overwrites the value with text.
        var odd = _device.Run(() => world.Inner.AddPiece(world.Inner.HandOf("p1"), "odd", 0, ""));
        _device.Run(() => odd.data.SetValue("value", "two"));
        // Capture starts before the popup is bound, since the expected log entries come from the
        // count made while binding.
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var popup = Collection(world.Inner);
        _device.Run(() =>
        {
            var columns = popup.explorationCollumns;
            Assert.Equal((true, "X2", "3"), Seen(columns[2]));
            Assert.Equal((true, "X1", "1"), Seen(columns[0]));
            Assert.All(new[] { 1, 3, 4, 5, 6, 7 }.Select(i => columns[i]), c => Assert.False(c.SceneObject.ActiveSelf || c.gemAmount!.SceneObject.ActiveSelf));
            // Keyed by gem value, not by column index; the two skipped cards leave no key.
            Assert.Equal(new Dictionary<int, int> { [3] = 2, [1] = 1 }, popup.collumnValues);
            Assert.Contains(log.Entries, e => e.Message.Contains("gem value 9", StringComparison.Ordinal));
            Assert.Contains(log.Entries, e => e.Message.Contains("odd", StringComparison.Ordinal));

            // The last 1 leaves: the column stays, its parts hide; a 1 again shows them without a show of the column.
            var pool = world.Inner.HandOf("p1");
            // Compares as objects, so the odd card's text is simply unequal to 1 and does not
            // throw.
            pool.RemovePiece(pool.GetPieces().First(p => Equals(p.GetCustomValue("value"), 1)));
            Assert.True(columns[0].SceneObject.ActiveSelf);
            Assert.Equal((false, "X0"), (columns[0].gemAmount!.SceneObject.ActiveSelf, columns[0].gemAmount!.GetText()));
            Cards(world.Inner, "p1", 1);
            Assert.Equal((true, "X1", "1"), Seen(columns[0]));

            // The stash counts the other pool; a player's cards elsewhere never count.
            Cards(world.Inner, "p2", 5);
            // Goes into p1's pool of the stash block, so value 6 must show in stash column 5,
            // while p2's 5 must leave exploration column 4 hidden.
            world.Inner.AddPiece(popup.stashPool!.GetPool("p1")!, "s1", 6, "");
            Assert.Equal((true, "X1", "6"), Seen(popup.stashCollumns[5]));
            Assert.False(popup.explorationCollumns[4].SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// Walks one popup through its states: off turn, taps on two columns, a second tap on the
    /// chosen one, then the stash. Each step starts from what the one before left, so their order
    /// matters.
    /// </summary>
    [Fact]
    public void One_collection_column_is_highlighted_at_a_time_only_on_the_players_turn_and_the_save_button_always_reports_its_gem()
    {
        using var world = World();
        _device.Run(() => Cards(world.Inner, "p1", 2, 5));
        var popup = Collection(world.Inner);
        var columns = popup.explorationCollumns;
        _device.Run(() =>
        {
            // Outside the turn the main buttons do nothing; the save button still reports its gem.
            columns[1].mainButton!.OnClicked.Trigger();
            Assert.False(columns[1].isHighlighted);
            columns[4].saveButton!.OnClicked.Trigger();
            Assert.Equal(("p1", 5, (string?)null), (popup.ClickedToSaveCollumn().playerId, popup.ClickedToSaveCollumn().number, popup.ClickedToSaveCollumn().label));

            // The click state is what opens the main buttons; the popup was left without it until
            // here.
            foreach (var column in columns)
                column.SetClickState(true);
            columns[1].mainButton!.OnClicked.Trigger();
            columns[4].mainButton!.OnClicked.Trigger();
            Assert.Equal([false, true], new[] { columns[1].isHighlighted, columns[4].isHighlighted });
            Assert.Same(columns[4], popup.selectedCollumn);
        });
        // Half a second for the scale and the outline to reach their end values; read at once,
        // they could still be on the way.
        Frames(10);
        _device.Run(() =>
        {
            Assert.Equal(2f, columns[4].content!.LocalScale.X, 3);
            Assert.Equal(1.45f, columns[1].content!.LocalScale.X, 3);
            Assert.Equal(Color.White, columns[4].outlineImage!.Material!.GetColor(QuartzCardCollumn.kOutlineColor));
            // Each of the two columns needs its own material: with a shared one, turning one
            // outline white would turn the other white too.
            Assert.NotSame(columns[4].outlineImage!.Material, columns[1].outlineImage!.Material);
            // A second tap on the highlighted column takes the choice back.
            columns[4].mainButton!.OnClicked.Trigger();
            Assert.Null(popup.selectedCollumn);
        });
        Frames(10);
        _device.Run(() =>
        {
            Assert.DoesNotContain(columns, c => c.isHighlighted);
            Assert.Equal(1.45f, columns[4].content!.LocalScale.X, 3);
            Assert.Equal(Color.Black, columns[4].outlineImage!.Material!.GetColor(QuartzCardCollumn.kOutlineColor));
            // A stash column never highlights and never reports.
            popup.selectedValue = -1;
            // The -1 set above is no gem value, so a report from the stash's save button would
            // show up as a change.
            popup.stashCollumns[0].mainButton!.OnClicked.Trigger();
            popup.stashCollumns[0].saveButton!.OnClicked.Trigger();
            Assert.Equal((false, -1), (popup.stashCollumns[0].isHighlighted, popup.selectedValue));
            Assert.False(popup.stashCollumns[0].saveButton!.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// The field name is bound before the block here, and the block has no pool for "nobody": after
    /// the setter collectionController is null, the counts are empty, and the reason is in the log.
    /// </summary>
    [Fact]
    public void A_player_without_a_pool_of_the_bound_block_gets_empty_columns_and_a_warning()
    {
        using var world = World();
        _device.Run(() => Cards(world.Inner, "p1", 2, 2));
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var popup = Made(GemsTemplates.CollectionPopup(), "nobody");
        _device.Run(() =>
        {
            popup.FieldsToSearch = ["value"];
            popup.CollectionController = (ListPoolBlock)world.Inner.Hand;
            Assert.Null(popup.collectionController);
            Assert.Empty(popup.collumnValues);
            Assert.DoesNotContain(popup.explorationCollumns, c => c.SceneObject.ActiveSelf);
            Assert.Contains(log.Entries, e => e.Message.Contains("finds no pool", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void With_an_empty_collection_the_title_says_there_is_nothing_to_store_and_the_subtitle_hides()
    {
        using var world = World();
        var popup = Collection(world.Inner);
        _device.Run(() =>
        {
            // Called by hand before and after the card is added, so the texts are compared right
            // after each change without waiting for a frame.
            popup.OnUpdateListener();
            Assert.Equal((QuartzCollectionPopup.kNothingToStore, false), (popup.title!.localizedText!.key, popup.subtitle!.SceneObject.ActiveSelf));
            Cards(world.Inner, "p1", 4);
            popup.OnUpdateListener();
            Assert.Equal((QuartzCollectionPopup.kCollectionTitle, true), (popup.title!.localizedText!.key, popup.subtitle!.SceneObject.ActiveSelf));
            // The card of value 4 fills column 3, but no click state was given, so clicking stays
            // off.
            Assert.False(popup.explorationCollumns[3].clickIsEnabled);
        });
    }

    /// <summary>
    /// Taps on the steal popup's columns (by gem value) against p2 holding 4, 4, 4, 7: counter-steal mode; the
    /// chosen first and second gem (0: none); the description's key and arguments; the previews' counts.
    /// </summary>
    public static TheoryData<bool, int[], int, int, string, string, string> Taps => new()
    {
        { false, [], 0, 0, "", "", "0 0" },
        { false, [4], 4, 0, "quartz_steal_group", "3 gem_sapphire", "3 0" },
        { false, [4, 7], 4, 7, "quartz_steal_separate", "gem_sapphire gem_topaz", "1 1" },
        // Tapping the first chosen gem again clears it; the second stays alone.
        { false, [4, 7, 4], 0, 7, "quartz_steal_group", "1 gem_topaz", "0 1" },
        { false, [4, 7, 7], 4, 0, "quartz_steal_group", "3 gem_sapphire", "3 0" },
        // A third gem replaces the first; the second stays.
        { false, [4, 7, 2], 2, 7, "quartz_steal_separate", "gem_morganite gem_topaz", "1 1" },
        { true, [4], 4, 0, "quartz_steal_single", "gem_sapphire", "3 0" },
        { true, [4, 7], 7, 0, "quartz_steal_single", "gem_topaz", "1 0" },
        { true, [4, 4], 0, 0, "", "", "0 0" },
    };

    /// <summary>
    /// One row traced: a plain steal with taps 4, 7, 2. 4 becomes the first gem and 7 the second,
    /// then 2 takes the first place, so the payload is 2 and 7, the text is the one for separate
    /// gems and the previews read 1 1. With 4 alone the preview shows the whole group of 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Taps))]
    public void The_steal_popup_holds_at_most_two_gems_one_in_a_counter_steal_and_says_what_the_choice_takes(
        bool single, int[] taps, int first, int second, string key, string arguments, string previews)
    {
        using var world = World();
        _device.Run(() => Cards(world.Inner, "p2", 4, 4, 4, 7));
        var popup = Made(GemsTemplates.StealPopup(), "p1");
        _device.Run(() =>
        {
            popup.FieldsToSearch = ["value"];
            popup.CollectionBlock = (ListPoolBlock)world.Inner.Hand;
            // Mode and target are set before Show, so the columns checked right after it already
            // count p2's cards.
            popup.SetStealSingle(single);
            popup.SetTarget("p2");
            popup.Show();
            Assert.Equal([false, false, false, true, false, false, true, false], popup.collumns.Select(c => c.SceneObject.ActiveSelf));
            Assert.Equal(("X3", "X1"), (popup.collumns[3].gemAmount!.GetText(), popup.collumns[6].gemAmount!.GetText()));
            // Triggering skips the question of visibility, so a tap on 2 reaches its column
            // although p2 holds no 2 and the column is hidden.
            foreach (var tap in taps)
                popup.collumns[tap - 1].mainButton!.OnClicked.Trigger();
            var payload = popup.SendValues();
            // The payload names p1, who owns the popup, and not the target p2.
            Assert.Equal(("p1", first, second), (payload.playerId, payload.value, payload.secondValue));
            // With nothing chosen the description may be null, which is read as an empty key.
            Assert.Equal(first == 0 && second == 0 ? "" : key, popup.Description()?.key ?? "");
            // The gems' names in the current language.
            Assert.Equal(string.Join(" ", arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(a => a.StartsWith("gem_", StringComparison.Ordinal) ? new Tavlora.Core.App.Generic.Core.App.LocalizedString(a).value : a)),
                string.Join(" ", popup.Description()?.objs ?? []));
            Assert.Equal(previews, popup.firstOption!.CollumnCount + " " + popup.secondOption!.CollumnCount);
            Assert.Equal(first != 0 || second != 0, popup.contextualButton!.SceneObject.ActiveSelf);
            Assert.Equal(first != 0 || second != 0, popup.actionDescription!.SceneObject.ActiveSelf);
            // The first slot's question mark depends on the first gem alone: after 4, 7, 4 the
            // second gem is still chosen and the mark is back.
            Assert.Equal(first == 0, popup.firstQuestionMark!.ActiveSelf);
            // The highlighted columns are exactly the chosen ones.
            Assert.Equal(new[] { first, second }.Where(v => v != 0).Order(), popup.collumns.Where(c => c.isHighlighted).Select(c => c.CollumnValue).Order());
            Assert.Equal(!single, popup.secondOption.SceneObject.ActiveSelf && popup.crossIcon!.ActiveSelf && popup.secondOptionSlot!.ActiveSelf);
            Assert.Equal(single ? "quartz_countersteal_title" : "quartz_steal_popup", popup.titleComponent!.localizedText!.key);
            Assert.Equal(GemsTemplates.BannerColours[1][single ? 1 : 0], popup.bannersHolders[2].Color);

            // Shown again: the choice is cleared and no column stays highlighted.
            popup.Show();
            Assert.Equal((0, 0), (popup.SendValues().value, popup.SendValues().secondValue));
            Assert.DoesNotContain(popup.collumns, c => c.isHighlighted);
        });
    }

    /// <summary>
    /// Both popups are bound to p1's hand, which shrinks from three cards to one, so each is shown
    /// with more cards than it takes and again with a single one.
    /// </summary>
    [Fact]
    public void The_choice_popups_take_the_first_two_cards_or_the_only_one_and_send_the_chosen_card_or_the_destination()
    {
        using var world = World();
        _device.Run(() => Cards(world.Inner, "p1", 1, 2, 3));
        var two = Made(GemsTemplates.ChoicePopup(), "p1");
        var one = Made(GemsTemplates.OneCardPopup(), "p1");
        _device.Run(() =>
        {
            two.MayIHelpPool = (ListPoolBlock)world.Inner.Hand;
            one.MayIHelpPool = (ListPoolBlock)world.Inner.Hand;
            var pieces = world.Inner.HandOf("p1").GetPieces();
            two.Show();
            Assert.Equal((pieces[0], pieces[1]), (two.cardA, two.cardB));
            two.clickableComponentB!.OnClicked.Trigger();
            Assert.Equal(("p1", pieces[1].uniqueId), (two.ChosenCardSender().playerId, two.ChosenCardSender().piece.pieceId));
            // With more than one card the one-card popup takes none; with one it does.
            one.Show();
            Assert.Null(one.cardA);
            // Removed from the end, so the lower indexes still name the same cards even if the
            // list follows the pool.
            world.Inner.HandOf("p1").RemovePiece(pieces[2]);
            world.Inner.HandOf("p1").RemovePiece(pieces[1]);
            one.Show();
            Assert.Same(pieces[0], one.cardA);
            // With one card the two-card popup keeps what it had and lends nothing new.
            two.cardA = two.cardB = null;
            // Both cards were emptied by hand, so a card found after Show would have been taken by
            // it; one card is too few to fill both places.
            two.Show();
            Assert.Null(two.cardA);
            // No button of the one-card popup was tapped: the collection sender still names the
            // player, and the exploration sender carries no piece id.
            Assert.Equal(("p1", null), (one.CollectionPoolSender().playerId, one.ExplorationPoolSender().piece.pieceId));
        });
    }
}
