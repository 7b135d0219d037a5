using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets;

/// <summary>
/// The tooltip registry: every request goes to each bound host in registration order (current minimal form: the
/// seen tutorials are kept for the device's run).
/// </summary>
public static class AppTooltips
{
    /// <summary>Lists a host (once); a host leaves the list when it unbinds.</summary>
    public static void RegisterScreenTooltip(ScreenTooltip host) => ScreenTooltip.Register(host);

    /// <summary>Notes a tutorial as seen: later requests naming it are dropped.</summary>
    public static void MarkTutorialSeen(string id) => Seen.Add(id);

    public static bool IsTutorialSeen(string? id) => id != null && Seen.Contains(id);

    public static void ShowActionTooltip(ActionTooltipData data)
    {
        foreach (var host in ScreenTooltip.Hosts.ToArray())
            host.ShowActionTooltip(data);
    }

    public static void ShowTextTooltip(TextTooltipData data)
    {
        if (IsTutorialSeen(data.id))
            return;
        foreach (var host in ScreenTooltip.Hosts.ToArray())
            host.ShowTextTooltip(data);
    }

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
        registry.Register("ActionTooltip", static () => new ActionTooltip());
        registry.Register("TextTooltip", static () => new TextTooltip());
        registry.Register("ScreenTeacherElement", static () => new ScreenTeacherElement());
    }

    private static HashSet<string> Seen => AppDevice.Current.Scoped<SeenTutorials>().Ids;

    private sealed class SeenTutorials
    {
        public HashSet<string> Ids { get; } = new(StringComparer.Ordinal);
    }
}

/// <summary>The row of buttons next to a target (current minimal form: keeps the request it was given).</summary>
public sealed class ActionTooltip : VisualElement, IActionTooltip
{
    public ActionTooltipData? Shown { get; private set; }

    public void SetupElement(ActionTooltipData data) => Shown = data;
}

/// <summary>The text bubble (current minimal form: shows a request at once when none shows, else queues it).</summary>
public sealed class TextTooltip : VisualElement, ITextTooltip
{
    private readonly Queue<TextTooltipData> _queue = new();

    public TextTooltipData? Shown { get; private set; }

    public IReadOnlyCollection<TextTooltipData> Queued => _queue;

    public void SetTextToShow(TextTooltipData data)
    {
        if (Shown == null)
            Shown = data;
        else
            _queue.Enqueue(data);
    }
}

/// <summary>The tutorial bubbles (current minimal form: a queue without repeats, the first request showing).</summary>
public sealed class ScreenTeacherElement : VisualElement, IScreenTeacher
{
    private readonly List<TutorialTooltipData> _queue = [];

    public TutorialTooltipData? Shown { get; private set; }

    public IReadOnlyList<TutorialTooltipData> Queued => _queue;

    public void SetTargetTutorial(TutorialTooltipData data)
    {
        if (!_queue.Any(q => string.Equals(q.id, data.id, StringComparison.Ordinal)) && Shown?.id != data.id)
            _queue.Add(data);
        if (Shown == null && _queue.Count > 0)
        {
            Shown = _queue[0];
            _queue.RemoveAt(0);
        }
    }
}
