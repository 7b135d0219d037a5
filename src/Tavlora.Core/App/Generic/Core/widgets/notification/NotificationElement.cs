using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Notification;

/// <summary>A notice card: its text over its background picture; a tap closes it unless it carries an answer.</summary>
public class NotificationElement : RuntimeVisualElement, INotificationElement
{
    public const float PlainSeconds = 5f;

    private Action? onClose;

    public NotificationBGElement? notificationBGElement { get; private set; }

    public LocalizedLabel? notificationText { get; private set; }

    public ScreenNotificationData? data { get; set; }

    public bool hasData { get; private set; }

    public ScreenNotification? screen { get; private set; }

    /// <summary>One of the notice's answers ran (or its unanswered close counted as no).</summary>
    public bool callbackSent { get; protected set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Notifications/NotificationElement";

    public override bool hideWhileLoading => false;

    public override bool canUpdate => base.canUpdate && hasData;

    public virtual bool ForceCloseNotification => false;

    public virtual int SortOrder => 0;

    public virtual float ShowDuration => data?.persistentPopup == true ? -1f : PlainSeconds;

    public bool CanBeSkiped => data is { callbackIfTrue: null, callbackIfFalse: null };

    public void Setup(ScreenNotificationData notice, ScreenNotification host, Action? closed)
    {
        data = notice;
        screen = host;
        onClose = closed;
        hasData = true;
        SetAsDirty();
    }

    /// <summary>
    /// Runs when the card starts to fade out. A notice closed without an answer (time-out, a tap, withdrawal or
    /// the stack's limit) whose caller asked for it counts as no, so that caller hears back once.
    /// </summary>
    public void OnNotificationClose()
    {
        if (!callbackSent && data is { canceledIsFalse: true, callbackIfFalse: { } no })
        {
            callbackSent = true;
            RunAnswer(no);
        }
        onClose?.Invoke();
    }

    /// <summary>
    /// Closes a notice that never got its card (withdrawn, or pushed beyond the stack's limit before it was drawn)
    /// as its card would have closed: unanswered, which counts as no for a caller that asked for that.
    /// </summary>
    internal static void CloseUnshown(ScreenNotificationData notice)
    {
        if (notice is { canceledIsFalse: true, callbackIfFalse: { } no })
            RunAnswer(no);
    }

    /// <summary>Runs an answer; its failure is logged and touches only this card.</summary>
    protected static void RunAnswer(Action? answer)
    {
        try
        {
            answer?.Invoke();
        }
        catch (Exception failure)
        {
            Log.Exception(failure, "a notice's answer failed");
        }
    }

    protected override void BindFields()
    {
        base.BindFields();
        notificationBGElement = this.Q<NotificationBGElement>();
        notificationText = this.Q<LocalizedLabel>("text");
    }

    protected override void UpdateElement()
    {
        if (data == null)
            return;
        notificationText?.SetText(data.text);
        notificationBGElement?.Setup(data.image);
    }
}

/// <summary>A notice card with a confirm and a cancel button; it is answered at most once.</summary>
public class NotificationActionElement : NotificationElement
{
    public const float ActionSeconds = 10f;

    private bool forceCloseNotification;

    public AppButton? yesButton { get; private set; }

    public AppButton? noButton { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Notifications/NotificationActionElement";

    public override bool ForceCloseNotification => forceCloseNotification;

    public override int SortOrder => 1;

    public override float ShowDuration => data?.persistentPopup == true ? -1f : ActionSeconds;

    public void OnConfirm() => _OnConfirm().LogAndForget();

    public void OnCancel() => _OnCancel().LogAndForget();

    /// <summary>Makes the stack fade the card out at its next check.</summary>
    public void AnimateExit() => forceCloseNotification = true;

    protected override void BindFields()
    {
        base.BindFields();
        yesButton = this.Q<AppButton>("yes-button");
        noButton = this.Q<AppButton>("no-button");
        if (yesButton != null)
            this.SafeRegisterListener(yesButton.OnClicked, OnConfirm);
        if (noButton != null)
            this.SafeRegisterListener(noButton.OnClicked, OnCancel);
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        if (data == null)
            return;
        yesButton?.SetText(data.yesText?.key ?? "");
        var hasNo = !string.IsNullOrEmpty(data.noText?.key);
        if (noButton != null)
        {
            noButton.Style.Display = hasNo;
            if (hasNo)
                noButton.SetText(data.noText!.key);
        }
    }

    private Task _OnConfirm() => Answer(data?.callbackIfTrue);

    private Task _OnCancel() => Answer(data?.callbackIfFalse);

    private async Task Answer(Action? answer)
    {
        if (callbackSent)
            return;
        await Awaitables.SwitchToMainThread(Panel?.Loop);
        if (callbackSent)
            return;
        callbackSent = true;
        RunAnswer(answer);
        AnimateExit();
    }
}

/// <summary>The two-button card in the game menu's look.</summary>
public class MenuNotificationActionElement : NotificationActionElement
{
    public override string? MarkupPath => "App/Generic/Core/UIScreens/Notifications/MenuNotificationActionElement";
}
