namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The graph kind of every rules graph of a game definition.</summary>
public abstract class GameBoxGraph : NNodeGraph
{
    /// <summary>The graph's blocks as game nodes, a new list on every call.</summary>
    public List<GameBoxNode> boxNodes => baseBlocks.Select(b => b as GameBoxNode
        ?? throw new InvalidOperationException(b?.GetType().Name + " is not a game node")).ToList();

    /// <summary>The graph's nodes of kind <typeparamref name="T"/>, in list order.</summary>
    public List<T> GetNodesOfType<T>() => baseBlocks.OfType<T>().ToList();

    /// <summary>Whether a match on this graph may be resumed.</summary>
    public virtual bool ResumeCheck() => true;
}
