using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The view of one tooltip: its text in a framed label lying on the table, placed at its target in world space
/// with one coordinate (the height, or the depth) taken from its parent. It draws when its controller lies under
/// a display's world.
/// </summary>
public class TooltipPresenter : Behaviour
{
    /// <summary>The label's frame, in canvas units (a hundredth of a world unit each).</summary>
    public static readonly Vector2 FrameSize = new(320f, 90f);

    public static readonly Color FrameColor = new(0.1f, 0.1f, 0.12f, 0.92f);

    /// <summary>The text shown.</summary>
    public string text = string.Empty;

    public TooltipController? controller;

    /// <summary>Where the tooltip was placed, in world space.</summary>
    public Vector3 worldPosition;

    /// <summary>The text label, once the view is built.</summary>
    public CanvasText? textComponent;

    /// <summary>The frame around the text, once the view is built.</summary>
    public RectTransform? textHolder;

    public void Setup(string tooltipText, Vector3 targetPosition, TooltipController tooltipController, bool zIsY)
    {
        controller = tooltipController;
        text = tooltipText;
        var parent = HasSceneObject && Transform.Parent is { } p ? p.Position : Vector3.Zero;
        worldPosition = zIsY ? targetPosition with { Y = parent.Y } : targetPosition with { Z = parent.Z };
        if (!HasSceneObject)
            return;
        BuildView();
        textComponent!.Text = tooltipText;
        Transform.Position = worldPosition;
        Transform.Rotation = Camera.TopDown;
        textHolder!.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Asks the controller to hide the tooltip.</summary>
    public void Hide() => controller?.HideTooltip();

    private void BuildView()
    {
        if (textComponent != null)
            return;
        var canvas = Canvas.Create("Tooltip Canvas", null);
        canvas.IsWorldSpace = true;
        canvas.RectTransform.SizeDelta = FrameSize;
        canvas.SceneObject.SetParent(SceneObject, worldPositionStays: false);
        var frame = Canvas.CreateElement("Text Holder", canvas.RectTransform).Stretch();
        frame.SceneObject.AddComponent<Image>(i => i.Color = FrameColor);
        textHolder = frame;
        var label = Canvas.CreateElement("Text", frame).Stretch();
        textComponent = label.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Color = Color.White;
            t.FontSize = 40f;
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
            t.RaycastTarget = false;
        });
    }
}
