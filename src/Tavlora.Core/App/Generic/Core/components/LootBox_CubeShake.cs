using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The loot cube's shake as its animator's floats say, on the cube's holder after every frame's other updates. At
/// rest the cube jiggles in short bursts: "ShakeAmplitude" sets how far it rocks, "ShakeSpeed" the seconds from one
/// burst to the next (fewer as the taps go on), each wait ending in its burst. A tap's recoil ("Click") jolts it by "ClickAmplitude" at a rate that
/// grows with "ClickSpeed".
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The loot cube's parts share its name.")]
public sealed class LootBox_CubeShake : Behaviour
{
    /// <summary>The rock of an amplitude of 1, in degrees, and the offset that goes with it, in canvas units.</summary>
    public const float Degrees = 12f;
    public const float Offset = 10f;

    /// <summary>How long a burst of jiggles lasts, in seconds.</summary>
    public const float BurstSeconds = 0.3f;

    public Animator? animator;
    public RectTransform? target;

    private float _sinceBurst;

    /// <summary>The cube's rock (degrees) and sideways offset at <paramref name="time"/> seconds into a burst or recoil of <paramref name="amplitude"/>, shaking <paramref name="rate"/> times a second.</summary>
    public static (float Degrees, float Offset) Jiggle(float amplitude, float rate, float time, float length)
    {
        if (time < 0f || time >= length || length <= 0f)
            return (0f, 0f);
        var wave = MathF.Sin(2f * MathF.PI * rate * time) * (1f - time / length);
        return (Degrees * amplitude * wave, Offset * amplitude * wave);
    }

    protected override void LateUpdate()
    {
        if (animator?.Current is not { } state || target == null)
            return;
        var (degrees, offset) = (0f, 0f);
        if (string.Equals(state.Name, "Click", StringComparison.Ordinal))
        {
            (degrees, offset) = Jiggle(animator.GetFloat("ClickAmplitude"), 6f + 14f * MathF.Min(animator.GetFloat("ClickSpeed"), 1f), animator.Time, state.Length);
            _sinceBurst = 0f;
        }
        else if (string.Equals(state.Name, "Idle", StringComparison.Ordinal))
        {
            var every = MathF.Max(animator.GetFloat("ShakeSpeed"), BurstSeconds);
            _sinceBurst += Loop.Time.DeltaTime;
            if (_sinceBurst >= every)
                _sinceBurst -= every;
            // Each wait ends in its burst.
            (degrees, offset) = Jiggle(animator.GetFloat("ShakeAmplitude"), 14f, _sinceBurst - (every - BurstSeconds), BurstSeconds);
        }
        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        target.AnchoredPosition = new Vector2(offset, 0f);
    }
}
