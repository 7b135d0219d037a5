using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Picks a player's first legal move in a fixed order: placements, the roll, discards, the robber, the
/// steal, one trade offer per turn (answered by the others when they can pay, accepted or closed), then the pass.</summary>
internal sealed class CatanoDriver
{
    private int _passes;
    private int _tradedAt = -1;

    /// <summary>The kinds of move committed so far, by class name.</summary>
    public HashSet<string> Kinds { get; } = new(StringComparer.Ordinal);

    public object? Next(State state, string playerId)
    {
        var move = Candidates(state, playerId).FirstOrDefault(m => state.GetPlayEffect(playerId, m) != null);
        if (move is PassPlay)
            _passes++;
        if (move is TradeRequestPlay)
            _tradedAt = _passes;
        if (move != null)
            Kinds.Add(move.GetType().Name);
        return move;
    }

    private IEnumerable<object> Candidates(State state, string playerId)
    {
        var player = state.PlayerOf(playerId)!;
        var now = state.turn.Get();
        if (now.phase is Phase.PlaceVillage_1st or Phase.PlaceVillage_2nd)
        {
            foreach (var at in state.nodes.Keys)
                yield return new PlaceVillagePlay { nodeLocation = at };
        }
        if (now.phase is Phase.PlaceRoad_1st or Phase.PlaceRoad_2nd)
        {
            foreach (var at in state.paths.Keys)
                yield return new PlaceRoadPlay { pathLocation = at };
        }
        yield return new RollDicePlay();
        if (now.interruption == PhaseInterruption.LossHalfResources && state.losses.ContainsKey(player))
            yield return new LossPlay { resources = [.. player.inventory.Get().Resources().Take(state.losses[player])] };
        // The robber goes first where it can rob somebody.
        foreach (var tile in state.tiles.Keys.OrderBy(t => !state.EachSurroundingNode(t).Any(n => n.owner.Get() is { } owner && !ReferenceEquals(owner, player))))
            yield return new PlaceRobberPlay { coord = tile };
        foreach (var victim in state.stealingOptions)
            yield return new StealPlay { victim = victim.id.Get() };
        if (now.interruption == PhaseInterruption.Trade)
        {
            if (ReferenceEquals(now.player, player))
            {
                foreach (var other in state.players)
                    yield return new TradeAcceptPlay { otherPlayerId = other.id.Get() };
                if (state.players.All(p => p.hasTradingOffer.Get() != HasTradingOffer.Pending))
                    yield return new TradeCancelPlay();
                yield break;
            }
            if (player.hasTradingOffer.Get() == HasTradingOffer.Pending)
            {
                yield return new TradeCounterPlay { ammount = player.tradingOffer.Get() };
                yield return new TradeCancelPlay();
            }
            yield break;
        }
        if (_tradedAt != _passes && player.inventory.Get().Resources().FirstOrDefault() is var give && player.inventory.Get().HandSize() > 0)
        {
            // Ask for something another player holds, so that the offer can be answered.
            var held = state.players.Where(p => !ReferenceEquals(p, player)).SelectMany(p => p.inventory.Get().Resources());
            var ask = held.Where(r => r != give).DefaultIfEmpty(AllResources.First(r => r != give)).First();
            yield return new TradeRequestPlay { ammount = new ResourceAmmount().Add(give, 1).Add(ask, -1) };
        }
        yield return new PassPlay();
    }
}
