/*
 * Plays the colour-rule game through its window and holds the lookups other tests borrow.
 * PlayUntil alternates between a condition, which also watches the full-screen views, and a step
 * that acts for "me" by tapping cards, buttons and popups; the bots move by themselves. The step
 * returns true when it has acted and false when it has to wait. Below the tests, Own and Button
 * find what a player sees, Pool, Neutral, Player and Card read the match's data, and State turns
 * that data into lines of text.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.ColourRule;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.ColourRule;

/// <summary>The colour-rule game in the window: the person taps cards and buttons, the bots play, the views are drawn.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ColourRuleWindowTests
{
    /// <summary>
    /// The person plays at most one card, on the first turn, and afterwards only ends turns, which
    /// leads to going out while another player leads. The two bots then decide the round between
    /// them.
    /// </summary>
    [Fact]
    public void The_person_plays_against_two_bots_goes_out_on_a_move_that_does_not_lead_and_the_bots_play_to_the_end()
    {
        using var window = CodeGameWindow.Start(ColourRuleGame.Definition, 4, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock(), tv: true);
        window.Frames(30);
        var pixels = window.Draw();
        // The canvas widget shows red, the rule at the start.
        var canvas = Own<CanvasReferenceWidget>(window, ColourRuleGame.kCanvasRule, "me");
        Assert.Equal(ColourRuleGame.Red, window.On(() => canvas.ruleIndex));
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(window.On(() => canvas.ruleButton!.ruleColor!.SceneObject))!.Value, ColourRuleFaces.Of(6), "the canvas rule's swatch", 30);
        // The person's palette card lies in the collection in its colour.
        var first = window.On(() => Pool(window.Controller, ColourRuleGame.kPalette, "me")[0]);
        // The cast gives null both for a card with no presenter on this table and for a presenter
        // of another kind, so the check below covers both.
        var view = window.On(() => first.GetPresenterIfHasOnTable(window.Phone.CurrentTable) as ColourRuleCardPresenter);
        Assert.NotNull(view);
        CodeGameWindow.AssertColour(pixels, window.WorldPixel(window.On(() => view!.WorldPosition)) + new Vector2(-12f, 0f), ColourRuleFaces.Of(Card(first).Colour), "the palette's card", 40);

        var turns = 0;
        // The step is called again and again, so this flag limits the popup's examination to its
        // first appearance. It is also asserted at the end, as otherwise a popup that never came
        // would go unnoticed.
        var popupChecked = false;
        var mistake = Own<Red7MistakePopup>(window, ColourRuleGame.kMistake, "me");
        // Rule indexes seen on the new-colour screens, each kept once, because the same screen is
        // met on many polls while it plays.
        var newColours = new List<int>();
        (string Winner, string? Key, string? Nickname)? won = null;
        // The full-screen views the flow plays: a new colour at each canvas card, the round's winner at the end.
        bool Watch(CodeGameWindow w) => w.On(() =>
        {
            // The presenters are copied to a list before the loop, and no presenters at all counts
            // as an empty list. Views that are not set up yet are passed over, since their colour
            // and text cannot be relied on before that.
            foreach (var shown in AnimationsUtils.Presenters(w.Controller)?.Values.ToList() ?? [])
            {
                if (shown is SetNewColor_Fullscreen { isSetup: true } colour && !newColours.Contains(colour.ruleIndex))
                {
                    newColours.Add(colour.ruleIndex);
                    Assert.Equal(ColourRuleFaces.Of(colour.ruleIndex), colour.newRuleColor!.Color);
                }
                if (shown is RoundWon_Fullscreen { isSetup: true } round)
                    won = (round.roundWinnerId, round.winningMessage!.localizedText?.key, round.winningMessage.localizedText?.objs?.FirstOrDefault());
            }
            return true;
        });
        // Watch always returns true and stands first for its side effect: it fills in won, which
        // the right-hand side then reads. Swapping the two would judge the previous poll's value.
        // The play also stops if the game ends without a winner's screen having been seen.
        window.PlayUntil(() => Watch(window) && window.On(() => won != null || !window.Controller.GameRunning), w =>
        {
            // Comes before the turn check, so the popup is examined and closed even when the turn
            // has already passed to a bot.
            if (!popupChecked && w.On(() => mistake.IsVisible))
            {
                popupChecked = true;
                w.Frames(5);
                var shown = w.Draw();
                Assert.Equal(("me", ColourRuleGame.kMistake), (w.On(() => mistake.PlayerId), ColourRuleGame.kMistake));
                var opponent = w.On(() => mistake.OpponentId);
                var opponentFirst = w.On(() => Pool(w.Controller, ColourRuleGame.kPalette, opponent)[0]);
                Assert.Equal(w.On(() => ColourRuleFaces.Face(Card(opponentFirst).Colour, Card(opponentFirst).Number)), w.On(() => mistake.highestOpponentCard!.Sprite));
                CodeGameWindow.AssertColour(shown, w.CanvasPixel(w.On(() => mistake.highestOpponentCard!.SceneObject))!.Value + new Vector2(-6f, 12f),
                    ColourRuleFaces.Of(Card(opponentFirst).Colour), "the opponent's first card in the popup", 40);
                // The popup draws one child for each card in the person's palette, so the counts
                // must agree whatever was played before.
                Assert.Equal(w.On(() => Pool(w.Controller, ColourRuleGame.kPalette, "me").Count), w.On(() => mistake.playerPaletteHolder!.SceneObject.ChildCount));
                // A tap closes it.
                w.TapOn(w.On(() => mistake.clickHandler!.SceneObject));
                return true;
            }
            // Both values arrive as plain objects. The pattern "is true" takes an unset value as
            // false, so a player without the out flag still counts as playing.
            if (w.On(() => (string?)Neutral(w.Controller, ColourRuleGame.kCurrent)) != "me" || w.On(() => Player(w.Controller, "me", ColourRuleGame.kOut)) is true)
                return false;
            // Only before the first tap on Done is a card played. Once kToPalette is true the card
            // has landed, and the step falls through to Done.
            if (w.On(() => Neutral(w.Controller, ColourRuleGame.kToPalette)) is not true && turns == 0)
            {
                // The person's collection is highlighted while the rules wait for the person, a bot's is not.
                Assert.True(w.On(() => Own<FlipbookHighlightWidget>(w, ColourRuleGame.kHighlight, "me").playing), "the person's highlight plays");
                Assert.False(w.On(() => Own<FlipbookHighlightWidget>(w, ColourRuleGame.kHighlight, "bot1").playing), "a bot's highlight is still");
                // A card that is still moving is skipped, because its position would be stale by
                // the time the tap arrives. OfType also drops cards with no presenter on the
                // table. If none is at rest, the step waits for another call.
                var card = w.On(() => Pool(w.Controller, ColourRuleGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<ColourRuleCardPresenter>()
                    .FirstOrDefault(c => !c.isAnimating && !c.IsGoingToTarget));
                if (card == null)
                    return false;
                w.TapAt(w.WorldPixel(w.On(() => card.WorldPosition)));
                return true;
            }
            // Done while another leads asks first: the person confirms.
            if (w.On(() => Tavlora.Engine.UI.ModalDialog.Open.FirstOrDefault()) is { } ask)
            {
                w.On(() => { ask.Press(2); return true; });
                return true;
            }
            // Counts taps on Done. From the first one on it is no longer 0, which ends the card
            // playing above.
            turns++;
            w.TapOn(Button(w, ColourRuleGame.kDone));
            return true;
        }, "the round's winner");
        // The winner's screen holds the match until it has played.
        window.FramesUntil(() => window.On(() => !window.Controller.GameRunning), "the match's end", 600);

        Assert.True(popupChecked, "the comparison popup showed the person's mistake");
        // Two of the three seats are out, which leaves one, and the check below requires the
        // winner to be a bot.
        var outs = window.On(() => window.Controller.playerDatas.Count(p => p.GetValue<bool>(ColourRuleGame.kOut)));
        Assert.Equal(2, outs);
        var winner = window.On(() => (string?)Neutral(window.Controller, ColourRuleGame.kWinner));
        Assert.Contains(winner, new[] { "bot1", "bot2" });
        Assert.Equal(1, window.On(() => window.Controller.GetPlayer(winner)!.GetValue<int>(ColourRuleGame.kWon)));
        Assert.Equal((winner!, RoundWon_Fullscreen.kWinMessage, "Bot " + winner), won);
        // Repeated colours are folded into one on both sides: two cards of one colour on the
        // canvas match a single entry in newColours. Sorting removes the order in which they were
        // played.
        var canvasColours = window.On(() => Pool(window.Controller, ColourRuleGame.kCanvas).Select(p => Card(p).Colour).Distinct().Order().ToList());
        Assert.Equal(canvasColours, newColours.Order().ToList());
        window.AssertTvNamedEveryPlayer();
    }

    [Fact]
    public void A_comparison_the_person_leaves_open_closes_when_the_winner_is_shown()
    {
        // The language is fixed to English because the test reads the drawn title from the screen
        // and looks for the English word "Rule".
        using var window = CodeGameWindow.Start(ColourRuleGame.Definition, 4, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock(),
            Tavlora.Core.App.Generic.Core.App.AppLanguage.English);
        var mistake = Own<Red7MistakePopup>(window, ColourRuleGame.kMistake, "me");
        var canvas = Own<CanvasReferenceWidget>(window, ColourRuleGame.kCanvasRule, "me");
        var titleRead = string.Empty;
        RoundWon_Fullscreen? won = null;
        // The person ends each turn without playing, so goes out while it does not lead, and leaves the comparison open.
        window.PlayUntil(() =>
        {
            // Runs once, at the first poll where the popup is visible and its title has text. An
            // empty title would leave titleRead empty and the block would be tried again.
            if (titleRead.Length == 0 && window.On(() => mistake.IsVisible && mistake.ruleDescription!.GetText() is { Length: > 0 }))
            {
                titleRead = ReadTitle();
                // The comparison lies over the table's widgets: the rule's swatch beneath it is covered by its panel.
                var swatch = window.CanvasPixel(window.On(() => canvas.ruleButton!.ruleColor!.SceneObject))!.Value;
                var seen = window.Draw()[(int)swatch.X, (int)swatch.Y];
                var colour = ColourRuleFaces.Of(window.On(() => canvas.ruleIndex));
                // Adds up the differences of the three channels. The bare swatch would give about
                // 0, and one merely shaded by 0.1 a channel gives 0.3, which still counts as
                // showing through. Only a clearly different colour passes 0.5.
                Assert.True(Math.Abs(seen.R - colour.R) + Math.Abs(seen.G - colour.G) + Math.Abs(seen.B - colour.B) > 0.5f, "the rule's swatch is drawn over the comparison: " + seen);
            }
            won = window.On(() => AnimationsUtils.Presenters(window.Controller)?.Values.OfType<RoundWon_Fullscreen>().FirstOrDefault(r => r.isSetup));
            return won != null;
        }, w =>
        {
            // The step never touches the popup, unlike the first test. The comparison therefore
            // stays open until the game itself closes it.
            if (w.On(() => (string?)Neutral(w.Controller, ColourRuleGame.kCurrent)) != "me" || w.On(() => Player(w.Controller, "me", ColourRuleGame.kOut)) is true)
                return false;
            // Done while another leads asks first: the person confirms.
            if (w.On(() => Tavlora.Engine.UI.ModalDialog.Open.FirstOrDefault()) is { } ask)
            {
                w.On(() => { ask.Press(2); return true; });
                return true;
            }
            w.TapOn(Button(w, ColourRuleGame.kDone));
            return true;
        }, "the round's winner");
        Assert.True(ScreenText.Holds(titleRead, "Rule"), "the comparison's title was read while it showed: " + titleRead);
        // No tap happens here, so the closing can only come from the winner's screen being shown.
        window.FramesUntil(() => window.On(() => !mistake.IsVisible), "the comparison closed", 120);
        var after = ReadTitle();
        Assert.False(ScreenText.Holds(after, "Rule"), "the comparison's title is still drawn over the winner's screen: " + after);

        string ReadTitle()
        {
            // Frames are run before reading so that the picture reflects the latest change. The
            // area is that of the popup's title even after it has closed, so leftover text would
            // be found in the same place.
            window.Frames(3);
            var area = window.Area(window.On(() => mistake.ruleDescription!.SceneObject));
            return ScreenText.Read(window.Draw(), area, line: true);
        }
    }

    /// <summary>
    /// Finds the one block with this title, then the copy of its widget that was created for the
    /// player. Single fails when the title is missing or used twice, and First when the player has
    /// no such widget, so a wrong name stops the test at once.
    /// </summary>
    internal static T Own<T>(CodeGameWindow window, string block, string player) where T : VisualPresenter => window.On(() =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player));

    internal static Tavlora.Engine.Scenes.SceneObject Button(CodeGameWindow window, string block) =>
        window.On(() => Own<ButtonWidget>(window, block, "me").button!.SceneObject);

    /// <summary>
    /// Returns the pieces in pool order as a new list, filled while the device is still active. The
    /// caller can go on using it after the activation ends, and it does not follow later moves.
    /// </summary>
    internal static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    internal static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>
    /// Gives null for an unknown player instead of throwing, which callers comparing with "is true"
    /// read as false.
    /// </summary>
    internal static object? Player(GameController device, string player, string name) => device.GetPlayer(player)?.GetValue<object>(name);

    /// <summary>
    /// The keys come from the presenter's member names through nameof, so renaming a member there
    /// also changes the key that is looked up here.
    /// </summary>
    internal static (int Colour, int Number) Card(PieceController piece) =>
        (DataUtils.ToInt(piece.GetCustomValue(nameof(ColourRuleCardPresenter.colour))), DataUtils.ToInt(piece.GetCustomValue(nameof(ColourRuleCardPresenter.number))));

    /// <summary>What decides the match, as text: the variables, the hands, the palettes and the canvas.</summary>
    internal static List<string> State(GameController device)
    {
        // Pieces are written by id in pool order, so two matches give equal lines only if the
        // order agrees as well. The invariant culture keeps numbers alike on every machine, and an
        // unset variable is written as its name and "=" with nothing after it.
        var lines = new List<string>();
        foreach (var name in new[] { ColourRuleGame.kCurrent, ColourRuleGame.kMode, ColourRuleGame.kRule, ColourRuleGame.kToPalette, ColourRuleGame.kToCanvas, ColourRuleGame.kRunning, ColourRuleGame.kWinner })
            lines.Add(name + "=" + Convert.ToString(Neutral(device, name), System.Globalization.CultureInfo.InvariantCulture));
        foreach (var player in device.playerDatas)
        {
            lines.Add("hand " + player.id + ": " + string.Join(" ", Pool(device, ColourRuleGame.kHand, player.id!).Select(p => p.uniqueId)));
            lines.Add("palette " + player.id + ": " + string.Join(" ", Pool(device, ColourRuleGame.kPalette, player.id!).Select(p => p.uniqueId)) + " out=" + player.GetValue<bool>(ColourRuleGame.kOut));
        }
        lines.Add("canvas: " + string.Join(" ", Pool(device, ColourRuleGame.kCanvas).Select(p => p.uniqueId)));
        return lines;
    }
}
