namespace Tavlora.Core.Utils;

/// <summary>
/// Inspector mark of a text setting chosen from the options the member <see cref="optionsSource"/>
/// supplies (current minimal form).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CustomOptionsAttribute : Attribute
{
    public CustomOptionsAttribute(string optionsSource)
    {
        this.optionsSource = optionsSource;
    }

    public string optionsSource { get; }
}
