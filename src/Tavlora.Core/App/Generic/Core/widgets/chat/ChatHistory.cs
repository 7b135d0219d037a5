using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Chat;

/// <summary>
/// The scrolling history of one chat topic: the topic's own messages in a virtualised list with rows of dynamic
/// height, scrolled to the newest on each new message, a placeholder while empty, and an endless highlight sweep.
/// </summary>
public class ChatHistory : RuntimeVisualElement
{
    public const string RestartClass = "restart";

    private readonly Dictionary<string, List<JoinLobbyMessage>> joinLobbyElements = new(StringComparer.Ordinal);
    private readonly Dictionary<VisualElement, JoinLobbyMessage> cardOfRow = [];
    private Action<MessageData>? onNew;
    private Action<JoinLobbyMessageData>? onUpdate;
    private Action<JoinLobbyMessageData>? onRemove;

    // Which binding the highlight loop runs for: each binding and unbinding moves it on.
    private int _binding;

    // How often a hidden history looks again whether it shows, in seconds.
    private const float HiddenPoll = 0.25f;

    public ListView? messageListView { get; private set; }

    public VisualElement? noMessagesContainer { get; private set; }

    public VisualElement? highlightContainer { get; private set; }

    public ChatTopic? chatTopic { get; private set; }

    /// <summary>The advert cards bound into rows now, by room code.</summary>
    public IReadOnlyDictionary<string, List<JoinLobbyMessage>> JoinLobbyElements => joinLobbyElements;

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/ChatHistory";

    public override bool canUpdate => base.canUpdate && chatTopic != null;

    public void Setup(ChatTopic topic)
    {
        ArgumentNullException.ThrowIfNull(topic);
        if (chatTopic != null && chatTopic != topic)
        {
            Unsubscribe();
            hasUpdatedOnce = false;
        }
        if (chatTopic != topic)
        {
            chatTopic = topic;
            onNew = OnNewMessageAdded;
            onUpdate = UpdateJoinMessage;
            onRemove = RemoveJoinMessage;
            topic.OnNewMessage += onNew;
            topic.OnUpdateLobbyMessage += onUpdate;
            topic.OnRemoveLobbyMessage += onRemove;
        }
        SetAsDirty();
    }

    public void OnNewMessageAdded(MessageData message) => RebuildContainer().LogAndForget();

    public async Task RebuildContainer()
    {
        var loop = Panel?.Loop;
        if (loop == null)
            return;
        await Awaitables.SwitchToMainThread(loop);
        if (messageListView == null || chatTopic == null)
            return;
        messageListView.Rebuild();
        await Awaitables.NextFrame(loop: loop);
        messageListView.ScrollToItem(chatTopic.messages.Count);
        SetAsDirty();
    }

    public void UpdateJoinMessage(JoinLobbyMessageData advert) => OnMain(() =>
    {
        if (!joinLobbyElements.TryGetValue(advert.RoomCode, out var cards))
            return;
        foreach (var card in cards.ToArray())
            card.Setup(advert, null).LogAndForget();
    });

    public void RemoveJoinMessage(JoinLobbyMessageData advert) => OnMain(() => joinLobbyElements.Remove(advert.RoomCode));

    /// <summary>Restarts the style sheet's "translate" sweep of the highlight, once per its duration, while bound.</summary>
    /// <remarks>
    /// Binding starts it before the element counts as bound, so it runs until the binding it started under ends
    /// rather than while a flag says bound. While the history is hidden (the chat popup closed) no sweep starts: a
    /// sweep nobody sees would only keep the screen redrawing.
    /// </remarks>
    public async Task AnimateHighlight()
    {
        var loop = Panel?.Loop ?? MainLoop.Current;
        var binding = _binding;
        while (highlightContainer is { } highlight && binding == _binding && loop is { QuitRequested: false })
        {
            if (!Shown())
            {
                await Awaitables.Delay(HiddenPoll, loop: loop);
                continue;
            }
            highlight.AddToClassList(RestartClass);
            await Awaitables.NextFrame(loop: loop);
            highlight.RemoveFromClassList(RestartClass);
            await Awaitables.NextFrame(loop: loop);
            var ms = highlight.ResolvedStyle.TransitionMs("translate") ?? 0;
            // A sweep without a duration would spin every frame: it waits a frame at least.
            await Awaitables.Delay(Math.Max(ms, 1) / 1000f, loop: loop);
        }
    }

    // Displayed on a panel, itself and every ancestor, as the style now resolves (not as a cached reading, which an
    // element that has never been laid out keeps from before its sheets applied).
    private bool Shown()
    {
        if (Panel == null)
            return false;
        for (VisualElement? element = this; element != null; element = element.Parent)
        {
            if (!element.ResolvedStyle.Display)
                return false;
        }
        return true;
    }

    protected override void BindFields()
    {
        base.BindFields();
        messageListView = Q<ListView>("message-list-view");
        noMessagesContainer = Q("no-messages-container");
        highlightContainer = Q("highlight-container");
        _binding++;
        AnimateHighlight().LogAndForget();
    }

    protected override void UnbindFields()
    {
        _binding++;
        Unsubscribe();
        chatTopic = null;
        base.UnbindFields();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (messageListView == null || chatTopic == null)
            return;
        messageListView.itemsSource = chatTopic.messages;
        messageListView.virtualizationMethod = CollectionVirtualizationMethod.DynamicHeight;
        messageListView.makeItem = static () => new VisualElement();
        messageListView.bindItem = BindRow;
        messageListView.contentViewport.Style.OverflowHidden = true;
        messageListView.Rebuild();
    }

    protected override void UpdateElement()
    {
        var any = chatTopic is { messages.Count: > 0 };
        if (messageListView != null)
            messageListView.Style.Display = any;
        if (noMessagesContainer != null)
            noMessagesContainer.Style.Display = !any;
    }

    private void BindRow(VisualElement row, int index)
    {
        // The card the row held before leaves its room's list: only cards in rows are updated.
        if (cardOfRow.Remove(row, out var old) && joinLobbyElements.TryGetValue(old.data?.RoomCode ?? "", out var list))
            list.Remove(old);
        row.Clear();
        row.Style.FlexGrow = 0f;
        row.Style.FlexShrink = 0f;
        row.Style.Unset(StyleProperty.Height);
        var messages = chatTopic?.messages;
        if (messages == null || index >= messages.Count)
            return;
        var message = messages[index];
        var before = index >= 1 ? messages[index - 1] : null;
        switch (message)
        {
            case ChatMessageData text:
                var element = new ChatMessage();
                element.Setup(text, before);
                row.Add(element);
                break;
            case JoinLobbyMessageData advert:
                var card = new JoinLobbyMessage();
                card.Setup(advert, before).LogAndForget();
                row.Add(card);
                if (!joinLobbyElements.TryGetValue(advert.RoomCode, out var cards))
                    joinLobbyElements[advert.RoomCode] = cards = [];
                cards.Add(card);
                cardOfRow[row] = card;
                break;
        }
    }

    private void OnMain(Action action)
    {
        var loop = Panel?.Loop;
        if (loop == null || loop.IsMainThread)
            action();
        else
            loop.Post(action);
    }

    private void Unsubscribe()
    {
        if (chatTopic == null)
            return;
        if (onNew != null)
            chatTopic.OnNewMessage -= onNew;
        if (onUpdate != null)
            chatTopic.OnUpdateLobbyMessage -= onUpdate;
        if (onRemove != null)
            chatTopic.OnRemoveLobbyMessage -= onRemove;
    }
}
