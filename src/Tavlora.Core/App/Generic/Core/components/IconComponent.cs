using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>One icon drawn as a glyph of the icon font, sized to the icon or to its rectangle.</summary>
public sealed class IconComponent : BaseComponent
{
    public CanvasText? textMesh;
    public bool forceSize = true;
    public AppIcon icon = AppIconEnum.star_solid;
    public AppColor textColor = AppColorsEnum.white100;
    public RectTransform? container;

    public float height => icon.size;

    public float width => icon.size;

    public void SetIcon(AppIcon value)
    {
        icon = value;
        UpdateImmediately();
    }

    public void SetIcon(AppIcon value, AppColor color)
    {
        icon = value;
        textColor = color;
        UpdateImmediately();
    }

    public override void TintComponent(Color color)
    {
        isDirty = true;
        textMesh ??= GetComponentInChildren<CanvasText>(includeInactive: true);
        textColor = new AppColor(color);
        UpdateImmediately();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        textMesh ??= GetComponentInChildren<CanvasText>(includeInactive: true);
        container = Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (forceSize && container != null)
            container.SizeDelta = new System.Numerics.Vector2(icon.size, icon.size);
        if (textMesh == null)
            return;
        textMesh.Text = icon.unicode;
        icon.StyleTextField(textMesh, forceSize ? null : container?.Size.Y);
        textMesh.Color = textColor.color;
    }
}
