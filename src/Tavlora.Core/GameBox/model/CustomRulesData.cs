using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The lobby's chosen mode and the value bytes of all option pickers, config pickers first, matched
/// back to the receiving game's pickers by position.
/// </summary>
[Serializable]
public class CustomRulesData
{
    public bool localPlay;
    public string? currentMode;

    [NonSerialized]
    public List<CustomDataLobbyPicker>? configData;

    [NonSerialized]
    public List<CustomDataLobbyPicker>? expansionData;

    public List<byte[]?> rawData = new();

    public CustomRulesData()
    {
    }

    public CustomRulesData(bool localPlay, string? currentMode, List<CustomDataLobbyPicker>? configData, List<CustomDataLobbyPicker>? expansionData)
    {
        this.localPlay = localPlay;
        this.currentMode = currentMode;
        this.configData = configData;
        this.expansionData = expansionData;
        rawData = new List<byte[]?>();
        SaveRawData();
    }

    /// <summary>Whether the second display is active, for <see cref="EmptyData"/>.</summary>
    public static Func<bool> IsSecondDisplayActive
    {
        get => RulesDataHooksOf.IsSecondDisplayActive;
        set => RulesDataHooksOf.IsSecondDisplayActive = value;
    }

    /// <summary>The rules of a lobby that sent none: the default mode and no values.</summary>
    public static CustomRulesData EmptyData() => new()
    {
        localPlay = IsSecondDisplayActive(),
        currentMode = ScopeEngine.kDefaultRule,
        configData = new List<CustomDataLobbyPicker>(),
        expansionData = new List<CustomDataLobbyPicker>(),
        rawData = new List<byte[]?>(),
    };

    /// <summary>Collects the value bytes of every config picker, then of every expansion picker.</summary>
    public void SaveRawData()
    {
        rawData ??= new List<byte[]?>();
        rawData.Clear();
        foreach (var picker in configData ?? Enumerable.Empty<CustomDataLobbyPicker>())
        {
            rawData.Add(picker.value);
        }

        foreach (var picker in expansionData ?? Enumerable.Empty<CustomDataLobbyPicker>())
        {
            rawData.Add(picker.value);
        }
    }

    /// <summary>
    /// Gives the receiving game's pickers the stored values by position. A non-empty stored set whose
    /// length differs from the pickers' is refused and logged, and every picker keeps its value: the
    /// stored values would otherwise land on the wrong options.
    /// </summary>
    /// <returns>False when the stored values were refused.</returns>
    public bool LoadRawData(List<CustomDataLobbyPicker>? validConfigData, List<CustomDataLobbyPicker>? validExpansionData)
    {
        configData = validConfigData;
        expansionData = validExpansionData;
        rawData ??= new List<byte[]?>();

        var configCount = validConfigData?.Count ?? 0;
        var pickerCount = configCount + (validExpansionData?.Count ?? 0);
        if (rawData.Count == 0)
        {
            // Nothing was stored: every picker keeps its own value and nothing can be shifted.
            return true;
        }

        if (rawData.Count != pickerCount)
        {
            Log.Error("Lobby rules refused: " + rawData.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " stored values for " + pickerCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " options of mode " + (currentMode ?? string.Empty));
            return false;
        }

        for (var i = 0; i < configCount; i++)
        {
            validConfigData![i].value = rawData[i];
        }

        for (var j = 0; j < (validExpansionData?.Count ?? 0); j++)
        {
            validExpansionData![j].value = rawData[configCount + j];
        }

        return true;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static RulesDataHooks RulesDataHooksOf => AppDevice.Current.Scoped<RulesDataHooks>();

    private sealed class RulesDataHooks
    {
        public Func<bool> IsSecondDisplayActive = static () => AppTV.Instance is { isActive: true };
    }
}
