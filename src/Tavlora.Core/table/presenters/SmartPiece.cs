using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The object of one piece on a smart table: the region it is shown in, the layout target its region gives it and
/// whether it is selected, playable or muted. Its untidiness in a stack is drawn from the local generator: looks only.
/// </summary>
public class SmartPiece
{
    /// <summary>The side from which a piece enters the table.</summary>
    public enum AppearingBehavior
    {
        FromTop = 0,
        FromBottom = 1,
        FromLeft = 2,
        FromRight = 3,
    }

    /// <summary>How a piece leaves the table.</summary>
    public enum DisappearingBehavior
    {
        InPlace = 0,
        FromTop = 1,
        FromBottom = 2,
        FromLeft = 3,
        FromRight = 4,
    }

    /// <summary>The piece shown.</summary>
    public PieceController? controller;

    /// <summary>The region the piece is shown in; none when it is not on the table.</summary>
    public SmartRegion? region;

    /// <summary>The layout target: world position, rotation and scale factor.</summary>
    public Vector3 layoutPosition;

    public Quaternion layoutRotation = Quaternion.Identity;
    public float layoutScaling = 1f;

    /// <summary>The piece's present world position.</summary>
    public Vector3 position;

    /// <summary>The piece's index in its pool, for sorting.</summary>
    public float order;

    public bool isSelected;
    public bool isInteractable = true;
    public bool isMuted;
    public bool isHidden = true;

    private Vector3 _disarray;

    /// <summary>The untidiness drawn for the current layout: x and z offsets, y a turn in degrees.</summary>
    public Vector3 Disarray => _disarray;

    /// <summary>
    /// Takes a layout target. A layout without disarray clears the untidiness; with disarray, one is drawn when
    /// none is kept, and kept from then on.
    /// </summary>
    public void SetLayout(Vector3 targetPosition, Quaternion targetRotation, Vector2 disarray, float scaling)
    {
        layoutPosition = targetPosition;
        layoutRotation = targetRotation;
        layoutScaling = scaling;
        if (disarray == Vector2.Zero)
        {
            _disarray = Vector3.Zero;
            return;
        }
        if (_disarray == Vector3.Zero)
            _disarray = new Vector3(Spread(disarray.X), Spread(disarray.Y), Spread(disarray.X));
    }

    private static float Spread(float largest) => (RandomUtil.GetFloat() * 2f - 1f) * largest;

    /// <summary>The pool of the region the piece is shown in; none off the table.</summary>
    public PoolController? ShownPool => region?.controller;
}
