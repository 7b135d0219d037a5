using System.Numerics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// One finger (or the mouse) on a smart table: it selects, sweeps through a region, carries the selection and
/// tries plays where it is lifted. It works on the point of the table plane under the finger; which piece lies
/// under it is the table's <see cref="SmartTable.PickPiece"/>.
/// </summary>
public sealed class SmartFinger
{
    public const float LongPressTime = 0.25f;
    public const float VeryLongPressTime = 0.35f;
    public const float DragThreshold = 1.0f;
    public const float OutwardDetectionDot = 0.5f;
    public const float OutwardDectionVelocity = 0.1f;
    public const float TraillingPositionInterpolation = 10f;

    /// <summary>Just landed; browsing one region's pieces; carrying the selection.</summary>
    public enum State
    {
        Tapping = 0,
        Sweeping = 1,
        Handling = 2,
    }

    private readonly SmartTable _table;

    public SmartPiece? sweepingPiece { get; set; }

    public SmartPiece? beginPiece { get; set; }

    public Vector3 sweepingNudgeStart { get; set; }

    public SmartRegion? sweepingRegion { get; set; }

    /// <summary>The selected piece the finger landed on: a short tap deselects it.</summary>
    public SmartPiece? expectedPieceDeselection;

    /// <summary>The sweep selected the sweeping piece (it was not selected before).</summary>
    public bool sweepingSelect;

    public State state { get; set; }

    /// <summary>The point of the table plane under the finger, where it landed, and a point that eases after it.</summary>
    public Vector3 position { get; set; }

    public Vector3 startPosition;
    public Vector3 traillingPosition;
    public double startTime;

    /// <summary>A finger landing at a point of the table plane: it picks, selects or tries a play at once.</summary>
    public SmartFinger(SmartTable table, Vector3 landing)
    {
        ArgumentNullException.ThrowIfNull(table);
        _table = table;
        state = State.Tapping;
        startTime = table.Now;
        position = startPosition = traillingPosition = landing;
        Begin();
    }

    public Vector3 Velocity => position - traillingPosition;

    public bool IsLongPress => _table.Now > startTime + LongPressTime;

    public bool IsVeryLongPress => _table.Now > startTime + VeryLongPressTime;

    public bool IsDrag => Vector3.Distance(position, startPosition) > DragThreshold;

    /// <summary>The interactable piece under the finger (any piece when not asked for interactable ones); none when nothing is there.</summary>
    public SmartPiece? GetTouchingPiece(bool onlyInteractable) =>
        _table.PickPiece?.Invoke(position) is { } piece && (!onlyInteractable || piece.isInteractable) ? piece : null;

    private void Begin()
    {
        beginPiece = GetTouchingPiece(true);
        if (beginPiece == null)
        {
            _table.TryStandardPlay(position);
            _table.DeselectAll();
        }
        else if (!beginPiece.isSelected)
        {
            _table.Select(beginPiece);
        }
        else
        {
            _table.SendSelectedToFront(beginPiece);
            expectedPieceDeselection = beginPiece;
        }
    }

    /// <summary>The finger moved to a new point (frame time in seconds).</summary>
    public void Refresh(Vector3 point, float frameTime)
    {
        position = point;
        traillingPosition = OrvattoUtility.FramerateIndependentEase(traillingPosition, position, TraillingPositionInterpolation, frameTime);
        if (sweepingPiece is { isSweeping: false })
            DropSweep();
        switch (state)
        {
            case State.Handling:
                UpdateHandling();
                break;
            case State.Sweeping:
                UpdateSweeping();
                break;
            default:
                UpdateTapping();
                break;
        }
        sweepingPiece?.Sweep();
    }

    private void UpdateTapping()
    {
        if (!IsDrag && !IsLongPress)
            return;
        if (expectedPieceDeselection != null)
        {
            var next = IsDrag ? State.Handling : IsVeryLongPress ? State.Sweeping : state;
            if (next != state)
            {
                state = next;
                expectedPieceDeselection = null;
            }
            return;
        }
        if (_table.SelectedPieces.Count > 0 && !IsLongPress)
        {
            state = State.Handling;
            return;
        }
        if (beginPiece == null)
            return;
        state = State.Sweeping;
        sweepingPiece = beginPiece;
        sweepingRegion = beginPiece.region;
        sweepingSelect = true;
        sweepingNudgeStart = position;
    }

    private void UpdateSweeping()
    {
        var inside = sweepingRegion != null && sweepingRegion.IsInsideLayout(position);
        var outward = false;
        if (sweepingPiece != null)
        {
            var forward = sweepingPiece.Forward;
            var v = position - traillingPosition;
            var u = v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
            var d = MathF.Max(0f, Vector3.Dot(forward, u) - OutwardDetectionDot);
            outward = MathF.Pow(2f * d, 2f) * v.Length() > OutwardDectionVelocity;
            if ((outward || !inside) && _table.SelectedPieces.Count > 0 && IsDrag)
            {
                state = State.Handling;
                sweepingPiece.StopInteractions();
                DropSweep();
                return;
            }
        }
        var piece = GetTouchingPiece(true);
        if (piece == null && sweepingPiece == null)
            return;
        if (piece != null && !ReferenceEquals(piece, sweepingPiece))
        {
            if (sweepingPiece != null)
            {
                if (outward)
                    return;
                if (sweepingSelect)
                    _table.Deselect(sweepingPiece);
                sweepingPiece.StopInteractions();
            }
            sweepingPiece = piece;
            sweepingRegion = piece.region;
            sweepingNudgeStart = position;
            sweepingSelect = !piece.isSelected;
            _table.Select(piece);
            return;
        }
        _table.SendSelectedToFront(sweepingPiece!);
        var delta = position - sweepingNudgeStart;
        sweepingPiece!.Nudge(delta * MathF.Abs(Vector3.Dot(delta, sweepingPiece.Forward)));
    }

    private void UpdateHandling()
    {
        var angle = CalculateRotationAngle(position, traillingPosition);
        var selected = _table.SelectedPieces;
        if (selected.Count == 1)
            HandleSinglePiece(selected[0], position, angle);
        else if (selected.Count > 1)
            HandleMultiplePieces(position, traillingPosition, angle);
    }

    /// <summary>The tilt of held pieces against horizontal movement, in degrees.</summary>
    public static float CalculateRotationAngle(Vector3 start, Vector3 end) => (end.X - start.X) * 15f;

    public static void HandleSinglePiece(SmartPiece piece, Vector3 at, float rotationAngle)
    {
        ArgumentNullException.ThrowIfNull(piece);
        piece.Move(new Vector3(at.X, piece.layoutPosition.Y, at.Z), Turn(-rotationAngle));
    }

    /// <summary>The first selected piece hangs back at the trailing point, the front one sits under the finger, 15° apart.</summary>
    public void HandleMultiplePieces(Vector3 start, Vector3 end, float rotationAngle)
    {
        var selected = _table.SelectedPieces;
        var n = selected.Count;
        var lowest = selected.Min(p => p.layoutPosition.Y);
        var highest = selected.Max(p => p.layoutPosition.Y);
        for (var i = 0; i < n; i++)
        {
            var share = i / (float)(n - 1);
            var t = Math.Clamp(1f - share, 0f, 1f);
            var at = new Vector3(start.X + (end.X - start.X) * t, lowest + (highest - lowest) * share, start.Z + (end.Z - start.Z) * t);
            selected[i].Move(at, Turn(-rotationAngle - 7.5f * n + 15f * i));
        }
    }

    /// <summary>The finger moved to its last point and was lifted.</summary>
    public void Finish(Vector3 point, float frameTime)
    {
        Refresh(point, frameTime);
        Finish();
    }

    /// <summary>The finger was lifted where it last was: a carried selection is tried there, a tap may play, then the selection goes.</summary>
    public void Finish()
    {
        if (expectedPieceDeselection == null)
        {
            if (state == State.Handling)
            {
                _table.TryStandardPlay(position);
            }
            else if (state == State.Tapping)
            {
                if (_table.TryTapToPlay())
                {
                    _table.DeselectAll();
                }
                else if (_table.SelectedPieces.Count > 1)
                {
                    var front = _table.SelectedPieces[^1];
                    var before = _table.SelectedPieces[^2];
                    if (!ReferenceEquals(front.controller?.pool, before.controller?.pool))
                    {
                        _table.Deselect(front);
                        if (_table.TryStandardPlay(position))
                            _table.DeselectAll();
                        else
                            _table.Select(front);
                    }
                }
            }
        }
        if (state == State.Handling)
            _table.DeselectAll();
        if (expectedPieceDeselection != null && !IsVeryLongPress)
            _table.Deselect(expectedPieceDeselection);
        expectedPieceDeselection = null;
        sweepingPiece?.StopInteractions();
        DropSweep();
    }

    private void DropSweep()
    {
        sweepingPiece = null;
        sweepingRegion = null;
        sweepingSelect = false;
    }

    private static Quaternion Turn(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
