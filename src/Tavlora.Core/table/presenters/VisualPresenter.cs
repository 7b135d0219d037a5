using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Base of the views of visual blocks (current minimal form): its block, its table, its creation history, the
/// action ids it was asked to run and the event it raises when one of them is done; destroying it stands for
/// destroying its scene object.
/// </summary>
public class VisualPresenter : IGameplayObject
{
    private Queue<string> _actionIds = new();

    public VisualBlock? block;
    public TablePresenter? table;
    public List<string> states = new();
    public CreationHistory creationHistory = new();

    /// <summary>The name of the presenter's object.</summary>
    public string name = string.Empty;

    /// <summary>The object the presenter's object lies under; none for a root.</summary>
    public VisualPresenter? parent;

    /// <summary>The objects under the presenter's object, in order.</summary>
    public List<VisualPresenter> children = new();

    /// <summary>Whether the object itself is active.</summary>
    public bool activeSelf = true;

    /// <summary>The object's position under its parent.</summary>
    public Vector3 localPosition;

    /// <summary>The context of the owner the presenter was created for.</summary>
    public ContextData? contextData;

    /// <summary>The placement the presenter was last given; none hides it.</summary>
    public ContainerTransformData? transformData;

    /// <summary>The object holding the presenter's content; the object itself unless set.</summary>
    public VisualPresenter? contentHolder;

    /// <summary>How many times the template fields were set up, and how many times its table became visible.</summary>
    public int fieldsSetupCount;

    public int tableBecameVisibleCount;

    /// <summary>True while the object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy);

    /// <summary>The presenter's position used to order the presenters shown on a table.</summary>
    public float PositionZ => transformData?.z ?? 0f;

    /// <summary>A fresh copy of this presenter (the template) under a parent: its settings, no children or bindings.</summary>
    public virtual VisualPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (VisualPresenter)MemberwiseClone();
        copy.ResetInstance();
        copy.SetParent(under);
        return copy;
    }

    /// <summary>An empty object named <paramref name="objectName"/> under a parent.</summary>
    public static VisualPresenter CreateObject(string objectName, VisualPresenter? under)
    {
        var node = new VisualPresenter { name = objectName };
        node.SetParent(under);
        return node;
    }

    /// <summary>Moves the object under another parent (at the end of its children).</summary>
    public void SetParent(VisualPresenter? newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
    }

    /// <summary>The presenters of the object's tree of kind <typeparamref name="T"/>, depth first, parents first.</summary>
    public List<T> GetPresentersInTree<T>(bool includeInactive) where T : VisualPresenter
    {
        var found = new List<T>();
        Walk(this, includeInactive, found);
        return found;
    }

    /// <summary>The first child object of that name.</summary>
    public VisualPresenter? Find(string childName) => children.FirstOrDefault(c => string.Equals(c.name, childName, StringComparison.Ordinal));

    /// <summary>Called once the template fields were set.</summary>
    public virtual void OnFieldsSetup() => fieldsSetupCount++;

    /// <summary>Stores a copy of the placement and lays the presenter out again; none hides it.</summary>
    public virtual void SetTransformData(ContainerTransformData? data)
    {
        transformData = data?.Clone();
        UpdateTransformState();
    }

    /// <summary>Its table became visible.</summary>
    public virtual void TableBecameVisible() => tableBecameVisibleCount++;

    /// <summary>Hands each child presenter the placement <see cref="GetChildTransformData"/> gives for it.</summary>
    public virtual void UpdateTransformState()
    {
        if (transformData == null)
            return;
        foreach (var child in ChildPresenters())
            child.SetTransformData(GetChildTransformData(child, transformData));
    }

    /// <summary>The placement of a child presenter given this presenter's own; the same placement in the base.</summary>
    public virtual ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData targetTransformData) => null;

    /// <summary>The child presenters laid out by this presenter; none in the base.</summary>
    public virtual IEnumerable<VisualPresenter> ChildPresenters() => [];

    private void ResetInstance()
    {
        _actionIds = new Queue<string>();
        children = new List<VisualPresenter>();
        parent = null;
        states = new List<string>();
        creationHistory = new CreationHistory();
        onActionDone = new EventTrigger<VisualPresenter, string>();
        transformData = null;
        contentHolder = null;
        fieldsSetupCount = 0;
        tableBecameVisibleCount = 0;
        IsDestroyed = false;
        OnInstantiated();
    }

    /// <summary>Lets a kind reset the per-instance values it holds.</summary>
    protected virtual void OnInstantiated()
    {
    }

    private static void Walk<T>(VisualPresenter node, bool includeInactive, List<T> found) where T : VisualPresenter
    {
        if (!includeInactive && !node.activeSelf)
            return;
        if (node is T match)
            found.Add(match);
        foreach (var child in node.children)
            Walk(child, includeInactive, found);
    }

    /// <summary>Raised with (presenter, action id) when an invoked action is done.</summary>
    public EventTrigger<VisualPresenter, string> onActionDone = new();

    /// <summary>True once the presenter's object was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>A null-safe test that the presenter and its object still exist.</summary>
    public static bool Exists(VisualPresenter? presenter) => presenter is { IsDestroyed: false };

    public CreationHistory GetCreationHistory() => creationHistory;

    /// <summary>Destroys the presenter's object.</summary>
    public virtual void DestroyObject() => IsDestroyed = true;

    /// <summary>Queues the id of an action the presenter is about to run.</summary>
    public virtual void AddActionId(string actionId) => _actionIds.Enqueue(actionId);

    /// <summary>Reports the oldest queued action as done; nothing when none is queued.</summary>
    public void InvokeEndOfAction()
    {
        if (_actionIds.TryDequeue(out var actionId))
            onActionDone.Trigger(this, actionId);
    }

    public virtual bool SetActionAllowed(string actionId, ContextData? data, object? condNode) => false;

    public virtual void ResetActionAllowed(string actionId, ContextData? data, object? condNode)
    {
    }
}

/// <summary>The presenter kind of widgets (current minimal form).</summary>
public class WidgetPresenter : VisualPresenter
{
    /// <summary>The creation rule the widget kind declares for itself; none in the base.</summary>
    public virtual CreationRule? Creation => null;

    /// <summary>True while the widget is hidden.</summary>
    public bool hidden;

    public int requiredComponentsSetups;

    /// <summary>Runs once the widget is created on a table.</summary>
    public virtual void SetupRequiredComponents() => requiredComponentsSetups++;

    public void Show()
    {
        hidden = false;
        UpdateTransformState();
    }

    public void Hide()
    {
        hidden = true;
        UpdateTransformState();
    }
}

/// <summary>The presenter kind of table objects (current minimal form): its declared size and its collider.</summary>
public class StructurePresenter : VisualPresenter
{
    /// <summary>The declared width (x) and depth (y) of the object on the table.</summary>
    public Vector2 size = Vector2.One;

    /// <summary>The size of the object's box collider.</summary>
    public Vector2 colliderSize;

    /// <summary>The flat pictures laid under the object.</summary>
    public List<TablePicture> pictures = new();

    /// <summary>The object's local position when it was created.</summary>
    public Vector3 activePos;

    /// <summary>The child structures laid out by this structure, in order.</summary>
    public List<StructurePresenter> structureChildren = new();

    public override IEnumerable<VisualPresenter> ChildPresenters() => structureChildren;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        pictures = new List<TablePicture>();
        structureChildren = new List<StructurePresenter>();
    }

    public void SetColliderSize(Vector2 newSize) => colliderSize = newSize;

    public void UpdateCollider() => colliderSize = size;
}

/// <summary>A presenter that follows the finger while dragged, offset by <see cref="dragOffset"/>.</summary>
public class DraggeablePresenter : StructurePresenter
{
    public Vector3 dragOffset;
}
