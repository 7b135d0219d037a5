namespace Tavlora.Core.GameBox.Model;

/// <summary>An action on a piece with two numbers.</summary>
[Serializable]
public class IntValueRpcData : PieceRpcData
{
    [ActionRpcInput("Int Value")]
    public int value;

    [ActionRpcInput("Second Int Value")]
    public int secondValue;

    public IntValueRpcData()
    {
    }

    public IntValueRpcData(string? playerId, PieceRpcInfo piece, int value, int secondValue) : base(playerId, piece)
    {
        this.value = value;
        this.secondValue = secondValue;
    }

    public override string GetStringData() => Join(base.GetStringData(),
        value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        secondValue.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The "Int Value" output.</summary>
    [ActionRpcOutput("Int Value")]
    public int GetValue(BaseBlock? node) => value;

    /// <summary>The "Second Int Value" output.</summary>
    [ActionRpcOutput("Second Int Value")]
    public int GetSecondValue(BaseBlock? node) => secondValue;
}
