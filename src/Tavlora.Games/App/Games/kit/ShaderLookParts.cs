using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The plain parts a shader's look draws with: flat images that take no touches, laid inside their parent by
/// anchors, so a look follows its image's size on the phone and on the TV alike.
/// </summary>
internal static class ShaderLookParts
{
    /// <summary>A flat image of <paramref name="colour"/> under <paramref name="parent"/> that lets touches through.</summary>
    public static Image Part(SceneObject parent, string name, Color colour)
    {
        var part = new SceneObject(name, new RectTransform());
        part.SetParent(parent, worldPositionStays: false);
        return part.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.RaycastTarget = false;
        });
    }

    /// <summary>Lays <paramref name="part"/> over the share of its parent from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static void Anchor(Image part, Vector2 min, Vector2 max)
    {
        var rect = part.RectTransform;
        if (rect.AnchorMin == min && rect.AnchorMax == max)
            return;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
