using System.Security.Cryptography;
using System.Text;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

public partial class GameGraphs
{
    /// <summary>Gives every engine and block that has no uuid yet one derived from the definition's id, the
    /// engine and the block's title (and its rank among blocks of that title), so that every device building or
    /// loading the same definition gives them the same uuids and references by uuid resolve everywhere.</summary>
    /// <remarks>Uuids already held (stored with the definition, or read before) are kept.</remarks>
    public void EnsureUuids()
    {
        var engines = new List<(GameEngine? engine, string key)> { (scopeEngine, "scope"), (flow, "flow"), (bot, "bot") };
        for (var i = 0; i < subFlows.Count; i++)
            engines.Add((subFlows[i], "subflow:" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + subFlows[i]?.name));
        foreach (var (engine, key) in engines)
        {
            if (engine == null)
                continue;
            if (string.IsNullOrEmpty(engine._uuid))
                engine._uuid = StableUuid(id, key);
            var taken = new HashSet<string>(engine.baseBlocks.Select(b => b?._uuid).OfType<string>().Where(u => u.Length > 0), StringComparer.Ordinal);
            var ranks = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var block in engine.baseBlocks)
            {
                if (block == null)
                    continue;
                var rank = ranks.TryGetValue(block.title, out var before) ? before + 1 : 0;
                if (string.IsNullOrEmpty(block._uuid))
                {
                    // A block put before others of its title after they got theirs takes the next free rank.
                    string uuid;
                    while (!taken.Add(uuid = StableUuid(id, key, block.title, rank.ToString(System.Globalization.CultureInfo.InvariantCulture))))
                        rank++;
                    block._uuid = uuid;
                }
                ranks[block.title] = rank;
            }
        }
    }

    /// <summary>A GUID text (lower-case, hyphenated) that depends only on the parts.</summary>
    private static string StableUuid(params string?[] parts)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n", parts.Select(p => p ?? string.Empty))));
        var bytes = hash.AsSpan(0, 16).ToArray();
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x50); // name-based
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC variant
        return new Guid(bytes).ToString("D");
    }
}
