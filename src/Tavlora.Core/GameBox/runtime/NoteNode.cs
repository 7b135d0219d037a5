using Tavlora.Core.Table.Pieces;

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

    /// <summary>The text of a value for a note: a piece or pool with its owner's nickname, anything else its text.</summary>
    public static string? GetAsString(object? value) => value switch
    {
        null => null,
        PieceController piece => piece.uniqueId + " of owner " + Owner(piece.ownerId),
        PoolController pool => pool.block?.BlockName + " of owner " + Owner(pool.ownerId),
        _ => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture),
    };

    private static string? Owner(string? ownerId) => GameController.ActiveController?.GetPlayer(ownerId)?.nickname;
}
