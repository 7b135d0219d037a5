using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// Shows how long remains until a moment by the server-adjusted clock, in a full clock form or a short form, and
/// hides itself once the moment has passed. It redraws once a second, or once a minute in the short form with an
/// hour or more left.
/// </summary>
public sealed class CooldownTimer : BaseComponent
{
    public TextComponent? timer;
    public bool showFulltime;
    public DateTime endsAt;
    public bool timerIsRunning;

    /// <summary>The pending wait before the next redraw, or none.</summary>
    public CancellationTokenSource? timerRoutine;

    /// <summary>Counts down to <paramref name="end"/>; shown only while the end lies ahead.</summary>
    public void StartTimer(DateTime end)
    {
        endsAt = end;
        timerIsRunning = ServerClock.Now < endsAt;
        SceneObject.SetActive(timerIsRunning);
        isDirty = true;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        var now = ServerClock.Now;
        timerIsRunning = now < endsAt;
        SceneObject.SetActive(timerIsRunning);
        if (!timerIsRunning)
            return;
        var remaining = endsAt - now;
        timer?.SetText(new LocalizedString(Format(remaining, endsAt, showFulltime)));
        StopWait();
        var wait = WaitBeforeRedraw(remaining, showFulltime);
        timerRoutine = new CancellationTokenSource();
        WaitThenRedraw(wait, timerRoutine.Token).LogAndForget();
    }

    /// <summary>The text shown for <paramref name="remaining"/> (a localisation key in the short form beyond a day).</summary>
    /// <remarks>Below two days the short form shows every hour left (26h03m for a day, two hours and three minutes).</remarks>
    public static string Format(TimeSpan remaining, DateTime end, bool full)
    {
        var days = remaining.Days;
        if (full)
        {
            return days < 1
                ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", remaining.Hours, remaining.Minutes, remaining.Seconds)
                : string.Format(CultureInfo.InvariantCulture, "{0}d {1:00}h {2:00}m", days, remaining.Hours, remaining.Minutes);
        }
        if (days >= 21)
            return new LocalizedString("item_expiration", end.ToString("d", CultureInfo.CurrentCulture)).value;
        if (days >= 2)
            return new LocalizedString("days_x", days.ToString(CultureInfo.InvariantCulture)).value;
        var hours = (int)remaining.TotalHours;
        return hours != 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}h{1:00}m", hours, remaining.Minutes)
            : string.Format(CultureInfo.InvariantCulture, "{0:00}m{1:00}s", remaining.Minutes, remaining.Seconds);
    }

    /// <summary>How long the shown text stays right: a second, or until the minutes change in the short form with an hour or more left.</summary>
    public static TimeSpan WaitBeforeRedraw(TimeSpan remaining, bool full) =>
        !full && (int)remaining.TotalHours >= 1 ? TimeSpan.FromSeconds(remaining.Seconds) : TimeSpan.FromSeconds(1);

    private async Task WaitThenRedraw(TimeSpan wait, CancellationToken cancellation)
    {
        try
        {
            await Awaitables.Delay(wait, cancellation: cancellation, loop: Loop);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!IsDestroyed)
            isDirty = true;
    }

    private void StopWait()
    {
        timerRoutine?.Cancel();
        timerRoutine?.Dispose();
        timerRoutine = null;
    }

    protected override void OnDestroy()
    {
        StopWait();
        base.OnDestroy();
    }
}
