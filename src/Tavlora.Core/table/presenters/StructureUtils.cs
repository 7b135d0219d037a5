using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>How a flat picture fills its size.</summary>
public enum SpriteDrawMode
{
    Simple = 0,
    Sliced = 1,
    Tiled = 2,
}

/// <summary>A flat picture lying on the table under a table object (current minimal form).</summary>
public sealed class TablePicture
{
    public string name = string.Empty;
    public object? sprite;
    public Vector2 size;
    public SpriteDrawMode drawMode;

    /// <summary>Shift from the parent's position, in world axes.</summary>
    public Vector3 worldOffset;

    /// <summary>The image drawing the picture once its structure lies in a scene.</summary>
    public Image? image;
}

/// <summary>Helpers that make the simple objects of a table.</summary>
public static class StructureUtils
{
    /// <summary>A flat picture under <paramref name="parent"/>, turned to lie on the table, with the given size, name and draw mode.</summary>
    public static TablePicture CreateSpriteWithSize(StructurePresenter parent, object? sprite, float width, float height, string name, SpriteDrawMode drawMode)
    {
        var picture = new TablePicture { name = name, sprite = sprite, size = new Vector2(width, height), drawMode = drawMode };
        parent.pictures.Add(picture);
        DrawPicture(parent, picture);
        return picture;
    }

    /// <summary>
    /// Gives a picture of a structure that lies in a scene its image: an element centred on the structure, its
    /// size the picture's share of the structure's declared size, under the structure's other objects.
    /// </summary>
    public static void DrawPicture(StructurePresenter parent, TablePicture picture)
    {
        if (picture.image != null || parent.Rect is not { } holder)
            return;
        var element = Canvas.CreateElement(picture.name, holder);
        element.SceneObject.SetAsFirstSibling();
        var share = new Vector2(Share(picture.size.X, parent.size.X), Share(picture.size.Y, parent.size.Y));
        element.AnchorMin = (Vector2.One - share) / 2f;
        element.AnchorMax = (Vector2.One + share) / 2f;
        element.SizeDelta = Vector2.Zero;
        element.AnchoredPosition = Vector2.Zero;
        var image = element.SceneObject.AddComponent<Image>();
        image.Sprite = picture.sprite as Sprite;
        image.Type = picture.drawMode == SpriteDrawMode.Sliced ? ImageType.Sliced : ImageType.Simple;
        image.RaycastTarget = false;
        picture.image = image;
    }

    private static float Share(float part, float whole) => whole > 0f && float.IsFinite(part / whole) ? part / whole : 1f;
}
