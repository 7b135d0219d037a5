using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The drawn side of a game presenter: the board it builds from shapes on its table's world (once the table lies
/// in a displayed world), the camera that films it and the helpers its views share.
/// </summary>
public abstract partial class StandaloneGame
{
    /// <summary>The board's root object on the table's world; none until the table is drawn.</summary>
    public SceneObject? boardRoot { get; private set; }

    /// <summary>Builds the board's objects and view components under <paramref name="root"/> (the game's template).</summary>
    protected virtual void BuildBoard(SceneObject root)
    {
    }

    /// <summary>
    /// Builds the board under the presenter's table's world object once there is one, and gives the views their
    /// listeners; true once the board exists. A presenter whose table is never drawn (a display not shown) has none.
    /// </summary>
    protected bool EnsureBoard()
    {
        if (SceneObject.Exists(boardRoot))
            return true;
        if (table?.worldObject is not { IsDestroyed: false } world)
            return false;
        boardRoot = BoardObjects.Child(world, GetType().Name + " Board", Vector3.Zero);
        BuildBoard(boardRoot);
        return true;
    }

    /// <summary>The camera of the display the board lies on.</summary>
    public Camera? BoardCamera => boardRoot?.GetComponentInParent<WorldLayer>()?.Camera;

    /// <summary>The point of the table plane at <paramref name="height"/> under a display pixel (y downwards).</summary>
    public Vector3? PointerOnBoard(Vector2 pixel, float height)
    {
        if (boardRoot?.GetComponentInParent<WorldLayer>() is not { Camera: { } camera, Display: { } display })
            return null;
        var ray = camera.ScreenPointToRay(new Vector3(pixel.X, display.Height - pixel.Y, 0f));
        if (MathF.Abs(ray.Direction.Y) < 1e-6f)
            return null;
        var distance = (height - ray.Origin.Y) / ray.Direction.Y;
        return ray.Origin + ray.Direction * distance;
    }

    /// <summary>True while the phone's game input is on (no popup or blocker holds it).</summary>
    public bool GameInputEnabled => unsafeController?.GetDisplayController(true)?.inputManager?.IsInputOn ?? true;

    /// <summary>The sprite of a player's avatar, when the device has its picture.</summary>
    public Sprite? AvatarOf(string? playerId) =>
        unsafeController?.GetPlayer(playerId)?.avatarImageName is { Length: > 0 } name && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(name) : null;

    /// <summary>Plays a new sequence; while past moves replay it lands on its end at once.</summary>
    public Sequence PlaySequence(Sequence sequence)
    {
        BoardObjects.Play(sequence);
        if (RunningInFastForward)
            sequence.Complete();
        return sequence;
    }

    private void DestroyBoard()
    {
        if (SceneObject.Exists(boardRoot))
            boardRoot!.DestroyImmediate();
        boardRoot = null;
    }
}
