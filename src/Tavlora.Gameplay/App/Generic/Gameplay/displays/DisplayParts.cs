using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>Runs an action on each tap of its object.</summary>
public sealed class TapRelay : Behaviour, IPointerClickHandler
{
    public Action? onTap;

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        onTap?.Invoke();
    }
}

/// <summary>The small drawing parts the stock display templates are made of.</summary>
internal static class DisplayParts
{
    public static RectTransform Element(RectTransform parent, string name, Vector2 min, Vector2 max)
    {
        var element = Canvas.CreateElement(name, parent);
        element.AnchorMin = min;
        element.AnchorMax = max;
        element.SizeDelta = Vector2.Zero;
        return element;
    }

    public static Image Picture(RectTransform parent, string name, Vector2 min, Vector2 max, Color color) =>
        Element(parent, name, min, max).SceneObject.AddComponent<Image>(i => { i.Color = color; i.PreserveAspect = true; });

    public static CanvasText Label(RectTransform parent, string name, Vector2 min, Vector2 max, float size, Color color) =>
        Element(parent, name, min, max).SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Font = Fonts.Bold;
            t.FontSize = size;
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.Color = color;
            t.RichText = false;
        });

    /// <summary>The avatar picture of a player record's avatar name, when the app's assets are loaded.</summary>
    public static Sprite? Avatar(string? avatarImageName) =>
        avatarImageName != null && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(avatarImageName) : null;

    public static Color Palette(AppColorsEnum color) => AppColor.GetColor(color);

    /// <summary>A picture added to a widget's images (and its images list when the template has one); none is skipped.</summary>
    public static List<Sprite> AddImage(List<Sprite> images, Tavlora.Core.Table.Presenters.ImagesListComponent? list, Sprite? picture)
    {
        if (picture == null)
            return images;
        images.Add(picture);
        list?.AddImage(picture);
        return images;
    }

    /// <summary>Every picture of a widget's images list goes.</summary>
    public static List<Sprite> ClearImages(Tavlora.Core.Table.Presenters.ImagesListComponent? list)
    {
        list?.ClearAllImages();
        return new List<Sprite>();
    }
}
