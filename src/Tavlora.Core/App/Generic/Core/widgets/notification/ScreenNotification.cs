using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Notification;

/// <summary>
/// The notice host of one display: bound, it listens to <see cref="AppNotifications"/> and puts a card on its
/// stack for each notice of its own display while that display is active, dropping a notice whose text (key and
/// arguments) the stack already shows on that display; a withdrawn notice's card closes.
/// </summary>
public class ScreenNotification : RuntimeVisualElement
{
    private readonly Dictionary<string, INotificationElement> notifications = new(StringComparer.Ordinal);

    /// <summary>The display this host serves.</summary>
    public BaseDevice? hostDevice { get; private set; }

    public AnimatedNotificationContainer? notificationsHolder { get; private set; }

    /// <summary>The cards this host shows, by notice id.</summary>
    public IReadOnlyDictionary<string, INotificationElement> Shown => notifications;

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Notifications/ScreenNotification";

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && hostDevice != null;

    public void Setup(BaseDevice forDevice)
    {
        hostDevice = forDevice;
        SetAsDirty();
    }

    /// <summary>Shows <paramref name="data"/> when it is for this host's active display and not a repeat.</summary>
    public async Task ShowNotification(ScreenNotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        await Awaitables.SwitchToMainThread(Panel?.Loop ?? hostDevice?.Loop);
        if (hostDevice is not { isActive: true } || hostDevice.DisplayNumber != (data.mainDisplay ? 0 : 1) || notificationsHolder == null)
            return;
        var repeat = notificationsHolder.Query<NotificationElement>()
            .Any(card => card.data is { } shown && shown.mainDisplay == data.mainDisplay && SameText(shown.text, data.text));
        if (repeat)
        {
            // A dropped repeat is closed unanswered: a caller that asked to hear of that gets its no.
            if (data.canceledIsFalse)
                data.callbackIfFalse?.Invoke();
            return;
        }
        NotificationElement card = data.callbackIfTrue == null ? new NotificationElement()
            : data.gameMenuNotification ? new MenuNotificationActionElement()
            : new NotificationActionElement();
        var id = data.id;
        card.Setup(data, this, () => notifications.Remove(id));
        notificationsHolder.Add(card);
        notifications[id] = card;
    }

    /// <summary>Closes the card of notice <paramref name="id"/> when this host shows it.</summary>
    public void RemoveNotification(string id)
    {
        if (id != null && notifications.TryGetValue(id, out var card))
            notificationsHolder?.ForceClose(card.Element);
    }

    /// <summary>Texts are the same notice when their keys and arguments are equal.</summary>
    public static bool SameText(LocalizedString? a, LocalizedString? b) =>
        a != null && b != null && string.Equals(a.key, b.key, StringComparison.Ordinal)
        && a.arguments.SequenceEqual(b.arguments, StringComparer.Ordinal);

    protected override void BindFields()
    {
        base.BindFields();
        notificationsHolder = this.Q<AnimatedNotificationContainer>();
        this.SafeRegisterListener(AppNotifications.OnNotificationEvent, ShowNotification);
        this.SafeRegisterListener(AppNotifications.OnNotificationCancelsEvents, (string id) => OnCancel(id));
        AppNotifications.SetVisualLoaded();
    }

    private void OnCancel(string id)
    {
        var loop = Panel?.Loop ?? hostDevice?.Loop;
        if (loop == null || loop.IsMainThread)
            RemoveNotification(id);
        else
            loop.Post(() => RemoveNotification(id));
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ScreenNotification", static () => new ScreenNotification());
    }
}
