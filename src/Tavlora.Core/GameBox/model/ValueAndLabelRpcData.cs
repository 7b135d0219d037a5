namespace Tavlora.Core.GameBox.Model;

/// <summary>A presenter's action carrying a number and its label; neither takes part in the action's identity.</summary>
[Serializable]
public class ValueAndLabelRpcData : PresenterRpcData
{
    public int number;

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
    public int GetValue() => number;

    /// <summary>The "String Label" output.</summary>
    public string? GetLabel() => label;
}
