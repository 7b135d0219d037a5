using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Watches the data a value source reads and calls back with the newly evaluated value whenever it
/// changes; <see cref="Cleanup"/> ends every subscription made for it.
/// </summary>
public sealed class DataReferenceListener
{
    public readonly GameController? controller;
    public readonly GameEngine? engine;
    public readonly DataReference dataReference;
    public readonly BaseBlock? block;

    /// <summary>A private copy of the context given at construction.</summary>
    public readonly ContextData? context;

    public readonly Action<object?> onChange;

    /// <summary>Collects the removal of every subscription made for this listener.</summary>
    public EventTrigger unsubscribeAction = new();

    public DataReferenceListener(GameController? controller, GameEngine? engine, BaseBlock? block, DataReference dataReference,
        ContextData? context, Action<object?> onValueChange, bool addAsArray)
    {
        this.controller = controller;
        this.engine = engine;
        this.block = block;
        this.dataReference = dataReference;
        this.context = context?.Copy();
        onChange = onValueChange;
        AddListener(dataReference, addAsArray);
    }

    /// <summary>Subscribes to the data of a reference of the watched tree.</summary>
    public void AddListener(DataReference? reference, bool addAsArray) => reference?.GetContext().AddListeners(this, addAsArray);

    /// <summary>Re-evaluates and calls back when the changed field is the one read.</summary>
    public void OnDataChange(string? refFieldName, string? changedFieldName)
    {
        if (string.Equals(refFieldName, changedFieldName, StringComparison.Ordinal))
        {
            onChange(dataReference.GetValue(block, context, false));
        }
    }

    /// <summary>Removes every subscription made for this listener.</summary>
    public void Cleanup()
    {
        unsubscribeAction.Trigger();
        unsubscribeAction.Clear();
    }

    public bool IsUsingPlayerAvatarImage() => false;
}
