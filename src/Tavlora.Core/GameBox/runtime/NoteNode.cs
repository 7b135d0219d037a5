namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A step that only carries a note for the designer; threads pass through it.</summary>
[NodeTint(0.7f, 0.6f, 0.15f)]
[CreateNodeMenu("Tools/Note")]
public sealed class NoteNode : GenericStepNode
{
    [Input(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string note = string.Empty;

    /// <inheritdoc/>
    public override string? GetDefaultDescription() =>
        string.IsNullOrWhiteSpace(note) ? "Add a simple note to the graph" : note;

    /// <summary>The text of a value for a note.</summary>
    public static string? GetAsString(object? value) =>
        value == null ? null : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
}
