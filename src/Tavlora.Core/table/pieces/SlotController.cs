using Tavlora.Core.Net;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// One place of a slot pool view: a piece without a block, drawn by the slot view, whose states are the slot
/// view's piece fields. It has no piece type, so it takes no views from one.
/// </summary>
public class SlotController : PieceController
{
    /// <summary>A new slot of that id and owner (called once, before any view takes it): empty values, every piece field of the slot view a state set to false.</summary>
    public void Setup(string uid, string? owner)
    {
        uniqueId = uid;
        ownerId = owner;
        block = null;
        data = new GameData();
        presenterType = typeof(SlotPresenter);
        pieceFieldPresenters = new();
        pieceFieldInfos = MarkedFields(presenterType);
        _states.Clear();
        foreach (var field in pieceFieldInfos)
            _states[StateName(field.Name)] = false;
    }
}
