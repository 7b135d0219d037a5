namespace Tavlora.Engine.Scenes;

/// <summary>
/// A component with per-frame hooks. It runs while it is enabled and its object is active in the hierarchy:
/// <see cref="OnEnable"/> when it starts running, <see cref="Start"/> before its first <see cref="Update"/>,
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, <see cref="OnDisable"/> when it stops.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour wants to run; it runs only while its object is also active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            RefreshRunning();
        }
    }

    /// <summary>True while the behaviour runs: enabled, awake, not destroyed, its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal bool Started { get; set; }

    internal int UpdateSlot { get; set; } = -1;

    /// <summary>Runs each time the behaviour starts running.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once, in the update phase of the first frame the behaviour runs, before its first <see cref="Update"/>.</summary>
    protected virtual void Start()
    {
    }

    /// <summary>Runs every frame in the update phase while the behaviour runs.</summary>
    protected virtual void Update()
    {
    }

    /// <summary>Runs every frame in the late-update phase while the behaviour runs.</summary>
    protected virtual void LateUpdate()
    {
    }

    /// <summary>Runs each time the behaviour stops running (disabled, deactivated or destroyed).</summary>
    protected virtual void OnDisable()
    {
    }

    internal override void ResetCopiedState()
    {
        IsActiveAndEnabled = false;
        Started = false;
        UpdateSlot = -1;
    }

    internal void InvokeStart() => Start();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal override void RefreshRunning()
    {
        var owner = SceneObject;
        var shouldRun = _enabled && Awoken && !IsDestroyed && !owner.IsDestroyed && !owner.IsDestroying && owner.ActiveInHierarchy;
        if (shouldRun == IsActiveAndEnabled)
            return;
        IsActiveAndEnabled = shouldRun;
        var scenes = owner.Loop.Scenes;
        if (shouldRun)
        {
            scenes.StartRunning(this);
            Guard(this, nameof(OnEnable), OnEnable);
        }
        else
        {
            scenes.StopRunning(this);
            Guard(this, nameof(OnDisable), OnDisable);
        }
    }

    internal void StopForDestroy()
    {
        if (!IsActiveAndEnabled)
            return;
        IsActiveAndEnabled = false;
        SceneObject.Loop.Scenes.StopRunning(this);
        Guard(this, nameof(OnDisable), OnDisable);
    }
}
