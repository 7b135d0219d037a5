using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Physics;

/// <summary>Where a ray met a collider: the collider, the world point and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    /// <summary>The object of the collider that was hit.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The transform of the collider that was hit.</summary>
    public Transform Transform => Collider.Transform;
}
