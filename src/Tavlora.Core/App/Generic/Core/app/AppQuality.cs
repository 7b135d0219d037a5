namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The render quality level (current minimal form: the level, its change events and a fixed device class).</summary>
public static class AppQuality
{
    /// <summary>The engine's current quality level.</summary>
    public static int CurrentLevel { get; private set; } = (int)QualityEnum.High;

    /// <summary>The device's quality class.</summary>
    public static QualityEnum DeviceQuality { get; set; } = QualityEnum.High;

    /// <summary>Raised with the new level when it changes.</summary>
    public static event Action<int>? OnQualityChange;

    /// <summary>Raised with the new and the old level when it changes.</summary>
    public static event Action<int, int>? OnQualityChangeWithPrevious;

    /// <summary>The device's quality class from its hardware.</summary>
    public static QualityEnum GetDeviceQuality() => DeviceQuality;

    /// <summary>True when the current level is above 1.</summary>
    public static bool QualityIsHigh() => CurrentLevel > 1;

    /// <summary>True when the current level is above 0.</summary>
    public static bool QualityIsMediumOrMore() => CurrentLevel > 0;

    /// <summary>Sets the engine's quality level and raises the change events when it differs.</summary>
    public static void SetLevel(int level)
    {
        var previous = CurrentLevel;
        CurrentLevel = level;
        if (previous == level)
            return;
        OnQualityChange?.Invoke(level);
        OnQualityChangeWithPrevious?.Invoke(level, previous);
    }
}
