/*
 * Takes chat texts from one topic, turns each into a floating element and keeps choosing where it
 * stands until its time is up. Setup subscribes to the topic; AddMessage hands a text to the
 * panel's loop, where Float lists it and marks the overlay dirty. UpdateElement then drops what
 * has expired, gives the rest a place from slots and keeps a timer running while anything is left.
 * BindFields must put the neutral places into slots first, because UpdatePlayerSlots appends the
 * player places behind them and UpdateElement finds the neutral ones by index.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Social;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Chat;

/// <summary>
/// The floating messages of one display: each new chat text stands for a few seconds at its sender's player widget
/// when that widget is on screen, else in one of three neutral places (newest first; older ones beyond go at once).
/// </summary>
public class ChatMessagesOverlay : RuntimeVisualElement
{
    public const int NeutralSlots = 3;
    public const int RefreshMs = 1000;

    private readonly List<ChatMessage> messagesDisplayed = [];
    private readonly List<MessageSlot> slots = [];
    /// <summary>
    /// The handlers are kept in fields so that the very delegate that was added can be removed
    /// again.
    /// </summary>
    private Action<MessageData>? onNew;
    private ScheduledItem? updateMessagesRoutine;
    private Action<GeometryChangedEvent>? avoidHandler;
    private Action<TablePresenter>? tableHandler;

    /// <summary>A place a message may stand: a neutral area, or a player's widget.</summary>
    public readonly record struct MessageSlot(string? senderId, VisualElement? area, Transform? widgetTransform);

    public ChatTopic? topic { get; private set; }

    public VisualElement? messagesContainer { get; private set; }

    public IReadOnlyList<ChatMessage> MessagesDisplayed => messagesDisplayed;

    public IReadOnlyList<MessageSlot> Slots => slots;

    public VisualElement? neutralSlotsContainer { get; private set; }

    public bool isOnMainDisplay { get; private set; }

    public BaseDevice? hostDevice { get; private set; }

    public GameDisplayController? displayController { get; private set; }

    public VisualElement? containerToAvoid { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/ChatMessagesOverlay";

    /// <summary>
    /// Without a topic no update runs, so UnbindFields also stops the placing when it clears the
    /// topic.
    /// </summary>
    public override bool canUpdate => base.canUpdate && topic != null;

    public void Setup(ChatTopic chatTopic, BaseDevice device)
    {
        ArgumentNullException.ThrowIfNull(chatTopic);
        // ChatUI calls this again whenever it updates with a room chat, often with the same topic;
        // if the old handler stayed, one message would float several times.
        if (topic != null && onNew != null)
            topic.OnNewMessage -= onNew;
        topic = chatTopic;
        hostDevice = device;
        isOnMainDisplay = device.isMainDisplay;
        onNew = AddMessage;
        topic.OnNewMessage += onNew;
        SetAsDirty();
    }

    public void AvoidContainer(VisualElement container)
    {
        if (containerToAvoid != null && avoidHandler != null)
            containerToAvoid.UnregisterCallback(avoidHandler);
        containerToAvoid = container;
        avoidHandler = _ => OnAvoidContainerChange();
        container.RegisterCallback(avoidHandler);
    }

    /// <summary>A new message of the topic (possibly raised on the chat's receiving thread).</summary>
    public void AddMessage(MessageData message)
    {
        if (message is not ChatMessageData text)
            return;
        // Outside a panel there is no loop to run on, so the text is dropped, not queued.
        var loop = Panel?.Loop;
        if (loop == null)
            return;
        // Float changes the element tree and the message list, so a call from another thread is
        // posted to the loop.
        if (loop.IsMainThread)
            Float(text);
        else
            loop.Post(() => Float(text));
    }

    public void OnStateChange()
    {
        // The old controller is released before the new one is looked up, so a change of game or
        // display controller does not leave this overlay listening to the previous one.
        if (displayController != null && tableHandler != null)
            displayController.OnChangeShowTable.subscribe -= tableHandler;
        displayController = null;
        if (AppCore.State?.IsOnState(StateType.Game) == true && GameController.ActiveController is { } controller)
        {
            displayController = controller.GetDisplayController(isOnMainDisplay);
            if (displayController != null)
            {
                tableHandler = OnChangeTableWidgetList;
                displayController.OnChangeShowTable.subscribe += tableHandler;
            }
        }
        UpdatePlayerSlots();
    }

    public void OnChangeTableWidgetList(TablePresenter table) => UpdatePlayerSlots();

    public void UpdatePlayerSlots()
    {
        // The neutral places have no senderId and stay, keeping indexes 0 to 2. If there is no
        // display controller, the messages of all senders then go to neutral places.
        slots.RemoveAll(s => s.senderId != null);
        if (displayController == null)
            return;
        var controller = GameController.ActiveController;
        foreach (var widget in displayController.GetPlayerWidgetsOnCurrentTable())
        {
            var player = controller?.GetPlayer(widget.playerId);
            slots.Add(new MessageSlot(player?.userId, null, widget.presenter.Transform));
        }
        SetAsDirty();
    }

    public bool SlotIsVisibleOnScreen(MessageSlot slot)
    {
        if (slot.widgetTransform is not { IsDestroyed: false } widget || hostDevice?.deviceCamera is not { } camera)
            return false;
        // The viewport runs from 0 to 1 on both axes, edges included: a widget at X 1.0 and Y 0.5
        // counts as visible, while one at X 1.02 does not and its sender's messages go to a
        // neutral place.
        var p = camera.WorldToViewportPoint(widget.Position);
        return p.X >= 0f && p.X <= 1f && p.Y >= 0f && p.Y <= 1f;
    }

    protected override void BindFields()
    {
        base.BindFields();
        messagesContainer = Q("messages-container");
        var first = Q("pos-1");
        neutralSlotsContainer = first?.Parent;
        // Clearing first keeps a second binding from doubling the places. The order of the names
        // is the order in which UpdateElement fills them, so pos-1 takes the newest message.
        slots.Clear();
        foreach (var name in new[] { "pos-1", "pos-2", "pos-3" })
            slots.Add(new MessageSlot(null, Q(name), null));
        this.SafeRegisterListener(AppCore.OnStateChange, OnStateChange);
    }

    protected override void UnbindFields()
    {
        if (topic != null && onNew != null)
            topic.OnNewMessage -= onNew;
        topic = null;
        updateMessagesRoutine?.Pause();
        updateMessagesRoutine = null;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        var now = AppDevice.Current.Clock.Now;
        // Loops over a copy because Drop removes from the list. A message created at 10 s with 5 s
        // to show is still kept at exactly 15 s and goes at the first update after that.
        foreach (var message in messagesDisplayed.ToArray())
        {
            if (message.createTime + TimeSpan.FromSeconds(message.SecondsToDisplay()) < now)
                Drop(message);
        }
        var neutral = 0;
        // Newest first; messages of one frame by arrival.
        var newestFirst = messagesDisplayed.Select((m, i) => (m, i)).OrderByDescending(p => p.m.createTime).ThenByDescending(p => p.i)
            .Select(p => p.m).ToArray();
        foreach (var message in newestFirst)
        {
            var sender = message.data?.SenderId;
            // When nothing matches, the default slot has a null widgetTransform, which sends the
            // message on to the neutral places. A widget can take several messages and uses up no
            // neutral place.
            var atWidget = slots.FirstOrDefault(s => s.senderId != null && string.Equals(s.senderId, sender, StringComparison.Ordinal) && SlotIsVisibleOnScreen(s));
            if (atWidget.widgetTransform != null && hostDevice != null)
            {
                message.SetTarget(atWidget.widgetTransform, hostDevice);
                continue;
            }
            // With four messages and no visible widget, the newest three take slots 0, 1 and 2;
            // for the fourth, neutral is 3 and the message is dropped.
            if (neutral < NeutralSlots && slots.Count > neutral && slots[neutral].area is { } area)
            {
                message.SetTarget(area);
                neutral++;
                continue;
            }
            Drop(message);
        }
        if (messagesDisplayed.Count == 0)
        {
            // An empty overlay needs no ticking; the next message starts a new timer.
            updateMessagesRoutine?.Pause();
            updateMessagesRoutine = null;
        }
        else
        {
            // Each tick asks for another update, so expired messages and widgets that moved on or
            // off screen are noticed even when no new text arrives. A timer already running is
            // kept.
            updateMessagesRoutine ??= schedule.Execute(SetAsDirty).StartingIn(RefreshMs).Every(RefreshMs);
        }
    }

    private void Float(ChatMessageData text)
    {
        var message = new ChatMessage();
        message.Setup(text, null);
        message.SetHideUserName(true);
        messagesContainer?.Add(message);
        messagesDisplayed.Add(message);
        SetAsDirty();
    }

    private void Drop(ChatMessage message)
    {
        messagesDisplayed.Remove(message);
        message.RemoveFromHierarchy();
    }

    private void OnAvoidContainerChange()
    {
        if (containerToAvoid == null || Panel == null || neutralSlotsContainer == null)
            return;
        // Limits the neutral places to the space left of and above the container. In a panel 1000
        // wide with the container starting at X 600, Right becomes 400; at X 0 nothing is free
        // beside it, so Right is 0 and the full width is used. Max prevents a negative inset when
        // the container starts beyond the panel's edge.
        var x = containerToAvoid.worldBound.X;
        var y = containerToAvoid.worldBound.Y;
        var w = Panel.Root.Layout.Width;
        var h = Panel.Root.Layout.Height;
        var style = neutralSlotsContainer.Style;
        style.Left = 0f;
        style.Top = 0f;
        style.Right = x > 0f ? Math.Max(w - x, 0f) : 0f;
        style.Bottom = y > 0f ? Math.Max(h - y, 0f) : 0f;
    }
}
