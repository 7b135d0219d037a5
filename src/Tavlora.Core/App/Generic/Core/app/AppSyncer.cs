using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The playing marker: a component of the start scene whose life marks the application as really running on its
/// device. Work that needs a running application (and not a screen built on its own, as in a test of one element)
/// reads <see cref="isAppPlaying"/>.
/// </summary>
public sealed class AppSyncer : Behaviour
{
    /// <summary>The live marker of the current device, or none.</summary>
    public static AppSyncer? instance => AppDevice.Current.Scoped<Marker>().Instance;

    /// <summary>True from the marker's creation until its destruction (the application's end or a restart's reload).</summary>
    public static bool isAppPlaying => instance != null;

    protected override void Awake() => AppDevice.For(Loop).Scoped<Marker>().Instance = this;

    protected override void OnDestroy()
    {
        var marker = AppDevice.For(Loop).Scoped<Marker>();
        if (ReferenceEquals(marker.Instance, this))
            marker.Instance = null;
    }

    private sealed class Marker
    {
        public AppSyncer? Instance;
    }
}
