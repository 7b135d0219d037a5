namespace Tavlora.Core.GameBox.Model;

/// <summary>The value type of the setting is held by the member typeProperty.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class DynamicTypeAttribute : Attribute
{
    public DynamicTypeAttribute(string typeProperty)
    {
        this.typeProperty = typeProperty;
    }

    public string typeProperty { get; }
}
