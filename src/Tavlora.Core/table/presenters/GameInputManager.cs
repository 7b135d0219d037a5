using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using EngineTouch = Tavlora.Engine.Input.Touch;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The touch input of one display: each frame it keeps a record per finger on the display, casts the camera's
/// ray through it, decides which input presenter owns the finger and hands it the record. A new touch elsewhere
/// takes the focus of the presenter touched last. While any blocker is registered, or the shown table's interface
/// blocks touches, the manager is off.
/// </summary>
public sealed class GameInputManager : Behaviour
{
    /// <summary>How far the ray through a finger reaches, in world units.</summary>
    public const float kRaycastLength = 20f;

    /// <summary>The camera rays are cast through.</summary>
    public Camera? cam;

    /// <summary>The physics layers the ray considers.</summary>
    public int layerMask = Tavlora.Engine.Physics.Physics.AllLayers;

    /// <summary>The display whose touches the manager reads (the phone when not set).</summary>
    public Display? display;

    /// <summary>The table shown on the display, recorded by the display controller.</summary>
    public TablePresenter? table;

    public readonly Dictionary<int, TouchData> touchTargets = new();
    public readonly List<VisualElement> disableVisual = new();
    public readonly List<Behaviour> disableBehaviours = new();
    public Task? verificationTask;

    private bool _switchedOn = true;

    /// <summary>The record of the touch that ended last, on any display of the device.</summary>
    public static TouchData lastTouchData
    {
        get => AppDevice.Current.Scoped<LastTouch>().data;
        set => AppDevice.Current.Scoped<LastTouch>().data = value;
    }

    /// <summary>True while a finger is tracked.</summary>
    public bool HasActiveTouches => touchTargets.Count > 0;

    /// <summary>True while no blocker is registered.</summary>
    public bool IsInputOn => _switchedOn;

    /// <summary>The owner of every tracked finger, in the map's order, absent owners included.</summary>
    public List<InputPresenter?> GetTouchTargetPresenters() => touchTargets.Values.Select(t => t.mainTarget).ToList();

    /// <summary>Maps a platform phase to the touch state (<see cref="TouchState.NotActive"/> for any other value).</summary>
    public static TouchState TranslateTouchPhaseToState(TouchPhase phase) => phase switch
    {
        TouchPhase.Began => TouchState.TouchBegin,
        TouchPhase.Moved or TouchPhase.Stationary => TouchState.WhileBeingTouched,
        TouchPhase.Ended or TouchPhase.Canceled => TouchState.TouchRelease,
        _ => TouchState.NotActive,
    };

    protected override void Update()
    {
        // While the shown table's interface is blocked (a chooser open over it), no touch reaches the table.
        if (_switchedOn && table?.hud.BlockingState != true)
            Step();
    }

    private Display? Screen => display ?? DisplaySystem.Current?.Phone;

    /// <summary>The per-frame step over this frame's touches on the display.</summary>
    public void Step()
    {
        if (Screen is not { } screen)
            return;
        var height = screen.Height;
        foreach (var raw in screen.Pointers.FrameTouches.ToArray())
        {
            var start = screen.Pointers.StartPosition(raw);
            Step(new GameTouch(raw.Id, raw.Phase, new Vector2(raw.Position.X, height - raw.Position.Y), new Vector2(start.X, height - start.Y)));
        }
    }

    private void Step(GameTouch touch)
    {
        var state = TranslateTouchPhaseToState(touch.phase);
        if (state == TouchState.NotActive)
        {
            touchTargets.Remove(touch.touchId);
            return;
        }
        if (!touchTargets.TryGetValue(touch.touchId, out var record))
            record = new TouchData(touch, state, cam);
        record.touch.position = touch.position;
        record.touch.phase = touch.phase;
        record.touchState = state;
        if (touch.phase != TouchPhase.Began)
            record.touchDuration += Loop.Time.DeltaTime;
        record.targets = RaycastPresenter(touch.position, record);
        var top = record.targets.Length > 0 ? record.targets[0] : null;
        var owner = InputPresenter.IsPresent(record.mainTarget) ? record.mainTarget : null;
        if (owner != null && !ReferenceEquals(top, owner))
        {
            if (top != null && owner.AllowTouchFocusToBeOverriden(top) && top.CanOverrideTouchFocus(owner))
            {
                var lost = record;
                lost.touchState = TouchState.LostTouchToOtherTarget;
                owner.OnTouch(lost);
                record.mainTarget = top;
                record.touchDuration = 0f;
                record.touchState = TouchState.TouchBegin;
            }
            else
            {
                record.secondTarget = top;
            }
        }
        else if (top != null)
        {
            record.mainTarget = top;
        }
        var last = lastTouchData.mainTarget;
        if (InputPresenter.IsPresent(last) && last!.onFocus && !ReferenceEquals(last, record.mainTarget))
            last.OnTouch(new TouchData(touch, TouchState.LostTouchToOtherTarget, cam));
        if (InputPresenter.IsPresent(record.mainTarget))
            record.mainTarget!.OnTouch(record);
        if (state == TouchState.TouchRelease)
        {
            lastTouchData = record;
            touchTargets.Remove(touch.touchId);
        }
        else
        {
            touchTargets[touch.touchId] = record;
        }
    }

    /// <summary>The input presenters under a screen position (pixels from the bottom left), in priority order.</summary>
    public InputPresenter[] RaycastPresenter(Vector2 touchPos, TouchData touchData)
    {
        if (cam == null)
            return [];
        var ray = cam.ScreenPointToRay(new Vector3(touchPos, 0f));
        var pairs = new List<(InputPresenter Presenter, float Distance)>();
        var screen = cam.PixelRect;
        var fraction = screen.Width > 0f && screen.Height > 0f ? new Vector2(touchPos.X / screen.Width, touchPos.Y / screen.Height) : new Vector2(0.5f, 0.5f);
        foreach (var hit in Tavlora.Engine.Physics.Physics.RaycastAll(Loop, ray, kRaycastLength, layerMask))
        {
            var presenter = TouchBody.OwnerOf(hit.SceneObject);
            if (!ValidHit(presenter) || !presenter!.TakesTouchAt(fraction))
                continue;
            pairs.Add((presenter!, Vector3.DistanceSquared(hit.Point, presenter!.WorldPosition)));
        }
        var ordered = pairs.OrderBy(p => InputPriority(p.Presenter)).ThenBy(p => p.Distance).ToList();
        if (ordered.Count >= 3 && touchData.touchDuration > TouchData.kMinDurationChangeCard
            && ReferenceEquals(ordered[0].Presenter, touchData.mainTarget)
            && ordered[0].Distance > ordered[1].Distance && ordered[1].Presenter.raycastActive)
        {
            (ordered[0], ordered[1]) = (ordered[1], ordered[0]);
        }
        if (ordered.Count > 0 && !ordered[0].Presenter.raycastActive)
            return [];
        return [.. ordered.Select(p => p.Presenter)];
    }

    private static bool ValidHit(InputPresenter? presenter) => InputPresenter.IsPresent(presenter) && presenter!.boxCollider != null && !presenter.passesTouches;

    /// <summary>The negated height of the presenter's collider centre: the highest presenter comes first.</summary>
    public static float InputPriority(InputPresenter presenter) =>
        -(presenter.WorldPosition.Y + (presenter.boxCollider?.Center.Y ?? 0f));

    /// <summary>Adds an interface element as a blocker and switches input off.</summary>
    public void Disable(VisualElement element) => AddBlocker(disableVisual, element);

    /// <summary>Adds a scene component as a blocker and switches input off.</summary>
    public void Disable(Behaviour component) => AddBlocker(disableBehaviours, component);

    /// <summary>Removes an interface-element blocker; input comes back when none remains.</summary>
    public void Enable(VisualElement element)
    {
        disableVisual.Remove(element);
        VerifyEnable();
    }

    /// <summary>Removes a component blocker; input comes back when none remains.</summary>
    public void Enable(Behaviour component)
    {
        disableBehaviours.Remove(component);
        VerifyEnable();
    }

    /// <summary>Drops the blockers that are gone (no longer drawn, destroyed, disabled or inactive) and switches input on when none remains.</summary>
    public void VerifyEnable()
    {
        disableVisual.RemoveAll(e => e is not { IsAttachedAndDisplayed: true });
        disableBehaviours.RemoveAll(b => b.IsDestroyed || !b.HasSceneObject || b.SceneObject.IsDestroyed || !b.Enabled || !b.SceneObject.ActiveSelf);
        if (disableVisual.Count == 0 && disableBehaviours.Count == 0)
            _switchedOn = true;
    }

    private void AddBlocker<T>(List<T> list, T blocker)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(blocker);
        if (!list.Contains(blocker))
            list.Add(blocker);
        // This frame's touches are still delivered.
        if (_switchedOn)
            Step();
        if (disableVisual.Count == 0 && disableBehaviours.Count == 0)
            return;
        _switchedOn = false;
        // The owners are told they lost their touch, so no presenter is left dragging.
        foreach (var record in touchTargets.Values.ToList())
        {
            if (!InputPresenter.IsPresent(record.mainTarget))
                continue;
            var lost = record;
            lost.touchState = TouchState.LostTouchToOtherTarget;
            record.mainTarget!.OnTouch(lost);
        }
        touchTargets.Clear();
        if (verificationTask is not { IsCompleted: false })
        {
            verificationTask = Loop.Run(VerifyRoutine);
            verificationTask.LogAndForget();
        }
    }

    private async Task VerifyRoutine()
    {
        try
        {
            while (!_switchedOn && !IsDestroyed)
            {
                await Awaitables.Delay(0.2f, loop: Loop);
                VerifyEnable();
            }
        }
        finally
        {
            verificationTask = null;
        }
    }

    private sealed class LastTouch
    {
        public TouchData data = new(default, TouchState.NotActive, null);
    }
}
