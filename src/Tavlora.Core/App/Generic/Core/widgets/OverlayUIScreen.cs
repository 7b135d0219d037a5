using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;

namespace Tavlora.Core.App.Generic.Core.Widgets;

/// <summary>The overlay of each display: its chat overlay, notice host and tooltip host, handed the display when it is created.</summary>
public class OverlayUIScreen : FullScreenElement
{
    /// <summary>The overlay's template key in the asset catalogue.</summary>
    public const string TemplateKey = "overlay/ui";

    public const string MarkupPath = "App/Generic/Core/UIScreens/Overlay";

    public OverlayUIScreen() => sourceAsset = MarkupPath;

    protected override void OnCreate()
    {
        if (device == null)
            return;
        root.Q<ScreenNotification>()?.Setup(device);
        root.Q<ScreenTooltip>()?.Setup(device);
        root.Q<ChatUI>()?.Setup(device);
    }
}
