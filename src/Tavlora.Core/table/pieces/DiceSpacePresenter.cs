using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Physics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// The pool view of a pool of dice: a box on the table (floor, walls and a ceiling) in which its dice are thrown
/// under physics, sized to the area the table gives it, with a simulation clock, the dice's resting place in its
/// middle, and the integer action widgets through which a die's face becomes a player action.
/// </summary>
/// <remarks>
/// The simulation runs in the tray's own space (its floor at height 0, its centre at the origin) and only on the
/// device whose player throws; other devices learn the face from the action alone.
/// </remarks>
public class DiceSpacePresenter : BasePoolPresenter
{
    /// <summary>The tray's size as authored, in its own units.</summary>
    public Vector3 _originalSize = new(20f, 20f, 20f);

    public int simCount;

    /// <summary>The underside of the ceiling, in the tray's scaled units (0 before the first sizing).</summary>
    public float ceilingHeight;

    /// <summary>The ceiling of the template: its local height, its box collider's height and its local y scale.</summary>
    public float ceilingLocalY = 15f;
    public float ceilingColliderHeight = 2f;
    public float ceilingScaleY = 1f;

    /// <summary>The tray's uniform scale.</summary>
    public float scale = 1f;

    /// <summary>The tray's local position and scale on its table, as the sizing set them.</summary>
    public Vector3 trayLocalPosition;
    public Vector3 trayLocalScale = Vector3.One;

    /// <summary>The tray's integer action widgets, in the order of the pool block's action widgets.</summary>
    public IntActionWidget[] poolActions = [];

    /// <summary>The simulation clock: the physics steps' durations summed since the tray was made.</summary>
    public float currentStep;

    private PhysicsWorld? _physics;
    private (Vector2 size, float ceiling) _physicsShape;

    /// <summary>The tray's piece views as dice.</summary>
    public IEnumerable<DicePresenter> dices => pieces.OfType<DicePresenter>();

    /// <summary>The tray's simulation, made with its floor, walls and ceiling on first use.</summary>
    public PhysicsWorld Physics => _physics ??= MakePhysics();

    /// <summary>The tray's floor, across and along the table, in world units.</summary>
    public Vector2 FloorSize => size;

    /// <summary>Where the tray lies in the world: its table's place plus its own.</summary>
    public Vector3 TrayWorldPosition => (table?.worldPosition ?? Vector3.Zero) + position;

    protected override void Start()
    {
        base.Start();
        ResetPositions();
    }

    public override void Bind()
    {
        base.Bind();
        if (PoolNode == null)
            return;
        var made = new List<IntActionWidget>();
        foreach (var widgetBlock in PoolNode.actionWidgetsBlocks)
        {
            var root = widgetBlock?.CreateWidgetOnTable(table, this, creationHistory, contextData, states, true);
            if ((root as IntActionWidget ?? root?.GetPresentersInTree<IntActionWidget>(true).FirstOrDefault()) is { } widget)
                made.Add(widget);
        }
        SetActions(made);
    }

    /// <summary>Takes the integer widgets: among the children, each set up for this tray.</summary>
    public void SetActions(IEnumerable<IntActionWidget> widgets)
    {
        poolActions = [.. widgets];
        foreach (var widget in poolActions)
        {
            if (!children.Contains(widget))
                children.Add(widget);
            widget.Setup(this);
        }
    }

    public override void TableBecameVisible()
    {
        base.TableBecameVisible();
        ResetPositions();
    }

    /// <summary>
    /// Sizes the tray to its area on the table: the scale that fits the authored size, the ceiling's height at that
    /// scale, and the tray's height under the camera. Nothing while the table is off or has no camera.
    /// </summary>
    public void ResetPositions()
    {
        if (table == null || (table.HasSceneObject && !table.SceneObject.ActiveInHierarchy) || table.tableCamera is not { } camera)
            return;
        scale = MathF.Min(size.X / _originalSize.X, size.Y / _originalSize.Z);
        ceilingHeight = (ceilingLocalY - 0.5f * ceilingColliderHeight * ceilingScaleY) * scale;
        trayLocalPosition = trayLocalPosition with { Y = (camera.position.Y - 12f) * scale };
        trayLocalScale = new Vector3(scale);
        // The walls stand where the simulation was made: a tray of another size or height gets a new one, and a
        // throw under way in the old one ends without a face (the die glides home and may be thrown again).
        if (_physics != null && _physicsShape != (size, ceilingHeight))
        {
            _physics.Dispose();
            _physics = null;
            foreach (var die in dices)
                die.DropBody();
        }
    }

    /// <summary>Every die's home: the middle of the tray, at its own height above the floor.</summary>
    public override void UpdatePoolLayout()
    {
        foreach (var die in dices)
            UpdateDiceTargetPosition(die);
    }

    public void UpdateDiceTargetPosition(DicePresenter die) =>
        die.TargetPosition = new Vector3(0f, die.DefaultSize.Y * die.modelLocalScale.Y, 0f);

    public override void UpdatePieceLayout(IPiecePresenter piece)
    {
    }

    /// <summary>Advances the simulation by the frame's time.</summary>
    protected override void Update()
    {
        base.Update();
        if (_physics != null)
            _physics.Advance(Loop.Time.DeltaTime);
    }

    /// <summary>
    /// Sends a die's face as the "PoolAction" of the tray's first integer widget, for the owner of the die's table
    /// (a die has no owner of its own); nothing without a widget or a piece. True when it was sent.
    /// </summary>
    public bool SendResult(DicePresenter die, int result)
    {
        if (poolActions.Length == 0 || poolActions[0] is not { } widget || widget.GetActionId() is not { } actionId || die.Controller is not { } piece)
            return false;
        // The widget keeps one payload for all its dice: each roll goes out as its own copy, so that a face sent
        // while another is still on its way does not overwrite it.
        var filled = widget.GetPoolActionData(die);
        piece.SendAction(actionId, new IntValueRpcData(filled.playerId, filled.piece, result, filled.secondValue));
        return true;
    }

    /// <summary>The action id whose awaiting makes the tray's dice throwable: the first integer widget's; none without one.</summary>
    public string? ThrowActionId => poolActions.Length == 0 ? null : poolActions[0].GetActionId();

    protected override void OnDestroy()
    {
        _physics?.Dispose();
        _physics = null;
        base.OnDestroy();
    }

    private PhysicsWorld MakePhysics()
    {
        var world = new PhysicsWorld();
        _physicsShape = (size, ceilingHeight);
        world.Stepped += step => currentStep += step;
        var width = MathF.Max(size.X, 0.1f);
        var depth = MathF.Max(size.Y, 0.1f);
        var height = MathF.Max(ceilingHeight, 1f);
        // Thick walls keep a fast die from passing through them between two steps.
        const float thick = 4f;
        void Wall(Vector3 centre, Vector3 extent) => world.CreateBox(extent, isStatic: true).Position = centre;
        Wall(new Vector3(0f, -thick / 2f, 0f), new Vector3(width + 2f * thick, thick, depth + 2f * thick));
        Wall(new Vector3(0f, height + thick / 2f, 0f), new Vector3(width + 2f * thick, thick, depth + 2f * thick));
        Wall(new Vector3(-(width + thick) / 2f, height / 2f, 0f), new Vector3(thick, height, depth));
        Wall(new Vector3((width + thick) / 2f, height / 2f, 0f), new Vector3(thick, height, depth));
        Wall(new Vector3(0f, height / 2f, -(depth + thick) / 2f), new Vector3(width, height, thick));
        Wall(new Vector3(0f, height / 2f, (depth + thick) / 2f), new Vector3(width, height, thick));
        return world;
    }
}
