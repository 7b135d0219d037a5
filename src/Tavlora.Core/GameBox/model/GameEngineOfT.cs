namespace Tavlora.Core.GameBox.Model;

/// <summary>An engine whose blocks are of one class.</summary>
public abstract class GameEngine<T> : GameEngine where T : BaseBlock
{
    /// <summary>One entry per block: the block when it is a <typeparamref name="T"/>, none otherwise.</summary>
    public List<T?>? blocks => baseBlocks?.Select(b => b as T).ToList();
}
