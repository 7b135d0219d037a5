using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The device's makers of animation presenters by template key, through which the end of a match gets the end
/// screens that the in-game shell registers, without the rules runtime knowing their kinds.
/// </summary>
public static class AnimationPresenterMakers
{
    private static Registry Makers => AppDevice.Current.Scoped<Registry>();

    /// <summary>Registers (or replaces) the maker of a template key.</summary>
    public static void Register(string key, Func<GameDisplayController, AnimationPresenter> maker)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(maker);
        Makers.ByKey[key] = maker;
    }

    /// <summary>A presenter made by the maker of the key on a display, or none when no maker is registered.</summary>
    public static AnimationPresenter? Make(string key, GameDisplayController display) =>
        Makers.ByKey.TryGetValue(key, out var maker) ? maker(display) : null;

    private sealed class Registry
    {
        public readonly Dictionary<string, Func<GameDisplayController, AnimationPresenter>> ByKey = new(StringComparer.Ordinal);
    }
}
