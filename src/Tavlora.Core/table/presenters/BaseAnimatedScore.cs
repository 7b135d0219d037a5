using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The base of the stepwise scoreboards shown between stages of a match or at its end: the injected data of
/// the board and its pacing, a fixed pause per step that is twenty times shorter once the viewer touched the
/// screen to skip.
/// </summary>
public class BaseAnimatedScore(string template, GameDisplayController? display) : AnimationPresenter(template, display)
{
    public const float kSkippedTimeFactor = 0.05f;

    public BaseAnimatedScore()
        : this(string.Empty, null)
    {
    }

    public bool descendingOrder;
    public List<string>? playersData;
    public int roundCount;
    public string? currentRound;
    public string? totalScore;
    public string[]? stepPoints;
    public ScopeValueAndBool[]? amount;
    public LocalizedString[]? stepTitle;
    public LocalizedString[]? stepMenuInfo;
    public Sprite?[]? stepSprite;
    public bool hasCurtains;

    /// <summary>The pause between steps at normal pace, in milliseconds.</summary>
    public int kAnimDelay = 250;

    /// <summary>The viewer touched the screen during the board.</summary>
    public bool hasSkipped;

    public bool acceptEmptySprite;
    public PlayerScoreTemplate? customScoreCard;
    public Color textColor;
    public bool skipStepWhenZeroPieces = true;
    public bool onTieLastStepOrderRank;
    public bool showPieceAsIcon;
    public ContextField scope;
    public string? secondaryOrderingList;
    public bool useNeutralData;

    /// <summary>Takes a row template that replaces the stock one; anything else is no custom card.</summary>
    public void SetCustomScoreCard(object? card) => customScoreCard = card as PlayerScoreTemplate;

    /// <summary>What every duration of the board is multiplied by: 1, or 0.05 once skipped.</summary>
    public virtual float timeFactor => hasSkipped ? kSkippedTimeFactor : 1f;

    /// <summary>The pause between steps now, rounded to whole milliseconds with halves to even.</summary>
    public int currentAnimDelay => (int)Math.Round((double)(kAnimDelay * timeFactor), MidpointRounding.ToEven);

    /// <summary>The per-frame step: a touch on the screen skips the rest of the board.</summary>
    protected override void Update()
    {
        if (!hasSkipped && Tavlora.Engine.Displays.DisplaySystem.Current?.Input.Touches.Count > 0)
            hasSkipped = true;
    }
}

/// <summary>
/// One animated player row of a scoreboard: avatar and name, total, the points of the step counting up, the
/// counted piece, a crown or a second or third place text, a glow for the step's winners and a size by rank.
/// The row follows a placeholder that its layout arranges, gliding to it whenever the order changes.
/// </summary>
public class PlayerScoreTemplate : Behaviour
{
    public const float kBaseScale = 1.55f;
    public const float k3rdScale = 1.75f;
    public const float k2ndScale = 1.95f;
    public const float k1stScale = 2.15f;
    public const string kPointsKey = "points_string";
    public const string kSecondRankKey = "second_rank_index";
    public const string kThirdRankKey = "third_rank_index";
    private const string Blank = " ";

    public CanvasText? deltaPointsHolder;
    public CanvasText? currentPointsHolder;
    public TextComponent? pieceCountDisplay;
    public TextComponent? rankOrder;
    public SceneObject? crown;
    public SceneObject? winnerGlow;
    public SceneObject? content;
    public SceneObject? pieceHighlight;
    public OwnerImageComponent? ownerImage;
    public Image? pieceHolder;
    public (byte R, byte G, byte B, byte A) highlightColor = (255, 214, 0, 255);
    public CanvasGroup? glowCanvasGroup;
    public Curve tallyCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Template? dummyTemplate;
    public Curve lerpCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public bool vertical;
    public Color backgroundColor = Color.White;
    public Color outlineColor = Color.White;
    public SceneObject? dummy;
    public string? playerId;
    public string? playerName;
    public int currentPoints;
    public int secondaryOrderingIndex;
    public int deltaPoints;
    public Sequence? activeSequence;
    public Vector3 deltaHolderStartPosition = Vector3.Zero;
    public int holdDeltaPoints;
    public int currentStep;
    public int previousIndexOrder;
    public int currentIndexOrder;
    public float t;
    public SceneObject? layout;
    public RectTransform? rect;
    public RectTransform? dummyrect;

    /// <summary>The row's placeholder in the layout.</summary>
    public SceneObject? Dummy => dummy;

    protected override void Awake() => CreateRow();

    /// <summary>
    /// Sets the row up once its object exists: body at the base scale, the gained points' rest position kept,
    /// and, unless it has one, a placeholder made in the layout (the row's parent) while the row itself moves
    /// under the layout's parent.
    /// </summary>
    public void CreateRow()
    {
        if (!HasSceneObject || content == null || deltaPointsHolder == null)
            return;
        content.Transform.LocalScale = new Vector3(kBaseScale);
        deltaHolderStartPosition = deltaPointsHolder.Transform.LocalPosition;
        rect = Transform as RectTransform;
        if (dummy != null || dummyTemplate == null || SceneObject.Parent is not { } parent)
            return;
        layout = parent;
        dummy = dummyTemplate.Instantiate(layout);
        dummy.Transform.Position = layout.Transform.Position;
        dummyrect = dummy.Transform as RectTransform;
        SceneObject.SetParent(layout.Parent, worldPositionStays: true);
    }

    /// <summary>Glides the row toward its placeholder, taking its size.</summary>
    protected override void Update() => Glide(Loop.Time.DeltaTime);

    public void Glide(float deltaTime)
    {
        if (rect == null || dummyrect == null)
            return;
        if (Vector2.Distance(rect.AnchoredPosition, dummyrect.AnchoredPosition) <= 0.01f)
        {
            t = 0f;
            return;
        }
        t += deltaTime;
        var f = Math.Clamp(lerpCurve.Evaluate(t * 0.25f), 0f, 1f);
        rect.AnchoredPosition = Vector2.Lerp(rect.AnchoredPosition, dummyrect.AnchoredPosition, f);
        rect.SetSize(dummyrect.Size);
    }

    /// <summary>Fills the row: who, the total, the step's points, the counted piece and its count.</summary>
    public void SetData(Sprite? icon, string? playerId, string? playerName, int currentPoints, int deltaPoints, Sprite? selectedPiece, int pieceCount,
        int step, AppColor? textColor = null, bool showPieceAsIcon = false)
    {
        this.playerId = playerId;
        this.playerName = playerName;
        this.currentPoints = currentPoints;
        this.deltaPoints = deltaPoints;
        holdDeltaPoints = deltaPoints;
        if (pieceHolder != null)
        {
            pieceHolder.Sprite = selectedPiece;
            pieceHolder.SceneObject.SetActive(selectedPiece != null);
        }
        if (pieceCountDisplay != null)
        {
            pieceCountDisplay.SetTextNotLocalized(showPieceAsIcon ? Blank : pieceCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (textColor is { } color)
                pieceCountDisplay.TintComponent(color);
        }
        if (ownerImage != null)
        {
            ownerImage.Setup(icon, playerName, new ColorSettings(BackgroundColor: backgroundColor, OutlineColor: outlineColor));
            ownerImage.UpdateComponent();
        }
        SetTotalText(currentPoints);
        SetDeltaText(Blank);
        currentStep = step;
        pieceHighlight?.SetActive(false);
    }

    /// <summary>The short form: name, icon and points only, the total as the number and " Pts".</summary>
    public void SetData(Sprite? icon, string? playerName, int currentPoints, int deltaPoints, int step)
    {
        this.playerName = playerName;
        this.currentPoints = currentPoints;
        this.deltaPoints = deltaPoints;
        holdDeltaPoints = deltaPoints;
        currentStep = step;
        ownerImage?.Setup(icon, playerName);
        if (currentPointsHolder != null)
            currentPointsHolder.Text = currentPoints.ToString(System.Globalization.CultureInfo.InvariantCulture) + " Pts";
    }

    private void SetTotalText(int total)
    {
        if (currentPointsHolder != null)
            currentPointsHolder.Text = new LocalizedString(kPointsKey, total.ToString(System.Globalization.CultureInfo.InvariantCulture)).value;
    }

    private void SetDeltaText(string text)
    {
        if (deltaPointsHolder != null)
            deltaPointsHolder.Text = text;
    }

    private TweenRunner Runner => TweenRunner.For(Loop);

    /// <summary>Shows the step's points and counts them up from 0; false, with a blank label, when there are none.</summary>
    public async Task<bool> SetDeltaPoints(float tf)
    {
        if (deltaPointsHolder == null)
            return deltaPoints != 0;
        var label = deltaPointsHolder.Transform;
        label.LocalPosition = deltaHolderStartPosition;
        if (deltaPoints == 0)
        {
            SetDeltaText(Blank);
            return false;
        }
        SetDeltaText("0");
        await label.TweenScale(Vector3.One, 0.25f * tf).SetEase(Ease.OutCirc).Completion;
        label.ShakePosition(5.5f, new Vector3(0.5f * tf), 10);
        await TextExtensions.CountTextValue(deltaPointsHolder, deltaPoints, 0, 6f * tf, CountFormat.AddOrSubtract);
        return true;
    }

    /// <summary>Moves the step's points into the total: they rise and shrink while the total counts up, shakes and punches.</summary>
    public async Task AnimatePointsReceived(float tf)
    {
        if (deltaPointsHolder == null || currentPointsHolder == null)
            return;
        var delta = deltaPointsHolder.Transform;
        var total = currentPointsHolder.Transform;
        activeSequence?.Kill();
        var sequence = Runner.Sequence();
        activeSequence = sequence;
        var start = delta.LocalPosition;
        sequence.Append(new ValueTween<float>(() => delta.LocalPosition.Y, y => delta.LocalPosition = new Vector3(start.X, y, start.Z), 8f, 0.15f * tf, float.Lerp).SetEase(tallyCurve));
        sequence.Join(new ValueTween<Vector3>(() => delta.LocalScale, v => delta.LocalScale = v, new Vector3(0.7f), 0.3f * tf, Vector3.Lerp));
        sequence.AppendCallback(() => TextExtensions.CountTextValue(currentPointsHolder, currentPoints + holdDeltaPoints, currentPoints, 0.6f * tf, CountFormat.Points).LogAndForget());
        var rotation = total.LocalRotation;
        sequence.Append(new FunctionTween<float>(() => 0f, angle => total.LocalRotation = rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f), 0.3f,
            (_, p) => MathF.Sin(p * MathF.PI * 10f) * 30f * tf * (1f - p)));
        var scale = total.LocalScale;
        sequence.Join(new FunctionTween<Vector3>(() => scale, v => total.LocalScale = v, 0.3f * tf,
            (from, p) => from + new Vector3(0f, 0.2f, 0f) * MathF.Sin(p * MathF.PI * 10f) * (1f - p)));
        sequence.Join(new ValueTween<Vector3>(() => delta.LocalScale, v => delta.LocalScale = v, Vector3.Zero, 0.3f * tf, Vector3.Lerp));
        sequence.SetEase(Ease.OutQuad);
        await sequence.Completion;
        sequence.Kill();
    }

    /// <summary>Moves the placeholder to the row's rank, crowns the leader or shows the place text, and highlights when asked.</summary>
    public async Task SetStepEffects(bool showHighlight, float tf)
    {
        if (dummy != null)
            dummy.SiblingIndex = currentIndexOrder;
        CrownOrPlace(tf);
        if (showHighlight)
            await Highlight(tf);
    }

    private void CrownOrPlace(float tf)
    {
        var place = rankOrder?.SceneObject;
        switch (currentIndexOrder)
        {
            case < 0:
                return;
            case 0:
                place?.SetActive(false);
                if (crown != null)
                {
                    crown.SetActive(true);
                    var crownT = crown.Transform;
                    crownT.LocalScale = Vector3.Zero;
                    var sequence = Runner.Sequence();
                    sequence.Append(new ValueTween<float>(() => crownT.LocalScale.Y, y => crownT.LocalScale = crownT.LocalScale with { Y = y }, 0.66f, 0.6f * tf, float.Lerp).SetEase(Ease.OutBounce));
                    sequence.Append(new ValueTween<float>(() => crownT.LocalScale.X, x => crownT.LocalScale = crownT.LocalScale with { X = x }, 0.66f, 0.6f * tf, float.Lerp).SetEase(Ease.OutBounce));
                }
                return;
            case 1 or 2:
                crown?.Transform.TweenScale(Vector3.Zero, 1.2f * tf).SetEase(Ease.InOutBack);
                if (rankOrder != null)
                {
                    // The texts take the place's number: "2nd", "3rd".
                    rankOrder.SetText(currentIndexOrder == 1 ? new LocalizedString(kSecondRankKey, "2") : new LocalizedString(kThirdRankKey, "3"));
                    rankOrder.SceneObject.SetActive(true);
                    rankOrder.Transform.TweenScale(Vector3.One, tf).SetEase(Ease.InOutBack);
                }
                return;
            default:
                rankOrder?.Transform.TweenScale(Vector3.Zero, tf).SetEase(Ease.InOutBack);
                crown?.Transform.TweenScale(Vector3.Zero, 1.2f * tf).SetEase(Ease.InOutBack);
                return;
        }
    }

    private async Task Highlight(float tf)
    {
        if (pieceHighlight != null)
        {
            pieceHighlight.SetActive(true);
            pieceHighlight.Transform.LocalScale = Vector3.Zero;
        }
        var fade = glowCanvasGroup?.TweenAlpha(1f, 0.1f * tf).SetEase(Ease.OutSine);
        if (deltaPointsHolder != null)
            deltaPointsHolder.Color = Color.FromBytes(highlightColor.R, highlightColor.G, highlightColor.B, highlightColor.A);
        winnerGlow?.SetActive(true);
        if (fade != null)
            await fade.Completion;
    }

    /// <summary>Scales the body to its rank's size.</summary>
    public void SetTemplateNewScale(float tf)
    {
        if (content == null)
            return;
        content.Transform.TweenScale(new Vector3(GetNewTemplateScale()), 0.6f * tf).SetEase(Ease.InBack);
    }

    public float GetNewTemplateScale() => currentIndexOrder switch
    {
        0 => k1stScale,
        1 => k2ndScale,
        2 => k3rdScale,
        _ => kBaseScale,
    };

    /// <summary>The step's points label back to white and the glow faded out.</summary>
    public void ResetTemplate(float tf)
    {
        if (deltaPointsHolder != null)
            deltaPointsHolder.Color = Color.White;
        glowCanvasGroup?.TweenAlpha(0f, 1.2f * tf).SetEase(Ease.OutSine);
    }

    public void SetTemplateIndexOrder(int newIndex)
    {
        previousIndexOrder = currentIndexOrder;
        currentIndexOrder = newIndex;
    }
}
