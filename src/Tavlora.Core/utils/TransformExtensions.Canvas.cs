using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

public static partial class TransformExtensions
{
    /// <summary>
    /// A child that fills <paramref name="parent"/>: an instance of <paramref name="template"/>, or without one a
    /// new layout rectangle called <paramref name="containerName"/> (keeping its world position); its anchors
    /// are stretched, its size delta cleared and its scale reset, its position kept.
    /// </summary>
    /// <exception cref="InvalidOperationException">The template's root is not a layout rectangle.</exception>
    public static SceneObject CreateChildAndFill(this Transform parent, Template? template, string containerName)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SceneObject created;
        if (template == null)
        {
            created = new SceneObject(containerName, new RectTransform());
            created.SetParent(parent.SceneObject, worldPositionStays: true);
        }
        else
        {
            if (!template.Describes<RectTransform>())
                throw new InvalidOperationException($"The template \"{template.Name}\" is not a canvas element.");
            created = template.Instantiate(parent.SceneObject);
        }
        var rect = (RectTransform)created.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.LocalScale = Vector3.One;
        return created;
    }
}
