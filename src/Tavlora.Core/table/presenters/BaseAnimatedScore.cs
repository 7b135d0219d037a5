using System.Numerics;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The animated score card (current minimal form): the settings a score block fills.</summary>
public class BaseAnimatedScore(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public bool descendingOrder;
    public List<string>? playersData;
    public int roundCount;
    public string? currentRound;
    public string? totalScore;
    public string[]? stepPoints;
    public (string? valueName, bool condition)[]? amount;
    public string[]? stepTitle;
    public string[]? stepMenuInfo;
    public object?[]? stepSprite;
    public bool hasCurtains;
    public bool acceptEmptySprite;
    public object? customScoreCard;
    public Tavlora.Engine.Graphics.Color textColor;
    public bool skipStepWhenZeroPieces;
    public bool onTieLastStepOrderRank;
    public ContextField scope;
    public string? secondaryOrderingList;
    public bool useNeutralData;
}

/// <summary>A small reaction bubble (current minimal form): its size, pivot and the place it was put at.</summary>
public class SimpleReaction(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public Vector2 size = Vector2.One;
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector3 offset;
    public Vector3 position;

    public void SetupPosition(Vector3 reactionOffset, Vector3 at)
    {
        offset = reactionOffset;
        position = at;
    }
}
