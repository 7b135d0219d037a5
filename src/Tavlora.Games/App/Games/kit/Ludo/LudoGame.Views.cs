/*
 * Draws the Ludo board and turns changes of the state into movement. BuildBoard makes the scene
 * from shapes, with panels and tokens inactive; Bind then wakes those of the seats in play and
 * subscribes the views to the state and the buttons. From then on the state's events make the die
 * tumble, the panels light up and the tokens walk, fly back or jump home, while Refresh sets the
 * roll button, the hint and the rings from the current state. A tap on a token goes the other way,
 * as a move committed to the game. Handlers added while binding are removed on destruction.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Kit.Ludo;

/// <summary>The drawn board: the track and lanes, a panel and four tokens per seat, the die and the roll button.</summary>
public partial class LudoGame
{
    /// <summary>
    /// The die and its button are made by BuildBoard and are null until then, which is why the
    /// methods using them test for null.
    /// </summary>
    public ClickableComponent? diceButton;
    public SceneObject? diceTransform;
    public CanvasText? diceFace;
    /// <summary>The line where the roll button stands, once the player on this presenter has rolled.</summary>
    public CanvasText? hintText;

    /// <summary>The ring under a token that may move.</summary>
    public static readonly Color Glow = Color.FromBytes(0xFF, 0xD8, 0x4C);

    /// <summary>The die's orientation (degrees about x, y and z) that shows each roll, indexed by the roll 1 to 6.</summary>
    public Vector3[] numberRotation = [Vector3.Zero, new(0f, 0f, 0f), new(0f, 60f, 0f), new(0f, 120f, 0f), new(0f, 180f, 0f), new(0f, 240f, 0f), new(0f, 300f, 0f)];

    /// <summary>
    /// Ordered by seat and then by token, so token i of seat k is at 4k + i; Bind and
    /// UpdateButtonVisibility count on this.
    /// </summary>
    public List<LudoToken> tokenTemplates = [];
    /// <summary>
    /// One panel per seat, at the index of the seat.
    /// </summary>
    public List<LudoPlayer> players = [];
    /// <summary>
    /// Filled by Bind from the tiles in the scene and read by GetTilePosition, which tells the
    /// tokens where to walk.
    /// </summary>
    public Dictionary<Coordinate, LudoTile> tilePositions = [];
    /// <summary>
    /// The latest die animation, kept so that a new roll can stop it before starting its own;
    /// buttonSeq does the same for the button.
    /// </summary>
    public Tween? diceSeq;
    public Tween? buttonSeq;

    /// <summary>The seats' colours: Red, Green, Blue and Yellow.</summary>
    public static readonly Color[] SeatColors =
    [
        Color.FromBytes(0xE5, 0x48, 0x48), Color.FromBytes(0x3C, 0xB3, 0x5A), Color.FromBytes(0x3E, 0x7B, 0xE8), Color.FromBytes(0xF2, 0xC0, 0x2C),
    ];

    /// <summary>
    /// Scales board cells to table units: the cell (−4,−4) lies at x = −4 × 0.33 = −1.32 and z =
    /// 0.3 − 1.32 = −1.02.
    /// </summary>
    public const float kCellSize = 0.33f;
    public const float kBoardCentreZ = 0.3f;
    public const float kTokenHeight = 0.3f;

    /// <summary>A board cell's place on the table.</summary>
    public static Vector3 CellPlace(Coordinate cell) => new(cell.x * kCellSize, 0f, kBoardCentreZ + cell.y * kCellSize);

    /// <summary>The corner of seat k's base: Red bottom left, Green top left, Blue top right, Yellow bottom right.</summary>
    public static Vector3 BaseCentre(int seat) => seat switch
    {
        0 => CellPlace(new Coordinate(-4, -4)),
        1 => CellPlace(new Coordinate(-4, 4)),
        2 => CellPlace(new Coordinate(4, 4)),
        _ => CellPlace(new Coordinate(4, -4)),
    };

    /// <summary>Where the roll button stands.</summary>
    public static readonly Vector3 RollButtonPlace = new(0f, 0.5f, -4.1f);

    /// <summary>
    /// Connects the built views to the state; without a board or with a state of another kind it
    /// leaves everything unconnected.
    /// </summary>
    public override void Bind()
    {
        if (!EnsureBoard() || state is not LudoState game)
            return;
        tilePositions = [];
        foreach (var tile in boardRoot!.GetComponentsInChildren<LudoTile>(true))
            tilePositions[tile.GetDefaultCoordinate()] = tile;
        // Four seats were built inactive, and those beyond the number of players stay that way.
        for (var k = 0; k < playerIds.Length && k < players.Count; k++)
        {
            players[k].SceneObject.SetActive(true);
            players[k].Setup(this);
            // The four list places of seat k, for example 4 to 7 for seat 1. Their owner is the
            // player id at the same seat.
            for (var t = 4 * k; t < 4 * k + 4 && t < tokenTemplates.Count; t++)
            {
                tokenTemplates[t].SceneObject.SetActive(true);
                tokenTemplates[t].Setup(this, playerIds[k]);
            }
        }
        game.diceValue.OnChange += UpdateDiceVFX;
        if (diceButton != null)
            diceButton.OnClicked.subscribe += ClickDice;
    }

    public override void Refresh() => UpdateButtonVisibility();

    /// <summary>
    /// The counterpart of Bind: a handler left behind would let the state and the button go on
    /// calling a destroyed presenter.
    /// </summary>
    protected override void OnDestroyHook()
    {
        if (state is LudoState game)
            game.diceValue.OnChange -= UpdateDiceVFX;
        if (diceButton != null)
            diceButton.OnClicked.subscribe -= ClickDice;
    }

    /// <summary>The world position of a cell's tile; the origin for a cell the board has no tile of.</summary>
    public Vector3 GetTilePosition(Coordinate coordinate) =>
        tilePositions.TryGetValue(coordinate, out var tile) ? tile.Transform.Position : Vector3.Zero;

    /// <summary>
    /// The roll button shows on the presenter of the player to roll, before they roll; after the roll, the line in its
    /// place says what was rolled and that a ringed token moves, and a ring lies under each token that may move.
    /// </summary>
    public void UpdateButtonVisibility()
    {
        if (diceButton == null || state is not LudoState game)
            return;
        var own = string.Equals(game.turnId.Get(), localPlayerId, StringComparison.Ordinal);
        var roll = game.diceValue.Get();
        // A die value of 0 means that the player to move has not rolled yet.
        var visible = own && roll == 0;
        // The earlier tween is stopped first, as two of them would pull at the same scale.
        BoardObjects.Kill(buttonSeq);
        // The button is hidden by shrinking it to nothing and stays an active object.
        var end = visible ? Vector3.One : Vector3.Zero;
        buttonSeq = PlaySequence(new Sequence().Append(diceButton.Transform.TweenScale(end, 0.2f).SetEase(Ease.OutBack)));
        // Null unless the local player is to move and has rolled. The set of movable tokens is
        // then empty, which puts out the rings and the hint below.
        var profile = own && roll > 0 ? game.profiles.Find(p => string.Equals(p.id.Get(), localPlayerId, StringComparison.Ordinal)) : null;
        var movable = profile?.tokens.Where(game.CanMove).Select(t => t.tokenIndex.Get()).ToHashSet() ?? [];
        var seat = Array.IndexOf(playerIds, localPlayerId);
        // Splits the list index back into seat and token: 9 is 9 / 4 = seat 2 and 9 % 4 = token 1.
        // A local player without a seat has −1 here and gets no rings.
        for (var t = 0; t < tokenTemplates.Count; t++)
            tokenTemplates[t].glow?.SetActive(seat >= 0 && t / 4 == seat && movable.Contains(t % 4));
        // The line depends on the movable tokens and not on the roll alone, so a roll that lets no
        // token move shows neither button nor hint.
        if (hintText != null)
        {
            hintText.Text = movable.Count > 0 ? new LocalizedString("ludo_pick_token", roll.ToString(System.Globalization.CultureInfo.InvariantCulture)).value : "";
            hintText.SceneObject.SetActive(movable.Count > 0);
        }
    }

    /// <summary>The die tumbles to the rolled face, then shrinks away.</summary>
    public void UpdateDiceVFX(int roll)
    {
        // The handler also runs when the value goes back to 0, which is no roll and must not start
        // a tumble.
        if (roll == 0 || diceTransform == null)
            return;
        var die = diceTransform.Transform;
        // The clamp keeps the index inside the table; entry 0 is a filler that lets the roll
        // itself be the index.
        var face = numberRotation[Math.Clamp(roll, 1, numberRotation.Length - 1)];
        if (diceFace != null)
            diceFace.Text = roll.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // An animation still running would fight the new one over the die's scale and rotation.
        BoardObjects.Kill(diceSeq);
        // Two full turns are added about each axis, so the tumble still ends on the face: for a 3,
        // y runs to 120 + 720 = 840°, the same orientation as 120°.
        var spin = face + new Vector3(720f, 720f, 720f);
        // The tween runs on angles in degrees because a blend between two quaternions would lose
        // the full turns.
        var start = Vector3.Zero;
        var sequence = new Sequence()
            .Append(die.TweenScale(new Vector3(0.15f), 0.1f).SetEase(Ease.OutBack))
            .AppendInterval(0.15f)
            .Append(new ValueTween<Vector3>(() => start, e => die.LocalRotation = Euler(e), spin, 2f, (a, b, t) => a + (b - a) * t).SetEase(Ease.InOutCubic))
            .Join(die.TweenScale(new Vector3(0.2f), 2.1f))
            .AppendInterval(0.35f)
            .Append(die.TweenScale(new Vector3(0.15f), 0.25f).SetEase(Ease.InBack))
            .AppendInterval(0.3f)
            .Append(die.TweenScale(Vector3.Zero, 0.1f).SetEase(Ease.InBack));
        // The rotation is reset once the die has shrunk to nothing, so the jump cannot be seen.
        sequence.AppendCallback(() => die.LocalRotation = Quaternion.Identity);
        diceSeq = PlaySequence(sequence);
    }

    /// <summary>
    /// CreateFromYawPitchRoll takes radians in the order y, x, z, hence the conversion and the
    /// changed order.
    /// </summary>
    private static Quaternion Euler(Vector3 degrees)
    {
        const float radians = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * radians, degrees.X * radians, degrees.Z * radians);
    }

    /// <summary>The game's template, built from shapes: a tile per board cell, four bases, four panels, sixteen tokens, the die and the roll button.</summary>
    protected override void BuildBoard(SceneObject root)
    {
        // Each presenter has views of its own (a presenter is a copy of the template, lists included).
        tokenTemplates = [];
        players = [];
        if (state is not LudoState game)
            return;
        BoardObjects.Sprite(root, "Board", new Vector3(0f, -0.3f, kBoardCentreZ), new Vector2(13.6f * kCellSize, 13.6f * kCellSize), ShapeKind.RoundedSquare, Color.FromBytes(0x22, 0x27, 0x3D));
        for (var seat = 0; seat < 4; seat++)
            BoardObjects.Sprite(root, "Base " + seat, BaseCentre(seat) with { Y = -0.25f }, new Vector2(4.6f * kCellSize, 4.6f * kCellSize), ShapeKind.RoundedSquare, SeatColors[seat].WithAlpha(0.45f), order: 1);
        // The cells that take a seat's colour: its home path and its starting tile. Tiles not
        // listed here get the plain colour.
        var lanes = new Dictionary<Coordinate, TokenColor>();
        foreach (var color in new[] { TokenColor.Red, TokenColor.Green, TokenColor.Blue, TokenColor.Yellow })
        {
            foreach (var cell in game.GetHomePath(color))
                lanes[cell] = color;
            // The array index is the colour's number less one, as it is again where the tile's
            // colour is looked up.
            lanes[game.startingTiles[(int)color - 1]] = color;
        }
        // The four cells around the middle are added by hand. Distinct gives a cell that stands in
        // several lists one tile, as Bind can keep a single tile per coordinate.
        var cells = game.mainPath.Concat(game.topHome).Concat(game.rightHome).Concat(game.bottomHome).Concat(game.leftHome)
            .Concat([new Coordinate(-1, 0), new Coordinate(0, 1), new Coordinate(1, 0), new Coordinate(0, -1)]);
        foreach (var cell in cells.Distinct())
        {
            var tile = BoardObjects.Child(root, "Tile " + cell, CellPlace(cell));
            // The tile carries its cell, from which Bind rebuilds the lookup by coordinate.
            tile.AddComponent<LudoTile>(t => t.defaultCoordinate = cell);
            var colour = lanes.TryGetValue(cell, out var lane) ? SeatColors[(int)lane - 1] : Color.FromBytes(0xEE, 0xE8, 0xDA);
            BoardObjects.Sprite(tile, "Face", new Vector3(0f, -0.2f, 0f), new Vector2(kCellSize * 0.9f, kCellSize * 0.9f), ShapeKind.RoundedSquare, colour, order: 2);
        }
        // Panels and tokens are built in seat order, because each is appended to a list that is
        // later read by index.
        for (var seat = 0; seat < 4; seat++)
            BuildPanel(root, seat);
        for (var seat = 0; seat < 4; seat++)
        {
            for (var t = 0; t < LudoState.kTokensPerPlayer; t++)
                BuildToken(root, seat, t);
        }
        var die = BoardObjects.Child(root, "Die", new Vector3(0f, 1f, kBoardCentreZ));
        // Scale zero hides the die until a roll. The face is made 5 units wide because it is shown
        // small: at the tumble's scale of 0.2 it measures 1 unit.
        die.Transform.LocalScale = Vector3.Zero;
        BoardObjects.Sprite(die, "Face", Vector3.Zero, new Vector2(5f, 5f), ShapeKind.RoundedSquare, Color.White);
        diceFace = BoardObjects.Label(die, "Pips", new Vector3(0f, 0.01f, 0f), new Vector2(5f, 5f), Color.FromBytes(0x22, 0x27, 0x3D), fontSize: 300f);
        diceTransform = die;
        var button = BoardObjects.Child(root, "Roll Button", RollButtonPlace);
        // Starts hidden too, until UpdateButtonVisibility grows it for the player who is to roll.
        button.Transform.LocalScale = Vector3.Zero;
        BoardObjects.Sprite(button, "Face", Vector3.Zero, new Vector2(1.6f, 0.7f), ShapeKind.RoundedSquare, Color.FromBytes(0xFF, 0xD8, 0x4C));
        BoardObjects.Label(button, "Text", new Vector3(0f, 0.01f, 0f), new Vector2(1.6f, 0.7f), Color.FromBytes(0x22, 0x27, 0x3D));
        BoardObjects.Collider(button, new Vector2(1.6f, 0.7f));
        diceButton = button.AddComponent<ClickableComponent>(c => c.AllowClicksBellow = false);
        // The button has a single label, so the first text found is the one just made; a label
        // added before it would take its place here.
        button.GetComponentsInChildren<CanvasText>(true)[0].Text = new LocalizedString("ludo_roll").value;
        // Shares the button's place, since the two take turns: the button belongs to a die value
        // of 0, the hint to a value above it.
        hintText = BoardObjects.Label(root, "Hint", RollButtonPlace, new Vector2(4.4f, 0.8f), Color.White);
        hintText.AutoSize = true;
        hintText.MinFontSize = 16f;
        hintText.MaxFontSize = 34f;
        hintText.SceneObject.SetActive(false);
    }

    private void BuildPanel(SceneObject root, int seat)
    {
        var place = seat switch
        {
            0 => new Vector3(-1.15f, 0f, -2.85f),
            1 => new Vector3(-1.15f, 0f, 3.45f),
            2 => new Vector3(1.15f, 0f, 3.45f),
            _ => new Vector3(1.15f, 0f, -2.85f),
        };
        var panel = BoardObjects.Child(root, "Player " + seat, place);
        var border = BoardObjects.Sprite(panel, "Border", new Vector3(0f, -0.2f, 0f), new Vector2(2.2f, 0.8f), ShapeKind.RoundedSquare, Color.White);
        var avatar = BoardObjects.Sprite(panel, "Avatar", new Vector3(-0.75f, -0.1f, 0f), new Vector2(0.55f, 0.55f), ShapeKind.Disc, SeatColors[seat], order: 2);
        var name = BoardObjects.Label(panel, "Name", new Vector3(0.28f, -0.05f, 0f), new Vector2(1.5f, 0.5f), Color.FromBytes(0x22, 0x27, 0x3D), fontSize: 30f);
        // A newcomer's "Jogador 2077" stays on one line, shrunk to fit beside the avatar.
        (name.Wrap, name.AutoSize, name.MinFontSize, name.MaxFontSize) = (false, true, 6f, 30f);
        // ownerIndex is the seat, by which the panel later finds its player's profile in the
        // state.
        players.Add(panel.AddComponent<LudoPlayer>(p =>
        {
            p.avatar = avatar;
            p.border = border;
            p.nameText = name;
            p.color = SeatColors[seat];
            p.ownerIndex = seat;
        }));
        // Bind switches the panel on when the seat has a player.
        panel.SetActive(false);
    }

    private void BuildToken(SceneObject root, int seat, int index)
    {
        // The resting spot is an object of its own, so the token can find it after moving away.
        // The spots form a square, index % 2 choosing the column and index / 2 the row: index 1
        // lies 0.5 × 1.9 × 0.33 ≈ 0.31 to the right on x and as much down on z from the base's
        // centre.
        var spawn = BoardObjects.Child(root, "Base " + seat + " Spot " + index,
            BaseCentre(seat) + new Vector3((index % 2 - 0.5f) * 1.9f * kCellSize, kTokenHeight, (index / 2 - 0.5f) * 1.9f * kCellSize));
        var token = BoardObjects.Child(root, "Token " + seat + "." + index, spawn.Transform.LocalPosition);
        // Picture, rim and glow are discs of 0.8, 0.95 and 1.5 cells with falling order numbers,
        // so the larger ones show as borders around the picture.
        var picture = BoardObjects.Sprite(token, "Picture", Vector3.Zero, new Vector2(kCellSize * 0.8f, kCellSize * 0.8f), ShapeKind.Disc, SeatColors[seat], order: 5);
        BoardObjects.Sprite(token, "Rim", new Vector3(0f, -0.01f, 0f), new Vector2(kCellSize * 0.95f, kCellSize * 0.95f), ShapeKind.Disc, Color.White, order: 4);
        var glow = BoardObjects.Sprite(token, "Glow", new Vector3(0f, -0.02f, 0f), new Vector2(kCellSize * 1.5f, kCellSize * 1.5f), ShapeKind.Disc, Glow, order: 3).SceneObject;
        glow.SetActive(false);
        BoardObjects.Collider(token, new Vector2(kCellSize, kCellSize));
        // The number is the token's index within its seat, not its place in tokenTemplates: Setup
        // finds the state's token by it, and a click hands it to CommitMove.
        var clickable = token.AddComponent<IntClickable>(c =>
        {
            c.intToPropagate = index;
            c.UpdateIntValue(index);
            c.AllowClicksBellow = false;
        });
        // Must hang under the token, because the animation looks for its LudoToken among its
        // parents.
        var end = BoardObjects.Child(token, "End Animation", Vector3.Zero);
        var bubble = BoardObjects.Sprite(end, "Bubble", new Vector3(0f, 0.3f, 0f), new Vector2(0.6f, 0.6f), ShapeKind.Disc, Color.White, order: 9).SceneObject;
        bubble.SetActive(false);
        var onBubble = BoardObjects.Sprite(end, "Token On Bubble", new Vector3(0f, 0.31f, 0f), new Vector2(0.4f, 0.4f), ShapeKind.Disc, SeatColors[seat], order: 10);
        var animation = end.AddComponent<Ludo_EndGameAnimation>(a =>
        {
            a.endGameBubble = bubble;
            a.tokenOnBubble = onBubble;
            a.jump = end.AddComponent<BeTween>(t =>
            {
                t.duration = 1f;
                // The hop raises z by up to 0.6 halfway through and is back to 0 at the end,
                // within the same second in which the glide to the middle runs.
                t.effects.Add(new BeTween.Effect
                {
                    target = end,
                    property = BeTweenEffects.Property.AddPosition,
                    intensity = new Vector4(0f, 0f, 0.6f, 0f),
                    curve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)),
                });
            });
        });
        tokenTemplates.Add(token.AddComponent<LudoToken>(t =>
        {
            t.sRenderer = picture;
            t.clickable = clickable;
            t.spawnPoint = spawn;
            t.jump = animation;
            t.glow = glow;
        }));
        token.SetActive(false);
    }
}

/// <summary>A board cell of the template.</summary>
public sealed class LudoTile : Behaviour
{
    public Coordinate defaultCoordinate;

    public Coordinate GetDefaultCoordinate() => defaultCoordinate;
}

/// <summary>A seat's panel: lit while that player is to move.</summary>
public sealed class LudoPlayer : Behaviour
{
    public SpriteRenderer? avatar;
    public SpriteRenderer? border;
    public CanvasText? nameText;
    public Color color = Color.White;
    public int ownerIndex;
    public LudoGame? game;
    public LudoGame.LudoState? state;

    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// Ties the panel to the profile at its seat's index. With no such profile it returns before
    /// subscribing, and the panel keeps the look it was built with.
    /// </summary>
    public void Setup(LudoGame game)
    {
        this.game = game;
        state = game.state as LudoGame.LudoState;
        if (state == null || ownerIndex >= state.profiles.Count)
            return;
        state.turnId.OnChange += UpdateTurn;
        if (nameText != null)
            nameText.Text = state.profiles[ownerIndex].name.Get();
    }

    /// <summary>
    /// Each bound panel hears the same change and compares the id with its own, so the previous
    /// player's panel turns grey as the next one lights up.
    /// </summary>
    public void UpdateTurn(string currentId)
    {
        if (state == null || ownerIndex >= state.profiles.Count)
            return;
        var lit = string.Equals(currentId, state.profiles[ownerIndex].id.Get(), StringComparison.Ordinal);
        if (avatar != null)
            avatar.Color = lit ? Color.White : Grey;
        if (border != null)
            border.Color = lit ? color : Grey;
    }

    protected override void OnDestroy()
    {
        // state is null when Setup was not called, as for a seat without a player, and there is
        // then no handler to remove.
        if (state != null)
            state.turnId.OnChange -= UpdateTurn;
        base.OnDestroy();
    }
}

/// <summary>One token: walks the cells of each move, flies back to its base when sent back, jumps when brought home.</summary>
public sealed class LudoToken : Behaviour
{
    public SpriteRenderer? sRenderer;
    public IntClickable? clickable;
    public SceneObject? spawnPoint;
    public Ludo_EndGameAnimation? jump;
    /// <summary>The ring under the token while its owner may move it.</summary>
    public SceneObject? glow;
    public LudoGame? game;
    public LudoGame.LudoState? state;
    public Tween? returnSequence;
    public string playerId = string.Empty;

    /// <summary>
    /// The state's token that this view follows; null until Setup has found it.
    /// </summary>
    private Token? _token;
    /// <summary>
    /// Steps of the walk that may still be running. One move has several waiting at the same time,
    /// so a single field would not hold them.
    /// </summary>
    private readonly List<Tween> _steps = [];

    /// <summary>
    /// Looks the token up by its owner and its index, then follows its place, its path and its
    /// arrival. When none is found it returns without subscribing to anything.
    /// </summary>
    public void Setup(LudoGame game, string playerId)
    {
        this.game = game;
        this.playerId = playerId;
        state = game.state as LudoGame.LudoState;
        var index = clickable?.IntToPropagate ?? 0;
        _token = state?.profiles.FirstOrDefault(p => string.Equals(p.id.Get(), playerId, StringComparison.Ordinal))?.tokens.ElementAtOrDefault(index);
        if (_token == null)
            return;
        _token.coordinate.OnChange += GoOutsideBoard;
        _token.path.OnAdd += TraversePath;
        _token.isHome.OnChange += JumpOnEnd;
        if (clickable != null)
            clickable.OnClicked.subscribe += CommitMove;
    }

    /// <summary>Commits the choice of this token for its owner (a move the state ignores unless it is theirs to make).</summary>
    public void CommitMove(int index) => game?.Commit(new Play(index, playerId));

    /// <summary>One cell of the last move: the steps start 0.27 s apart.</summary>
    public void TraversePath(Coordinate coordinate, int listIndex)
    {
        if (game == null)
            return;
        // The token keeps its own height, as the tiles lie lower than the tokens stand.
        var target = game.GetTilePosition(coordinate) with { Y = Transform.Position.Y };
        // Each cell added to the path gets a sequence of its own that waits by its index: the cell
        // at index 3 starts after 3 × 0.27 = 0.81 s, when the three before it are done.
        var step = new Sequence()
            .AppendInterval(listIndex * LudoGame.kTokenMoveDuration)
            .Append(Transform.TweenPosition(target, LudoGame.kTokenMoveDuration).SetEase(Ease.OutBack));
        // Finished steps are dropped here, so the list does not grow with each move.
        _steps.RemoveAll(s => s.IsComplete || s.IsKilled);
        _steps.Add(game.PlaySequence(step));
    }

    /// <summary>Sent back: after the other token's walk, the token flies to its base.</summary>
    public void GoOutsideBoard(Coordinate coordinate)
    {
        // Reacts to the one coordinate that stands for being sent back; other changes of place
        // start no flight.
        if (coordinate.x != Token.SentBack.x || coordinate.y != Token.SentBack.y || game == null || spawnPoint == null || state == null)
            return;
        BoardObjects.Kill(returnSequence);
        var base_ = spawnPoint.Transform.Position;
        // The wait uses the die as it stands at this moment: a 5 gives 5 × 0.44 = 2.2 s, longer
        // than the 5 × 0.27 = 1.35 s of a five-step walk. With the die at 0 the token would fly at
        // once.
        var sequence = new Sequence()
            .AppendInterval(state.diceValue.Get() * 0.44f)
            .Append(Transform.TweenPosition(base_, LudoGame.kTokenMoveDuration).SetEase(Ease.OutBack));
        returnSequence = game.PlaySequence(sequence);
    }

    /// <summary>
    /// A change back to false plays nothing.
    /// </summary>
    public void JumpOnEnd(bool home)
    {
        if (home)
            jump?.JumpSequence(sRenderer?.Sprite);
    }

    /// <summary>
    /// Stops the tweens first, as they would otherwise go on moving a token that is being
    /// destroyed, and then removes what Setup subscribed.
    /// </summary>
    protected override void OnDestroy()
    {
        BoardObjects.Kill(returnSequence);
        foreach (var step in _steps)
            BoardObjects.Kill(step);
        if (_token != null)
        {
            _token.coordinate.OnChange -= GoOutsideBoard;
            _token.path.OnAdd -= TraversePath;
            _token.isHome.OnChange -= JumpOnEnd;
        }
        if (clickable != null)
            clickable.OnClicked.subscribe -= CommitMove;
        base.OnDestroy();
    }
}

/// <summary>A token's jump when it reaches home: a bubble with the token, then a hop to the board's middle.</summary>
public sealed class Ludo_EndGameAnimation : Behaviour
{
    public Tween? endgameSequence;
    public BeTween? jump;
    public SceneObject? endGameBubble;
    public SpriteRenderer? tokenOnBubble;

    /// <summary>
    /// Shows the bubble for one second, then hops and glides to the middle during the next, and
    /// hides. Without a sprite the bubble keeps the picture it was built with.
    /// </summary>
    public void JumpSequence(Sprite? sprite)
    {
        if (tokenOnBubble != null && sprite != null)
            tokenOnBubble.Sprite = sprite;
        BoardObjects.Kill(endgameSequence);
        // The game is reached through the token above. Without one, the middle falls back to the
        // origin and the sequence is played by BoardObjects.
        var game = SceneObject.GetComponentInParent<LudoToken>()?.game;
        // The board's middle: the world origin of the board's own table.
        var middle = game?.boardRoot?.Transform.Position ?? Vector3.Zero;
        var sequence = new Sequence();
        sequence.AppendCallback(() => endGameBubble?.SetActive(true));
        sequence.AppendInterval(1f);
        sequence.AppendCallback(() => jump?.Play());
        // Only x and z change, so the bubble keeps its height while it glides.
        sequence.Append(Transform.TweenPosition(middle with { Y = Transform.Position.Y }, 1f));
        // This switches off the animation's own object, which is a child of the token; the token
        // itself stays active.
        sequence.AppendCallback(() => SceneObject.SetActive(false));
        endgameSequence = game != null ? game.PlaySequence(sequence) : BoardObjects.Play(sequence);
    }

    protected override void OnDestroy()
    {
        // A sequence still running would otherwise call back into destroyed objects.
        BoardObjects.Kill(endgameSequence);
        base.OnDestroy();
    }
}
