using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets;

/// <summary>
/// The tooltip registry: each request goes to every bound tooltip host of the device in registration order, and a
/// host acts only on requests for its own active display. Text hints with an id and tutorial steps are one-time:
/// their ids, once seen, are kept in the device settings ("TutorialHashSetKey") and later requests are dropped.
/// A host's failure ends the pass and reaches the caller.
/// </summary>
public static class AppTooltips
{
    /// <summary>This device's bound hosts.</summary>
    public static IReadOnlyList<ScreenTooltip> screenTooltips => ScreenTooltip.Hosts;

    /// <summary>Lists a host (once); a host leaves the list when it unbinds.</summary>
    public static void RegisterScreenTooltip(ScreenTooltip host) => ScreenTooltip.Register(host);

    /// <summary>Notes a hint or tutorial as seen: later requests naming it are dropped.</summary>
    public static void MarkTutorialSeen(string id) => PlayerPrefsService.MarkTutorialAsSeen(id);

    public static bool IsTutorialSeen(string? id) => id != null && PlayerPrefsService.HasSeenTutorial(id);

    public static void ShowActionTooltip(ActionTooltipData data)
    {
        foreach (var host in ScreenTooltip.Hosts.ToArray())
            host.ShowActionTooltip(data);
    }

    public static void ShowTextTooltip(TextTooltipData data) => ScreenTooltip.ShowTextTooltipOnHosts(data);

    public static void ShowTutorialTooltip(TutorialTooltipData data)
    {
        if (string.IsNullOrEmpty(data.id) || IsTutorialSeen(data.id))
            return;
        foreach (var host in ScreenTooltip.Hosts.ToArray())
            host.ShowTutorialTooltip(data);
    }

    /// <summary>Allows the tooltip widgets in markup documents.</summary>
    public static void RegisterElements(MarkupRegistry registry)
    {
        registry.Register("ScreenTooltip", static () => new ScreenTooltip());
        registry.Register("ActionTooltip", static () => new ActionTooltip());
        registry.Register("TextTooltip", static () => new TextTooltip());
        registry.Register("ScreenTeacherElement", static () => new ScreenTeacherElement());
        PetTooltip.MarkupData.Register(registry);
    }
}
