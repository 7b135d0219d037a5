using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>One in-app notice as raised to the notification host of each display; every request builds a new one.</summary>
public sealed record ScreenNotificationData
{
    /// <summary>True: on the phone (display 0); false: on the second display (display 1).</summary>
    public bool mainDisplay { get; init; }

    public LocalizedString text { get; init; } = new("");

    /// <summary>The picture beside the text (a finished task when the caller had it), or none.</summary>
    public Task<Sprite?> image { get; init; } = Task.FromResult<Sprite?>(null);

    /// <summary>The yes button's label; none for a plain notice.</summary>
    public LocalizedString? yesText { get; init; }

    /// <summary>The no button's label; none or empty hides the button.</summary>
    public LocalizedString? noText { get; init; }

    /// <summary>Run by the yes button; set: a two-button notice.</summary>
    public Action? callbackIfTrue { get; init; }

    /// <summary>Run by the no button, and on an unanswered close when <see cref="canceledIsFalse"/> is set.</summary>
    public Action? callbackIfFalse { get; init; }

    public bool canceledIsFalse { get; init; }

    /// <summary>No timed close: the notice stays until answered or withdrawn.</summary>
    public bool persistentPopup { get; init; }

    /// <summary>The two-button notice takes the in-game menu's look.</summary>
    public bool gameMenuNotification { get; init; }

    /// <summary>A new GUID in its 36-character form, by which the notice is withdrawn.</summary>
    public string id { get; init; } = Guid.NewGuid().ToString("D");
}
