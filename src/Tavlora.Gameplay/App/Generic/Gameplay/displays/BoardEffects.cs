using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>
/// An effect on an object of an illustration board: each time the component is enabled it resets, waits
/// <see cref="delay"/> and runs once; effects that allow it start a new run every <see cref="loop_wait"/> seconds
/// while <see cref="loop"/> is set.
/// </summary>
public abstract class BaseBoardTransition : Behaviour
{
    public float delay;
    public bool loop;
    public float loop_wait = 1f;

    /// <summary>The effect's running tween, killed when the component goes.</summary>
    public Tween? internalTween;

    /// <summary>Stops the running envelope and every run it started.</summary>
    protected CancellationTokenSource? internalRoutine;

    /// <summary>How many runs started (each a reset, a wait and the effect).</summary>
    public int runs { get; private set; }

    public virtual bool CanHaveLoop => false;

    protected override void OnEnable()
    {
        StopRoutine();
        internalRoutine = new CancellationTokenSource();
        ExecuteEnvelope(internalRoutine.Token).LogAndForget();
    }

    protected override void OnDisable() => StopRoutine();

    protected override void OnDestroy()
    {
        internalTween?.Kill();
        StopRoutine();
        base.OnDestroy();
    }

    private void StopRoutine()
    {
        internalRoutine?.Cancel();
        internalRoutine = null;
    }

    protected virtual async Task ExecuteEnvelope(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            ExecuteLoop(stop).LogAndForget();
            if (!await Wait(loop_wait, stop) || !(CanHaveLoop && loop))
                return;
        }
    }

    protected virtual async Task ExecuteLoop(CancellationToken stop)
    {
        runs++;
        Reset();
        if (await Wait(delay, stop))
            Execute();
    }

    /// <summary>Waits seconds of the loop's scaled time; false when stopped first.</summary>
    protected async Task<bool> Wait(float seconds, CancellationToken stop)
    {
        try
        {
            if (seconds > 0f)
                await Awaitables.Delay(seconds, cancellation: stop, loop: Loop);
            return !stop.IsCancellationRequested;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    public abstract void Execute();

    public abstract void Reset();

    protected Transform Own => SceneObject.Transform;
}

/// <summary>Moves the object to <see cref="newPosition"/> and, while looping, back to <see cref="initialPosition"/>, like a drag.</summary>
public class BoardEffect_Dragging : BaseBoardTransition
{
    public float duration = 1f;
    public float resetDuration = 2f;
    public Vector3 initialPosition;
    public Vector3 newPosition;
    public bool looping = true;

    public void SaveInitialPosition() => initialPosition = Own.LocalPosition;

    public void SaveNewPosition() => newPosition = Own.LocalPosition;

    protected override async Task ExecuteEnvelope(CancellationToken stop)
    {
        while (looping && !stop.IsCancellationRequested)
        {
            looping = loop;
            internalTween = Own.TweenLocalPosition(newPosition, duration);
            if (!await Wait(resetDuration, stop))
                return;
            if (looping)
                internalTween = Own.TweenLocalPosition(initialPosition, duration);
            if (!await Wait(resetDuration, stop))
                return;
            try
            {
                await Awaitables.NextFrame(stop, Loop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public override void Execute()
    {
    }

    public override void Reset()
    {
    }
}

/// <summary>Floats the object around its place along two sine waves.</summary>
public class BoardEffect_Floating : BaseBoardTransition
{
    public Vector2 amplitude;
    public Vector2 speed;
    public float x0;
    public float y0;
    public float timeOffset;
    public Vector3 acc;

    protected override void Update()
    {
        var t = Loop.Time.ElapsedSeconds + timeOffset;
        var position = Own.LocalPosition - acc;
        acc = new Vector3(x0 + amplitude.X * MathF.Sin(speed.X * t), y0 + amplitude.Y * MathF.Sin(speed.Y * t), position.Z);
        Own.LocalPosition = position + acc;
    }

    public override void Execute()
    {
    }

    public override void Reset()
    {
    }
}

/// <summary>Turns the object by <see cref="angle"/> degrees about its z axis, adding to its rotation.</summary>
public class BoardEffect_Rotate : BaseBoardTransition
{
    public bool pingPong;
    public float angle;
    public float duration = 1f;
    public bool goingForward;

    public override bool CanHaveLoop => true;

    public override void Execute()
    {
        goingForward = !goingForward;
        var end = Own.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        internalTween = Own.TweenRotation(end, duration).SetEase(Ease.InOutQuad);
    }

    public override void Reset()
    {
    }
}

/// <summary>Pulses the object's scale along two sine waves, around twice <see cref="x0"/> and twice <see cref="y0"/>.</summary>
public class BoardEffect_Scaling : BaseBoardTransition
{
    public Vector2 amplitude;
    public Vector2 speed;
    public float x0 = 1f;
    public float y0 = 1f;
    public float timeOffset;

    protected override void Update()
    {
        var t = Loop.Time.ElapsedSeconds + timeOffset;
        // The z scale stays as it is: the pulse is flat.
        Own.LocalScale = new Vector3(x0 + x0 + amplitude.X * MathF.Sin(speed.X * t), y0 + y0 + amplitude.Y * MathF.Sin(speed.Y * t), Own.LocalScale.Z);
    }

    public override void Execute()
    {
    }

    public override void Reset()
    {
    }
}

/// <summary>A tap-like punch of the object's scale.</summary>
public class BoardEffect_Tapping : BaseBoardTransition
{
    public Vector3 initialScale = Vector3.One;
    public Vector3 punchScale = new(0.8f);
    public float duration;

    public override void Execute() => internalTween = Own.PunchScale(punchScale, duration, 4, 0.2f);

    public override void Reset()
    {
    }
}

/// <summary>Switches an object on or off.</summary>
public class BoardEffect_Toggle : BaseBoardTransition
{
    public SceneObject? toggleObject;

    public override void Execute() => toggleObject?.SetActive(!toggleObject.ActiveSelf);

    public override void Reset()
    {
    }
}

/// <summary>Types a localised text on the object's label; with <see cref="BaseBoardTransition.loop"/> it removes and types it again and again.</summary>
public class BoardEffect_TypingText : BaseBoardTransition
{
    public LocalizedString? localizedText;
    public bool loopIsSet;
    private CancellationTokenSource? _typing;

    public TypewriterText? Typewriter => HasSceneObject ? SceneObject.GetComponent<TypewriterText>() : null;

    public override void Execute()
    {
        if (Typewriter is not { } typewriter)
            return;
        typewriter.ShowText(localizedText?.value ?? string.Empty);
        if (loop && !loopIsSet)
        {
            typewriter.TextShown += OnShown;
            typewriter.TextHidden += OnHidden;
            _typing = new CancellationTokenSource();
            loopIsSet = true;
        }
    }

    public override void Reset()
    {
        if (!loopIsSet || Typewriter is not { } typewriter)
            return;
        typewriter.TextShown -= OnShown;
        typewriter.TextHidden -= OnHidden;
        _typing?.Cancel();
        loopIsSet = false;
    }

    protected override void OnDestroy()
    {
        Reset();
        base.OnDestroy();
    }

    private void OnShown() => After(() => Typewriter?.StartDisappearingText()).LogAndForget();

    private void OnHidden() => After(() => Typewriter?.ShowText(localizedText?.value ?? string.Empty)).LogAndForget();

    private async Task After(Action then)
    {
        var token = _typing?.Token ?? CancellationToken.None;
        if (await Wait(loop_wait, token))
            then();
    }
}

/// <summary>Counts a label from <see cref="startingInt"/> to <see cref="desiredInt"/> at <see cref="countFPS"/> ticks a second.</summary>
public class BoardTransition_Counter : BaseBoardTransition
{
    public float duration = 1f;
    public int startingInt;
    public int desiredInt;
    public TextComponent? textmesh;
    public int countFPS = 30;
    public string numberFormat = "N0";
    private CancellationTokenSource? _count;

    /// <summary>Every text the label was given, in order.</summary>
    public List<string> shownTexts { get; } = new();

    public override bool CanHaveLoop => true;

    public override void Execute() => CountText(desiredInt, startingInt).LogAndForget();

    public override void Reset()
    {
        _count?.Cancel();
        Show(startingInt);
    }

    private async Task CountText(int target, int previous)
    {
        _count?.Cancel();
        if (!SceneObject.ActiveInHierarchy)
            return;
        var count = new CancellationTokenSource();
        _count = count;
        var ticks = duration * countFPS;
        if (!(ticks > 0f))
        {
            // No time to count in: the end value shows at once.
            Show(target);
            return;
        }
        var raw = (target - previous) / ticks;
        var step = (int)(target >= previous ? MathF.Ceiling(raw) : MathF.Floor(raw));
        if (step == 0)
            step = target >= previous ? 1 : -1;
        while (target >= previous ? previous < target : previous > target)
        {
            previous = target >= previous ? Math.Min(previous + step, target) : Math.Max(previous + step, target);
            Show(previous);
            if (!await Wait(1f / countFPS, count.Token))
                return;
        }
    }

    private void Show(int value)
    {
        var text = value.ToString(numberFormat, CultureInfo.InvariantCulture);
        shownTexts.Add(text);
        textmesh?.SetTextNotLocalized(text);
    }
}

/// <summary>Fades the object's canvas group to <see cref="desiredAlpha"/>.</summary>
public class BoardTransition_FadeIn : BaseBoardTransition
{
    public float duration = 1f;
    public float desiredAlpha = 1f;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        base.Awake();
        canvasGroup ??= SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
    }

    public override void Execute()
    {
        if (canvasGroup != null)
            internalTween = canvasGroup.TweenAlpha(desiredAlpha, duration);
    }

    public override void Reset()
    {
    }
}

/// <summary>Flies the object to where another object is.</summary>
public class BoardTransition_FlyToward : BaseBoardTransition
{
    public float duration = 1f;
    public SceneObject? targetTransform;

    public override void Execute()
    {
        if (targetTransform != null)
            internalTween = Own.TweenPosition(targetTransform.Transform.Position, duration).SetEase(Ease.InBack);
    }

    public override void Reset()
    {
    }
}

/// <summary>Scales the object to <see cref="scaleAmmount"/>, bouncing; each run starts from the scale it had when made.</summary>
public class BoardTransition_Scale : BaseBoardTransition
{
    public float duration = 1f;
    public Vector3 scaleAmmount;
    public Vector3 storedScale;

    public override bool CanHaveLoop => true;

    protected override void Awake()
    {
        base.Awake();
        storedScale = Own.LocalScale;
    }

    public override void Execute() => internalTween = Own.TweenScale(scaleAmmount, duration).SetEase(Ease.OutBounce);

    public override void Reset()
    {
        internalTween?.Kill();
        Own.LocalScale = storedScale;
    }
}

/// <summary>Slides the object by minus <see cref="slideAmmount"/>; each run starts from the place it had when made.</summary>
public class BoardTransition_Slide : BaseBoardTransition
{
    public float duration = 1f;
    public Vector3 slideAmmount;
    public Vector3 storedPosition;

    public override bool CanHaveLoop => true;

    protected override void Awake()
    {
        base.Awake();
        storedPosition = Own.LocalPosition;
    }

    public override void Execute() => internalTween = Own.TweenLocalPosition(Own.LocalPosition - slideAmmount, duration);

    public override void Reset()
    {
        internalTween?.Kill();
        Own.LocalPosition = storedPosition;
    }
}
