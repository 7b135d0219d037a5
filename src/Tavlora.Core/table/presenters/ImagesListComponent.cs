using System.Globalization;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A row or column of images under a layout group, each kept under a text id so that it can be swapped or
/// removed (hands of cards, collected items, the blenders of a party game).
/// </summary>
public sealed class ImagesListComponent : Behaviour
{
    /// <summary>The layout group that arranges the images; the component's own object's when not set.</summary>
    public LayoutGroup? imagesHolder;

    /// <summary>The keyed images, by id.</summary>
    public Dictionary<string, SceneObject> children = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        imagesHolder ??= GetComponent<LayoutGroup>();
        children = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Adds an image at the end of the layout: stretched over its cell, its height controlling its width at the
    /// sprite's ratio; the layout is rebuilt at once. The image is not keyed.
    /// </summary>
    public SceneObject AddImage(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        var parent = (imagesHolder != null ? imagesHolder.Transform : Transform) as RectTransform
            ?? throw new InvalidOperationException("ImagesListComponent on " + Name + " needs an interface rectangle");
        var element = Canvas.CreateElement(sprite.Name, parent);
        element.AnchorMin = System.Numerics.Vector2.Zero;
        element.AnchorMax = System.Numerics.Vector2.One;
        element.SizeDelta = System.Numerics.Vector2.Zero;
        element.LocalScale = System.Numerics.Vector3.One;
        var image = element.SceneObject.AddComponent<Image>();
        image.Sprite = sprite;
        var fitter = element.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectMode.HeightControlsWidth;
        fitter.AspectRatio = sprite.Size.Y > 0f ? sprite.Size.X / sprite.Size.Y : 1f;
        imagesHolder?.Arrange();
        return element.SceneObject;
    }

    /// <summary>Adds an image keyed by <paramref name="id"/>; an id already keyed is the caller's error.</summary>
    public void AddImage(string id, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (children.ContainsKey(id))
            throw new ArgumentException("An image is already kept under \"" + id + "\"", nameof(id));
        children.Add(id, AddImage(sprite));
    }

    /// <summary>Keys every child of the component's own object by its place among the children: "0", "1", ...</summary>
    public void PopulateChildrenFromTransform()
    {
        var list = SceneObject.Children;
        for (var i = 0; i < list.Count; i++)
            children[i.ToString(CultureInfo.InvariantCulture)] = list[i];
    }

    /// <summary>Destroys the image kept under <paramref name="id"/>, if any.</summary>
    public void RemoveImage(string id)
    {
        if (!children.Remove(id, out var image))
            return;
        image.DestroyImmediate();
        imagesHolder?.Arrange();
    }

    /// <summary>Gives the image under <paramref name="id"/> a sprite and, when it carries a colour override, white at the alpha and saturation given (each at most 1).</summary>
    public void SwapImage(string id, Sprite? sprite, float alpha, float saturation)
    {
        if (!children.TryGetValue(id, out var image) || !SceneObject.Exists(image))
            return;
        if (image.GetComponent<Image>() is { } picture)
            picture.Sprite = sprite;
        if (image.GetComponent<OverrideColor>() is { } colour)
        {
            colour.Color = Color.White.WithAlpha(Math.Min(alpha, 1f));
            colour.Saturation = Math.Min(saturation, 1f);
        }
    }

    /// <summary>Gives every keyed image the sprite.</summary>
    public void SwapAll(Sprite? sprite)
    {
        foreach (var image in children.Values)
        {
            if (SceneObject.Exists(image) && image.GetComponent<Image>() is { } picture)
                picture.Sprite = sprite;
        }
    }

    /// <summary>Destroys every child of the component's own object, last first, and forgets every id.</summary>
    public void ClearAllImages()
    {
        var list = SceneObject.Children;
        for (var i = list.Count - 1; i >= 0; i--)
            list[i].DestroyImmediate();
        children.Clear();
        imagesHolder?.Arrange();
    }
}
