using System.Globalization;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The faces bot: it asks the question it has not asked yet that splits its remaining faces most evenly (the
/// first of equals), flips every face the last answer rules out, one hold at a time, and, when one face is left,
/// presses "Guess" and taps it; otherwise it ends its turn. It reads only its own board and the answers everyone sees.
/// </summary>
public static class FacesBot
{
    public static string Decide(int questions) => FacesGame.Shared() + "local QUESTIONS = " + questions.ToString(CultureInfo.InvariantCulture) + "\n" + """
        local me = Context.Player
        if me == nil or me.id ~= Neutral.current or not Neutral.running then return end
        local perm = Perm(me.faceOrder)
        local left = {}
        for i = 0, 19 do
          if not Down(me.faceStates, i) and not Chosen(me.faceStates, i) then left[#left + 1] = i end
        end
        if Neutral.phase == "ask" then
          local best, score = -1, 99
          for q = 0, QUESTIONS - 1 do
            if Digit(me.asked, q) ~= 1 then
              local yes = 0
              for _, i in ipairs(left) do if Trait(perm[i], q) then yes = yes + 1 end end
              local split = math.abs(#left - 2 * yes)
              if split < score then best, score = q, split end
            end
          end
          if best < 0 then best = 0 end
          InvokeOutput(best)
          return
        end
        if Neutral.phase == "guess" then
          Output(10, left[1] or 0)
          InvokeOutput(QUESTIONS + 2)
          return
        end
        if Neutral.phase ~= "flip" then return end
        for _, i in ipairs(left) do
          if Trait(perm[i], Neutral.lastQuestion) ~= Neutral.lastAnswer then
            Output(10, i)
            InvokeOutput(QUESTIONS)
            return
          end
        end
        if #left == 1 then
          InvokeOutput(QUESTIONS + 1)
          return
        end
        InvokeOutput(QUESTIONS + 3)
        """;

    /// <summary>Adds the bot graph: a send per question, then the hold, "Guess", the tap on a face and the end of the turn.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode[] ask, ActionRpcNode hold, ActionRpcNode guess, ActionRpcNode tap, ActionRpcNode end)
    {
        var bot = game.Bot();
        bot.Decide(Decide(ask.Length));
        for (var q = 0; q < ask.Length; q++)
            bot.Send(q, ask[q]);
        bot.Send(ask.Length, hold, PresenterIntRpcData.kValue);
        bot.Send(ask.Length + 1, guess);
        bot.Send(ask.Length + 2, tap, PresenterIntRpcData.kValue);
        bot.Send(ask.Length + 3, end);
    }
}
