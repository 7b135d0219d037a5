using System.Numerics;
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

    /// <summary>The picture is drawn; false hides it while its structure is shown.</summary>
    public bool shown = true;

    /// <summary>The picture's share of its structure's size when it was made: it keeps that share as the structure is placed.</summary>
    public Vector2 share = Vector2.One;

    /// <summary>The sprite drawing the picture on its structure's table in the display's world.</summary>
    public readonly TableSprite drawn = new();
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

    /// <summary>The render layer of structure sprites.</summary>
    public const string kStructureLayer = "Structure";

    /// <summary>Records the picture's share of the structure's declared size, which it keeps as the structure is placed.</summary>
    public static void DrawPicture(StructurePresenter parent, TablePicture picture) =>
        picture.share = new Vector2(Share(picture.size.X, parent.size.X), Share(picture.size.Y, parent.size.Y));

    /// <summary>
    /// Draws a structure's picture on its table: centred on the structure (moved by the picture's offset), turned
    /// with it, its share of the structure's size, lifted and scaled with it while it is zoomed; hidden while the
    /// structure is not shown.
    /// </summary>
    public static void SyncPicture(StructurePresenter parent, TablePicture picture, bool shown)
    {
        var mode = picture.drawMode switch
        {
            SpriteDrawMode.Sliced => Tavlora.Engine.Rendering.SpriteDrawMode.Sliced,
            SpriteDrawMode.Tiled => Tavlora.Engine.Rendering.SpriteDrawMode.Tiled,
            _ => Tavlora.Engine.Rendering.SpriteDrawMode.Simple,
        };
        picture.drawn.Sync(parent.table, picture.name, picture.sprite as Sprite, parent.ContentPosition + picture.worldOffset * parent.ContentScale,
            parent.PictureTurn, parent.size * picture.share * parent.zoomScale, Color.White, mode, shown && picture.shown);
    }

    private static float Share(float part, float whole) => whole > 0f && float.IsFinite(part / whole) ? part / whole : 1f;
}
