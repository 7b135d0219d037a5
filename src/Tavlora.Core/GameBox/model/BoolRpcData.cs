/*
 * Pairs a yes-or-no value with a player id, using one label for the input and output ports.
 */
namespace Tavlora.Core.GameBox.Model;

/// <summary>A player's yes-or-no answer.</summary>
[Serializable]
public class BoolRpcData : GameRpcData
{
    [ActionRpcInput("bool Value")]
    public bool value;

    public BoolRpcData()
    {
    }

    public BoolRpcData(string? playerId, bool value) : base(playerId)
    {
        this.value = value;
    }

    /// <summary>
    /// A true value reaches Join as the text True.
    /// </summary>
    public override string GetStringData() => Join(playerId, value ? "True" : "False");

    /// <summary>The "bool Value" output.</summary>
    [ActionRpcOutput("bool Value")]
    public bool GetValue(BaseBlock? node) => value;
}
