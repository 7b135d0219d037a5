namespace Tavlora.Engine.Displays;

/// <summary>The sizes and switches of the displays.</summary>
public sealed record DisplaySettings
{
    /// <summary>The phone display in portrait, pixels.</summary>
    public int PhoneWidth { get; init; } = 375;

    public int PhoneHeight { get; init; } = 812;

    /// <summary>The second display's size before it is activated.</summary>
    public int TvWidth { get; init; } = 1920;

    public int TvHeight { get; init; } = 1080;

    /// <summary>Whether a second display is connected at start.</summary>
    public bool TvConnected { get; init; }

    /// <summary>The settings key that says whether the second display is connected at start (1 or 0).</summary>
    public const string TvConnectedKey = "tv.connected";

    /// <summary>Settings with the second display connected at start when the device settings say so.</summary>
    public static DisplaySettings From(Device.DeviceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new DisplaySettings { TvConnected = settings.GetInt(TvConnectedKey, 0) != 0 };
    }

    /// <summary>The key that connects and disconnects the second display.</summary>
    public Input.Key TvToggleKey { get; init; } = Input.Key.F2;

    /// <summary>When false nothing is drawn into the window (the displays still render into their targets).</summary>
    public bool ShowInWindow { get; init; } = true;

    /// <summary>When true the window is resized to fit the viewports whenever the layout changes.</summary>
    public bool FitWindow { get; init; } = true;
}
