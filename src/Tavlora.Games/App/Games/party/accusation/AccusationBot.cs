using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>The accusation bot: on its turn it accuses another player at random; asked to vote, it agrees or disagrees at random.</summary>
public static class AccusationBot
{
    public const string Decide = AccusationGame.Shared + """
        local me = Context.Player
        if me == nil then return end
        if Neutral.phase == "accuse" and me.id == Neutral.accuser then
          local others = {}
          for q in GetPlayers("order") do if q.id ~= me.id then others[#others + 1] = q.id end end
          if #others == 0 then return end
          Output(10, others[math.random(1, #others)])
          InvokeOutput(0)
          return
        end
        if Neutral.phase == "vote" and me.id ~= Neutral.accuser and me.id ~= Neutral.accused and not me.voted then
          if math.random(0, 1) == 0 then InvokeOutput(1) else InvokeOutput(2) end
        end
        """;

    /// <summary>Adds the bot graph: the accusation, then the two votes.</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode accuse, ActionRpcNode agree, ActionRpcNode disagree)
    {
        var bot = game.Bot();
        bot.Decide(Decide);
        bot.Send(0, accuse, "Last CreationId");
        bot.Send(1, agree);
        bot.Send(2, disagree);
    }
}
