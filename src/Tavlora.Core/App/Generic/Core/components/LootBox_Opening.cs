using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The loot-cube opening: a cube over a dimmed screen that opens when tapped. Opening runs
/// <see cref="onLootOpeningAction"/> (which names the prize, usually with a banner on top) and then closes.
/// </summary>
public sealed class LootBox_Opening : BaseFeedbackComponent, IPointerClickHandler
{
    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _opening;

    /// <summary>Runs when the cube bursts open.</summary>
    public Func<Task>? onLootOpeningAction;

    public override bool needsClickToContinue => true;

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        if (Transform is not RectTransform root || GetComponent<Image>() != null)
            return;
        root.Stretch();
        SceneObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        var cube = Engine.Canvas.Canvas.CreateElement("cube", root);
        cube.AnchorMin = cube.AnchorMax = new Vector2(0.5f, 0.5f);
        cube.SizeDelta = new Vector2(160f, 160f);
        cube.SceneObject.AddComponent<Image>(i => { i.Color = AppColor.GetColor(AppColorsEnum.yellow); i.CornerRadius = 20f; });
    }

    public override Task Animate() => _closed.Task;

    public override void Cancel() => _closed.TrySetResult();

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        Open();
    }

    /// <summary>What a tap does: the cube opens (once).</summary>
    public void Open()
    {
        if (_opening || _closed.Task.IsCompleted)
            return;
        _opening = true;
        _ = Burst();
    }

    private async Task Burst()
    {
        try
        {
            if (onLootOpeningAction != null)
                await onLootOpeningAction().ConfigureAwait(true);
            _closed.TrySetResult();
        }
        catch (Exception exception)
        {
            _closed.TrySetException(exception);
        }
    }
}
