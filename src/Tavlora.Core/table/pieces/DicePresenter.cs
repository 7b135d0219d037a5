using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Pieces;

/// <summary>The kinds of die model.</summary>
public enum DiceType
{
    d6 = 0,
}

/// <summary>A die body's state when it came to rest: its place in the tray, motion, turn and the tray's clock.</summary>
public readonly record struct SimInfo(Vector3 position, Vector3 velocity, Quaternion rotation, Vector3 angularVelocity, float step);

/// <summary>
/// The view of a die of a rules game: a six-sided body in its tray, thrown by its table's owner with a tap or
/// pulled back like a slingshot and let go, tumbling under the tray's physics until it has lain still for five
/// steps; the face pointing up is then sent as the tray's player action. Only the throwing device simulates it.
/// </summary>
public class DicePresenter : InputPresenter, IPiecePresenter
{
    /// <summary>A die is at rest below this speed, in world units a second.</summary>
    public const float kRestSpeed = 0.01f;

    /// <summary>Steps below the rest speed after which the face is read.</summary>
    public const int kStepsToRest = 5;

    public const string kShowResult = "ShowResult";
    public const string kDiceCollide = "DiceCollide";
    public const string kDiceRest = "DiceRest";

    [PieceField]
    public Sprite? faceImg1;
    [PieceField]
    public Sprite? faceImg2;
    [PieceField]
    public Sprite? faceImg3;
    [PieceField]
    public Sprite? faceImg4;
    [PieceField]
    public Sprite? faceImg5;
    [PieceField]
    public Sprite? faceImg6;

    /// <summary>The die's body in its tray's simulation, made on the first throw.</summary>
    public PhysicsBody? body;

    public List<SimInfo> collisionHistory = new();

    /// <summary>The slingshot's anchor: where the die lay when the pull began.</summary>
    public Vector3 originalPosition;
    public float maxThrowForce = 1f;
    public bool isDragging;
    public int collisionCounter;
    public bool IsRolling;
    public int framesStopped;
    public DiceType diceType = DiceType.d6;
    public int simCount;

    /// <summary>The face last read, 1 to 6.</summary>
    public int result;

    /// <summary>The body's bounciness as authored, given back by each throw.</summary>
    public float bounciness = 0.3f;
    public SoundBank? soundBank;
    public TaskCompletionSource<int>? taskCompletion;
    public GameController? gameController;
    public float spinForce = 10f;
    public float directionalForce = 5f;
    public float minForceMagnitude = 2f;
    public float maxForceMagnitude = 10f;
    public float forceMagnitude;
    public Vector3 dragVector;
    public bool subscribedToActionListen;

    /// <summary>The finger's last place on the table while pulling.</summary>
    public Vector3 pullTouchPosition;

    /// <summary>The die's place in its tray's space (the body's while it rolls) and its turn.</summary>
    public Vector3 trayPosition;
    public Quaternion trayRotation = Quaternion.Identity;

    /// <summary>The model's local scale (its height sets the die's home).</summary>
    public Vector3 modelLocalScale = Vector3.One;

    /// <summary>Completes with the face of the current throw; replaced by each throw.</summary>
    public Task<int>? ResultTask;

    /// <summary>Sounds are played here; the application's sound player unless set (tests record).</summary>
    public Action<SfxData, float, float>? playSound;

    /// <summary>Haptics are played here; the application's feedbacks unless set (tests record).</summary>
    public Action<FeedbackType, float, float, float>? vibrate;

    /// <summary>How many actions the match had applied when the current roll opened (-1: no roll open yet).</summary>
    public int rollActionCount = -1;

    /// <summary>The current roll's face was sent: the die stays dim until the rules open another roll.</summary>
    public bool sentThisRoll;

    /// <summary>The die's look: face pictures, result glow and sparks, the dimmed tint.</summary>
    public DiceVFXManager vfxManager { get; private set; } = new();

    /// <summary>The blob shadow under the die.</summary>
    public DiceShadow shadow { get; private set; } = new();

    /// <summary>The pull line, from the die to its anchor while it is pulled.</summary>
    public DiceLine Line { get; private set; } = new();

    /// <summary>A slingshot band the template may add; none by default.</summary>
    public DiceSlingshotLine? slingshotLine;

    /// <summary>The die's height over the tray's height (0 on the floor, 1 at the ceiling) → how much bigger it looks.</summary>
    public Curve fakePerspectiveCurve = Curve.Linear(0f, 1f, 1f, 1.6f);
    public float perspectiveIntensity = 1f;

    /// <summary>The model's scale from the perspective, as the last physics step set it.</summary>
    public float perspectiveScale = 1f;

    /// <summary>The running shake of a pull, and the offset and turn (degrees) it gives the model.</summary>
    public Sequence? shakeTween;
    public Vector3 shakeOffset;
    public Vector3 shakeTurn;

    private GameTurnListener? _listener;
    private TableRenderer<CubeRenderer> _cube = new();

    // ---- the piece-view members: plain values ----

    public string? Uid { get; set; }
    public PieceController? Controller { get; set; }
    public TablePresenter? Table => table;
    public BasePoolPresenter? Pool { get; set; }
    public PiecePresenterPoolState? CurrentPoolState { get; set; }
    public bool Selected { get; set; }
    public bool VisualSelected { get; set; }
    public bool Disabled { get; set; }
    public Color VFXColor { get; set; }
    public Color TintColor { get; set; }
    public int RotationDuration { get; set; }
    public WidgetPresenter? Hud { get; set; }
    public Direction HudPlacement { get; set; }
    public string? OwnerId => null;
    public Vector2 DefaultSize { get; set; } = Vector2.One;
    public Vector2 defaultSize
    {
        get => DefaultSize;
        set => DefaultSize = value;
    }

    public Vector2 CurrentSize
    {
        get => DefaultSize * PieceScale;
        set => DefaultSize = PieceScale != 0f ? value / PieceScale : value;
    }

    /// <inheritdoc/>
    Tavlora.Engine.Scenes.Transform? IPiecePresenter.Transform => IsInScene ? SceneObject.Transform : null;

    /// <summary>A die carries no HUD widget: both anchors are its place.</summary>
    public Vector3 TopHudPosition => Position;

    /// <inheritdoc cref="TopHudPosition"/>
    public Vector3 LeftHudPosition => Position;
    public float PieceScale { get; set; } = 1f;
    public Vector3 TargetPosition { get; set; }
    public Vector3 TargetForward { get; set; } = Vector3.UnitZ;
    public Vector3 Position => Tray is { } tray ? tray.TrayWorldPosition + trayPosition : trayPosition;
    public Vector3 LocalPosition => trayPosition;
    public Vector3 Forward { get; set; } = Vector3.UnitZ;
    public bool OnFocus => onFocus;

    /// <summary>The die's tray, when its pool view is one.</summary>
    public DiceSpacePresenter? Tray => Pool as DiceSpacePresenter;

    public override bool listensToActions => true;

    /// <summary>A rolling die lets every touch through to nothing.</summary>
    public override bool raycastActive => !IsRolling;

    /// <summary>
    /// A copy of a template die draws its cube, glow, sparks, shadow and pull line with parts of its own (a plain copy
    /// would share them with the template, and every die of the type would draw in one place); the look's settings
    /// come from the template.
    /// </summary>
    public override VisualPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (DicePresenter)base.Instantiate(under);
        copy._cube = new TableRenderer<CubeRenderer>();
        copy.vfxManager = new DiceVFXManager { glowColor = vfxManager.glowColor, particleBurst = vfxManager.particleBurst, particleRate = vfxManager.particleRate };
        copy.shadow = new DiceShadow { scaleCurve = shadow.scaleCurve };
        copy.Line = new DiceLine();
        return copy;
    }

    public void Setup(PieceController? controller, BasePoolPresenter? pool, TablePresenter? onTable, GameController? match)
    {
        Controller = controller;
        table = onTable ?? pool?.table;
        Pool = pool;
        Uid = controller?.uniqueId;
        gameController = match ?? controller?.block?.Controller;
        Show();
        name = Uid ?? name;
        SetParent((VisualPresenter?)pool ?? table?.tableObject);
        OnStateChanged();
        vfxManager.SetDiceMaterial(faceImg1, faceImg2, faceImg3, faceImg4, faceImg5, faceImg6);
        if (!subscribedToActionListen && gameController?.turnListener is { } listener)
        {
            _listener = listener;
            listener.OnDataChanged.subscribe += OnUpdateListener;
            subscribedToActionListen = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_listener != null)
            _listener.OnDataChanged.subscribe -= OnUpdateListener;
        _listener = null;
        subscribedToActionListen = false;
        StopShake();
        vfxManager.Destroy();
        _cube.Destroy();
        shadow.Destroy();
        Line.Destroy();
        slingshotLine?.Line.Destroy();
        base.OnDestroy();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        vfxManager.Hide();
        _cube.Hide();
        shadow.Hide();
        Line.Hide();
        slingshotLine?.Line.Hide();
    }

    /// <summary>
    /// Throwable while the rules wait for the tray's action from the table's owner; otherwise dimmed, but only once
    /// the action queue has drained, so that the die does not flicker between actions.
    /// </summary>
    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        var player = table?.ownerId;
        if (Tray?.ThrowActionId is not { } action)
            return;
        if (Awaited(action, player))
        {
            if (rollActionCount < 0 || (sentThisRoll && OwnResultApplied(action)))
            {
                rollActionCount = gameController?.rpcHandler?.RpcCount ?? 0;
                sentThisRoll = false;
            }
            Disabled = sentThisRoll;
            OnStateChanged();
            return;
        }
        if (gameController?.rpcHandler is not { } handler)
            return;
        handler.OnIdling += () =>
        {
            if (Awaited(action, player))
                return;
            Disabled = true;
            OnStateChanged();
        };
    }

    /// <summary>
    /// Whether the face this die sent for the open roll has come back and been applied: only then is a roll that is
    /// still awaited a new one (other actions applied meanwhile do not open a roll).
    /// </summary>
    private bool OwnResultApplied(string action)
    {
        if (gameController?.rpcHandler is not { } handler)
            return true;
        var applied = handler.RpcCount - handler.QueueCount;
        var history = handler.GetHistory();
        for (var i = Math.Max(rollActionCount, 0); i < applied && i < history.Count; i++)
        {
            if (history[i] is { } record && string.Equals(record.actionId, action, StringComparison.Ordinal)
                && record.data is IntValueRpcData { } sent && string.Equals(sent.piece.pieceId, Uid, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private bool Awaited(string action, string? player) =>
        player != null && (gameController?.turnListener?.IsWaitingForActionAndPlayer(action, player) ?? false);

    /// <summary>An enabled die loses its dimmed look; a disabled one drops a pull in progress, stops its glow and dims.</summary>
    public void OnStateChanged()
    {
        if (!Disabled)
        {
            if (vfxManager.disable)
                vfxManager.DisableTintOff();
            return;
        }
        CancelPull();
        if (vfxManager.glow)
            vfxManager.TurnOff();
        if (!vfxManager.disable)
            vfxManager.DisableTintOn();
    }

    private void CancelPull()
    {
        StopShake();
        isDragging = false;
        Line.Hide();
    }

    // ---- throws ----

    /// <summary>A tap throws the die: it hops forward, spinning.</summary>
    public override void OnClick()
    {
        base.OnClick();
        OnUpdateListener();
        if (Disabled)
            return;
        StopGlow();
        var turn = Quaternion.CreateFromYawPitchRoll(RandomAngle(), RandomAngle(), RandomAngle());
        trayRotation = RotateTowards(trayRotation, turn, 30f);
        var b = EnsureBody();
        StartThrow(b.Position, trayRotation);
        b.ApplyImpulse(Vector3.UnitY * directionalForce * b.Mass);
        b.ApplyImpulse(Vector3.UnitZ * 0.5f * directionalForce * b.Mass);
        b.ApplyTorqueImpulse(Vector3.UnitZ * 10f * spinForce * b.Mass);
    }

    public override void OnDoubleClick()
    {
        base.OnDoubleClick();
        OnClick();
    }

    /// <summary>A pull begins only on an enabled die lying within 0.05 of its home.</summary>
    public override void OnDragBegan(Vector3 position)
    {
        base.OnDragBegan(position);
        if (Disabled || Vector3.Distance(trayPosition, TargetPosition) > 0.05f)
            return;
        isDragging = true;
        originalPosition = trayPosition;
        pullTouchPosition = originalPosition;
        StartShake();
    }

    /// <summary>While pulled the die turns toward a random orientation, 5° at most a frame.</summary>
    public override void OnDragging(Vector3 position)
    {
        base.OnDragging(position);
        pullTouchPosition = position - (Tray?.TrayWorldPosition ?? Vector3.Zero);
        if (isDragging)
            trayRotation = RotateTowards(trayRotation, Quaternion.CreateFromYawPitchRoll(RandomAngle(), RandomAngle(), RandomAngle()), 5f);
    }

    public override void OnRelease()
    {
        base.OnRelease();
        StopShake();
    }

    /// <summary>
    /// The pull's shake: a haptic pulse as strong as the pull, then the model shakes in place and in turn for
    /// 0.15 s, and again while the pull lasts, each time as strong as the pull is then.
    /// </summary>
    private void StartShake()
    {
        StopShake();
        // Without a loop nothing would play the shake.
        if (Tavlora.Engine.Loop.MainLoop.Current is not { } loop)
            return;
        var s = 0.05f * forceMagnitude;
        var runner = TweenRunner.For(loop);
        var sequence = runner.Sequence();
        sequence.AppendCallback(() => Vibrate(FeedbackType.Custom, s, 0.25f, 0.25f));
        sequence.Append(runner.Shake(() => shakeOffset, v => shakeOffset = v, 0.15f, new Vector3(s), 10, RandomUtil.GetInt()));
        sequence.Join(runner.Shake(() => shakeTurn, v => shakeTurn = v, 0.15f, new Vector3(s), 10, RandomUtil.GetInt()));
        sequence.OnComplete(() =>
        {
            if (ReferenceEquals(shakeTween, sequence) && isDragging)
                StartShake();
        });
        shakeTween = sequence;
    }

    /// <summary>Stops the shake and puts the model back in place, unturned.</summary>
    private void StopShake()
    {
        var running = shakeTween;
        shakeTween = null;
        running?.Kill();
        shakeOffset = Vector3.Zero;
        shakeTurn = Vector3.Zero;
    }

    private void StopGlow()
    {
        if (vfxManager.glow)
            vfxManager.TurnOff();
    }

    /// <summary>Lets a pull go: the die flies the opposite way of the pull, spinning about the axis across it.</summary>
    public override void OnDragRelease()
    {
        base.OnDragRelease();
        if (Disabled || !isDragging)
            return;
        isDragging = false;
        Line.Hide();
        if (IsRolling)
            return;
        StopGlow();
        var dir = dragVector.Length() > 0.00001f ? Vector3.Normalize(dragVector) : Vector3.Zero;
        var b = EnsureBody();
        StartThrow(trayPosition, trayRotation);
        b.ApplyImpulse(directionalForce * forceMagnitude * -dir);
        b.ApplyTorqueImpulse(spinForce * forceMagnitude * Vector3.Cross(Vector3.UnitY, dir));
    }

    /// <summary>The pull's strength for a pull of <paramref name="length"/>: from the least at no pull to the most at a pull of the most's length.</summary>
    public float PullStrength(float length) =>
        minForceMagnitude + (maxForceMagnitude - minForceMagnitude) * Math.Clamp(length / maxForceMagnitude, 0f, 1f);

    /// <summary>How far the die may be pulled from its anchor: 0.7 of the throw radius (the table camera's view of the anchor, or the most strength's length without a camera).</summary>
    public float PullRadius()
    {
        if (table?.tableCamera?.camera is { IsDestroyed: false } camera)
        {
            var anchor = (Tray?.TrayWorldPosition ?? Vector3.Zero) + originalPosition;
            var v = camera.WorldToViewportPoint(anchor);
            var moved = camera.ViewportToWorldPoint(v with { X = v.X - 0.0055f * maxThrowForce });
            var reach = new Vector2(moved.X - anchor.X, moved.Z - anchor.Z).Length();
            if (reach > 0f)
                return 0.7f * reach;
        }
        return 0.7f * maxForceMagnitude;
    }

    /// <summary>One step of a pull: the strength from the pull's length, the die drawn toward the finger within the pull radius.</summary>
    public void PullStep(float step)
    {
        var f = pullTouchPosition;
        dragVector = f - originalPosition;
        forceMagnitude = PullStrength(dragVector.Length());
        var r = PullRadius();
        var offset = f - originalPosition;
        if (offset.Length() >= r)
            f = originalPosition + (offset.Length() > 0.00001f ? Vector3.Normalize(offset) * r : Vector3.Zero);
        trayPosition = Vector3.Lerp(trayPosition, f, Math.Clamp(15f * step, 0f, 1f));
        var d = Vector3.Distance(f, originalPosition);
        var onTable = Tray?.position ?? Vector3.Zero;
        var fast = MathF.Min(d / 10f, 1f);
        Line.Show(table?.worldObject, name + "Pull", onTable + trayPosition, onTable + originalPosition, 0.15f * DefaultSize.X, d * d, 1f + 9f * MathF.Min(fast * fast, 1f), step);
    }

    private PhysicsBody EnsureBody()
    {
        if (body == null)
        {
            var world = Tray?.Physics ?? throw new InvalidOperationException("A die is thrown only in a dice tray");
            body = world.CreateBox(new Vector3(DefaultSize.X, DefaultSize.Y, DefaultSize.X));
            body.IsKinematic = true;
            body.Position = trayPosition;
            body.Rotation = trayRotation;
            body.ContactBegan += _ => OnContact();
            world.Stepped += PhysicsStep;
        }
        return body;
    }

    /// <summary>The tray's simulation is gone: the die leaves it, and a throw under way ends without a face.</summary>
    public void DropBody()
    {
        body = null;
        IsRolling = false;
        framesStopped = 0;
    }

    private void StartThrow(Vector3 from, Quaternion turn)
    {
        var b = body!;
        b.Damping = (0.01f, 0.01f);
        collisionHistory = new List<SimInfo>();
        collisionCounter = 0;
        b.IsKinematic = true;
        b.Restitution = bounciness;
        b.Position = from;
        b.Rotation = turn;
        b.Velocity = Vector3.Zero;
        b.AngularVelocity = Vector3.Zero;
        IsRolling = true;
        b.IsKinematic = false;
        StopShake();
        taskCompletion = new TaskCompletionSource<int>();
        ResultTask = taskCompletion.Task;
    }

    // ---- each physics step ----

    /// <summary>The rest check, the perspective scale, then the pull.</summary>
    public void PhysicsStep(float step)
    {
        if (body != null && IsRolling)
        {
            trayPosition = body.Position;
            trayRotation = body.Rotation;
        }
        RestCheck(body?.Velocity.Length() ?? 0f);
        perspectiveScale = PerspectiveScale();
        var pulled = isDragging && !IsRolling && !Disabled;
        if (pulled)
            PullStep(step);
        slingshotLine?.Step(table?.worldObject, name, (Tray?.position ?? Vector3.Zero) + trayPosition, 0.1f * DefaultSize.X, pulled, step);
    }

    /// <summary>How much bigger the model looks at its height: the curve at its height over the tray's (floor 0, ceiling 1).</summary>
    public float PerspectiveScale()
    {
        var y0 = Tray?.TrayWorldPosition.Y ?? 0f;
        var ceiling = Tray?.ceilingHeight ?? 0f;
        var h = MathF.Max(trayPosition.Y - 0.5f * DefaultSize.Y, 0f);
        var span = y0 + ceiling;
        return fakePerspectiveCurve.Evaluate(span > 0f ? h / span : 0f) * perspectiveIntensity;
    }

    /// <summary>
    /// Counts the steps the rolling die stays below the rest speed; at the fifth it rests and its face is read. A
    /// die that flew out of its tray stops without a face.
    /// </summary>
    public void RestCheck(float speed)
    {
        if (!IsRolling)
        {
            framesStopped = 0;
            return;
        }
        if (speed < kRestSpeed)
        {
            if (++framesStopped < kStepsToRest)
                return;
            if (body != null)
            {
                body.IsKinematic = true;
                collisionHistory.Add(new SimInfo(trayPosition, body.Velocity, trayRotation, body.AngularVelocity, Tray?.currentStep ?? 0f));
            }
            IsRolling = false;
            UpdateResult();
            TakePlacement();
            return;
        }
        if (Tray is { } tray && trayPosition.Length() > 2f * tray.ceilingHeight && tray.ceilingHeight > 0f)
        {
            if (body != null)
                body.IsKinematic = true;
            IsRolling = false;
            return;
        }
        framesStopped = 0;
    }

    /// <summary>The face pointing up for a turn: 1 +z, 2 −y, 3 −x, 4 +x, 5 +y, 6 −z; on a tie the lower face.</summary>
    public static int FaceUp(Quaternion rotation)
    {
        ReadOnlySpan<Vector3> faces = [Vector3.UnitZ, -Vector3.UnitY, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ];
        var best = 0;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < faces.Length; i++)
        {
            var distance = Vector3.Distance(Vector3.Transform(faces[i], rotation), Vector3.UnitY);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best + 1;
    }

    /// <summary>
    /// The face of the current roll, the same on every device: a hash of the match's seed, the die's id and the
    /// number of actions the match had applied when the roll opened, as 1 to 6. The physics only shows it. A game
    /// whose rules decide the faces shows theirs instead.
    /// </summary>
    public virtual int DecidedFace()
    {
        var key = System.Text.Encoding.UTF8.GetBytes((Uid ?? string.Empty) + "#" + rollActionCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (int)(MurmurHash3.Hash32(key, unchecked((uint)RandomUtil.GetSeed())) % 6u) + 1;
    }

    /// <summary>The die's local axis of a face (1 +z, 2 −y, 3 −x, 4 +x, 5 +y, 6 −z).</summary>
    public static Vector3 FaceAxis(int face) => CubeRenderer.FaceNormal(face is >= 1 and <= 5 ? face : 6);

    /// <summary>The rest turn with <paramref name="face"/> where <paramref name="shown"/> lies: the same landing, the chosen face up.</summary>
    public static Quaternion TurnFaceUp(Quaternion rotation, int shown, int face)
    {
        var from = FaceAxis(face);
        var to = FaceAxis(shown);
        var dot = Vector3.Dot(from, to);
        Quaternion local;
        if (dot > 0.9999f)
            local = Quaternion.Identity;
        else if (dot < -0.9999f)
            local = Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.5f ? Vector3.UnitX : Vector3.UnitY, MathF.PI);
        else
            local = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(from, to)), MathF.Acos(dot));
        return Quaternion.Normalize(rotation * local);
    }

    /// <summary>
    /// At rest: the die is turned so that the roll's decided face lies up where the physical one landed, the result's
    /// sound plays, the throw completes and, once per opened roll, the face goes out through the tray; the die then
    /// dims until the rules open another roll.
    /// </summary>
    public void UpdateResult()
    {
        var landed = FaceUp(trayRotation);
        result = DecidedFace();
        trayRotation = TurnFaceUp(trayRotation, landed, result);
        if (body != null)
            body.Rotation = trayRotation;
        vfxManager.result = result;
        vfxManager.TurnOn();
        PlaySound(kShowResult, 2f);
        taskCompletion?.TrySetResult(result);
        if (sentThisRoll || !SendAction(result))
            return;
        // Sent: dim and not throwable until the rules open another roll, the result's glow kept meanwhile.
        sentThisRoll = true;
        Disabled = true;
        CancelPull();
        if (!vfxManager.disable)
            vfxManager.DisableTintOn();
    }

    /// <summary>Sends the face through the tray; false when nothing was sent (no tray, no integer widget).</summary>
    public bool SendAction(int face) => Tray?.SendResult(this, face) ?? false;

    /// <summary>A contact: while rolling, a haptic and a knock by how fast the die goes; at rest, the rest sound.</summary>
    public void OnContact()
    {
        collisionCounter++;
        if (!IsRolling)
        {
            PlaySound(kDiceRest, 2f);
            return;
        }
        var s2 = body?.Velocity.LengthSquared() ?? 0f;
        var (type, cooldown) = ContactFeedback(s2);
        if (type is not { } kind)
            return;
        Vibrate(kind, 1f, 0.25f, 0.6f);
        PlaySound(kDiceCollide, cooldown);
    }

    private void Vibrate(FeedbackType kind, float intensity, float sharpness, float duration)
    {
        if (vibrate != null)
            vibrate(kind, intensity, sharpness, duration);
        else
            AppFeedbacks.Vibrate(kind, intensity, sharpness, duration);
    }

    /// <summary>The haptic and the knock's cooldown for a contact at a squared speed: heavy above 50, medium above 10, light above 1, none below.</summary>
    public static (FeedbackType? type, float cooldown) ContactFeedback(float squaredSpeed) => squaredSpeed switch
    {
        > 50f => (FeedbackType.Heavy, 0f),
        > 10f => (FeedbackType.Medium, 0f),
        > 1f => (FeedbackType.Light, 0.1f),
        _ => (null, 0f),
    };

    /// <summary>Brings a resting die home: it glides to its place in the middle of the tray.</summary>
    public override void OnIdle()
    {
        base.OnIdle();
        if (isDragging && inputState != InputPresenterState.Dragging)
            CancelPull();
        if (IsRolling || isDragging || Tray is not { } tray)
            return;
        TakePlacement();
        if (TargetPosition.Y > tray.ceilingHeight && tray.ceilingHeight > 0f)
            tray.UpdateDiceTargetPosition(this);
        trayPosition = Vector3.Lerp(trayPosition, TargetPosition, Math.Clamp(10f * (HasSceneObject ? Loop.Time.DeltaTime : 0f), 0f, 1f));
        if (body is { IsKinematic: true })
            body.Position = trayPosition;
    }

    public override bool AllowTouchFocusToBeOverriden(InputPresenter otherTarget) => false;

    public override void SetColliderSize(Vector2 size)
    {
    }

    private void PlaySound(string soundName, float cooldown)
    {
        if (soundBank?.GetSoundByName(soundName) is not { name: not null } record)
            return;
        if (playSound != null)
            playSound(record, 0f, cooldown);
        else
            AppCore.Sounds?.PlaySound(record, 0f, cooldown);
    }

    private static float RandomAngle() => RandomUtil.GetInt(360) * MathF.PI / 180f;

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        return angle <= maxDegrees || angle < 1e-4f ? to : Quaternion.Slerp(from, to, maxDegrees / angle);
    }

    // ---- placement ----

    private ContainerTransformData? _pendingPlacement;

    /// <summary>
    /// The base step; then a shown die takes its placement as its pose in its tray once it is at rest (a die rolling
    /// or pulled keeps it for when it lies still again): its place from the placement's point across and along the
    /// table and its height, and its heading from the placement's turn about the table's normal alone.
    /// </summary>
    /// <remarks>
    /// Only the heading is taken, and the place is kept inside the tray no lower than the die's resting height, so
    /// that no placement can tilt the die between two faces, change the face it shows, or sink it into the tray.
    /// </remarks>
    public override void UpdateTransformState()
    {
        base.UpdateTransformState();
        if (!IsVisible || transformData == null)
            return;
        _pendingPlacement = transformData.Clone();
        if (!IsRolling && !isDragging)
            TakePlacement();
    }

    /// <summary>Puts the resting die where its last placement says, turned about the up axis only; nothing without one.</summary>
    private void TakePlacement()
    {
        if (_pendingPlacement is not { } data || table == null || IsRolling || isDragging)
            return;
        _pendingPlacement = null;
        var area = table.tableSize;
        var rest = MathF.Max(DefaultSize.Y * modelLocalScale.Y, 0.5f * DefaultSize.Y);
        var place = new Vector3(data.x * area.X, MathF.Max(data.z, rest), data.y * area.Y);
        if (Tray is { } tray)
        {
            var half = Vector2.Max(tray.FloorSize - CurrentSize, Vector2.Zero) / 2f;
            place.X = Math.Clamp(place.X, -half.X, half.X);
            place.Z = Math.Clamp(place.Z, -half.Y, half.Y);
            if (tray.ceilingHeight > rest)
                place.Y = MathF.Min(place.Y, tray.ceilingHeight - 0.5f * DefaultSize.Y);
        }
        trayPosition = place;
        trayRotation = RestingTurn(FaceUp(trayRotation), Heading(data.rotation));
        if (body is { } b)
        {
            b.Position = trayPosition;
            b.Rotation = trayRotation;
        }
    }

    /// <summary>The turn of a placement about the table's normal (its z), as an angle about the world's up axis.</summary>
    public static float Heading(Quaternion tableRotation)
    {
        // Table space has its normal along z: turned into the world's axes it is the up axis.
        var toTable = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var world = Quaternion.Inverse(toTable) * tableRotation * toTable;
        var twist = new Quaternion(0f, world.Y, 0f, world.W);
        return twist.LengthSquared() < 1e-12f ? 0f : 2f * MathF.Atan2(twist.Y, twist.W);
    }

    /// <summary>The die lying with <paramref name="face"/> exactly up, turned by <paramref name="heading"/> about the up axis.</summary>
    public static Quaternion RestingTurn(int face, float heading) =>
        Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading) * TurnFaceUp(Quaternion.Identity, 5, face));

    // ---- drawing ----

    /// <summary>The picture of a face, 1 to 6.</summary>
    public Sprite? FaceSprite(int face) => face switch
    {
        1 => faceImg1,
        2 => faceImg2,
        3 => faceImg3,
        4 => faceImg4,
        5 => faceImg5,
        _ => faceImg6,
    };

    /// <summary>
    /// Draws the die on its table as a cube of its size in its turn (shaken while pulled), each face its own
    /// picture, bigger the higher it flies, dimmed while it cannot be thrown; under it its shadow and result glow,
    /// over it the sparks of a result. Its touch body lies flat over the face pointing up.
    /// </summary>
    protected override void LateUpdate()
    {
        var face = FaceUp(trayRotation);
        var shown = Tray != null && !hidden && FaceSprite(face) != null;
        var up = FaceAxis(face);
        var across = MathF.Abs(up.Z) < 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        var heading = Vector3.Transform(across, trayRotation);
        var yaw = MathF.Atan2(heading.X, heading.Z) + shakeTurn.Y * MathF.PI / 180f;
        var onTable = Tray?.position ?? Vector3.Zero;
        var place = onTable + trayPosition + shakeOffset;
        var size = CurrentSize * perspectiveScale;
        PlaceTouchBody(place, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), new Vector3(size.X, 0.01f, size.Y), Vector3.Zero, shown);
        if (_cube.Sync(table?.worldObject, name + " Cube", shown) is { } cube)
        {
            var shake = shakeTurn * (MathF.PI / 180f);
            _cube.Place(place, Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(shake.Y, shake.X, shake.Z) * trayRotation));
            cube.Size = new Vector3(size.X, size.Y, size.X);
            cube.Color = vfxManager.Tint;
            cube.SortingOrder = 1;
            cube.SetPropertyBlock(vfxManager.faceTextures);
        }
        vfxManager.Draw(table?.worldObject, name, place, size, shown);
        shadow.Follow(table?.worldObject, name, onTable + trayPosition, trayPosition.Y, size, shown);
    }

    /// <summary>The die's cube, once drawn on a table in a display's world.</summary>
    public CubeRenderer? CubeRenderer => _cube.renderer;

    // ---- piece-view operations a die does nothing for ----

    public VisualPresenter GetObjectForAnim() => this;

    public void ReturnFromAnim()
    {
    }

    public void UpdateSize(float scale)
    {
    }

    public void SetupOnNewPool(BasePoolPresenter? oldPool)
    {
    }

    public void SetReleasePosition(VisualPresenter? newParent)
    {
    }

    [VisualAction]
    public void Flip()
    {
    }

    [VisualAction]
    public void Rotate(int rotation)
    {
    }

    public void SetCutoutRegion(float xMin, float yMin, float xMax, float yMax)
    {
    }

    public Task AskForAttentionFeedback(Direction direction, float strength, float durationFactor) => Task.CompletedTask;
}
