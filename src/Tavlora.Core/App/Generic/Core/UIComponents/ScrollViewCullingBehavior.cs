using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// Watches a list row inside a scroll view every 100 ms and reports when it leaves the viewport vertically and
/// when it comes back; it ends when the row unbinds.
/// </summary>
public sealed class ScrollViewCullingBehavior
{
    public const int CheckIntervalMs = 100;

    private Action<bool>? onCulling;
    private ScheduledItem? scheduler;
    private RuntimeVisualElement? element;
    private ScrollView? parentScroll;

    public ScrollViewCullingBehavior(RuntimeVisualElement element, Action<bool> onCulling)
    {
        this.element = element ?? throw new ArgumentNullException(nameof(element));
        this.onCulling = onCulling;
        scheduler = element.schedule.Execute(Check).Every(CheckIntervalMs);
        element.OnUnbind += () =>
        {
            scheduler?.Pause();
            scheduler = null;
            parentScroll = null;
            this.onCulling = null;
            this.element = null;
        };
    }

    /// <summary>The element is reported outside the viewport.</summary>
    public bool isCulled { get; private set; }

    /// <summary>Hides <paramref name="element"/> (its place in the layout kept) while it is scrolled out of view.</summary>
    public static ScrollViewCullingBehavior AddToChildren(RuntimeVisualElement element) =>
        new(element, culled => element.Style.Visible = !culled);

    /// <summary>The nearest ancestor of type <typeparamref name="T"/>, or null.</summary>
    public static T? FindParentOfType<T>(VisualElement? element) where T : VisualElement
    {
        for (var e = element?.Parent; e != null; e = e.Parent)
        {
            if (e is T found)
                return found;
        }
        return null;
    }

    private void Check()
    {
        if (element == null)
            return;
        parentScroll ??= FindParentOfType<ScrollView>(element);
        if (parentScroll == null)
            return;
        var viewport = parentScroll.contentViewport.worldBound;
        var bounds = element.worldBound;
        var outside = viewport.Y > bounds.Y + bounds.Height || bounds.Y > viewport.Y + viewport.Height;
        if (outside && !isCulled)
        {
            isCulled = true;
            onCulling?.Invoke(true);
        }
        else if (!outside && isCulled)
        {
            isCulled = false;
            onCulling?.Invoke(false);
        }
    }
}
