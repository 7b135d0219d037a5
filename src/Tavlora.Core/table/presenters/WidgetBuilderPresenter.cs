using System.Numerics;
using Tavlora.Core.GameBox.Blocks;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The container of a widget builder (current minimal form): its children by owner id, shown ones in the layout
/// container in order and hidden ones in its "Inactive Children" holder.
/// </summary>
public class WidgetBuilderPresenter : WidgetPresenter
{
    public string? fullId;
    public VisualPresenter? layoutGroup;
    public VisualPresenter? inactiveChildren;
    public Dictionary<string, WidgetPresenter?> childMap = new(StringComparer.Ordinal);

    /// <summary>The size of its canvas rectangle.</summary>
    public Vector2 rectSize = Vector2.One;

    public void Setup(VisualBlock builder, string id, VisualPresenter? group, Dictionary<string, WidgetPresenter?> childMap)
    {
        block = builder;
        fullId = id;
        layoutGroup = group;
        inactiveChildren = VisualPresenter.CreateObject("Inactive Children", this);
        UpdateChildren(childMap);
    }

    /// <summary>Takes the child map and lays the children out: shown ones in the layout container, hidden ones aside.</summary>
    public void UpdateChildren(Dictionary<string, WidgetPresenter?> children)
    {
        childMap = children;
        foreach (var child in children.Values)
        {
            if (child?.parent is not { } holder)
                continue;
            var target = child.hidden ? inactiveChildren : layoutGroup ?? this;
            if (!ReferenceEquals(holder.parent, target) && target != null)
            {
                var at = holder.parent?.children.IndexOf(holder) ?? -1;
                holder.SetParent(target);
                if (at >= 0 && at < target.children.Count)
                {
                    target.children.Remove(holder);
                    target.children.Insert(at, holder);
                }
            }
        }
    }
}
