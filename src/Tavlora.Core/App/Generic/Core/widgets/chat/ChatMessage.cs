/*
 * Draws one chat message, either in a history row or floating over a slot or a player widget. Call
 * Setup first and SetTarget after it, because Setup clears both targets. The setters only store
 * values and mark the element dirty; UpdateElement then derives side, name, avatar and style
 * classes from them. When a target is set, the same update also places and scales the message.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Chat;

/// <summary>
/// One chat message: a history row (name, avatar, a tail toward the sender's side) or a floating message standing
/// on an overlay slot or at a player widget. A message whose whole text is an emoji code plays the emoji instead.
/// Texts and names show as typed: rich-text tags are not read.
/// </summary>
public class ChatMessage : RuntimeVisualElement, INotificationElement
{
    public const string OwnMessageClass = "own-message";
    public const string HideAvatarClass = "hide-avatar";
    public const string FloatingClass = "floating-message";

    public Label? messageLabel { get; private set; }

    public Label? userNameLabel { get; private set; }

    public ImageElement? avatarImage { get; private set; }

    public VisualElement? bubbleLeft { get; private set; }

    public VisualElement? bubbleRight { get; private set; }

    public ChatMessageData? data { get; set; }

    public EmojiData? emojiData { get; set; }

    /// <summary>
    /// The message shown just above in the history, or null; UpdateElement uses it to group
    /// messages by sender.
    /// </summary>
    public MessageData? dataBefore { get; private set; }

    public AnimatedEmojiElement? reaction { get; private set; }

    public VisualElement? messageBubble { get; private set; }

    public bool hideUserName { get; private set; }

    /// <summary>When <see cref="Setup"/> ran, on the device's clock.</summary>
    public TimeSpan createTime { get; private set; }

    public VisualElement? slotTarget { get; private set; }

    public Transform? transformTarget { get; private set; }

    public BaseDevice? targetDevice { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/ChatMessage";

    public override bool canUpdate => base.canUpdate && data != null;

    /// <summary>
    /// Tests only the shape of the text: ":smile:" and "::" pass, a lone ":" does not. Whether such
    /// an emoji exists is not checked, so emojiData can be null while this is true.
    /// </summary>
    public bool isEmoji => data?.Message is { Length: > 1 } text && text.StartsWith(':') && text.EndsWith(':');

    public bool ForceCloseNotification => false;

    public void OnNotificationClose()
    {
    }

    public int SortOrder => 0;

    public float ShowDuration => 5f;

    public bool CanBeSkiped => true;

    public void Setup(ChatMessageData message, MessageData? before)
    {
        data = message;
        dataBefore = before;
        createTime = AppDevice.Current.Clock.Now;
        slotTarget = null;
        transformTarget = null;
        // Makes UpdateOnce run again, so an element that is set up anew loads the sprite sheet of
        // its new emoji.
        hasUpdatedOnce = false;
        emojiData = isEmoji && EmojiService.HasInstance ? EmojiService.Instance.GetEmoji(message.Message) : null;
        SetAsDirty();
    }

    /// <summary>
    /// Slot and widget exclude each other: setting one clears the other.
    /// </summary>
    public void SetTarget(VisualElement slot)
    {
        slotTarget = slot;
        transformTarget = null;
        SetAsDirty();
    }

    /// <summary>
    /// The device is needed for its camera, which turns the widget's place into viewport
    /// coordinates.
    /// </summary>
    public void SetTarget(Transform widget, BaseDevice device)
    {
        transformTarget = widget;
        targetDevice = device;
        slotTarget = null;
        SetAsDirty();
    }

    public void SetHideUserName(bool hide)
    {
        hideUserName = hide;
        SetAsDirty();
    }

    /// <summary>5 s for an emoji or a text shorter than 20 characters, 8 s otherwise.</summary>
    public int SecondsToDisplay() => isEmoji || (data?.Message.Length ?? 0) < 20 ? 5 : 8;

    /// <summary>True when the message stands on the right: the user's own in the history, or at a widget right of 0.7.</summary>
    public bool ShouldFlipSide()
    {
        // Without a widget only the user's own history rows flip; a message on a slot stays on the
        // left.
        if (transformTarget == null)
            return data is { IsOwnMessage: true } && slotTarget == null;
        return ViewportRect() is { } view && view.X > 0.7f;
    }

    /// <summary>The target's rectangle in panel coordinates: a slot's bound, or the widget moved a fifth toward the middle.</summary>
    public Rect GetTargetBoundaries()
    {
        if (slotTarget != null)
            return slotTarget.worldBound;
        // Without a measurable target or a panel the result is an empty rectangle.
        if (transformTarget == null || ViewportRect() is not { } v || Panel == null)
            return default;
        var w = Panel.Root.Layout.Width;
        var h = Panel.Root.Layout.Height;
        var kx = v.X > 0.7f ? -0.2f : 0.2f;
        var ky = v.Y > 0.6f ? -0.2f : 0.2f;
        // Viewport Y grows upward and panel Y downward, hence the 1 minus. A widget at (0.8, 0.5)
        // sized 0.1 by 0.1 on a 1000 by 800 panel gives x = (0.8 - 0.02) * 1000 = 780 and y = (1 -
        // 0.52) * 800 = 384, sized 100 by 80.
        return new Rect((v.X + v.Width * kx) * w, (1f - (v.Y + v.Height * ky)) * h, v.Width * w, v.Height * h);
    }

    public void UpdatePosition()
    {
        // Uses the overlay's reference height, then the panel's own height, then 0.
        var reference = (int)(AppCore.Phone?.panelOverlaySettings?.ReferenceResolution.Y ?? Panel?.Root.Layout.Height ?? 0f);
        var target = GetTargetBoundaries();
        Style.Position = Position.Absolute;
        Style.Left = MathF.Round(target.X, MidpointRounding.ToEven);
        // Bottom is measured from the lower edge, so the target's Y is subtracted: 800 - 384 =
        // 416.
        Style.Bottom = MathF.Round(reference - target.Y, MidpointRounding.ToEven);
        var width = Layout.Width;
        var height = Layout.Height;
        // The larger ratio makes the message at least as large as the target both ways: 200 by 100
        // on a target of 100 by 80 gives max(0.5, 0.8) = 0.8. Before the first layout the size is
        // 0, and the check avoids dividing by it.
        if (width > 0f && height > 0f)
            Style.Scale = Math.Max(target.Width / width, target.Height / height);
    }

    protected override void BindFields()
    {
        base.BindFields();
        messageLabel = Q<Label>("message-text");
        userNameLabel = Q<Label>("user-name");
        avatarImage = Q<ImageElement>("avatar-container");
        bubbleLeft = Q("bubble-left");
        bubbleRight = Q("bubble-right");
        reaction = Q<AnimatedEmojiElement>("reaction");
        messageBubble = Q("message-bubble");
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (emojiData != null)
            reaction?.SetSpriteSheet(emojiData);
    }

    protected override void UpdateElement()
    {
        if (data == null)
            return;
        var emoji = isEmoji;
        if (messageLabel != null)
        {
            messageLabel.enableRichText = false;
            messageLabel.Text = AppChat.Readable(data.Message);
            messageLabel.Style.Display = !emoji;
        }
        if (reaction != null)
            reaction.Style.Display = emoji;
        if (messageBubble != null)
            messageBubble.Style.Scale = 1f;
        if (avatarImage != null)
            avatarImage.Sprite = data.AvatarSprite;
        // In a run of messages from one sender only the first shows name, tail and avatar. With no
        // message before, the sender counts as new.
        var sameSender = dataBefore != null && string.Equals(dataBefore.SenderId, data.SenderId, StringComparison.Ordinal);
        if (userNameLabel != null)
        {
            userNameLabel.enableRichText = false;
            userNameLabel.Text = data.UserName;
            userNameLabel.Style.Display = !hideUserName && !sameSender;
        }
        var flip = ShouldFlipSide();
        // At most one tail shows: the left one for an unflipped first message, the right one for a
        // flipped one.
        if (bubbleLeft != null)
            bubbleLeft.Style.Display = !(sameSender || flip);
        if (bubbleRight != null)
            bubbleRight.Style.Display = !(sameSender || !flip);
        EnableInClassList(OwnMessageClass, flip);
        // A message at a widget hides its avatar even when the sender is new.
        EnableInClassList(HideAvatarClass, sameSender || transformTarget != null);
        EnableInClassList(FloatingClass, slotTarget != null || transformTarget != null);
        if (slotTarget != null || transformTarget != null)
            UpdatePosition();
    }

    private Rect? ViewportRect()
    {
        // Null once the widget is destroyed or while the device has no camera; callers then treat
        // the message as unflipped and its target as empty.
        if (transformTarget is not { IsDestroyed: false } target || targetDevice?.deviceCamera is not { } camera)
            return null;
        // A RectTransform is measured through its canvas, while any other transform supplies only
        // its world position.
        return target is RectTransform rect ? camera.CanvasToViewPortRect(rect) : camera.WorldToViewPortRect(target.Position, 1f, 1f);
    }
}
