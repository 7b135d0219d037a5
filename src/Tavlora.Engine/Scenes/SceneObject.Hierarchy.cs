namespace Tavlora.Engine.Scenes;

public sealed partial class SceneObject
{
    /// <summary>The parent object, or null for a root of its scene.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The direct children in order.</summary>
    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => _children.Count;

    /// <summary>Place among the parent's children, or among the scene's roots; setting it clamps to the valid range.</summary>
    public int SiblingIndex
    {
        get => Siblings().IndexOf(this);
        set
        {
            var siblings = Siblings();
            var from = siblings.IndexOf(this);
            if (from < 0)
                return;
            var to = Math.Clamp(value, 0, siblings.Count - 1);
            if (to == from)
                return;
            siblings.RemoveAt(from);
            siblings.Insert(to, this);
        }
    }

    /// <summary>Child <paramref name="index"/>.</summary>
    public SceneObject GetChild(int index) => _children[index];

    /// <summary>Moves to the last place among the siblings.</summary>
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    /// <summary>Moves to the first place among the siblings.</summary>
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>
    /// Puts the object last under <paramref name="parent"/> (a root of the active scene when null). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local pose.
    /// </summary>
    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent == Parent && parent != null)
            return;
        if (parent != null)
        {
            if (parent.IsDestroyed)
                throw new ArgumentException($"The parent \"{parent.Name}\" has been destroyed.", nameof(parent));
            if (parent.Loop != Loop)
                throw new ArgumentException("The parent lives on another main loop.", nameof(parent));
            for (var p = parent; p != null; p = p.Parent)
            {
                if (p == this)
                    throw new ArgumentException($"\"{Name}\" cannot be put under itself or its own descendant.", nameof(parent));
            }
        }
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var scene = parent?.Scene ?? (Parent == null ? Scene : Loop.Scenes.ActiveScene);
        Detach();
        if (parent == null)
        {
            scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            Parent = parent;
        }
        if (scene != Scene)
            MoveToScene(scene);
        if (worldPositionStays)
            Transform.KeepWorldPose(position, rotation, scale);
        Component.Guard(Transform, "OnParentChanged", Transform.InvokeParentChanged);
        RefreshActive();
    }

    /// <summary>The descendant at a slash-separated path of child names ("Panel/Title"), first match at each step, or null.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in current._children)
            {
                if (string.Equals(child.Name, part, StringComparison.Ordinal))
                {
                    next = child;
                    break;
                }
            }
            if (next == null)
                return null;
            current = next;
        }
        return current;
    }

    private List<SceneObject> Siblings() => Parent?._children ?? Scene.Roots;

    private void Detach()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene.Roots.Remove(this);
        }
    }

    internal void AttachRoot(Scene scene)
    {
        Parent = null;
        Scene = scene;
    }
}
