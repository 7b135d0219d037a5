using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The sushi bot: of the hand it holds, it picks the card worth most to its own collection by a value table,
/// a card that completes a set (the third sashimi, the second tempura, the nigiri on a wasabi) first. It reads
/// nothing but its hand and its collection, and picks its second card the same way when it has chopsticks. It sends
/// a pick only while the turn waits for one from it, so a pick already taken is never sent again (and so taken back).
/// </summary>
public static class SushiBot
{
    public const string Decide = """
        local me = Context.Player
        if me == nil or not Neutral.picking or me.picked >= me.needs then return end
        local hand = me.GetPool("Hand")
        local size = hand.PieceCount()
        local have = { maki = 0, tempura = 0, sashimi = 0, dumpling = 0, nigiri = 0, pudding = 0, wasabi = 0, chopsticks = 0 }
        local freeWasabi = 0
        for c in me.GetPool("Collection").PieceEnumerator() do
          have[c.kind] = have[c.kind] + 1
          if c.kind == "wasabi" then freeWasabi = freeWasabi + 1 end
          if c.kind == "nigiri" and freeWasabi > 0 then freeWasabi = freeWasabi - 1 end
        end
        -- The first pick of a chopsticks turn is still in the hand: it counts as taken.
        for c in hand.PieceEnumerator() do
          if me.picked > 0 and c.id == me.choice then
            have[c.kind] = have[c.kind] + 1
            if c.kind == "wasabi" then freeWasabi = freeWasabi + 1 end
            if c.kind == "nigiri" and freeWasabi > 0 then freeWasabi = freeWasabi - 1 end
          end
        end
        local dumplings = { 0, 1, 3, 6, 10, 15 }
        local function worth(c)
          local k = c.kind
          if k == "sashimi" then
            if have.sashimi % 3 == 2 then return 10 end
            if size >= 3 - have.sashimi % 3 then return 3.5 end
            return 0.5
          elseif k == "tempura" then
            if have.tempura % 2 == 1 then return 5 end
            if size >= 2 then return 2.5 end
            return 0.5
          elseif k == "dumpling" then
            local d = math.min(have.dumpling, 5)
            return dumplings[math.min(d + 1, 5) + 1] - dumplings[d + 1]
          elseif k == "nigiri" then
            if freeWasabi > 0 then return 3 * c.value end
            return c.value
          elseif k == "wasabi" then
            if size > 3 then return 2.5 end
            return 0
          elseif k == "maki" then return 1.2 * c.value
          elseif k == "pudding" then return 2
          elseif k == "chopsticks" then
            if size > 5 and have.chopsticks == 0 then return 1.5 end
            return 0
          end
          return 0
        end
        local best, value = nil, -1
        for c in hand.PieceEnumerator() do
          if not (me.picked > 0 and c.id == me.choice) then
            local v = worth(c)
            if v > value then best, value = c, v end
          end
        end
        if best == nil then return end
        Output(10, best)
        InvokeOutput(0)
        """;

    /// <summary>Adds the bot graph to the game: the decision and its one send, the card tap.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode card)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        // The picks are applied once everyone has picked: until then the bot's match still shows its pick to make.
        bot.Send(0, card, "Piece Controller").onlyWhileWaited = true;
    }
}
