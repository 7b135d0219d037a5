using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Kit.ConnectFour;

/// <summary>The drawn board: seven tappable columns of six cells, the players' names, avatars, borders, turn indicators and ships.</summary>
public partial class ConnectFourGame
{
    public CanvasText? topNickname;
    public CanvasText? bottomNickname;

    /// <summary>0: the Blue seat's colour, 1: the Yellow seat's, 2 and 3: their name colours.</summary>
    public List<Color> colors =
    [
        Color.FromBytes(0x3E, 0x86, 0xF0), Color.FromBytes(0xF5, 0xC2, 0x2E), Color.FromBytes(0xA9, 0xCC, 0xFF), Color.FromBytes(0xFF, 0xE4, 0x9A),
    ];

    public List<SpriteRenderer> borders = [];
    public List<SpriteRenderer> playerHolders = [];
    public List<SceneObject> spaceshipParents = [];
    public BeTweenSwitch? topTurnIndicator;
    public BeTweenSwitch? bottomTurnIndicator;
    public BeTweenSwitch? blueSpaceship;
    public BeTweenSwitch? yellowSpaceship;
    public List<IntClickable> collumns = [];
    public Dictionary<Coordinate, SceneObject> slotPositions = [];
    public Dictionary<Coordinate, int> slotHeights = [];

    // Board layout in world units on the table: +z is up the screen.
    public const float kCellSize = 0.6f;

    /// <summary>How far above the board's middle a piece starts its drop.</summary>
    public const float kPieceDropHeight = 2.1f;

    /// <summary>Where the board's parts lie on the display the board is drawn on: the phone's (main) display or the TV.</summary>
    public BoardLayout layout = BoardLayout.Tv;

    /// <summary>A cell's place on the board: column x from the left, row y from the bottom.</summary>
    public Vector3 CellPlace(Coordinate cell) =>
        new((cell.x - (kCollumnCount - 1) / 2f) * kCellSize, 0f, layout.BoardZ + (cell.y - (kRowCount - 1) / 2f) * kCellSize);

    /// <summary>The seat the board is drawn for: 0 for the first seat's and spectator presenters, 1 for the second seat's.</summary>
    public int ViewSeat => isSpec || localPlayerIndex == 0 ? 0 : 1;

    public override void Bind()
    {
        // Without a drawn table (a display not shown) only the hints are sent.
        if (!EnsureBoard())
        {
            VisualSetup();
            return;
        }
        foreach (var column in collumns)
            column.OnClicked.subscribe += PlayCollumn;
        foreach (var piece in boardRoot!.GetComponentsInChildren<ConnectFourPiece>(true))
            piece.Setup(this);
        slotPositions = [];
        slotHeights = [];
        foreach (var slot in boardRoot.GetComponentsInChildren<ConnectFourSlot>(true))
        {
            slotPositions[slot.Coordinate] = slot.SceneObject;
            slotHeights[slot.Coordinate] = slot.Coordinate.y;
        }
        VisualSetup();
    }

    public override void Refresh()
    {
        if (state is ConnectFourState game)
            UpdateVisuals(game);
    }

    protected override void OnDestroyHook()
    {
        foreach (var column in collumns)
            column.OnClicked.subscribe -= PlayCollumn;
    }

    public Vector3 GetSlotPosition(Coordinate coordinate) => slotPositions[coordinate].Transform.Position;

    public int GetSlotHeight(Coordinate coordinate) => slotHeights[coordinate];

    public void VisualSetup()
    {
        var v = ViewSeat;
        var o = 1 - v;
        if (topNickname != null)
        {
            topNickname.Text = playerNames.ElementAtOrDefault(v) ?? string.Empty;
            topNickname.Color = colors[v == 0 ? 2 : 3];
        }
        if (bottomNickname != null)
        {
            bottomNickname.Text = playerNames.ElementAtOrDefault(o) ?? string.Empty;
            bottomNickname.Color = colors[v == 0 ? 3 : 2];
        }
        if (borders.Count >= 3)
        {
            borders[1].Color = colors[v];
            borders[2].Color = colors[o];
        }
        if (playerHolders.Count >= 2)
        {
            if (AvatarOf(playerIds.ElementAtOrDefault(v)) is { } top)
                playerHolders[0].Sprite = top;
            if (AvatarOf(playerIds.ElementAtOrDefault(o)) is { } bottom)
                playerHolders[1].Sprite = bottom;
        }
        if (spaceshipParents.Count >= 4)
        {
            Place(blueSpaceship, spaceshipParents[2 * v]);
            Place(yellowSpaceship, spaceshipParents[v == 0 ? 1 : 3]);
        }
        foreach (var id in playerIds)
        {
            SendTutorialToPlayer(id, 0);
            SendTutorialToPlayer(id, 1);
        }
    }

    private static void Place(BeTweenSwitch? ship, SceneObject anchor)
    {
        if (ship == null)
            return;
        ship.Transform.LocalPosition = anchor.Transform.LocalPosition;
        ship.Transform.LocalRotation = anchor.Transform.LocalRotation;
    }

    public void UpdateVisuals(ConnectFourState game)
    {
        var t = game.turn.Get();
        if (borders.Count >= 1)
            borders[0].Color = colors[t == 0 ? 0 : 1];
        topTurnIndicator?.Switch(t == ViewSeat);
        bottomTurnIndicator?.Switch(t != ViewSeat);
        yellowSpaceship?.Switch(t == 0);
        blueSpaceship?.Switch(t == 1);
    }

    /// <summary>The game's template, built from shapes.</summary>
    protected override void BuildBoard(SceneObject root)
    {
        // Each presenter has views of its own (a presenter is a copy of the template, lists included).
        borders = [];
        playerHolders = [];
        spaceshipParents = [];
        collumns = [];
        layout = table?.isMainDisplay ?? true ? BoardLayout.Phone : BoardLayout.Tv;
        var width = kCollumnCount * kCellSize + 0.3f;
        var height = kRowCount * kCellSize + 0.3f;
        borders.Add(BoardObjects.Sprite(root, "Turn Border", new Vector3(0f, -0.3f, layout.BoardZ), new Vector2(width + 0.16f, height + 0.16f), ShapeKind.RoundedSquare, colors[0]));
        BoardObjects.Sprite(root, "Board", new Vector3(0f, -0.25f, layout.BoardZ), new Vector2(width, height), ShapeKind.RoundedSquare, Color.FromBytes(0x1F, 0x2A, 0x5C), order: 1);
        for (var y = 0; y < kRowCount; y++)
        {
            for (var x = 0; x < kCollumnCount; x++)
            {
                var cell = new Coordinate(x, y);
                var slot = BoardObjects.Child(root, "Slot " + cell, CellPlace(cell));
                slot.AddComponent<ConnectFourSlot>(s => s.defaultCoordinate = cell);
                BoardObjects.Sprite(slot, "Hole", new Vector3(0f, -0.2f, 0f), new Vector2(kCellSize * 0.82f, kCellSize * 0.82f), ShapeKind.Disc, Color.FromBytes(0x0E, 0x12, 0x24), order: 2);
                BuildPiece(root, cell);
            }
        }
        for (var x = 0; x < kCollumnCount; x++)
        {
            var column = BoardObjects.Child(root, "Column " + x, new Vector3(CellPlace(new Coordinate(x, 0)).X, 0.6f, layout.BoardZ));
            BoardObjects.Collider(column, new Vector2(kCellSize, height));
            var number = x;
            collumns.Add(column.AddComponent<IntClickable>(c =>
            {
                c.intToPropagate = number;
                c.UpdateIntValue(number);
                c.AllowClicksBellow = false;
            }));
        }
        foreach (var (z, top) in new[] { (layout.TopBadgeZ, true), (layout.BottomBadgeZ, false) })
        {
            var badge = BoardObjects.Child(root, top ? "Top Player" : "Bottom Player", new Vector3(0f, 0f, z));
            borders.Add(BoardObjects.Sprite(badge, "Border", new Vector3(0f, -0.2f, 0f), new Vector2(4.2f, 0.9f), ShapeKind.RoundedSquare, Color.White));
            // The plate lies above its border by height alone: at a higher order it would cover the name, whose canvas sorts at 0.
            BoardObjects.Sprite(badge, "Inner", new Vector3(0f, -0.15f, 0f), new Vector2(4.05f, 0.75f), ShapeKind.RoundedSquare, Color.FromBytes(0x18, 0x1C, 0x30));
            playerHolders.Add(BoardObjects.Sprite(badge, "Avatar", new Vector3(-1.6f, -0.1f, 0f), new Vector2(0.6f, 0.6f), ShapeKind.Disc, Color.FromBytes(0xF4, 0xF4, 0xF4), order: 2));
            var label = BoardObjects.Label(badge, "Nickname", new Vector3(0.1f, -0.05f, 0f), new Vector2(2.4f, 0.6f), Color.White);
            var indicator = Switch(badge, "Turn", new Vector3(1.65f, -0.05f, 0f), ShapeKind.Disc, Color.FromBytes(0xFF, 0xFF, 0xFF), 0.35f);
            if (top)
            {
                topNickname = label;
                topTurnIndicator = indicator;
            }
            else
            {
                bottomNickname = label;
                bottomTurnIndicator = indicator;
            }
        }
        // Ship anchors: 0 and 3 beside the top name, 1 and 2 beside the bottom one.
        foreach (var (name, z) in new[] { ("Anchor 0", layout.TopShipZ), ("Anchor 1", layout.BottomShipZ), ("Anchor 2", layout.BottomShipZ), ("Anchor 3", layout.TopShipZ) })
            spaceshipParents.Add(BoardObjects.Child(root, name, new Vector3(layout.ShipX, 0f, z)));
        blueSpaceship = Switch(root, "Blue Ship", Vector3.Zero, ShapeKind.Disc, colors[0], 0.45f);
        yellowSpaceship = Switch(root, "Yellow Ship", Vector3.Zero, ShapeKind.Disc, colors[1], 0.45f);
    }

    private void BuildPiece(SceneObject root, Coordinate cell)
    {
        var start = CellPlace(new Coordinate(cell.x, 0)) with { Y = 0.1f, Z = layout.BoardZ + kPieceDropHeight };
        var piece = BoardObjects.Child(root, "Piece " + cell, start);
        piece.Transform.LocalScale = Vector3.Zero;
        var picture = BoardObjects.Sprite(piece, "Picture", Vector3.Zero, new Vector2(1.3f, 1.3f), ShapeKind.Disc, Color.White, order: 4);
        var outline = BoardObjects.Sprite(piece, "Outline", new Vector3(0f, 0.01f, 0f), new Vector2(1.45f, 1.45f), ShapeKind.Ring, Color.White, order: 5);
        outline.Transform.LocalScale = Vector3.Zero;
        var fx = BoardObjects.Sprite(piece, "Glow", new Vector3(0f, -0.01f, 0f), new Vector2(1.7f, 1.7f), ShapeKind.Disc, Color.White.WithAlpha(0.35f), order: 3).SceneObject;
        fx.SetActive(false);
        piece.AddComponent<ConnectFourPiece>(p =>
        {
            p.spriteHolder = picture;
            p.outline = outline;
            p.fx = fx;
            p.targetCoordinate = cell;
            p.sprites = [Shapes.Get(ShapeKind.Disc), Shapes.Get(ShapeKind.Disc)];
            p.tints = [colors[0], colors[1]];
            p.gradients = [Gradient.Between(Color.White, colors[2]), Gradient.Between(Color.White, colors[3])];
        });
    }

    /// <summary>A shape that grows while its switch is on and shrinks away when it is off.</summary>
    private static BeTweenSwitch Switch(SceneObject parent, string name, Vector3 place, ShapeKind kind, Color color, float size)
    {
        var holder = BoardObjects.Child(parent, name, place);
        var shape = BoardObjects.Sprite(holder, "Shape", Vector3.Zero, new Vector2(size, size), kind, color, order: 3).SceneObject;
        shape.Transform.LocalScale = Vector3.Zero;
        return holder.AddComponent<BeTweenSwitch>(s =>
        {
            s.durationA = 0.25f;
            s.durationB = 0.25f;
            s.effects.Add(new BeTweenSwitch.Effect
            {
                target = shape,
                property = BeTweenEffects.Property.AddScale,
                intensity = new Vector4(1f, 1f, 1f, 0f),
            });
        });
    }

    /// <summary>
    /// Where the board, the badges and the ships lie on the table (z up the screen, world units). A seat's ship shows
    /// while its turn dot does not, beside its badge on the TV and on the badge, in the dot's place, on the phone.
    /// </summary>
    /// <remarks>
    /// The phone's top line holds the menu and chat buttons and the band below it (its top 28 %) holds the first match's
    /// hints, so on the phone the top badge lies below that band, the board below the badge and the ships on the badges.
    /// </remarks>
    public readonly record struct BoardLayout(float BoardZ, float TopBadgeZ, float BottomBadgeZ, float TopShipZ, float BottomShipZ, float ShipX)
    {
        public static readonly BoardLayout Tv = new(0.2f, 4.3f, -3.9f, 3.45f, -3.05f, 1.7f);

        public static readonly BoardLayout Phone = new(-1.32f, 1.62f, -4f, 1.62f, -4f, 1.65f);
    }
}

/// <summary>A cell of the board's template.</summary>
public sealed class ConnectFourSlot : Behaviour
{
    public Coordinate defaultCoordinate;

    public Coordinate Coordinate => defaultCoordinate;
}

/// <summary>The piece of one cell: drops into place when its cell is filled and lights up when it is in the winning line.</summary>
public sealed class ConnectFourPiece : Behaviour
{
    public SpriteRenderer? spriteHolder;
    public SpriteRenderer? outline;
    public List<Gradient> gradients = [];
    public List<Sprite> sprites = [];
    public List<Color> tints = [];
    public SceneObject? fx;
    public Coordinate targetCoordinate;
    public ConnectFourGame? game;
    public ConnectFourGame.ConnectFourState? state;
    public Vector3 targetPosition;
    public ConnectFourGame.PieceType type;
    public Tween? playedFeedback;
    public Tween? finishedFeedback;
    public Curve curve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    public void Setup(ConnectFourGame game)
    {
        this.game = game;
        state = game.state as ConnectFourGame.ConnectFourState;
        if (state == null || !state.slots.ContainsKey(targetCoordinate))
            return;
        state.slots[targetCoordinate].currentPiece.OnChange += Play;
        state.winningPieces.OnAdd += FeedbackFinishedGame;
    }

    public void Play(ConnectFourGame.PieceType played)
    {
        if (played == ConnectFourGame.PieceType.None || game == null)
            return;
        type = played;
        targetPosition = game.GetSlotPosition(targetCoordinate) with { Y = Transform.Position.Y };
        UpdateVisual();
        FeedbackDropPiece();
    }

    public void UpdateVisual()
    {
        var index = type == ConnectFourGame.PieceType.Blue ? 0 : 1;
        if (spriteHolder == null)
            return;
        if (index < sprites.Count)
            spriteHolder.Sprite = sprites[index];
        if (index < tints.Count)
            spriteHolder.Color = tints[index];
    }

    public void FeedbackDropPiece()
    {
        if (game == null)
            return;
        var row = game.GetSlotHeight(targetCoordinate);
        BoardObjects.Kill(playedFeedback);
        var scale = ConnectFourGame.kPieceMaxScale;
        var sequence = new Sequence()
            .Append(Transform.TweenScale(new Vector3(scale, scale, scale), 0.3f).SetEase(Ease.OutBack))
            .Append(Transform.TweenPosition(targetPosition, 1.1f - ConnectFourGame.kPieceBaseMovementDuration * row).SetEase(Ease.OutBounce));
        playedFeedback = game.PlaySequence(sequence);
    }

    /// <summary>The winning line's pieces light up one after the other, 1.1 s apart.</summary>
    public void FeedbackFinishedGame(Coordinate pieceCoordinate, int listIndex)
    {
        if (game == null || pieceCoordinate.x != targetCoordinate.x || pieceCoordinate.y != targetCoordinate.y || outline == null)
            return;
        var gradient = gradients.ElementAtOrDefault(type == ConnectFourGame.PieceType.Blue ? 0 : 1) ?? Gradient.Between(Color.White, Color.White);
        BoardObjects.Kill(finishedFeedback);
        var ring = outline;
        var sequence = new Sequence().AppendInterval(1.3f + 1.1f * listIndex);
        sequence.Append(ring.Transform.TweenScale(new Vector3(1.1f, 1.1f, 1.1f), 0.3f).SetEase(curve));
        sequence.AppendCallback(() => fx?.SetActive(true));
        sequence.AppendInterval(0.5f);
        sequence.Append(new ValueTween<float>(() => 0f, t => ring.Color = gradient.Evaluate(t), 1f, 0.3f, (a, b, t) => a + (b - a) * t).SetEase(curve));
        finishedFeedback = game.PlaySequence(sequence);
    }

    protected override void OnDestroy()
    {
        BoardObjects.Kill(playedFeedback);
        BoardObjects.Kill(finishedFeedback);
        if (state != null && state.slots.ContainsKey(targetCoordinate))
        {
            state.slots[targetCoordinate].currentPiece.OnChange -= Play;
            state.winningPieces.OnAdd -= FeedbackFinishedGame;
        }
        base.OnDestroy();
    }
}
