using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Engine.Scenes;

/// <summary>
/// The scenes of one main loop and the bookkeeping that runs their behaviours: first-frame hooks, updates,
/// late updates and deferred destroys. Named scenes are registered with a builder and can be loaded again
/// (the application's restart reloads its start scene).
/// </summary>
public sealed class SceneManager
{
    private readonly MainLoop _loop;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly List<Behaviour?> _running = [];
    private readonly List<Behaviour> _pendingStarts = [];
    private readonly List<object> _pendingDestroys = [];
    private bool _runningHasHoles;
    private int _iterating;

    internal SceneManager(MainLoop loop)
    {
        _loop = loop;
        ActiveScene = new Scene("Main");
    }

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Raised after a scene was loaded and built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded (its objects destroyed).</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Number of behaviours currently running (for diagnostics and tests).</summary>
    public int RunningCount => _running.Count(b => b != null);

    /// <summary>Registers (or replaces) the builder of the scene called <paramref name="name"/>.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        _builders[name] = build;
    }

    /// <summary>True when a scene called <paramref name="name"/> is registered.</summary>
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>
    /// Unloads the active scene (destroying all of its objects now) and builds the scene called
    /// <paramref name="name"/> in its place; the builder's objects go into the new scene.
    /// </summary>
    public Scene Load(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new ArgumentException($"No scene called \"{name}\" is registered.", nameof(name));
        Unload(ActiveScene);
        var scene = new Scene(name);
        ActiveScene = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Loads the active scene again from its builder.</summary>
    public Scene Reload() => Load(ActiveScene.Name);

    internal void RequestDestroy(object target) => _pendingDestroys.Add(target);

    internal void StartRunning(Behaviour behaviour)
    {
        behaviour.UpdateSlot = _running.Count;
        _running.Add(behaviour);
        if (!behaviour.Started)
            _pendingStarts.Add(behaviour);
    }

    internal void StopRunning(Behaviour behaviour)
    {
        var slot = behaviour.UpdateSlot;
        if (slot < 0 || slot >= _running.Count || _running[slot] != behaviour)
            return;
        behaviour.UpdateSlot = -1;
        if (_iterating > 0)
        {
            _running[slot] = null;
            _runningHasHoles = true;
            return;
        }
        _running.RemoveAt(slot);
        // A hole another stop left is skipped here and closed by the next pass's compaction.
        for (var i = slot; i < _running.Count; i++)
        {
            if (_running[i] is { } next)
                next.UpdateSlot = i;
        }
    }

    internal void RunUpdate()
    {
        RunStarts();
        Iterate(static b => b.InvokeUpdate(), "Update");
    }

    internal void RunLateUpdate() => Iterate(static b => b.InvokeLateUpdate(), "LateUpdate");

    internal void RunDeferredDestroys()
    {
        // Destroys requested by OnDestroy hooks are carried out in the same pass.
        for (var i = 0; i < _pendingDestroys.Count; i++)
        {
            switch (_pendingDestroys[i])
            {
                case SceneObject sceneObject:
                    sceneObject.DestroyImmediate();
                    break;
                case Component component:
                    component.DestroyRequested = false;
                    component.DestroyImmediate();
                    break;
            }
        }
        _pendingDestroys.Clear();
    }

    private void RunStarts()
    {
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var behaviour = _pendingStarts[i];
            if (behaviour.Started || !behaviour.IsActiveAndEnabled)
                continue;
            behaviour.Started = true;
            Component.Guard(behaviour, "Start", behaviour.InvokeStart);
        }
        // A behaviour stopped before its first frame is queued again when it starts running again.
        _pendingStarts.RemoveAll(b => b.Started || b.IsDestroyed || !b.IsActiveAndEnabled);
    }

    private void Iterate(Action<Behaviour> hook, string name)
    {
        _iterating++;
        try
        {
            var count = _running.Count;
            for (var i = 0; i < count; i++)
            {
                var behaviour = _running[i];
                if (behaviour == null || !behaviour.Started)
                    continue;
                try
                {
                    hook(behaviour);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"{behaviour.GetType().Name}.{name} on \"{behaviour.SceneObject.Name}\" failed: {e.Message}");
                }
            }
        }
        finally
        {
            // Closed however the pass ended, so that no stop outside a pass meets a hole.
            if (--_iterating == 0 && _runningHasHoles)
                Compact();
        }
    }

    private void Compact()
    {
        _running.RemoveAll(b => b == null);
        for (var i = 0; i < _running.Count; i++)
            _running[i]!.UpdateSlot = i;
        _runningHasHoles = false;
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            root.DestroyImmediate();
        scene.IsLoaded = false;
        SceneUnloaded?.Invoke(scene);
    }
}
