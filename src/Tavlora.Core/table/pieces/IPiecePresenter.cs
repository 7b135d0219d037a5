using System.Numerics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>What a pool layout reads and sets on the view of one piece (or slot) of a pool.</summary>
public interface IPiecePresenter
{
    /// <summary>The piece's unique id.</summary>
    string? Uid { get; }

    PieceController? Controller { get; }

    /// <summary>The pool view holding the piece.</summary>
    BasePoolPresenter? Pool { get; }

    /// <summary>Unscaled width (x) and depth (y).</summary>
    Vector2 defaultSize { get; }

    /// <summary><see cref="defaultSize"/> times the last scale.</summary>
    Vector2 CurrentSize { get; }

    float PieceScale { get; }

    void UpdateSize(float scale);

    /// <summary>The position, in the pieces container's space, that the piece moves to.</summary>
    Vector3 TargetPosition { get; set; }

    /// <summary>The world facing the piece turns to; a facing of nearly zero length is not applied.</summary>
    Vector3 TargetForward { get; set; }

    /// <summary>The piece's present position in world space.</summary>
    Vector3 Position { get; }

    /// <summary>The piece's present position in its parent's space.</summary>
    Vector3 LocalPosition { get; }

    /// <summary>The piece's present world facing.</summary>
    Vector3 Forward { get; set; }

    bool OnFocus { get; }

    /// <summary>The finger's movement since the drag began, on the table.</summary>
    Vector3 GetDeltaDrag();

    /// <summary>The finger's speed, on the table.</summary>
    Vector3 GetDragVelocity();
}
