/*
 * Stages a duel exchange as a chain of asynchronous steps. OnSetup, which has to run before each
 * play, resets animStage and fills the texts, banners and markers from the flow fields.
 * PlayAnimation then stores a new task and starts the chain: NextStage runs one stage through
 * RunStage and calls itself again by way of AnimEvent_NextStage until animStage reaches kLastStage
 * or a stage throws. RunStage moves animStage on itself, starts clips on the two card animators
 * through Play, and keeps time with Wait rather than by asking the animators whether a clip is
 * over.
 */
using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// The duel's exchange, full screen: the green card (left) against the orange one (right), with their names,
/// the interrupt banners, the damage and ammunition numbers and the buff markers, then five stages on the two
/// card animators: spending ammunition, cancellation or lack of ammunition, the attacks and hits, the buffs, and
/// the exit. A stage with something to show waits for its clip and a delay; one with nothing passes at once.
/// </summary>
/// <remarks>
/// A stage that fails is logged and the animation completes, so the match goes on without the rest of the show.
/// </remarks>
public class Dudovuvi_Fullscreen_Duelo : AnimationPresenter
{
    /// <summary>
    /// This key and the next two name the cards that have an interrupt icon of their own. Cards are
    /// recognised by comparing localized texts, not keys.
    /// </summary>
    public const string kHide = "dudovuviCard_hide";
    public const string kPulverize = "dudovuviCard_pulverize";
    public const string kCalculatedShot = "dudovuviCard_calculatedShot";
    /// <summary>
    /// Text of a banner; it takes the stopping card's name first and the stopped card's name
    /// second.
    /// </summary>
    public const string kInterrupt = "dudovuvi_interrupt";

    /// <summary>The stage after the last: the animation completes.</summary>
    public const int kLastStage = 5;

    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? leftCard_sprite;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? rightCard_sprite;
    /// <summary>
    /// A localization key, not display text. It also picks the picture when no sprite is given, and
    /// null counts as an empty key.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public string? leftCard_Name;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? rightCard_Name;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool leftCard_wasCanceled;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool rightCard_wasCanceled;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool leftCard_healingBuff;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool rightCard_healingBuff;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool leftCard_ammoBuff;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool rightCard_ammoBuff;
    [AnimationField(AnimationFieldSource.FromFlow)] public int leftCard_damage;
    [AnimationField(AnimationFieldSource.FromFlow)] public int rightCard_damage;
    /// <summary>
    /// A negative cost means the card lacked ammunition: it makes the card invalid and selects
    /// animNoAmmo in stage 1.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public int leftCard_ammoCost;
    [AnimationField(AnimationFieldSource.FromFlow)] public int rightCard_ammoCost;

    // Template parts.
    public CardAndTextDisplay? leftCard;
    public CardAndTextDisplay? rightCard;
    public TextComponent? cancelBanner_green;
    public TextComponent? cancelBanner_orange;
    public Image? cancelBanner_green_Icon;
    public Image? cancelBanner_orange_Icon;
    public Animator? leftCardAnimator;
    public Animator? rightCardAnimator;
    /// <summary>
    /// Clip names are a contract with DuelCardMotion, which chooses the card's pose by matching
    /// these strings; rename a clip in both places. The Length of a state, in seconds, times the
    /// stage that plays it.
    /// </summary>
    public AnimatorState animSpendAmmo = new("animSpendAmmo", 0.4f);
    public AnimatorState animCancel = new("animCancel", 0.4f);
    public AnimatorState animNoAmmo = new("animNoAmmo", 0.4f);
    public AnimatorState animAttackLeft = new("animAttackLeft", 0.5f);
    public AnimatorState animAttackRight = new("animAttackRight", 0.5f);
    public AnimatorState animAttackTogetherLeft = new("animAttackTogetherLeft", 0.6f);
    public AnimatorState animAttackTogetherRight = new("animAttackTogetherRight", 0.6f);
    public AnimatorState animGetHitLeft = new("animGetHitLeft", 0.5f);
    public AnimatorState animGetHitRight = new("animGetHitRight", 0.5f);
    public AnimatorState animAmmo = new("animAmmo", 0.4f);
    public AnimatorState animHeal = new("animHeal", 0.4f);
    public AnimatorState animDespawn = new("animDespawn", 0.4f);
    /// <summary>
    /// Seconds. Each delay is spent just before the stage it is named for, so delayToCancel is
    /// waited at the end of stage 0 and delayToEnd at the end of stage 3.
    /// </summary>
    public float delayToStart = 0.3f;
    public float delayToCancel = 0.2f;
    public float delayToAttack = 0.2f;
    public float delayToBuff = 0.2f;
    public float delayToEnd = 0.2f;
    public SceneObject? greenBuff_Heal;
    public SceneObject? greenBuff_Ammo;
    public SceneObject? orangeBuff_Heal;
    public SceneObject? orangeBuff_Ammo;
    public SceneObject? greenBuff_Heal_Hide;
    public SceneObject? greenBuff_Ammo_Hide;
    public SceneObject? orangeBuff_Heal_Hide;
    public SceneObject? orangeBuff_Ammo_Hide;
    public TextComponent? greenHitDamageDisplay;
    public TextComponent? orangeHitDamageDisplay;
    public TextComponent? greenAmmoSpentDisplay;
    public TextComponent? orangeAmmoSpentDisplay;
    public Sprite? hide_interruptIcon;
    public Sprite? sniper_interruptIcon;
    public Sprite? pulverize_interruptIcon;

    /// <summary>The stage to run next, 0 to 5.</summary>
    public int animStage;

    public string localizedHide = "";
    public string localizedPulverize = "";
    public string localizedCalculatedShot = "";

    /// <summary>The clips played on each card, in order (what the stages showed).</summary>
    public List<string> leftPlayed = [];
    public List<string> rightPlayed = [];

    /// <summary>The waits of the stages, in milliseconds, in order.</summary>
    public List<int> waits = [];

    /// <summary>
    /// An invalid card neither attacks nor shows a buff, but it can still be hit.
    /// </summary>
    public bool IsLeftCardInvalid => leftCard_wasCanceled || leftCard_ammoCost < 0;

    public bool IsRightCardInvalid => rightCard_wasCanceled || rightCard_ammoCost < 0;

    /// <summary>
    /// A card without damage, such as one that only heals, does not count as attacking, so stage 2
    /// can pass with nothing to show.
    /// </summary>
    private bool LeftAttacks => !IsLeftCardInvalid && leftCard_damage >= 1;

    private bool RightAttacks => !IsRightCardInvalid && rightCard_damage >= 1;

    public Dudovuvi_Fullscreen_Duelo()
        : base(nameof(Dudovuvi_Fullscreen_Duelo), null)
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // New lists instead of cleared ones, so a list that is also held elsewhere keeps its
        // entries. OnSetup leaves them alone, so repeated plays of one instance add to the same
        // lists.
        leftPlayed = [];
        rightPlayed = [];
        waits = [];
        leftCardAnimator = leftCardAnimator?.Copy();
        rightCardAnimator = rightCardAnimator?.Copy();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // leftCard stands for the whole set of template parts: when it is missing, the layout is
        // built in code.
        if (leftCard == null)
            DuelTemplates.BuildDuel(this);
    }

    public override void OnSetup()
    {
        // Without this reset a second play would start at stage 5 and complete at once.
        animStage = 0;
        leftCard?.Setup(leftCard_sprite ?? DuelFaces.Card(leftCard_Name), new LocalizedString(leftCard_Name ?? ""), leftCard_damage > 0 || leftCard_ammoCost > 0);
        rightCard?.Setup(rightCard_sprite ?? DuelFaces.Card(rightCard_Name), new LocalizedString(rightCard_Name ?? ""), rightCard_damage > 0 || rightCard_ammoCost > 0);
        var leftName = new LocalizedString(leftCard_Name ?? "").value;
        var rightName = new LocalizedString(rightCard_Name ?? "").value;
        // These three texts must be ready before the banners and markers below, which compare the
        // card names with them.
        localizedHide = new LocalizedString(kHide).value;
        localizedPulverize = new LocalizedString(kPulverize).value;
        localizedCalculatedShot = new LocalizedString(kCalculatedShot).value;

        // A side's banner tells, in words, that its card stopped the other's; it shows only when that happened.
        ShowBanner(cancelBanner_green, cancelBanner_green_Icon, rightCard_wasCanceled, leftName, rightName);
        ShowBanner(cancelBanner_orange, cancelBanner_orange_Icon, leftCard_wasCanceled, rightName, leftName);

        SetMarkers(leftName, greenBuff_Ammo, greenBuff_Heal, greenBuff_Ammo_Hide, greenBuff_Heal_Hide);
        SetMarkers(rightName, orangeBuff_Ammo, orangeBuff_Heal, orangeBuff_Ammo_Hide, orangeBuff_Heal_Hide);

        // The damage is crossed over: the green side shows what the orange card deals to it, and
        // the reverse. The ammunition below is not crossed, since each side pays for its own card.
        greenHitDamageDisplay?.SetTextNotLocalized(Minus(rightCard_damage));
        orangeHitDamageDisplay?.SetTextNotLocalized(Minus(leftCard_damage));
        greenAmmoSpentDisplay?.SetTextNotLocalized(Minus(leftCard_ammoCost));
        orangeAmmoSpentDisplay?.SetTextNotLocalized(Minus(rightCard_ammoCost));
    }

    public override void OnCleanup()
    {
    }

    private static string Minus(int value) => "-" + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Here stopped tells whether the other card was cancelled, and own is the card that did it.
    /// </summary>
    private void ShowBanner(TextComponent? banner, Image? icon, bool stopped, string own, string other)
    {
        banner?.SceneObject.SetActive(stopped);
        icon?.SceneObject.SetActive(stopped);
        // A hidden banner keeps its former text and icon, which are set again before it is next
        // shown.
        if (!stopped)
            return;
        banner?.SetTextNotLocalized(new LocalizedString(kInterrupt, own, other).value);
        SetBannerIcon(icon, own);
    }

    /// <summary>
    /// A name that matches none of the three leaves the icon's current sprite in place.
    /// </summary>
    private void SetBannerIcon(Image? icon, string name)
    {
        if (icon == null)
            return;
        if (string.Equals(name, localizedHide, StringComparison.Ordinal))
            icon.Sprite = hide_interruptIcon;
        else if (string.Equals(name, localizedCalculatedShot, StringComparison.Ordinal))
            icon.Sprite = sniper_interruptIcon;
        else if (string.Equals(name, localizedPulverize, StringComparison.Ordinal))
            icon.Sprite = pulverize_interruptIcon;
    }

    /// <summary>
    /// Picks which pair of markers is active by card name alone; the buff flags are not read here.
    /// The hide card gets the Hide pair, the calculated shot gets neither pair, and any other name
    /// gets the plain pair.
    /// </summary>
    private void SetMarkers(string name, SceneObject? ammo, SceneObject? heal, SceneObject? ammoHide, SceneObject? healHide)
    {
        var isHide = string.Equals(name, localizedHide, StringComparison.Ordinal);
        var plain = !isHide && !string.Equals(name, localizedCalculatedShot, StringComparison.Ordinal);
        ammo?.SetActive(plain);
        heal?.SetActive(plain);
        ammoHide?.SetActive(isHide);
        healHide?.SetActive(isHide);
    }

    /// <summary>Starts the stages (not the main state); the task completes when the last stage is over.</summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        var task = new TaskCompletionSource<bool>();
        // Stored before the stages start, because NextStage runs synchronously up to its first
        // real wait and may fail before this method returns.
        internalTask = task;
        // No stage runs on an inactive object, so the task is completed here to keep the caller
        // from waiting.
        if (!IsActiveInScene)
        {
            task.TrySetResult(true);
            return task.Task;
        }
        var clamped = Math.Clamp(speed, kMinSpeed, kMaxSpeed);
        playedSpeeds.Add(clamped);
        if (mainAnimator != null)
            mainAnimator.speed = clamped;
        AnimEvent_NextStage();
        return task.Task;
    }

    /// <summary>Runs the current stage and, after its waits, the next one; after the last, the animation completes.</summary>
    public void AnimEvent_NextStage() => NextStage().LogAndForget();

    private async Task NextStage()
    {
        try
        {
            // Stage 4 raises animStage to 5, and the call after it ends the animation here.
            if (animStage >= kLastStage)
            {
                OnAnimationComplete();
                return;
            }
            await RunStage(animStage);
        }
        catch (Exception e)
        {
            Log.Exception(e, "The duel animation failed in stage " + animStage.ToString(CultureInfo.InvariantCulture) + "; it ends here");
            OnAnimationComplete();
            return;
        }
        // The object may have been destroyed during the stage's waits; no further stage may then
        // touch its animators.
        if (IsDestroyed || isDestroyed)
            return;
        AnimEvent_NextStage();
    }

    // One stage: plays its clips, moves the stage on, then waits when it showed something; true when it waited.
    private async Task<bool> RunStage(int stage)
    {
        switch (stage)
        {
            case 0:
                // Only this stage waits before its clips as well as after them, so it counts as
                // having waited even when neither card spends.
                await Wait(delayToStart);
                var spend = false;
                // The test is on damage, not on cost or validity: a card that is about to be
                // cancelled still shows its spending first.
                if (leftCard_damage >= 1)
                    spend |= Play(leftCardAnimator, leftPlayed, animSpendAmmo);
                if (rightCard_damage >= 1)
                    spend |= Play(rightCardAnimator, rightPlayed, animSpendAmmo);
                // NextStage relies on this step; without it the same stage would repeat endlessly.
                // It follows the clips, so a Play that throws is logged under its own stage
                // number.
                animStage++;
                if (!spend)
                    return true;
                // With a clip of 0.4 and the default delays, the waits recorded by this stage are
                // 300, 400 and 200.
                await Wait(animSpendAmmo.Length);
                await Wait(delayToCancel);
                return true;
            case 1:
                CancelOrNoAmmo(leftCardAnimator, leftPlayed, leftCard_wasCanceled, leftCard_ammoCost);
                CancelOrNoAmmo(rightCardAnimator, rightPlayed, rightCard_wasCanceled, rightCard_ammoCost);
                animStage++;
                // One invalid card is enough to hold both sides. The wait is timed by animCancel
                // for either clip.
                if (!IsLeftCardInvalid && !IsRightCardInvalid)
                    return false;
                await Wait(animCancel.Length);
                await Wait(delayToAttack);
                return true;
            case 2:
                // Example: left deals 3 at cost 1 and right was cancelled. Only left attacks, so
                // left plays animAttackLeft and right plays animGetHitRight, although right
                // already played animCancel.
                var (left, right) = (LeftAttacks, RightAttacks);
                if (left && right)
                {
                    Play(leftCardAnimator, leftPlayed, animAttackTogetherLeft);
                    Play(rightCardAnimator, rightPlayed, animAttackTogetherRight);
                }
                else if (left)
                {
                    Play(leftCardAnimator, leftPlayed, animAttackLeft);
                    Play(rightCardAnimator, rightPlayed, animGetHitRight);
                }
                else if (right)
                {
                    Play(leftCardAnimator, leftPlayed, animGetHitLeft);
                    Play(rightCardAnimator, rightPlayed, animAttackRight);
                }
                animStage++;
                if (!left && !right)
                    return false;
                await Wait(left && right ? animAttackTogetherLeft.Length : animAttackLeft.Length);
                await Wait(delayToBuff);
                return true;
            case 3:
                var buffed = Buff(leftCardAnimator, leftPlayed, IsLeftCardInvalid, leftCard_ammoBuff, leftCard_healingBuff);
                // The operator |= evaluates its right side even when buffed is already true; a
                // short-circuiting || would skip the right card's clip.
                buffed |= Buff(rightCardAnimator, rightPlayed, IsRightCardInvalid, rightCard_ammoBuff, rightCard_healingBuff);
                animStage++;
                if (!buffed)
                    return false;
                // The two cards may play different buffs, so the longer clip sets the wait.
                await Wait(Math.Max(animHeal.Length, animAmmo.Length));
                await Wait(delayToEnd);
                return true;
            // Reached as stage 4, since NextStage stops at 5. Both cards leave, whatever happened
            // to them.
            default:
                Play(leftCardAnimator, leftPlayed, animDespawn);
                Play(rightCardAnimator, rightPlayed, animDespawn);
                animStage++;
                await Wait(animDespawn.Length);
                return true;
        }
    }

    /// <summary>
    /// Cancellation wins: a cancelled card with a cost of -1 plays only animCancel.
    /// </summary>
    private void CancelOrNoAmmo(Animator? animator, List<string> played, bool canceled, int ammoCost)
    {
        if (canceled)
            Play(animator, played, animCancel);
        else if (ammoCost < 0)
            Play(animator, played, animNoAmmo);
    }

    /// <summary>
    /// One clip per card at most, with ammunition before healing: a card with both buffs plays only
    /// animAmmo. The result tells the stage whether it has to wait.
    /// </summary>
    private bool Buff(Animator? animator, List<string> played, bool invalid, bool ammo, bool heal)
    {
        if (invalid)
            return false;
        if (ammo)
            return Play(animator, played, animAmmo);
        return heal && Play(animator, played, animHeal);
    }

    private static bool Play(Animator? animator, List<string> played, AnimatorState clip)
    {
        // A missing animator throws, which NextStage catches, ending the whole animation rather
        // than skipping one card.
        ArgumentNullException.ThrowIfNull(animator, "card animator");
        animator.Play(clip.Name);
        played.Add(clip.Name);
        // Always true, so that callers can combine it into their "something was shown" flags.
        return true;
    }

    // A wait of t seconds: t x 1000 milliseconds, truncated, in game time.
    private async Task Wait(float seconds)
    {
        var ms = (int)(seconds * 1000f);
        waits.Add(ms);
        // A wait of zero or less is recorded but does not yield, so the stage carries on
        // synchronously.
        if (ms > 0)
            await Awaitables.Delay(TimeSpan.FromMilliseconds(ms));
    }
}
