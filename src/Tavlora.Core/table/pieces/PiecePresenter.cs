using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Table.Pieces;

/// <summary>The view of a piece (current minimal form): its piece and the field presenters of its template.</summary>
public class PiecePresenter : VisualPresenter
{
    public PieceController? controller;

    /// <summary>The field presenters found on the view, rebuilt by <see cref="UpdateFieldPresentersCache"/>.</summary>
    public List<FieldPresenter> pieceFieldPresenters = new();

    /// <summary>The field presenters the view carries.</summary>
    public List<FieldPresenter> fieldPresenterChildren = new();

    public PieceController? Controller => controller;

    public void UpdateFieldPresentersCache() => pieceFieldPresenters = new List<FieldPresenter>(fieldPresenterChildren);
}

/// <summary>A part of a piece view that shows one piece field (current minimal form).</summary>
public class FieldPresenter
{
    public string? fieldName;
    public string? fieldPresenterNickname;
    public string? PrefixNickname;

    public object? value;

    public virtual void UpdateValue(object? newValue) => value = newValue;
}
