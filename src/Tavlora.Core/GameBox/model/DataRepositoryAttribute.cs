using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A text setting that names a game variable of a fixed scope, of a context's scope, or of a member's scope.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class DataRepositoryAttribute : Attribute
{
    public DataRepositoryAttribute(DataRepoScope repoScope)
    {
        this.repoScope = repoScope;
    }

    public DataRepositoryAttribute(ContextField repoContext, string? factoryProperty = null)
    {
        this.repoContext = repoContext;
        this.factoryProperty = factoryProperty;
    }

    public DataRepositoryAttribute(string repoProperty, string? factoryProperty = null)
    {
        this.repoProperty = repoProperty;
        this.factoryProperty = factoryProperty;
    }

    public DataRepoScope? repoScope { get; }

    public ContextField? repoContext { get; }

    public string? repoProperty { get; }

    public string? factoryProperty { get; }
}
