/*
 * Runs a cube that is tapped open and then hands out its loot. LootBox_Opening builds a stock cube
 * when its object has no image, and Animate returns a task that stays open until the loot action
 * ends or Cancel is called. LootBox_AnimatorController starts at stage 0, and each accepted tap
 * moves the stage on, feeds the animator and updates lights, glow and caption. The animator calls
 * back by event name: ResetCanClick allows the next tap, and CallLoot runs the loot action after
 * the burst. LootBox_materialParams copies the glow values into materials, while RetainChildSize
 * works on its own, countering a parent's scaling.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The loot-cube opening: a cube the player taps open (three taps by default). When the burst ends the loot action
/// runs (it usually names the prize with a banner on top), then the opening closes. A failing loot action is logged
/// and ends the opening with its error, so the display closes it and its caller learns of the failure.
/// </summary>
public sealed class LootBox_Opening : BaseFeedbackComponent
{
    /// <summary>
    /// Created by Animate. Before that, Cancel and CallLootAction have nothing to complete and pass
    /// over it.
    /// </summary>
    public TaskCompletionSource<bool>? taskCompletion;
    public Func<Task>? onLootOpeningAction;

    public override bool needsClickToContinue => true;

    /// <summary>The cube's tap counter (the built-in cube's when the opening has no template).</summary>
    public LootBox_AnimatorController? Controller => GetComponentInChildren<LootBox_AnimatorController>(includeInactive: true);

    public void Setup(Func<Task>? action) => onLootOpeningAction = action;

    public override Task Animate()
    {
        // Continuations run asynchronously so that the code awaiting the opening does not run
        // inside the TrySetResult call of Cancel or CallLootAction.
        taskCompletion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        return taskCompletion.Task;
    }

    /// <summary>
    /// Ends the opening without running the loot action. The first completion wins, so a loot
    /// action that finishes later no longer changes the result.
    /// </summary>
    public override void Cancel() => taskCompletion?.TrySetResult(true);

    public async Task CallLootAction()
    {
        try
        {
            // With no action set, the opening completes as soon as the burst reports its end.
            if (onLootOpeningAction != null)
                await onLootOpeningAction().ConfigureAwait(true);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "the loot action of the opening failed");
            taskCompletion?.TrySetException(exception);
            return;
        }
        taskCompletion?.TrySetResult(true);
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        // An image on the root means that the look is already there. BuildStockCube adds one
        // itself, so a repeated call does not build a second cube.
        if (Transform is not RectTransform root || GetComponent<Image>() != null)
            return;
        BuildStockCube(root);
    }

    // The look of the opening when the app ships no template: a dimmed screen, a cube with its glow behind it and
    // sparkles around it, three lights and a caption.
    private void BuildStockCube(RectTransform root)
    {
        root.Stretch();
        SceneObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        var yellow = AppColor.GetColor(AppColorsEnum.yellow);
        // The halo and the shine hang from the root and keep their size while the cube grows; the
        // sparkles are put under the scaled holder and grow with it.
        var halo = Glow(root, "bg", 280f, yellow, "_Strenght", "_Rotation");
        halo.image!.CornerRadius = 40f;
        var shine = Glow(root, "shinelight", 380f, Color.Lerp(yellow, Color.White, 0.5f), "_Sides", "_RadialScale", "_RadialIntensity", "_Contrast", "_RotationSpeed");
        // This holder carries the stage scale set by the controller and the rock and offset set by
        // LootBox_CubeShake, leaving the cube's own transform out of both.
        var scale = Engine.Canvas.Canvas.CreateElement("scale", root);
        scale.AnchorMin = scale.AnchorMax = new Vector2(0.5f, 0.5f);
        scale.SizeDelta = new Vector2(160f, 160f);
        var cube = Engine.Canvas.Canvas.CreateElement("cube", scale).Stretch();
        cube.SceneObject.AddComponent<Image>(i => { i.Color = yellow; i.CornerRadius = 20f; });
        var lights = new SceneObject[3];
        for (var i = 0; i < lights.Length; i++)
        {
            var light = Engine.Canvas.Canvas.CreateElement("light" + i, cube);
            // Spreads the lights evenly: the anchors lie at 0.25, 0.5 and 0.75 of the cube's
            // width.
            light.AnchorMin = light.AnchorMax = new Vector2(0.25f + 0.25f * i, 0.85f);
            light.SizeDelta = new Vector2(16f, 16f);
            light.SceneObject.AddComponent<Image>(im => { im.Color = Color.White; im.CornerRadius = 8f; });
            lights[i] = light.SceneObject;
        }
        var sparkles = Glow(scale, "brilhos", 230f, Color.White, "_Sides", "_Hardness", "_Center", "_Rotation");
        var caption = Engine.Canvas.Canvas.CreateElement("caption", root);
        caption.AnchorMin = caption.AnchorMax = new Vector2(0.5f, 0.3f);
        caption.SizeDelta = new Vector2(300f, 40f);
        caption.SceneObject.AddComponent<CanvasText>(t => { t.Alignment = TextAlignment.Center; t.Color = Color.White; });
        var text = caption.SceneObject.AddComponent<TextLocalizerUI>();
        var animator = new Animator();
        // Exploded can be entered from Click but not from Idle, which is why the last tap sets
        // both triggers. The event names must match those bound in the controller's Start.
        animator.AddState(new AnimatorState("Idle", 1f, loop: true).OnTrigger("Click", "Click"));
        animator.AddState(new AnimatorState("Click", 0.3f).AddEvent(0.3f, nameof(LootBox_AnimatorController.ResetCanClick))
            .OnTrigger("Exploded", "Exploded")).Next = "Idle";
        // The burst: the cube swells white-hot and throws out a shower of its own colour.
        animator.AddState(new AnimatorState("Exploded", 0.5f) { Look = StateLook.Burst(60, yellow) with { Scale = 1.5f, Tint = Color.White } }
            .AddEvent(0.5f, nameof(LootBox_AnimatorController.CallLoot)));
        animator.Play("Idle");
        cube.SceneObject.AddComponent<AnimatorComponent>(a => a.Animator = animator);
        cube.SceneObject.AddComponent<LootBox_CubeShake>(c =>
        {
            c.animator = animator;
            c.target = scale;
        });
        var glow = cube.SceneObject.AddComponent<LootBox_materialParams>(g =>
        {
            (g.shinelight, g.bg, g.brilhos) = (shine, halo, sparkles);
            (g.sides, g.radialScale, g.radialIntensity, g.rotationSpeed, g.contrast) = (12, 1f, 0.35f, 24f, 1f);
            (g.strenght, g.rotation) = (0.3f, -16f);
        });
        cube.SceneObject.AddComponent<LootBox_GlowLook>(l => (l.shinelight, l.bg, l.brilhos) = (shine, halo, sparkles));
        cube.SceneObject.AddComponent<LootBox_AnimatorController>(c =>
        {
            c.animator = animator;
            c.lootBox_Opening = this;
            c.lootBox_Params = glow;
            c.lights = lights;
            c.scale = scale.SceneObject;
            c.text = text;
        });
    }

    // A glow image of the cube, centred on its parent: its material takes the named values, which its look draws.
    private static AppImage Glow(RectTransform parent, string name, float size, Color colour, params string[] properties)
    {
        var rect = Engine.Canvas.Canvas.CreateElement(name, parent);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(size, size);
        rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Color = colour;
            i.RaycastTarget = false;
        });
        // The property names given here must cover those that LootBox_materialParams writes and
        // LootBox_GlowLook reads for this image.
        var image = rect.SceneObject.AddComponent<AppImage>(a =>
        {
            a.color = new AppColor(colour);
            a.material = new Material("lootbox_" + name, properties);
        });
        // Set up by hand at this point because the caller uses the halo's inner image as soon as
        // this method returns.
        image.GetRequiredComponents();
        image.UpdateComponent();
        return image;
    }
}

/// <summary>
/// Counts the taps on the cube and drives its animator, scale, lights, glow values and caption: each tap shakes it
/// harder, grows it and lights another light; the last one makes it burst.
/// </summary>
public sealed class LootBox_AnimatorController : Behaviour, IPointerClickHandler
{
    public Animator? animator;
    public int stageCounts = 3;
    public LootBox_Opening? lootBox_Opening;
    public LootBox_materialParams? lootBox_Params;
    public Curve shakeAmplitudeCurve = Curve.Linear(0f, 0.3f, 1f, 0.3f);
    public Curve shakeSpeedCurve = Curve.Linear(0f, 1.5f, 1f, 0.4f);
    public Curve clickAmplitudeCurve = Curve.Linear(0f, 0f, 1f, 1f);
    public Curve clickSpeedCurve = Curve.Linear(0f, 0.2f, 1f, 1f);
    public Curve scaleCurve = Curve.Linear(0f, 1f, 1f, 1.3f);
    public SceneObject[] lights = [];
    public SceneObject? scale;
    public TextLocalizerUI? text;
    public bool canClick = true;
    public int currentStage;
    /// <summary>
    /// Engine time of the last accepted tap; Update measures the growth of the cube from it.
    /// </summary>
    public float scaleAnimStartTime;
    /// <summary>
    /// Set when the loot has been handed out, and cleared when the stages wrap round to 0.
    /// </summary>
    private bool _looted;

    // Fewer than two stages would divide the scale slices by zero.
    private int Stages => Math.Max(stageCounts, 2);

    private float EngineTime => Loop.Time.ElapsedSeconds;

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        Tap();
    }

    /// <summary>What a tap on the cube does.</summary>
    public void Tap()
    {
        // Taps made during a recoil are dropped, not queued.
        if (!canClick)
            return;
        var stages = Stages;
        // Cycles through 0 to stages. With 3 stages, -1 leads to 0, then come 1, 2 and 3, and a
        // further tap gives (3 + 1) % 4 = 0.
        currentStage = (currentStage + 1) % (stages + 1);
        if (currentStage == 0)
            _looted = false;
        canClick = false;
        // Progress from 0 to 1, used as the position on the four curves; the first of three taps
        // gives about 0.33. The floats are set before the trigger so that the recoil starts with
        // this stage's values.
        var p = currentStage / (float)stages;
        animator?.SetFloat("ShakeAmplitude", shakeAmplitudeCurve.Evaluate(p));
        animator?.SetFloat("ShakeSpeed", shakeSpeedCurve.Evaluate(p));
        animator?.SetFloat("ClickAmplitude", clickAmplitudeCurve.Evaluate(p));
        animator?.SetFloat("ClickSpeed", clickSpeedCurve.Evaluate(p));
        animator?.SetTrigger("Click");
        scaleAnimStartTime = EngineTime;
        if (currentStage == stages)
            animator?.SetTrigger("Exploded");
        AppFeedbacks.Vibrate(FeedbackType.Custom, p, 0.25f, 0.3f);
        UpdateCubeVisual();
        // Without a recoil there is nothing to wait for, so tapping is allowed again at once. This
        // covers stage 0, where the default curve gives an amplitude of 0, and a missing animator,
        // which could never send ResetCanClick.
        if ((animator?.GetFloat("ClickAmplitude") ?? 0f) <= 0f)
        {
            animator?.SetFloat("ClickSpeed", 100f);
            canClick = true;
        }
    }

    public void CallLoot()
    {
        // A held clip end may report its event again; the loot runs once per burst.
        if (_looted || lootBox_Opening == null)
            return;
        _looted = true;
        // Not awaited, as an animator event cannot wait. The outcome reaches the opening's caller
        // through taskCompletion.
        lootBox_Opening.CallLootAction().LogAndForget();
    }

    public void ResetCanClick() => canClick = true;

    /// <summary>The lights, glow values and caption of the current stage.</summary>
    public void UpdateCubeVisual()
    {
        string? caption = null;
        // Stages above 3 have no case, so with a larger stageCounts the lights, glow and caption
        // stay as stage 3 left them.
        switch (currentStage)
        {
            case 0:
                foreach (var light in lights)
                    light.SetActive(false);
                Glow(0f, 0f, 0f, 1f);
                caption = "lootbox_stage00";
                break;
            case 1:
                Light(0);
                Glow(2f, 0.7f, 0f, -1f);
                caption = "lootbox_stage01";
                break;
            case 2:
                Light(1);
                Glow(4f, 0f, 0.4f, -1f);
                caption = "lootbox_stage02";
                break;
            case 3:
                Light(2);
                Glow(4f, 0f, 0.4f, -0.5f);
                text?.SceneObject.SetActive(false);
                break;
        }
        if (text == null)
            return;
        if (caption != null)
            text.localizedString = new LocalizedString(caption);
        text.UpdateComponent();
    }

    private void Light(int index)
    {
        // A cube may have fewer lights than stages; the missing ones are skipped.
        if (index < lights.Length)
            lights[index].SetActive(true);
    }

    /// <summary>
    /// Sets the sparkles and leaves the shine and halo alone. LootBox_GlowLook turns center into a
    /// radius of (1 - center) / 2 of the half size: -1 puts them at the edge, -0.5 at three
    /// quarters, and 1 in the middle.
    /// </summary>
    private void Glow(float sides, float hardness, float rotation, float center)
    {
        if (lootBox_Params == null)
            return;
        lootBox_Params.brilhosides = sides;
        lootBox_Params.hardness = hardness;
        lootBox_Params.brilhorotation = rotation;
        lootBox_Params.center = center;
    }

    protected override void Start()
    {
        // The callbacks are bound before the first Tap sets a trigger, so that no event arrives
        // without a receiver.
        animator?.Bind(nameof(ResetCanClick), ResetCanClick);
        animator?.Bind(nameof(CallLoot), CallLoot);
        // Tap adds one before anything else, so starting from -1 makes this call set up stage 0.
        // It needs canClick to be true.
        currentStage = -1;
        Tap();
    }

    protected override void Update()
    {
        if (scale == null)
            return;
        var stages = Stages;
        var end = scaleCurve.Keys.Count > 0 ? scaleCurve.Keys[^1].Time : 0f;
        // Each stage plays its own slice of the scale curve, one unit of curve time per second.
        // With 3 stages and a curve ending at 1, stage 1 runs from 0 to 0.5 and stage 2 from 0.5
        // to 1; 0.2 seconds into stage 1 the default curve gives a scale of 1.06.
        var low = MathF.Max((currentStage - 1) / (float)(stages - 1), 0f) * end;
        var high = currentStage / (float)(stages - 1) * end;
        // The upper bound is kept from falling below the lower one, because Math.Clamp throws when
        // they are crossed.
        var t = Math.Clamp(low + (EngineTime - scaleAnimStartTime), low, MathF.Max(low, high));
        scale.Transform.LocalScale = Vector3.One * scaleCurve.Evaluate(t);
    }
}

/// <summary>Pushes the glow values of the cube's images into their materials every frame.</summary>
public sealed class LootBox_materialParams : Behaviour
{
    public AppImage? shinelight;
    public AppImage? bg;
    public AppImage? brilhos;
    public int sides;
    public float radialScale;
    public float radialIntensity;
    public float rotationSpeed;
    public float contrast;
    public float strenght;
    /// <summary>
    /// In degrees per second, unlike brilhorotation, which LootBox_GlowLook reads as turns per
    /// second: 0.4 there means 144 degrees.
    /// </summary>
    public float rotation;
    public float brilhosides;
    public float hardness;
    public float center;
    public float brilhorotation;

    protected override void LateUpdate()
    {
        // The fields are the source of these values. Anything written straight into a material
        // lasts until the next late update.
        if (shinelight?.material is { } shine)
        {
            Set(shine, "_Sides", sides);
            Set(shine, "_RadialScale", radialScale);
            Set(shine, "_RadialIntensity", radialIntensity);
            Set(shine, "_Contrast", contrast);
            Set(shine, "_RotationSpeed", rotationSpeed);
        }
        if (bg?.material is { } back)
        {
            Set(back, "_Strenght", strenght);
            Set(back, "_Rotation", rotation);
        }
        if (brilhos?.material is { } sparkles)
        {
            Set(sparkles, "_Sides", brilhosides);
            Set(sparkles, "_Hardness", hardness);
            Set(sparkles, "_Center", center);
            Set(sparkles, "_Rotation", brilhorotation);
        }
    }

    /// <summary>
    /// The number travels in the X component of the vector, and the other three stay zero.
    /// </summary>
    private static void Set(Material material, string name, float value) => material.SetVector(name, new Vector4(value, 0f, 0f, 0f));
}

/// <summary>Keeps the children of a scaling object at their own size; one child may follow a rule of its own.</summary>
public sealed class RetainChildSize : Behaviour
{
    public Vector3 initialParentScale;
    public Vector3[] initialChildScales = [];
    public Transform? ignorePiece;
    /// <summary>
    /// Used as a plain divisor in Special, so it must not be 0; a larger value makes ignorePiece
    /// react less to the parent's scale.
    /// </summary>
    public int scaleFactorPercentage = 15;
    public float scaleConstant = 0.27f;

    protected override void Start()
    {
        initialParentScale = Transform.LocalScale;
        // Scales are recorded by position, so the children must keep their order after Start.
        // Later additions at the end have no record and are left untouched.
        initialChildScales = [.. SceneObject.Children.Select(c => c.Transform.LocalScale)];
    }

    protected override void Update()
    {
        var current = Transform.LocalScale;
        // Compares each axis with its value at Start. A parent that has grown from 1 to 1.5 gives
        // a ratio of 1.5, and a child of scale 1 is set to about 0.67, which keeps its visible
        // size.
        var ratio = new Vector3(Ratio(current.X, initialParentScale.X), Ratio(current.Y, initialParentScale.Y), Ratio(current.Z, initialParentScale.Z));
        var children = SceneObject.Children;
        for (var i = 0; i < children.Count && i < initialChildScales.Length; i++)
        {
            var child = children[i].Transform;
            if (ignorePiece != null && ReferenceEquals(child, ignorePiece))
            {
                child.LocalScale = new Vector3(Special(current.X), Special(current.Y), Special(current.Z));
                continue;
            }
            child.LocalScale = new Vector3(Keep(initialChildScales[i].X, ratio.X), Keep(initialChildScales[i].Y, ratio.Y), Keep(initialChildScales[i].Z, ratio.Z));
        }
    }

    /// <summary>
    /// Ignores the recorded scale and shrinks gently as the parent grows: with the defaults a
    /// parent axis of 1 gives 0.27, and 1.3 gives 0.27 - 0.3 / 15 = 0.25.
    /// </summary>
    private float Special(float axis) => scaleConstant - (axis - 1f) / scaleFactorPercentage;

    /// <summary>
    /// An axis that started at 0 has no meaningful ratio and counts as unchanged.
    /// </summary>
    private static float Ratio(float now, float initial) => initial == 0f ? 1f : now / initial;

    /// <summary>
    /// A parent axis shrunk to 0 cannot be countered, so the child gets its recorded scale and no
    /// division by zero takes place.
    /// </summary>
    private static float Keep(float initial, float ratio) => ratio == 0f ? initial : initial / ratio;
}
