namespace Tavlora.Core.GameBox.Model;

/// <summary>A text setting chosen among the texts of the member optionsfield.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class StringEnumAttribute : Attribute
{
    public StringEnumAttribute(string optionsfield)
    {
        this.optionsfield = optionsfield;
    }

    public string optionsfield { get; }
}
