using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>The edge a child is pushed against across its parent.</summary>
public enum HorizontalOffsetDirection
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>The edge a child is pushed against along its parent.</summary>
public enum VerticalOffsetDirection
{
    Top = 0,
    Bottom = 1,
    Middle = 2,
}

/// <summary>Where one child of a collection goes: the anchor it hangs under, its share of the parent and its edges.</summary>
public sealed class ChildPositionData
{
    /// <summary>The object the child hangs under; the collection's own parent when none.</summary>
    public VisualPresenter? position;
    public float horizontalPercentOfParent = 1f;
    public float verticalPercentOfParent = 1f;
    public HorizontalOffsetDirection horizontalOffsetDirection = HorizontalOffsetDirection.Middle;
    public VerticalOffsetDirection verticalOffsetDirection = VerticalOffsetDirection.Middle;
}

/// <summary>
/// A table structure that gathers structures (a player's palette and hand) and gives each a fixed share of its
/// own area, pushed against a chosen edge, each raised 0.2 above the one before.
/// </summary>
public class InteractiblePlayerCollectionPresenter : StructurePresenter, IHoldsStructures
{
    private StructurePresenter[] _structures = [];

    public List<ChildPositionData> childPositionDatas = [];

    [VisualField]
    public StructurePresenter[] StructuresToDisplay
    {
        get => _structures;
        set
        {
            _structures = value ?? [];
            PlaceStructures();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _structures = [];
    }

    public void Hold(StructurePresenter[] made) => StructuresToDisplay = made;

    public override IEnumerable<VisualPresenter> GetChildren() => _structures;

    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        var k = Array.IndexOf(_structures, child as StructurePresenter);
        if (targetTransformData == null || k < 0 || k >= childPositionDatas.Count)
            return base.GetChildTransformData(child, targetTransformData);
        return Layout(childPositionDatas[k], k, targetTransformData, transformData?.rotation ?? Quaternion.Identity);
    }

    /// <summary>The area of child <paramref name="k"/> inside the target area <paramref name="target"/>.</summary>
    public static ContainerTransformData Layout(ChildPositionData d, int k, ContainerTransformData target, Quaternion rotation)
    {
        var h = d.horizontalPercentOfParent;
        var v = d.verticalPercentOfParent;
        var across = d.horizontalOffsetDirection switch
        {
            HorizontalOffsetDirection.Left => -(1f - h) / 2f,
            HorizontalOffsetDirection.Right => (1f - h) / 2f,
            _ => 0f,
        };
        var along = d.verticalOffsetDirection switch
        {
            VerticalOffsetDirection.Top => (1f - v) / 2f,
            VerticalOffsetDirection.Bottom => -(1f - v) / 2f,
            _ => 0f,
        };
        return new ContainerTransformData
        {
            position = new Vector3(target.x + target.size.X * across, target.y + target.size.Y * along, target.z + k / 5f),
            size = new Vector2(target.size.X * h, target.size.Y * v),
            rotation = rotation,
            anchorType = AnchorPosition.MiddleCenter,
        };
    }

    /// <summary>Each structure's pool laid out again, then moved under its anchor.</summary>
    private void PlaceStructures()
    {
        for (var k = 0; k < _structures.Length; k++)
        {
            var structure = _structures[k];
            if (structure is BasePoolPresenter pool)
                pool.UpdatePoolLayout();
            var anchor = k < childPositionDatas.Count ? childPositionDatas[k].position : null;
            var under = anchor ?? parent;
            if (under != null && !ReferenceEquals(structure.parent, under))
                structure.SetParent(under);
        }
        UpdateTransformState();
    }
}

/// <summary>A structure that takes the structures its collection block makes for it, in the block's order.</summary>
public interface IHoldsStructures
{
    void Hold(StructurePresenter[] made);
}

/// <summary>The block of a collection: its structures made for each collection and handed to it.</summary>
public class CollectionBlock : StructureBlock
{
    public List<ObjectBlock> structures = [];

    public override List<BaseBlock> GetChildBlocks() => [.. base.GetChildBlocks(), .. structures];

    public override void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        base.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
        foreach (var child in structures)
            child.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
    }

    public override StructurePresenter? CreateStructure(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states, string? name)
    {
        var presenter = base.CreateStructure(table, parent, history, contextData, states, name);
        if (presenter is IHoldsStructures collection)
        {
            var made = structures.Select(s => CreateChildStructure(presenter, s, history, contextData, "childStructure#" + s.title)).OfType<StructurePresenter>().ToArray();
            ChildrenStructure.AddRange(made);
            collection.Hold(made);
        }
        return presenter;
    }
}
