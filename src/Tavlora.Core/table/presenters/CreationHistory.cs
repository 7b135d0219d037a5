using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The chain of owners under which a presenter was created (current minimal form).</summary>
public sealed class CreationHistory
{
    /// <summary>The levels from the top: each level's creation rule and owner id.</summary>
    public List<(CreationRule rule, string ownerId)> entries = new();

    /// <summary>The owner id of the last level with the given rule; the empty text, with a warning, when none.</summary>
    public string GetLastOf(CreationRule rule)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            if (entries[i].rule == rule)
            {
                return entries[i].ownerId;
            }
        }

        Log.Warning("No creation level of " + rule);
        return string.Empty;
    }
}
