using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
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

    /// <summary>Whom a feedback entry of a piece applies to: the pieces played, those already in the target, or both.</summary>
    public enum Who
    {
        SelectedPieces = 0,
        PiecesInTarget = 1,
        Both = 2,
    }

    /// <summary>A named effect of the piece: its switch turned on while it plays, and a call when it starts.</summary>
    public sealed class Feedback
    {
        /// <summary>One or more feedback names separated by "|".</summary>
        public string name = string.Empty;

        public FeedbackWhen when;
        public Who who = Who.Both;
        public BeTweenSwitch? @event;
        public Action? engineEvent;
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

    /// <summary>Ease rate of the layout move, and its least and greatest speed in units per second.</summary>
    public float speed = 15f;

    public float minSpeed;
    public float maxSpeed = 100f;

    /// <summary>The piece's present rotation and scale, and whether its object is switched on.</summary>
    public Quaternion rotation = Quaternion.Identity;

    public Vector3 scale = Vector3.One;
    public bool active = true;

    /// <summary>The target while held by the finger.</summary>
    public Vector3 movingPosition;

    public Quaternion movingRotation = Quaternion.Identity;
    public bool isDragging;
    public bool isSweeping;

    public AppearingBehavior appearingBehavior = AppearingBehavior.FromTop;
    public DisappearingBehavior disappearingBehavior = DisappearingBehavior.InPlace;

    /// <summary>The switch shown while the piece is face-up.</summary>
    public BeTweenSwitch? onReveal;

    /// <summary>The switch shown while the piece is muted.</summary>
    public BeTweenSwitch? onMute;

    /// <summary>The switch shown while the piece is selected.</summary>
    public BeTweenSwitch? onSelect;

    /// <summary>The switch shown while the piece is held by the finger.</summary>
    public BeTweenSwitch? onDrag;

    /// <summary>The point of the piece (in its own axes) that sits under the finger while held.</summary>
    public Vector3 holdingSpot;

    /// <summary>The point of the piece (in its own axes) its tooltip points at.</summary>
    public Vector3 tooltipAnchor;

    /// <summary>Holds the "SelectCard" sound.</summary>
    public Tavlora.Core.App.Generic.Core.App.SoundBank? soundbank;

    /// <summary>Sounds are played here; the application's sound player unless set (tests record).</summary>
    public Action<Tavlora.Core.App.Generic.Core.App.SfxData, float, float>? playSound;

    /// <summary>Haptics are played here; the application's feedbacks unless set (tests record).</summary>
    public Action<Tavlora.Core.App.Generic.Core.Components.FeedbackType, float, float, float>? vibrate;

    public const string kSelectCard = "SelectCard";

    /// <summary>
    /// Selects or deselects the piece: its select switch follows, and unless the match replays in fast-forward it
    /// vibrates, and on deselection plays "SelectCard".
    /// </summary>
    public void SetSelected(bool selected)
    {
        if (selected == isSelected)
            return;
        isSelected = selected;
        onSelect?.Switch(selected);
        if (controller?.block?.Controller?.RunningInFastForward == true)
            return;
        const Tavlora.Core.App.Generic.Core.Components.FeedbackType kind = Tavlora.Core.App.Generic.Core.Components.FeedbackType.Selection;
        if (vibrate != null)
            vibrate(kind, 1f, 0.25f, 0.6f);
        else
            Tavlora.Core.App.Generic.Core.Components.AppFeedbacks.Vibrate(kind, 1f, 0.25f, 0.6f);
        if (selected || soundbank?.GetSoundByName(kSelectCard) is not { name: not null } record)
            return;
        if (playSound != null)
            playSound(record, 0f, 0f);
        else
            Tavlora.Core.App.Generic.Core.App.AppCore.Sounds?.PlaySound(record, 0f, 0f);
    }

    /// <summary>The piece's feedback effects, highest priority first.</summary>
    public Feedback[] feedbacks = [];

    /// <summary>The template's look: the face and back drawn, and the piece's width and depth on the table.</summary>
    public Tavlora.Engine.Graphics.Sprite? frontImage;

    public Tavlora.Engine.Graphics.Sprite? backImage;
    public Vector2 size = new(1f, 1.4f);

    /// <summary>The piece's box collider, once the piece has its object in a display's world.</summary>
    public Tavlora.Engine.Physics.BoxCollider? collider;

    /// <summary>The piece's object in its display's world; none until the table is drawn.</summary>
    public SmartPieceView? view;

    /// <summary>A new piece made from this one as its template: its look and settings, none of its state.</summary>
    public virtual SmartPiece Instantiate(PieceController piece)
    {
        var made = (SmartPiece)MemberwiseClone();
        made.controller = piece;
        made.region = null;
        made.view = null;
        made.collider = null;
        made.feedbacks = [.. feedbacks];
        // Each copy switches its own effects; an effect on the template piece itself drives the copy.
        object? Retarget(object? target) => ReferenceEquals(target, this) ? made : target;
        (made.onReveal, made.onMute, made.onSelect, made.onDrag) =
            (onReveal?.CopyFor(Retarget), onMute?.CopyFor(Retarget), onSelect?.CopyFor(Retarget), onDrag?.CopyFor(Retarget));
        (made.isSelected, made.isInteractable, made.isMuted, made.isHidden, made.isDragging, made.isSweeping, made.active) = (false, true, false, true, false, false, true);
        (made.position, made.rotation, made.scale, made.nudgeOffset) = (Vector3.Zero, Quaternion.Identity, Vector3.One, Vector3.Zero);
        (made._disarray, made._ignoreRegion, made._ignorePredict, made._playingFeedbackIndex) = (Vector3.Zero, null, false, -1);
        return made;
    }

    /// <summary>A mirrored piece (negative determinant) turns its collider's width around so that the box stays valid.</summary>
    public void FixColliderNegativeScale()
    {
        if (collider is not { IsDestroyed: false } box)
            return;
        if (box.Transform.LocalToWorldMatrix.GetDeterminant() * box.Size.X < 0f)
            box.Size = box.Size with { X = -box.Size.X };
    }

    private Vector3 _disarray;
    private SmartRegion? _ignoreRegion;
    private bool _ignorePredict;
    private int _playingFeedbackIndex = -1;

    /// <summary>The region the piece was in before a predicted play moved it; none without a prediction.</summary>
    public SmartRegion? PredictedFrom => _ignoreRegion;

    /// <summary>The index of the feedback playing; the number of entries when none plays.</summary>
    public int PlayingFeedbackIndex => _playingFeedbackIndex < 0 ? feedbacks.Length : _playingFeedbackIndex;

    /// <summary>Mutes the piece, which shows only in a region whose pieces can be played (or in none).</summary>
    public void SetMuted(bool muted)
    {
        var effective = muted && (region == null || region.config.presentation.IsInteractable());
        if (effective == isMuted)
            return;
        isMuted = effective;
        onMute?.Switch(effective);
    }

    public void SetInteractable(bool interactable) => isInteractable = interactable;

    /// <summary>Moves the piece into a region ahead of its play; the region's next layout gives it its place.</summary>
    public void PredictRegion(SmartTable table, SmartRegion? target)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (_ignorePredict)
        {
            _ignorePredict = false;
            return;
        }
        _ignoreRegion = region;
        region?.pieces.Remove(this);
        region = target;
        target?.pieces.Add(this);
        layoutPosition = position;
        if (target?.config.showTooltipOnEnter == true)
            TooltipOnArrive().LogAndForget();
    }

    /// <summary>Forgets the prediction.</summary>
    public void Unpredict() => _ignoreRegion = null;

    /// <summary>Skips the next prediction.</summary>
    public void WaitInPlace() => _ignorePredict = true;

    /// <summary>Plays the highest-priority entry matching the names, the situation and whether the piece is played or in the target.</summary>
    public void ShowFeedback(ICollection<string> feedbackNames, FeedbackWhen when, bool isSelected)
    {
        ArgumentNullException.ThrowIfNull(feedbackNames);
        var playing = PlayingFeedbackIndex;
        for (var i = 0; i < playing; i++)
        {
            var entry = feedbacks[i];
            var applies = entry.who == Who.Both || (entry.who == Who.SelectedPieces) == isSelected;
            if (!applies || (entry.when & when) != when || !entry.name.Split('|').Any(feedbackNames.Contains))
                continue;
            if (playing < feedbacks.Length)
                feedbacks[playing].@event?.Switch(false);
            _playingFeedbackIndex = i;
            entry.@event?.Switch(true);
            entry.engineEvent?.Invoke();
            return;
        }
    }

    /// <summary>Stops the entry playing.</summary>
    public void ResetFeedbacks()
    {
        if (PlayingFeedbackIndex < feedbacks.Length)
            feedbacks[PlayingFeedbackIndex].@event?.Switch(false);
        _playingFeedbackIndex = feedbacks.Length;
    }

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

    /// <summary>A new piece of the table: placed 15 units toward the near edge from the table's object, its targets where it stands.</summary>
    public void Initialize(SmartTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var parent = TableOrigin;
        position = new Vector3(parent.X, position.Y, parent.Z - 15f);
        if (table.GetRegion(controller?.pool) is { } own)
            (appearingBehavior, disappearingBehavior) = (own.config.appearingBehavior, own.config.disappearingBehavior);
        (layoutPosition, movingPosition, layoutRotation, movingRotation) = (position, position, rotation, rotation);
        _playingFeedbackIndex = feedbacks.Length;
        OnStarted();
    }

    /// <summary>Runs once the piece was first placed on its table; decorated pieces decorate themselves here.</summary>
    protected virtual void OnStarted()
    {
    }

    /// <summary>The piece enters a region from its appearing side and shows its face as the region does.</summary>
    public void Enter(SmartTable table, SmartRegion target)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(target);
        var start = TableOrigin + Side(appearingBehavior switch
        {
            AppearingBehavior.FromBottom => DisappearingBehavior.FromBottom,
            AppearingBehavior.FromLeft => DisappearingBehavior.FromLeft,
            AppearingBehavior.FromRight => DisappearingBehavior.FromRight,
            _ => DisappearingBehavior.FromTop,
        });
        position = start with { Y = position.Y };
        (layoutPosition, layoutRotation) = (position, rotation);
        region = target;
        active = true;
        target.pieces.Add(this);
    }

    /// <summary>
    /// Every frame: follows its piece into the region of its pool (a predicted piece waits while its pool is still
    /// the one it left), leaves the table when that pool has none, shows its face as the region does, and eases
    /// toward its layout target, or toward the finger while held.
    /// </summary>
    public void Refresh(SmartTable table, float frameTime)
    {
        ArgumentNullException.ThrowIfNull(table);
        if (region != null)
            (appearingBehavior, disappearingBehavior) = (region.config.appearingBehavior, region.config.disappearingBehavior);
        var pool = controller?.pool;
        var waiting = _ignoreRegion != null && ReferenceEquals(pool, _ignoreRegion.controller);
        if (!waiting && (region == null || !ReferenceEquals(region.controller, pool)))
        {
            region?.pieces.Remove(this);
            var next = table.GetRegion(pool);
            if (next == null)
            {
                region = null;
                SetHidden(true);
                isInteractable = true;
                table.Deselect(this);
                SetDragging(false);
                Leave(table, frameTime);
                return;
            }
            if (region == null)
            {
                Enter(table, next);
            }
            else
            {
                region = next;
                active = true;
                next.pieces.Add(this);
            }
        }
        if (region == null)
        {
            Leave(table, frameTime);
            return;
        }
        SetHidden(region.config.presentation.IsHidden());
        if (!isInteractable)
        {
            table.Deselect(this);
            SetDragging(false);
            isSweeping = false;
        }
        nudgeOffset = OrvattoUtility.FramerateIndependentEase(nudgeOffset, Vector3.Zero, 5f, frameTime);
        var content = region.config.contentScale;
        if (isInteractable && isDragging)
        {
            scale = OrvattoUtility.FramerateIndependentEase(scale, Vector3.One * content, 15f, frameTime);
            var before = position;
            var held = movingPosition - Vector3.Transform(holdingSpot, rotation);
            position = OrvattoUtility.FramerateIndependentEase(position, held, 15f, frameTime) with { Y = movingPosition.Y };
            var moved = Vector3.Distance(before, position);
            rotation = OrvattoUtility.FramerateIndependentEase(rotation, movingRotation, 5f * MathF.Min(1f, 10f * moved), frameTime);
            return;
        }
        scale = OrvattoUtility.FramerateIndependentEase(scale, Vector3.One * content * layoutScaling, 15f, frameTime);
        var target = layoutPosition + new Vector3(_disarray.X, 0f, _disarray.Z);
        position = OrvattoUtility.FramerateIndependentEase(position, target, speed, minSpeed, maxSpeed, frameTime) with { Y = layoutPosition.Y };
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _disarray.Y * MathF.PI / 180f);
        rotation = OrvattoUtility.FramerateIndependentEase(rotation, layoutRotation * turn, 15f, frameTime);
    }

    /// <summary>The piece's forward axis on the table.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>The offset of the piece's inner object by the sweep's nudge; the refresh eases it back to zero.</summary>
    public Vector3 nudgeOffset;

    /// <summary>The target while held by the finger: the piece is dragged, no longer swept, and keeps no untidiness.</summary>
    public void Move(Vector3 targetPosition, Quaternion targetRotation)
    {
        movingPosition = targetPosition;
        movingRotation = targetRotation;
        TryCloseTooltip();
        if (!isDragging)
        {
            isDragging = true;
            onDrag?.Switch(true);
        }
        isSweeping = false;
        _disarray = Vector3.Zero;
    }

    /// <summary>Starts or ends holding the piece (its tooltip closes when held); the drag switch follows.</summary>
    public void SetDragging(bool dragging)
    {
        if (dragging)
            TryCloseTooltip();
        if (dragging == isDragging)
            return;
        isDragging = dragging;
        onDrag?.Switch(dragging);
    }

    /// <summary>The piece's tooltip: its override when set, else its block's tooltip; none without a block.</summary>
    public string? TooltipText => controller?.pieceBlock is { } block
        ? string.IsNullOrEmpty(controller.tooltipOverride) ? block.tooltip.value : controller.tooltipOverride
        : null;

    /// <summary>Shows the piece's tooltip at the piece; false when the piece is face-down or has none.</summary>
    public virtual bool TryCallTooltip()
    {
        if (isHidden || string.IsNullOrEmpty(TooltipText))
            return false;
        CallTooltip();
        return true;
    }

    public virtual void CallTooltip() => CallTooltipWithText(TooltipText ?? string.Empty);

    public virtual void CallTooltipWithText(string text) => TooltipController.Instance?.ShowTooltip(text, TooltipPosition, hideOnRelease: false);

    /// <summary>Where the tooltip points: the anchor in the world once the piece has its object, else on the table.</summary>
    public Vector3 TooltipPosition => view is { IsDestroyed: false, HasSceneObject: true } shown
        ? shown.Transform.TransformPoint(tooltipAnchor)
        : position + Vector3.Transform(tooltipAnchor, rotation);

    /// <summary>Hides the match's tooltip; false when the piece is face-down or has none.</summary>
    public bool TryCloseTooltip()
    {
        if (isHidden || string.IsNullOrEmpty(TooltipText))
            return false;
        TooltipController.Instance?.HideTooltip();
        return true;
    }

    /// <summary>Shows the tooltip once the piece has reached its layout place: polled every 100 ms after 250 ms, at most 21 times.</summary>
    public async Task TooltipOnArrive()
    {
        if (Engine.Loop.MainLoop.Current is not { } loop)
            return;
        await Engine.Loop.Awaitables.Delay(0.25f, loop: loop);
        for (var i = 0; i < 21; i++)
        {
            await Engine.Loop.Awaitables.Delay(0.1f, loop: loop);
            if (Vector3.DistanceSquared(position, layoutPosition) < 0.0001f)
            {
                TryCloseTooltip();
                TryCallTooltip();
                return;
            }
        }
    }

    /// <summary>The sweep's nudge, in the piece's own axes.</summary>
    public void Nudge(Vector3 displacement) => nudgeOffset = Vector3.Transform(displacement, Quaternion.Inverse(rotation));

    /// <summary>Neither dragged nor swept any more.</summary>
    public void StopInteractions()
    {
        SetDragging(false);
        isSweeping = false;
    }

    public void Sweep() => isSweeping = true;

    /// <summary>Turns the piece face-down or face-up.</summary>
    public void SetHidden(bool hidden)
    {
        if (hidden == isHidden)
            return;
        isHidden = hidden;
        onReveal?.Switch(!hidden);
    }

    // Off the table: shrinks in place or slides out 15 units toward its side, then switches off.
    private void Leave(SmartTable table, float frameTime)
    {
        if (!active)
            return;
        var point = Vector3.Zero;
        if (disappearingBehavior == DisappearingBehavior.InPlace)
        {
            scale = OrvattoUtility.FramerateIndependentEase(scale, Vector3.Zero, 15f, frameTime);
        }
        else
        {
            point = TableOrigin + Side(disappearingBehavior);
            layoutPosition = point with { Y = position.Y };
        }
        if (scale.Length() < 0.01f)
        {
            SwitchOff();
            return;
        }
        position = OrvattoUtility.FramerateIndependentEase(position, layoutPosition, speed, minSpeed, maxSpeed, frameTime) with { Y = layoutPosition.Y };
        if (disappearingBehavior != DisappearingBehavior.InPlace && Vector3.DistanceSquared(position, layoutPosition) < 0.0001f)
            SwitchOff();
    }

    private void SwitchOff()
    {
        (layoutPosition, layoutRotation) = (position, rotation);
        active = false;
    }

    // Smart-table positions are in table space: the table's object is their origin.
    private static readonly Vector3 TableOrigin = Vector3.Zero;

    private static Vector3 Side(DisappearingBehavior side) => side switch
    {
        DisappearingBehavior.FromTop => new Vector3(0f, 0f, 15f),
        DisappearingBehavior.FromBottom => new Vector3(0f, 0f, -15f),
        DisappearingBehavior.FromLeft => new Vector3(-15f, 0f, 0f),
        DisappearingBehavior.FromRight => new Vector3(15f, 0f, 0f),
        _ => Vector3.Zero,
    };

    private static float Spread(float largest) => (RandomUtil.GetFloat() * 2f - 1f) * largest;

    /// <summary>The pool of the region the piece is shown in; none off the table.</summary>
    public PoolController? ShownPool => region?.controller;
}
