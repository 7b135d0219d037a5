namespace Tavlora.Core.GameBox.Model;

/// <summary>A block reference that accepts only the given kinds.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class BlockFilterAttribute : Attribute
{
    public BlockFilterAttribute(params Type[] typesAllowed)
    {
        this.typesAllowed = typesAllowed;
    }

    public Type[] typesAllowed { get; }
}
