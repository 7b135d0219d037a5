namespace Tavlora.Core.GameBox.Model;

/// <summary>A presenter's action carrying a text; the text takes no part in the action's identity.</summary>
[Serializable]
public class StringValueRpcData : PresenterRpcData
{
    [ActionRpcInput("String Value")]
    public string? stringValue;

    public StringValueRpcData()
    {
    }

    public StringValueRpcData(string? playerId, string? presenterTitle, string? stringValue) : base(playerId, presenterTitle)
    {
        this.stringValue = stringValue;
    }

    /// <summary>The "String Value" output.</summary>
    [ActionRpcOutput("String Value")]
    public string? GetString(BaseBlock? node) => stringValue;
}
