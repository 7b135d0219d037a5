using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The frame around a popup's content: a full-screen blocker that fades in and out and can close the popup, a body
/// whose clicks never reach the blocker, an optional header and a content container kept in the safe area. The
/// owner hands it its close action and later asks it to close or to hide, change and show again.
/// </summary>
public class PopupBackground : RuntimeVisualElement
{
    /// <summary>How long the blocker's fade takes at most, in seconds of scaled time.</summary>
    public const float CloseDelaySeconds = 0.4f;

    public bool closeOnBlocker = true;
    public string? headerKey;
    public bool defaultPadding = true;
    public bool overflow;
    public bool showHeader = true;
    public bool ignoreSafeArea;
    public bool showing;

    private bool hasInit;
    private bool hasDoneSetup;
    private SafeAreaElement? popupContainer;
    private LocalizedLabel? headerLabel;
    private VisualElement? headerContainer;
    private VisualElement? blocker;
    private Action? onClose;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/PopupBackground";

    public override bool canUpdate => base.canUpdate && hasDoneSetup && hasInit;

    public override string customContetContainerName => "popup-container";

    /// <summary>The blocker behind the popup.</summary>
    public VisualElement? Blocker => blocker;

    public void Setup(Action? close)
    {
        onClose = close;
        hasDoneSetup = true;
        showing = true;
        SetAsDirty();
    }

    public void SetTitle(LocalizedString? title)
    {
        headerKey = title == null ? "" : (string)title;
        SetAsDirty();
    }

    /// <summary>The animated close: the blocker fades out, then the forced close (after 0.4 s at the latest).</summary>
    public void Close()
    {
        showing = false;
        blocker?.AddToClassList("hidden");
        blocker?.AddToClassList("dispatch");
        var loop = Panel?.Loop ?? MainLoop.Current;
        Awaitables.Delay(CloseDelaySeconds, loop: loop).Then(() => ForceClose(null)).LogAndForget();
    }

    /// <summary>Hides the frame and runs the owner's close action (without one, the phone goes back on its top screen).</summary>
    public void ForceClose(ClickEvent? evt)
    {
        if (Panel == null)
            return;
        Style.Display = false;
        blocker?.AddToClassList("hidden");
        if (onClose != null)
            onClose();
        else
            AppCore.Phone?.GoBackOnFirst();
    }

    /// <summary>Hides the popup, runs <paramref name="action"/> while it is hidden, and shows it again.</summary>
    public async Task Reopen(Func<Task>? action)
    {
        showing = false;
        blocker?.AddToClassList("hidden");
        var loop = Panel?.Loop ?? MainLoop.Current;
        await Awaitables.Delay(CloseDelaySeconds, loop: loop);
        if (action != null)
            await action();
        hasDoneSetup = true;
        showing = true;
        blocker?.RemoveFromClassList("hidden");
        SetAsDirty();
        await Awaitables.Delay(CloseDelaySeconds, loop: loop);
    }

    protected override void BindFields()
    {
        base.BindFields();
        popupContainer = Q<SafeAreaElement>("popup-container");
        if (popupContainer != null)
            popupContainer.ignoreBottom = ignoreSafeArea;
        headerLabel = Q<LocalizedLabel>("header-label");
        headerContainer = Q("header");
        this.SafeRegisterCallback<ClickEvent>("bg-container", static e => e.StopImmediatePropagation());
        this.SafeClickCallback<VisualElement>("blocker", OnClickBlocker, out var found);
        blocker = found;
        this.SafeRegisterCallback<TransitionEndEvent>(found, OnTransitionEnds);
        found.AddToClassList("hidden");
        hasInit = true;
    }

    protected override void UpdateElement()
    {
        var frameBlocker = AppButton.Required(blocker, "blocker");
        frameBlocker.RemoveFromClassList("instant");
        if (showing)
            frameBlocker.RemoveFromClassList("hidden");
        var container = AppButton.Required(popupContainer, "popup-container");
        container.EnableInClassList("default-padding", defaultPadding);
        container.Style.OverflowHidden = !overflow;
        container.ignoreBottom = ignoreSafeArea;
        container.SetAsDirty();
        AppButton.Required(headerLabel, "header-label").SetText(new LocalizedString(headerKey ?? ""));
        AppButton.Required(headerContainer, "header").Style.Display = showHeader;
    }

    private void OnClickBlocker()
    {
        if (onClose == null)
            ForceClose(null);
        if (closeOnBlocker)
            Close();
    }

    private void OnTransitionEnds(TransitionEndEvent evt)
    {
        if (blocker == null || !blocker.ClassListContains("dispatch"))
            return;
        ForceClose(null);
        blocker.RemoveFromClassList("dispatch");
    }

    /// <summary>The frame's markup attributes (shared by its second-display variant).</summary>
    public static class MarkupData
    {
        internal static readonly (string Field, string Attribute)[] Attributes =
        [
            (nameof(closeOnBlocker), "close-on-blocker"), (nameof(headerKey), "header-key"), (nameof(defaultPadding), "default-padding"),
            (nameof(overflow), "overflow"), (nameof(showHeader), "show-header"), (nameof(ignoreSafeArea), "ignore-safe-area"),
            (nameof(showing), "showing"),
        ];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("PopupBackground", static () => new PopupBackground(), Attributes);
    }
}

/// <summary>The popup frame of the second display: its own markup document, the same behaviour.</summary>
public class PopupBackgroundTVController : PopupBackground
{
    public override string? MarkupPath => "App/Generic/Core/UIComponents/PopupBackgroundTVController";

    /// <summary>The frame's markup attributes: those of <see cref="PopupBackground"/>.</summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("PopupBackgroundTVController", static () => new PopupBackgroundTVController(), PopupBackground.MarkupData.Attributes);
    }
}
