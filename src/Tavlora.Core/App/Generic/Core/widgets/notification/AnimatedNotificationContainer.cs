using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Notification;

/// <summary>A card on the notice stack (notices and chat messages).</summary>
public interface INotificationElement
{
    VisualElement Element { get; }

    /// <summary>The card asks to be closed now.</summary>
    bool ForceCloseNotification { get; }

    /// <summary>Called once when the card starts to fade out.</summary>
    void OnNotificationClose();

    /// <summary>Higher orders stand before lower ones.</summary>
    int SortOrder { get; }

    /// <summary>Seconds the card stays; 0 or less keeps it until it is closed.</summary>
    float ShowDuration { get; }

    /// <summary>A tap on the card closes it.</summary>
    bool CanBeSkiped { get; }
}

/// <summary>
/// The stack of notice cards: lays them out one after the other from a pivot along its flex direction, fades
/// each in ("in" removed), keeps it for its show time (checked 40 times), fades it out ("out") and removes it, and
/// closes the first card beyond <see cref="maxNotifications"/> when a new one comes.
/// </summary>
public class AnimatedNotificationContainer : RuntimeVisualElement
{
    public const string kAnimatedNotificationClass = "animated-notification";
    public const string kInClass = "in";
    public const string kOutClass = "out";
    public const int kKillNotificationCheckSteps = 40;

    private readonly SortedDictionary<int, List<INotificationElement>> notifications = new();
    private readonly Dictionary<VisualElement, Action<GeometryChangedEvent>> resizeHandlers = [];
    private readonly HashSet<INotificationElement> closed = [];

    public float horizontalPivot { get; set; } = 0.5f;

    public float verticalPivot { get; set; } = 0.5f;

    public int maxNotifications { get; set; } = 5;

    /// <summary>Cards added and not yet fading out.</summary>
    public int showingCount { get; private set; }

    public override bool hasVisualTree => false;

    public override bool hideWhileLoading => false;

    public override bool canUpdateWhenHidden => true;

    /// <summary>The cards of each sort order, newest first within an order.</summary>
    public IEnumerable<INotificationElement> Cards => notifications.Reverse().SelectMany(p => p.Value);

    /// <summary>Puts <paramref name="notification"/> on the stack before the cards of its order and after higher ones.</summary>
    public void Add(INotificationElement notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        var order = notification.SortOrder;
        if (!notifications.TryGetValue(order, out var list))
            notifications[order] = list = [];
        var position = notifications.Where(p => p.Key > order).Sum(p => p.Value.Count);
        list.Add(notification);
        var element = notification.Element;
        Insert(Math.Min(position, childCount), element);
        element.AddToClassList(kAnimatedNotificationClass);
        element.AddToClassList(kInClass);
        WatchSize(element);
        AnimationSteps(notification).LogAndForget();
        if (notification.CanBeSkiped)
            element.RegisterCallback<ClickEvent>(_ => OnClickNotification(notification));
        if (showingCount >= maxNotifications)
            CloseBeyondLimit();
        showingCount++;
        SetAsDirty();
    }

    public void ForceClose(VisualElement element) => element.AddToClassList(kOutClass);

    /// <summary>
    /// Closes every card beyond the first <see cref="maxNotifications"/> that are still open, in stack order. Cards
    /// already closing are passed over: in a burst, before any card has begun to fade, the card beyond the limit
    /// would otherwise be the one closed just before, and the stack would keep every card of the burst.
    /// </summary>
    private void CloseBeyondLimit()
    {
        var open = 0;
        foreach (var child in Children.ToArray())
        {
            if (child.ClassListContains(kOutClass))
                continue;
            if (++open <= maxNotifications)
                continue;
            // A card that has not begun to fade in was never seen: it leaves at once rather than fading out, so that
            // a burst does not build and draw the cards it pushes out in the same frame. Its life then ends at its
            // first check, which tells it it closed.
            if (child.ClassListContains(kInClass))
                child.RemoveFromHierarchy();
            else
                ForceClose(child);
        }
    }

    public void OnClickNotification(INotificationElement notification) => ForceClose(notification.Element);

    /// <summary>The life of one card, from its fade-in to its removal.</summary>
    public async Task AnimationSteps(INotificationElement notification)
    {
        var loop = Panel?.Loop ?? MainLoop.Require();
        var element = notification.Element;
        var countedOut = false;
        bool Gone() => element.Panel == null;

        async Task<bool> Check()
        {
            if (!Gone())
                return false;
            await Awaitables.SwitchToMainThread(loop);
            if (!countedOut)
                showingCount--;
            CloseOnce(notification);
            Forget(notification);
            AdjustChildrenPositions();
            return true;
        }

        await Awaitables.NextFrame(loop: loop);
        if (await Check())
            return;
        var fade = OpacityTransitionMs(element) ?? 0;
        element.RemoveFromClassList(kInClass);
        bool Closing() => element.ClassListContains(kOutClass) || notification.ForceCloseNotification;
        if (notification.ShowDuration > 0f)
        {
            var step = (fade + (int)(notification.ShowDuration * 1000f)) / kKillNotificationCheckSteps;
            for (var i = 0; i < kKillNotificationCheckSteps; i++)
            {
                await Awaitables.Delay(step / 1000f, loop: loop);
                if (await Check())
                    return;
                if (Closing())
                    break;
            }
        }
        else
        {
            await Awaitables.WaitUntil(() => Gone() || Closing(), loop: loop);
        }
        if (await Check())
            return;
        element.AddToClassList(kOutClass);
        CloseOnce(notification);
        await Awaitables.SwitchToMainThread(loop);
        showingCount--;
        countedOut = true;
        await Awaitables.NextFrame(loop: loop);
        if (await Check())
            return;
        fade = OpacityTransitionMs(element) ?? fade;
        await Awaitables.Delay(fade / 1000f, loop: loop);
        if (await Check())
            return;
        element.RemoveFromHierarchy();
        Forget(notification);
        AdjustChildrenPositions();
    }

    /// <summary>The duration of the element's "opacity" transition in whole milliseconds, or null when it has none.</summary>
    public static int? OpacityTransitionMs(VisualElement element) => element.ResolvedStyle.TransitionMs("opacity");

    protected override void UpdateElement() => AdjustChildrenPositions();

    /// <summary>Places the children one after the other from the pivots along the flex direction.</summary>
    public void AdjustChildrenPositions()
    {
        if (childCount == 0)
            return;
        float a = 0f, b = 0f;
        var hp = horizontalPivot;
        var vp = verticalPivot;
        var dir = ResolvedStyle.FlexDirection;
        var first = true;
        foreach (var child in Children.ToArray())
        {
            var style = child.ResolvedStyle;
            if (first)
            {
                a -= hp > 0.5f ? 2f * (hp - 0.5f) * style.MarginLeft : 2f * (0.5f - hp) * style.MarginRight;
                b -= vp > 0.5f ? 2f * (vp - 0.5f) * style.MarginTop : 2f * (0.5f - vp) * style.MarginBottom;
                first = false;
            }
            // A card not yet laid out takes no room; its first layout changes its size, which places the stack again.
            float e = 0f, d = 0f;
            if (child.Layout != default)
            {
                e = child.Layout.Width + style.MarginLeft + style.MarginRight;
                d = child.Layout.Height + style.MarginTop + style.MarginBottom;
            }
            // Only a moved card is written: every write makes the panel lay out and resolve its styles again.
            Place(child, a - e * (1f - hp) - (dir == FlexDirection.RowReverse ? e : 0f), b + d * (1f - vp) - (dir == FlexDirection.ColumnReverse ? d : 0f));
            switch (dir)
            {
                case FlexDirection.Column: b += d; break;
                case FlexDirection.ColumnReverse: b -= d; break;
                case FlexDirection.Row: a += e; break;
                case FlexDirection.RowReverse: a -= e; break;
            }
        }
    }

    private static void Place(VisualElement child, float left, float top)
    {
        Length x = left;
        Length y = top;
        if (!child.Style.Left.Equals(x))
            child.Style.Left = x;
        if (!child.Style.Top.Equals(y))
            child.Style.Top = y;
    }

    /// <summary>
    /// Places the stack again whenever <paramref name="child"/> takes another size: its first layout, and every later
    /// one that wraps its text onto more or fewer lines. A card the stack only moves does not place it again.
    /// </summary>
    private void WatchSize(VisualElement child)
    {
        if (resizeHandlers.Remove(child, out var previous))
            child.UnregisterCallback(previous);
        void Handler(GeometryChangedEvent e)
        {
            if (e.target == child && (e.oldRect.Width != e.newRect.Width || e.oldRect.Height != e.newRect.Height))
                SetAsDirty();
        }
        resizeHandlers[child] = Handler;
        child.RegisterCallback<GeometryChangedEvent>(Handler);
    }

    private void Forget(INotificationElement notification)
    {
        if (notifications.TryGetValue(notification.SortOrder, out var list))
            list.Remove(notification);
        closed.Remove(notification);
        if (resizeHandlers.Remove(notification.Element, out var handler))
            notification.Element.UnregisterCallback(handler);
    }

    /// <summary>Tells the card it closes, once, also when it left its panel before fading (its owner may wait for that).</summary>
    private void CloseOnce(INotificationElement notification)
    {
        if (closed.Add(notification))
            notification.OnNotificationClose();
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("AnimatedNotificationContainer", static () => new AnimatedNotificationContainer(),
                (nameof(horizontalPivot), "horizontal-pivot"), (nameof(horizontalPivot), "horizontalPivot"),
                (nameof(verticalPivot), "vertical-pivot"), (nameof(verticalPivot), "verticalPivot"),
                (nameof(maxNotifications), "max-notifications"), (nameof(maxNotifications), "maxNotifications"));
    }
}
