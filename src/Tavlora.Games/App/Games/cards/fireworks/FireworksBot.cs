using Tavlora.Core.GameBox.Nodes.Actions;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The fireworks bot: it plays a card its marks prove playable, else hints a playable card to the next player,
/// else discards its oldest unmarked card (with every token in hand it hints instead). It never reads what its
/// marks do not tell it of its own cards. A turn takes two of its actions: the button, then the card or the hint.
/// </summary>
public static class FireworksBot
{
    // The decision, the same for the button and for what follows it, since only the mode changes between them.
    public const string Decide = """
        local me = Context.Player
        if me == nil or me.id ~= Neutral.current or Neutral.voting then return end
        local Colours = {"White", "Green", "Red", "Blue", "Yellow"}
        local function pile(c) return Neutral.GetPool("Pile" .. c).PieceCount() end
        local function provenPlayable(card)
          if not card.valueHint then return false end
          if card.colorHint then return pile(card.color) == card.value - 1 end
          for c = 1, 5 do if pile(Colours[c]) ~= card.value - 1 then return false end end
          return true
        end
        local choice, card, hint, receiver = nil, nil, nil, nil
        for c in me.GetPool("Hand").PieceEnumerator() do
          if choice == nil and provenPlayable(c) then choice, card = "play", c end
        end
        if choice == nil and Neutral.hints > 0 then
          local n = PlayerCount("order")
          local next = PlayerAt("order", (Neutral.turn + 1) % n + 1)
          for c in next.GetPool("Hand").PieceEnumerator() do
            if choice == nil and pile(c.color) == c.value - 1 and not (c.colorHint and c.valueHint) then
              choice, receiver = "hint", next.id
              if c.valueHint then
                for k = 1, 5 do if Colours[k] == c.color then hint = k end end
              else hint = c.value + 5 end
            end
          end
          if choice == nil and Neutral.hints >= 8 then
            local first = next.GetPool("Hand").PieceAt(1)
            choice, receiver, hint = "hint", next.id, first.value + 5
          end
        end
        if choice == nil then
          choice = "discard"
          for c in me.GetPool("Hand").PieceEnumerator() do
            if card == nil and not c.colorHint and not c.valueHint then card = c end
          end
          if card == nil then card = me.GetPool("Hand").PieceAt(1) end
        end
        if Neutral.mode == "" then
          if choice == "play" then InvokeOutput(0) elseif choice == "discard" then InvokeOutput(1) else InvokeOutput(2) end
        elseif (Neutral.mode == "play" or Neutral.mode == "discard") and card ~= nil then
          Output(10, card)
          InvokeOutput(3)
        elseif Neutral.mode == "hint" and hint ~= nil then
          Output(10, hint)
          Output(11, receiver)
          InvokeOutput(4)
        end
        """;

    /// <summary>Adds the bot graph to the game: the decision and its five sends.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode play, ActionRpcNode discard, ActionRpcNode hint, ActionRpcNode card, ActionRpcNode sendHint)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, play);
        bot.Send(1, discard);
        bot.Send(2, hint);
        bot.Send(3, card, "Piece Controller");
        bot.Send(4, sendHint, "Int Value", "String Label");
    }
}
