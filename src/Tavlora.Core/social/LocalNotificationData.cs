using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Social;

/// <summary>One reminder to schedule on the device: its name, texts, first fire time (device local time) and repeat.</summary>
public sealed record LocalNotificationData
{
    public LocalNotificationData(string id, string title, string description, DateTime trigger, TimeSpan? repeat = null)
    {
        this.id = id;
        this.title = new LocalizedString(title);
        this.description = new LocalizedString(description);
        this.trigger = trigger;
        this.repeat = repeat;
    }

    /// <summary>The record's name; not shown.</summary>
    public string id { get; init; }

    public LocalizedString title { get; init; }

    public LocalizedString description { get; init; }

    /// <summary>When it first fires, in the device's local time.</summary>
    public DateTime trigger { get; init; }

    /// <summary>How often it fires again; none: once.</summary>
    public TimeSpan? repeat { get; init; }
}
