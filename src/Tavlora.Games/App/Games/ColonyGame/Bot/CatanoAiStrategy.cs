using Tavlora.Engine.Diagnostics;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Path = Tavlora.Games.App.Games.ColonyGame.Catano.Path;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The settlement bot's long-term leaning.</summary>
public static class CatanoAiStrategy
{
    public enum Enum
    {
        /// <summary>Spreads: roads and villages.</summary>
        Horizontal = 0,

        /// <summary>Grows: cities first.</summary>
        Vertical = 1,

        /// <summary>Buys development cards.</summary>
        Internal = 2,
    }

    private static readonly Enum[] Deck = [Enum.Horizontal, Enum.Horizontal, Enum.Vertical, Enum.Vertical, Enum.Vertical, Enum.Internal, Enum.Internal];

    /// <summary>Shuffles the weighted deck by random insertion steps and keeps its first valid strategy.</summary>
    /// <remarks>Each entry from the second on moves one place toward the front for every draw of 0 in [0, 3), and
    /// stops at the first other draw (or at the front).</remarks>
    public static void DecideStrategy(CatanoAI ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        var list = Deck.ToArray();
        for (var i = 1; i < list.Length; i++)
        {
            for (var j = i; j > 0 && ai.random.Range(0, 3) == 0; j--)
                (list[j - 1], list[j]) = (list[j], list[j - 1]);
        }
        foreach (var strategy in list)
        {
            if (StrategyIsValid(ai, strategy))
            {
                ai.strategy = strategy;
                return;
            }
        }
    }

    public static bool StrategyIsValid(CatanoAI ai, Enum strategy) => strategy switch
    {
        Enum.Horizontal => StrategyHorizontalIsValid(ai),
        Enum.Vertical => StrategyVerticalIsValid(ai),
        Enum.Internal => StrategyInternalIsValid(ai),
        _ => false,
    };

    public static bool StrategyHorizontalIsValid(CatanoAI ai) => true;

    public static bool StrategyVerticalIsValid(CatanoAI ai) => true;

    /// <summary>Buying cards makes sense only while the deck has some.</summary>
    public static bool StrategyInternalIsValid(CatanoAI ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        return ai.state._stackOfDevelopmentCards.Count > 0;
    }
}

/// <summary>What the settlement bot wants next, the node it aims at and the roads that lead there.</summary>
public static class CatanoAiPlan
{
    public enum Enum
    {
        Road = 0,
        Village = 1,
        City = 2,
        Development = 3,
    }

    public static void DecidePlan(CatanoAI ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        // With the deck used up a card can never be bought: a bot set on buying them picks another leaning, else it
        // would trade and pass for the rest of the match.
        if (!CatanoAiStrategy.StrategyIsValid(ai, ai.strategy))
            CatanoAiStrategy.DecideStrategy(ai);
        var plan = ai.strategy switch
        {
            CatanoAiStrategy.Enum.Vertical => PlanVertical(ai),
            CatanoAiStrategy.Enum.Internal => PlanInternal(ai),
            _ => PlanHorizontal(ai),
        };
        // Nothing to spread to and no card to buy: a city while one can be built, else whatever can still be built.
        if (plan == Enum.Development && ai.state._stackOfDevelopmentCards.Count == 0)
        {
            if (ai.state.AnyValidCityBuilding(ai.self))
                plan = Enum.City;
            else if (ai.state.AnyValidVillageBuilding(ai.self) && TowardVillage(ai) is { } aimed)
                plan = aimed;
        }
        ai.plan = plan;
    }

    public static Enum PlanHorizontal(CatanoAI ai)
    {
        var stock = ai.self.inventory.Get();
        var built = 9 - stock.village - stock.city;
        var roads = STARTING_ROAD - stock.road;
        Log.Info("countVillagePlusCity: " + built + " countRoad: " + roads);
        if (built < roads / 2 && ai.state.AnyValidVillageBuilding(ai.self) && TowardVillage(ai) is { } aimed)
            return aimed;
        return RoadOrDevelopment(ai);
    }

    public static Enum PlanVertical(CatanoAI ai)
    {
        var stock = ai.self.inventory.Get();
        if (STARTING_CITY - stock.city < (STARTING_ROAD - stock.road) / 2 && ai.state.AnyValidCityBuilding(ai.self))
            return Enum.City;
        if (ai.state.AnyValidVillageBuilding(ai.self) && TowardVillage(ai) is { } aimed)
            return aimed;
        return RoadOrDevelopment(ai);
    }

    public static Enum PlanInternal(CatanoAI ai) => Enum.Development;

    private static Enum? TowardVillage(CatanoAI ai)
    {
        IncreaseVillagesAndRoads(ai);
        if (ai.nodePlanning is not { } site)
            return null;
        if (ai.state.GetPlayEffect(ai.id, new PlaceVillagePlay { nodeLocation = site.coord.Get() }, true) != null)
            return Enum.Village;
        return ai.pathPlanning.Count > 0 ? Enum.Road : null;
    }

    private static Enum RoadOrDevelopment(CatanoAI ai)
    {
        if (!ai.state.AnyValidRoadBuilding(ai.self))
            return Enum.Development;
        IncreaseLongestRoad(ai);
        return ai.pathPlanning.Count > 0 ? Enum.Road : Enum.Development;
    }

    /// <summary>The best village site the bot's roads can reach, fewest new roads first, and the roads to it.</summary>
    public static void IncreaseVillagesAndRoads(CatanoAI ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        var state = ai.state;
        ai.pathPlanning.Clear();
        ai.nodePlanning = null;

        var reached = new List<Node>();
        var routes = new Dictionary<Node, List<Path>>(ReferenceEqualityComparer.Instance);
        var frontier = new List<Node>();
        foreach (var path in state.paths.Values)
        {
            if (!ReferenceEquals(path.owner.Get(), ai.self))
                continue;
            var at = path.coord.Get();
            foreach (var end in new[] { at.a, at.b })
            {
                if (state.nodes[end] is { } node && !routes.ContainsKey(node))
                {
                    routes[node] = [];
                    reached.Add(node);
                    frontier.Add(node);
                }
            }
        }
        while (frontier.Count > 0)
        {
            var next = new List<Node>();
            foreach (var u in frontier)
            {
                foreach (var v in state.EachNeighborNode(u.coord.Get()))
                {
                    if (v.owner.Get() is { } owner && !ReferenceEquals(owner, ai.self))
                        continue;
                    var path = state.paths[new PathCoord(u.coord.Get(), v.coord.Get())];
                    if (path == null || path.owner.Get() != null || routes.ContainsKey(v))
                        continue;
                    routes[v] = [.. routes[u], path];
                    reached.Add(v);
                    next.Add(v);
                }
            }
            frontier = next;
        }

        var best = 0f;
        Node? kept = null;
        List<Path> keptRoute = [];
        foreach (var node in reached)
        {
            if (node.hasBuilding.Get() != HasBuilding.No || state.EachNeighborNode(node.coord.Get()).Any(n => n.hasBuilding.Get() != HasBuilding.No))
                continue;
            var score = CalculateVirtualVillageRatings(ai, node) / (1f + (0.5f * routes[node].Count));
            if (score > best)
            {
                best = score;
                kept = node;
                keptRoute = [.. routes[node]];
            }
        }
        if (kept == null)
            return;
        ai.pathPlanning.AddRange(keptRoute);
        ai.nodePlanning = kept;
    }

    /// <summary>A site's worth: 6 − |token − 7| for each producing land, and 8 for a harbour.</summary>
    public static int CalculateVirtualVillageRatings(CatanoAI ai, Node node)
    {
        ArgumentNullException.ThrowIfNull(ai);
        ArgumentNullException.ThrowIfNull(node);
        var rating = 0;
        foreach (var tile in node.GetTiles(ai.state))
        {
            if (GetResource(tile.land.Get()) != null)
                rating += 6 - Math.Abs(tile.fertility.Get() - 7);
        }
        if (node.port.Get() != null)
            rating += 8;
        return rating;
    }

    /// <summary>At most one road: the free edge at an end of the bot's roads that most lengthens its longest road.</summary>
    public static void IncreaseLongestRoad(CatanoAI ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        var state = ai.state;
        ai.pathPlanning.Clear();
        foreach (var path in state.paths.Values)
        {
            if (!ReferenceEquals(path.owner.Get(), ai.self))
                continue;
            var at = path.coord.Get();
            foreach (var end in new[] { at.a, at.b })
            {
                foreach (var neighbour in state.EachNeighborNode(end))
                {
                    if (neighbour.owner.Get() is { } owner && !ReferenceEquals(owner, ai.self))
                        continue;
                    if (state.paths[new PathCoord(end, neighbour.coord.Get())] is { } free && free.owner.Get() == null)
                    {
                        ai.pathPlanning.Add(free);
                        break;
                    }
                }
            }
        }
        var best = 0f;
        Path? kept = null;
        foreach (var candidate in ai.pathPlanning)
        {
            var score = ai.random.Range(1.0f, 1.1f) * state.CountLongestRoad(ai.self, candidate.coord.Get());
            if (score > best)
            {
                best = score;
                kept = candidate;
            }
        }
        ai.pathPlanning.Clear();
        if (kept != null)
            ai.pathPlanning.Add(kept);
    }

    /// <summary>The build cost of what the plan aims at.</summary>
    public static ResourceAmmount GetRequirement(CatanoAI ai, Enum plan) => plan switch
    {
        Enum.Road => RESOURCE_COST_ROAD,
        Enum.Village => RESOURCE_COST_VILLAGE,
        Enum.City => RESOURCE_COST_CITY,
        _ => RESOURCE_COST_DEVELOPMENT_CARD,
    };
}
