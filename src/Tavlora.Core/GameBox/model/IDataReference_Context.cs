using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>One kind of value source of a <see cref="DataReference"/>.</summary>
public interface IDataReference_Context
{
    /// <summary>Attaches the context to its owning reference; called before every use.</summary>
    void Setup(DataReference dataReference);

    object? GetValue(BaseBlock? block, ContextData? context, bool forceArray);

    /// <summary>The value type the context produces in the graph of <paramref name="node"/>, or none.</summary>
    Type? GetValueType(BaseBlock? node);

    string GetDescription();

    ValidationBloc Validate();

    /// <summary>Subscribes the listener to the data the context reads.</summary>
    void AddListeners(DataReferenceListener listener, bool addAsArray);

    /// <summary>Pre-save step: turns object-graph settings into stored bytes.</summary>
    void Serialize();

    /// <summary>Post-load step: rebuilds them from the bytes.</summary>
    void Deserialize();

    string GetLogString();

    bool IsUsingPlayerAvatarImage();
}
