using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped trick bluff game in the application's window with its TV: the person plays whole deals by taps
/// against the bots, answering their calls in the popup, and reads who took each trick; every player's avatar is round.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TrickBluffTableWindowTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task The_person_plays_whole_deals_by_taps_answers_each_call_by_its_words_and_reads_who_took_each_trick(int players)
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(TrickBluffGame.Id, players: players);
        var match = window.State!.GameController!;
        Assert.Equal(players, match.playerDatas.Count);
        var me = AppLocal.Instance.LocalPlayer!.id!;
        var (phone, tv) = (window.Displays.Phone, window.Displays.Tv);
        var table = Display(match, true).CurrentTable;
        string Text(string name) => Convert.ToString(Neutral(match, name), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        int Int(string name) => int.Parse(Text(name), System.Globalization.CultureInfo.InvariantCulture);
        string Describe() => string.Join("; ", new[] { TrickBluffGame.kPhase, TrickBluffGame.kCurrent, TrickBluffGame.kTrick, TrickBluffGame.kHands, TrickBluffGame.kTricksA, TrickBluffGame.kTricksB }
            .Select(n => n + "=" + Text(n))) + "; me " + me + ", resting " + Resting(match);
        List<TrickBluffCardPresenter> Hand() => [.. Pool(match, TrickBluffGame.kHand, me).GetPieces().Select(c => c.GetPresenterIfHasOnTable(table)).OfType<TrickBluffCardPresenter>()];
        var popup = OwnWidget<TrucDynamicPopupWidget>(match, TrickBluffGame.kPopup, me);
        var taker = OwnWidget<TrickTakerLine>(match, TrickBluffGame.kTakerLine, me);
        var tvTaker = match.gameGraphs!.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == TrickBluffGame.kTvTakerLine)
            .GetAllPresenters().OfType<TrickTakerLine>().Single(w => ReferenceEquals(w.table, Display(match, false).CurrentTable));
        var (tapped, answered, tricksRead) = (0, 0, 0);
        var lastTaker = "";
        var sinceTap = int.MaxValue;
        // Three deals or more, each to its end, until the person has played three cards and read three tricks' takers:
        // a deal ended by a run has no tricks, and a trick that ends its deal may be gone before it is read. The
        // person's cards and answers are its taps alone.
        window.FramesUntil(() =>
        {
            if ((Int(TrickBluffGame.kHands) > 3 && tapped >= 3 && tricksRead >= 3) || !match.GameRunning)
                return true;
            sinceTap = sinceTap == int.MaxValue ? sinceTap : sinceTap + 1;
            if (!Resting(match) || sinceTap < 30)
                return false;
            // A trick taken: its taker is named on the phone and on the TV.
            var taken = Text(TrickBluffGame.kTaker) + "/" + Text(TrickBluffGame.kHands) + "/" + Text(TrickBluffGame.kTricksA) + "/" + Text(TrickBluffGame.kTricksB);
            if (Text(TrickBluffGame.kTaker) is { Length: > 0 } id && taken != lastTaker)
            {
                var line = new LocalizedString(TrickTakerLine.kTook, match.GetPlayer(id)!.nickname).value;
                var (onPhone, onTv) = ("", "");
                window.FramesUntil(() =>
                {
                    onPhone = ScreenText.ReadLine(phone.ReadPixels(), PixelRect(match, phone, true, taker.SceneObject), grey: true);
                    onTv = ScreenText.ReadLine(tv.ReadPixels(), PixelRect(match, tv, false, tvTaker.SceneObject), grey: true);
                    return ScreenText.Holds(onPhone, line) && ScreenText.Holds(onTv, line);
                }, "\"" + line + "\" on the phone and the TV", 300, () => "the phone reads \"" + onPhone + "\", the TV \"" + onTv + "\"");
                lastTaker = taken;
                tricksRead++;
            }
            if (popup.IsVisible)
            {
                // A call waits on the person's side: its three answers read their words before the person taps one.
                string[] keys = [TrickBluffGame.kAccept, TrickBluffGame.kRaise, TrickBluffGame.kRun];
                var read = "";
                window.FramesUntil(() =>
                {
                    var pixels = phone.ReadPixels();
                    read = string.Join(" | ", keys.Select(k => ScreenText.ReadLine(pixels, PixelRect(match, phone, true, OwnWidget<TrucPopupButton>(match, k, me).SceneObject), grey: true).Trim()));
                    return keys.All(k => ScreenText.Holds(read, new LocalizedString("trickbluff_" + k.ToLowerInvariant()).value));
                }, "the popup's answers worded", 300, () => "the answers read \"" + read + "\"");
                window.TapOnPhone(OwnWidget<TrucPopupButton>(match, TrickBluffGame.kAccept, me).button!.SceneObject);
                answered++;
                sinceTap = 0;
            }
            else if (Text(TrickBluffGame.kPhase) == TrickBluffGame.kPlay && Text(TrickBluffGame.kCurrent) == me
                && Hand() is { Count: > 0 } hand && hand.All(c => !c.isAnimating && !c.IsGoingToTarget))
            {
                // The person's cards from the right, the last one of a deal alone in the middle.
                window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, WorldPixel(match, true, phone, hand[^1].WorldPosition)));
                tapped++;
                sinceTap = 0;
            }
            return false;
        }, "three deals played out", 60 * 360, Describe);
        Assert.True(tapped >= 3 && tricksRead >= 3, tapped + " cards tapped, " + tricksRead + " tricks' takers read, " + answered + " calls answered");
    }

    [Fact]
    public async Task Every_players_avatar_beside_their_played_cards_is_round_on_its_plate_on_the_phone_and_the_tv()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(TrickBluffGame.Id, players: 2);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        var seen = new Dictionary<bool, string>();
        // The rows of played cards on the phone and on the TV, each with its player's avatar on a plate in the team's colour.
        List<TrucPlayerPoolWidget> Rows(bool phone)
        {
            using var _ = match.Activate();
            return [.. match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>()
                .Single(b => b.title == (phone ? TrickBluffGame.kPlayedRow : TrickBluffGame.kTvPlayed) + "Pool").GetAllPresenters()
                .OfType<TrucPlayerPoolWidget>().Where(w => ReferenceEquals(w.table, Display(match, phone).CurrentTable) && w.playerId != null)];
        }
        // While the match waits for the person's card, and so redraws no row, each avatar is handed a square picture.
        window.FramesUntil(() => Resting(match) && Convert.ToString(Neutral(match, TrickBluffGame.kCurrent)) == me
            && Convert.ToString(Neutral(match, TrickBluffGame.kPhase)) == TrickBluffGame.kPlay && Rows(true).Count == 2 && Rows(false).Count == 2,
            "the match waiting for the person's card", 3000);
        var (face, square) = (RoundAvatarReads.Face, RoundAvatarReads.SquareFace());
        window.Window.Loop.Run(() => RoundAvatarReads.Squared(Rows(true).Concat(Rows(false)).Select(r => r.avatar!), square));
        bool Round(bool phone)
        {
            var display = phone ? window.Displays.Phone : window.Displays.Tv;
            var pixels = display.ReadPixels();
            var round = true;
            seen[phone] = "";
            foreach (var owner in Rows(phone).Select(r => r.avatar!))
            {
                // The square picture's corners show the plate, in the team's colour; its disc shows the picture.
                var plate = owner.bgImage!.Color;
                var side = RoundAvatarReads.Square(PixelRect(match, display, phone, owner.mask!.SceneObject));
                var (corners, disc) = (RoundAvatarReads.Corners(pixels, side, plate, 24), RoundAvatarReads.Disc(pixels, side, face, 24));
                seen[phone] += $" corners in the plate's colour {corners} of 64, disc in the picture's {disc} of 80;";
                round &= corners > 56 && disc > 70;
            }
            return round;
        }

        window.FramesUntil(() => Round(true) & Round(false), "every avatar round on its plate on the phone and the TV", 600,
            () => string.Join(" ", seen.Select(s => (s.Key ? "phone:" : "tv:") + s.Value)));

        // A lit avatar glows around its plate, on bands just outside it below and beside it; an unlit one does not.
        var glow = Tavlora.Gameplay.App.Generic.Gameplay.Displays.OwnerSigns.Glow;
        int Glow(bool phone, OwnerImageComponent owner)
        {
            var display = phone ? window.Displays.Phone : window.Displays.Tv;
            var (pixels, plate) = (display.ReadPixels(), PixelRect(match, display, phone, owner.SceneObject));
            return pixels.Count(new Rect(plate.X, plate.Bottom + 1f, plate.Width, 3f), glow, 24)
                + pixels.Count(new Rect(plate.X - 4f, plate.Y, 3f, plate.Height), glow, 24) + pixels.Count(new Rect(plate.Right + 1f, plate.Y, 3f, plate.Height), glow, 24);
        }
        var glows = "";
        foreach (var lit in new[] { true, false })
        {
            window.Window.Loop.Run(() =>
            {
                foreach (var row in Rows(true).Concat(Rows(false)))
                    row.avatar!.ToggleHighlight(lit && row.playerId == me);
            });
            window.FramesUntil(() =>
            {
                var counts = new[] { true, false }.SelectMany(p => Rows(p).Select(r => (Phone: p, Mine: r.playerId == me, Glow: Glow(p, r.avatar!)))).ToList();
                glows = string.Join(", ", counts.Select(c => (c.Phone ? "phone " : "TV ") + (c.Mine ? "person " : "bot ") + c.Glow));
                return counts.All(c => lit && c.Mine ? c.Glow > 20 : c.Glow == 0);
            }, lit ? "the person's lit avatar glowing around its plate, the bot's not" : "no avatar glowing once unlit", 300, () => glows);
        }
    }
}
