using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Social;

/// <summary>
/// The notification host of one display (the least form: the stack and its rules, without a look of its own).
/// Bound, it listens to <see cref="AppNotifications"/>; on the main loop it shows a notice only when its display is
/// active and is the notice's display, drops one whose text its stack already shows, keeps two-button and plain
/// notices in separate groups of at most <see cref="maxNotifications"/> (a new one beyond that closes the oldest
/// at once), and closes them on time: a plain notice after 5 s or a tap, a two-button one after 10 s, a persistent
/// one only when answered or withdrawn.
/// </summary>
public sealed class ScreenNotification
{
    public static readonly TimeSpan PlainDuration = TimeSpan.FromSeconds(5);
    public static readonly TimeSpan ActionDuration = TimeSpan.FromSeconds(10);

    private readonly int _displayNumber;
    private readonly Func<bool> _isActive;
    private readonly List<ShownNotice> _plain = [];
    private readonly List<ShownNotice> _action = [];
    private MainLoop? _loop;
    private IDisposable? _tick;

    /// <param name="displayNumber">0 for the phone, 1 for the second display.</param>
    /// <param name="isActive">Whether the display is shown now.</param>
    public ScreenNotification(int displayNumber, Func<bool> isActive)
    {
        _displayNumber = displayNumber;
        _isActive = isActive ?? throw new ArgumentNullException(nameof(isActive));
    }

    /// <summary>The capacity of each group (the markup attribute "max-notifications").</summary>
    public int maxNotifications { get; set; } = 5;

    /// <summary>The notices shown now: two-button ones first, each group oldest first.</summary>
    public IReadOnlyList<ShownNotice> Shown => [.. _action, .. _plain];

    /// <summary>Starts listening on the current loop and tells the notice system a host is there.</summary>
    public void Bind()
    {
        _loop = MainLoop.Require();
        AppNotifications.OnNotificationEvent.subscribe += OnNotice;
        AppNotifications.OnNotificationCancelsEvents.subscribe += OnCancel;
        _tick = _loop.On(FramePhase.Update, CloseDue);
        AppNotifications.SetVisualLoaded();
    }

    /// <summary>Stops listening; what is shown closes.</summary>
    public void Detach()
    {
        AppNotifications.OnNotificationEvent.subscribe -= OnNotice;
        AppNotifications.OnNotificationCancelsEvents.subscribe -= OnCancel;
        _tick?.Dispose();
        _tick = null;
        foreach (var notice in Shown)
            Close(notice);
    }

    private void OnNotice(ScreenNotificationData data) => OnLoop(() => Add(data));

    private void OnCancel(string id) => OnLoop(() =>
    {
        if (Shown.FirstOrDefault(n => string.Equals(n.Data.id, id, StringComparison.Ordinal)) is { } notice)
            Close(notice);
    });

    private void OnLoop(Action action)
    {
        if (_loop is not { } loop)
            return;
        if (loop.IsMainThread)
            action();
        else
            loop.Post(action);
    }

    private void Add(ScreenNotificationData data)
    {
        if (!_isActive() || _displayNumber != (data.mainDisplay ? 0 : 1))
            return;
        if (Shown.Any(n => n.Data.text == data.text))
            return;
        var isAction = data.callbackIfTrue != null;
        var group = isAction ? _action : _plain;
        var now = _loop!.Clock.Now;
        TimeSpan? closesAt = data.persistentPopup ? null : now + (isAction ? ActionDuration : PlainDuration);
        var notice = new ShownNotice(this, data, isAction, closesAt);
        group.Add(notice);
        while (group.Count > Math.Max(1, maxNotifications))
            Close(group[0]);
    }

    private void CloseDue()
    {
        var now = _loop!.Clock.Now;
        foreach (var notice in Shown.Where(n => n.ClosesAt is { } at && at <= now).ToList())
            Close(notice);
    }

    internal void Close(ShownNotice notice)
    {
        if (!_plain.Remove(notice) && !_action.Remove(notice))
            return;
        notice.Closed();
    }

    /// <summary>One notice in the stack, with its answers (each runs at most once).</summary>
    public sealed class ShownNotice
    {
        private readonly ScreenNotification _host;
        private bool _answered;

        internal ShownNotice(ScreenNotification host, ScreenNotificationData data, bool isAction, TimeSpan? closesAt)
        {
            _host = host;
            Data = data;
            IsAction = isAction;
            ClosesAt = closesAt;
        }

        public ScreenNotificationData Data { get; }

        /// <summary>True for a two-button notice.</summary>
        public bool IsAction { get; }

        /// <summary>Whether the no button shows: a two-button notice with a no label.</summary>
        public bool HasNoButton => IsAction && !string.IsNullOrEmpty(Data.noText?.key);

        internal TimeSpan? ClosesAt { get; }

        /// <summary>The yes button: runs the yes answer once and closes.</summary>
        public void Yes() => Answer(Data.callbackIfTrue);

        /// <summary>The no button: runs the no answer once and closes.</summary>
        public void No() => Answer(Data.callbackIfFalse);

        /// <summary>A tap on a plain notice closes it.</summary>
        public void Tap()
        {
            if (!IsAction)
                _host.Close(this);
        }

        private void Answer(Action? callback)
        {
            if (!IsAction || _answered)
                return;
            _answered = true;
            callback?.Invoke();
            _host.Close(this);
        }

        internal void Closed()
        {
            if (_answered || !IsAction)
                return;
            _answered = true;
            if (Data.canceledIsFalse)
                Data.callbackIfFalse?.Invoke();
        }
    }
}
