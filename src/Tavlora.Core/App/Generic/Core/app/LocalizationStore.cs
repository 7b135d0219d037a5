namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The device-local copy of the localisation table, stored as the JSON file "LocalizationStore".</summary>
public sealed class LocalizationStore
{
    /// <summary>The language ids of the header row of the last table loaded, in column order.</summary>
    public string[] languages = [];

    /// <summary>The rows of the table.</summary>
    public LocalizedData[]? data = [];
}
