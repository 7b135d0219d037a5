/*
 * Plays one seat for the computer. Initialize comes first, tying the bot to a screen and looking
 * up its seat; each MakeDecision call then reads the turn phase and offers moves in a fixed order
 * until Try commits one. The FindBest methods read the state and return a candidate or null,
 * without committing anything. GetWantsToExpend is the shared estimate behind building, takeovers,
 * taxi rides and bids. These helpers assume that a state and a seat exist, which MakeDecision
 * checks before it calls them.
 */
using System.Globalization;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.App.Games.Property;

/// <summary>
/// The computer opponent of one seat: it reads the rules state, builds at most one move per decision, and commits the
/// first one the rules accept, through the screen's presenter, as a person's button would. Its own draws (the spread
/// of its willingness to pay) come from a private generator and never touch the state's.
/// </summary>
public sealed class PolypolyAI
{
    public PolypolyFrontend? frontend;
    public Player? myself;
    public Func<double> random;
    /// <summary>
    /// Kept as a factory, so that Initialize can start a fresh sequence for each match.
    /// </summary>
    private readonly Func<Func<double>> _makeRandom;

    /// <summary>A bot drawing from the device's local generator.</summary>
    public PolypolyAI() : this(null)
    {
    }

    /// <summary>A bot whose draws in [0, 1) come from generators <paramref name="makeRandom"/> makes (one now, a new one per initialisation).</summary>
    public PolypolyAI(Func<Func<double>>? makeRandom)
    {
        _makeRandom = makeRandom ?? (static () => SubtractiveGenerator.CreateUnseeded().NextDouble);
        random = _makeRandom();
    }

    /// <summary>The presenter's rules state; none without a presenter or a state.</summary>
    public State? state => frontend?.polypoly?.state is { } s ? (State)s : null;

    /// <summary>Where the bot's moves go; the presenter's committer unless set.</summary>
    public Action<BusinessLogic>? commit;

    /// <summary>
    /// The presenter must be stored first, because state is read through it on the next line. An id
    /// that names no player leaves myself null, and MakeDecision then does nothing.
    /// </summary>
    public void Initialize(PolypolyFrontend frontend, string playerId)
    {
        this.frontend = frontend;
        myself = state?.PlayerOf(playerId);
        random = _makeRandom();
    }

    private string Id => myself?.id.Get() ?? string.Empty;

    private IEnumerable<Player> Others(State s) => s.players.Values.Where(p => !ReferenceEquals(p, myself));

    /// <summary>
    /// Rates from 0.1 to 1 how near the player is to holding the zone. Own tiles count 1, free ones
    /// 0.2 and a rival's nothing; taking 0.8 off the total makes a zone with just one free tile
    /// left count as complete. Of three tiles, two own and one free give 2.2 / 2.2, so 1; three
    /// free ones give 0.6 / 2.2, so about 0.35.
    /// </summary>
    public float GetMonopolyLikelihood(Zone zone, Player player)
    {
        var s = state!;
        var total = 0f;
        var held = 0f;
        foreach (var tile in s.tiles)
        {
            if (tile.zone.Get() != zone)
                continue;
            total += 1f;
            var owner = tile.owner.Get();
            if (ReferenceEquals(owner, player))
                held += 1f;
            else if (owner == null)
                held += 0.2f;
        }
        return 0.1f + MathF.Min(1f, held / (total - 0.8f)) * 0.9f;
    }

    /// <summary>
    /// Estimates the net rent of one round by treating each tile as an equally likely landing
    /// place: each rival may land on the bot's tiles, and the bot on theirs. With four players, 300
    /// earned and 500 paid over 28 tiles, integer division gives 3 × 300 / 28 = 32 less 500 / 28 =
    /// 17, so 15.
    /// </summary>
    public int GetIncomeProjection()
    {
        var s = state!;
        var earned = 0;
        var paid = 0;
        foreach (var tile in s.tiles)
        {
            var owner = tile.owner.Get();
            if (owner == null)
                continue;
            if (ReferenceEquals(owner, myself))
                earned += tile.GetRent(s);
            else
                paid += tile.GetRent(s);
        }
        var count = s.tiles.Count;
        return (s.players.Count - 1) * earned / count - paid / count;
    }

    /// <summary>
    /// The most the bot would pay for something in the zone: its interest times the projected
    /// income plus 70 to 90 % of its money. Each call draws anew, so two calls for the same zone
    /// can differ. Interest 0.5, money 1500, no income and a draw of 0.5 give about 600; debt can
    /// make the result negative.
    /// </summary>
    public int GetWantsToExpend(Zone zone)
    {
        var s = state!;
        var own = GetMonopolyLikelihood(zone, myself!);
        var rival = 0f;
        foreach (var other in Others(s))
            rival = MathF.Max(rival, GetMonopolyLikelihood(zone, other));
        // A rival close to a monopoly also raises the interest, but squared, so it weighs less
        // than the bot's own chance: 0.9 counts as 0.81.
        var interest = MathF.Max(own, rival * rival);
        var r = random();
        var share = (double)0.8f + (r - 0.5) * (double)0.2f;
        var budget = (float)GetIncomeProjection() + (float)(share * (float)myself!.money.Get());
        return (int)(interest * budget);
    }

    /// <summary>
    /// Returns a sum, not a player: a tenth of each rival's money, or null unless it is above 400.
    /// Three rivals with 1500 each give 450; rivals in debt lower it.
    /// </summary>
    public int? FindBestCoupTarget()
    {
        if (myself!.cardCoup.Get() < 1)
            return null;
        var sum = 0;
        foreach (var other in Others(state!))
            sum += (int)(other.money.Get() * 0.1f);
        return sum > 400 ? sum : null;
    }

    /// <summary>
    /// The zone's total rent if every buyable tile in it were of the given type and held as a
    /// monopoly, whoever owns them now.
    /// </summary>
    private float ZoneGain(State s, Zone zone, Tile.Type type)
    {
        var gain = 0f;
        foreach (var tile in s.tiles)
        {
            if (tile.zone.Get() == zone && tile.IsBuyable())
                gain += tile.GetRent(s, type, true);
        }
        return gain;
    }

    /// <summary>
    /// Callers compare mine with all - 1 to find zones where the bot lacks a single tile. Zone None
    /// has no buyable tiles, so it gives 0 and 0 and does not match.
    /// </summary>
    private (int All, int Mine) ZoneShare(State s, Zone zone)
    {
        var all = 0;
        var mine = 0;
        foreach (var tile in s.tiles)
        {
            if (tile.zone.Get() != zone || !tile.IsBuyable())
                continue;
            all++;
            if (ReferenceEquals(tile.owner.Get(), myself))
                mine++;
        }
        return (all, mine);
    }

    /// <summary>
    /// Looks for a rival's tile that would complete a zone for the bot, and pairs it with the bot's
    /// least valuable tile of the same type from another zone. The wanted tile comes first in the
    /// result, while UseCardSwap takes the given one first.
    /// </summary>
    public (Tile Wanted, Tile Given)? FindBestSwap(Tile.Type propertyType)
    {
        if (myself!.cardSwap.Get() < 1)
            return null;
        var s = state!;
        var best = 0.0f;
        (Tile, Tile)? result = null;
        foreach (var target in s.tiles)
        {
            if (!target.IsBuyable() || ReferenceEquals(target.owner.Get(), myself) || target.type.Get() != propertyType)
                continue;
            var zone = target.zone.Get();
            var (all, mine) = ZoneShare(s, zone);
            // The target is not the bot's, so when just one tile is missing, the target is that
            // tile.
            if (mine != all - 1)
                continue;
            var gain = ZoneGain(s, zone, propertyType);
            // Only a strictly better zone replaces the best one, so the earlier tile wins a tie.
            // An unowned tile has no partner to swap with.
            if (gain <= best || target.owner.Get() == null)
                continue;
            Tile? give = null;
            var smallest = 0f;
            foreach (var own in s.tiles)
            {
                // A tile from a zone the bot holds whole is not offered, since giving it away
                // would break that monopoly.
                if (!own.IsBuyable() || !ReferenceEquals(own.owner.Get(), myself) || own.type.Get() != propertyType || own.zone.Get() == zone
                    || s.HasMonopoly(myself, own.zone.Get()))
                    continue;
                var worth = ZoneGain(s, own.zone.Get(), propertyType);
                if (give == null || worth < smallest)
                {
                    give = own;
                    smallest = worth;
                }
            }
            if (give != null)
            {
                best = gain;
                result = (target, give);
            }
        }
        return result;
    }

    /// <summary>
    /// Breaking a rival's monopoly comes before completing one of the bot's own; the flag tells
    /// which of the two it is.
    /// </summary>
    public (Tile Tile, bool BreaksMonopoly)? FindBestExpropriateTarget()
    {
        if (myself!.cardExpropriation.Get() < 1)
            return null;
        if (FindBestMonopolyBreakTarget() is { } breaking)
            return (breaking, true);
        if (FindBestMonopolyCompletionTarget() is { } completing)
            return (completing, false);
        return null;
    }

    /// <summary>
    /// Values the player's tiles in the zone at their present types, but at monopoly rates even
    /// where the zone is incomplete.
    /// </summary>
    private static float OwnKindRents(State s, Player player, Zone zone)
    {
        var value = 0f;
        foreach (var tile in s.tiles)
        {
            if (tile.zone.Get() == zone && ReferenceEquals(tile.owner.Get(), player))
                value += tile.GetRent(s, tile.type.Get(), true);
        }
        return value;
    }

    /// <summary>
    /// Built tiles are passed over; only lots and services qualify, and the first in board order is
    /// returned.
    /// </summary>
    private static Tile? FirstTakeable(State s, Zone zone, Func<Player?, bool> ownedBy) =>
        s.tiles.FirstOrDefault(t => t.zone.Get() == zone && ownedBy(t.owner.Get()) && t.type.Get() is Tile.Type.Lot or Tile.Type.Service);

    public Tile? FindBestMonopolyBreakTarget()
    {
        var s = state!;
        var notes = new List<(Player Player, Zone Zone, float Value)>();
        foreach (var other in Others(s))
        {
            foreach (var zone in Enum.GetValues<Zone>())
            {
                if (s.HasMonopoly(other, zone))
                    notes.Add((other, zone, OwnKindRents(s, other, zone)));
            }
        }
        // Tries the most valuable monopoly first and moves to the next when all its tiles are
        // built on.
        foreach (var (player, zone, _) in notes.OrderByDescending(n => n.Value))
        {
            if (FirstTakeable(s, zone, o => ReferenceEquals(o, player)) is { } tile)
                return tile;
        }
        return null;
    }

    public Tile? FindBestMonopolyCompletionTarget()
    {
        var s = state!;
        var notes = new List<(Zone Zone, float Value)>();
        foreach (var zone in Enum.GetValues<Zone>())
        {
            var (all, mine) = ZoneShare(s, zone);
            if (mine == all - 1)
                notes.Add((zone, OwnKindRents(s, myself!, zone)));
        }
        foreach (var (zone, _) in notes.OrderByDescending(n => n.Value))
        {
            // The missing tile must belong to a rival; when it is unowned or built on, the next
            // zone is tried.
            if (FirstTakeable(s, zone, o => o != null && !ReferenceEquals(o, myself)) is { } tile)
                return tile;
        }
        return null;
    }

    /// <summary>
    /// Finds the rival building whose loss would cost its owner the most rent, and returns it if it
    /// lies 4 to 10 spaces ahead of the bot.
    /// </summary>
    public (Tile Tile, int Distance)? FindBestDemolishTarget()
    {
        if (myself!.cardDemolish.Get() < 1)
            return null;
        var s = state!;
        var best = 0;
        var candidates = new List<Tile>();
        foreach (var tile in s.tiles)
        {
            var owner = tile.owner.Get();
            if (!tile.IsBuyable() || owner == null || ReferenceEquals(owner, myself) || tile.type.Get() is not (Tile.Type.Residence or Tile.Type.Commerce))
                continue;
            var monopoly = s.HasMonopoly(owner, tile.zone.Get());
            // Both rents use the owner's present monopoly status: a residence worth 300 outside a
            // monopoly gives 120 - 30 = 90.
            var loss = tile.GetRent(s, tile.type.Get(), monopoly) - tile.GetRent(s, Tile.Type.Lot, monopoly);
            if (loss > best)
            {
                candidates.Clear();
                candidates.Add(tile);
                best = loss;
            }
            else if (loss == best && loss > 0)
                candidates.Add(tile);
        }
        var count = s.tiles.Count;
        foreach (var tile in candidates)
        {
            // Adding count keeps the distance from going negative: tile 2 seen from position 25 is
            // (2 + 28 - 25) % 28 = 5 ahead.
            var distance = (tile.index.Get() + count - myself.position.Get()) % count;
            if (distance is >= 4 and <= 10)
                return (tile, distance);
        }
        return null;
    }

    public (string Attacker, int Money)? FindBestCompensationTarget()
    {
        if (myself!.cardCompensation.Get() < 1)
            return null;
        var s = state!;
        // The start value doubles as the threshold, so an attacker needs more than 1000 to be
        // chosen.
        var richest = 1000;
        string? target = null;
        foreach (var (attacker, active) in myself.attackedBy.Pairs())
        {
            if (!active || s.PlayerOf(attacker) is not { } player)
                continue;
            if (player.money.Get() > richest)
            {
                richest = player.money.Get();
                target = attacker;
            }
        }
        return target == null ? null : (target, richest);
    }

    /// <summary>
    /// One card reaches up to 6 spaces and two reach 12. The best free tile wins if the bot would
    /// pay at least its market value; otherwise the bot rides to a tile that costs it no rent.
    /// </summary>
    public (Tile Tile, int Spaces, bool UseTwo)? FindBestTaxiTarget()
    {
        var cards = myself!.cardTaxi.Get();
        if (cards < 1)
            return null;
        var s = state!;
        var range = cards >= 2 ? 12 : 6;
        var position = myself.position.Get();
        Tile? kept = null;
        var keptSpaces = 0;
        var largest = 0;
        for (var step = 1; step <= range; step++)
        {
            var tile = s.tiles[(position + step) % s.tiles.Count];
            if (!tile.IsBuyable() || tile.owner.Get() != null)
                continue;
            var wants = GetWantsToExpend(tile.zone.Get());
            // A tie keeps the nearer tile, and a tile the bot would pay nothing for is not kept.
            if (wants > largest)
            {
                largest = wants;
                kept = tile;
                keptSpaces = step;
            }
        }
        if (kept != null && largest >= kept.marketValue.Get())
            return (kept, keptSpaces, keptSpaces > 6);
        // Searches from the far end, so the longest ride to an own tile, an office or free parking
        // wins.
        for (var step = range; step >= 1; step--)
        {
            var tile = s.tiles[(position + step) % s.tiles.Count];
            if (ReferenceEquals(tile.owner.Get(), myself) || tile.type.Get() is Tile.Type.FreeParking or Tile.Type.Office)
                return (tile, step, step > 6);
        }
        return null;
    }

    /// <summary>Commits the move when the rules accept it now; otherwise logs <paramref name="failure"/> (when given).</summary>
    private bool Try(BusinessLogic move, string? failure)
    {
        var s = state!;
        // The effect is only tested here and not invoked. The move itself goes out through commit
        // or the presenter, so true means it was handed over.
        if (move.GetEffect(s, Id) != null)
        {
            if (commit != null)
                commit(move);
            else
                frontend!.polypoly!.Commit(move);
            return true;
        }
        if (failure != null)
            Log.Info(failure);
        return false;
    }

    private string Tail(string tail) => "[AI " + Id + tail;

    /// <summary>
    /// The id fills {0}, so the caller's own values start at {1}.
    /// </summary>
    private string Line(string format, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, format, [Id, .. values]);

    public void MakeDecision()
    {
        if (state is not { } s || myself == null)
            return;
        switch (s.turnPhase.Get())
        {
            case TurnPhase.Decisions:
                Decide(s);
                break;
            case TurnPhase.DecideTakeoverOrAuction:
                DecideTile(s);
                break;
            case TurnPhase.BuyingAuction:
            case TurnPhase.SellingAuction:
                Bid(s);
                break;
        }
    }

    /// <summary>
    /// Commits at most one move per call, in order of preference, and rolls the dice when nothing
    /// else is accepted. A finder that returns null fails its pattern, so the code moves on to the
    /// next option.
    /// </summary>
    private void Decide(State s)
    {
        var me = myself!;
        if (FindBestCoupTarget() != null && Try(new UseCardCoup(), Tail("] Failed to use Coup card - GetEffect returned null")))
            return;
        // Commerce is tried before residences and lots, so a lot swap is considered only when
        // neither building type offers one.
        var swap = FindBestSwap(Tile.Type.Commerce) ?? FindBestSwap(Tile.Type.Residence) ?? FindBestSwap(Tile.Type.Lot);
        if (swap is var (wanted, given) && Try(new UseCardSwap(given.index.Get(), wanted.index.Get()), Tail("] Failed to use Swap card - GetEffect returned null")))
            return;
        foreach (var tile in s.tiles)
        {
            if (!ReferenceEquals(tile.owner.Get(), me) || tile.type.Get() != Tile.Type.Lot || !s.HasMonopoly(me, tile.zone.Get()))
                continue;
            // Drawn anew for each lot. Both the estimate and the cash in hand must cover the cost,
            // since projected income can lift the estimate above the money held.
            var wants = GetWantsToExpend(tile.zone.Get());
            var money = me.money.Get();
            if (wants >= COMMERCE_COST && money >= COMMERCE_COST)
            {
                if (Try(new BuildCommerce { tileIndex = tile.index.Get() }, null))
                    return;
            }
            else if (wants >= RESIDENCE_COST && money >= RESIDENCE_COST)
            {
                if (Try(new BuildResidence { tileIndex = tile.index.Get() }, null))
                    return;
            }
        }
        if (FindBestExpropriateTarget() is var (expropriated, _)
            && Try(new UseCardExpropriation(expropriated.index.Get()), Line("[AI {0}] Failed to use Expropriation card on tile {1} - GetEffect returned null", expropriated.index.Get())))
            return;
        if (FindBestDemolishTarget() is var (demolished, _)
            && Try(new UseCardDemolish { tileIndex = demolished.index.Get() }, Line("[AI {0}] Failed to use Demolish card on tile {1} - GetEffect returned null", demolished.index.Get())))
            return;
        if (FindBestCompensationTarget() is var (attacker, _)
            && Try(new UseCardCompensation(attacker), "[AI " + Id + "] Failed to use Compensation card on player " + attacker + " - GetEffect returned null"))
            return;
        if (me.cardTaxi.Get() >= 1 && FindBestTaxiTarget() is var (_, spaces, useTwo)
            && Try(new UseCardTaxi(spaces, useTwo), Line("[AI {0}] Failed to use Taxi card with distance {1} (double: {2}) - GetEffect returned null", spaces, useTwo ? "True" : "False")))
            return;
        if (me.money.Get() < 300)
        {
            // Sells one card per call in this order, so a coup card goes last.
            foreach (var kind in new[] { CardType.Taxi, CardType.Compensation, CardType.Demolish, CardType.Expropriation, CardType.Swap, CardType.Coup })
            {
                if (me.Cards(kind)!.Get() >= 1 && Try(new SellCard(kind), Tail("] Failed to sell " + kind + " card - GetEffect returned null")))
                    return;
            }
        }
        // In debt with no card left to sell, the bank buys a tile back: the cheapest that clears the debt, else the dearest.
        if (me.money.Get() < 0 && TileToSell(s, me) is { } sold
            && Try(new Sell(sold.index.Get()), Line("[AI {0}] Failed to sell tile {1} - GetEffect returned null", sold.index.Get())))
            return;
        Try(new RollDice(), Tail("] Failed to roll dice - GetEffect returned null"));
    }

    /// <summary>
    /// For a debt of 250 and tiles worth 200, 300 and 400 it picks 300; for a debt of 500 none is
    /// enough, so it picks 400. Returns null when the player owns no buyable tile. The debt is a
    /// long because negating the smallest int would overflow.
    /// </summary>
    private static Tile? TileToSell(State s, Player me)
    {
        Tile? clearing = null;
        Tile? dearest = null;
        var debt = -(long)me.money.Get();
        foreach (var tile in s.tiles)
        {
            if (!ReferenceEquals(tile.owner.Get(), me) || !tile.IsBuyable())
                continue;
            var value = tile.marketValue.Get();
            if (value >= debt && (clearing == null || value < clearing.marketValue.Get()))
                clearing = tile;
            if (dearest == null || value > dearest.marketValue.Get())
                dearest = tile;
        }
        return clearing ?? dearest;
    }

    /// <summary>
    /// For a tile worth 200, an estimate from 400 up tries a takeover and one from 200 up an
    /// auction; below that the bot skips. A refused takeover falls through to the auction.
    /// </summary>
    private void DecideTile(State s)
    {
        var tile = s.tiles[myself!.position.Get()];
        var wants = GetWantsToExpend(tile.zone.Get());
        var value = tile.marketValue.Get();
        var index = tile.index.Get();
        if (wants >= 2L * value && Try(new TakeoverTile(), Line("[AI {0}] Failed to takeover tile {1} - GetEffect returned null", index)))
            return;
        if (wants >= value && Try(new AuctionTile(), Line("[AI {0}] Failed to start auction for tile {1} - GetEffect returned null", index)))
            return;
        Try(new Skip(), Tail("] Failed to skip - GetEffect returned null"));
    }

    /// <summary>
    /// Having chosen the lottery, the bot has nothing more to say. Otherwise it tries to raise,
    /// then to join the lottery, then to skip.
    /// </summary>
    private void Bid(State s)
    {
        var me = myself!;
        if (me.auctionResponse.Get() == AuctionResponse.DrawLot || s.auctionTile.Get() is not { } tile)
            return;
        var wants = GetWantsToExpend(tile.zone.Get());
        var records = s.GetPlayerDatasCopy();
        var index = me.index.Get();
        // The nickname is used only in the log line; the length check covers a seat without a
        // record.
        var nickname = index < records.Length ? records[index].nickname : null;
        Log.Info(nickname + " wantsToExpend: " + wants.ToString(CultureInfo.InvariantCulture));
        var bid = s.auctionBid.Get();
        if (wants > bid)
        {
            // A raise is about a tenth, rounded to a multiple of 5: 200 becomes 220.
            var raise = CorrectValue((float)(bid * 1.1f));
            if (Try(new RespondToAuction { increaseBid = true, proposalBid = raise }, Line("[AI {0}] Failed to increase bid to {1} - GetEffect returned null", raise)))
                return;
        }
        // Accepts the lottery even slightly below the current bid: at a bid of 200, an estimate of
        // 190 is enough.
        if ((float)(bid * 0.95f) <= wants && Try(new RespondToAuction { drawlot = true }, Tail("] Failed to draw lot in auction - GetEffect returned null")))
            return;
        if (Try(new RespondToAuction { skip = true }, null))
            return;
        // The lone bidder, nobody else able to answer, cannot stand down: it closes the auction at its bid, or the
        // match would wait on it for ever.
        Try(new RespondToAuction { drawlot = true }, Tail("] Failed to skip auction - GetEffect returned null"));
    }
}
