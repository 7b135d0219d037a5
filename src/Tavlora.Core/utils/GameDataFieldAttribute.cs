namespace Tavlora.Core.Utils;

/// <summary>Marks a record member that the rules engine's match-data setup publishes as a built-in variable.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GameDataFieldAttribute : Attribute
{
    public GameDataFieldAttribute(bool isId = false)
    {
        this.isId = isId;
    }

    /// <summary>The member identifies its record.</summary>
    public bool isId { get; }
}
