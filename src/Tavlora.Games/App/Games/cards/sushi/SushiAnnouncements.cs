/*
 * Drives two full-screen announcements of the sushi game, a round title and a player banner, each
 * an animation presenter whose input fields are filled from the flow. Both follow the same path:
 * instantiation clears the references to scene parts, entering a scene builds those parts if they
 * are missing, and OnSetup then writes the current values into them. The round title also runs a
 * timed gate: OnSetup closes it, a background wait opens it, and a per-frame touch counter calls
 * TestSkip, which ends the announcement early.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The announcement of a round: its number, or the final-round text (and music) in the third; a touch skips it
/// once the first 0.3 seconds have passed.
/// </summary>
public class SushiGO_Fullscreen_Round : AnimationPresenter
{
    public const int kFinalRound = 3;
    public const float kSkipAfterSeconds = 0.3f;
    public const string kFinalRoundSound = "FinalRound";
    public const string kNormalRoundSound = "NormalRound";

    /// <summary>
    /// Compared with kFinalRound by equality, so 3 gives the final text and any other number, 4
    /// included, the numbered one.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public int currentRound = 1;

    public LocalizedString finalRoundText = new("finalRound");
    public CanvasText? textHolder;
    public AudioClip? finalRoundMusic;
    public SoundBank? soundBank;

    public bool skipEnabled;
    public bool skipped;

    public SushiGO_Fullscreen_Round()
        : base(nameof(SushiGO_Fullscreen_Round), null)
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        // Clearing the holder makes OnEnteredScene build a text for this instance; a holder
        // already set there is kept.
        textHolder = null;
        skipEnabled = false;
        skipped = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textHolder == null)
            SushiTemplates.BuildRoundAnnouncement(this);
    }

    public override void OnSetup()
    {
        // Both flags are reset on each setup, otherwise an instance shown again would still count
        // as skipped and ignore touches.
        skipEnabled = false;
        skipped = false;
        string sound;
        if (currentRound == kFinalRound)
        {
            Show(finalRoundText.value.ToUpperInvariant());
            if (finalRoundMusic != null)
                AppCore.Sounds?.PlayMusic(finalRoundMusic, 1f);
            sound = kFinalRoundSound;
        }
        else
        {
            Show(new LocalizedString("round_value", currentRound.ToString(CultureInfo.InvariantCulture)).value.ToUpperInvariant());
            sound = kNormalRoundSound;
        }
        if (soundBank?.GetSoundByName(sound) is { } effect)
            AppCore.Sounds?.PlaySound(effect, 0f, 0f);
        // Not awaited: setup returns at once while the wait runs on, and LogAndForget takes charge
        // of the task.
        EnableSkipLater().LogAndForget();
    }

    public override void OnCleanup()
    {
    }

    /// <summary>From now on a touch skips the announcement.</summary>
    public void EnableSkip() => skipEnabled = true;

    /// <summary>The frame's skip test: with a finger down, once skipping is allowed, the announcement ends at once.</summary>
    public void TestSkip(int touches)
    {
        if (touches <= 0 || skipped || !skipEnabled)
            return;
        // Set before completion is signalled, so later frames with the finger still down return
        // early and the end is reported once.
        skipped = true;
        OnAnimationComplete();
        // A pooled object goes back to its pool for reuse; one without pooling events is destroyed
        // instead.
        if (HasSceneObject && GetComponent<PoolingObjectEvents>() is { } pooling)
            pooling.Release();
        else if (HasSceneObject)
            DestroyLater().LogAndForget();
    }

    private async Task EnableSkipLater()
    {
        // Waits on the match's scaled time when there is one; otherwise a plain delay of the same
        // 0.3 seconds.
        if (gameController?.time is { } time)
            await time.WaitScaled(kSkipAfterSeconds);
        else
            await Awaitables.Delay(TimeSpan.FromSeconds(kSkipAfterSeconds), loop: HasSceneObject ? Loop : null);
        EnableSkip();
    }

    private async Task DestroyLater()
    {
        // The object is captured before the wait and checked after it, as something else may have
        // destroyed it within the 0.1 seconds.
        var target = SceneObject;
        await Awaitables.Delay(TimeSpan.FromSeconds(0.1), loop: Loop);
        if (SceneObject.Exists(target))
            target.Destroy();
    }

    private void Show(string text)
    {
        if (textHolder != null)
            textHolder.Text = text;
    }

    /// <summary>Counts the fingers on the display each frame and hands the count to the announcement.</summary>
    public sealed class SkipOnTouch : Behaviour
    {
        public SushiGO_Fullscreen_Round? round;

        /// <summary>
        /// Ended or cancelled touches are not counted, but a resting finger is: one put down at 0.1
        /// seconds and held skips as soon as the gate opens. No display counts as zero touches.
        /// </summary>
        protected override void Update() =>
            round?.TestSkip(DisplaySystem.Current?.Input.Touches.Count(t => t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary) ?? 0);
    }
}

/// <summary>A banner with a player's picture and name; its clip calls <see cref="PlayAudio"/> where its sound belongs.</summary>
public class SushiGO_Banner_SushiGO : AnimationPresenter
{
    public const string kSound = "SushiGO";
    public const float kSoundCooldown = 1f;

    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerSprite;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerName;

    public Image? iconHolder;
    public CanvasText? textHolder;
    public SoundBank? soundbank;

    public SushiGO_Banner_SushiGO()
        : base(nameof(SushiGO_Banner_SushiGO), null)
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        iconHolder = null;
        textHolder = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (textHolder == null)
            SushiTemplates.BuildBanner(this);
    }

    public override void OnSetup()
    {
        if (iconHolder != null)
            iconHolder.Sprite = playerSprite;
        // A missing name becomes empty text, which also clears the name of an earlier showing.
        if (textHolder != null)
            textHolder.Text = playerName ?? string.Empty;
    }

    public override void OnCleanup()
    {
    }

    /// <summary>The banner's sound, at most once a second.</summary>
    public void PlayAudio()
    {
        if (soundbank?.GetSoundByName(kSound) is { } effect)
            AppCore.Sounds?.PlaySound(effect, 0f, kSoundCooldown);
    }
}
