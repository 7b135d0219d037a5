namespace Tavlora.Core.GameBox.Model;

/// <summary>A text setting that names a player or team list.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class ListRepositoryAttribute : Attribute
{
    public ListRepositoryAttribute(ListRepoScope repoScope)
    {
        this.repoScope = repoScope;
    }

    public ListRepositoryAttribute(string repoProperty)
    {
        this.repoProperty = repoProperty;
    }

    public ListRepoScope? repoScope { get; }

    public string? repoProperty { get; }
}
