using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>The grid wipe: its own instances of the grid and the jaws materials with their starting values.</summary>
public class DvBnnTransitionPresenter : TransitionPresenter
{
    public const string kPos01 = "_Position01";
    public const string kPos02 = "_Position02";
    public const string kPos03 = "_Position03";
    public const string kPos04 = "_Position04";
    public const string kScale = "_Scale";
    public const string kCompletion = "_Completion";
    public const string kRotate = "_Rotate";

    public Material? bnnGridMaterial;
    public Material? jawsMaterial;
    public Image? gridHolder;
    public Image? jawsHolder;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (gridHolder == null)
            ElectionNewsTemplates.BuildGridTransition(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        if (bnnGridMaterial != null && gridHolder != null)
        {
            var grid = bnnGridMaterial.Clone();
            grid.SetVector(kPos01, new Vector4(-0.01f, -0.34f, 0f, 0f));
            grid.SetVector(kPos02, new Vector4(0.01f, -0.12f, 0f, 0f));
            grid.SetVector(kPos03, new Vector4(-0.01f, 0.19f, 0f, 0f));
            grid.SetVector(kPos04, new Vector4(0.01f, 0.4f, 0f, 0f));
            grid.SetVector(kScale, new Vector4(1f, 1f, 0f, 0f));
            gridHolder.Material = grid;
        }
        if (jawsMaterial != null && jawsHolder != null)
        {
            var jaws = jawsMaterial.Clone();
            jaws.SetFloat(kCompletion, 0f);
            jaws.SetFloat(kRotate, 0.5f);
            jawsHolder.Material = jaws;
        }
    }

    /// <summary>The share of the wipe over which the jaws close, and again over which they open.</summary>
    public const float kClosing = 0.3f;

    /// <summary>The jaws' completion at <paramref name="t"/> (0 to 1) of the wipe: shut in its middle, open at both ends.</summary>
    public static float JawsAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return Math.Clamp(Math.Min(t, 1f - t) / kClosing, 0f, 1f) * Dv_GenericTransition.kClosed;
    }

    /// <summary>While the wipe plays, its jaws close over its first part and open over its last.</summary>
    protected override void Update()
    {
        base.Update();
        if (mainAnimator is { Current: not null } animator && isSetup && !isCleanedUp && jawsHolder?.Material is { } jaws)
            jaws.SetFloat(kCompletion, JawsAt(animator.NormalizedTime));
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The jaws alone: its clip closes them (<see cref="JawsEnter"/>) and opens them again (<see cref="JawsExit"/>).</summary>
public class Dv_GenericTransition : TransitionPresenter
{
    public const string kCompletion = "_Completion";
    public const string kEnterMat = "EnterMat";
    public const float kClosed = 0.32f;
    public const float kSeconds = 0.45f;

    public Material? jawsMaterial;
    public Image? jawsImage;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (jawsImage == null)
            ElectionNewsTemplates.BuildJawsTransition(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        mainAnimator?.Bind(nameof(JawsEnter), JawsEnter);
        mainAnimator?.Bind(nameof(JawsExit), JawsExit);
        if (jawsMaterial == null || jawsImage == null)
            return;
        jawsImage.Material = jawsMaterial.Clone(kEnterMat);
        Jaws(0f, 0f);
    }

    public void JawsEnter() => Jaws(kClosed, kSeconds);

    public void JawsExit() => Jaws(0f, kSeconds);

    private void Jaws(float to, float seconds)
    {
        if (jawsImage?.Material is not { } material)
            return;
        var runner = HasSceneObject ? TweenRunner.For(Loop) : TweenRunner.Main;
        runner.To(() => material.GetFloat(kCompletion), v => material.SetFloat(kCompletion, v), to, seconds).SetEase(Ease.Flash);
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The banner of a government (its two candidates) or of a power (its icon), with a message.</summary>
public class Dv_InfoBanner : AnimationPresenter
{
    public const string kMain = "Banner";

    public SceneObject? candidates;
    public Image? presIcon;
    public Image? chanIcon;
    public Image? powerIcon;
    public TextComponent? messageDisplay;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? presidentId;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? chancellorId;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public Sprite? icon;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? message;

    /// <summary>Set at set-up: the banner shows the candidates.</summary>
    public bool candidatesMode;

    public Dv_InfoBanner()
    {
        MainAnimationName = kMain;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (messageDisplay == null)
            ElectionNewsTemplates.BuildBanner(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        candidatesMode = !string.IsNullOrWhiteSpace(presidentId) && !string.IsNullOrWhiteSpace(chancellorId);
        if (candidatesMode)
        {
            SetAvatar(presIcon, presidentId);
            SetAvatar(chanIcon, chancellorId);
        }
        if (powerIcon != null)
        {
            powerIcon.Sprite = icon;
            powerIcon.SceneObject.SetActive(!candidatesMode);
        }
        candidates?.SetActive(candidatesMode);
        messageDisplay?.SetText(new LocalizedString(message ?? string.Empty));
    }

    private static void SetAvatar(Image? image, string? id)
    {
        if (image != null && AppAssets.HasInstance)
            image.Sprite = AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(id));
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The switch-off of the TV: each frame the target's material takes the clip's two completions.</summary>
public class Dv_tvShutdown : AnimationPresenter
{
    public const string kMain = "Shutdown";
    public const string kCompletion01 = "_Completion01";
    public const string kCompletion02 = "_Completion02";

    public Image? target;
    public float completion01;
    public float completion02;

    public Dv_tvShutdown()
    {
        MainAnimationName = kMain;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (target == null)
            ElectionNewsTemplates.BuildShutdown(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        completion01 = completion02 = 0f;
    }

    protected override void Update()
    {
        base.Update();
        // The clip's curves: the picture closes to a line over the first half, the line to a dot over the second.
        if (mainAnimator is { Current.Name: kMain } animator)
        {
            var t = Math.Clamp(animator.NormalizedTime, 0f, 1f);
            completion01 = Math.Clamp(t * 2f, 0f, 1f);
            completion02 = Math.Clamp(t * 2f - 1f, 0f, 1f);
        }
        Write();
    }

    /// <summary>Puts the two completions on the target's material.</summary>
    public void Write()
    {
        if (target?.Material is not { } material)
            return;
        material.SetFloat(kCompletion01, completion01);
        material.SetFloat(kCompletion02, completion02);
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>Shakes its object about where it started, by Perlin noise along the object's own forward and right.</summary>
public class Dv_wiggle : Behaviour
{
    public float amplitudeX = 1f;
    public float amplitudeY = 1f;
    public float frequency = 1f;
    public Vector3 refPos;

    protected override void Start()
    {
        base.Start();
        refPos = Transform.LocalPosition;
    }

    protected override void Update()
    {
        base.Update();
        // In steps, so a wiggle that goes on for the whole match lets an idle window idle.
        Transform.LocalPosition = At(_steps.Read(Loop));
    }

    private readonly Tavlora.Engine.Loop.SlowSteps _steps = new(0.15f);

    /// <summary>The position at <paramref name="t"/> seconds.</summary>
    public Vector3 At(float t) =>
        refPos + Transform.Forward * amplitudeY * (PerlinNoise.Sample(1f, t * frequency) - 0.5f)
               + Transform.Right * amplitudeX * (PerlinNoise.Sample(t * frequency, 1f) - 0.5f);
}
