using System.Numerics;

namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    public const string InvalidCoordMessage = "Invalid Coord: ABS(X) + ABS(Y) must be even";

    /// <summary>A hex tile in doubled coordinates: tiles of a row are 2 apart in x, neighbouring rows offset by 1.</summary>
    /// <remarks>Travels inside moves: field names, order and types are a stored format.</remarks>
    [Serializable]
    public readonly struct TileCoord : IEquatable<TileCoord>, IComparable<TileCoord>
    {
        public readonly int x;
        public readonly int y;

        public TileCoord(int x, int y)
        {
            if ((Math.Abs((long)x) + Math.Abs((long)y)) % 2 != 0)
                throw new ArgumentException(InvalidCoordMessage);
            this.x = x;
            this.y = y;
        }

        /// <summary>The six neighbours: west, then round through north-west back to south-west.</summary>
        public IEnumerable<TileCoord> EachAdjacent()
        {
            var (x0, y0) = (x, y);
            yield return new TileCoord(x0 - 2, y0);
            yield return new TileCoord(x0 - 1, y0 + 1);
            yield return new TileCoord(x0 + 1, y0 + 1);
            yield return new TileCoord(x0 + 2, y0);
            yield return new TileCoord(x0 + 1, y0 - 1);
            yield return new TileCoord(x0 - 1, y0 - 1);
        }

        /// <summary>The six corners, each between the tile and two consecutive neighbours.</summary>
        public IEnumerable<NodeCoord> EachNodeCoord()
        {
            var around = EachAdjacent().ToArray();
            for (var i = 0; i < 6; i++)
                yield return new NodeCoord(this, around[i], around[(i + 1) % 6]);
        }

        /// <summary>The six edges, each between two consecutive corners.</summary>
        public IEnumerable<PathCoord> EachPathCoord()
        {
            var corners = EachNodeCoord().ToArray();
            for (var i = 0; i < 6; i++)
                yield return new PathCoord(corners[i], corners[(i + 1) % 6]);
        }

        public Vector2 realPosition => new(x, y * 1.7320508f);

        public int CompareTo(TileCoord other) => x != other.x ? x.CompareTo(other.x) : y.CompareTo(other.y);

        public bool Equals(TileCoord other) => x == other.x && y == other.y;

        public override bool Equals(object? obj) => obj is TileCoord other && Equals(other);

        public override int GetHashCode() => x ^ y;

        public static bool operator ==(TileCoord a, TileCoord b) => a.Equals(b);

        public static bool operator !=(TileCoord a, TileCoord b) => !a.Equals(b);

        public static TileCoord operator +(TileCoord a, TileCoord b) => new(a.x + b.x, a.y + b.y);

        public static TileCoord operator -(TileCoord a, TileCoord b) => new(a.x - b.x, a.y - b.y);

        public override string ToString() => "(" + x.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>A corner where three tiles meet, the tiles held in ascending order so one corner has one value.</summary>
    [Serializable]
    public readonly struct NodeCoord : IEquatable<NodeCoord>, IComparable<NodeCoord>
    {
        public readonly TileCoord a;
        public readonly TileCoord b;
        public readonly TileCoord c;

        public NodeCoord(TileCoord a, TileCoord b, TileCoord c)
        {
            if (a.CompareTo(b) > 0)
                (a, b) = (b, a);
            if (a.CompareTo(c) > 0)
                (a, c) = (c, a);
            if (b.CompareTo(c) > 0)
                (b, c) = (c, b);
            this.a = a;
            this.b = b;
            this.c = c;
        }

        /// <summary>The three corners one edge away, each across the edge two of this corner's tiles share.</summary>
        public IEnumerable<NodeCoord> EachAdjacent()
        {
            NodeCoord[] across = [new(a, b, a + b - c), new(b, c, b + c - a), new(c, a, a + c - b)];
            return across;
        }

        public bool Contains(TileCoord tile) => a == tile || b == tile || c == tile;

        public Vector2 realPosition => (a.realPosition + b.realPosition + c.realPosition) / 3f;

        public int CompareTo(NodeCoord other)
        {
            var first = a.CompareTo(other.a);
            if (first != 0)
                return first;
            var second = b.CompareTo(other.b);
            return second != 0 ? second : c.CompareTo(other.c);
        }

        public bool Equals(NodeCoord other) => a == other.a && b == other.b && c == other.c;

        public override bool Equals(object? obj) => obj is NodeCoord other && Equals(other);

        public override int GetHashCode() => a.x ^ a.y ^ b.x ^ b.y ^ c.x ^ c.y;

        public static bool operator ==(NodeCoord left, NodeCoord right) => left.Equals(right);

        public static bool operator !=(NodeCoord left, NodeCoord right) => !left.Equals(right);

        public override string ToString() => "[" + a + " " + b + " " + c + "]";
    }

    /// <summary>An edge between two corners, the smaller corner first.</summary>
    [Serializable]
    public readonly struct PathCoord : IEquatable<PathCoord>
    {
        public readonly NodeCoord a;
        public readonly NodeCoord b;

        public PathCoord(NodeCoord a, NodeCoord b)
        {
            if (a.CompareTo(b) > 0)
                (a, b) = (b, a);
            this.a = a;
            this.b = b;
        }

        /// <summary>The tiles on both sides: those of <see cref="b"/>'s tiles that <see cref="a"/> shares, in b's order.</summary>
        public IEnumerable<TileCoord> EachSide()
        {
            var (first, second) = (a, b);
            foreach (var tile in new[] { second.a, second.b, second.c })
            {
                if (first.Contains(tile))
                    yield return tile;
            }
        }

        public Vector2 realPosition => (a.realPosition + b.realPosition) / 2f;

        public bool Equals(PathCoord other) => a == other.a && b == other.b;

        public override bool Equals(object? obj) => obj is PathCoord other && Equals(other);

        public override int GetHashCode() => a.GetHashCode() ^ b.GetHashCode();

        public static bool operator ==(PathCoord left, PathCoord right) => left.Equals(right);

        public static bool operator !=(PathCoord left, PathCoord right) => !left.Equals(right);

        public override string ToString() => a + "-" + b;
    }

    /// <summary>Where on the board something happened: a tile, a corner, an edge, or a tile and a corner.</summary>
    public sealed class Location
    {
        public Location(TileCoord tile) => tileCoord = tile;

        public Location(NodeCoord node) => nodeCoord = node;

        public Location(PathCoord path) => pathCoord = path;

        public Location(TileCoord tile, NodeCoord node)
        {
            tileCoord = tile;
            nodeCoord = node;
        }

        public TileCoord? tileCoord { get; }

        public NodeCoord? nodeCoord { get; }

        public PathCoord? pathCoord { get; }

        /// <summary>The tile's position, else the corner's, else the edge's.</summary>
        public Vector3? realPosition => tileCoord is { } t ? WithZ(t.realPosition) : nodeCoord is { } n ? WithZ(n.realPosition) : pathCoord is { } p ? WithZ(p.realPosition) : null;

        /// <summary>Where coins fly from or to: the corner's position, else the tile's, else the edge's.</summary>
        public Vector3? realCoinPosition => nodeCoord is { } n ? WithZ(n.realPosition) : tileCoord is { } t ? WithZ(t.realPosition) : pathCoord is { } p ? WithZ(p.realPosition) : null;

        private static Vector3 WithZ(Vector2 v) => new(v.X, v.Y, 0f);
    }
}
