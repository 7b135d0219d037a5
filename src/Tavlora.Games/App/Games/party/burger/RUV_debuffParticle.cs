using System.Numerics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>The debuff swarm: it turns by 0.8 degrees about its own z axis every frame.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public sealed class RUV_debuffParticle : Behaviour
{
    public const float DegreesPerFrame = 0.8f;

    public SceneObject? mosquinhas;

    protected override void Update()
    {
        base.Update();
        if (mosquinhas is not { IsDestroyed: false } swarm)
            return;
        var t = swarm.Transform;
        t.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, DegreesPerFrame * MathF.PI / 180f);
    }
}
