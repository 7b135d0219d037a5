using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The head of a rules thread (current minimal form).</summary>
public class StartNode : BaseBlock
{
}
