using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A player's smart card table: its regions (one per pool shown), the smart pieces of their pools, the selection
/// in selection order, the finger's sweep, the analyses it was handed and its pending reaction to its own play
/// coming back.
/// </summary>
public class SmartTable : Engine.Scenes.Behaviour
{
    private readonly List<SmartAnalysis> _analyses = new();
    private readonly List<SmartRegion> _regions = new();
    private readonly Dictionary<PieceController, SmartPiece> _pieces = new();
    private readonly List<SmartPiece> _selectedPieces = new();

    /// <summary>The player who owns the table.</summary>
    public string? ownerId;

    /// <summary>Height above the table plane of the top piece of a region that holds a selected piece.</summary>
    public float yForeground = 4.5f;

    /// <summary>Total height spread of the pieces of one region.</summary>
    public float yMaxSeparation = 0.49f;

    /// <summary>The finger being tracked; none while nothing touches the table.</summary>
    public SmartFinger? finger;

    /// <summary>The interactable-or-not piece under a point of the table plane (the window side's raycast); none without one.</summary>
    public Func<System.Numerics.Vector3, SmartPiece?>? PickPiece;

    /// <summary>The touch id of the tracked finger.</summary>
    public int fingerId;

    private SmartRegion? _lastHoveredRegion;

    /// <summary>
    /// Routes the first touch of the frame to the finger (touch points are taken onto the table plane by
    /// <paramref name="toTable"/>): a new touch finishes the old finger and lands a new one, a moving one refreshes it
    /// (a change of the region under it refreshes the analysis), an ending one lifts it. Other touches change nothing.
    /// </summary>
    public void RouteTouches(IReadOnlyList<Engine.Input.Touch> touches, Func<System.Numerics.Vector2, System.Numerics.Vector3> toTable, float frameTime)
    {
        ArgumentNullException.ThrowIfNull(touches);
        ArgumentNullException.ThrowIfNull(toTable);
        if (touches.Count == 0)
            return;
        var touch = touches[0];
        switch (touch.Phase)
        {
            case Engine.Input.TouchPhase.Began:
                finger?.Finish();
                finger = new SmartFinger(this, toTable(touch.Position));
                fingerId = touch.Id;
                break;
            case Engine.Input.TouchPhase.Moved or Engine.Input.TouchPhase.Stationary when touch.Id == fingerId && finger != null:
                finger.Refresh(toTable(touch.Position), frameTime);
                if (!ReferenceEquals(GetRegion(finger.position), _lastHoveredRegion))
                {
                    _lastHoveredRegion = GetRegion(finger.position);
                    MarkForRefresh();
                }
                break;
            case Engine.Input.TouchPhase.Ended or Engine.Input.TouchPhase.Canceled when touch.Id == fingerId && finger != null:
                finger.Finish(toTable(touch.Position), frameTime);
                finger = null;
                break;
        }
    }

    /// <summary>Seconds of unscaled time the table has run.</summary>
    public double Now => _now;


    /// <summary>What to do when a committed play comes back through the rules; run once, then emptied.</summary>
    public readonly List<Action> ActionLoopback = new();

    /// <summary>How long, in seconds of unscaled time, a commit may stay unanswered before the table unlocks itself.</summary>
    public double lockTimeout = 10;

    /// <summary>The action queue whose next idle moment unlocks the table after its play came back.</summary>
    public Func<GameRPCHandler?> actionHandler = static () => GameController.ActiveController?.rpcHandler;

    private bool _mustRefreshAnalysis = true;
    private double _now;
    private double _nextRefreshAnalysis;
    private bool _wasMoving;
    private bool _lock;
    private double _lockedAt;
    private SmartAnalysis? _committed;
    private List<SmartPiece> _predicted = new();
    private int? _previousFrameRate;

    public IReadOnlyList<SmartAnalysis> Analyses => _analyses;

    public IReadOnlyList<SmartRegion> Regions => _regions;

    /// <summary>The selection in selection order; the last entry is the front.</summary>
    public IReadOnlyList<SmartPiece> SelectedPieces => _selectedPieces;

    /// <summary>Keeps the analysis when it is for the table's owner; the board shows it on the next pass.</summary>
    public void AddAnalysis(SmartAnalysis analysis)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        if (!string.Equals(analysis.playerId, OwnerId, StringComparison.Ordinal) || _analyses.Contains(analysis))
            return;
        _analyses.Add(analysis);
        MarkForRefresh();
    }

    /// <summary>Drops the analysis; when it is the one whose play locked the table, the table unlocks.</summary>
    public void RemoveAnalysis(SmartAnalysis analysis)
    {
        _analyses.Remove(analysis);
        if (_lock && ReferenceEquals(_committed, analysis))
            Unlock();
        MarkForRefresh();
    }

    /// <summary>The analysis is frozen after a commit until the play is back and the match idle.</summary>
    public bool IsLocked => _lock;

    /// <summary>Runs the analysis pass on the next frame.</summary>
    public void MarkForRefresh() => _mustRefreshAnalysis = true;

    /// <summary>The smart table of the table presenter on the object or its parents, made on that presenter's object when missing; none without a table.</summary>
    public static SmartTable? FindManager(Engine.Scenes.Component location)
    {
        ArgumentNullException.ThrowIfNull(location);
        if (location.GetComponentInParent<TablePresenter>() is not { } table)
            return null;
        return table.GetComponent<SmartTable>() ?? table.SceneObject.AddComponent<SmartTable>();
    }

    /// <summary>The player whose plays the table judges: the owner of the table presenter beside it, else <see cref="ownerId"/>.</summary>
    public string? OwnerId => HasSceneObject && GetComponent<TablePresenter>() is { } table ? table.ownerId : ownerId;

    /// <summary>The table runs the application at 60 frames a second while it lives; its destruction gives the previous rate back.</summary>
    protected override void Start()
    {
        if (_previousFrameRate != null)
            return;
        _previousFrameRate = Loop.Time.TargetFrameRate;
        Loop.Time.TargetFrameRate = 60;
    }

    protected override void OnDestroy()
    {
        if (_previousFrameRate is { } previous && HasSceneObject)
            Loop.Time.TargetFrameRate = previous;
        _previousFrameRate = null;
        if (_root is { IsDestroyed: false })
            _root.DestroyImmediate();
        _root = null;
        base.OnDestroy();
    }

    /// <summary>
    /// The per-frame step, on unscaled time; nothing while the table beside it is not shown. While the display's
    /// input is blocked the selection is dropped and nothing is read or judged; otherwise the analysis pass, the
    /// pieces and regions, then the display's first touch.
    /// </summary>
    protected override void Update()
    {
        var presenter = GetComponent<TablePresenter>();
        if (presenter is { isTableVisible: false })
            return;
        var delta = Loop.Time.UnscaledDelta.TotalSeconds;
        if (presenter?.display?.inputManager is { IsInputOn: false })
        {
            DeselectAll();
            _now += delta;
            RefreshPiecesAndRegions((float)delta);
            return;
        }
        Step(delta);
        if (presenter != null && TouchScreen(presenter) is { } screen && presenter.tableCamera?.camera is { IsDestroyed: false } camera)
        {
            PickPiece ??= point => PieceUnder(presenter, point);
            var height = screen.Height;
            var touches = screen.Pointers.FrameTouches.Select(t => t with { Position = new System.Numerics.Vector2(t.Position.X, height - t.Position.Y) }).ToList();
            RouteTouches(touches, p => ToTable(presenter, camera, p), (float)delta);
        }
    }

    /// <summary>After the frame's layouts: every piece's object follows its piece, each made once the table lies in a display's world.</summary>
    protected override void LateUpdate()
    {
        if (GetComponent<TablePresenter>() is { worldObject: { IsDestroyed: false } world })
            SyncViews(world);
    }

    /// <summary>Makes and updates the objects of the pieces and the regions' outlines under the table's world object.</summary>
    public void SyncViews(Engine.Scenes.SceneObject world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_root is not { IsDestroyed: false } || !ReferenceEquals(_root.Parent, world))
        {
            _root?.DestroyImmediate();
            _root = new Engine.Scenes.SceneObject("Smart Table");
            _root.SetParent(world, worldPositionStays: false);
            foreach (var piece in _pieces.Values)
                piece.view = null;
        }
        foreach (var piece in _pieces.Values)
        {
            if (piece.view is { IsDestroyed: false } view)
                view.Sync();
            else
                SmartPieceView.Create(_root, piece);
        }
        foreach (var region in _regions)
            region.DrawArea(_root, this);
    }

    private Engine.Scenes.SceneObject? _root;

    // The touches of the display the table is shown on (the phone's until the display reads its own).
    private static Engine.Displays.Display? TouchScreen(TablePresenter presenter) =>
        presenter.display?.inputManager?.display ?? Engine.Displays.DisplaySystem.Current?.Phone;

    /// <summary>The table-space point of the table plane under a screen point (pixels from the bottom left).</summary>
    public static System.Numerics.Vector3 ToTable(TablePresenter presenter, Engine.Rendering.Camera camera, System.Numerics.Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        ArgumentNullException.ThrowIfNull(camera);
        var origin = presenter.worldObject is { IsDestroyed: false } world ? world.Transform.Position : presenter.worldPosition;
        var ray = camera.ScreenPointToRay(new System.Numerics.Vector3(screen, 0f));
        var along = MathF.Abs(ray.Direction.Y) < 1e-6f ? 0f : (origin.Y - ray.Origin.Y) / ray.Direction.Y;
        return ray.Origin + ray.Direction * along - origin;
    }

    /// <summary>The smart piece nearest the camera on the camera's ray through a table-space point; none when the ray meets none.</summary>
    public SmartPiece? PieceUnder(TablePresenter presenter, System.Numerics.Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        if (presenter.tableCamera?.camera is not { IsDestroyed: false } camera)
            return null;
        var origin = presenter.worldObject is { IsDestroyed: false } world ? world.Transform.Position : presenter.worldPosition;
        var ray = camera.ScreenPointToRay(camera.WorldToScreenPoint(origin + point) with { Z = 0f });
        foreach (var hit in Engine.Physics.Physics.RaycastAll(Loop, ray, GameInputManager.kRaycastLength))
        {
            if (SmartPieceView.PieceOn(hit.SceneObject) is { } piece && _pieces.ContainsValue(piece))
                return piece;
        }
        return null;
    }

    /// <summary>One frame: the analysis pass, then every region's layout. A commit unanswered for too long unlocks the table.</summary>
    public void Step(double unscaledDelta)
    {
        _now += unscaledDelta;
        if (_lock && _now - _lockedAt >= lockTimeout)
        {
            Engine.Diagnostics.Log.Warning("The smart table's committed play did not come back within " + lockTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s: the table takes plays again");
            Unlock();
        }
        ProcessAnalysis();
        RefreshPiecesAndRegions((float)unscaledDelta);
    }

    private void RefreshPiecesAndRegions(float frameTime)
    {
        foreach (var piece in _pieces.Values.ToList())
            piece.Refresh(this, frameTime);
        foreach (var region in _regions)
            region.Refresh(this);
    }

    /// <summary>
    /// Marks what can still be played: every piece muted and not playable, then the pieces of playable regions
    /// (a stack's top only) playable, and the pieces that take part in a valid play unmuted with their feedback.
    /// Runs after a change, else once a second; never while locked.
    /// </summary>
    public void ProcessAnalysis()
    {
        if (_lock)
            return;
        var moving = finger is { state: SmartFinger.State.Handling };
        if (moving != _wasMoving)
            MarkForRefresh();
        _wasMoving = moving;
        if (!_mustRefreshAnalysis && _now < _nextRefreshAnalysis)
            return;
        _mustRefreshAnalysis = false;
        _nextRefreshAnalysis = _now + 1;
        ResetFeedbacks();
        foreach (var piece in _pieces.Values)
        {
            piece.SetInteractable(false);
            piece.SetMuted(true);
        }
        foreach (var region in _regions.Where(r => r.config.presentation.IsInteractable()))
        {
            if (region.config.form == SmartRegion.Form.Stack)
                region.pieces.LastOrDefault()?.SetInteractable(true);
            else
                region.pieces.ForEach(p => p.SetInteractable(true));
        }
        if (_analyses.Count == 0)
            return;
        var selected = _selectedPieces.ToList();
        if (moving && selected.Count > 0)
        {
            var confirmed = false;
            foreach (var analysis in _analyses)
                confirmed |= ConfirmValidPlayset(analysis, selected);
            if (confirmed)
                return;
            var play = _analyses.Select(FindSubplay).FirstOrDefault(p => p != null);
            if (play == null)
                return;
            foreach (var analysis in _analyses)
                ConfirmValidPlayset(analysis, [.. play.pieces]);
            for (var i = 0; i + 1 < _selectedPieces.Count; i++)
            {
                if (!_selectedPieces[i + 1].isInteractable && _selectedPieces[i].isInteractable)
                    (_selectedPieces[i], _selectedPieces[i + 1]) = (_selectedPieces[i + 1], _selectedPieces[i]);
            }
            return;
        }
        foreach (var analysis in _analyses)
            DetectValidPlaysets(analysis, selected);
    }

    /// <summary>Shows what completes a held selection; Hovering over the target region, Dragging elsewhere. False when nothing does.</summary>
    public bool ConfirmValidPlayset(SmartAnalysis analysis, List<SmartPiece> selectedSet)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        var options = analysis.FindValidOptions(this, selectedSet, -1);
        if (options.distance < 0)
            return false;
        Unmute(analysis, options);
        var target = GetRegion(analysis.targetPool);
        var when = target != null && finger != null && ReferenceEquals(GetRegion(finger.position), target) ? FeedbackWhen.Hovering : FeedbackWhen.Dragging;
        ShowFeedback(target, options.pieces, options.feedbacks, when);
        return true;
    }

    /// <summary>At rest: unmutes the pieces of valid plays extending the selection, Selected when it is one itself, else Existing.</summary>
    public void DetectValidPlaysets(SmartAnalysis analysis, List<SmartPiece> selectedSet)
    {
        ArgumentNullException.ThrowIfNull(analysis);
        var options = analysis.FindValidOptions(this, selectedSet, -1);
        if (options.distance < 0)
            return;
        Unmute(analysis, options);
        ShowFeedback(GetRegion(analysis.targetPool), options.pieces, options.feedbacks, options.distance == 0 ? FeedbackWhen.Selected : FeedbackWhen.Existing);
    }

    private void Unmute(SmartAnalysis analysis, SmartAnalysis.ValidPlay options)
    {
        if (GetRegion(analysis.sourcePool)?.config.form == SmartRegion.Form.Stack)
            options.pieces.LastOrDefault()?.SetMuted(false);
        else
            options.pieces.ForEach(p => p.SetMuted(false));
    }

    /// <summary>The first valid sub-play of the held pieces.</summary>
    public SmartAnalysis.ValidPlay? FindSubplay(SmartAnalysis analysis) => analysis.FindValidPlay(this, [.. _selectedPieces]);

    /// <summary>Feedback on the played pieces, the target region and the pieces already in it.</summary>
    public void ShowFeedback(SmartRegion? targetRegion, IEnumerable<SmartPiece> pieces, ICollection<string> highlights, FeedbackWhen when)
    {
        foreach (var piece in pieces)
            piece.ShowFeedback(highlights, when, isSelected: true);
        if (targetRegion == null)
            return;
        targetRegion.ShowFeedback(highlights, when);
        foreach (var piece in targetRegion.pieces)
            piece.ShowFeedback(highlights, when, isSelected: false);
    }

    public void ResetFeedbacks()
    {
        foreach (var piece in _pieces.Values)
            piece.ResetFeedbacks();
        foreach (var region in _regions)
            region.ResetFeedbacks();
    }

    /// <summary>Plays the held playable pieces into the region under the point when a standard analysis finds them valid.</summary>
    public bool TryStandardPlay(System.Numerics.Vector3 position)
    {
        MarkForRefresh();
        ProcessAnalysis();
        var playable = _selectedPieces.Where(p => p.isInteractable).ToList();
        foreach (var region in _regions.Where(r => r.IsInsideLayout(position)))
        {
            foreach (var analysis in _analyses.ToList())
            {
                if (!ReferenceEquals(analysis.targetPool, region.controller) || !analysis.method.HasFlag(SmartAnalysis.Method.Standard))
                    continue;
                if (analysis.Check(this, playable).isValid)
                    return Commit(playable, region, analysis, playable, SmartAnalysis.Method.Standard);
            }
        }
        return false;
    }

    /// <summary>Plays a tapped selection when exactly one target accepts it and no valid play would take more pieces.</summary>
    public bool TryTapToPlay()
    {
        ProcessAnalysis();
        var playable = _selectedPieces.Where(p => p.isInteractable).ToList();
        (SmartAnalysis analysis, SmartRegion region)? only = null;
        foreach (var region in _regions)
        {
            foreach (var analysis in _analyses)
            {
                if (!ReferenceEquals(analysis.targetPool, region.controller) || !analysis.method.HasFlag(SmartAnalysis.Method.TapToPlay)
                    || !analysis.Check(this, playable).isValid)
                    continue;
                if (only != null)
                    return false;
                only = (analysis, region);
            }
        }
        if (only is not var (chosen, target))
            return false;
        var options = chosen.FindValidOptions(this, [.. playable], -1);
        return options.pieces.Count == playable.Count && Commit(playable, target, chosen, playable, SmartAnalysis.Method.TapToPlay);
    }

    /// <summary>
    /// Sends the play through its analysis, showing its feedback and, when the region predicts plays, moving the
    /// pieces there at once; the table stays locked until the play has come back and the match is idle.
    /// </summary>
    public bool Commit(List<SmartPiece> interactablePieces, SmartRegion region, SmartAnalysis analysis, List<SmartPiece> selectedSet, SmartAnalysis.Method method)
    {
        ArgumentNullException.ThrowIfNull(interactablePieces);
        ArgumentNullException.ThrowIfNull(region);
        ArgumentNullException.ThrowIfNull(analysis);
        var names = analysis.algorithm?.GetSpecificFeedback(selectedSet, region) ?? new HashSet<string>(StringComparer.Ordinal);
        ResetFeedbacks();
        ShowFeedback(region, selectedSet, names, FeedbackWhen.Execution);
        if (region.config.predictPlays)
        {
            var target = GetRegion(analysis.targetPool);
            foreach (var piece in interactablePieces)
                piece.PredictRegion(this, target);
        }
        _lock = true;
        _lockedAt = _now;
        _committed = analysis;
        _predicted = [.. selectedSet];
        ActionLoopback.Add(() =>
        {
            if (actionHandler() is { } handler)
                handler.OnIdling += Unlock;
            else
                Unlock();
        });
        analysis.execute?.Invoke(this, [.. interactablePieces.Select(p => p.controller).OfType<PieceController>()], method);
        MarkForRefresh();
        return true;
    }

    private void Unlock()
    {
        foreach (var piece in _predicted)
            piece.Unpredict();
        _predicted = new();
        _committed = null;
        _lock = false;
        MarkForRefresh();
    }

    /// <summary>Registers a region; a second region of the same pool is not registered (the first shows its pieces).</summary>
    public bool AddRegion(SmartRegion region)
    {
        ArgumentNullException.ThrowIfNull(region);
        if (_regions.Contains(region) || (region.controller != null && GetRegion(region.controller) != null))
            return false;
        _regions.Add(region);
        return true;
    }

    /// <summary>The region of a pool, or none.</summary>
    public SmartRegion? GetRegion(PoolController? pool) =>
        pool == null ? null : _regions.Find(r => ReferenceEquals(r.controller, pool));

    /// <summary>The first region, in registration order, whose rectangle holds the world point.</summary>
    public SmartRegion? GetRegion(System.Numerics.Vector3 position) => _regions.Find(r => r.IsInsideLayout(position));

    /// <summary>The smart piece of a piece, made (in its pool's region) on first request; none when that pool has no region here.</summary>
    public SmartPiece? GetSmartPiece(PieceController? piece)
    {
        if (piece == null)
            return null;
        if (_pieces.TryGetValue(piece, out var known))
            return known;
        if (GetRegion(piece.pool) is not { } region)
            return null;
        var made = region.CreatePiece?.Invoke(piece) ?? new SmartPiece();
        made.controller = piece;
        made.Initialize(this);
        made.Enter(this, region);
        made.SetHidden(region.config.presentation.IsHidden());
        _pieces[piece] = made;
        return made;
    }

    /// <summary>Makes the smart piece of a piece when its pool has a region here.</summary>
    public void TrackPiece(PieceController piece) => GetSmartPiece(piece);

    /// <summary>Adds a piece at the front of the selection.</summary>
    public void Select(SmartPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (piece.isSelected)
            return;
        piece.SetSelected(true);
        _selectedPieces.Add(piece);
        MarkForRefresh();
    }

    public void Deselect(SmartPiece piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (!piece.isSelected)
            return;
        piece.SetSelected(false);
        _selectedPieces.Remove(piece);
        MarkForRefresh();
    }

    public void DeselectAll()
    {
        foreach (var piece in _selectedPieces)
        {
            piece.SetSelected(false);
            piece.StopInteractions();
        }
        _selectedPieces.Clear();
        MarkForRefresh();
    }

    /// <summary>Whether the finger sweeps that region.</summary>
    public bool IsSweeping(SmartRegion region) => finger?.sweepingRegion is { } swept && ReferenceEquals(swept, region);

    /// <summary>The finger's sweeping piece, or none.</summary>
    public SmartPiece? GetSweepingPiece() => finger?.sweepingPiece;

    /// <summary>Moves a selected piece to the front of the selection.</summary>
    public void SendSelectedToFront(SmartPiece piece)
    {
        if (_selectedPieces.Remove(piece))
            _selectedPieces.Add(piece);
    }

    /// <summary>Moves a selected piece to the back of the selection.</summary>
    public void SendSelectToBack(SmartPiece piece)
    {
        if (_selectedPieces.Remove(piece))
            _selectedPieces.Insert(0, piece);
    }

    /// <summary>A smart-table action is being checked by the rules: runs and empties the reactions to this table's own play.</summary>
    public void OnActionLoopback()
    {
        var pending = ActionLoopback.ToList();
        ActionLoopback.Clear();
        foreach (var action in pending)
            action();
    }

    /// <summary>Sends a play of the given pieces through the analysis of the table's owner.</summary>
    public void Play(SmartAnalysis analysis, IReadOnlyList<PieceController> pieces) => analysis.execute?.Invoke(this, pieces, analysis.method);
}
