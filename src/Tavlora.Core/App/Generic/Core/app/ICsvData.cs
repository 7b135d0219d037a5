namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A row type that the spreadsheet reader builds from comma-separated text.</summary>
public interface ICsvData
{
    /// <summary>Whether the header row suits the row type; called once, on a fresh instance, before any row.</summary>
    bool VerifyHeaders(IReadOnlyList<string> headers);

    /// <summary>Fills the instance from one record; a record whose call answers false is dropped.</summary>
    bool LoadFromCSVRow(IReadOnlyDictionary<string, string> data);
}
