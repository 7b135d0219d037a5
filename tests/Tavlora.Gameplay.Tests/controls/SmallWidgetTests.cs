/*
 * Tests several small widgets, each in a `ControlsWorld`: a counter of pieces left with its pulse,
 * a last-play display, a title-and-body card and an icon with an amount. Game blocks and pools are
 * created first where a widget needs them, then the widget is added with its settings, changed
 * inside `_world.Run`, and read back. The pulse size is also checked directly, as a pure function
 * of threshold and count.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class SmallWidgetTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The values fit 1.8 + 0.15 × (threshold − count): 10 and 3 give 1.8 + 1.05 = 2.85, and 10 and
    /// 20 give 0.3. The result stops at 0.15, so a count of 40 cannot make the scale negative, and
    /// a count of -20 gives no more than 3.3. With a threshold of 0 the peak stays at 1.8 whatever
    /// the formula would give for 7.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 2.85f)]
    [InlineData(10, 20, 0.3f)]
    [InlineData(10, 21, 0.15f)]
    [InlineData(10, 40, 0.15f)]
    [InlineData(10, -20, 3.3f)]
    [InlineData(0, 7, 1.8f)]
    public void The_pulse_grows_under_the_threshold_shrinks_over_it_and_never_turns_over(int threshold, int count, float peak)
    {
        Assert.Equal(peak, PoolPieceCounterWidget.PulsePeak(threshold, count), 4);
    }

    [Fact]
    public void The_counter_follows_its_owners_list_pool_and_names_what_is_left()
    {
        var (deck, pool) = _world.Run<(PieceBlock, ListPoolBlock)>(() =>
        {
            var type = _world.Scope.AddBlock(new PieceTypeBlock { title = "Card" });
            var pieces = _world.Scope.AddBlock(new PieceBlock { title = "Deck" });
            // One pool per player: `CreateEntities` makes them, and the counter, owned by "p2",
            // has to pick that player's pool by its owner.
            var hand = _world.Scope.AddBlock(new ListPoolBlock { title = "Hand", pieceType = type, creationRule = CreationRule.OnePerPlayer });
            hand.CreateEntities();
            return (pieces, hand);
        });
        var counter = _world.Add<PoolPieceCounterWidget>("Left", "p2", c =>
        {
            c.AlwaysShow = true;
            c.CounterThreshold = 10;
            c.TargetPoolBlock = pool;
        });
        var words = new List<string?>();
        // Pieces are added one at a time and the wording is recorded after each, which shows the
        // counter reacting to the pool and switching from the singular key at 1 to the plural at 2
        // and 3.
        for (var i = 0; i < 3; i++)
        {
            _world.Run(() =>
            {
                var piece = (PieceController)deck.CreateEntity("c" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                piece.ownerId = "p2";
                pool.GetPool("p2")!.AddPiece(piece);
            });
            words.Add(_world.Run(() => counter.complementaryText!.localizedText?.key));
        }
        Assert.Equal(["card_left", "cards_left", "cards_left"], words);
        Assert.Equal("3", _world.Run(() => counter.text!.text));
        // The third piece must have pulsed with the configured threshold, giving 2.85 as in the
        // theory above.
        Assert.Equal(PoolPieceCounterWidget.PulsePeak(10, 3), counter.lastPeak);
        Assert.Equal("no_cards_left", PoolPieceCounterWidget.WordsFor(0));

        using var log = Log.Capture();
        // Without an owner there is no pool to choose from a per-player block, so the counter
        // keeps a null pool and logs it. The capture opens before the widget is added, as the
        // message may come during its setup.
        var neutral = _world.Add<PoolPieceCounterWidget>("Stray", null, c => c.TargetPoolBlock = pool);
        Assert.Null(neutral.pool);
        Assert.Contains(log.Entries, e => e.Message.Contains("has no list pool", StringComparison.Ordinal));
    }

    [Fact]
    public void The_last_play_hides_on_nothing_shows_its_value_and_keeps_the_avatar_of_an_empty_player()
    {
        _world.Run(() => _world.Controller.playerDatas[1].avatarImageName = "fox");
        var last = _world.Add<LastPlayWidget>("Last", null, w => w.HideOn0OrString = true);
        // With `HideOn0OrString` on, "0" hides the widget; "3" brings it back and is shown as
        // "3!".
        _world.Run(() => w(last, "0", "p2"));
        Assert.True(last.hidden);
        _world.Run(() => w(last, "3", "p2"));
        Assert.False(last.hidden);
        Assert.Equal("3!", _world.Run(() => last.lastCardNumber!.localizedText!.key));
        Assert.Equal("fox", last.shownAvatar);
        _world.Run(() => last.HideOn0OrString = false);
        // An empty player id must not clear the picture: the avatar taken from "p2" stays. Hiding
        // is switched off first, so this case concerns the avatar alone.
        _world.Run(() => w(last, "4", ""));
        Assert.Equal("fox", last.shownAvatar);

        static void w(LastPlayWidget widget, string points, string player)
        {
            widget.Points = points;
            widget.LastTurnPlayerId = player;
        }
    }

    [Fact]
    public void The_card_body_spans_the_bound_fractions_of_the_card()
    {
        var card = _world.Add<TitleAndBodyTextCard>("Card", "p1", c =>
        {
            c.BodyText = "rule";
            // Each offset is a start and end fraction along one axis, so the anchors mix the two:
            // minimum (0.1, 0) takes both starts and maximum (0.9, 0.5) both ends.
            c.BodyHorizontalOffset = new Vector2(0.1f, 0.9f);
            c.BodyVerticalOffset = new Vector2(0f, 0.5f);
        });
        var rect = _world.Run(() => (RectTransform)card.bodyComponent!.Transform);
        Assert.Equal((new Vector2(0.1f, 0f), new Vector2(0.9f, 0.5f)), (rect.AnchorMin, rect.AnchorMax));
        // No title was given, so its background must be inactive too.
        Assert.False(_world.Run(() => card.TitleBackground!.SceneObject.ActiveSelf));
        _world.Run(() => card.click!.OnClicked.Trigger());
        Assert.Equal(["Card#OnClick", "Card#OnClickWithLastId"], _world.SentIds);
    }

    [Theory]
    [InlineData(2, false, "2", false)]
    [InlineData(1, false, "", true)]
    [InlineData(1, true, "1", false)]
    [InlineData(0, true, "", true)]
    public void The_icon_shows_its_amount_only_above_one_or_at_one_when_asked(int amount, bool showOnOne, string label, bool hidden)
    {
        var icon = _world.Run(() =>
        {
            var display = ControlParts.Child<ImageIconDisplay>(_world.Root, "Icon", d => d.showTextOnOne = showOnOne);
            display.mainIcon = ControlParts.Image(display.SceneObject, "Main");
            display.iconAmount = ControlParts.Label(display.SceneObject, "Amount");
            // Starting from a visible 3 makes every case a real change, so the hidden cases prove
            // that the icon goes away rather than that it never appeared. Half a second passes
            // after each change before anything is read.
            display.Amount = 3;
            return display;
        });
        _world.StepSeconds(0.5);
        _world.Run(() => icon.Amount = amount);
        _world.StepSeconds(0.5);
        Assert.Equal((label, hidden), (_world.Run(() => icon.iconAmount!.text), icon.isHidden));
    }
}
