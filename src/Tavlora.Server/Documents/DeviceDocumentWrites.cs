using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Tavlora.Server.Documents;

/// <summary>
/// What devices may write to the document store over HTTP: only merges that add small whole increments to a
/// game's match counters, into ids of the form the app writes ("GAME#BUILD#yyyy-MM-dd"), with at most the game's id
/// and the day as values. Replacing or deleting a document is the service's own.
/// </summary>
/// <remarks>
/// New documents are bounded per user and per network address beyond loopback each day, and merges per user each
/// minute, so that no account or address fills the store or runs up a game's counters.
/// </remarks>
public sealed class DeviceDocumentWrites(ServiceLimits limits, WindowQuota quota)
{
    /// <summary>The counters a device adds to, with the largest amount one merge adds.</summary>
    public static readonly IReadOnlyDictionary<string, long> Counters = new Dictionary<string, long>(StringComparer.Ordinal)
    {
        ["gameStarted"] = 1,
        ["gameFinished"] = 1,
        ["gameAborted"] = 1,
        // A day of match minutes, and of them for every seat of the largest room.
        ["gameTimeSpent"] = 24 * 60,
        ["timeSpentTotal"] = 24 * 60 * 32,
    };

    /// <summary>The game id and day of an id of the form the app writes, or null.</summary>
    public static (string GameId, string Day)? ReadId(string id)
    {
        var parts = id.Split('#');
        if (parts.Length != 3 || !Records.RecordAccess.IsGameId(parts[0]) || parts[1] is not { Length: > 0 and <= 16 } build
            || !build.All(char.IsAsciiLetter)
            || !DateOnly.TryParseExact(parts[2], "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return null;
        return (parts[0], parts[2]);
    }

    /// <summary>
    /// The increments of a device's merge into <paramref name="id"/>, checked; the refusal's reason otherwise.
    /// </summary>
    public static Dictionary<string, long> CheckMerge(string id, JObject body)
    {
        if (ReadId(id) is not { } named)
            throw new FormatException("The id is not a game's counters of a day.");
        if (body["values"] is { } valuesToken)
        {
            if (valuesToken is not JValue { Type: JTokenType.String } text || JObject.Parse((string)text!) is not { } values)
                throw new FormatException("The values are no JSON object.");
            foreach (var (name, value) in values)
            {
                var expected = name switch { "gameId" => named.GameId, "date" => named.Day, _ => null };
                if (expected == null || value is not JValue { Type: JTokenType.String } given || !string.Equals((string?)given, expected, StringComparison.Ordinal))
                    throw new FormatException($"The value {name} is not the game's or the day's of the id.");
            }
        }
        var increments = new Dictionary<string, long>(StringComparer.Ordinal);
        if (body["increments"] is JObject given2)
        {
            foreach (var (name, amount) in given2)
            {
                if (!Counters.TryGetValue(name, out var most))
                    throw new FormatException($"{name} is not a counter of a game.");
                if (amount is not JValue { Type: JTokenType.Integer, Value: long or int } number || (long)number < 0 || (long)number > most)
                    throw new FormatException($"The increment of {name} is not a whole number from 0 to {most}.");
                increments[name] = (long)number;
            }
        }
        else if (body["increments"] != null)
        {
            throw new FormatException("The increments are no JSON object.");
        }
        return increments;
    }

    /// <summary>
    /// Counts a merge of <paramref name="userId"/> from <paramref name="address"/>, a new document when
    /// <paramref name="creates"/>; false, counting nothing, when it is past the user's or the address's quota.
    /// </summary>
    public bool TryCount(string userId, string? address, bool creates)
    {
        var keys = new List<(string, TimeSpan, int)> { ("merges\n" + userId, TimeSpan.FromMinutes(1), limits.DocumentMergesPerUser) };
        if (creates)
        {
            keys.Add(("new\n" + userId, TimeSpan.FromDays(1), limits.DocumentsPerUser));
            if (address != null)
                keys.Add(("new@\n" + address, TimeSpan.FromDays(1), limits.DocumentsPerAddress));
        }
        return quota.TryCount([.. keys]);
    }
}
