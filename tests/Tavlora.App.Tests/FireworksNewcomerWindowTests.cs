using System.Globalization;
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Testing;
using static Tavlora.App.Tests.FiveDiceTableWindowTests;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped fireworks game as a person new to it plays it against a bot, by taps on what the phone shows: the
/// three choices of a turn read on their buttons, a card played lights its pile in the card's colour, a hint goes
/// through the popup's buttons, and the match is played to its results.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FireworksNewcomerWindowTests
{
    private static readonly (string Block, string Label)[] Choices = [(FireworksGame.kPlay, "Play"), (FireworksGame.kDiscardButton, "Discard"), (FireworksGame.kHintButton, "Hint")];

    [Fact]
    public async Task A_lit_lamps_glow_waves_across_and_up_on_the_phone_and_lies_still_once_the_lamp_is_dark()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(FireworksGame.Id);
        var match = window.State!.GameController!;
        var phone = window.Displays.Phone;
        var table = Display(match, true).CurrentTable;
        var lamps = Enumerable.Range(1, FireworksGame.Lives).Select(i => match.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>()
            .Single(b => b.title == FireworksGame.kLamp + i.ToString(CultureInfo.InvariantCulture)).GetAllPresenters()
            .SelectMany(p => p.GetPresentersInTree<Hanabi_LampWidget>(true)).Single(l => ReferenceEquals(l.table, table))).ToList();
        var lamp = lamps[0];
        var glow = lamp.glowingImage!;
        window.FramesUntil(() => lamp.state && glow.Color.A > 0.59f, "the first lamp lit", 600);
        var area = PixelRect(match, phone, true, lamp.SceneObject);
        area = new Rect(area.X - area.Width * 0.2f, area.Y - area.Height * 0.2f, area.Width * 1.4f, area.Height * 1.4f);

        // The glow at its widest and then at its tallest: the phone's pixels around the lamp differ between the two.
        PixelBuffer At(Func<Vector3, bool> stretch, string what)
        {
            window.FramesUntil(() => stretch(glow.Transform.LocalScale), what, 600);
            window.Frames(2);
            return phone.ReadPixels();
        }
        var wide = At(s => s.X > 1f + Hanabi_LampWidget.Warp * 0.8f, "the glow stretched across");
        var tall = At(s => s.Y > 1f + Hanabi_LampWidget.Warp * 0.8f, "the glow stretched up");
        int Differ(PixelBuffer a, PixelBuffer b)
        {
            var count = 0;
            for (var y = Math.Max(0, (int)area.Y); y < Math.Min(phone.Height, (int)area.Bottom); y++)
                for (var x = Math.Max(0, (int)area.X); x < Math.Min(phone.Width, (int)area.Right); x++)
                    count += a.IsNear(x, y, b[x, y], 12) ? 0 : 1;
            return count;
        }
        var waved = Differ(wide, tall);
        Assert.True(waved > 40, $"the glow around the lamp at {area} does not wave: {waved} pixels differ");

        // Dark (the three lamps, as when the lives are spent), the glow no longer waves: a second later the same pixels show.
        foreach (var each in lamps)
            each.LampState = false;
        window.FramesUntil(() => lamps.All(l => l.glowingImage!.Transform.LocalScale == Vector3.One && l.glowingImage.Color.R < 0.01f && l.mainLamp!.Color.A < 0.01f),
            "the lamps dark", 600);
        window.Frames(10);
        var dark = phone.ReadPixels();
        window.Frames(60);
        Assert.Equal(0, Differ(dark, phone.ReadPixels()));
    }

    [Fact]
    public async Task A_person_reads_the_three_choices_plays_discards_and_hints_by_taps_sees_a_pile_light_in_its_colour_and_ends_on_the_results()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(FireworksGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        var phone = window.Displays.Phone;
        string Describe() => "current " + Neutral(match, FireworksGame.kCurrent) + ", mode " + Neutral(match, FireworksGame.kMode) + ", hints "
            + Neutral(match, FireworksGame.kHints) + ", lives " + Neutral(match, FireworksGame.kLives) + ", running " + match.GameRunning;
        bool MyTurn() => match.GameRunning && Equals(Neutral(match, FireworksGame.kCurrent), me) && Equals(Neutral(match, FireworksGame.kMode), "")
            && Resting(match) && !Animating(match);

        var (read, played, lit, hinted, discarded, turns) = (false, false, false, false, false, 0);
        while (match.GameRunning)
        {
            window.FramesUntil(() => MyTurn() || !match.GameRunning, "the person's turn", 60 * 120, Describe);
            if (!match.GameRunning)
                break;
            window.Frames(20);
            turns++;
            if (!read)
            {
                // The three choices show on the phone, each a plate of its own with its word on it.
                var pixels = phone.ReadPixels();
                foreach (var (block, label) in Choices)
                {
                    var place = PixelRect(match, phone, true, Button(match, block, me).SceneObject);
                    Assert.True(place.X >= 0 && place.Right <= phone.Width && place.Bottom <= phone.Height, $"the {label} button at {place} is off the phone");
                    var text = ScreenText.ReadLine(pixels, place, grey: true);
                    Assert.True(ScreenText.Holds(text, label), $"the {label} button at {place} reads \"{text}\"");
                    Assert.True(pixels.Count(place, FireworksGame.Felt, 16) < place.Width * place.Height * 0.3f, $"the {label} button at {place} shows no plate");
                }
                read = true;
            }
            var hints = Int(match, FireworksGame.kHints);
            var hand = Hand(match, me);
            // What the test knows of the person's cards (the person does not): a card that fits its pile.
            var fits = hand.FirstOrDefault(c => Pile(match, (string)c.GetCustomValue(nameof(HanabiCardPresenter.color))!) == (int)c.GetCustomValue(nameof(HanabiCardPresenter.value))! - 1);
            if (!played && fits != null || hinted && discarded && fits != null && !lit)
            {
                var colour = (string)fits.GetCustomValue(nameof(HanabiCardPresenter.color))!;
                TapButton(window, match, FireworksGame.kPlay, me);
                TapCard(window, match, fits, "play");
                played = true;
                if (!lit)
                    lit = PileLit(window, match, colour);
            }
            else if (!hinted && hints > 0)
            {
                TapButton(window, match, FireworksGame.kHintButton, me);
                HintByTaps(window, match, me);
                hinted = true;
            }
            else if (!discarded && hints < FireworksGame.MaxHints)
            {
                TapButton(window, match, FireworksGame.kDiscardButton, me);
                TapCard(window, match, hand[0], "discard");
                discarded = true;
            }
            else if (!played || !lit)
            {
                // No card of the person's fits a pile yet: a discard (or a hint, with every hint in hand) passes the
                // turn without a life lost, and a discard draws another card. With every hint in hand the bot discards
                // one back after a hint that proves it nothing, and the person, unable to discard, would hint on with
                // the same hand to the deck's end: so its hint goes to a card of the bot's that fits, which the bot
                // then plays, keeping the hint spent.
                if (hints < FireworksGame.MaxHints)
                {
                    TapButton(window, match, FireworksGame.kDiscardButton, me);
                    TapCard(window, match, hand[0], "discard");
                }
                else
                {
                    TapButton(window, match, FireworksGame.kHintButton, me);
                    HintByTaps(window, match, me, proving: true);
                }
            }
            else
            {
                // Then the person plays blind: wrong cards cost the lives, which ends the match.
                TapButton(window, match, FireworksGame.kPlay, me);
                TapCard(window, match, hand[0], "play");
            }
            Assert.True(turns < 60, "the match did not end: " + Describe());
        }
        Assert.True(read && played && hinted && discarded, $"read {read}, played {played}, hinted {hinted}, discarded {discarded}");
        Assert.True(lit, "no pile was seen lit in its card's colour");

        // The end animation and the banners go at taps; the results show on the phone.
        var centre = new Vector2(phone.Width / 2f, phone.Height / 2f);
        var frames = 0;
        window.FramesUntil(() =>
        {
            if (frames++ % 60 == 59 && AppCore.Phone?.GetTopView() is not GameResults)
                window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, centre));
            return AppCore.Phone?.GetTopView() is GameResults { HasView: true };
        }, "the results", 60 * 120, Describe);
    }

    private static bool Animating(GameController match) => AnimationsUtils.Presenters(match)?.Values.Any(p => p.IsActiveInScene) == true;

    private static int Int(GameController match, string name) => Convert.ToInt32(Neutral(match, name), CultureInfo.InvariantCulture);

    private static List<PieceController> Hand(GameController match, string player)
    {
        using var _ = match.Activate();
        return [.. match.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == FireworksGame.kHand).GetPool(player)!.GetPieces()];
    }

    private static int Pile(GameController match, string colour)
    {
        using var _ = match.Activate();
        return match.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == FireworksGame.kPile + colour).GetPool(PoolBlock.kNeutralOwner)!.GetPieces().Count;
    }

    private static ThreeStateButtonWidget Button(GameController match, string block, string player) =>
        match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<ThreeStateButtonWidget>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player && ReferenceEquals(p.table, Display(match, true).CurrentTable));

    /// <summary>Taps the middle of a turn's button; the rules take the choice.</summary>
    private static void TapButton(MatchWindow window, GameController match, string block, string player)
    {
        var place = PixelRect(match, window.Displays.Phone, true, Button(match, block, player).SceneObject);
        Tap(window, window.Displays.Phone, Centre(place));
        window.FramesUntil(() => !Equals(Neutral(match, FireworksGame.kMode), ""), "the choice of " + block + " taken", 600);
    }

    /// <summary>Taps a card of the person's hand where the phone shows it; the turn passes.</summary>
    private static void TapCard(MatchWindow window, GameController match, PieceController card, string what)
    {
        Vector2 At()
        {
            using var _ = match.Activate();
            var view = (HanabiCardPresenter)card.GetPresenterIfHasOnTable(Display(match, true).CurrentTable)!;
            return WorldPixel(match, true, window.Displays.Phone, view.WorldPosition);
        }
        Tap(window, window.Displays.Phone, At());
        window.FramesUntil(() => Equals(Neutral(match, FireworksGame.kMode), "") || !match.GameRunning, "the card's " + what, 600);
    }

    /// <summary>
    /// The popup of a hint, by taps: the other player, then colour, then the colour of that player's first card; the
    /// popup closes and the card is marked. When <paramref name="proving"/>, the hint is of a card of that player's
    /// that fits its pile, when there is one: its number once the card is marked by colour or every pile waits for
    /// that number (the mark then proves it playable), else its colour.
    /// </summary>
    private static void HintByTaps(MatchWindow window, GameController match, string me, bool proving = false)
    {
        var phone = window.Displays.Phone;
        var popup = match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FireworksGame.kHintPopup).GetAllPresenters()
            .OfType<HanabiHintPopup>().First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);
        void TapOn(SceneObject part) => Tap(window, phone, Centre(PixelRect(match, phone, true, part)));
        window.FramesUntil(() => popup.IsVisible && popup.sectionIndex == 0 && popup.playerButtons.Count > 0, "the hint popup's players", 600);
        window.Frames(20);
        var receiver = popup.playerButtons[0].Id!;
        TapOn(popup.playerButtons[0].SceneObject);
        window.FramesUntil(() => popup.sectionIndex == 1, "the hint's kinds", 600);
        window.Frames(20);
        int Value(PieceController card) => (int)card.GetCustomValue(nameof(HanabiCardPresenter.value))!;
        string Colour(PieceController card) => (string)card.GetCustomValue(nameof(HanabiCardPresenter.color))!;
        var hand = Hand(match, receiver);
        var hinted = proving ? hand.FirstOrDefault(c => Pile(match, Colour(c)) == Value(c) - 1) ?? hand[0] : hand[0];
        var byNumber = proving && (hinted.GetCustomValue(nameof(HanabiCardPresenter.colorHint)) is true
            || FireworksFaces.Names.All(f => Pile(match, f) == Value(hinted) - 1));
        TapOn((byNumber ? popup.numberHintButton : popup.colorHintButton)!.SceneObject);
        window.FramesUntil(() => popup.sectionIndex == (byNumber ? 3 : 2), byNumber ? "the numbers" : "the colours", 600);
        window.Frames(20);
        // The colours' buttons come first, the numbers' (1 to 5) after them.
        var button = byNumber ? FireworksFaces.Names.Length + Value(hinted) - 1 : FireworksFaces.IndexOf(Colour(hinted));
        TapOn(popup.hintButtons[button].SceneObject);
        window.FramesUntil(() => !popup.IsVisible && Equals(Neutral(match, FireworksGame.kMode), ""), "the hint given", 600);
        var mark = byNumber ? nameof(HanabiCardPresenter.valueHint) : nameof(HanabiCardPresenter.colorHint);
        Assert.True(hinted.GetCustomValue(mark) is true, "the hinted card is not marked");
    }

    /// <summary>Once the play's animation is over and the light has risen, the pile of <paramref name="colour"/> shows the card's colour on the phone.</summary>
    private static bool PileLit(MatchWindow window, GameController match, string colour)
    {
        window.FramesUntil(() => !Animating(match), "the play's animation over", 60 * 30);
        window.Frames(60);
        window.FramesUntil(() => !Animating(match), "no card flying over the piles", 60 * 30);
        var index = FireworksFaces.IndexOf(colour);
        var piles = match.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == FireworksGame.kFireworks).GetAllPresenters()
            .SelectMany(p => p.GetPresentersInTree<HanabiCentralFireworks>(true)).First(p => ReferenceEquals(p.table, Display(match, true).CurrentTable));
        var light = piles.fireworksControllers[index].lightEffect!;
        var place = PixelRect(match, window.Displays.Phone, true, light.SceneObject);
        var pixels = window.Displays.Phone.ReadPixels();
        var share = FireworksPileLook.LitShare(Pile(match, colour));
        var panel = FireworksTemplates.Panel with { A = 1f };
        var own = FireworksFaces.Of(index);
        var expected = new Color(panel.R + (own.R - panel.R) * share, panel.G + (own.G - panel.G) * share, panel.B + (own.B - panel.B) * share, 1f);
        // Beside the digit, near the light's left edge.
        var at = new Vector2(place.X + place.Width * 0.15f, place.Y + place.Height * 0.5f);
        var shown = pixels[(int)at.X, (int)at.Y];
        Assert.True(pixels.IsNear((int)at.X, (int)at.Y, expected, 40), $"the {colour} pile at {place} shows {shown}, not its colour {expected}");
        // A coloured pile reads as its colour: nearer to it than to the dark plate or to white.
        static float Apart(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        if (index != FireworksFaces.IndexOf(nameof(ColorEnum.White)))
            Assert.True(Apart(shown, own) < Apart(shown, panel) && Apart(shown, own) < Apart(shown, Color.White), $"the {colour} pile shows {shown}, not lit in {own}");
        return true;
    }
}
