/*
 * Spreads the adding of many elements over several frames, so that a long list does not have to be
 * attached in one go.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>Adds many elements across frames.</summary>
public static class UITools
{
    /// <summary>Adds <paramref name="elements"/> to <paramref name="parent"/>, <paramref name="batchSize"/> per frame, then runs <paramref name="onComplete"/> a frame later.</summary>
    public static void AddInBaches(IReadOnlyList<VisualElement> elements, VisualElement parent, int batchSize, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(elements);
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentOutOfRangeException.ThrowIfLessThan(batchSize, 1);
        // The copy keeps later changes to the caller's list out of the running routine. The first
        // batch is added before this call returns.
        Routine(elements.ToArray(), parent, batchSize, onComplete).LogAndForget();
    }

    private static async Task Routine(VisualElement[] elements, VisualElement parent, int batchSize, Action? onComplete)
    {
        for (var i = 0; ; i += batchSize)
        {
            // Five elements in batches of two are added at i = 0, 2 and 4, and i = 6 ends the
            // loop. An empty list completes at once, without waiting a frame.
            if (i >= elements.Length)
            {
                onComplete?.Invoke();
                return;
            }
            for (var k = i; k < Math.Min(i + batchSize, elements.Length); k++)
                parent.Add(elements[k]);
            await Awaitables.NextWorkFrame();
        }
    }
}
