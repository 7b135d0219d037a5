/*
 * Holds the look of a canvas image (sprite, colour, material, aspect flag) in its own fields and
 * copies it to the engine Image on a redraw. The setters store a value and call UpdateImmediately,
 * which draws only while the component is active and visible and otherwise leaves it dirty for a
 * later LateUpdate. Switching the image on or off skips that path and writes to the Image
 * directly.
 */
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A sprite in a palette colour, with an optional material; every setter redraws at once.</summary>
public sealed class AppImage : BaseComponent
{
    public Image? image;
    public AppColor color = AppColorsEnum.white100;
    public Sprite? sprite;
    public Material? material;
    public bool preserveAspect;
    /// <summary>
    /// Once true, GetRequiredComponents stops reading the flag from the image, so a value set
    /// before Awake survives it.
    /// </summary>
    public bool initPresenverAspect;

    /// <summary>The material handed to the image (the canvas image itself draws without one).</summary>
    public Material? CurrentMaterial { get; private set; }

    public void SetSprite(Sprite? value)
    {
        sprite = value;
        UpdateImmediately();
    }

    public void SetMaterial(Material? value)
    {
        material = value;
        UpdateImmediately();
    }

    public void SetPreserveAspect(bool preserve)
    {
        preserveAspect = preserve;
        initPresenverAspect = true;
        UpdateImmediately();
    }

    public void SetImageEnable(bool state)
    {
        if (image != null)
            image.Enabled = state;
    }

    public void SetImageColor(AppColor value)
    {
        color = value;
        UpdateImmediately();
    }

    public void SetImageColor(Color value) => SetImageColor(new AppColor(value));

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        image = GetComponent<Image>();
        if (image != null && !initPresenverAspect)
            preserveAspect = image.PreserveAspect;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (image == null)
            return;
        image.Color = color.color;
        image.PreserveAspect = preserveAspect;
        // A null sprite leaves the image's present picture in place; a null material likewise
        // keeps the last CurrentMaterial.
        if (sprite != null)
            image.Sprite = sprite;
        if (material != null)
            CurrentMaterial = material;
        image.Material = CurrentMaterial;
    }

    public override void TintComponent(Color value)
    {
        color = new AppColor(value);
        UpdateImmediately();
        base.TintComponent(value);
    }
}
