using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A piece-count variable of a scoring step, and whether the piece shows as an icon.</summary>
[Serializable]
public sealed record ScopeValueAndBool(string? valueName, bool condition);

/// <summary>A score card that steps through a round's scoring, filled from the block's settings.</summary>
public class ScoreBlock : BaseVFXBlock
{
    public bool descendingOrder = true;
    public bool skipStepWhenZeroPieces = true;
    public string? playerList;
    public string? totalScore;
    public int roundCount;
    public string? currentRound;
    public bool hasCurtains;
    public string[]? stepPoints;
    public ScopeValueAndBool[]? pieceAmount;
    public object?[]? stepSprite;
    public LocalizedString[]? stepTitle;
    public LocalizedString[]? stepMenuInfo;
    public bool acceptEmptySprite = true;
    public bool hasCustomScoreCard;
    public object? customScoreCard;
    public Tavlora.Engine.Graphics.Color textColor = new(0.2f, 0.2f, 0.2f, 1f);
    public bool onTieLastStepOrderRank;
    public ContextField scope = ContextField.Neutral;
    public string? listName;
    public bool useNeutralData;

    public ContextField listScope => scope == ContextField.TeamId ? ContextField.TeamList : ContextField.PlayerList;

    /// <summary>
    /// Makes the board on the display and sets it up there: a board steps through its scoring from its set-up, so
    /// the copy on a display other than the main one, made without it, is set up as the TV's.
    /// </summary>
    public AnimationPresenter? SetupAnimation(GameDisplayController? displayController)
    {
        var presenter = Register(displayController, displayController?.Title ?? string.Empty);
        if (presenter is { isSetup: false })
            presenter.SetupAnimation(true);
        return presenter;
    }

    public Task PlayAnimation(GameDisplayController displayController) => PlayAnimation(displayController.Title);

    public void CleanupAnimation(GameDisplayController displayController) => CleanupAnimation(displayController.Title);

    /// <summary>Copies the settings into an animated score; a custom card only when one is chosen.</summary>
    public override void InjectCustomParameters(AnimationPresenter presenter)
    {
        if (presenter is not BaseAnimatedScore score)
            return;
        score.descendingOrder = descendingOrder;
        score.playersData = playerList == null ? null : scopeEngine?.dataRepoBlock?.GetPlayerList(playerList);
        score.totalScore = totalScore;
        score.roundCount = roundCount;
        score.currentRound = currentRound;
        score.hasCurtains = hasCurtains;
        score.stepPoints = stepPoints;
        score.amount = pieceAmount;
        score.stepSprite = stepSprite?.Select(s => s as Tavlora.Engine.Graphics.Sprite).ToArray();
        score.stepTitle = stepTitle;
        score.stepMenuInfo = stepMenuInfo;
        score.acceptEmptySprite = acceptEmptySprite;
        score.SetCustomScoreCard(hasCustomScoreCard ? customScoreCard : null);
        score.textColor = textColor;
        score.skipStepWhenZeroPieces = skipStepWhenZeroPieces;
        score.onTieLastStepOrderRank = onTieLastStepOrderRank;
        score.scope = scope;
        score.secondaryOrderingList = listName;
        score.useNeutralData = useNeutralData;
    }
}

/// <summary>Where a reaction bubble stands beside its presenter.</summary>
public enum TransformPosition
{
    OnTop = 0,
    OnBottom = 1,
    OnLeft = 2,
    OnRight = 3,
    InFront = 4,
    Behind = 5,
}

/// <summary>A small reaction bubble beside a widget or a structure, removed once played.</summary>
public class ReactionBlock : BaseVFXBlock
{
    public TransformPosition reactionPosition = TransformPosition.OnTop;

    public static string GetKeyForWidget(WidgetPresenter widget) => "widget/" + widget.GetCreationHistory().GetFullId();

    public static string GetKeyForStructure(StructurePresenter structure) => "structure/" + structure.GetCreationHistory().GetFullId();

    /// <summary>The bubble's offset from its parent's pivot: beside the parent's edge, or in front of or behind it.</summary>
    public Vector3 ReactionOffset(Vector2 parentSize, Vector2 parentPivot, Vector2 reactionSize, Vector2 reactionPivot)
    {
        var (w, h) = (parentSize.X, parentSize.Y);
        var (px, py) = (parentPivot.X, parentPivot.Y);
        var (rw, rh) = (reactionSize.X, reactionSize.Y);
        var (rx, ry) = (reactionPivot.X, reactionPivot.Y);
        return reactionPosition switch
        {
            TransformPosition.OnTop => new Vector3(0f, 1f, 0f) * (h * (1f - py) - rh * ry),
            TransformPosition.OnBottom => new Vector3(0f, -1f, 0f) * (h * py - rh * (1f - ry)),
            TransformPosition.OnLeft => new Vector3(-1f, 0f, 0f) * (w * px - rw * (1f - rx)),
            TransformPosition.OnRight => new Vector3(1f, 0f, 0f) * (w * (1f - px) - rw * rx),
            TransformPosition.InFront => new Vector3(0f, 0f, 1f),
            _ => new Vector3(0f, 0f, -1f),
        };
    }

    /// <summary>
    /// A bubble under a widget or a structure, placed beside it and registered under its key; for a structure
    /// without a rectangle of its own that hosts the player's reactions elsewhere (a slot pool view: the HUDs of
    /// the player's slots), one under each host, the last registered under the structure's key, and nothing when
    /// the player has no such slot; nothing for another presenter.
    /// </summary>
    public SimpleReaction? SetupAnimation(VisualPresenter presenter, string? id)
    {
        if (presenter is StructurePresenter { Rect: null } hosting && hosting.ReactionHosts(id)?.ToList() is { } hosts)
        {
            SimpleReaction? last = null;
            foreach (var host in hosts)
            {
                if (presenters is not { } slotRegistry || CreateAnimationAndInjectFields(host, null) is not SimpleReaction made)
                    continue;
                var hostSize = host is WidgetPresenter hud ? hud.Size : Vector2.One;
                made.SetupPosition(ReactionOffset(hostSize, PivotOf(host), made.size, made.pivot), reactionPosition);
                made.key = GetKeyForStructure(hosting);
                slotRegistry[made.key] = made;
                last = made;
            }
            return last;
        }
        var key = presenter switch
        {
            WidgetPresenter widget => GetKeyForWidget(widget),
            StructurePresenter structure => GetKeyForStructure(structure),
            _ => null,
        };
        if (key == null || presenters is not { } registry || CreateAnimationAndInjectFields(presenter, null) is not SimpleReaction reaction)
            return null;
        var size = presenter is StructurePresenter s ? s.size : presenter is WidgetPresenter w ? w.Size : Vector2.One;
        reaction.SetupPosition(ReactionOffset(size, PivotOf(presenter), reaction.size, reaction.pivot), reactionPosition);
        reaction.key = key;
        registry[key] = reaction;
        return reaction;
    }

    /// <summary>The pivot of the parent's rectangle the bubble is placed from; a parent without one is placed from its centre.</summary>
    public static Vector2 PivotOf(VisualPresenter parent) => parent.Rect?.Pivot ?? new Vector2(0.5f, 0.5f);

    /// <summary>Plays in the background, then cleans the bubble up while the match runs.</summary>
    public void PlayAnimation(VisualPresenter presenter)
    {
        var key = presenter switch
        {
            WidgetPresenter widget => GetKeyForWidget(widget),
            StructurePresenter structure => GetKeyForStructure(structure),
            _ => null,
        };
        if (key != null)
            PlayThenCleanup(key).LogAndForget();
    }

    private async Task PlayThenCleanup(string key)
    {
        await PlayAnimation(key);
        if (Controller != null)
            CleanupAnimation(key);
    }
}
