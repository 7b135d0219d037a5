namespace Tavlora.Core.GameBox.Model;

/// <summary>A presenter's action carrying a number and its label; neither takes part in the action's identity.</summary>
[Serializable]
public class ValueAndLabelRpcData : PresenterRpcData
{
    [ActionRpcInput("Int Value")]
    public int number;

    [ActionRpcInput("String Label")]
    public string? label;

    public ValueAndLabelRpcData()
    {
    }

    public ValueAndLabelRpcData(string? playerId, string? presenterTitle, int number, string? label) : base(playerId, presenterTitle)
    {
        this.number = number;
        this.label = label;
    }

    /// <summary>The "Int Value" output.</summary>
    [ActionRpcOutput("Int Value")]
    public int GetValue(BaseBlock? node) => number;

    /// <summary>The "String Label" output.</summary>
    [ActionRpcOutput("String Label")]
    public string? GetLabel(BaseBlock? node) => label;
}
