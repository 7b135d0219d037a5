using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>The flat shapes the boards of the games written in code are drawn with: white, tinted by their renderer.</summary>
public enum ShapeKind
{
    Square = 0,
    Disc = 1,
    Ring = 2,
    Cross = 3,
    RoundedSquare = 4,

    /// <summary>A hexagon with a corner at the top and the bottom, its corners on the unit circle.</summary>
    Hexagon = 5,
}

/// <summary>
/// The shape pictures of the boards, made once per device: 64 pixels square, white with soft edges, so a
/// renderer's colour gives them their look.
/// </summary>
public static class Shapes
{
    private const int Size = 64;

    public static Sprite Get(ShapeKind kind)
    {
        var cache = AppDevice.Current.Scoped<Cache>().ByKind;
        lock (cache)
        {
            if (!cache.TryGetValue(kind, out var sprite))
                cache[kind] = sprite = new Sprite(Texture.FromPixels("shape-" + kind, Size, Size, Pixels(kind)), name: "shape-" + kind);
            return sprite;
        }
    }

    /// <summary>The shape's coverage of a point, 0 to 1, in a square of -1 to 1 on both axes.</summary>
    public static float Coverage(ShapeKind kind, float x, float y)
    {
        const float edge = 2f / Size;
        float Inside(float distance) => Math.Clamp(0.5f - distance / edge, 0f, 1f);
        var r = MathF.Sqrt(x * x + y * y);
        return kind switch
        {
            ShapeKind.Square => 1f,
            ShapeKind.Disc => Inside(r - 0.96f),
            ShapeKind.Ring => MathF.Min(Inside(r - 0.96f), Inside(0.7f - r)),
            ShapeKind.Cross => Inside(MathF.Min(MathF.Abs(x - y), MathF.Abs(x + y)) / MathF.Sqrt(2f) - 0.2f) * Inside(MathF.Max(MathF.Abs(x), MathF.Abs(y)) - 0.92f),
            ShapeKind.RoundedSquare => Inside(RoundedBox(x, y, 0.96f, 0.3f)),
            ShapeKind.Hexagon => Inside(MathF.Max(MathF.Abs(x), MathF.Abs(x) * 0.5f + MathF.Abs(y) * 0.8660254f) - 0.8660254f * 0.98f),
            _ => 0f,
        };
    }

    private static float RoundedBox(float x, float y, float half, float radius)
    {
        var qx = MathF.Abs(x) - half + radius;
        var qy = MathF.Abs(y) - half + radius;
        var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static Color[] Pixels(ShapeKind kind)
    {
        var pixels = new Color[Size * Size];
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var x = (px + 0.5f) / Size * 2f - 1f;
                var y = (py + 0.5f) / Size * 2f - 1f;
                pixels[py * Size + px] = new Color(1f, 1f, 1f, Coverage(kind, x, y));
            }
        }
        return pixels;
    }

    private sealed class Cache
    {
        public readonly Dictionary<ShapeKind, Sprite> ByKind = [];
    }
}

/// <summary>A text mark on a scene object (the trigger contacts of a board look their partners up by it).</summary>
public sealed class SceneTag : Component
{
    public string tag = string.Empty;

    /// <summary>True when the object carries a tag equal to <paramref name="tag"/>.</summary>
    public static bool Has(SceneObject? sceneObject, string tag) =>
        SceneObject.Exists(sceneObject) && sceneObject!.GetComponent<SceneTag>() is { } mark && string.Equals(mark.tag, tag, StringComparison.Ordinal);
}

/// <summary>
/// The pieces boards are built of: objects placed on the table (the x-z plane seen from above, +z up the screen),
/// flat sprites of the shapes, world-space labels and flat colliders that catch the pointer.
/// </summary>
public static class BoardObjects
{
    /// <summary>How far (world units) a label's canvas reaches per canvas unit.</summary>
    public const float LabelScale = 0.01f;

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var made = new SceneObject(name);
        made.SetParent(parent, worldPositionStays: false);
        made.Transform.LocalPosition = localPosition;
        return made;
    }

    /// <summary>A shape laid flat on its own child object of <paramref name="parent"/> at <paramref name="localPosition"/>.</summary>
    public static SpriteRenderer Sprite(SceneObject parent, string name, Vector3 localPosition, Vector2 size, ShapeKind kind, Color color, int order = 0)
    {
        var made = Child(parent, name, localPosition);
        return Flat(made, size, kind, color, order);
    }

    /// <summary>Lays a shape on <paramref name="target"/> itself (the object is turned to lie on the table).</summary>
    public static SpriteRenderer Flat(SceneObject target, Vector2 size, ShapeKind kind, Color color, int order = 0)
    {
        target.Transform.LocalRotation = Camera.TopDown;
        return target.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = Shapes.Get(kind);
            r.Size = size;
            r.Color = color;
            r.SortingOrder = order;
        });
    }

    /// <summary>A one-line label lying on the table, <paramref name="size"/> world units, centred on its place.</summary>
    public static CanvasText Label(SceneObject parent, string name, Vector3 localPosition, Vector2 size, Color color, float fontSize = 36f)
    {
        var holder = Child(parent, name, localPosition);
        holder.Transform.LocalRotation = Camera.TopDown;
        var canvas = Canvas.Create(name + " Canvas", null);
        canvas.IsWorldSpace = true;
        canvas.WorldScale = LabelScale;
        canvas.RectTransform.SizeDelta = size / LabelScale;
        canvas.SceneObject.SetParent(holder, worldPositionStays: false);
        var label = Canvas.CreateElement("Text", canvas.RectTransform).Stretch();
        return label.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Color = color;
            t.FontSize = fontSize;
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
            t.RaycastTarget = false;
        });
    }

    /// <summary>A flat box of <paramref name="size"/> (x by z, world units) on an object that lies unturned on the table.</summary>
    public static BoxCollider Collider(SceneObject target, Vector2 size, float height = 0.05f) =>
        target.AddComponent<BoxCollider>(c => c.Size = new Vector3(size.X, height, size.Y));

    /// <summary>Plays a sequence on the device's tween runner.</summary>
    public static Sequence Play(Sequence sequence) => TweenRunner.Main.Play(sequence);

    /// <summary>Kills a running sequence, if any.</summary>
    public static void Kill(Tween? tween)
    {
        if (tween is { IsKilled: false, IsComplete: false })
            tween.Kill();
    }

    /// <summary>A tween of a renderer's colour.</summary>
    public static ValueTween<Color> TweenColor(SpriteRenderer renderer, Color end, float duration) =>
        new(() => renderer.Color, c => renderer.Color = c, end, duration, Color.Lerp);
}
