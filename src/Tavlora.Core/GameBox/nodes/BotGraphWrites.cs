using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>
/// The bot graph runs on the host alone, so a write to what every device of the match holds (its data, its teams'
/// and players' values, its pieces) there would change one device's match: a bot remembers things in its own bot
/// variables only. Every node kind that writes the match, the games' own as the runtime's, asks here first.
/// </summary>
public static class BotGraphWrites
{
    /// <summary>The start of the warning a refused bot write logs.</summary>
    public const string kBotWriteRefused = "A bot graph writes only its bot variables: ";

    /// <summary>True, with a warning naming <paramref name="variable"/>, when the node runs in a bot graph.</summary>
    public static bool RefusesMatchWrite(this StepNode node, string variable)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.TuringGraph is not BotBox)
            return false;
        Log.Warning(kBotWriteRefused + node.title + " may not change " + variable);
        return true;
    }
}
