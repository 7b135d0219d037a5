using Tavlora.Core.App.Generic.Core.App;
using Newtonsoft.Json;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Economy;

/// <summary>The codes a player has consumed, with how often and when; kept inside the wallet.</summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class ConsumableCodeHistory
{
    /// <summary>The consumed codes, in the order each was first consumed.</summary>
    [JsonProperty]
    public List<ConsumedCode> consumedCodes = [];

    private readonly Dictionary<string, ConsumedCode> usedCodesCache = new(StringComparer.Ordinal);
    private bool dirtyCache = true;

    /// <summary>A code that may be used once (the interval never comes into play).</summary>
    public static ConsumeRule SingleUseRule => new(1, 30);

    /// <summary>Whether the code may be consumed now under the rule.</summary>
    public bool CanConsume(string code, ConsumeRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        RebuildIndex();
        if (!usedCodesCache.TryGetValue(code, out var entry))
            return true;
        if (entry.times >= rule.maxUses)
            return false;
        return (ServerClock.Now - entry.lastUse).TotalDays > rule.dayInterval;
    }

    /// <summary>Records one use of the code; refused (logged, nothing changes) when the rule does not allow it. The caller saves the wallet.</summary>
    public void Consume(string code, ConsumeRule rule)
    {
        if (!CanConsume(code, rule))
        {
            Log.Warning("ConsumableCode " + code + " is not valid to consume");
            return;
        }
        var now = ServerClock.Now;
        if (consumedCodes.FirstOrDefault(c => string.Equals(c.code, code, StringComparison.Ordinal)) is { } entry)
        {
            entry.times++;
            entry.lastUse = now;
        }
        else
        {
            consumedCodes.Add(new ConsumedCode { code = code, times = 1, lastUse = now, firstUse = now });
        }
        dirtyCache = true;
    }

    private void RebuildIndex()
    {
        if (!dirtyCache)
            return;
        usedCodesCache.Clear();
        foreach (var entry in consumedCodes)
        {
            if (entry.code != null)
                usedCodesCache[entry.code] = entry;
        }
        dirtyCache = false;
    }
}

/// <summary>One consumed code: how often and when it was used.</summary>
public sealed class ConsumedCode
{
    public string? code;
    public int times;
    public DateTime lastUse;
    public DateTime firstUse;
}

/// <summary>How often a code may be used, and how many whole days must pass between uses.</summary>
public sealed record ConsumeRule(int maxUses, int dayInterval);
