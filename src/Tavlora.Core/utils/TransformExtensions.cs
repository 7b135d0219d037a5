using System.Numerics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>
/// Operations on the scene tree: destroying children, setting layers and cutout regions through a subtree,
/// and typed component look-ups among direct children, top children, siblings and the direct parent.
/// </summary>
/// <remarks>
/// In the children and sibling look-ups a child counts only when <c>includeInactive</c> is true or its object
/// is active in the hierarchy; the sibling look-ups skip the sibling's own object. A missing node is a failure.
/// </remarks>
public static partial class TransformExtensions
{
    /// <summary>The material vector the 3D visuals are clipped with.</summary>
    public const string CutoutRegionProperty = "_CutoutRegion";

    /// <summary>Destroys every direct child at the end of the frame (until then they are still counted).</summary>
    public static void Clean(this Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        foreach (var child in node.SceneObject.Children)
            child.Destroy();
    }

    /// <summary>The same as <see cref="Clean"/>: the application always runs in play mode.</summary>
    public static void CleanImmediate(this Transform node) => node.Clean();

    /// <summary>Destroys, at the end of the frame, every direct child whose name is not in <paramref name="exceptThese"/>.</summary>
    public static void CleanExcept(this Transform node, IList<string> exceptThese)
    {
        ArgumentNullException.ThrowIfNull(node);
        ArgumentNullException.ThrowIfNull(exceptThese);
        foreach (var child in node.SceneObject.Children)
        {
            if (!exceptThese.Any(name => string.Equals(name, child.Name, StringComparison.Ordinal)))
                child.Destroy();
        }
    }

    /// <summary>Sets the layer of the node's object and of its whole subtree, depth first.</summary>
    public static void SetLayerRecursively(this Transform node, int layer)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SceneObject.Layer = layer;
        foreach (var child in node.SceneObject.Children)
            child.Transform.SetLayerRecursively(layer);
    }

    /// <summary>Sets "_CutoutRegion" to (xMin, yMin, xMax, yMax) on every material of every renderer in the subtree that has it.</summary>
    public static void SetCutoutRegion(this Transform node, float xMin, float yMin, float xMax, float yMax)
    {
        ArgumentNullException.ThrowIfNull(node);
        var region = new Vector4(xMin, yMin, xMax, yMax);
        foreach (var renderer in node.SceneObject.GetComponents<Renderer>())
        {
            foreach (var material in renderer.Materials)
            {
                if (material.HasVector(CutoutRegionProperty))
                    material.SetVector(CutoutRegionProperty, region);
            }
        }
        foreach (var child in node.SceneObject.Children)
            child.Transform.SetCutoutRegion(xMin, yMin, xMax, yMax);
    }

    /// <summary>The first <typeparamref name="T"/> on a direct child, children in order, or null.</summary>
    public static T? GetComponentInDirectChildren<T>(this Component parent, bool includeInactive = true) where T : class
    {
        foreach (var child in Children(parent, includeInactive))
        {
            if (child.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on every direct child, children in order.</summary>
    public static List<T> GetComponentsInDirectChildren<T>(this Component parent, bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        foreach (var child in Children(parent, includeInactive))
            result.AddRange(child.GetComponents<T>());
        return result;
    }

    /// <summary>The uppermost <typeparamref name="T"/> components of every branch below the parent: a child that has any hides its descendants.</summary>
    public static List<T> GetComponentsInTopChildren<T>(this Component parent, bool includeInactive = true) where T : class
    {
        var result = new List<T>();
        foreach (var child in Children(parent, includeInactive))
        {
            var own = child.GetComponents<T>();
            result.AddRange(own.Count > 0 ? own : child.Transform.GetComponentsInTopChildren<T>(includeInactive));
        }
        return result;
    }

    /// <summary>The first <typeparamref name="T"/> on another child of the sibling's parent; null without a parent.</summary>
    public static T? GetComponentInSiblings<T>(this Component sibling, bool includeInactive = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(sibling);
        var parent = sibling.SceneObject.Parent;
        if (parent == null)
            return null;
        foreach (var child in Children(parent.Transform, includeInactive))
        {
            if (child != sibling.SceneObject && child.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on the other children of the sibling's parent; null (not empty) without a parent.</summary>
    public static T[]? GetComponentsInSiblings<T>(this Component sibling, bool includeInactive = true) where T : class
    {
        ArgumentNullException.ThrowIfNull(sibling);
        var parent = sibling.SceneObject.Parent;
        if (parent == null)
            return null;
        var result = new List<T>();
        foreach (var child in Children(parent.Transform, includeInactive))
        {
            if (child != sibling.SceneObject)
                result.AddRange(child.GetComponents<T>());
        }
        return [.. result];
    }

    /// <summary>The parent's first <typeparamref name="T"/>; null without a parent or when it has none.</summary>
    public static T? GetComponentInDirectParent<T>(this Component child) where T : class
    {
        ArgumentNullException.ThrowIfNull(child);
        return child.SceneObject.Parent?.GetComponent<T>();
    }

    /// <summary>All of the parent's <typeparamref name="T"/> components; null without a parent.</summary>
    public static T[]? GetComponentsInDirectParent<T>(this Component child) where T : class
    {
        ArgumentNullException.ThrowIfNull(child);
        return child.SceneObject.Parent is { } parent ? [.. parent.GetComponents<T>()] : null;
    }

    private static IEnumerable<SceneObject> Children(Component parent, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(parent);
        foreach (var child in parent.SceneObject.Children)
        {
            if (includeInactive || child.ActiveInHierarchy)
                yield return child;
        }
    }
}
