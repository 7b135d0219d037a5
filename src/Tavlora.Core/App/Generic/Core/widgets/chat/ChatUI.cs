using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Chat;

/// <summary>
/// The chat overlay of one display: a draggable chat button, the popup with the history and the input, a backdrop
/// and the layer of floating messages. It shows the lobby chat of the current room and hides itself outside rooms.
/// </summary>
public class ChatUI : RuntimeVisualElement
{
    public const string kGlobalTabLocalization = "Global";
    public const string kLobbyTabLocalization = "Lobby";

    public ChatBubble? bubble { get; private set; }

    public ChatPopup? chatPopup { get; private set; }

    public ChatInput? chatInput { get; private set; }

    public ChatHistory? chatHistory { get; private set; }

    public VisualElement? historyButton { get; private set; }

    public VisualElement? bg { get; private set; }

    public ChatMessagesOverlay? messagesOverlay { get; private set; }

    public BaseDevice? hostDevice { get; private set; }

    private ChatTopic? _shownTopic;

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/ChatUI";

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && hostDevice != null;

    /// <summary>One chat tab: its label key, its topic id and whether it offers adverts.</summary>
    public sealed record TabData(string tabLabel, string tabID, bool showInvites);

    /// <summary>The class of the overlay of a display that is not the phone: its chat button keeps to a corner there.</summary>
    public const string SecondDisplayClass = "second-display";

    public void Setup(BaseDevice device)
    {
        hostDevice = device;
        EnableInClassList(SecondDisplayClass, !device.isMainDisplay);
        SetAsDirty();
    }

    /// <summary>Opens the popup with the room's lines above the field to type in.</summary>
    public void ShowPopup()
    {
        Display(bg, true);
        Display(chatInput, true);
        Display(chatHistory, true);
        chatPopup?.Show();
        bubble?.Hide();
    }

    public void OnClosePopup()
    {
        Display(chatInput, true);
        Display(chatHistory, true);
        chatPopup?.Hide();
        bubble?.Show();
        Display(bg, false);
    }

    /// <summary>Folds the history away or brings it back; the field to type in stays.</summary>
    public void ToggleHistory()
    {
        if (chatHistory != null)
            chatHistory.Style.Display = !chatHistory.Style.Display;
        Display(chatInput, true);
    }

    protected override void BindFields()
    {
        base.BindFields();
        bubble = Q<ChatBubble>("bubble");
        bubble?.Setup(ShowPopup);
        bubble?.Show();
        messagesOverlay = Q<ChatMessagesOverlay>("chat-messages-overlay");
        chatPopup = Q<ChatPopup>("chat-popup");
        chatPopup?.Setup(OnClosePopup);
        chatInput = Q<ChatInput>("chat-input");
        chatHistory = Q<ChatHistory>("chat-history");
        historyButton = Q("history-button");
        bg = Q("bg");
        if (historyButton != null)
            this.SafeClickCallback(historyButton, ToggleHistory);
        if (bg != null)
        {
            this.SafeClickCallback(bg, OnRootClick);
            bg.Style.Display = false;
        }
        if (chatPopup != null)
            messagesOverlay?.AvoidContainer(chatPopup);
        var chat = AppChat.Instance;
        void Changed() => SetAsDirty();
        chat.OnChangedChats += Changed;
        AddUnsubCallback(() => chat.OnChangedChats -= Changed);
        AppCore.Phone?.RegisterCachedElement(this);
    }

    protected override void UpdateElement()
    {
        var chat = AppChat.Instance;
        var has = chat.HasLobbyChat;
        // With a room chat the button and the popup show or hide by their own hidden class, which a display
        // written on the element would override (a closed popup would cover the table).
        Hold(bubble, has);
        Hold(chatPopup, has);
        var topic = has ? chat.GetChatTopic(TopicType.Lobby) : null;
        // Another room's chat starts closed; a change of the same chat (a line arriving) leaves an open popup open.
        if (!has || !ReferenceEquals(topic, _shownTopic))
            OnClosePopup();
        Display(bg, has && chatPopup is { isShowing: true });
        _shownTopic = topic;
        if (topic == null)
            return;
        chatHistory?.Setup(topic);
        chatInput?.SetupChat(topic).LogAndForget();
        if (hostDevice != null)
            messagesOverlay?.Setup(topic, hostDevice);
    }

    private void OnRootClick()
    {
        if (chatPopup is { isShowing: true })
            OnClosePopup();
    }

    /// <summary>Keeps an element out while there is no room chat; with one, its classes decide.</summary>
    private static void Hold(VisualElement? element, bool allowed)
    {
        if (element == null)
            return;
        if (allowed)
            element.Style.Unset(StyleProperty.Display);
        else
            element.Style.Display = false;
    }

    private static void Display(VisualElement? element, bool shown)
    {
        if (element != null)
            element.Style.Display = shown;
    }
}

/// <summary>The chat button: dragged anywhere, tapped to open the popup, back in its place after each state change.</summary>
public class ChatBubble : RuntimeVisualElement
{
    public const string HiddenClass = "hidden";

    private Action? onClick;

    public FloatingElement? floatingElement { get; private set; }

    public bool Showing { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/ChatBubble";

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && onClick != null;

    public void Setup(Action click)
    {
        onClick = click;
        SetAsDirty();
    }

    public void Show()
    {
        RemoveFromClassList(HiddenClass);
        Showing = true;
    }

    public void Hide()
    {
        AddToClassList(HiddenClass);
        Showing = false;
    }

    protected override void BindFields()
    {
        base.BindFields();
        floatingElement = Q<FloatingElement>("bubble");
        if (floatingElement != null)
        {
            this.SafeRegisterCustomEvent(floatingElement, () => onClick?.Invoke());
            this.SafeRegisterListener(AppCore.OnStateChange, floatingElement.ResetTranslation);
        }
    }
}

/// <summary>The container of the history and the input: hidden or showing, portrait or landscape.</summary>
public class ChatPopup : RuntimeVisualElement
{
    private Action? onClosePopup;

    public bool isShowing { get; set; }

    public override bool hasVisualTree => false;

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && onClosePopup != null;

    public void Setup(Action close)
    {
        onClosePopup = close;
        SetAsDirty();
    }

    public void Show()
    {
        isShowing = true;
        SetAsDirty();
    }

    public void Hide()
    {
        isShowing = false;
        SetAsDirty();
    }

    /// <summary>"landscape" in a running landscape match, "portrait" otherwise.</summary>
    public void UpdateOrientation()
    {
        var landscape = AppCore.IsOnGameState() && AppRoom.HasInstance && AppRoom.Instance.isGameRunning
            && AppRoom.Instance.gameSetup?.GameGraphs?.orientation == GameOrientation.Landscape;
        EnableInClassList("landscape", landscape);
        EnableInClassList("portrait", !landscape);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        UpdateOrientation();
        this.SafeRegisterListener(AppCore.OnStateChange, UpdateOrientation);
    }

    protected override void UpdateElement() => EnableInClassList(ChatBubble.HiddenClass, !isShowing);
}
