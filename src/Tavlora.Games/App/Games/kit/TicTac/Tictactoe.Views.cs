using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Kit.TicTac;

/// <summary>The drawn board: nine tiles, sixteen marks dragged onto them, two badges with turn indicators.</summary>
public partial class Tictactoe
{
    public const string kCellTag = "TictactoeCell";

    /// <summary>The mark views in mark order: this presenter's player's eight, then the other player's eight.</summary>
    public List<TictactoeMark> markTemplates = [];

    /// <summary>The tiles' scene objects by tile index, filled by <see cref="Bind"/>.</summary>
    public SceneObject?[] tileObjects = new SceneObject?[kTileCount];

    public List<SpriteRenderer> playerBGs = [];
    public List<Color> playerColors = [Color.FromBytes(0xE8, 0x4A, 0x4A), Color.FromBytes(0x3E, 0x7B, 0xE8)];
    public List<SpriteRenderer> playerAvatars = [];
    public List<TurnDisplay> turnDisplays = [];
    public List<CanvasText> playerNicknameDisplays = [];

    /// <summary>The board's tile views, once drawn.</summary>
    public List<TictactoeTile> tileViews = [];

    // Board layout in world units on the table: +z is up the phone's screen.
    public const float kTileSize = 1.15f;
    public const float kTileSpacing = 1.25f;
    public const float kBoardCentreZ = 0.3f;
    public const float kMarkHomeHeight = 0.3f;
    public static readonly float[] kMarkSizes = [0.5f, 0.75f, 1.0f];

    /// <summary>A tile's place on the board (row-major from the top left).</summary>
    public static Vector3 TilePlace(int tileIndex) =>
        new((tileIndex % 3 - 1) * kTileSpacing, 0f, kBoardCentreZ + (1 - tileIndex / 3) * kTileSpacing);

    /// <summary>The home of mark slot <paramref name="slot"/> (0 to 7) on the own side (bottom) or the other side (top).</summary>
    public static Vector3 MarkHome(int slot, bool own)
    {
        var x = (slot % 4 - 1.5f) * 1.05f;
        var row = slot / 4;
        var z = own ? -2.25f - row * 0.95f : 2.55f + row * 0.95f;
        return new Vector3(x, kMarkHomeHeight, z);
    }

    public override void Bind()
    {
        // Without a drawn table (a display not shown) only the hints are sent.
        var drawn = EnsureBoard();
        VisualSetup();
        if (!drawn)
            return;
        tileObjects = new SceneObject?[kTileCount];
        foreach (var tile in tileViews)
        {
            tile.Setup(this);
            tileObjects[tile.tileIndex] = tile.SceneObject;
        }
        var camera = BoardCamera;
        for (var k = 0; k < markTemplates.Count; k++)
        {
            var first = k < kInitialMarkCount;
            string ownerId;
            int ownerIndex;
            if (isSpec)
            {
                ownerId = Core.GameBox.Runtime.GameController.kNeutral;
                ownerIndex = first ? 0 : 1;
            }
            else
            {
                ownerId = first ? localPlayerId : OtherPlayerId();
                ownerIndex = Array.IndexOf(playerIds, ownerId);
            }
            markTemplates[k].Setup(this, camera, ownerId, localPlayerId, ownerIndex, State.SlotTier(k), k);
        }
    }

    /// <summary>The person's mark chosen by a tap, for the next tapped tile; none while none is chosen.</summary>
    public TictactoeMark? chosenMark;

    /// <summary>Chooses <paramref name="mark"/> for the next tapped tile (none: lets the chosen one go); the chosen mark stands raised.</summary>
    public void Choose(TictactoeMark? mark)
    {
        if (chosenMark is { IsDestroyed: false } before && !ReferenceEquals(before, mark))
            before.Transform.LocalScale = Vector3.One;
        chosenMark = mark;
        if (mark != null)
        {
            mark.Transform.LocalScale = Vector3.One * kChosenScale;
            mark.onDragAnim?.ResetPlay();
        }
    }

    /// <summary>How much larger a chosen mark stands than at rest.</summary>
    public const float kChosenScale = 1.25f;

    /// <summary>
    /// A tap on a tile on the person's turn: the chosen mark goes there when it may; without a chosen mark, the
    /// person's smallest mark at home that may go there. A tile no mark of theirs may take changes nothing.
    /// </summary>
    public void TapTile(TictactoeTile tile)
    {
        var mine = markTemplates.Where(m => m.AtHome && m.CanPlay(m.ownerId)).ToList();
        var mark = chosenMark is { } chosen && mine.Contains(chosen)
            ? (chosen.MayCover(tile) ? chosen : null)
            : mine.Where(m => m.MayCover(tile)).OrderBy(m => m.markTier).ThenBy(m => m.markIndex).FirstOrDefault();
        if (mark == null)
            return;
        Choose(null);
        mark.PlayOn(tile);
    }

    private string OtherPlayerId() => playerIds.FirstOrDefault(id => !string.Equals(id, localPlayerId, StringComparison.Ordinal)) ?? string.Empty;

    public void VisualSetup()
    {
        var own = isSpec ? playerIds.FirstOrDefault() ?? string.Empty : localPlayerId;
        var i = !isSpec && localPlayerIndex != 0 ? 1 : 0;
        var other = playerIds.ElementAtOrDefault(1 - i) ?? string.Empty;
        if (playerBGs.Count >= 2)
        {
            playerBGs[0].Color = playerColors[i];
            playerBGs[1].Color = playerColors[1 - i];
        }
        if (playerAvatars.Count >= 2)
        {
            ShowAvatar(playerAvatars[0], own);
            Log.Info("avatar size 1 is " + SizeText(playerAvatars[0]));
            ShowAvatar(playerAvatars[1], other);
            Log.Info("avatar size2  is " + SizeText(playerAvatars[1]));
        }
        if (playerNicknameDisplays.Count >= 2)
        {
            playerNicknameDisplays[0].Text = NameOf(own);
            playerNicknameDisplays[1].Text = NameOf(other);
        }
        if (turnDisplays.Count >= 2)
        {
            turnDisplays[0].Setup(this, isSpec ? 0 : localPlayerIndex);
            turnDisplays[1].Setup(this, isSpec ? 1 : Array.IndexOf(playerIds, OtherPlayerId()));
        }
        foreach (var id in playerIds)
        {
            for (var t = 0; t < 3; t++)
                SendTutorialToPlayer(id, t);
        }
    }

    private void ShowAvatar(SpriteRenderer holder, string playerId)
    {
        if (AvatarOf(playerId) is { } avatar)
        {
            holder.Sprite = avatar;
            holder.Color = Color.White;
        }
    }

    private static string SizeText(SpriteRenderer renderer) =>
        renderer.Sprite is { } sprite ? sprite.Texture.Width + " and " + sprite.Texture.Height : "0 and 0";

    private string NameOf(string playerId)
    {
        var index = Array.IndexOf(playerIds, playerId);
        return index >= 0 && index < playerNames.Length ? playerNames[index] : string.Empty;
    }

    /// <summary>The game's template, built from shapes: the board, its tiles, both players' marks, badges and turn indicators.</summary>
    protected override void BuildBoard(SceneObject root)
    {
        // Each presenter has views of its own (a presenter is a copy of the template, lists included).
        tileViews = [];
        markTemplates = [];
        playerBGs = [];
        playerAvatars = [];
        playerNicknameDisplays = [];
        turnDisplays = [];
        BoardObjects.Sprite(root, "Board", new Vector3(0f, -0.2f, kBoardCentreZ), new Vector2(3 * kTileSpacing + 0.2f, 3 * kTileSpacing + 0.2f), ShapeKind.RoundedSquare, Color.FromBytes(0x2B, 0x2F, 0x45));
        for (var t = 0; t < kTileCount; t++)
        {
            var tile = BoardObjects.Child(root, "Tile " + t, TilePlace(t));
            tile.AddComponent<SceneTag>(m => m.tag = kCellTag);
            BoardObjects.Collider(tile, new Vector2(kTileSize, kTileSize));
            BoardObjects.Sprite(tile, "Face", new Vector3(0f, -0.1f, 0f), new Vector2(kTileSize, kTileSize), ShapeKind.RoundedSquare, Color.FromBytes(0xEE, 0xE8, 0xDA));
            tileViews.Add(tile.AddComponent<TictactoeTile>(v => v.tileIndex = t));
        }
        for (var k = 0; k < 2 * kInitialMarkCount; k++)
        {
            var own = k < kInitialMarkCount;
            var home = BoardObjects.Child(root, "Mark Home " + k, MarkHome(k % kInitialMarkCount, own));
            var mark = BoardObjects.Child(home, "Mark " + k, Vector3.Zero);
            var tier = State.SlotTier(k);
            var size = kMarkSizes[tier];
            var sprite = BoardObjects.Sprite(mark, "Sprite", Vector3.Zero, new Vector2(size, size), ShapeKind.Cross, Color.White, order: 2);
            var burst = BoardObjects.Sprite(mark, "Burst", new Vector3(0f, -0.01f, 0f), new Vector2(size * 1.4f, size * 1.4f), ShapeKind.Ring, Color.White.WithAlpha(0.6f), order: 1).SceneObject;
            burst.SetActive(false);
            var flame = BoardObjects.Sprite(mark, "Flame", new Vector3(0f, -0.02f, 0f), new Vector2(size * 1.3f, size * 1.3f), ShapeKind.Disc, Color.FromBytes(0xFF, 0xC8, 0x3C), order: 1).SceneObject;
            flame.SetActive(false);
            var view = mark.AddComponent<TictactoeMark>(m =>
            {
                m.col = BoardObjects.Collider(mark, new Vector2(size, size));
                m.spriteRenderer = sprite;
                m.sprites = [[Shapes.Get(ShapeKind.Cross), Shapes.Get(ShapeKind.Cross), Shapes.Get(ShapeKind.Cross)], [Shapes.Get(ShapeKind.Ring), Shapes.Get(ShapeKind.Ring), Shapes.Get(ShapeKind.Ring)]];
                m.burst = burst;
                m.flame = flame;
                m.idleAnim = Pulse(mark, sprite.SceneObject, 0.06f, loop: true);
                // The marks breathe while they wait for their player's move: in steps, so a waiting board lets the
                // window idle.
                m.idleAnim.stepSeconds = 0.15f;
                m.onDragAnim = Pulse(mark, sprite.SceneObject, 0.25f, loop: false);
                m.endGameAnim = Pulse(mark, sprite.SceneObject, 0.35f, loop: true);
            });
            markTemplates.Add(view);
        }
        foreach (var (z, name) in new[] { (-4.35f, "Own Badge"), (4.35f, "Other Badge") })
        {
            var badge = BoardObjects.Child(root, name, new Vector3(0f, 0f, z));
            playerBGs.Add(BoardObjects.Sprite(badge, "Background", new Vector3(0f, -0.2f, 0f), new Vector2(4.2f, 0.9f), ShapeKind.RoundedSquare, Color.White));
            playerAvatars.Add(BoardObjects.Sprite(badge, "Avatar", new Vector3(-1.6f, -0.1f, 0f), new Vector2(0.7f, 0.7f), ShapeKind.Disc, Color.FromBytes(0xF4, 0xF4, 0xF4)));
            playerNicknameDisplays.Add(BoardObjects.Label(badge, "Nickname", new Vector3(0.1f, -0.1f, 0f), new Vector2(2.4f, 0.6f), Color.White));
            var indicator = BoardObjects.Child(badge, "Turn", new Vector3(1.65f, -0.05f, 0f));
            BoardObjects.Sprite(indicator, "Dot", Vector3.Zero, new Vector2(0.45f, 0.45f), ShapeKind.Disc, Color.FromBytes(0xFF, 0xD8, 0x4C));
            indicator.Transform.LocalScale = Vector3.Zero;
            turnDisplays.Add(badge.AddComponent<TurnDisplay>(d => d.display = indicator));
        }
    }

    /// <summary>A scale pulse of <paramref name="amount"/> on <paramref name="target"/>, as a designer would place it.</summary>
    private static BeTween Pulse(SceneObject holder, SceneObject target, float amount, bool loop) =>
        holder.AddComponent<BeTween>(t =>
        {
            t.duration = 0.5f;
            t.loop = loop;
            t.effects.Add(new BeTween.Effect
            {
                target = target,
                property = BeTweenEffects.Property.AddScale,
                intensity = new Vector4(amount, amount, amount, 0f),
                curve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f)),
            });
        });
}

/// <summary>One tile of the board: its top tier and mark, as the state has them; a tap on it plays there (see <see cref="Tictactoe.TapTile"/>).</summary>
public sealed class TictactoeTile : Behaviour, IPointerClickHandler
{
    private Tictactoe? _game;

    public int tileIndex;
    public Tictactoe.State? state;
    public int currentCellTier = -1;
    public Tictactoe.MarkType currentMark = Tictactoe.MarkType.Empty;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!eventData.IsDragging)
            _game?.TapTile(this);
    }

    public void Setup(Tictactoe tictactoe)
    {
        _game = tictactoe;
        if (tictactoe.state is not Tictactoe.State s || tileIndex < 0 || tileIndex >= s.tiles.Count)
            return;
        state = s;
        s.tiles[tileIndex].markTier.OnChange += UpdateCellTier;
        s.tiles[tileIndex].mark.OnChange += UpdateCellMark;
    }

    public void UpdateCellTier(int newTier) => currentCellTier = newTier;

    public void UpdateCellMark(Tictactoe.MarkType newMark) => currentMark = newMark;

    protected override void OnDestroy()
    {
        if (state != null && tileIndex >= 0 && tileIndex < state.tiles.Count)
        {
            state.tiles[tileIndex].markTier.OnChange -= UpdateCellTier;
            state.tiles[tileIndex].mark.OnChange -= UpdateCellMark;
        }
        base.OnDestroy();
    }
}

/// <summary>A player's turn indicator: grown while that player is to move, shrunk otherwise.</summary>
public sealed class TurnDisplay : Behaviour
{
    public SceneObject? display;
    public Tictactoe? game;
    public Tictactoe.State? state;
    public int ownerIndex = -1;
    public Tween? sequence;

    public void Setup(Tictactoe game, int ownerIndex)
    {
        this.game = game;
        this.ownerIndex = ownerIndex;
        if (state != null)
            state.turn.OnChange -= UpdateTurnDisplay;
        state = game.state as Tictactoe.State;
        if (state != null)
            state.turn.OnChange += UpdateTurnDisplay;
    }

    public void UpdateTurnDisplay(int turnIndex)
    {
        BoardObjects.Kill(sequence);
        if (display == null || game == null)
            return;
        var end = turnIndex == ownerIndex ? Vector3.One : Vector3.Zero;
        sequence = game.PlaySequence(new Sequence().Append(display.Transform.TweenScale(end, 0.2f).SetEase(Ease.InOutBack)));
    }

    protected override void OnDestroy()
    {
        if (state != null)
            state.turn.OnChange -= UpdateTurnDisplay;
        base.OnDestroy();
    }
}
