using Tavlora.Engine.Diagnostics;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Path = Tavlora.Games.App.Games.ColonyGame.Catano.Path;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// The settlement game's computer player for one seat. Each <see cref="Play"/> reads the rules state, decides what
/// the seat does next and commits it like a person's move; it only tests moves, never runs their effects.
/// </summary>
public sealed partial class CatanoAI
{
    public readonly CatanoFrontend? catano;
    public readonly State state;
    public readonly Player self;
    public CatanoAiStrategy.Enum strategy;
    public CatanoAiPlan.Enum plan;
    public readonly List<Path> pathPlanning = [];
    public Node? nodePlanning;
    public int tradeAttempts;

    /// <summary>The bot's own draws (never the rules state's).</summary>
    public readonly CatanoAiRandom random;

    /// <summary>How long, in seconds of the engine's clock, the bot waits on answers to its trade before it goes on
    /// with those it has: a person who neither answers nor declines does not hold the match.</summary>
    public const float TradeAnswerSeconds = 20f;

    private readonly Action<object> _commit;

    /// <summary>The engine clock the bot measures its waits on.</summary>
    public Func<float> clock = static () => Tavlora.Engine.Loop.MainLoop.Current?.Time.ElapsedSeconds ?? 0f;

    /// <summary>Asks for another decision later while the bot waits on others; by default its seat's next bot turn.</summary>
    public Action? askAgainLater;

    /// <summary>When the bot's open trade began to wait for answers; none outside a trade of its own.</summary>
    public float? tradeWaitStart;

    // Collector factors of the current call: the state cannot change while a call runs.
    private float[]? _own;
    private float[]? _market;

    public CatanoAI(CatanoFrontend catano, Player self)
        : this(catano, self, catano?.botRandom ?? CatanoAiRandom.Local)
    {
    }

    internal CatanoAI(CatanoFrontend catano, Player self, CatanoAiRandom random)
        : this(catano.state ?? throw new InvalidOperationException("The settlement scene has no state."), self, catano.Commit, random)
    {
        this.catano = catano;
        askAgainLater = catano.TriggerBotPlay;
    }

    /// <summary>A bot on a state that hands its moves to <paramref name="commit"/>.</summary>
    public CatanoAI(State state, Player self, Action<object> commit, CatanoAiRandom random)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(self);
        ArgumentNullException.ThrowIfNull(commit);
        ArgumentNullException.ThrowIfNull(random);
        this.state = state;
        this.self = self;
        _commit = commit;
        this.random = random;
        CatanoAiStrategy.DecideStrategy(this);
    }

    /// <summary>The seat's player id.</summary>
    public string id => self.id.Get();

    public ResourceAmmount Requirement => CatanoAiPlan.GetRequirement(this, plan);

    private ResourceAmmount Hand => self.inventory.Get().ammount;

    internal float CollectorFactor(Resource resource) =>
        _own != null ? _own[(int)resource] : CatanoAiNegotiation.Collectors(state, self, resource);

    internal float MarketFactor(Resource resource) =>
        _market != null ? _market[(int)resource] : CatanoAiNegotiation.FactorMarketCollectors(state, resource);

    private bool Passes(object move) => state.GetPlayEffect(id, move) != null;

    private void Commit(object move) => _commit(move);

    /// <summary>Decides and commits the seat's next move (none while it waits for others, several when a card opens its way).</summary>
    public void Play()
    {
        _own = [.. AllResources.Select(r => CatanoAiNegotiation.Collectors(state, self, r))];
        _market = [.. AllResources.Select(r => CatanoAiNegotiation.FactorMarketCollectors(state, r))];
        try
        {
            CatanoAiPlan.DecidePlan(this);
            var players = state.GetPlayerDatasCopy();
            var index = self.index.Get();
            var nickname = index >= 0 && index < players.Length ? players[index].nickname : id;
            Log.Info(nickname + "  :: Strategy: " + strategy + " :: Plan: " + plan + " :: Needs: " + Requirement);
            Dispatch();
        }
        finally
        {
            _own = null;
            _market = null;
        }
    }

    private void Dispatch()
    {
        var turn = state.turn.Get();
        if (turn.interruption != PhaseInterruption.Trade)
            tradeWaitStart = null;
        if (turn.phase is Phase.PlaceVillage_1st or Phase.PlaceVillage_2nd)
        {
            CommitIfAny(GenerateRandomPlaceVillagePlay(false) ?? BestVillageAnyway());
            return;
        }
        if (turn.phase is Phase.PlaceRoad_1st or Phase.PlaceRoad_2nd)
        {
            CommitIfAny(GenerateRandomPlaceRoadPlay());
            return;
        }
        switch (turn.interruption)
        {
            case PhaseInterruption.Trade:
                AnswerTrade(turn);
                return;
            case PhaseInterruption.LossHalfResources:
                Commit(GenerateLossPlay());
                return;
            case PhaseInterruption.Monopoly:
                CommitIfAny(GenerateMonopolyPlay(false));
                return;
            case PhaseInterruption.Plenty_1st:
                Commit(GenerateYearOfPlentyPlay());
                return;
            case PhaseInterruption.Robber7 or PhaseInterruption.RobberKnight:
                Commit(GenerateRandomRobberPlay());
                return;
            case PhaseInterruption.RoadBuilding_1st or PhaseInterruption.RoadBuilding_2nd:
                CommitIfAny(GenerateRandomPlaceRoadPlay());
                return;
            case PhaseInterruption.Steal:
                Commit(GenerateStealPlay());
                return;
            case PhaseInterruption.None when turn.phase == Phase.BeforeDiceRoll:
                var d = random.Range(0, 11);
                tradeAttempts = d <= 2 ? 1 : d <= 9 ? 2 : 3;
                Commit(new RollDicePlay());
                return;
            case PhaseInterruption.None when turn.phase == Phase.AfterDiceRoll:
                MainDecision();
                return;
        }
    }

    // An absent move cannot travel: a choice that found nothing commits nothing.
    private void CommitIfAny(object? move)
    {
        if (move != null)
            Commit(move);
    }

    /// <summary>The opening village when every legal corner rates too low for the draw: the best rated, else the first legal.</summary>
    private PlaceVillagePlay? BestVillageAnyway()
    {
        var ratings = CalculateVillageRatings(NewProduction());
        if (ratings.Count == 0)
            return null;
        var best = ratings.First();
        foreach (var entry in ratings)
        {
            if (entry.Value > best.Value)
                best = entry;
        }
        return new PlaceVillagePlay { nodeLocation = best.Key.coord.Get() };
    }

    /// <summary>The discard: n cards, each the held card that the plan misses least.</summary>
    public LossPlay GenerateLossPlay()
    {
        var owed = state.losses.ContainsKey(self) ? state.losses[self] : 0;
        var hand = Hand;
        var spare = hand - Requirement;
        var picks = new List<Resource>();
        for (var i = 0; i < owed; i++)
        {
            Resource? chosen = null;
            var best = float.NegativeInfinity;
            foreach (var r in AllResources)
            {
                // Only cards still in the hand: a discard of a card the bot lacks would be refused as a whole.
                if (hand[r] <= 0)
                    continue;
                var score = (spare[r] > 0 ? 4f : 1f) * CatanoAiNegotiation.Weight(r) * CollectorFactor(r);
                if (chosen == null || score > best)
                {
                    chosen = r;
                    best = score;
                }
            }
            if (chosen is not { } pick)
                break;
            spare[pick]--;
            hand[pick]--;
            picks.Add(pick);
        }
        return new LossPlay { resources = [.. picks] };
    }

    /// <summary>Year of plenty: the two best-scoring resources, needed ones four times as much.</summary>
    public YearOfPlentyPlay GenerateYearOfPlentyPlay()
    {
        var hand = Hand;
        var requirement = Requirement;
        Resource? first = null;
        Resource? second = null;
        float firstScore = float.NegativeInfinity, secondScore = float.NegativeInfinity;
        foreach (var r in AllResources)
        {
            var need = Math.Max(0, requirement[r] - hand[r]);
            var score = (need > 0 ? 4f : 1f) * CatanoAiNegotiation.Weight(r) * CollectorFactor(r);
            if (first == null || score > firstScore)
            {
                (second, secondScore) = (first, firstScore);
                (first, firstScore) = (r, score);
            }
            else if (second == null || score > secondScore)
            {
                (second, secondScore) = (r, score);
            }
        }
        return new YearOfPlentyPlay { resourceA = first!.Value, resourceB = second!.Value };
    }

    /// <summary>The steal: the other player whose hand is worth the most to the bot.</summary>
    public StealPlay GenerateStealPlay()
    {
        Player? victim = null;
        var best = float.NegativeInfinity;
        foreach (var option in state.stealingOptions)
        {
            if (ReferenceEquals(option, self))
                continue;
            var interest = GetStealInterest(option);
            if (victim == null || interest > best)
            {
                victim = option;
                best = interest;
            }
        }
        var chosen = victim ?? throw new InvalidOperationException("No player to steal from.");
        return new StealPlay { victim = chosen.id.Get() };
    }

    private void MainDecision()
    {
        if (BuildForPlan())
            return;

        var candidates = new List<object>();
        if (Passes(new DevelopmentCardPlay(DevelopmentCard.Knight)) && random.Range(0, 100) <= 49)
            candidates.Add(new DevelopmentCardPlay(DevelopmentCard.Knight));
        if (Passes(new DevelopmentCardPlay(DevelopmentCard.RoadBuilding)))
        {
            Commit(new DevelopmentCardPlay(DevelopmentCard.RoadBuilding));
            if (random.Range(0, 100) <= 49)
                candidates.Add(new DevelopmentCardPlay(DevelopmentCard.RoadBuilding));
        }
        if (Passes(new DevelopmentCardPlay(DevelopmentCard.Monopoly)))
        {
            Commit(new DevelopmentCardPlay(DevelopmentCard.Monopoly));
            if (random.Range(0, 100) <= 49 && GenerateMonopolyPlay(true) != null)
                candidates.Add(new DevelopmentCardPlay(DevelopmentCard.Monopoly));
        }
        if (Passes(new DevelopmentCardPlay(DevelopmentCard.YearOfPlenty)))
        {
            Commit(new DevelopmentCardPlay(DevelopmentCard.YearOfPlenty));
            if (random.Range(0, 100) <= 49)
                candidates.Add(new DevelopmentCardPlay(DevelopmentCard.YearOfPlenty));
        }
        if (candidates.Count > 0)
        {
            Commit(candidates[random.Range(0, candidates.Count)]);
            return;
        }

        if (tradeAttempts < 1)
        {
            Commit(new PassPlay());
            return;
        }
        tradeAttempts--;
        var exchange = GenerateRandomTradePlay(tradeAttempts != 0, out var isMarketTrade);
        if (exchange is not { } amount)
        {
            Commit(new PassPlay());
            return;
        }
        if (isMarketTrade)
        {
            var market = new TradeMarketPlay { ammount = amount };
            // A bank trade the rules would refuse would be chosen again at once: pass instead.
            if (!Passes(market))
            {
                Commit(new PassPlay());
                return;
            }
            Commit(market);
            tradeAttempts++;
            return;
        }
        var request = new TradeRequestPlay { ammount = amount };
        // A request the rules refuse (more cards asked than the hands hold) would leave the bot waiting on nothing.
        tradeWaitStart = null;
        Commit(Passes(request) ? request : new PassPlay());
    }

    private bool BuildForPlan()
    {
        switch (plan)
        {
            case CatanoAiPlan.Enum.Village:
                if (GenerateRandomPlaceVillagePlay(true) is { } village && state.GetPlayEffect(id, village, false) != null)
                {
                    Commit(village);
                    if (strategy == CatanoAiStrategy.Enum.Horizontal && random.Range(0, 100) <= 39)
                        CatanoAiStrategy.DecideStrategy(this);
                    return true;
                }
                return false;
            case CatanoAiPlan.Enum.Road:
                if (GenerateRandomPlaceRoadPlay() is { } road && state.GetPlayEffect(id, road, false) != null)
                {
                    Commit(road);
                    return true;
                }
                return false;
            case CatanoAiPlan.Enum.City:
                if (GenerateRandomPlaceCityPlay() is { } city && state.GetPlayEffect(id, city, false) != null)
                {
                    Commit(city);
                    CatanoAiStrategy.DecideStrategy(this);
                    return true;
                }
                return false;
            default:
                if (Passes(new FundDevelopmentPlay()))
                {
                    Commit(new FundDevelopmentPlay());
                    while (strategy == CatanoAiStrategy.Enum.Internal)
                        CatanoAiStrategy.DecideStrategy(this);
                    return true;
                }
                return false;
        }
    }

    private void AnswerTrade(Turn turn)
    {
        var requirement = Requirement;
        if (ReferenceEquals(turn.player, self))
        {
            // Unanswered offers are waited for a while, then they lapse and the bot picks among the answers it has.
            var start = tradeWaitStart ??= clock();
            var pending = state.players.Any(p => !ReferenceEquals(p, self) && p.hasTradingOffer.Get() == HasTradingOffer.Pending);
            if (pending && clock() - start < TradeAnswerSeconds)
            {
                askAgainLater?.Invoke();
                return;
            }
            var best = float.NegativeInfinity;
            var candidates = new List<Player>();
            foreach (var other in state.players)
            {
                if (ReferenceEquals(other, self) || other.hasTradingOffer.Get() == HasTradingOffer.Pending)
                    continue;
                var u = CatanoAiNegotiation.GetSelfishUtility(this, other.tradingOffer.Get(), requirement);
                if (!Passes(new TradeAcceptPlay { otherPlayerId = other.id.Get() }))
                    continue;
                if (u > best || candidates.Count == 0)
                {
                    candidates.Clear();
                    candidates.Add(other);
                    best = u;
                }
                else if (u == best)
                {
                    candidates.Add(other);
                }
            }
            if (candidates.Count > 0 && best > 0f)
                Commit(new TradeAcceptPlay { otherPlayerId = candidates[random.Range(0, candidates.Count)].id.Get() });
            else
                Commit(new TradeCancelPlay());
            return;
        }

        if (self.hasTradingOffer.Get() != HasTradingOffer.Pending)
            return;
        var offer = self.tradingOffer.Get();
        if (CatanoAiNegotiation.GetSelfishUtility(this, offer, requirement) > 0f && Passes(new TradeCounterPlay { ammount = offer }))
        {
            Commit(new TradeCounterPlay { ammount = offer });
            return;
        }
        var (candidate, _) = GenerateTradeProposal(offer, 100, 6);
        if (candidate is { } counter && Passes(new TradeCounterPlay { ammount = counter }))
        {
            Commit(new TradeCounterPlay { ammount = counter });
            return;
        }
        Commit(new TradeCancelPlay());
    }
}
