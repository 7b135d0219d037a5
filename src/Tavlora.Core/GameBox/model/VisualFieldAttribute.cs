using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A presenter member that designers bind to a value source in the block.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class VisualFieldAttribute : Attribute
{
    public VisualFieldAttribute(bool receivesAllInstances = false, CreationRule creationRule = CreationRule.Neutral)
    {
        this.receivesAllInstances = receivesAllInstances;
        this.creationRule = creationRule;
    }

    /// <summary>On an array member, the bound source gives values of the element type.</summary>
    public bool receivesAllInstances { get; }

    public CreationRule creationRule { get; }
}
