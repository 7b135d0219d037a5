using System.Numerics;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Bluff;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.ColourRule;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards;

/// <summary>
/// The card games whose player touches the cards in hand, in a real window: a finger held on the person's first
/// card squashes and stretches it (wider and lower at once, then narrower and taller) and lets it settle at its size.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class CardBounceWindowTests
{
    public static TheoryData<string> Games => ["bluff", "climbing", "colourrule", "doublecall", "duel", "fireworks", "hearts", "shedding", "sushi", "trickbluff"];

    private static (Func<GameGraphs> Definition, int Players, string Hand) Game(string game) => game switch
    {
        "bluff" => (BluffGame.Definition, 3, BluffGame.kHand),
        "climbing" => (ClimbingGame.Definition, 4, ClimbingGame.kHand),
        "colourrule" => (ColourRuleGame.Definition, 2, ColourRuleGame.kHand),
        "doublecall" => (DoubleCallGame.Definition, 3, DoubleCallGame.kHand),
        "duel" => (DuelGame.Definition, 2, DuelGame.kHand),
        "fireworks" => (FireworksGame.Definition, 3, FireworksGame.kHand),
        "hearts" => (HeartsGame.Definition, 4, HeartsGame.kHand),
        "shedding" => (SheddingGame.Definition, 3, SheddingGame.kHand),
        "sushi" => (SushiGame.Definition, 3, SushiGame.kHand),
        "trickbluff" => (TrickBluffGame.Definition, 3, TrickBluffGame.kHand),
        _ => throw new ArgumentException(game),
    };

    private static bool Differs(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) > 0.2f;

    [Theory]
    [MemberData(nameof(Games))]
    public void A_card_touched_in_the_persons_hand_squashes_and_stretches_and_settles(string game)
    {
        var (definition, players, hand) = Game(game);
        // The bots think on the device's clock, which here stands still: none of them plays while the finger is held
        // (a bot's card, or the turn passing to the person and lighting the hand's frame, would cross the line read).
        using var window = CodeGameWindow.Start(definition, 3, ["me", .. Enumerable.Range(1, players - 1).Select(i => "bot" + i)], null, null, new StillClock());
        window.LimitFrameTime(TimeSpan.FromMilliseconds(20));
        CardPresenter[] Cards() => window.On(() => MatchReading.Pool(window.Controller, hand, "me")
            .Select(p => p.GetPresenterIfHasOnTable(window.Phone.CurrentTable)).OfType<CardPresenter>().Where(c => c.IsInScene).ToArray());
        var still = 0;
        window.FramesUntil(() =>
        {
            var cards = Cards();
            still = cards.Length >= 2 && cards.All(c => !c.isFlying && !c.isAnimating && !c.IsGoingToTarget) ? still + 1 : 0;
            return still >= 20;
        }, "the person's hand dealt and at rest", 3000);
        // The last card of the hand lies over the others.
        var card = Cards().OrderBy(c => c.WorldPosition.X).Last();
        Assert.True(window.On(() => card.hasBounceInteraction), game + "'s card template has no bounce");

        // The card's height on the screen, read down a line through its right part: from the first pixel of the
        // colour its face has at its top edge to the last of the colour it has at its bottom edge.
        var (centre, size) = window.On(() => (card.WorldPosition, card.WorldPicture()!.Value.size));
        var middle = window.WorldPixel(centre);
        var width = window.WorldPixel(centre + new Vector3(size.X / 2f, 0f, 0f)).X - window.WorldPixel(centre - new Vector3(size.X / 2f, 0f, 0f)).X;
        var height = MathF.Abs(window.WorldPixel(centre + new Vector3(0f, 0f, size.Y / 2f)).Y - window.WorldPixel(centre - new Vector3(0f, 0f, size.Y / 2f)).Y);
        var rest = window.Draw();
        var column = (int)Math.Clamp(middle.X + width * 0.3f, 1f, rest.Width - 2f);
        var (topEdge, bottomEdge) = (rest[column, (int)(middle.Y - height * 0.44f)], rest[column, (int)(middle.Y + height * 0.44f)]);
        // The line reaches far enough for the stretch and the rise, and no further: a seat's badge may stand just
        // above the hand.
        var (above, below) = ((int)MathF.Max(middle.Y - height * 0.7f, 0f), (int)MathF.Min(middle.Y + height * 0.7f, rest.Height - 1));
        float Height(PixelBuffer pixels)
        {
            var top = Enumerable.Range(above, (int)middle.Y - above).FirstOrDefault(y => !Differs(pixels[column, y], topEdge), -1);
            var bottom = Enumerable.Range((int)middle.Y, below - (int)middle.Y).Reverse().FirstOrDefault(y => !Differs(pixels[column, y], bottomEdge), -1);
            return top < 0 || bottom < 0 ? float.NaN : bottom - top;
        }
        var atRest = Height(rest);
        Assert.True(MathF.Abs(atRest - height) < height * 0.15f, $"{game}: the card about {middle} reads {atRest} pixels high, drawn {height}");

        // A finger on the card, held while the bounce plays and a while after. The card may rise and grow as the hand
        // takes it up; over that, it squashes (it widens as it shrinks in height), then stretches past its height (it
        // narrows), and settles.
        var read = new List<(float Time, float Height)>();
        var start = window.Seconds;
        window.Press(new Vector2(column, middle.Y), 70, () => read.Add((window.Seconds - start, Height(window.Pixels()))));
        Assert.True(read[^1].Time > 1f, $"{game}: the finger was held for {read[^1].Time} s only");
        string Seen() => string.Join(", ", read.Select(r => $"{r.Time:F2}: {r.Height}"));
        var late = read.Where(r => r.Time > 0.8f).Select(r => r.Height).ToList();
        var settled = late.Average();
        Assert.True(late.All(h => MathF.Abs(h - settled) <= 2f), $"{game}: the card did not settle: {Seen()}");
        var grown = read.FindIndex(r => r.Height >= settled - 2f);
        var squashed = read.FindIndex(grown, r => r.Height <= settled * 0.85f);
        Assert.True(squashed >= 0, $"{game}: the card, {settled} high once settled, never squashed: {Seen()}");
        Assert.True(read.Skip(squashed).Any(r => r.Height >= settled * 1.08f), $"{game}: the card, {settled} high once settled, never stretched after it squashed: {Seen()}");
    }

    /// <summary>A rules clock whose device time never moves on: the bots' pauses before they act never end.</summary>
    private sealed class StillClock : RulesClock
    {
        private readonly DateTime _now = DateTime.UtcNow;

        public override DateTime Now => _now;
    }
}
