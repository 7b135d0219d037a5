namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A system with an asynchronous load that runs at most once at a time.</summary>
public interface ILoad
{
    /// <summary>True once the load has succeeded.</summary>
    bool isLoaded { get; }

    /// <summary>Starts the load unless it runs or has succeeded, and gives the running load.</summary>
    Task Load();
}
