/*
 * Defines the five resources and the five development cards, with range checks for both, and a
 * signed five-way count that serves for hands, offers and card movements. The count is a mutable
 * struct: Add, Subtract and Invert change the variable they are called on and also return a copy
 * of the result, while the operators get their operands by value and leave the caller's values
 * alone. Conversion from counts to cards or pairs goes through two private iterators that walk
 * AllResources, which fixes the order. Changes to a single resource go through the indexer, whose
 * getter rejects an undefined resource.
 */
using System.Globalization;

namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    public const string InvalidResourceMessage = "Invalid resource";

    /// <summary>The five resources; every five-way loop of the game runs in this order.</summary>
    public enum Resource
    {
        Wool = 0,
        Grain = 1,
        Lumber = 2,
        Brick = 3,
        Ore = 4,
    }

    /// <summary>
    /// The values must stay contiguous from Knight to Monopoly, because IsDevelopmentCard tests
    /// only the two ends.
    /// </summary>
    public enum DevelopmentCard
    {
        Knight = 0,
        VictoryPoint = 1,
        RoadBuilding = 2,
        YearOfPlenty = 3,
        Monopoly = 4,
    }

    /// <summary>The resources in their fixed order.</summary>
    public static readonly Resource[] AllResources = [Resource.Wool, Resource.Grain, Resource.Lumber, Resource.Brick, Resource.Ore];

    /// <summary>
    /// An enum variable can hold any integer, so a value that came from a cast needs this test:
    /// (Resource)4 passes as Ore, (Resource)5 does not.
    /// </summary>
    public static bool IsResource(Resource resource) => resource is >= Resource.Wool and <= Resource.Ore;

    public static bool IsDevelopmentCard(DevelopmentCard card) => card is >= DevelopmentCard.Knight and <= DevelopmentCard.Monopoly;

    /// <summary>Five signed counts, one per resource. Where cards move between two sides a positive count goes from the
    /// source to the destination and a negative one the other way; an offer counts from its maker's side.</summary>
    /// <remarks>Travels inside trade moves: field names, order and types are a stored format.</remarks>
    [Serializable]
    public struct ResourceAmmount : IEquatable<ResourceAmmount>
    {
        public int wool;
        public int grain;
        public int lumber;
        public int brick;
        public int ore;

        public ResourceAmmount(int wool, int grain, int lumber, int brick, int ore)
        {
            this.wool = wool;
            this.grain = grain;
            this.lumber = lumber;
            this.brick = brick;
            this.ore = ore;
        }

        /// <summary>One card per occurrence.</summary>
        public ResourceAmmount(IEnumerable<Resource> resources) : this() => Add(resources);

        /// <summary>
        /// The cast selects the IEnumerable constructor, which does the counting; without it the
        /// call would resolve to this constructor again. A null list ends in the
        /// ArgumentNullException of Add.
        /// </summary>
        public ResourceAmmount(List<Resource> resources) : this((IEnumerable<Resource>)resources)
        {
        }

        /// <summary>A count; reading a value outside the five resources fails, writing one is ignored.</summary>
        public int this[Resource resource]
        {
            readonly get => resource switch
            {
                Resource.Wool => wool,
                Resource.Grain => grain,
                Resource.Lumber => lumber,
                Resource.Brick => brick,
                Resource.Ore => ore,
                _ => throw new ArgumentException(InvalidResourceMessage),
            };
            set
            {
                // There is no default case, so an undefined resource leaves all five counts as
                // they were.
                switch (resource)
                {
                    case Resource.Wool: wool = value; break;
                    case Resource.Grain: grain = value; break;
                    case Resource.Lumber: lumber = value; break;
                    case Resource.Brick: brick = value; break;
                    case Resource.Ore: ore = value; break;
                }
            }
        }

        /// <summary>
        /// Changes this value in place. When it is called on a readonly field or on the result of a
        /// property, only a temporary copy changes, so there the returned value has to be stored.
        /// </summary>
        public ResourceAmmount Add(ResourceAmmount other)
        {
            wool += other.wool;
            grain += other.grain;
            lumber += other.lumber;
            brick += other.brick;
            ore += other.ore;
            return this;
        }

        /// <summary>
        /// Reads through the getter first, so an undefined resource throws before anything is
        /// written, although the setter alone would ignore it.
        /// </summary>
        public ResourceAmmount Add(Resource resource, int delta)
        {
            this[resource] = this[resource] + delta;
            return this;
        }

        public ResourceAmmount Subtract(Resource resource) => Add(resource, -1);

        /// <summary>
        /// Wool, Wool, Ore adds 2 to wool and 1 to ore. An undefined resource throws midway, and
        /// the cards before it stay counted.
        /// </summary>
        public ResourceAmmount Add(IEnumerable<Resource> resources)
        {
            ArgumentNullException.ThrowIfNull(resources);
            foreach (var resource in resources)
                Add(resource, 1);
            return this;
        }

        /// <summary>
        /// Nothing stops at zero: taking Brick from a count of 0 leaves -1, which AnyNegative then
        /// reports.
        /// </summary>
        public ResourceAmmount Subtract(IEnumerable<Resource> resources)
        {
            ArgumentNullException.ThrowIfNull(resources);
            foreach (var resource in resources)
                Add(resource, -1);
            return this;
        }

        /// <summary>Each resource repeated as often as its count is positive, in resource order.</summary>
        public readonly IEnumerable<Resource> Resources() => Expand(this, 1);

        /// <summary>Each resource repeated as often as its count is negative, in resource order.</summary>
        public readonly IEnumerable<Resource> OppositeResources() => Expand(this, -1);

        /// <summary>
        /// The struct is passed by value, so the lazy sequence keeps the counts of the moment it
        /// was asked for, even if the source changes during the loop. With wool 2 and grain -1,
        /// sign 1 yields Wool, Wool and sign -1 yields Grain.
        /// </summary>
        private static IEnumerable<Resource> Expand(ResourceAmmount amount, int sign)
        {
            foreach (var resource in AllResources)
            {
                for (var i = amount[resource] * sign; i > 0; i--)
                    yield return resource;
            }
        }

        public readonly bool AnyNegative() => wool < 0 || grain < 0 || lumber < 0 || brick < 0 || ore < 0;

        public readonly bool AnyPositive() => wool > 0 || grain > 0 || lumber > 0 || brick > 0 || ore > 0;

        /// <summary>
        /// Reverses the direction of a movement in place: wool 2, ore -1 becomes wool -2, ore 1.
        /// The unary minus gives the same result without touching its operand.
        /// </summary>
        public ResourceAmmount Invert()
        {
            this = -this;
            return this;
        }

        /// <summary>The five (resource, count) pairs of a copy taken now, zero counts included.</summary>
        public readonly IEnumerable<(Resource Resource, int Count)> ResourceValuePairs() => Pairs(this);

        private static IEnumerable<(Resource, int)> Pairs(ResourceAmmount amount)
        {
            foreach (var resource in AllResources)
                yield return (resource, amount[resource]);
        }

        /// <summary>
        /// Together with OnlyNegatives this splits a movement into its two directions, and the sum
        /// of both parts is the original. Wool 2, ore -1 splits into wool 2 alone and ore -1 alone.
        /// </summary>
        public readonly ResourceAmmount OnlyPositives() => new(Math.Max(wool, 0), Math.Max(grain, 0), Math.Max(lumber, 0), Math.Max(brick, 0), Math.Max(ore, 0));

        public readonly ResourceAmmount OnlyNegatives() => new(Math.Min(wool, 0), Math.Min(grain, 0), Math.Min(lumber, 0), Math.Min(brick, 0), Math.Min(ore, 0));

        /// <summary>
        /// Counts the cards of both directions together: wool 2 and ore -1 weigh 3, not 1.
        /// </summary>
        public readonly int Weight() => Math.Abs(wool) + Math.Abs(grain) + Math.Abs(lumber) + Math.Abs(brick) + Math.Abs(ore);

        public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
            "<b>ResourcesAmmount - </b>Wool: {0}, Grain: {1}, Lumber: {2}, Brick: {3}, Ore: {4}", wool, grain, lumber, brick, ore);

        public static ResourceAmmount operator +(ResourceAmmount a, ResourceAmmount b) => new(a.wool + b.wool, a.grain + b.grain, a.lumber + b.lumber, a.brick + b.brick, a.ore + b.ore);

        public static ResourceAmmount operator -(ResourceAmmount a, ResourceAmmount b) => new(a.wool - b.wool, a.grain - b.grain, a.lumber - b.lumber, a.brick - b.brick, a.ore - b.ore);

        public static ResourceAmmount operator -(ResourceAmmount a) => new(-a.wool, -a.grain, -a.lumber, -a.brick, -a.ore);

        /// <summary>
        /// The in-place Add works on the parameter a, which is already a copy, so the caller's
        /// operand keeps its counts. The three operators below rely on the same thing.
        /// </summary>
        public static ResourceAmmount operator +(ResourceAmmount a, IEnumerable<Resource> resources) => a.Add(resources);

        public static ResourceAmmount operator -(ResourceAmmount a, IEnumerable<Resource> resources) => a.Subtract(resources);

        public static ResourceAmmount operator +(ResourceAmmount a, Resource resource) => a.Add(resource, 1);

        public static ResourceAmmount operator -(ResourceAmmount a, Resource resource) => a.Add(resource, -1);

        public static bool operator ==(ResourceAmmount a, ResourceAmmount b) => a.Equals(b);

        public static bool operator !=(ResourceAmmount a, ResourceAmmount b) => !a.Equals(b);

        public readonly bool Equals(ResourceAmmount other) =>
            wool == other.wool && grain == other.grain && lumber == other.lumber && brick == other.brick && ore == other.ore;

        public override readonly bool Equals(object? obj) => obj is ResourceAmmount other && Equals(other);

        /// <summary>
        /// Uses the same five fields as Equals, so equal values hash alike; a change to one must be
        /// made in the other.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(wool, grain, lumber, brick, ore);
    }
}
