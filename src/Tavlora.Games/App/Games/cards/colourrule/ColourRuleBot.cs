using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// The colour-rule bot: with the shared leader test it tries, in turn, each hand card to the palette, each to the
/// canvas, then each pair of one to the palette and another to the canvas, and plays the first move that leads
/// (so it keeps cards where one will do); with none it says done and goes out. A move takes several of its
/// actions (the target's button, the card, done), each decided afresh from what the rules hold.
/// </summary>
public static class ColourRuleBot
{
    public static readonly string Decide = ColourRuleLeader.Lua + """
        local me = Context.Player
        if me == nil or me.id ~= Neutral.current or me.out or not Neutral.running then return end
        local rule = Neutral.rule
        local entries = Entries()
        local mine = nil
        for _, e in ipairs(entries) do if e.id == me.id then mine = e end end
        local function Leads(extra, newRule)
          local saved = mine.cards
          local cards = {}
          for _, c in ipairs(saved) do table.insert(cards, c) end
          if extra ~= nil then table.insert(cards, extra) end
          mine.cards = cards
          local leader = Leader(entries, newRule)
          mine.cards = saved
          return leader == me.id
        end
        local move = nil
        if Leads(nil, rule) then
          InvokeOutput(3)
          return
        end
        local hand = Cards(me.GetPool("Hand"))
        if not Neutral.toPalette then
          for _, h in ipairs(hand) do
            if move == nil and Leads(h, rule) then move = { palette = h } end
          end
        end
        if move == nil and not Neutral.toCanvas then
          for _, h in ipairs(hand) do
            if move == nil and Leads(nil, h.colour) then move = { canvas = h } end
          end
        end
        if move == nil and not Neutral.toPalette and not Neutral.toCanvas then
          for _, a in ipairs(hand) do
            for _, b in ipairs(hand) do
              if move == nil and a ~= b and Leads(a, b.colour) then move = { palette = a, canvas = b } end
            end
          end
        end
        if move == nil then
          InvokeOutput(3)
          return
        end
        if move.palette ~= nil then
          if Neutral.mode ~= "palette" then InvokeOutput(0) return end
          Output(10, move.palette.piece)
          InvokeOutput(2)
        else
          if Neutral.mode ~= "canvas" then InvokeOutput(1) return end
          Output(10, move.canvas.piece)
          InvokeOutput(2)
        end
        """;

    /// <summary>Adds the bot graph to the game: the decision and its four sends.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode palette, ActionRpcNode canvas, ActionRpcNode card, ActionRpcNode done)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, palette);
        bot.Send(1, canvas);
        bot.Send(2, card, "Piece Controller");
        bot.Send(3, done);
    }
}
