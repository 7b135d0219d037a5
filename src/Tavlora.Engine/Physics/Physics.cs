using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Physics;

/// <summary>Ray casts against the box colliders of the calling code's loop.</summary>
public static class Physics
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>
    /// Every collider of the current loop that the ray meets within <paramref name="maxDistance"/> and whose
    /// object's layer is in <paramref name="layerMask"/>, nearest first (equal distances in the order the
    /// colliders were enabled).
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastAll(MainLoop.Require(), ray, maxDistance, layerMask);

    /// <summary><see cref="RaycastAll(Ray, float, int)"/> against the colliders of <paramref name="loop"/>.</summary>
    public static RaycastHit[] RaycastAll(MainLoop loop, Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var hits = new List<RaycastHit>();
        foreach (var collider in Colliders(loop).ToArray())
        {
            if (!collider.IsActiveAndEnabled || !InMask(collider.SceneObject.Layer, layerMask))
                continue;
            if (collider.Raycast(ray, maxDistance) is { } hit)
                hits.Add(hit);
        }
        // A stable sort: equal distances keep the colliders' order.
        return [.. hits.OrderBy(h => h.Distance)];
    }

    /// <summary>The nearest hit, or null.</summary>
    public static RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        RaycastAll(ray, maxDistance, layerMask) is [var first, ..] ? first : null;

    /// <summary>True when <paramref name="layer"/> (0-31) is in <paramref name="layerMask"/>.</summary>
    public static bool InMask(int layer, int layerMask) => layer is >= 0 and < 32 && (layerMask & (1 << layer)) != 0;

    internal static List<BoxCollider> Colliders(MainLoop loop) => loop.Item(static _ => new ColliderSet()).All;

    private sealed class ColliderSet
    {
        public readonly List<BoxCollider> All = [];
    }
}
