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

    /// <summary>The switch shown while the piece is muted.</summary>
    public BeTweenSwitch? onMute;

    /// <summary>The piece's feedback effects, highest priority first.</summary>
    public Feedback[] feedbacks = [];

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

    private static float Spread(float largest) => (RandomUtil.GetFloat() * 2f - 1f) * largest;

    /// <summary>The pool of the region the piece is shown in; none off the table.</summary>
    public PoolController? ShownPool => region?.controller;
}
