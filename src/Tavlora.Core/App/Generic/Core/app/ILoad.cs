using Tavlora.Core.Utils;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A system under the loading contract: the tracker of its load and its own load operation.</summary>
/// <remarks>Nobody calls <see cref="_Load"/> directly: callers go through <see cref="ILoadExtensions"/>.</remarks>
public interface ILoad
{
    /// <summary>The tracker of the current or last load; none before the first.</summary>
    UniTracker? _loadingTaskTracker { get; set; }

    /// <summary>True once the last load has succeeded (a failed load is not loaded).</summary>
    bool isLoaded { get; }

    /// <summary>The system's own load; <paramref name="force"/> comes unchanged from the caller of the load.</summary>
    Task _Load(bool force);
}
