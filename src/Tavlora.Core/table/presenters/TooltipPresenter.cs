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
        ApplySafeArea();
    }

    /// <summary>
    /// Shifts the frame back inside the area its camera sees: down from the far edge, and in from the sides.
    /// Nothing moves it up from the near edge.
    /// </summary>
    public void ApplySafeArea()
    {
        if (textHolder == null || GetComponentInParent<WorldLayer>() is not { Camera: { } camera })
            return;
        var area = new Vector2(camera.OrthographicSize * 2f * camera.Aspect, camera.OrthographicSize * 2f);
        textHolder.AnchoredPosition += SafeAreaShift(
            new Vector2(worldPosition.X - camera.Transform.Position.X, worldPosition.Z - camera.Transform.Position.Z),
            FrameSize / CanvasUnitsPerWorldUnit, area) * CanvasUnitsPerWorldUnit;
    }

    /// <summary>Canvas units of the tooltip's frame in one world unit.</summary>
    public const float CanvasUnitsPerWorldUnit = 100f;

    /// <summary>
    /// How far a frame of <paramref name="frame"/> at <paramref name="position"/> (from the area's centre) moves to
    /// stay inside an area of <paramref name="area"/>, both in the same units.
    /// </summary>
    public static Vector2 SafeAreaShift(Vector2 position, Vector2 frame, Vector2 area)
    {
        var shift = Vector2.Zero;
        if (position.Y + frame.Y > area.Y / 2f)
            shift.Y -= position.Y + frame.Y - area.Y / 2f;
        if (position.X + frame.X / 2f > area.X / 2f)
            shift.X -= position.X + frame.X / 2f - area.X / 2f;
        if (position.X - frame.X / 2f < -area.X / 2f)
            shift.X += -area.X / 2f - (position.X - frame.X / 2f);
        return shift;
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
