using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>The action payload of a game written in code: one move, encoded as one MS-NRBF object-graph stream.</summary>
/// <remarks>The bytes are also what the match's action history and replays keep, so the encoding is a stored format.</remarks>
[Serializable]
public class StandaloneGameActionRpcData : GameRpcData
{
    [NonSerialized]
    private object? _action;

    /// <summary>The encoded move.</summary>
    public byte[]? data;

    public StandaloneGameActionRpcData()
    {
    }

    /// <summary>A record of a move, encoded at once; the move itself is kept as the decoded one.</summary>
    public StandaloneGameActionRpcData(string? playerId, object action) : base(playerId)
    {
        ArgumentNullException.ThrowIfNull(action);
        _action = action;
        data = NrbfCodec.Write(action);
    }

    /// <summary>The move: the cached one, else decoded from <see cref="data"/> once.</summary>
    /// <exception cref="NrbfFormatException">The bytes are no stream of an allowed move.</exception>
    public object action => _action ??= NrbfCodec.Read(data) ?? throw new NrbfFormatException("The move record carries no move.");

    /// <summary>Two records are the same action only when mover and move bytes agree.</summary>
    public override string GetStringData() => Join(base.GetStringData(), data == null ? string.Empty : Convert.ToBase64String(data));
}
