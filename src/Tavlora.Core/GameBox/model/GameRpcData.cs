namespace Tavlora.Core.GameBox.Model;

/// <summary>The payload of a player action: who acted. Subclasses add what they acted on.</summary>
/// <remarks>Two payloads are the same action when their identity texts (<see cref="GetStringData"/>) are equal,
/// whatever their classes; the node that collects actions treats a second equal action as a withdrawal.</remarks>
[Serializable]
public class GameRpcData : IEquatable<GameRpcData>
{
    /// <summary>The separator of identity texts.</summary>
    public const string kSep = "'";

    /// <summary>The acting player's id.</summary>
    [ActionRpcInput("Player Id")]
    public string? playerId;

    public GameRpcData()
    {
    }

    public GameRpcData(string? playerId)
    {
        this.playerId = playerId;
    }

    /// <summary>A payload of this device's local player.</summary>
    public static GameRpcData CreateLocalPlayerRPC() => new(ScopeEngine.LocalPlayerId?.Invoke());

    public static bool operator ==(GameRpcData? a, GameRpcData? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(GameRpcData? a, GameRpcData? b) => !(a == b);

    /// <summary>The identity text: the fields that make two actions the same, joined with <see cref="kSep"/>.</summary>
    public virtual string GetStringData() => playerId ?? string.Empty;

    /// <summary>True when the action may still be taken (piece payloads check that their piece has not moved).</summary>
    public virtual bool IsValid() => true;

    /// <summary>The "Player Id" output.</summary>
    [ActionRpcOutput("Player Id")]
    public string? GetPlayerId(BaseBlock? node) => playerId;

    public bool Equals(GameRpcData? other) =>
        other is not null && string.Equals(GetStringData(), other.GetStringData(), StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is GameRpcData other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(GetStringData());

    public override string ToString() => GetType().Name + "(" + GetStringData() + ")";

    /// <summary>Joins identity parts with <see cref="kSep"/>, absent parts as empty text.</summary>
    protected static string Join(params string?[] parts) => string.Join(kSep, parts.Select(part => part ?? string.Empty));
}
