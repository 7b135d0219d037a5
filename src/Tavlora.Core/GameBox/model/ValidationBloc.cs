namespace Tavlora.Core.GameBox.Model;

/// <summary>An editor validation result: a status and the reason shown to designers.</summary>
public readonly record struct ValidationBloc(NodeStatus status, string reason)
{
    /// <summary>A result of the given status with no reason.</summary>
    public ValidationBloc(NodeStatus status) : this(status, string.Empty)
    {
    }

    /// <summary>True only for <see cref="NodeStatus.OK"/>.</summary>
    public bool IsValid => status == NodeStatus.OK;

    /// <summary>(OK, empty reason).</summary>
    public static ValidationBloc Valid() => new(NodeStatus.OK, string.Empty);

    /// <summary>A warning with its reason.</summary>
    public static ValidationBloc Warning(string reason) => new(NodeStatus.Warning, reason ?? string.Empty);

    /// <summary>An error with its reason.</summary>
    public static ValidationBloc Error(string reason) => new(NodeStatus.Error, reason ?? string.Empty);
}
