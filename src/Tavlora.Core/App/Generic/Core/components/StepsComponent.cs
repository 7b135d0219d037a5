/*
 * Shows progress as a row of marks cloned from a template into a container. Setup stores the
 * counts, raises forceUpdate and redraws; UpdateComponent then sizes the container and calls
 * UpdateSteps when the list is missing, has the wrong count or a rebuild is forced. Writing
 * currentStep alone doesn't cause a rebuild, so change it through Setup or raise forceUpdate too.
 */
using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A row of step marks, the current one larger and highlighted.</summary>
public sealed class StepsComponent : BaseComponent
{
    private const float MarkHeight = 38.4f;
    private const float Gap = 80f;

    public int totalSteps;
    public int currentStep;
    public AppColor highlightColor = AppColorsEnum.blue;
    public AppColor stepColor = AppColorsEnum.text300;
    public Template? stepTemplate;
    public RectTransform? container;
    public List<AppImage>? steps;
    public bool forceUpdate;

    public float height => MarkHeight;

    public float width => GetComponentWidth();

    /// <summary>
    /// There is one gap fewer than marks: 3 steps give 38.4 * 3 + 80 * 2 = 275.2.
    /// </summary>
    public float GetComponentWidth() => MarkHeight * totalSteps + Gap * (totalSteps - 1);

    public void Setup(int newTotalSteps, int newCurrentStep)
    {
        totalSteps = newTotalSteps;
        currentStep = newCurrentStep;
        forceUpdate = true;
        UpdateImmediately();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        container ??= Transform as RectTransform;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (container == null)
            return;
        container.SizeDelta = new Vector2(width, height);
        if (steps == null || steps.Count != totalSteps || forceUpdate)
            UpdateSteps();
    }

    public void UpdateSteps()
    {
        forceUpdate = false;
        if (container == null || stepTemplate == null)
            return;
        container.Clean();
        steps = [];
        for (var i = 0; i < totalSteps; i++)
        {
            var mark = stepTemplate.Instantiate(container.SceneObject);
            mark.SetActive(true);
            var image = mark.GetComponentInChildren<AppImage>(includeInactive: true);
            if (image == null)
                continue;
            steps.Add(image);
            // currentStep counts from zero, and a value outside the row highlights no mark.
            // MarkHeight, 38.4, is the mean of these two sides.
            var side = i == currentStep ? 51.2f : 25.6f;
            if (mark.Transform is RectTransform rect)
                rect.SizeDelta = new Vector2(side, side);
            image.TintComponent(i == currentStep ? highlightColor : stepColor);
        }
    }
}
