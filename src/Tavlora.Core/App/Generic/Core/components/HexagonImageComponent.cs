using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A hexagon badge in its border colour showing a picture or an icon (the toggle's knob).</summary>
public class HexagonImageComponent : ClickableComponent
{
    public AppColor borderColor = AppColorsEnum.blue;
    public bool showingImage = true;
    public AppIcon icon = AppIconEnum.star_solid;
    public Sprite? sprite;
    public Image? backgroundContainer;
    public Image? imageContainer;
    public IconComponent? iconContainer;
    public Mask? maskContainer;
    public bool invertColors;

    public void SetImage(Sprite? value)
    {
        showingImage = true;
        sprite = value;
        UpdateImmediately();
    }

    public void SetIcon(AppIcon value)
    {
        icon = value;
        showingImage = false;
        UpdateImmediately();
    }

    public void SetIcon(AppIcon value, AppColor color)
    {
        borderColor = color;
        SetIcon(value);
    }

    public override void TintComponent(Color color)
    {
        base.TintComponent(color);
        borderColor = new AppColor(color);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (backgroundContainer != null)
            backgroundContainer.Color = borderColor.color;
        if (imageContainer != null)
        {
            imageContainer.Sprite = sprite;
            imageContainer.SceneObject.SetActive(showingImage);
        }
        if (iconContainer != null)
        {
            iconContainer.SetIcon(icon, invertColors ? AppColorsEnum.white100 : borderColor);
            iconContainer.SceneObject.SetActive(!showingImage);
        }
        if (maskContainer != null)
            maskContainer.ShowGraphic = !invertColors;
    }
}
