namespace Tavlora.Engine.Scenes;

/// <summary>A named set of root objects; loading a scene by name builds it afresh (see <see cref="SceneManager"/>).</summary>
public sealed class Scene
{
    internal Scene(string name) => Name = name;

    /// <summary>The scene's name.</summary>
    public string Name { get; }

    /// <summary>False once the scene has been unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The root objects in order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal List<SceneObject> Roots { get; } = [];

    /// <inheritdoc />
    public override string ToString() => Name;

    internal void AddRoot(SceneObject sceneObject)
    {
        Roots.Add(sceneObject);
        sceneObject.AttachRoot(this);
    }
}
