using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;

namespace Tavlora.Core.App.Generic.Core.Widgets;

/// <summary>
/// The overlay of each display: its loading feedback, chat overlay, notice host and tooltip host, handed the display
/// when it is created; every tenth frame the loading feedback follows the loading state.
/// </summary>
public class OverlayUIScreen : FullScreenElement
{
    /// <summary>The overlay's template key in the asset catalogue.</summary>
    public const string TemplateKey = "overlay/ui";

    public const string MarkupPath = "App/Generic/Core/UIScreens/Overlay";

    private int ticks;

    public OverlayUIScreen() => sourceAsset = MarkupPath;

    public LoadingFeedbackUIScreen? loadingUI { get; private set; }

    public ChatUI? chatUI { get; private set; }

    public ScreenNotification? screenNotification { get; private set; }

    public ScreenTooltip? screenTooltip { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (device == null)
            return;
        loadingUI = root.Q<LoadingFeedbackUIScreen>();
        chatUI = root.Q<ChatUI>();
        chatUI?.Setup(device);
        screenNotification = root.Q<ScreenNotification>();
        screenNotification?.Setup(device);
        screenTooltip = root.Q<ScreenTooltip>();
        screenTooltip?.Setup(device);
    }

    protected override void Update()
    {
        // While something loads, the check below follows it at the window's full pace, not the idle one.
        if (loadingUI != null && Tavlora.Core.App.Generic.Core.App.AppLoader.IsLoading)
            Tavlora.Engine.Loop.MainLoop.Current?.Time.NoteWorkPending();
        ticks++;
        if (ticks % 10 != 0)
            return;
        ticks = 0;
        if (loadingUI is { hasBindedFields: true } loading)
            loading.UpdateVisibility();
    }
}
