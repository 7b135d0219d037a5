/*
 * Gives the variable's scope either as a fixed value or through a property name; each constructor
 * sets one and leaves the other null.
 */
namespace Tavlora.Core.GameBox.Model;

/// <summary>A text setting that names a bot variable.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class BotRepositoryAttribute : Attribute
{
    public BotRepositoryAttribute(BotRepoScope repoScope)
    {
        this.repoScope = repoScope;
    }

    public BotRepositoryAttribute(string repoProperty)
    {
        this.repoProperty = repoProperty;
    }

    public BotRepoScope? repoScope { get; }

    public string? repoProperty { get; }
}
