/*
 * Implements the card moves a player can make during their decisions: swapping, seizing or
 * demolishing another player's tile, levying money, collecting for an attack and moving a chosen
 * distance. Each GetEffect tests the move against the state and returns null when it is illegal;
 * otherwise it returns a closure, and nothing changes until the caller runs it. The closure relies
 * on what was just tested, so it has to run before the state moves on. Swap, Expropriation,
 * Demolish and Coup set a flag on their victims, which Compensation later requires and clears.
 */
namespace Tavlora.Games.App.Games.Property;

public partial class Polypoly
{
    /// <summary>Marks an attack on <paramref name="victim"/> by <paramref name="attacker"/>, which the victim may later collect for.</summary>
    private static void MarkAttack(Player victim, Player attacker) => victim.attackedBy[attacker.id.Get()] = true;

    /// <summary>
    /// An unowned tile gives false, so a true result also guarantees a non-null owner, which the
    /// card actions then use without a further check.
    /// </summary>
    private static bool OwnedByOther(Tile tile, Player mover) => tile.owner.Get() is { } owner && !ReferenceEquals(owner, mover);

    /// <summary>
    /// MoverOf requires the Decisions phase, so a card counts as held only while its owner is in
    /// their own turn. The type passed must have a counter, because the result of Cards is used
    /// unchecked.
    /// </summary>
    private static Player? HeldCard(State state, string playerId, CardType type) =>
        BusinessLogic.MoverOf(state, playerId) is { } mover && mover.Cards(type)!.Get() >= 1 ? mover : null;

    [Serializable]
    public class UseCardSwap : BusinessLogic
    {
        public int tileIndex;
        public int targetTileIndex;

        public UseCardSwap()
        {
        }

        public UseCardSwap(int tileIndex, int targetTileIndex)
        {
            this.tileIndex = tileIndex;
            this.targetTileIndex = targetTileIndex;
        }

        /// <summary>The rank a swap compares: a tile may be given for one of the same or a lower rank.</summary>
        public static int GetPropertyLevel(Tile.Type type) => type switch
        {
            Tile.Type.Lot => 1,
            Tile.Type.Residence => 2,
            Tile.Type.Commerce => 3,
            Tile.Type.Service => 4,
            _ => 0,
        };

        /// <summary>
        /// Both tiles must be buyable and the rank works one way: a Commerce tile (3) may be given
        /// for a Lot (1), but a Lot for a Residence (2) is refused.
        /// </summary>
        public override Action? GetEffect(State state, string playerId)
        {
            if (HeldCard(state, playerId, CardType.Swap) is not { } mover || state.TileAt(tileIndex) is not { } own || state.TileAt(targetTileIndex) is not { } target
                || !ReferenceEquals(own.owner.Get(), mover) || !OwnedByOther(target, mover) || !own.IsBuyable() || !target.IsBuyable()
                || GetPropertyLevel(target.type.Get()) > GetPropertyLevel(own.type.Get()))
                return null;
            return () =>
            {
                // The other owner and both values are read first because the lines below overwrite
                // them. Each side is paid the acquisition value of the tile it gives up: with 200
                // on own and 350 on target, the mover receives 200 and the other player 350.
                var other = target.owner.Get();
                var swapperCompensation = own.aquisitionValue.Get();
                var otherCompensation = target.aquisitionValue.Get();
                // Clearing both values keeps a later swap from paying the same money out again; a
                // takeover sets a new value.
                own.aquisitionValue.Set(0);
                target.aquisitionValue.Set(0);
                own.owner.Set(other);
                target.owner.Set(mover);
                own.debry.Set(false);
                target.debry.Set(false);
                mover.ownedTiles.Remove(own);
                mover.ownedTiles.Add(target);
                other.ownedTiles.Remove(target);
                other.ownedTiles.Add(own);
                AddMoney(mover, swapperCompensation);
                AddMoney(other, otherCompensation);
                mover.cardSwap.Set(mover.cardSwap.Get() - 1);
                state.OnCardSwap.Invoke(new CardSwapEventArgs(mover, other, own, target, swapperCompensation, otherCompensation));
                MarkAttack(other, mover);
            };
        }
    }

    [Serializable]
    public class UseCardExpropriation : BusinessLogic
    {
        public int tileIndex;

        public UseCardExpropriation()
        {
        }

        public UseCardExpropriation(int tileIndex) => this.tileIndex = tileIndex;

        public override Action? GetEffect(State state, string playerId)
        {
            // Residence and Commerce tiles are refused, but a demolished one becomes a Lot and
            // then passes.
            if (HeldCard(state, playerId, CardType.Expropriation) is not { } mover || state.TileAt(tileIndex) is not { } tile || !OwnedByOther(tile, mover)
                || tile.type.Get() is not (Tile.Type.Lot or Tile.Type.Service))
                return null;
            return () =>
            {
                // Saved because the owner is cleared below, while the event and the attack mark
                // still need the former owner. The tile ends up with no owner; it does not go to
                // the mover.
                var previous = tile.owner.Get();
                var compensation = tile.aquisitionValue.Get();
                AddMoney(previous, compensation);
                previous.ownedTiles.Remove(tile);
                tile.owner.Set(null!);
                tile.debry.Set(false);
                mover.cardExpropriation.Set(mover.cardExpropriation.Get() - 1);
                state.OnCardExpropriation.Invoke(new CardExpropriationEventArgs(mover, previous, tile, compensation));
                MarkAttack(previous, mover);
            };
        }
    }

    [Serializable]
    public class UseCardDemolish : BusinessLogic
    {
        public int tileIndex;

        public override Action? GetEffect(State state, string playerId)
        {
            if (HeldCard(state, playerId, CardType.Demolish) is not { } mover || state.TileAt(tileIndex) is not { } tile
                || tile.type.Get() is not (Tile.Type.Residence or Tile.Type.Commerce) || !OwnedByOther(tile, mover))
                return null;
            return () =>
            {
                var owner = tile.owner.Get();
                var previous = tile.type.Get();
                // The check let only Residence or Commerce through, so the second branch can only
                // mean Commerce.
                var compensation = previous == Tile.Type.Residence ? RESIDENCE_COST : COMMERCE_COST;
                AddMoney(owner, compensation);
                tile.type.Set(Tile.Type.Lot);
                // The owner keeps the tile, but BuildResidence.Build refuses it for as long as
                // this flag is set.
                tile.debry.Set(true);
                mover.cardDemolish.Set(mover.cardDemolish.Get() - 1);
                state.OnDemolish.Invoke(new DemolishEventArgs(mover, owner, tile, previous, compensation));
                MarkAttack(owner, mover);
            };
        }
    }

    [Serializable]
    public class UseCardCoup : BusinessLogic
    {
        public override Action? GetEffect(State state, string playerId)
        {
            if (HeldCard(state, playerId, CardType.Coup) is not { } mover)
                return null;
            return () =>
            {
                var collections = new List<KeyValuePair<Player, int>>();
                // Summed as a long so that several large shares cannot overflow; the event gets
                // the sum clamped to the int range.
                long total = 0;
                foreach (var player in state.players.Values)
                {
                    if (ReferenceEquals(player, mover))
                        continue;
                    // The share is a tenth of that player's own current balance, so 1000 puts 100
                    // into CorrectValue. What the mover has collected so far plays no part.
                    var amount = CorrectValue((float)(player.money.Get() * 0.1f));
                    AddMoney(player, -(long)amount);
                    AddMoney(mover, amount);
                    collections.Add(new KeyValuePair<Player, int>(player, amount));
                    total += amount;
                }
                mover.cardCoup.Set(mover.cardCoup.Get() - 1);
                state.OnCoup.Invoke(new CoupEventArgs(mover, (int)Math.Clamp(total, int.MinValue, int.MaxValue), [.. collections]));
                foreach (var pair in collections)
                    MarkAttack(pair.Key, mover);
            };
        }
    }

    [Serializable]
    public class UseCardCompensation : BusinessLogic
    {
        public string? aggressorId;

        public UseCardCompensation()
        {
        }

        public UseCardCompensation(string aggressorId) => this.aggressorId = aggressorId;

        public override Action? GetEffect(State state, string playerId)
        {
            // The ContainsKey test comes before the indexer so that a player who never attacked
            // the mover is refused without a lookup of a missing entry.
            if (state.PlayerOf(aggressorId) is not { } aggressor || HeldCard(state, playerId, CardType.Compensation) is not { } mover
                || !mover.attackedBy.ContainsKey(aggressorId!) || !mover.attackedBy[aggressorId!])
                return null;
            return () =>
            {
                // The claim is a fifth of the aggressor's present balance, not the loss suffered:
                // 2000 puts 400 into CorrectValue.
                var amount = CorrectValue((float)(aggressor.money.Get() * 0.2f));
                AddMoney(aggressor, -(long)amount);
                AddMoney(mover, amount);
                // There is one flag per attacker, so several attacks by the same player before a
                // claim are collected for once.
                mover.attackedBy[aggressorId!] = false;
                mover.cardCompensation.Set(mover.cardCompensation.Get() - 1);
                state.OnCompensation.Invoke(new CompensationEventArgs(mover, aggressor, amount));
            };
        }
    }

    [Serializable]
    public class UseCardTaxi : BusinessLogic
    {
        public int spaces;
        public bool useTwo;

        public UseCardTaxi()
        {
        }

        public UseCardTaxi(int spaces, bool useTwo)
        {
            this.spaces = spaces;
            this.useTwo = useTwo;
        }

        public override Action? GetEffect(State state, string playerId)
        {
            if (MoverInTurn(state, playerId, TurnPhase.Decisions) is not { } mover)
                return null;
            var cards = mover.cardTaxi.Get();
            // One card covers 1 to 6 spaces and two cards cover 7 to 12, so 5 spaces with useTwo
            // is refused however many cards are held.
            var legal = useTwo ? cards >= 2 && spaces is >= 7 and <= 12 : cards >= 1 && spaces is >= 1 and <= 6;
            if (!legal)
                return null;
            return () =>
            {
                // The count comes from the check, not from a fresh read: 3 cards with useTwo
                // leaves 1.
                mover.cardTaxi.Set(cards - (useTwo ? 2 : 1));
                state.Walk(mover, spaces);
            };
        }
    }
}
