using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.PartyCards;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.PartyCards.PartyCardsFixture;

namespace Tavlora.Games.Tests.App.Games.Party.PartyCards;

/// <summary>The party cards game in the window: the person taps done on its cards against a bot to the empty deck; a message is seen mid-wipe.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class PartyCardsWindowTests
{
    [Fact]
    public void The_person_and_a_bot_take_turns_to_the_empty_deck_and_a_message_wipes_in_from_the_left()
    {
        using var window = CodeGameWindow.Start(Registered, 11, ["me", "bot1"], ["bot1"], w => Text(w.Controller, PartyCardsGame.kCurrent) != "", new HurriedClock());
        var c = window.Controller;
        var (taps, wipeSeen, shares) = (0, false, 0);
        for (var frame = 0; frame < 60 * 400 && window.On(() => c.GameRunning); frame++)
        {
            var card = window.On(() => Own<ZADIV_TV_Message>(c, PartyCardsGame.kCard, "me"));
            if (!wipeSeen && window.On(() => card.sequence != null && card.invertAlpha > 0f && card.percent is > 0.35f and < 0.6f))
                wipeSeen = WipeDrawn(window, card);
            if (window.On(() => Text(c, PartyCardsGame.kCurrent)) == "me" && window.On(() => card.sequence == null))
            {
                var index = window.On(() => Text(c, PartyCardsGame.kIndex));
                var button = window.On(() => Own<ZADIV_Button>(c, PartyCardsGame.kDoneButton, "me"));
                window.Frames(3);
                window.TapOn(button.button!.SceneObject);
                if (window.Within(() => window.On(() => Text(c, PartyCardsGame.kIndex)) != index || !window.On(() => c.GameRunning), 120))
                    taps++;
                shares = window.On(() => button.shares);
                continue;
            }
            window.Frames(1);
        }
        Assert.False(window.On(() => c.GameRunning), "the deck ran out");
        Assert.Equal(PartyCardsGame.Cards.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), window.On(() => Text(c, PartyCardsGame.kIndex)));
        // Each player did every other card, the person through its taps.
        Assert.True(taps >= PartyCardsGame.Cards.Length / 2, "the person's taps: " + taps);
        Assert.All(new[] { "me", "bot1" }, p => Assert.Equal(PartyCardsGame.Cards.Length / 2, window.On(() => c.playerDatas.Single(d => d.id == p).GetValue<int>(PartyCardsGame.kDone))));
        Assert.True(wipeSeen, "a message was drawn mid-wipe");
        // The cards' headers on this device share one fitted size, no larger than the person's header needs.
        var (shared, ownSize) = window.On(() => (ZADIV_AdjustTextSize.minFontSize.GetValueOrDefault("partycards_header"),
            Own<ZADIV_TV_Message>(c, PartyCardsGame.kCard, "me").header!.textMesh!.CurrentLayout().Size));
        Assert.True(shared > 0f && shared <= ownSize + 0.01f, "the headers' shared size " + shared + ", the person's " + ownSize);
        // The person's own picture cards asked this phone to share.
        var deck = window.On(() => Text(c, PartyCardsGame.kDeck));
        var own = Enumerable.Range(0, deck.Length).Where(i => i % 2 == 0).Count(i => PartyCardsGame.Cards[deck[i] - 'a'].Picture);
        Assert.Equal(own, shares);
    }

    // Mid-wipe, the message's left quarter shows text in its colour and its right quarter none yet.
    private static bool WipeDrawn(CodeGameWindow window, ZADIV_TV_Message card)
    {
        var pixels = window.Draw();
        var (percent, width, size, colour) = window.On(() => (card.percent, card.totalWidth, card.text!.textMesh!.RectTransform.Size.X, card.text.textMesh.Color));
        if (percent is < 0.3f or > 0.7f || width <= 0f)
            return false;
        Assert.True(width <= size, "the message " + width + " wide fits its label " + size);
        var text = card.text!.SceneObject;
        int Inked(float from, float to)
        {
            var a = window.CanvasPixel(text, new Vector2(0.5f + (from - 0.5f) * width / size, 0f))!.Value;
            var b = window.CanvasPixel(text, new Vector2(0.5f + (to - 0.5f) * width / size, 1f))!.Value;
            var n = 0;
            for (var x = (int)a.X; x < (int)b.X; x++)
                for (var y = (int)Math.Min(a.Y, b.Y); y < (int)Math.Max(a.Y, b.Y); y++)
                    n += pixels.IsNear(x, y, colour, 70) ? 1 : 0;
            return n;
        }
        var left = Inked(0f, 0.2f);
        var right = Inked(0.8f, 1f);
        Assert.True(left > 10 && right == 0, "mid-wipe at " + percent + ": inked pixels left " + left + ", right " + right);
        return true;
    }
}
