using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Path = Tavlora.Games.App.Games.ColonyGame.Catano.Path;

namespace Tavlora.Games.App.Games.ColonyGame;

public sealed partial class CatanoAI
{
    private static int Yield(int fertility) => 6 - Math.Abs(fertility - 7);

    private static Dictionary<Resource, int> NewProduction() => new()
    {
        [Resource.Wool] = 0,
        [Resource.Ore] = 0,
        [Resource.Lumber] = 0,
        [Resource.Grain] = 0,
        [Resource.Brick] = 0,
    };

    /// <summary>A village: at the planned site when it may be built there, else drawn among the corners rated above 70 % of the best.</summary>
    public PlaceVillagePlay? GenerateRandomPlaceVillagePlay(bool usePlanning)
    {
        if (usePlanning && nodePlanning is { } site && state.GetPlayEffect(id, new PlaceVillagePlay { nodeLocation = site.coord.Get() }, true) != null)
            return new PlaceVillagePlay { nodeLocation = site.coord.Get() };
        var ratings = CalculateVillageRatings(NewProduction());
        if (ratings.Count == 0)
            return null;
        var max = ratings.Values.Max();
        var threshold = (int)(max * 0.7d);
        var candidates = ratings.Where(e => e.Value > threshold).Select(e => e.Key).ToList();
        if (candidates.Count == 0)
            return null;
        return new PlaceVillagePlay { nodeLocation = candidates[random.Range(0, candidates.Count)].coord.Get() };
    }

    /// <summary>The rating of every corner where a village may go now; fills <paramref name="resourceValues"/> with the bot's production.</summary>
    /// <remarks>A resource the bot does not yet produce is worth 100 per yield point; one it does costs a little.</remarks>
    public Dictionary<Node, int> CalculateVillageRatings(Dictionary<Resource, int> resourceValues)
    {
        ArgumentNullException.ThrowIfNull(resourceValues);
        foreach (var node in state.nodes.Values)
        {
            if (!ReferenceEquals(node.owner.Get(), self))
                continue;
            foreach (var tile in node.GetTiles(state))
            {
                if (GetResource(tile.land.Get()) is { } r)
                    resourceValues[r] = resourceValues.GetValueOrDefault(r) + Yield(tile.fertility.Get());
            }
        }
        var ratings = new Dictionary<Node, int>(ReferenceEqualityComparer.Instance);
        foreach (var node in state.nodes.Values)
        {
            if (state.GetPlayEffect(id, new PlaceVillagePlay { nodeLocation = node.coord.Get() }, false) == null)
                continue;
            var rating = 0;
            foreach (var tile in node.GetTiles(state))
            {
                if (GetResource(tile.land.Get()) is not { } r)
                    continue;
                var fertility = tile.fertility.Get();
                var v = resourceValues.GetValueOrDefault(r);
                if (v == 0)
                    rating += 100 * Yield(fertility);
                else
                    rating += (int)((float)(6 - (50 * Math.Abs(fertility - 7))) / v);
            }
            if (node.port.Get() is { } port)
                rating += GetResource(port.type.Get()) is { } traded ? 100 * resourceValues.GetValueOrDefault(traded) : 100;
            ratings[node] = rating;
        }
        return ratings;
    }

    /// <summary>A road: the next planned one when legal (then taken off the plan), else drawn among the legal edges
    /// between two empty corners, else among every legal edge.</summary>
    public PlaceRoadPlay? GenerateRandomPlaceRoadPlay()
    {
        if (pathPlanning.Count > 0)
        {
            var planned = new PlaceRoadPlay { pathLocation = pathPlanning[0].coord.Get() };
            if (state.GetPlayEffect(id, planned, false) != null)
            {
                pathPlanning.RemoveAt(0);
                return planned;
            }
        }
        var candidates = new List<PlaceRoadPlay>();
        foreach (var path in state.paths.Values)
        {
            var at = path.coord.Get();
            if (state.nodes[at.a] is not { } a || state.nodes[at.b] is not { } b || a.hasBuilding.Get() != HasBuilding.No || b.hasBuilding.Get() != HasBuilding.No)
                continue;
            var move = new PlaceRoadPlay { pathLocation = at };
            if (state.GetPlayEffect(id, move, false) != null)
                candidates.Add(move);
        }
        if (candidates.Count == 0)
        {
            foreach (var path in state.paths.Values)
            {
                var move = new PlaceRoadPlay { pathLocation = path.coord.Get() };
                if (state.GetPlayEffect(id, move, false) != null)
                    candidates.Add(move);
            }
        }
        return candidates.Count == 0 ? null : candidates[random.Range(0, candidates.Count)];
    }

    /// <summary>A city on the village with the best yield sum (the desert counts −1); ties go to the earlier corner.</summary>
    public PlaceCityPlay? GenerateRandomPlaceCityPlay()
    {
        PlaceCityPlay? chosen = null;
        var best = float.NegativeInfinity;
        foreach (var node in state.nodes.Values)
        {
            var move = new PlaceCityPlay { nodeLocation = node.coord.Get() };
            if (state.GetPlayEffect(id, move, false) == null)
                continue;
            float sum = node.GetTiles(state).Sum(t => Yield(t.fertility.Get()));
            if (sum > best)
            {
                best = sum;
                chosen = move;
            }
        }
        return chosen;
    }

    /// <summary>The robber goes where it blocks most of the others' production and least of the bot's own.</summary>
    public PlaceRobberPlay GenerateRandomRobberPlay()
    {
        var hand = Hand;
        var requirement = Requirement;
        var best = float.NegativeInfinity;
        Tile? chosen = null;
        foreach (var tile in state.tiles.Values)
        {
            if (tile.land.Get() == Land.Desert || GetResource(tile.land.Get()) is not { } r)
                continue;
            if (state.GetPlayEffect(id, new PlaceRobberPlay { coord = tile.coord.Get() }) == null)
                continue;
            var y = Yield(tile.fertility.Get());
            var weight = CatanoAiNegotiation.Weight(r);
            var score = 0f;
            foreach (var node in state.EachSurroundingNode(tile.coord.Get()))
            {
                if (node.owner.Get() is not { } owner)
                    continue;
                var m = node.hasBuilding.Get() == HasBuilding.City ? 2 * y : y;
                if (ReferenceEquals(owner, self))
                    score -= m * (requirement[r] - hand[r] > 0 ? 4f : 1f) * weight * CollectorFactor(r);
                else
                    score += m * weight * MarketFactor(r);
            }
            if (score > best)
            {
                best = score;
                chosen = tile;
            }
        }
        var target = chosen ?? throw new InvalidOperationException("No tile the robber may move to.");
        return new PlaceRobberPlay { coord = target.coord.Get() };
    }

    /// <summary>What robbing the victim is expected to bring the bot.</summary>
    public float GetStealInterest(Player victim)
    {
        ArgumentNullException.ThrowIfNull(victim);
        var hand = Hand;
        var requirement = Requirement;
        var interest = 0f;
        foreach (var r in AllResources)
            interest += ChanceToSteal(victim, r) * (requirement[r] - hand[r] > 0 ? 4f : 1f) * CatanoAiNegotiation.Weight(r) * CollectorFactor(r);
        return interest;
    }

    /// <summary>The share of the victim's cards that are <paramref name="resource"/>; 0 for an empty hand.</summary>
    public float ChanceToSteal(Player victim, Resource resource)
    {
        ArgumentNullException.ThrowIfNull(victim);
        var inventory = victim.inventory.Get();
        var size = inventory.HandSize();
        return size == 0 ? 0f : (float)inventory[resource] / size;
    }

    /// <summary>The resource the others hold most of, give or take one card each; none when skipping is allowed and
    /// no total reaches 1000.</summary>
    public MonopolyPlay? GenerateMonopolyPlay(bool canSkip)
    {
        var best = float.NegativeInfinity;
        var chosen = Resource.Wool;
        foreach (var r in AllResources)
        {
            var total = 0;
            foreach (var player in state.players)
            {
                if (ReferenceEquals(player, self))
                    continue;
                total += player.inventory.Get()[r] + random.Range(-1, 2);
                if (total > best)
                {
                    best = total;
                    chosen = r;
                }
            }
        }
        if (best < 1000 && canSkip)
            return null;
        return new MonopolyPlay { resource = chosen };
    }

    /// <summary>Random variations of <paramref name="initialTrade"/>: the fair, payable one best for the bot and the market.</summary>
    /// <remarks>An acceptable candidate costs 10 of the budget of attempts × 10, any other 1.</remarks>
    public (ResourceAmmount? Trade, float Score) GenerateTradeProposal(ResourceAmmount initialTrade, int attempts, int entropy)
    {
        var budget = attempts * 10;
        if (budget < 1)
            return (null, float.NegativeInfinity);
        var requirement = Requirement;
        ResourceAmmount? best = null;
        var score = float.NegativeInfinity;
        var spent = 0;
        do
        {
            var candidate = initialTrade;
            var steps = random.Range(1, entropy);
            for (var i = 0; i < steps; i++)
            {
                var d = random.Range(0, 10);
                candidate = d < 5 ? candidate.Add((Resource)d, 1) : candidate.Add((Resource)(d - 5), -1);
            }
            var transfer = new ResourceTransfer(candidate) { fromPlayer = self };
            if (transfer.IsFairTrade() && transfer.CanBeMade())
            {
                var u = CatanoAiNegotiation.GetSelfishUtility(this, candidate, requirement);
                var g = CatanoAiNegotiation.GetGlobalUtility(this, -candidate);
                if (u < 0f)
                {
                    spent += 1;
                }
                else
                {
                    var v = u * g * random.Range(1.0f, 1.1f);
                    if (v > score || best == null)
                    {
                        best = candidate;
                        score = v;
                    }
                    spent += 10;
                }
            }
            else
            {
                spent += 1;
            }
        }
        while (spent < budget);
        return (best, score);
    }

    /// <summary>The trade to open: a proposal to the players (when allowed) or a bank pair that beats it.</summary>
    /// <remarks>A bank pair is taken only when it is worth something to the bot: bank trades use up no attempt, so a
    /// losing pair would be made again and again until the hand is gone.</remarks>
    public ResourceAmmount? GenerateRandomTradePlay(bool tradeWithPlayer, out bool isMarketTrade)
    {
        ResourceAmmount? best = null;
        var score = float.NegativeInfinity;
        if (tradeWithPlayer)
            (best, score) = GenerateTradeProposal(default, 300, 12);
        isMarketTrade = false;
        var hand = Hand;
        var requirement = Requirement;
        foreach (var give in AllResources)
        {
            foreach (var receive in AllResources)
            {
                if (receive == give)
                    continue;
                var exchange = default(ResourceAmmount);
                exchange[give] = GetResourceMarketValueForPlayer(state, give, self);
                if ((hand - exchange).AnyNegative())
                    continue;
                exchange[receive] -= 1;
                var u = CatanoAiNegotiation.GetSelfishUtility(this, exchange, requirement);
                u *= Math.Abs(u);
                if (u > 0f && (u > score || best == null))
                {
                    best = exchange;
                    score = u;
                    isMarketTrade = true;
                }
            }
        }
        return best;
    }
}
