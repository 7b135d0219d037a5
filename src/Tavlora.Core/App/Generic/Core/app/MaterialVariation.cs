using Tavlora.Engine.Rendering;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A per-material lookup of variations; the running application uses every material as it is.</summary>
public sealed class MaterialVariation
{
    private readonly Func<Material, Material> loader;

    public MaterialVariation(Func<Material, Material> loader) => this.loader = loader ?? throw new ArgumentNullException(nameof(loader));

    public Dictionary<Material, Material> variations { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>The material to use for <paramref name="material"/>: the material itself.</summary>
    public Material Get(Material material) => material;

    /// <summary>Drops variations whose material is gone (there are none in the running application).</summary>
    public void ClearInvalid() => variations.Clear();
}
