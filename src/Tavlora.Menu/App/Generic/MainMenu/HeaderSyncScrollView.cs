using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The vertical scroll view of the menu's tab contents: it reports its scroll offset to the header of its display
/// and keeps the header's height free above its content.
/// </summary>
/// <remarks>
/// The view listens to its display's header while it is on a panel: it subscribes when attached and unsubscribes
/// when detached, so a page thrown away leaves nothing behind in the header's events.
/// </remarks>
public class HeaderSyncScrollView : ScrollView
{
    /// <summary>The delay before the pointer tracker first rebuilds its receivers, in milliseconds.</summary>
    public const int ReceiversDelayMs = 10;

    private bool _addPadding = true;
    private HeaderChannel? _channel;
    private readonly PointerEventTracker? _pointerEventTracker;
    private readonly ScheduledItem? _pointerSchedule;

    public HeaderSyncScrollView()
    {
        OffsetChanged += OnScroll;
        AttachedToPanel += OnAttach;
        DetachedFromPanel += OnDetach;
        if (AppCore.Core != null)
        {
            _pointerEventTracker = new PointerEventTracker(this, 1);
            _pointerSchedule = schedule.Execute(TrackPointer).Every(1);
            schedule.Execute(UpdateReceivers).StartingIn(ReceiversDelayMs);
        }
    }

    /// <summary>Raised while the view is scrolled to its end.</summary>
    public EventTrigger OnReachEnd { get; } = new();

    /// <summary>Keep the header's height free above the content; setting it applies the space at once.</summary>
    public bool addPadding
    {
        get => _addPadding;
        set
        {
            _addPadding = value;
            OnTopPaddingChange(CurrentChannel.CurrentTopPadding);
        }
    }

    /// <summary>The tracker that hands the pointers to the swipe receivers inside, while the app runs.</summary>
    public PointerEventTracker? pointerEventTracker => _pointerEventTracker;

    private HeaderChannel CurrentChannel => _channel ?? HeaderElement.ChannelOf(this);

    public new void Add(VisualElement child)
    {
        base.Add(child);
        UpdateReceivers();
    }

    public void Remove(VisualElement child)
    {
        if (child.Parent == contentContainer)
            child.RemoveFromHierarchy();
        UpdateReceivers();
    }

    public new void Clear()
    {
        base.Clear();
        UpdateReceivers();
    }

    public void RemoveAt(int index)
    {
        var children = contentContainer.Children.ToList();
        if (index >= 0 && index < children.Count)
            children[index].RemoveFromHierarchy();
        UpdateReceivers();
    }

    private void OnAttach(VisualElement _)
    {
        var channel = HeaderElement.ChannelOf(this);
        if (!ReferenceEquals(channel, _channel))
        {
            if (_channel != null)
                _channel.OnTopPaddingChanges.subscribe -= OnTopPaddingChange;
            _channel = channel;
            channel.OnTopPaddingChanges.subscribe += OnTopPaddingChange;
        }
        OnTopPaddingChange(channel.CurrentTopPadding);
        _pointerSchedule?.Resume();
    }

    private void OnDetach(VisualElement _)
    {
        if (_channel != null)
            _channel.OnTopPaddingChanges.subscribe -= OnTopPaddingChange;
        _channel = null;
    }

    private void OnTopPaddingChange(float padding)
    {
        if (float.IsNaN(padding))
            return;
        contentContainer.Style.PaddingTop = addPadding ? padding : 0f;
    }

    private void OnScroll(Vector2 offset)
    {
        var content = contentContainer.Layout.Height;
        var view = contentViewport.Layout.Height;
        if (content > view)
        {
            CurrentChannel.OnScrollValueChanges.Trigger(offset.Y);
        }
        else
        {
            scrollOffset = new Vector2(offset.X, 0f);
            CurrentChannel.OnScrollValueChanges.Trigger(0f);
        }
        if (content <= view + offset.Y)
            OnReachEnd.Trigger();
    }

    private void TrackPointer() => _pointerEventTracker?.TrackPointer();

    private void UpdateReceivers() => _pointerEventTracker?.UpdateChildrens();

    /// <summary>The view's markup attributes.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
            [(nameof(addPadding), "addPadding"), (nameof(addPadding), "add-padding")];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("HeaderSyncScrollView", static () => new HeaderSyncScrollView(), Attributes);
    }
}
