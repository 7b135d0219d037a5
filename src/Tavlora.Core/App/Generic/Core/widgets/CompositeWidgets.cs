/*
 * Supplies the two things a display needs to build its overlay: the template for the overlay
 * screen and the element names its markup can use. RegisterElements fills the registry it is given
 * and keeps no state of its own. OverlayUIScreen looks up the chat, notice and tooltip elements by
 * type when it is created, and passes over the ones its tree lacks.
 */
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets;

/// <summary>The composite widgets that markup documents may name.</summary>
public static class CompositeWidgets
{
    /// <summary>The overlay template each display creates: its notice host and tooltip host.</summary>
    public static Template OverlayTemplate() => new Template(OverlayUIScreen.TemplateKey).With<OverlayUIScreen>();

    /// <summary>Allows the tab system, the tooltips, the notices and the chat widgets in markup documents.</summary>
    public static void RegisterElements(MarkupRegistry registry)
    {
        AppTooltips.RegisterElements(registry);
        TabSystemElement.MarkupData.Register(registry);
        TabButton.MarkupData.Register(registry);
        SimpleTabButton.MarkupData.Register(registry);
        SimpleTabElement.MarkupData.Register(registry);
        NotificationBGElement.MarkupData.Register(registry);
        AnimatedNotificationContainer.MarkupData.Register(registry);
        ScreenNotification.MarkupData.Register(registry);
        // From here on the names are plain strings, so renaming a class leaves its markup name
        // unchanged. Each factory returns a new, empty element; the chat widgets show content only
        // after their Setup has run.
        registry.Register("AnimatedEmojiElement", static () => new AnimatedEmojiElement());
        registry.Register("ChatUI", static () => new ChatUI());
        registry.Register("ChatBubble", static () => new ChatBubble());
        registry.Register("ChatPopup", static () => new ChatPopup());
        registry.Register("ChatInput", static () => new ChatInput());
        registry.Register("ChatHistory", static () => new ChatHistory());
        registry.Register("ChatMessagesOverlay", static () => new ChatMessagesOverlay());
        registry.Register("ChatMessage", static () => new ChatMessage());
        registry.Register("JoinLobbyMessage", static () => new JoinLobbyMessage());
        registry.Register("ChatEmojiButton", static () => new ChatEmojiButton());
    }
}
