using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// A text label counting down to an end time: redrawn on every frame from the app core's update queue while time
/// remains and the label is on a panel, in a short form ("29h05m", "2 days") or a clock form ("05:07:09").
/// </summary>
/// <remarks>
/// When the queue drops the label's redraw because the label left its panel, the label counts as idle again, so a
/// label put back on screen resumes its countdown with the next <see cref="SetTimer"/>; it also resumes on its own
/// once it is attached again.
/// </remarks>
public class TimerLabel : Label
{
    public const string FinishedFull = "00:00:00";
    public const string FinishedShort = "00:00";

    private bool _showFulltime;
    private string _prefixText = "";

    public TimerLabel()
    {
        AttachedToPanel += _ => ResumeIfCounting();
    }

    /// <summary>The clock form instead of the short form; setting it redraws at once.</summary>
    public bool showFulltime
    {
        get => _showFulltime;
        set
        {
            _showFulltime = value;
            UpdateTimer();
        }
    }

    /// <summary>The key of a text shown right before the time; setting it redraws at once.</summary>
    public string prefixText
    {
        get => _prefixText;
        set
        {
            _prefixText = value ?? "";
            if (AppCore.Core == null)
                endsAt = DateTime.MinValue;
            UpdateTimer();
        }
    }

    /// <summary>The end of the countdown.</summary>
    public DateTime endsAt { get; private set; }

    /// <summary>A redraw is queued for a coming frame.</summary>
    public bool isAlreadyUpdating { get; private set; }

    /// <summary>Starts counting down to <paramref name="end"/> without waiting; a failure is logged.</summary>
    public void SetTimer(DateTime end) => _SetTimer(end).LogAndForget();

    /// <summary>Counts down to <paramref name="end"/>; completes once the first redraw is done (at once while a redraw is queued).</summary>
    public async Task _SetTimer(DateTime end)
    {
        endsAt = end;
        if (isAlreadyUpdating)
            return;
        if (MainLoop.Current != null)
            await Awaitables.SwitchToMainThread();
        UpdateTimer();
    }

    /// <summary>Redraws the text and, while time remains, queues the next redraw.</summary>
    public void UpdateTimer()
    {
        isAlreadyUpdating = false;
        var remaining = endsAt - AppTime.Now;
        var text = remaining <= TimeSpan.Zero ? (showFulltime ? FinishedFull : FinishedShort) : TimeToDisplay(remaining);
        if (prefixText.Length > 0)
            text = new LocalizedString(prefixText).value + text;
        Text = text;
        if (remaining <= TimeSpan.Zero)
            return;
        isAlreadyUpdating = true;
        if (AppCore.Core != null)
            AppCore.AddToUpdate(this, () =>
            {
                UpdateTimer();
                return true;
            }, () => isAlreadyUpdating = false);
    }

    /// <summary>The time text of a positive remaining span.</summary>
    public string TimeToDisplay(TimeSpan remaining)
    {
        var days = remaining.Days;
        if (showFulltime)
            return days < 1
                ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds)
                : string.Format(CultureInfo.InvariantCulture, "{0}d {1:00}h {2:00}m", days, remaining.Hours, remaining.Minutes);
        if (days >= 21)
            return new LocalizedString("item_expiration", endsAt.ToLocalTime().ToString("d", CultureInfo.CurrentCulture)).value;
        if (days >= 2)
            return new LocalizedString("days_x", days.ToString(CultureInfo.InvariantCulture)).value;
        var hours = days * 24 + remaining.Hours;
        return hours >= 1
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}h{1:00}m", hours, remaining.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}m{1:00}s", remaining.Minutes, remaining.Seconds);
    }

    // A label whose chain was dropped while it was away starts a new one when it is back.
    private void ResumeIfCounting()
    {
        if (!isAlreadyUpdating && endsAt > AppTime.Now && AppCore.Core != null)
            UpdateTimer();
    }

    /// <summary>The label's markup attributes.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
        [
            (nameof(showFulltime), "showFulltime"), (nameof(showFulltime), "show-fulltime"),
            (nameof(prefixText), "prefixText"), (nameof(prefixText), "prefix-text"),
        ];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("TimerLabel", static () => new TimerLabel(), Attributes);
    }
}
