/*
 * Collects text, emoji and lobby invites from the user and hands them to AppChat for the current
 * topic. SetupChat must supply the topic and the emoji list before the bar updates; the first
 * update then builds the emoji buttons and later ones reorder them. The send button, the Enter
 * key, line breaks in the text and emoji clicks all end in SendMessage, where a tracker stops two
 * sends from overlapping. Between focus and blur a scheduled poll keeps the bar above the
 * on-screen keyboard.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Chat;

/// <summary>
/// The bottom bar of the chat popup: a text field with its send button, a row of emoji buttons that send at once,
/// and a button that advertises the user's room on another topic (at most once per 30 s). It keeps clear of the
/// on-screen keyboard while the field has the focus.
/// </summary>
public class ChatInput : RuntimeVisualElement
{
    public const string InviteKey = "chat_invite_to_lobby";
    public const float InviteCooldownSeconds = 30f;
    public const int KeyboardPollMs = 100;

    private readonly List<ChatEmojiButton> emotes = [];
    /// <summary>
    /// Paused on blur and replaced on the next focus, so at most one poll runs.
    /// </summary>
    private ScheduledItem? keyboardRoutine;

    /// <summary>The last keyboard height measured on this device, in screen pixels.</summary>
    public static float keyboardHeight
    {
        // The height lives in state scoped to the current device, although the property itself is
        // static.
        get => AppDevice.Current.Scoped<KeyboardState>().height;
        private set => AppDevice.Current.Scoped<KeyboardState>().height = value;
    }

    public TextField? messageInput { get; private set; }

    public IconLabel? sendButton { get; private set; }

    public AppButton? inviteToLobbyButton { get; private set; }

    public VisualElement? optionsContainer { get; private set; }

    public ChatTopic? topic { get; private set; }

    /// <summary>
    /// The send button's bounds at the last keyboard poll; OnFocusOut compares the touch with them.
    /// </summary>
    public Rect sendButtonRect { get; private set; }

    public IReadOnlyList<ChatEmojiButton> Emotes => emotes;

    public List<EmojiData> emoteData { get; private set; } = [];

    public UniTracker? lobbyTask { get; private set; }

    public UniTracker? sendTracker { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/ChatInput";

    /// <summary>
    /// UpdateOnce builds its buttons from emoteData, so updates wait until SetupChat has delivered
    /// at least one emoji.
    /// </summary>
    public override bool canUpdate => base.canUpdate && topic != null && emoteData.Count > 0;

    public bool canSendMessage => !string.IsNullOrEmpty(messageInput?.value);

    /// <summary>
    /// HasInstance comes first so that Instance is not touched without a room object. A null topic
    /// would also count as "not a lobby", but canUpdate rules that out before UpdateElement reads
    /// this.
    /// </summary>
    public bool shouldShowInvite => AppRoom.HasInstance && !AppRoom.Instance.isGameRunning && AppRoom.IsInRoom && topic?.topicType != TopicType.Lobby;

    /// <summary>
    /// The topic is set only after the emoji have loaded. Until then a first call leaves it null
    /// and sends do nothing, while a later call keeps the previous topic in use.
    /// </summary>
    public async Task SetupChat(ChatTopic chatTopic)
    {
        await EmojiService.Instance.WaitLoading();
        topic = chatTopic;
        emoteData = EmojiService.Instance.GetAllEmojis();
        SetAsDirty();
    }

    public void SendMessage() => StartOnce(() => sendTracker, t => sendTracker = t, _sendMessage);

    /// <summary>
    /// The code travels through the text field, so an emoji gets the same topic check, overlap
    /// guard and restore on failure as typed text.
    /// </summary>
    public void SendEmote(EmojiData emoji)
    {
        if (messageInput == null)
            return;
        messageInput.value = emoji.GetCode();
        SendMessage();
    }

    public void InviteToLobby() => StartOnce(() => lobbyTask, t => lobbyTask = t, _inviteToLobby);

    /// <summary>Starts <paramref name="work"/> unless its last run still goes; a run that ends well clears its tracker, a failed one stays.</summary>
    private static void StartOnce(Func<UniTracker?> current, Action<UniTracker?> store, Func<Task> work)
    {
        if (!current().ShouldStart())
            return;
        var run = new UniTracker(work());
        store(run);
        // The continuation returns to the caller's context, so the tracker is read and cleared
        // where it was set. FromCurrentSynchronizationContext throws when there is no context,
        // hence the fallback.
        var scheduler = SynchronizationContext.Current != null ? TaskScheduler.FromCurrentSynchronizationContext() : TaskScheduler.Default;
        run.Task.ContinueWith(t =>
        {
            // The identity check keeps a late continuation from clearing the tracker of a newer
            // run.
            if (!t.IsFaulted && current() == run)
                store(null);
        }, scheduler);
    }

    public void CheckEmojis()
    {
        foreach (var button in emotes)
            button.CheckEmojiStatus();
    }

    /// <summary>Sends the field's text without its trailing spaces and line breaks; a failed send puts the text back.</summary>
    public async Task _sendMessage()
    {
        if (messageInput == null || topic == null)
            return;
        // "hi \n" becomes "hi", while leading spaces stay. A text of only spaces and line breaks
        // is not sent and remains in the field.
        var text = messageInput.value.TrimEnd(' ', '\n', '\r');
        if (text.Length == 0)
            return;
        // Cleared before the await, so the user can type the next message while this one is on its
        // way.
        messageInput.value = "";
        try
        {
            await AppChat.Instance.SendMessage(topic.chatId, text);
        }
        catch
        {
            // Anything typed during the failed send wins over the old text.
            if (string.IsNullOrEmpty(messageInput.value))
                messageInput.value = text;
            // Rethrown so that the task ends as faulted and StartOnce keeps its tracker.
            throw;
        }
    }

    public async Task _inviteToLobby()
    {
        if (topic == null)
            return;
        await AppChat.Instance.SendLobbyMessage(topic.chatId);
        // The cooldown is part of the task: lobbyTask counts as running until the delay ends,
        // which blocks further invites. If the send throws, the delay is skipped.
        await Awaitables.Delay(InviteCooldownSeconds, loop: Panel?.Loop);
    }

    /// <summary>Moves the bar above the keyboard.</summary>
    public void OffsetFromKeyboard()
    {
        keyboardHeight = InputUtils.GetKeyboardHeight(Panel);
        // Read before the margin changes below, so a shift of the bar shows in this rectangle only
        // from the next poll on.
        if (sendButton != null)
            sendButtonRect = sendButton.worldBound;
        // The keyboard height is in screen pixels and the margin in panel units, hence the
        // conversion. Without a panel the margin becomes 0.
        var point = Panel?.ScreenToPanel(new Vector2(0f, keyboardHeight)) ?? Vector2.Zero;
        Style.MarginBottom = Math.Max(point.Y, 0f);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        messageInput = Q<TextField>("message-input");
        sendButton = Q<IconLabel>("send-button");
        optionsContainer = Q("options-container");
        inviteToLobbyButton = new AppButton { labelSize = 12, localizationKey = InviteKey };
        optionsContainer?.Add(inviteToLobbyButton);
        this.SafeRegisterListener(inviteToLobbyButton.OnClicked, InviteToLobby);
        if (sendButton != null)
            this.SafeRegisterCallback<ClickEvent>(sendButton, SendButtonClick);
        if (messageInput != null)
        {
            messageInput.focusable = true;
            this.SafeRegisterCallback<FocusEvent>(messageInput, _ => OnFocusIn());
            this.SafeRegisterCallback<BlurEvent>(messageInput, _ => OnFocusOut());
            this.SafeChangeEvent<string>(messageInput, OnInputChange);
            // A named function lets the unsubscribe callback pass the same handler that was
            // registered.
            void KeyHandler(KeyDownEvent e) => OnKeyDown(e);
            // Trickle-down delivers Enter here before it reaches the field's inner elements, so
            // OnKeyDown can stop it on the way.
            messageInput.RegisterCallback<KeyDownEvent>(KeyHandler, TrickleDown.TrickleDown);
            AddUnsubCallback(() => messageInput.UnregisterCallback<KeyDownEvent>(KeyHandler, TrickleDown.TrickleDown));
        }
        this.SafeRegisterListener(Wallet.OnChange, CheckEmojis);
    }

    protected override void UnbindFields()
    {
        // Stopped before the base unbinds, so no poll moves a bar that is no longer bound.
        keyboardRoutine?.Pause();
        keyboardRoutine = null;
        base.UnbindFields();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        foreach (var emoji in emoteData)
        {
            var button = new ChatEmojiButton();
            button.Setup(emoji, SendEmote);
            optionsContainer?.Add(button);
            emotes.Add(button);
        }
    }

    protected override void UpdateElement()
    {
        // False sorts before true, so locked emoji come first here and are pushed back by the
        // later ones. With locked L1 and unlocked U1 and U2 the row grows as L1, then U1 L1, then
        // U2 U1 L1. The invite button, added earlier, ends up behind them.
        var ordered = emoteData.OrderBy(e => e.IsUnlockedCache).ThenBy(e => e.order).ToList();
        emoteData = ordered;
        // Each emoji in turn goes to the front of the row: the row ends up unlocked ones first, each group by order descending.
        foreach (var emoji in ordered)
        {
            var button = emotes.FirstOrDefault(b => b.emojiData == emoji);
            if (button?.Parent is not { } row)
                continue;
            button.PickingMode = PickingMode.Position;
            if (row.IndexOf(button) == 0)
                continue;
            button.RemoveFromHierarchy();
            row.Insert(0, button);
        }
        if (inviteToLobbyButton != null)
            inviteToLobbyButton.Style.Display = shouldShowInvite;
        sendButton?.SetEnabled(canSendMessage);
    }

    private void SendButtonClick(ClickEvent click)
    {
        // Returns the focus to the field, so the user can go on typing after the click.
        messageInput?.Focus();
        click.StopPropagation();
        SendMessage();
    }

    private void OnKeyDown(KeyDownEvent key)
    {
        if (key.keyCode != KeyCode.Return && key.character is not ('\r' or '\n'))
            return;
        key.StopPropagation();
        SendMessage();
    }

    private void OnInputChange(string value)
    {
        sendButton?.SetEnabled(!string.IsNullOrEmpty(value));
        // Catches line breaks that arrive as text and not as a key press. "hi\n" has three
        // characters and sends, "a\n" has two and does not; "a\nb" does not either, because a '\n'
        // counts only at the end. The empty value set by a send passes neither test, so clearing
        // the field starts nothing.
        if ((value.EndsWith('\n') || value.Contains('\r', StringComparison.Ordinal)) && value.Length > 2)
            SendMessage();
    }

    private void OnFocusIn()
    {
        keyboardRoutine?.Pause();
        keyboardRoutine = schedule.Execute(OffsetFromKeyboard).Every(KeyboardPollMs);
        // Runs at once, so the bar does not wait for the first poll.
        OffsetFromKeyboard();
    }

    private void OnFocusOut()
    {
        // A touch that takes the focus away near the send button counts as a press. The area
        // reaches 50 further left and 25 further right, starts 130 above and ends 30 short of the
        // bottom: a button at (300, 700) sized 40 by 40 gives x from 250 to 365 and y from 570 to
        // 710. The margin is reset only after this test.
        if (InputUtils.HasTouch)
        {
            var touch = InputUtils.GetTouchPositionOnPanel(Panel);
            var r = sendButtonRect;
            var wide = new Rect(r.X - 50f, r.Y - 130f, r.Width + 75f, r.Height + 100f);
            if (touch.X >= wide.X && touch.X < wide.X + wide.Width && touch.Y >= wide.Y && touch.Y < wide.Y + wide.Height)
                SendMessage();
        }
        Style.MarginBottom = 0f;
        keyboardRoutine?.Pause();
    }

    /// <summary>
    /// A class, so the property's setter changes the instance held by the device's scope.
    /// </summary>
    private sealed class KeyboardState
    {
        public float height;
    }
}

/// <summary>One emoji of the chat input's row: dimmed and inert while the user does not own it.</summary>
public class ChatEmojiButton : RuntimeVisualElement
{
    private Action<EmojiData>? onClick;

    public AnimatedEmojiElement? reaction { get; private set; }

    public EmojiData? emojiData { get; set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/ChatEmojiButton";

    public override bool canUpdate => base.canUpdate && emojiData != null;

    public void Setup(EmojiData emoji, Action<EmojiData> click)
    {
        emojiData = emoji;
        onClick = click;
        SetAsDirty();
    }

    public void CheckEmojiStatus()
    {
        emojiData?.CheckIfIsUnlocked();
        SetAsDirty();
    }

    public void OnClickEvent()
    {
        if (emojiData == null)
            return;
        // Ownership is checked again at the click, not taken from the cached flag that sets the
        // opacity.
        if (emojiData.CheckIfIsUnlocked() && onClick != null)
            onClick(emojiData);
    }

    protected override void BindFields()
    {
        base.BindFields();
        reaction = Q<AnimatedEmojiElement>("reaction");
        this.SafeClickCallback(OnClickEvent);
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        // Makes the elements found inside the button pickable, so a click on the picture also
        // reaches it.
        foreach (var element in Query<VisualElement>())
            element.PickingMode = PickingMode.Position;
    }

    protected override void UpdateElement()
    {
        if (emojiData == null || reaction == null)
            return;
        reaction.SetSpriteSheet(emojiData);
        // Opacity only dims the button; OnClickEvent is what refuses an emoji the user does not
        // own.
        reaction.Style.Opacity = emojiData.IsUnlockedCache ? 1f : 0.5f;
    }
}
