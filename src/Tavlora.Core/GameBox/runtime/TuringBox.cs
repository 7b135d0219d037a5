using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A rules graph of a game definition (current minimal form).</summary>
public abstract class TuringBox : GameEngine<BaseBlock>
{
}
