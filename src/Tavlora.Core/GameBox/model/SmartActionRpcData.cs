namespace Tavlora.Core.GameBox.Model;

/// <summary>A play on a smart card table: the played pieces' unique ids in play order and the play method's name.</summary>
/// <remarks>Its identity is the acting player alone, so a second play of the same player in a wait withdraws the first.</remarks>
[Serializable]
public class SmartActionRpcData : GameRpcData
{
    public List<string> pieces = new();
    public string? method;

    public SmartActionRpcData()
    {
    }

    public SmartActionRpcData(string? playerId, List<string> pieces, string? method) : base(playerId)
    {
        this.pieces = pieces ?? new List<string>();
        this.method = method;
    }

    public void Play()
    {
    }
}
