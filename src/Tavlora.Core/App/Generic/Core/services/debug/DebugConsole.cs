using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services.Debug;

/// <summary>
/// The developer screen's log viewer: while attached it takes every log line written on its loop's thread, keeps
/// the latest <see cref="MaxEntries"/> entries as rich-text lines and shows them newest first, with filters by
/// kind, a case-sensitive search, clear and copy. Its send button sends nothing.
/// </summary>
public sealed class DebugConsole : VisualElement
{
    public const int MaxEntries = 50;
    public const int MaxEntryLength = 4096;
    private const string EngineTag = "[Engine]";
    private const string EngineIcon = "<color=orange>🔵</color>";

    private readonly VisualElement container = new("container");
    private readonly ButtonElement logToggle = new("Log", "log-toggle");
    private readonly ButtonElement warningToggle = new("Warning", "warning-toggle");
    private readonly ButtonElement errorToggle = new("Error", "error-toggle");
    private readonly ButtonElement engineToggle = new("Engine", "engine-toggle");
    private readonly ButtonElement clearButton = new("Clear", "clear-button");
    private readonly ButtonElement copyButton = new("Copy", "copy-button");
    private readonly ButtonElement sendToDiscordButton = new("Send", "discord-button");
    private readonly TextField searchField = new("search-field");
    private MainLoop? _loop;
    private IDisposable? _sink;

    public DebugConsole()
        : base("debug-console")
    {
        foreach (var child in new VisualElement[] { logToggle, warningToggle, errorToggle, engineToggle, searchField, clearButton, copyButton, sendToDiscordButton, container })
            Add(child);
        RegisterCallback<AttachToPanelEvent>(_ => Bind());
        RegisterCallback<DetachFromPanelEvent>(_ => Unbind());
    }

    /// <summary>The entries, oldest first.</summary>
    public List<string> logBuffer { get; } = [];

    /// <summary>The entries to show: the buffer itself without a search, else the matching copy.</summary>
    public List<string> filteredLogBuffer { get; private set; } = [];

    public string searchFilter { get; private set; } = "";
    public bool logNormal { get; private set; } = true;
    public bool logWarning { get; private set; } = true;
    public bool logError { get; private set; } = true;
    public bool logEngine { get; private set; } = true;

    /// <summary>The shown lines.</summary>
    public VisualElement Container => container;

    private void Bind()
    {
        if (_sink != null)
            return;
        _loop = MainLoop.Current;
        foreach (var toggle in new[] { logToggle, warningToggle, errorToggle, engineToggle })
            toggle.Pressed += ToggleOf(toggle);
        clearButton.Pressed += ClearClick;
        copyButton.Pressed += CopyClick;
        sendToDiscordButton.Pressed += SendToDiscord;
        searchField.RegisterCallback<ChangeEvent<string>>(OnSearchChanged);
        _sink = Log.AddSink(OnEntry);
    }

    private void Unbind()
    {
        _sink?.Dispose();
        _sink = null;
        foreach (var toggle in new[] { logToggle, warningToggle, errorToggle, engineToggle })
            toggle.Pressed -= ToggleOf(toggle);
        clearButton.Pressed -= ClearClick;
        copyButton.Pressed -= CopyClick;
        sendToDiscordButton.Pressed -= SendToDiscord;
        searchField.UnregisterCallback<ChangeEvent<string>>(OnSearchChanged);
    }

    private readonly Dictionary<ButtonElement, Action> _toggleHandlers = [];

    private Action ToggleOf(ButtonElement toggle)
    {
        if (!_toggleHandlers.TryGetValue(toggle, out var handler))
            _toggleHandlers[toggle] = handler = () => HandleToggle(toggle);
        return handler;
    }

    private void OnSearchChanged(ChangeEvent<string> change) => SearchFieldChanged(change.newValue);

    /// <summary>A line of the log; only lines written on the console's own loop thread are taken.</summary>
    private void OnEntry(LogEntry entry)
    {
        if (_loop is not { IsMainThread: true })
            return;
        var type = entry.Level switch
        {
            LogLevel.Warning => "Warning",
            LogLevel.Error => entry.Exception != null ? "Exception" : "Error",
            _ => "Log",
        };
        HandleLog(entry.Message, entry.Exception?.StackTrace ?? "", type);
    }

    /// <summary>Adds the message as one or more entries and drops the oldest beyond <see cref="MaxEntries"/>; no redraw.</summary>
    public void HandleLog(string logString, string stackTrace, string type)
    {
        var time = (_loop?.Clock ?? MainLoop.CurrentClock).UtcNow.ToLocalTime().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        var icon = type switch
        {
            "Error" or "Exception" => "<color=red>🔴</color>",
            "Warning" => "<color=yellow>🟡</color>",
            "Log" => "<color=green>🟢</color>",
            _ => "🟢",
        };
        string entry;
        if (logString.Contains(EngineTag, StringComparison.Ordinal))
        {
            entry = EngineIcon + " <color=#87eaf5><b>[" + time + "] [Engine]:" + logString + "</b></color> \n <b>StackTrace</b>: " + stackTrace;
            icon = EngineIcon;
        }
        else
        {
            entry = string.Format(CultureInfo.InvariantCulture, "{0} <color=#87eaf5><b>[{1}] [{2}]: {3}</b></color> \n <b>StackTrace</b>: {4}", icon, time, type, logString, stackTrace);
        }
        logBuffer.AddRange(SplitLog(icon, entry, MaxEntryLength));
        if (logBuffer.Count > MaxEntries)
            logBuffer.RemoveRange(0, logBuffer.Count - MaxEntries);
    }

    /// <summary>The text cut into pieces of at most <paramref name="maxLength"/> − 20 characters, later ones with their part number, last piece first.</summary>
    public static List<string> SplitLog(string typeIcon, string log, int maxLength)
    {
        var size = maxLength - 20;
        var parts = new List<string>();
        for (var start = 0; start < log.Length; start += size)
        {
            var piece = log.Substring(start, Math.Min(size, log.Length - start));
            parts.Add(parts.Count == 0 ? piece : string.Format(CultureInfo.InvariantCulture, "<b>{0} [Part {1}] </b>", typeIcon, parts.Count + 1) + piece);
        }
        parts.Reverse();
        return parts;
    }

    /// <summary>False when the entry holds a tag whose kind is switched off.</summary>
    public bool CanPrintLog(string entry)
    {
        if ((!logEngine && entry.Contains(EngineTag, StringComparison.Ordinal))
            || (!logWarning && entry.Contains("[Warning]", StringComparison.Ordinal))
            || (!logError && entry.Contains("[Error]", StringComparison.Ordinal)))
            return false;
        return logNormal || !entry.Contains("[Log]", StringComparison.Ordinal);
    }

    /// <summary>Switches the kind of the clicked filter and redraws.</summary>
    public void HandleToggle(VisualElement toggle)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        toggle.EnableInClassList("disable", !toggle.ClassListContains("disable"));
        logNormal = !logToggle.ClassListContains("disable");
        logEngine = !engineToggle.ClassListContains("disable");
        logWarning = !warningToggle.ClassListContains("disable");
        logError = !errorToggle.ClassListContains("disable");
        UpdateElement();
    }

    /// <summary>Shows only the entries that contain the text (case-sensitive).</summary>
    public void SearchFieldChanged(string? text)
    {
        searchFilter = text ?? "";
        filteredLogBuffer = logBuffer.Where(e => e.Contains(searchFilter, StringComparison.Ordinal)).ToList();
        UpdateElement();
    }

    /// <summary>Empties the buffer; a search's copy keeps its entries until the search changes.</summary>
    public void ClearClick()
    {
        logBuffer.Clear();
        UpdateElement();
    }

    /// <summary>Copies every entry, oldest first, search and filters ignored.</summary>
    public void CopyClick()
    {
        var text = new StringBuilder();
        foreach (var entry in logBuffer)
            text.Append(entry).Append('\n');
        Clipboard.Text = text.ToString();
        AppNotifications.ShowNotification(LocalizedString.Plain("Text copied!"));
    }

    /// <summary>Sends nothing: there is no log report to send.</summary>
    public static void SendToDiscord() => DiscordMessageSender.SendLogMessages();

    /// <summary>Draws the shown entries newest first, every other one on a light stripe.</summary>
    public void UpdateElement()
    {
        if (searchFilter.Length == 0)
            filteredLogBuffer = logBuffer;
        container.Clear();
        var shown = 0;
        for (var i = filteredLogBuffer.Count - 1; i >= 0; i--)
        {
            var entry = filteredLogBuffer[i];
            if (!CanPrintLog(entry))
                continue;
            var label = new Label(entry);
            label.AddToClassList("debug-label");
            label.AddToClassList("collapse-label");
            label.Style.FontSize = 13;
            label.RegisterCallback<ClickEvent>(_ => label.EnableInClassList("collapse-label", !label.ClassListContains("collapse-label")));
            if (shown % 2 == 0)
                label.Style.BackgroundColor = new Color(1f, 1f, 1f, 0.1f);
            container.Add(label);
            shown++;
        }
    }
}
