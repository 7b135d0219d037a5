using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Rendering;

/// <summary>Draws its object's visual with a list of materials; each renderer owns its material instances.</summary>
public class Renderer : Behaviour
{
    private readonly List<Material> _materials = [];

    /// <summary>The renderer's own material instances, in slot order.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>The first material, or null.</summary>
    public Material? Material => _materials.Count > 0 ? _materials[0] : null;

    /// <summary>Replaces the materials with instances copied from <paramref name="materials"/>.</summary>
    public void SetMaterials(params IEnumerable<Material> materials)
    {
        _materials.Clear();
        foreach (var material in materials)
            _materials.Add(material.Clone());
    }
}
