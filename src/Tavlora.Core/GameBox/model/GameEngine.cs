using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The container of one set of blocks of a game definition: the static world or one rules graph.
/// </summary>
public abstract class GameEngine
{
    /// <summary>The game definition the engine belongs to.</summary>
    public GameGraphs? graphs;

    /// <summary>The engine's blocks in designer order.</summary>
    public List<BaseBlock?> baseBlocks = new();

    /// <summary>The variable repository of the engine; set in the static world.</summary>
    public DataRepoBlock? dataRepoBlock;

    /// <summary>The engine's custom enumerations, rebuilt by <see cref="Refresh"/>.</summary>
    public List<CustomEnumBlock> customEnums = new();

    /// <summary>For tools that add blocks; nothing in the running system raises it.</summary>
    public EventTrigger<BaseBlock> OnBlockCreated = new();

    /// <summary>For tools that remove blocks; nothing in the running system raises it.</summary>
    public EventTrigger<BaseBlock> OnBlockRemoved = new();

    /// <summary>The engine's stable identifier; empty until first read.</summary>
    public string? _uuid;

    /// <summary>The engine's name: "Scope" for the static world, the graph kinds' own names otherwise.</summary>
    public abstract string engineName { get; }

    /// <summary>The running match; none outside a match.</summary>
    public GameController? Controller => GameController.ActiveController;

    /// <summary>The stable identifier, a lower-case hyphenated GUID: the stored one, else (for an engine of a
    /// definition) the one every device derives for it alike, else one drawn on first read.</summary>
    public string Uuid
    {
        get
        {
            if (string.IsNullOrEmpty(_uuid))
            {
                graphs?.EnsureUuids();
            }

            if (string.IsNullOrEmpty(_uuid))
            {
                _uuid = Guid.NewGuid().ToString("D");
            }

            return _uuid;
        }
    }

    public virtual void Setup()
    {
    }

    public virtual void Cleanup()
    {
    }

    /// <summary>Cleans the block list before a match uses it, then refreshes every block.</summary>
    public virtual void Refresh()
    {
        baseBlocks ??= new List<BaseBlock?>();
        baseBlocks.RemoveAll(b => b is null || b.IsDestroyed);
        baseBlocks.RemoveAll(b => b is FlowNode { graph: null });
        baseBlocks.RemoveAll(b => b is ContainerBlock { visualBlock: null });

        var seen = new HashSet<BaseBlock>(ReferenceEqualityComparer.Instance);
        baseBlocks.RemoveAll(b => !seen.Add(b!));

        customEnums = baseBlocks.OfType<CustomEnumBlock>().ToList();
        foreach (var block in baseBlocks.ToList())
        {
            block!.Refresh();
        }
    }

    /// <summary>The blocks whose own type is exactly <paramref name="blockType"/>, in list order.</summary>
    public List<BaseBlock> GetBlocksOfType(Type blockType) =>
        baseBlocks.Where(b => b is not null && b.GetType() == blockType).Select(b => b!).ToList();

    public int NumberOfBlocksOfType(Type blockType) => GetBlocksOfType(blockType).Count;

    /// <summary>The blocks that are <typeparamref name="T"/> or derived from it, in list order.</summary>
    public List<T> GetBlocksOfType<T>() where T : BaseBlock => baseBlocks.OfType<T>().ToList();

    /// <summary>The number of blocks whose own type is exactly <typeparamref name="T"/>.</summary>
    public int NumberOfBlocksOfType<T>() where T : BaseBlock => NumberOfBlocksOfType(typeof(T));

    /// <summary>Gives every present block whose engine is another this engine.</summary>
    public void SetEngineOfBaseBlocks()
    {
        foreach (var block in baseBlocks)
        {
            if (block is not null && !ReferenceEquals(block.engine, this))
            {
                block.engine = this;
            }
        }
    }

    /// <summary>Adds a block to the end of the list and makes this engine its engine.</summary>
    public T AddBlock<T>(T block) where T : BaseBlock
    {
        block.engine = this;
        baseBlocks.Add(block);
        return block;
    }
}
