using System.Numerics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// A post-processing volume: a profile that applies to every camera (global) or to cameras within
/// <see cref="BlendDistance"/> of its object (local). Cameras collect the volumes that apply to them
/// (<see cref="Camera.UpdateVolumeStack"/>); a world layer draws the effects of its camera's stack that it knows
/// (<see cref="VolumeEffect.Light"/>) while their volume runs and has a profile.
/// </summary>
public sealed class Volume : Behaviour
{
    /// <summary>The profile in use; null applies nothing.</summary>
    public VolumeProfile? Profile { get; set; }

    /// <summary>True: applies everywhere; false: only near its object.</summary>
    public bool IsGlobal { get; set; } = true;

    /// <summary>How far (world units) from its object a local volume reaches.</summary>
    public float BlendDistance { get; set; } = 1f;

    /// <summary>Higher priorities come first in a camera's stack.</summary>
    public float Priority { get; set; }

    /// <summary>The running volumes of <paramref name="loop"/> with a profile that reach <paramref name="position"/>, highest priority first.</summary>
    internal static IEnumerable<Volume> Applying(MainLoop loop, Vector3 position) =>
        All(loop).Where(v => v.IsActiveAndEnabled && v.Profile != null
                && (v.IsGlobal || Vector3.Distance(v.Transform.Position, position) <= v.BlendDistance))
            .OrderByDescending(v => v.Priority)
            .ToList();

    protected override void OnEnable() => All(Loop).Add(this);

    protected override void OnDisable() => All(Loop).Remove(this);

    private static List<Volume> All(MainLoop loop) => loop.Item(static _ => new VolumeSet()).Volumes;

    private sealed class VolumeSet
    {
        public readonly List<Volume> Volumes = [];
    }
}
