using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// One couple's row of the couples quiz's reveal: both partners' avatars and nicknames, the couple's nickname and
/// score, and the two answer arrows that wobble between the partners and settle on the partner each answer names;
/// then the score steps and the row plays its positive or negative state.
/// </summary>
/// <remarks>
/// The partners agree when one answered "Myself" and the other "You": an empty or unknown answer never agrees
/// (the rules score with the same rule, so the row's last number is the couple's new score). The wobble draws
/// from local generators, never the room's: each device animates differently, the outcome is the same.
/// </remarks>
public class VovResolutionComponent : BaseComponent
{
    public const string kPositve = "VOV_ResolutionPositive";
    public const string kNegative = "VOV_ResolutionNegative";
    public const string kPositiveLoop = "VOV_PositiveLoop";
    public const string kMyself = "Myself";
    public const string kYou = "You";
    public const int kMaxScore = 15;

    // Template parts.
    public Image? myself;
    public Image? you;
    public TextComponent? myselfNickname;
    public TextComponent? myselfNickname2;
    public TextComponent? youNickname;
    public TextComponent? youNickname2;
    public TextComponent? coupleNickname;
    public TextComponent? score;
    public RectTransform? myselfArrow;
    public RectTransform? youArrow;
    public RectTransform? mPivot;
    public RectTransform? yPivot;
    public RectTransform? lTransform;
    public RectTransform? rTransform;
    public VisualEffect? burstLeft;
    public VisualEffect? burstRight;
    public VisualEffect? scoreBurst;
    public Animator? mainAnimation;
    public Animator? animator;

    /// <summary>The row's plate, which takes the positive or negative look when the row is revealed.</summary>
    public Image? resultPlate;

    public Color positiveColor = CouplesTemplates.Positive;
    public Color negativeColor = CouplesTemplates.Negative;

    // Runtime.
    public int previousScore;
    public string? myAnswer;
    public string? yourAnswer;
    public bool isPositive;
    public bool isDangerous;
    public bool isDouble;
    public TeamData? couple;

    /// <summary>The side each arrow ended on once it settled (true: the left, the first player's).</summary>
    public bool? myselfEndedLeft;
    public bool? youEndedLeft;

    /// <summary>The partners agree: one answered "Myself" and the other "You".</summary>
    public static bool Agree(string? myAnswer, string? yourAnswer) =>
        (myAnswer == kMyself && yourAnswer == kYou) || (myAnswer == kYou && yourAnswer == kMyself);

    /// <summary>The score after the question: +2 for an agreement on a double question, +1 for another agreement, -1 for a disagreement on a dangerous one; held 0 to 15.</summary>
    public static int NextScore(int previous, bool positive, bool dangerous, bool isDouble)
    {
        var delta = positive ? (isDouble ? 2 : 1) : dangerous ? -1 : 0;
        return Math.Clamp(previous + delta, 0, kMaxScore);
    }

    /// <summary>Where an answer's arrow ends: "Myself" names its own player, "You" the partner; any other answer ends on the left.</summary>
    public static bool EndsLeft(string? answer, bool inverse) => answer switch
    {
        kMyself => !inverse,
        kYou => inverse,
        _ => true,
    };

    /// <summary>Fills the row with one couple and its answers.</summary>
    public void Setup(TeamData coupleData, string? nick, int coupleScore, string? myAnswer, string? yourAnswer, bool isDangerous, bool isDouble)
    {
        ArgumentNullException.ThrowIfNull(coupleData);
        couple = coupleData;
        var first = coupleData.playerIds.Count > 0 ? coupleData.playerIds[0] : null;
        var second = coupleData.playerIds.Count > 1 ? coupleData.playerIds[1] : null;
        foreach (var label in new[] { myselfNickname, myselfNickname2 })
            label?.SetTextNotLocalized(GameController.GetNickname(first) ?? string.Empty);
        foreach (var label in new[] { youNickname, youNickname2 })
            label?.SetTextNotLocalized(GameController.GetNickname(second) ?? string.Empty);
        score?.SetTextNotLocalized(coupleScore.ToString(CultureInfo.InvariantCulture));
        coupleNickname?.SetText(new LocalizedString(nick ?? string.Empty));
        if (myself != null)
            myself.Sprite = Avatar(first);
        if (you != null)
            you.Sprite = Avatar(second);
        previousScore = coupleScore;
        this.myAnswer = myAnswer;
        this.yourAnswer = yourAnswer;
        this.isDangerous = isDangerous;
        this.isDouble = isDouble;
        isPositive = Agree(myAnswer, yourAnswer);
    }

    /// <summary>The sprite of a player's avatar, none for no player.</summary>
    public static Sprite? Avatar(string? playerId) =>
        playerId != null && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(playerId)) : null;

    /// <summary>Reveals the row; <paramref name="index"/> is its place, 0 for the first.</summary>
    public async Task Result(int index)
    {
        if (index == 0)
        {
            await Wait(400);
            await Logged(AnimateArrows);
            await Logged(IncrementScore);
        }
        else
        {
            Logged(AnimateArrows).LogAndForget();
            Logged(IncrementScore).LogAndForget();
        }
        mainAnimation?.Play(isPositive ? kPositve : kNegative);
        if (resultPlate != null)
            resultPlate.Color = isPositive ? positiveColor : negativeColor;
        var length = mainAnimation?.Current?.Length ?? 0f;
        await Wait((int)(length * 1000f * (index == 0 ? 0.5f : 2f)));
    }

    // A failed step is logged and the reveal goes on.
    private async Task Logged(Func<Task> step)
    {
        try
        {
            await step();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The couples reveal's row of " + (couple?.id ?? "no couple") + " failed a step");
        }
    }

    /// <summary>The arrows wobble and settle on the partners the answers name.</summary>
    public virtual async Task AnimateArrows()
    {
        SetupEffect(burstLeft, myself?.SceneObject.Transform);
        SetupEffect(burstRight, you?.SceneObject.Transform);
        SetupEffect(scoreBurst, score?.SceneObject.Transform);
        var t = 0.9f + Draw(-0.2f, 0.2f);
        var sequence = new Sequence().AppendInterval(Draw(0.3f, 0.35f));
        if (myselfArrow != null)
            sequence.Append(ArrowSequence(myselfArrow, myAnswer, false, t));
        if (youArrow != null)
            sequence.Join(ArrowSequence(youArrow, yourAnswer, true, t));
        sequence.AppendInterval(0.3f);
        await Play(sequence).Completion;
    }

    /// <summary>One arrow: shown, wobbling between the two sides for about <paramref name="randomWaitTime"/> seconds, then settling on its end mark with a burst.</summary>
    public Sequence ArrowSequence(RectTransform arrow, string? answer, bool inverse, float randomWaitTime)
    {
        ArgumentNullException.ThrowIfNull(arrow);
        var left = EndsLeft(answer, inverse);
        if (ReferenceEquals(arrow, myselfArrow))
            myselfEndedLeft = null;
        else if (ReferenceEquals(arrow, youArrow))
            youEndedLeft = null;
        var end = left ? lTransform : rTransform;
        arrow.SceneObject.SetActive(true);
        var s = RandomUtil.GetInt(0, 2) == 0 ? -1 : 1;
        var sequence = new Sequence();
        var t = randomWaitTime;
        while (t > 0f)
        {
            var d = Draw(0.2f, 0.4f);
            var side = s == -1 ? mPivot : yPivot;
            sequence.Append(MoveX(arrow, (side?.LocalPosition.X ?? 0f) * (0.5f + Draw(-0.1f, 0.1f)), d).SetEase(Ease.InOutCirc));
            s = -s;
            t -= d;
        }
        sequence.AppendInterval(Draw(0.2f, 1.5f));
        sequence.Append(MoveX(arrow, end?.LocalPosition.X ?? 0f, 0.5f).SetEase(Settle));
        if (end != null)
            sequence.Append(Runner.To(() => end.LocalScale, v => end.LocalScale = v, new Vector3(1.1f), 0.02f).SetEase(Ease.OutBack));
        sequence.AppendCallback(() =>
        {
            (left ? burstLeft : burstRight)?.Play();
            if (ReferenceEquals(arrow, myselfArrow))
                myselfEndedLeft = left;
            else if (ReferenceEquals(arrow, youArrow))
                youEndedLeft = left;
        });
        sequence.AppendInterval(0.25f);
        return sequence;
    }

    /// <summary>Moves an effect to the target's world position and halves its local scale.</summary>
    public static void SetupEffect(VisualEffect? effect, Transform? target)
    {
        if (effect == null || target == null)
            return;
        effect.SceneObject.Transform.Position = target.Position;
        effect.SceneObject.Transform.LocalScale *= 0.5f;
    }

    /// <summary>The score label punches and then shows the score after the question, bursting when it changed.</summary>
    public virtual async Task IncrementScore()
    {
        var final = NextScore(previousScore, isPositive, isDangerous, isDouble);
        if (score == null)
            return;
        var label = score.SceneObject.Transform;
        var punch = Runner.Punch(() => label.LocalScale, v => label.LocalScale = v, new Vector3(1.2f), 0.3f, 3, 0.35f);
        punch.OnComplete(() =>
        {
            score.SetTextNotLocalized(final.ToString(CultureInfo.InvariantCulture));
            // A score that moves bursts at the label.
            if (final != previousScore)
                scoreBurst?.Play();
        });
        await punch.Completion;
    }

    /// <summary>Plays the positive loop when the partners agreed; the row's animation calls it by name.</summary>
    public void PlayCoupleLoop()
    {
        if (isPositive)
            animator?.Play(kPositiveLoop);
    }

    /// <summary>The score the row shows.</summary>
    public string ShownScore => score?.GetText() ?? string.Empty;

    private static float Draw(float min, float max) => min + RandomUtil.GetFloat() * (max - min);

    private TweenRunner Runner => HasSceneObject ? TweenRunner.For(Loop) : TweenRunner.Main;

    private T Play<T>(T tween) where T : Tween => Runner.Play(tween);

    private ValueTween<float> MoveX(RectTransform arrow, float x, float duration) =>
        Runner.To(() => arrow.LocalPosition.X, v => arrow.LocalPosition = arrow.LocalPosition with { X = v }, x, duration);

    private Task Wait(int milliseconds) =>
        milliseconds <= 0 ? Task.CompletedTask : Awaitables.Delay(TimeSpan.FromMilliseconds(milliseconds), loop: HasSceneObject ? Loop : null);

    // InOutElastic with amplitude 0.2 and period 0.5, sampled.
    private static readonly Curve Settle = ElasticCurve(0.2f, 0.5f);

    private static Curve ElasticCurve(float amplitude, float period)
    {
        // An amplitude below 1 is raised to 1, as the standard elastic ease does.
        var a = Math.Max(amplitude, 1f);
        var s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        float At(float t)
        {
            if (t <= 0f)
                return 0f;
            if (t >= 1f)
                return 1f;
            var u = t * 2f - 1f;
            return u < 0f
                ? -0.5f * a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * 2f * MathF.PI / period)
                : a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * 2f * MathF.PI / period) * 0.5f + 1f;
        }
        const int samples = 48;
        var keys = new Keyframe[samples + 1];
        for (var i = 0; i <= samples; i++)
        {
            var t = (float)i / samples;
            keys[i] = new Keyframe(t, At(t), 0f, 0f);
        }
        return new Curve(keys);
    }
}
