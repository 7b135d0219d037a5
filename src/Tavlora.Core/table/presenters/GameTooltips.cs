using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The in-game tooltips showing on the device (least form): ids in order; a reminder tooltip waits while any shows.</summary>
public static class GameTooltips
{
    private static List<string> Showing => AppDevice.Current.Scoped<Registry>().ids;

    /// <summary>True while any tooltip is registered.</summary>
    public static bool showingTooltip => Showing.Count > 0;

    public static void RegisterTooltip(string id) => Showing.Add(id);

    /// <summary>Removes every entry equal to <paramref name="id"/>.</summary>
    public static void UnregisterTooltip(string? id) => Showing.RemoveAll(s => string.Equals(s, id, StringComparison.Ordinal));

    private sealed class Registry
    {
        public readonly List<string> ids = new();
    }
}
