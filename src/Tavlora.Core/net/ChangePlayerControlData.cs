namespace Tavlora.Core.Net;

/// <summary>A request that hands a player to a bot or to another device's owner.</summary>
public sealed class ChangePlayerControlData
{
    public string? playerTarget;
    public bool isBot;
    public string? sharedUserId;

    /// <summary>The 3-value array form.</summary>
    public object?[] Serialize() => [playerTarget, isBot, sharedUserId];

    /// <summary>A request from its array form.</summary>
    /// <exception cref="InvalidCastException">A value has the wrong type.</exception>
    public static ChangePlayerControlData Deserialize(object?[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length < 3)
            throw new InvalidCastException($"A control change has {array.Length} values instead of 3.");
        return new ChangePlayerControlData
        {
            playerTarget = array[0] as string ?? (array[0] == null ? null : throw new InvalidCastException("The target is not a text.")),
            isBot = array[1] is bool bot ? bot : throw new InvalidCastException("The bot flag is not a flag."),
            sharedUserId = array[2] as string ?? (array[2] == null ? null : throw new InvalidCastException("The shared user id is not a text.")),
        };
    }
}
