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
    private readonly List<ScreenNotificationData> pending = [];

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

    /// <summary>
    /// Shows <paramref name="data"/> when it is for this host's active display and not a repeat. The notices that
    /// arrive together (a burst within one drain of the loop) are put on the stack together, and a card is made
    /// only for a notice that would still be on the stack once all of them are there: the others would be pushed
    /// beyond its limit before they were ever drawn, and they close unanswered as such a card would.
    /// </summary>
    public async Task ShowNotification(ScreenNotificationData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var loop = Panel?.Loop ?? hostDevice?.Loop ?? MainLoop.Require();
        await Awaitables.SwitchToMainThread(loop);
        if (hostDevice is not { isActive: true } || hostDevice.DisplayNumber != (data.mainDisplay ? 0 : 1) || notificationsHolder == null)
            return;
        pending.Add(data);
        if (pending.Count == 1)
            loop.Post(ShowPending);
    }

    /// <summary>Closes the card of notice <paramref name="id"/> when this host shows it (or is about to).</summary>
    public void RemoveNotification(string id)
    {
        if (id == null)
            return;
        if (notifications.TryGetValue(id, out var card))
        {
            notificationsHolder?.ForceClose(card.Element);
            return;
        }
        var waiting = pending.FindIndex(d => string.Equals(d.id, id, StringComparison.Ordinal));
        if (waiting < 0)
            return;
        var withdrawn = pending[waiting];
        pending.RemoveAt(waiting);
        NotificationElement.CloseUnshown(withdrawn);
    }

    /// <summary>
    /// Puts the waiting notices on the stack in their order. The stack is first played through on a plain list of
    /// its cards (their order, whether they are fading in or out, their texts): each notice is dropped as a repeat
    /// of a card still there, or goes before the cards of its order, and every card beyond the limit that has not
    /// yet begun to fade in leaves (those already seen fade out, which the stack does itself below). Cards are then
    /// made for the notices left on that list only.
    /// </summary>
    private void ShowPending()
    {
        var batch = pending.ToArray();
        pending.Clear();
        var holder = notificationsHolder;
        if (batch.Length == 0 || holder == null)
            return;
        var stack = holder.Children.Select(child => new StackEntry(
            child is INotificationElement card ? card.SortOrder : 0,
            (child as NotificationElement)?.data,
            child.ClassListContains(AnimatedNotificationContainer.kInClass),
            child.ClassListContains(AnimatedNotificationContainer.kOutClass))).ToList();
        var showing = holder.showingCount;
        var fates = new Fate[batch.Length];
        for (var i = 0; i < batch.Length; i++)
        {
            var data = batch[i];
            if (stack.Any(e => e.Data is { } shown && shown.mainDisplay == data.mainDisplay && SameText(shown.text, data.text)))
            {
                // A dropped repeat is closed unanswered: a caller that asked to hear of that gets its no.
                if (data.canceledIsFalse)
                    data.callbackIfFalse?.Invoke();
                fates[i] = Fate.Repeat;
                continue;
            }
            var order = SortOrderOf(data);
            stack.Insert(stack.Count(e => e.Order > order), new StackEntry(order, data, true, false, i));
            fates[i] = Fate.Shown;
            if (showing >= holder.maxNotifications)
            {
                var open = 0;
                foreach (var entry in stack.ToArray())
                {
                    if (entry.Out || ++open <= holder.maxNotifications)
                        continue;
                    if (!entry.In)
                    {
                        entry.Out = true;
                        continue;
                    }
                    stack.Remove(entry);
                    if (entry.Batch >= 0)
                        fates[entry.Batch] = Fate.PushedOut;
                }
            }
            showing++;
        }
        for (var i = 0; i < batch.Length; i++)
        {
            if (fates[i] == Fate.Shown)
                Show(batch[i], holder);
            else if (fates[i] == Fate.PushedOut)
                NotificationElement.CloseUnshown(batch[i]);
        }
    }

    private void Show(ScreenNotificationData data, AnimatedNotificationContainer holder)
    {
        NotificationElement card = data.callbackIfTrue == null ? new NotificationElement()
            : data.gameMenuNotification ? new MenuNotificationActionElement()
            : new NotificationActionElement();
        var id = data.id;
        card.Setup(data, this, () => notifications.Remove(id));
        holder.Add(card);
        notifications[id] = card;
    }

    /// <summary>The sort order of the card a notice gets: two-button cards stand before plain ones.</summary>
    private static int SortOrderOf(ScreenNotificationData data) => data.callbackIfTrue == null ? 0 : 1;

    private enum Fate
    {
        Repeat,
        Shown,
        PushedOut,
    }

    /// <summary>A card of the stack, or a notice about to become one, as <see cref="ShowPending"/> plays the stack through.</summary>
    private sealed class StackEntry(int order, ScreenNotificationData? data, bool fadingIn, bool fadingOut, int batch = -1)
    {
        public int Order { get; } = order;

        public ScreenNotificationData? Data { get; } = data;

        public bool In { get; } = fadingIn;

        public bool Out { get; set; } = fadingOut;

        /// <summary>The notice's place among those waiting; -1 for a card already on the stack.</summary>
        public int Batch { get; } = batch;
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
