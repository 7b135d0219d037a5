using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The objects widgets are instantiated into: a container filling its parent, and one with a layout for builders.</summary>
public static class WidgetUtils
{
    public const string kContentName = "Content";

    /// <summary>A container of a <see cref="WidgetPresenter"/>; see <see cref="CreateContainerFill{T}"/>.</summary>
    public static VisualPresenter CreateContainerFill(VisualPresenter? parent, VisualBlock? block, VisualPresenter? template, string containerName) =>
        CreateContainerFill<WidgetPresenter>(parent, block, template, containerName);

    /// <summary>
    /// Without a template, an object named <paramref name="containerName"/> under the parent carrying a new
    /// <typeparamref name="T"/>; with one, a copy of it named after the block's title (the part before "Block").
    /// Every presenter on the new object gets the block; the object fills its parent, scale one, unrotated.
    /// </summary>
    public static VisualPresenter CreateContainerFill<T>(VisualPresenter? parent, VisualBlock? block, VisualPresenter? template, string containerName)
        where T : VisualPresenter, new()
    {
        VisualPresenter made;
        if (template == null)
        {
            made = new T { name = containerName };
            made.SetParent(parent);
        }
        else
        {
            made = template.Instantiate(parent);
            made.name = HUDBlock.ObjectName(block?.title ?? made.name);
        }
        made.block = block;
        foreach (var presenter in made.GetPresentersInTree<VisualPresenter>(true))
            presenter.block ??= block;
        FillParent(made);
        return made;
    }

    /// <summary>Stretches the object over its parent (anchors (0, 0) to (1, 1), no offsets), at scale one, unrotated.</summary>
    public static void FillParent(VisualPresenter presenter)
    {
        presenter.localPosition = Vector3.Zero;
        if (presenter.Rect is { } rect)
        {
            rect.Stretch();
            rect.LocalScale = Vector3.One;
            rect.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// A container carrying a new <typeparamref name="T"/>, with a "Content" child filling it that lays out its
    /// children: a row or a column (children's width and height controlled and force-expanded, spacing 15) or,
    /// for any other direction, a flexible grid adapting to its children (spacing 15 by 15, centred, expanding).
    /// </summary>
    public static VisualPresenter CreateLayoutContainer<T>(ContainerDirection dir, VisualBlock? block, VisualPresenter? parent, string containerName)
        where T : VisualPresenter, new()
    {
        var container = CreateContainerFill<T>(parent, block, null, containerName);
        LayoutGroup group = dir switch
        {
            ContainerDirection.Horizontal => RowOrColumn(new HorizontalLayoutGroup()),
            ContainerDirection.Vertical => RowOrColumn(new VerticalLayoutGroup()),
            _ => new Layout_FlexibleGrid
            {
                ChildAlignment = TextAnchor.MiddleCenter,
                fitType = FitType.AdaptToChild,
                spacing = new Vector2(15f, 15f),
                expandChild = true,
                keepChildAspectRatio = false,
                chooseCellHeight = false,
                chooseCellWidth = false,
                cannotOverflowHeight = false,
                cannotOverflowWidth = false,
                reverseOrder = false,
            },
        };
        var content = new LayoutContainer { name = kContentName, group = group };
        content.SetParent(container);
        return container;
    }

    private static HorizontalOrVerticalLayoutGroup RowOrColumn(HorizontalOrVerticalLayoutGroup group)
    {
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        group.ChildForceExpandHeight = true;
        group.Spacing = 15f;
        return group;
    }

    /// <summary>The layout alignment an anchor names.</summary>
    public static TextAnchor ToTextAnchor(AnchorPosition anchor) => anchor switch
    {
        AnchorPosition.MiddleLeft => TextAnchor.MiddleLeft,
        AnchorPosition.MiddleRight => TextAnchor.MiddleRight,
        AnchorPosition.TopLeft => TextAnchor.UpperLeft,
        AnchorPosition.TopCenter => TextAnchor.UpperCenter,
        AnchorPosition.TopRight => TextAnchor.UpperRight,
        AnchorPosition.BottomLeft => TextAnchor.LowerLeft,
        AnchorPosition.BottomCenter => TextAnchor.LowerCenter,
        AnchorPosition.BottomRight => TextAnchor.LowerRight,
        _ => TextAnchor.MiddleCenter,
    };
}

/// <summary>
/// An object that lays out its children with a layout group (a row, a column or a flexible grid). The group's
/// settings live here from the start; once the object joins a scene the group is put on its scene object and
/// arranges the children's rectangles.
/// </summary>
public class LayoutContainer : VisualPresenter
{
    /// <summary>The group that arranges the children.</summary>
    public LayoutGroup? group;

    /// <summary>The container's size outside a scene (inside one, its rectangle's).</summary>
    public Vector2 size = Vector2.One;

    /// <summary>How many times the layout was rebuilt.</summary>
    public int rebuilds;

    public Vector2 Size => Rect?.Size ?? size;

    /// <summary>Rebuilds the layout at once.</summary>
    public void Rebuild()
    {
        rebuilds++;
        if (group is { HasSceneObject: true } && IsInScene)
            group.Arrange();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (group is { HasSceneObject: false })
            SceneObject.AddComponent(group);
    }
}
