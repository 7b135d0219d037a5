using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>The bot graph of a game definition (current minimal form).</summary>
public class BotBox : TuringBox
{
    public override string engineName => "Bot";
}
