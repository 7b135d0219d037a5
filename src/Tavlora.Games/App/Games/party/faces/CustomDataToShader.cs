using System.Numerics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>Feeds the x of the first live particle's second custom data stream into the effect's material as "_Strenght".</summary>
public sealed class CustomDataToShader : Behaviour
{
    public const string kStrength = "_Strenght";

    public ParticleEmitter? particle;
    public Material? material;
    public float numero;

    private readonly List<Vector4> _data = [];

    protected override void Start()
    {
        base.Start();
        if (particle != null && material != null)
            particle.SetMaterials(material);
    }

    protected override void Update()
    {
        base.Update();
        if (particle?.Material is not { } instance)
            return;
        if (particle.GetCustomParticleData(_data, 1) == 0)
            return;
        numero = _data[0].X;
        instance.SetFloat(kStrength, numero);
    }
}
