/*
 * Plays party cards against a bot in the application's window and checks the text from the drawn
 * pixels rather than from the widgets alone. Each round waits for the person's card to settle,
 * reads the header on both displays and the message on the phone, then taps the done button and
 * waits for the card index to move on. The bot's cards go by during that wait. Card picks the
 * presenter that stands on the table of the display in question.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Displays;
using Tavlora.Games.App.Games.Party.PartyCards;
using Tavlora.Testing;
using static Tavlora.App.Tests.FiveDiceTableWindowTests;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped party cards game as a person plays it against a bot, by taps on the phone's done button, with the TV
/// beside it: every card's header reads as its words on the phone and the TV, and its message shows whole on the phone.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PartyCardsTextWindowTests
{
    [Fact]
    public async Task A_person_taps_through_the_deck_and_reads_each_cards_header_on_the_phone_and_the_tv_and_its_whole_message_on_the_phone()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(PartyCardsGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        // A variable without a value reads as an empty string, so the comparisons below need no
        // null checks.
        string Text(string name) => Convert.ToString(Neutral(match, name), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        string Describe() => "card " + Text(PartyCardsGame.kIndex) + " of " + Text(PartyCardsGame.kCurrent) + ", running " + match.GameRunning;

        var (read, headers) = (0, new HashSet<string>(StringComparer.Ordinal));
        while (match.GameRunning)
        {
            // Both cards are looked up again on each round, so no presenter is held over from the
            // card before.
            var phone = Card(match, PartyCardsGame.kCard, me, true);
            var tv = Card(match, PartyCardsGame.kTvCard, null, false);
            // The && terms bind tighter than the ||, so either the end of the match or the full
            // set of conditions ends the wait. Comparing the phone's message with the variable
            // makes sure the card already shows the current text and not the previous one.
            window.FramesUntil(() => !match.GameRunning || Equals(Text(PartyCardsGame.kCurrent), me) && Resting(match) && phone.Settled && tv.Settled
                && phone.message == Text(PartyCardsGame.kMessage), "the person's card settled", 60 * 60, Describe);
            // The match can also end during the wait, for example after the bot's last card, and
            // then no card is left to read.
            if (!match.GameRunning)
                break;
            window.Frames(10);
            var header = new LocalizedString(Text(PartyCardsGame.kHeader)).value;
            var message = new LocalizedString(Text(PartyCardsGame.kMessage)).value;
            // Add returns false for a header seen before, so each distinct header is read from
            // pixels once; a repeated one is only tapped through.
            if (headers.Add(header))
            {
                foreach (var (card, display, onPhone) in new[] { (phone, window.Displays.Phone, true), (tv, window.Displays.Tv, false) })
                {
                    var pixels = display.ReadPixels();
                    var place = PixelRect(match, display, onPhone, card.header!.SceneObject);
                    var shown = ScreenText.ReadLine(pixels, place, grey: true);
                    // The second half catches a header drawn as its raw key, which contains the
                    // game's name, instead of as its words.
                    Assert.True(ScreenText.Holds(shown, header) && !shown.Contains("partycards", StringComparison.OrdinalIgnoreCase),
                        $"the header at {place} on the {(onPhone ? "phone" : "TV")} reads \"{shown}\", not \"{header}\"");
                }
                // The message fits its label: every line within it, read from its first word to its last.
                var label = phone.text!.textMesh!;
                var layout = label.CurrentLayout();
                // One unit of slack allows for rounding in the layout; anything larger means that
                // the text runs out of its label.
                Assert.True(layout.Extent.X <= label.RectTransform.Size.X + 1f && layout.Extent.Y <= label.RectTransform.Size.Y + 1f,
                    $"\"{message}\" takes {layout.Extent} in a label of {label.RectTransform.Size}");
                var text = ScreenText.ReadBlock(window.Displays.Phone.ReadPixels(), PixelRect(match, window.Displays.Phone, true, phone.text.SceneObject));
                var words = message.Split(' ');
                // Finding both the first and the last word shows that the message was not cut off
                // at either end.
                Assert.True(ScreenText.Holds(text, words[0]) && ScreenText.Holds(text, words[^1]), $"the phone shows \"{text}\" of \"{message}\"");
                read++;
            }
            // Remembered before the tap, since a changed index is the sign that the tap was
            // accepted.
            var index = Text(PartyCardsGame.kIndex);
            var done = OwnWidget<ZADIV_Button>(match, PartyCardsGame.kDoneButton, me);
            Tap(window, window.Displays.Phone, Centre(PixelRect(match, window.Displays.Phone, true, done.button!.SceneObject)));
            window.FramesUntil(() => Text(PartyCardsGame.kIndex) != index || !match.GameRunning, "the card done", 600, Describe);
        }
        Assert.True(read >= 3, "the headers read: " + string.Join(", ", headers));
    }

    /// <summary>
    /// The same block can have presenters on several tables, so the table is compared by reference
    /// first. A null player skips the owner check, as for the TV card, which is not looked up by
    /// player.
    /// </summary>
    private static ZADIV_TV_Message Card(GameController match, string block, string? player, bool phone) =>
        match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<ZADIV_TV_Message>()
            .First(p => ReferenceEquals(p.table, Display(match, phone).CurrentTable) && (player == null || p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player));
}
