using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A die's blob shadow on its tray's floor: it does not turn with the die, slides away from the die as it rises,
/// and its size and darkness follow the die's height between the lowest and highest heights seen.
/// </summary>
public sealed class DiceShadow
{
    /// <summary>The die's height between the lowest and highest seen (0 to 1) → the shadow's scale factor.</summary>
    public Curve scaleCurve = Curve.Linear(0f, 0.22f, 1f, 0.12f);

    /// <summary>The die's current height above the tray.</summary>
    public float dist;

    /// <summary>The lowest and highest heights seen (0 at start).</summary>
    public float minPos;
    public float maxPos;

    private readonly TableRenderer<SpriteRenderer> _sprite = new();
    private Texture? _texture;

    /// <summary>The shadow's sprite, once drawn.</summary>
    public SpriteRenderer? sprite => _sprite.renderer;

    /// <summary>
    /// Follows a die at <paramref name="dieOnTable"/> (table space), <paramref name="height"/> above its tray's floor:
    /// the height gives the shadow's scale (5 × the curve's value, of the die's drawn size), its alpha
    /// (0.8 − 0.6 × the curve's value) and how far it lies toward the player.
    /// </summary>
    public void Follow(SceneObject? tableWorld, string name, Vector3 dieOnTable, float height, Vector2 drawnSize, bool shown)
    {
        var h = MathF.Max(height, 0f);
        dist = h;
        minPos = MathF.Min(minPos, h);
        maxPos = MathF.Max(maxPos, h);
        var t = minPos == maxPos ? 0f : Math.Clamp((h - minPos) / (maxPos - minPos), 0f, 1f);
        var c = Math.Clamp(scaleCurve.Evaluate(t), 0f, 1f);
        if (_sprite.Sync(tableWorld, name + "Shadow", shown && c > 0f) is not { } blob)
            return;
        blob.Sprite ??= new Sprite(_texture ??= DiceRenderers.SoftDisc(name + "Shadow"));
        blob.Size = drawnSize * 5f * c;
        blob.Color = Color.Black.WithAlpha(0.8f - 0.6f * c);
        blob.SortingOrder = -1;
        var p = dieOnTable;
        _sprite.Place(new Vector3(p.X, p.Y - 1f, p.Z - 0.8f * Math.Clamp(dist, 0f, 1f)), Camera.TopDown);
    }

    public void Hide() => _sprite.Hide();

    public void Destroy()
    {
        _sprite.Destroy();
        _texture?.Dispose();
        _texture = null;
    }
}
