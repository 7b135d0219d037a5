using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The faces sparkle's shader as the canvas draws it, after every frame's other updates: while sparks live, the glow
/// behind the face is as strong as the "_Strenght" of the sparks' material, and swells with it; without sparks it is
/// gone.
/// </summary>
public sealed class FacesSparkleLook : Behaviour
{
    public ParticleEmitter? particle;
    public Image? glow;

    protected override void LateUpdate()
    {
        if (glow == null || particle == null)
            return;
        var strength = particle.ParticleCount > 0 && particle.Material is { } material ? Math.Clamp(material.GetFloat(CustomDataToShader.kStrength), 0f, 1f) : 0f;
        glow.Color = glow.Color.WithAlpha(0.85f * strength);
        glow.SceneObject.Transform.LocalScale = new Vector3(0.7f + 0.4f * strength);
    }
}
