using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>Base of every block of the static game world (current minimal form).</summary>
public abstract class ScopeBlock : BaseBlock
{
    /// <summary>The block's engine as the static world.</summary>
    public ScopeEngine? scopeEngine => engine as ScopeEngine;

    /// <summary>Prepares the block for a match.</summary>
    public virtual void Setup()
    {
    }

    /// <summary>Releases what the block prepared for a match.</summary>
    public virtual void Cleanup()
    {
    }
}
