using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Path = Tavlora.Games.App.Games.ColonyGame.Catano.Path;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>How the settlement bot values resources and exchanges. In an exchange a positive count is given, a
/// negative one received.</summary>
public static class CatanoAiNegotiation
{
    /// <summary>W(r): 100 for wool, grain and lumber, 110 for brick and ore.</summary>
    public static float Weight(Resource resource) => resource is Resource.Brick or Resource.Ore ? 110f : 100f;

    /// <summary>C(r): 1 when the bot never collects the resource, smaller the more and the better it does.</summary>
    public static float FactorPlayerCollectors(CatanoAI ai, Resource resource)
    {
        ArgumentNullException.ThrowIfNull(ai);
        return ai.CollectorFactor(resource);
    }

    internal static float Collectors(State state, Player? only, Resource resource)
    {
        var factor = 1f;
        foreach (var node in state.nodes.Values)
        {
            var building = node.hasBuilding.Get();
            if (node.owner.Get() is not { } owner || building == HasBuilding.No || (only != null && !ReferenceEquals(owner, only)))
                continue;
            var at = node.coord.Get();
            foreach (var coord in new[] { at.a, at.b, at.c })
            {
                if (state.tiles[coord] is { } tile && GetResource(tile.land.Get()) == resource)
                    factor *= FactorCollectorRarity(tile.fertility.Get(), building);
            }
        }
        return factor;
    }

    /// <summary>Cm(r): the collectors of every player, averaged toward 1 once for each player beyond the first.</summary>
    public static float FactorMarketCollectors(State state, Resource resource)
    {
        ArgumentNullException.ThrowIfNull(state);
        var factor = Collectors(state, null, resource);
        for (var i = 1; i < state.players.Count; i++)
            factor = (factor + 1f) * 0.5f;
        return factor;
    }

    /// <summary>One building's share on a land of that number token; a city counts as two villages.</summary>
    public static float FactorCollectorRarity(int fertility, HasBuilding building)
    {
        var village = building == HasBuilding.Village;
        return fertility switch
        {
            2 or 12 => village ? 0.95f : 0.9025f,
            3 or 11 => village ? 0.9f : 0.81f,
            4 or 10 => village ? 0.85f : 0.7225f,
            5 or 9 => village ? 0.8f : 0.64f,
            6 or 8 => village ? 0.75f : 0.5625f,
            _ => 1f,
        };
    }

    /// <summary>What the exchange is worth to the bot: cards beyond the requirement give cheaply, needed ones gain four times.</summary>
    public static float GetSelfishUtility(CatanoAI ai, ResourceAmmount exchange, ResourceAmmount requirements)
    {
        ArgumentNullException.ThrowIfNull(ai);
        var hand = ai.self.inventory.Get().ammount;
        var spare = new int[5];
        var need = new int[5];
        foreach (var r in AllResources)
        {
            spare[(int)r] = Math.Max(0, hand[r] - requirements[r]);
            need[(int)r] = Math.Max(0, requirements[r] - hand[r]);
        }
        var cost = 0f;
        foreach (var r in exchange.Resources())
        {
            var unit = Weight(r) * ai.CollectorFactor(r);
            cost += spare[(int)r] >= 1 ? unit * 0.75f : unit * 6f;
            spare[(int)r]--;
        }
        var gain = 0f;
        foreach (var r in exchange.OppositeResources())
        {
            var unit = Weight(r) * ai.CollectorFactor(r);
            gain += need[(int)r] >= 1 ? unit * 4f : unit;
            need[(int)r]--;
        }
        return gain - cost;
    }

    /// <summary>The market's worth of what the exchange receives minus that of what it gives.</summary>
    public static float GetGlobalUtility(State state, ResourceAmmount exchange)
    {
        ArgumentNullException.ThrowIfNull(state);
        return Global(exchange, r => GetMarketUtility(state, r));
    }

    internal static float GetGlobalUtility(CatanoAI ai, ResourceAmmount exchange) => Global(exchange, r => Weight(r) * ai.MarketFactor(r));

    private static float Global(ResourceAmmount exchange, Func<Resource, float> worth)
    {
        var sum = 0f;
        foreach (var r in exchange.OppositeResources())
            sum += worth(r);
        foreach (var r in exchange.Resources())
            sum -= worth(r);
        return sum;
    }

    public static float GetEagerUtility(CatanoAI ai, Resource resource, bool priority)
    {
        ArgumentNullException.ThrowIfNull(ai);
        return (priority ? 4f : 1f) * Weight(resource) * ai.CollectorFactor(resource);
    }

    public static float GetMarketUtility(State state, Resource resource) => Weight(resource) * FactorMarketCollectors(state, resource);
}
