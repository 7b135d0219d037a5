using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// Pans the board with one finger or the mouse, pinch-zooms it with two fingers and lets it coast after a fling,
/// by moving and scaling the frontend's transform; a cinematic may force the camera instead.
/// </summary>
/// <remarks>The camera point p and scale s: s is the transform's local scale, p = −(local position) / s.</remarks>
public sealed class CatanoNavigation : Behaviour, CatanoFrontend.IManager
{
    public const float Bound = 10f;
    public const float MinScale = 0.8f;
    public const float MaxScale = 2.5f;
    public const float ZoomPerPixel = 0.005f;
    public const float MovingSpeed = 0.01f;

    public CatanoFrontend? frontend;

    /// <summary>The board's hit surface for finger rays.</summary>
    public BoxCollider? collider;

    public bool isMoving;
    public Vector3[] fingerPositions = [];
    public Vector3[] lastFingerPositions = [];
    public Vector3 inertiaMovement;
    public Vector3? forcePosition;
    public float forceScale = 1f;

    /// <summary>Where the pointers are this frame, in screen pixels (y up); by default read from the table's display.</summary>
    public Func<Vector3[]?>? pointerSource;

    private bool _wasDown;

    /// <summary>The transform the camera moves: the frontend's board carrier.</summary>
    private Transform? Carrier => frontend?.boardCarrier is { IsDestroyed: false } carrier ? carrier.Transform : null;

    public Vector3 position
    {
        get
        {
            if (Carrier is not { } carrier)
                return Vector3.Zero;
            var s = carrier.LocalScale.X;
            return -carrier.LocalPosition / (s == 0f ? 1f : s);
        }
    }

    public float scale => Carrier?.LocalScale.X ?? 1f;

    public void Setup(CatanoFrontend frontend) => this.frontend ??= frontend;

    /// <summary>Places the camera: the local position becomes −p·s and the local scale (s, s, s).</summary>
    public void SetPosition(Vector3 point, float s)
    {
        if (Carrier is not { } carrier)
            return;
        carrier.LocalPosition = -point * s;
        carrier.LocalScale = new Vector3(s);
    }

    public void ForceCamera(Vector3 point, float s)
    {
        forcePosition = point;
        forceScale = s;
        SetPosition(point, s);
    }

    public void ReleaseForceCamera() => forcePosition = null;

    protected override void Update() => Frame();

    protected override void LateUpdate() => AfterFrame();

    /// <summary>One frame of the bound, the drag, the pinch and the coasting.</summary>
    public void Frame()
    {
        if (Carrier is not { } carrier)
            return;
        if (forcePosition == null)
        {
            var local = carrier.LocalPosition;
            var length = local.Length();
            if (length > Bound)
                carrier.LocalPosition = local + 0.9f * (Bound * local / length - local);
        }
        if (forcePosition != null)
            return;
        var pointers = ReadPointers();
        if (pointers is { Length: > 0 })
        {
            fingerPositions = pointers;
            if (lastFingerPositions.Length != fingerPositions.Length)
                lastFingerPositions = fingerPositions;
            var (a, spread) = Centre(fingerPositions);
            var (a0, spread0) = Centre(lastFingerPositions);
            if (BoardPoint(a) is not { } h || BoardPoint(a0) is not { } h0)
                return;
            var step = ToParent(carrier, h - h0);
            carrier.LocalPosition += step;
            inertiaMovement = (inertiaMovement + step) * 0.5f;

            var s = carrier.LocalScale.X;
            var inLocal = carrier.InverseTransformPoint(h);
            var next = Math.Clamp(s * (1f + ZoomPerPixel * (spread - spread0)), MinScale, MaxScale);
            carrier.LocalScale = new Vector3(next);
            var moved = carrier.TransformPoint(inLocal);
            carrier.LocalPosition += ToParent(carrier, h - moved);

            lastFingerPositions = fingerPositions;
            if (inertiaMovement.Length() > MovingSpeed)
                isMoving = true;
            return;
        }
        var f = OrvattoUtility.FramerateIndependentEaseFactor(10f);
        carrier.LocalPosition += 10f * f * inertiaMovement;
        inertiaMovement -= f * inertiaMovement;
        lastFingerPositions = [];
        if (inertiaMovement.Length() < MovingSpeed)
            isMoving = false;
    }

    /// <summary>After the frame's updates: a forced camera holds its place and keeps the buttons hidden.</summary>
    public void AfterFrame()
    {
        if (forcePosition is not { } forced)
            return;
        SetPosition(forced, forceScale);
        lastFingerPositions = [];
        isMoving = true;
        inertiaMovement = Vector3.Zero;
    }

    // A world step as a step of the carrier's local position (its parent may be turned or scaled).
    private static Vector3 ToParent(Transform carrier, Vector3 world) =>
        carrier.Parent is { } parent ? Vector3.TransformNormal(world, parent.WorldToLocalMatrix) : world;

    private static (Vector3 Mean, float Spread) Centre(Vector3[] points)
    {
        if (points.Length == 0)
            return (Vector3.Zero, 0f);
        var mean = Vector3.Zero;
        foreach (var p in points)
            mean += p;
        mean /= points.Length;
        var spread = 0f;
        foreach (var p in points)
            spread = MathF.Max(spread, Vector3.Distance(p, mean));
        return (mean, spread);
    }

    /// <summary>The board point under a screen point: only when the first thing the camera's ray meets is the board's collider.</summary>
    public Vector3? BoardPoint(Vector3 screen)
    {
        if (collider == null || frontend?.MainCamera is not { } camera)
            return null;
        var ray = camera.ScreenPointToRay(screen with { Z = 0f });
        return Physics.RaycastAll(Loop, ray) is [var first, ..] && ReferenceEquals(first.Collider, collider) ? first.Point : null;
    }

    // The pointer list of this frame, or none while the pointer is up. The list changes only on the press of the
    // mouse, with one touch or with two; otherwise the last list stays.
    private Vector3[]? ReadPointers()
    {
        if (pointerSource != null)
            return pointerSource();
        if (frontend is not { isVisible: true } || DisplaySystem.Current is not { } system || frontend.TableDisplay is not { } display)
            return null;
        var down = new List<Vector3>(2);
        var count = 0;
        foreach (var touch in system.Input.Touches.OrderBy(t => t.Id))
        {
            if (!touch.IsDown)
                continue;
            count++;
            if (system.FromWindow(touch.Position) is { } at && ReferenceEquals(at.Display, display))
                down.Add(new Vector3(at.Pixel.X, display.Height - at.Pixel.Y, 0f));
        }
        var wasDown = _wasDown;
        _wasDown = count > 0;
        if (count == 0)
            return null;
        if (down.Count is 1 or 2 && down.Count == count)
            return [.. down];
        // Down elsewhere, or more than two fingers: the list stays as it was (empty on a fresh press off the display).
        return wasDown && fingerPositions.Length > 0 ? fingerPositions : null;
    }
}

/// <summary>
/// Takes the camera over while a located rules event plays: glides to the spot and zooms to 2, lights only the
/// spot's tiles, shows a letter box, and afterwards eases the player's zoom back.
/// </summary>
public sealed class CatanoCinematic : Behaviour, CatanoFrontend.IManager
{
    public const float ZoomIn = 2f;

    public CatanoFrontend? frontend;
    public readonly HashSet<TileCoord> focusCoords = [];
    public BeTweenSwitch? letterBox;
    public Vector3 cinematicPosition;
    public bool cinematicRunning;
    public float cinematicZoomIn;
    public float cinematicClock;
    public float accZoom;
    public float letterBoxDuration;

    /// <summary>A cinematic has moved the camera: once it ends, the camera brings the local player's pieces back into
    /// view if it left some outside. A drag of the player's own ends this.</summary>
    public bool keepOwnInView;

    /// <summary>The share of the display's height at its top and bottom that the player panels cover.</summary>
    public const float TopCover = 80f / 812f;
    public const float BottomCover = 100f / 812f;

    /// <summary>How long the camera may seek the player's pieces after a cinematic: with the player's own zoom they may not
    /// all fit, and the camera then stops where it is.</summary>
    public const float KeepSeconds = 6f;

    private bool _installed;
    private float _keepClock;

    public bool IsFocusing => cinematicRunning
        && (Vector3.DistanceSquared(cinematicPosition, frontend?.Navigation?.position ?? Vector3.Zero) > 0.001f
            || MathF.Abs((frontend?.Navigation?.scale ?? 1f) - cinematicZoomIn) > 0.01f);

    public void Setup(CatanoFrontend frontend)
    {
        this.frontend ??= frontend;
        if (_installed || frontend.Vfx is not { } vfx)
            return;
        _installed = true;
        vfx.InstallVfxTrigger(Trigger);
    }

    private CatanoVfxManager.Vfx? Trigger(Event e)
    {
        if (e.location is not { realPosition: { } real } location)
            return null;
        return new CatanoVfxManager.Vfx
        {
            Begin = () =>
            {
                Begin(new Vector3(real.X, real.Y, 0f).AsXZY(), ZoomIn);
                Focus(location);
            },
            Running = () =>
            {
                ShowLetterBox();
                return Running();
            },
            End = () =>
            {
                End();
                focusCoords.Clear();
            },
        };
    }

    /// <summary>Lights the location's tiles only: a tile, a corner's three, or both corners' of an edge.</summary>
    public void Focus(Location location)
    {
        focusCoords.Clear();
        if (location.tileCoord is { } tile)
            focusCoords.Add(tile);
        if (location.nodeCoord is { } node)
            AddNode(node);
        if (location.pathCoord is { } path)
        {
            AddNode(path.a);
            AddNode(path.b);
        }
    }

    private void AddNode(NodeCoord node)
    {
        focusCoords.Add(node.a);
        focusCoords.Add(node.b);
        focusCoords.Add(node.c);
    }

    public void Begin(Vector3 position, float zoomIn)
    {
        cinematicPosition = position;
        cinematicZoomIn = zoomIn;
        cinematicClock = 0f;
        cinematicRunning = true;
    }

    public bool Running()
    {
        cinematicClock += CatanoFrontend.FrameTime;
        var f = Math.Clamp(OrvattoUtility.FramerateIndependentEaseFactor(5f), 0f, 1f);
        if (frontend?.Navigation is { } navigation)
        {
            var p = navigation.position;
            var s = navigation.scale;
            var s1 = s + f * (cinematicZoomIn - s);
            accZoom += s - s1;
            navigation.ForceCamera(p + f * (cinematicPosition - p), s1);
        }
        return IsFocusing;
    }

    public void End()
    {
        frontend?.Navigation?.ReleaseForceCamera();
        cinematicRunning = false;
        keepOwnInView = true;
        _keepClock = 0f;
    }

    /// <summary>The local player's buildings and roads that lie outside the display's part between the panels, as
    /// camera points; empty when all are in view (or for a spectator).</summary>
    public List<Vector3> OwnOutOfView()
    {
        var outside = new List<Vector3>();
        if (frontend is not { IsSpectator: false, Board: { } board } || frontend.TableDisplay is not { } display)
            return outside;
        var me = frontend.localPlayerId;
        bool Mine(Player? owner) => owner != null && string.Equals(owner.id.Get(), me, StringComparison.Ordinal);
        void Check(Vector3 world, Vector2 real)
        {
            var screen = frontend.ScreenPointOf(world);
            if (screen.X < 0f || screen.X > display.Width || screen.Y < display.Height * BottomCover || screen.Y > display.Height * (1f - TopCover))
                outside.Add(new Vector3(real.X, 0f, real.Y));
        }
        foreach (var view in board.nodeViews)
        {
            if (view.node is { } node && node.hasBuilding.Get() != HasBuilding.No && Mine(node.owner.Get()))
                Check(view.Transform.Position, node.coord.Get().realPosition);
        }
        foreach (var view in board.pathViews)
        {
            if (view.path is { } path && path.hasRoad.Get() == HasRoad.Yes && Mine(path.owner.Get()))
                Check(view.Transform.Position, path.coord.Get().realPosition);
        }
        return outside;
    }

    // After a cinematic the camera stays where it went unless that leaves some of the player's own pieces out of view:
    // then it glides towards them until every one is back in view.
    private void BringOwnIntoView()
    {
        if (frontend?.Navigation is not { } navigation)
            return;
        if (accZoom == 0f)
            _keepClock += CatanoFrontend.FrameTime;
        if (navigation.lastFingerPositions.Length > 0 || _keepClock > KeepSeconds)
        {
            keepOwnInView = false;
            return;
        }
        var outside = OwnOutOfView();
        if (outside.Count == 0)
        {
            if (accZoom == 0f)
                keepOwnInView = false;
            return;
        }
        var target = Vector3.Zero;
        foreach (var point in outside)
            target += point;
        target /= outside.Count;
        var f = Math.Clamp(OrvattoUtility.FramerateIndependentEaseFactor(3f), 0f, 1f);
        navigation.SetPosition(navigation.position + f * (target - navigation.position), navigation.scale);
    }

    public void ShowLetterBox()
    {
        letterBoxDuration = 1f;
        if (letterBox != null)
            letterBox.on = true;
    }

    protected override void LateUpdate() => AfterFrame();

    /// <summary>After the frame's updates: the zoom taken away comes back, and the letter box counts down.</summary>
    public void AfterFrame()
    {
        if (accZoom != 0f && !cinematicRunning && frontend?.Navigation is { } navigation)
        {
            var f = OrvattoUtility.FramerateIndependentEaseFactor(1f);
            navigation.SetPosition(navigation.position, navigation.scale + f * accZoom);
            accZoom -= f * accZoom;
            if (MathF.Abs(accZoom) < 0.00001f)
                accZoom = 0f;
        }
        if (keepOwnInView && !cinematicRunning)
            BringOwnIntoView();
        if (letterBoxDuration > 0f)
        {
            letterBoxDuration -= CatanoFrontend.FrameTime;
            if (letterBoxDuration <= 0f)
                letterBoxDuration = 0f;
            if (letterBox != null)
                letterBox.on = letterBoxDuration > 0f;
        }
    }
}

/// <summary>Feeds two animated values to the material of an image: "_Rotate" and "_Completion".</summary>
public sealed class CatanoJawsParameters : Behaviour
{
    public Image? image;
    public float completion;
    public float rotate;

    protected override void Update()
    {
        if (image?.Material is not { } material)
            return;
        material.SetVector("_Rotate", new Vector4(rotate, 0f, 0f, 0f));
        material.SetVector("_Completion", new Vector4(completion, 0f, 0f, 0f));
    }
}
