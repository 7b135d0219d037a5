namespace Tavlora.Core.Utils;

/// <summary>Inspector mark of a text setting chosen from the options that the member <see cref="optionsSource"/> supplies.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class CustomOptionsAttribute : Attribute
{
    public CustomOptionsAttribute(string optionsSource)
    {
        this.optionsSource = optionsSource;
    }

    /// <summary>The name of the source of the member's choices.</summary>
    public string optionsSource { get; }
}
