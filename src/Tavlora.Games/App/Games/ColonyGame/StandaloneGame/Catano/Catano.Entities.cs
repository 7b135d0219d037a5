/*
 * Holds the parts of the game state: land tiles, road slots, building slots, harbours and players,
 * with the enums for their conditions. The entities keep their data in readonly Safe.Var and
 * Safe.List fields, so a change goes into the wrapper and does not replace it. Board entities
 * carry their coordinate and are looked up by it in the maps of State, as Node.GetTiles does. A
 * Node refers to its Port, and the Port lists its corners in return. A Player's hand is an
 * Inventory, a struct that embeds a ResourceAmmount and forwards the resource work to it.
 */
using System.Globalization;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    public const string InvalidPortTypeMessage = "Invalid port type";

    public enum HasRobber
    {
        No = 0,
        Yes = 1,
    }

    /// <summary>
    /// The numbers are not those of Resource: Pasture is 1 but yields Wool, which is 0. Convert
    /// with GetResource, because a cast would give the wrong resource.
    /// </summary>
    public enum Land
    {
        /// <summary>
        /// Marks a tile that has no land yet; DealLands finds the tiles it must fill by this value.
        /// </summary>
        Undefined = 0,
        Pasture = 1,
        Cropland = 2,
        Forest = 3,
        Clayhill = 4,
        Mountain = 5,
        Desert = 6,
    }

    public enum HasRoad
    {
        No = 0,
        Yes = 1,
    }

    public enum HasBuilding
    {
        No = 0,
        Village = 1,
        City = 2,
    }

    /// <summary>
    /// Default is the generic harbour, which pushes the others one above their Resource: Ore is 5
    /// here and 4 there. GetResource does the mapping and, unlike the one for lands, throws on an
    /// undefined value.
    /// </summary>
    public enum PortType
    {
        Default = 0,
        Wool = 1,
        Grain = 2,
        Lumber = 3,
        Brick = 4,
        Ore = 5,
    }

    public enum HasTradingOffer
    {
        No = 0,
        Pending = 1,
        Offered = 2,
    }

    /// <summary>The resource a land yields; none for the desert and an undefined land.</summary>
    public static Resource? GetResource(Land land) => land switch
    {
        Land.Pasture => Resource.Wool,
        Land.Cropland => Resource.Grain,
        Land.Forest => Resource.Lumber,
        Land.Clayhill => Resource.Brick,
        Land.Mountain => Resource.Ore,
        _ => null,
    };

    /// <summary>The resource a harbour trades at two for one; none for a generic harbour.</summary>
    public static Resource? GetResource(PortType port) => port switch
    {
        PortType.Default => null,
        PortType.Wool => Resource.Wool,
        PortType.Grain => Resource.Grain,
        PortType.Lumber => Resource.Lumber,
        PortType.Brick => Resource.Brick,
        PortType.Ore => Resource.Ore,
        _ => throw new ArgumentException(InvalidPortTypeMessage),
    };

    /// <summary>A land tile.</summary>
    public sealed class Tile : Safe.Entity
    {
        public readonly Safe.Var<TileCoord> coord;
        /// <summary>
        /// The layout sets this to Yes on the desert tile, so the robber starts there.
        /// </summary>
        public readonly Safe.Var<HasRobber> hasRobber = new(HasRobber.No);
        public readonly Safe.Var<Land> land = new(Land.Undefined);

        /// <summary>The number token, 2 to 12; 0 for none.</summary>
        public readonly Safe.Var<int> fertility = new(0);

        public Tile(TileCoord coord) => this.coord = new Safe.Var<TileCoord>(coord);
    }

    /// <summary>A road slot.</summary>
    public sealed class Path : Safe.Entity
    {
        public readonly Safe.Var<PathCoord> coord;
        public readonly Safe.Var<Player> owner = new();
        /// <summary>
        /// Starts at No, because the layout creates a slot for each edge of a land tile before any
        /// road is built.
        /// </summary>
        public readonly Safe.Var<HasRoad> hasRoad = new(HasRoad.No);

        public Path(PathCoord coord) => this.coord = new Safe.Var<PathCoord>(coord);
    }

    /// <summary>A building slot.</summary>
    public sealed class Node : Safe.Entity
    {
        public readonly Safe.Var<NodeCoord> coord;
        public readonly Safe.Var<Player> owner = new();
        public readonly Safe.Var<HasBuilding> hasBuilding = new(HasBuilding.No);
        /// <summary>
        /// The layout sets the same Port object on both corners of a harbour's edge and leaves this
        /// unset on the other corners.
        /// </summary>
        public readonly Safe.Var<Port> port = new();

        public Node(NodeCoord coord) => this.coord = new Safe.Var<NodeCoord>(coord);

        /// <summary>The land tiles of the corner, in the order of its tile coordinates.</summary>
        public List<Tile> GetTiles(State state)
        {
            ArgumentNullException.ThrowIfNull(state);
            var at = coord.Get();
            // Three hexes meet at a corner, so three is the most that can be found.
            var found = new List<Tile>(3);
            foreach (var tile in new[] { at.a, at.b, at.c })
            {
                // A coordinate without a land tile gives null and is skipped, so a coast corner
                // returns fewer than three. The corner of (-6, 0), (-5, 1) and (-4, 0) returns
                // only the tile at (-4, 0).
                if (state.tiles[tile] is { } land)
                    found.Add(land);
            }
            return found;
        }
    }

    /// <summary>A harbour on a sea tile, serving the two corners of one coast edge.</summary>
    public sealed class Port : Safe.Entity
    {
        /// <summary>
        /// The key of this harbour in the ports map of State. It names the sea hex, so it is not
        /// found among the land tiles.
        /// </summary>
        public readonly Safe.Var<TileCoord> coord;
        public readonly Safe.Var<PortType> type = new(PortType.Default);
        /// <summary>
        /// Holds the two corners in the order the coast walk met them. Their nodes point back
        /// through Node.port, so both directions must be changed together.
        /// </summary>
        public readonly Safe.List<NodeCoord> connection = new();

        public Port(TileCoord coord) => this.coord = new Safe.Var<TileCoord>(coord);

        public override string ToString()
        {
            var at = coord.Get();
            return string.Format(CultureInfo.InvariantCulture, "pos:{0},{1} type:{2}", at.x, at.y, type.Get());
        }
    }

    /// <summary>A seat of the match: its hand, its part in a trade, its points and the undo of a card just played.</summary>
    public sealed class Player : Safe.Entity
    {
        public readonly Safe.Var<int> index = new(0);
        public readonly Safe.Var<string> id = new(string.Empty);
        public readonly Safe.Var<Inventory> inventory = new(default(Inventory));
        /// <summary>
        /// Kept apart from tradingOffer, whose starting value of five zeros is an ordinary
        /// ResourceAmmount and cannot show by itself whether an offer exists.
        /// </summary>
        public readonly Safe.Var<HasTradingOffer> hasTradingOffer = new(HasTradingOffer.No);
        public readonly Safe.Var<ResourceAmmount> tradingOffer = new(default(ResourceAmmount));
        public readonly Safe.Var<int> publicPoints = new(0);
        public readonly Safe.Var<int> privatePoints = new(0);
        public readonly Safe.Var<int> longestRoad = new(0);
        public readonly Safe.Var<int> largestArmy = new(0);
        /// <summary>
        /// Needed beside undoDevelopment, because a struct cannot be null and its default, with all
        /// counts 0, even passes IsValid.
        /// </summary>
        public readonly Safe.Var<bool> hasUndoDevelopment = new(false);
        public readonly Safe.Var<Inventory> undoDevelopment = new(default(Inventory));
        public readonly Safe.List<DevelopmentCard> blockedCards = new();

        public override string ToString() => "Player " + id.Get();
    }

    /// <summary>A hand: resource cards, development cards and the pieces not yet built.</summary>
    [Serializable]
    public struct Inventory : IEquatable<Inventory>
    {
        /// <summary>
        /// This is a field so that the indexer and the Add and Subtract methods change it in place.
        /// Behind a property they would change a returned copy, and the hand would stay as it was.
        /// </summary>
        public ResourceAmmount ammount;
        public int knight;
        public int victoryPoint;
        public int unusedRoadBuilding;
        public int unusedYearOfPlenty;
        public int unusedMonopoly;
        public int road;
        public int village;
        public int city;
        public int unusedKnight;

        /// <summary>A resource count; reading a value outside the five resources fails, writing one is ignored.</summary>
        public int this[Resource resource]
        {
            readonly get => ammount[resource];
            set => ammount[resource] = value;
        }

        /// <summary>
        /// The five shortcuts only read; writing goes through the indexer, Add, Subtract or the
        /// ammount field.
        /// </summary>
        public readonly int wool => ammount.wool;

        public readonly int grain => ammount.grain;

        public readonly int lumber => ammount.lumber;

        public readonly int brick => ammount.brick;

        public readonly int ore => ammount.ore;

        /// <summary>Every one of the fourteen counts is 0 or more.</summary>
        public readonly bool IsValid() => !ammount.AnyNegative() && knight >= 0 && victoryPoint >= 0 && unusedRoadBuilding >= 0
            && unusedYearOfPlenty >= 0 && unusedMonopoly >= 0 && road >= 0 && village >= 0 && city >= 0 && unusedKnight >= 0;

        /// <summary>
        /// Looks at the resources alone: with road -1 and no negative resource this is false,
        /// though IsValid rejects the hand.
        /// </summary>
        public readonly bool AnyNegative() => ammount.AnyNegative();

        /// <summary>
        /// Negative counts take cards away. Nothing is clamped or refused, so a hand with 1 ore
        /// that receives ore -2 ends at -1; IsValid or AnyNegative shows this afterwards.
        /// </summary>
        public void Add(ResourceAmmount amount) => ammount.Add(amount);

        public void Add(IEnumerable<Resource> resources) => ammount.Add(resources);

        /// <summary>
        /// An undefined resource makes the call throw after the cards before it have been taken.
        /// </summary>
        public void Subtract(IEnumerable<Resource> resources) => ammount.Subtract(resources);

        /// <summary>The resource cards one by one, in resource order.</summary>
        public readonly IEnumerable<Resource> Resources() => ammount.Resources();

        public readonly IEnumerable<(Resource Resource, int Count)> ResourceValuePairs() => ammount.ResourceValuePairs();

        /// <summary>The number of resource cards held (development cards do not count).</summary>
        public readonly int HandSize() => Math.Max(wool, 0) + Math.Max(grain, 0) + Math.Max(lumber, 0) + Math.Max(brick, 0) + Math.Max(ore, 0);

        /// <summary>
        /// The labels begin with Lumber, Brick, Ore, Grain, Wool, which is not the resource order,
        /// so a label and its argument must be moved together.
        /// </summary>
        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "<b>Inventory -</b> Lumber: {0}, Brick: {1}, Ore: {2}, Grain: {3}, Wool: {4}, Knight: {5}, VictoryPoint: {6}, UnusedRoadBuilding: {7}, UnusedYearOfPlenty: {8}, UnusedMonopoly: {9}, Road: {10}, Village: {11}, City: {12}, UnusedKnight: {13}",
            lumber, brick, ore, grain, wool, knight, victoryPoint, unusedRoadBuilding, unusedYearOfPlenty, unusedMonopoly, road, village, city, unusedKnight);

        /// <summary>
        /// Compares the embedded resource counts and the nine other counts. A new field has to be
        /// added here as well as in GetHashCode and IsValid.
        /// </summary>
        public readonly bool Equals(Inventory other) => ammount == other.ammount && knight == other.knight && victoryPoint == other.victoryPoint
            && unusedRoadBuilding == other.unusedRoadBuilding && unusedYearOfPlenty == other.unusedYearOfPlenty && unusedMonopoly == other.unusedMonopoly
            && road == other.road && village == other.village && city == other.city && unusedKnight == other.unusedKnight;

        public override readonly bool Equals(object? obj) => obj is Inventory other && Equals(other);

        /// <summary>
        /// HashCode.Combine takes at most eight values and there are ten parts, so the last four
        /// are combined first and enter as the seventh value.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(ammount, knight, victoryPoint, unusedRoadBuilding, unusedYearOfPlenty, unusedMonopoly, HashCode.Combine(road, village, city, unusedKnight));

        public static bool operator ==(Inventory a, Inventory b) => a.Equals(b);

        public static bool operator !=(Inventory a, Inventory b) => !a.Equals(b);
    }
}
