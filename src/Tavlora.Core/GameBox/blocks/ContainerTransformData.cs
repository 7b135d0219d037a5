using System.Numerics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>The view mode a placement applies in.</summary>
public enum CreateContainerRule
{
    Always = 0,
    WithoutTV = 1,
    WithTV = 2,
}

/// <summary>The point of the table a placement is measured from.</summary>
public enum AnchorPosition
{
    MiddleCenter = 0,
    MiddleLeft = 1,
    MiddleRight = 2,
    TopLeft = 3,
    TopCenter = 4,
    TopRight = 5,
    BottomLeft = 6,
    BottomCenter = 7,
    BottomRight = 8,
}

/// <summary>The placement of a presenter: anchor, offset (z also orders drawing), size as a screen fraction and rotation.</summary>
[Serializable]
public sealed class ContainerTransformData : IEquatable<ContainerTransformData>
{
    private const float kPositionEpsilon = 9.9999994e-11f;

    public AnchorPosition anchorType;
    public Vector3 position;
    public Vector2 size;
    public Quaternion rotation = Quaternion.Identity;

    public ContainerTransformData()
    {
    }

    public ContainerTransformData(float x, float y, float z, float width, float height, float rx, float ry, float rz, float rw, AnchorPosition anchor)
    {
        position = new Vector3(x, y, z);
        size = new Vector2(width, height);
        rotation = new Quaternion(rx, ry, rz, rw);
        anchorType = anchor;
    }

    public float x => position.X;
    public float y => position.Y;
    public float z => position.Z;
    public float width => size.X;
    public float height => size.Y;

    /// <summary>Anchored in the middle, at the origin, 0.2 by 0.2, unrotated.</summary>
    public static ContainerTransformData CreateDefaultSize() => new(0f, 0f, 0f, 0.2f, 0.2f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter);

    public ContainerTransformData Clone() => new() { anchorType = anchorType, position = position, size = size, rotation = rotation };

    public float WidthOnScreen(float screenWidth) => width * screenWidth;

    public float HeightOnScreen(float screenHeight) => height * screenHeight;

    /// <summary>Positions, sizes and rotations equal within the engine's tolerances, anchors not compared.</summary>
    public bool SamePlacement(ContainerTransformData other) =>
        Vector3.DistanceSquared(position, other.position) < kPositionEpsilon
        && Vector2.DistanceSquared(size, other.size) < kPositionEpsilon
        && Quaternion.Dot(rotation, other.rotation) > 0.999999f;

    public bool Equals(ContainerTransformData? other) => other is not null && SamePlacement(other) && anchorType == other.anchorType;

    public override bool Equals(object? obj) => obj is ContainerTransformData other && Equals(other);

    public override int GetHashCode() => position.GetHashCode() + size.GetHashCode() + anchorType.GetHashCode() + rotation.GetHashCode();

    public static bool operator ==(ContainerTransformData? a, ContainerTransformData? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(ContainerTransformData? a, ContainerTransformData? b) => !(a == b);

    public override string ToString() =>
        "pos: " + Invariant(position) + " size: " + Invariant(size) + " rotation" + Text(rotation);

    private static string Invariant(IFormattable value) => value.ToString(null, System.Globalization.CultureInfo.InvariantCulture);

    private static string Text(Quaternion q) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"<{q.X}, {q.Y}, {q.Z}, {q.W}>");
}

/// <summary>One placement of a container in one table state and view mode.</summary>
[Serializable]
public sealed class StateData
{
    public ContainerTransformData transformData = ContainerTransformData.CreateDefaultSize();
    public CreateContainerRule rule;
    public string stateName = string.Empty;

    /// <summary>The table that declares the state (kept by the table's refresh).</summary>
    public TableBlock? table;

    public bool IsActiveForViewMode(CreateContainerRule mode) => rule == CreateContainerRule.Always || rule == mode;

    public StateData Clone() => new() { transformData = transformData.Clone(), rule = rule, stateName = stateName, table = table };
}
