using System.Numerics;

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
}

/// <summary>Helpers that make the simple objects of a table.</summary>
public static class StructureUtils
{
    /// <summary>A flat picture under <paramref name="parent"/>, turned to lie on the table, with the given size, name and draw mode.</summary>
    public static TablePicture CreateSpriteWithSize(StructurePresenter parent, object? sprite, float width, float height, string name, SpriteDrawMode drawMode)
    {
        var picture = new TablePicture { name = name, sprite = sprite, size = new Vector2(width, height), drawMode = drawMode };
        parent.pictures.Add(picture);
        return picture;
    }
}
