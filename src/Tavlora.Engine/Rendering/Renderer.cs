using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Rendering;

/// <summary>
/// Draws its object's visual in a world layer with a list of materials (each renderer owns its material
/// instances) and an optional property block on top of them. Renderers draw by ascending
/// <see cref="SortingOrder"/>, then from far to near the camera, then in tree order.
/// </summary>
public class Renderer : Behaviour
{
    /// <summary>The vector property that limits drawing to a region (x min, y min, x max, y max); all zero: no limit.</summary>
    public const string CutoutRegionProperty = "_CutoutRegion";

    private readonly List<Material> _materials = [];
    private readonly MaterialPropertyBlock _block = new();

    /// <summary>The renderer's own material instances, in slot order.</summary>
    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>The first material, or null.</summary>
    public Material? Material => _materials.Count > 0 ? _materials[0] : null;

    /// <summary>Lower orders draw first (under higher ones).</summary>
    public int SortingOrder { get; set; }

    /// <summary>Replaces the materials with instances copied from <paramref name="materials"/>.</summary>
    public void SetMaterials(params IEnumerable<Material> materials)
    {
        _materials.Clear();
        foreach (var material in materials)
            _materials.Add(material.Clone());
    }

    /// <summary>Draws with a copy of <paramref name="block"/>'s values on top of the materials (null clears them).</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null)
            _block.Clear();
        else
            _block.CopyFrom(block);
    }

    /// <summary>Fills <paramref name="block"/> with the renderer's current property-block values.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(_block);
    }

    /// <summary>True when the property block sets any value.</summary>
    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>The vector the renderer draws with: the property block's, else the first material that has it, else zero.</summary>
    public Vector4 GetVector(string name)
    {
        var id = ShaderProperty.ToId(name);
        if (_block.TryGetVector(id, out var value))
            return value;
        foreach (var material in _materials)
        {
            if (material.HasVector(name))
                return material.GetVector(name);
        }
        return Vector4.Zero;
    }

    /// <summary>The region drawing is limited to: (x min, y min, x max, y max) in world x and z; null for none.</summary>
    /// <remarks>
    /// The region lies on the table plane at the renderer's height; the world layer turns it into a scissor
    /// rectangle through its camera.
    /// </remarks>
    public Vector4? CutoutRegion => GetVector(CutoutRegionProperty) is var region && region != Vector4.Zero ? region : null;

    /// <summary>The sprite the property block puts in <paramref name="name"/>, or <paramref name="fallback"/>.</summary>
    protected Sprite? BlockSprite(string name, Sprite? fallback) =>
        _block.TryGetSprite(ShaderProperty.ToId(name), out var sprite) ? sprite : fallback;

    /// <summary>Draws the renderer through the layer's camera; the base draws nothing.</summary>
    internal virtual void Draw(WorldView view)
    {
    }

    /// <summary>Where the renderer stands for ordering (its object's position).</summary>
    internal virtual Vector3 SortPosition => Transform.Position;
}
