using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Base of the views of visual blocks: a scene component with its block, its table, its creation history, the
/// action ids it was asked to run and the event it raises when one of them is done.
/// </summary>
/// <remarks>
/// A presenter keeps its own tree (<see cref="parent"/>, <see cref="children"/>) so that the rules can build a
/// match's world without a window. Once a presenter is put under one that lies in a scene (a display's match
/// screen), it gets a scene object of its own, with a rectangle filling its parent, and its children follow:
/// from then on its placement sets the rectangle, a missing placement hides the object, and destroying it
/// destroys the object.
/// </remarks>
public class VisualPresenter : Behaviour, IGameplayObject
{
    private Queue<string> _actionIds = new();
    private string _name = string.Empty;
    private bool _activeSelf = true;
    private bool _placementGiven;

    public VisualBlock? block;
    public TablePresenter? table;
    public List<string> states = new();
    public CreationHistory creationHistory = new();

    /// <summary>The name of the presenter's object.</summary>
    public string name
    {
        get => _name;
        set
        {
            _name = value;
            if (IsInScene)
                SceneObject.Name = value;
        }
    }

    /// <summary>The object the presenter's object lies under; none for a root.</summary>
    public VisualPresenter? parent;

    /// <summary>The objects under the presenter's object, in order.</summary>
    public List<VisualPresenter> children = new();

    /// <summary>Whether the object itself is active.</summary>
    public bool activeSelf
    {
        get => _activeSelf;
        set
        {
            _activeSelf = value;
            RefreshSceneActive();
        }
    }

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

    /// <summary>True once the presenter has a scene object of its own (it lies under a display's screen).</summary>
    public bool IsInScene => SceneObject.Exists(SceneObjectOrNull);

    /// <summary>The presenter's scene object, or none while it lies outside every scene.</summary>
    public SceneObject? SceneObjectOrNull => HasSceneObject ? SceneObject : null;

    /// <summary>The rectangle of the presenter's scene object, or none outside a scene.</summary>
    public RectTransform? Rect => IsInScene ? SceneObject.Transform as RectTransform : null;

    /// <summary>True while the object and all its parents are active.</summary>
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy);

    /// <summary>The presenter's position used to order the presenters shown on a table.</summary>
    public float PositionZ => transformData?.z ?? 0f;

    /// <summary>A fresh copy of this presenter (the template) under a parent: its settings, no children or bindings.</summary>
    public virtual VisualPresenter Instantiate(VisualPresenter? under)
    {
        var copy = (VisualPresenter)CloneDetached();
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

    /// <summary>Moves the object under another parent (at the end of its children); under one in a scene it joins the scene.</summary>
    public void SetParent(VisualPresenter? newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (newParent is { IsInScene: true })
            PutUnder(newParent.SceneObject);
        else if (IsInScene && newParent == null)
            SceneObject.SetParent(null, worldPositionStays: false);
    }

    /// <summary>
    /// Puts the presenter's object, made when it has none, last under a scene object, and its children under it
    /// in order. A presenter that was destroyed stays out.
    /// </summary>
    public void PutUnder(SceneObject sceneParent)
    {
        ArgumentNullException.ThrowIfNull(sceneParent);
        if (IsDestroyed)
            return;
        if (!HasSceneObject)
        {
            var made = new SceneObject(_name, new RectTransform());
            ((RectTransform)made.Transform).Stretch();
            made.SetParent(sceneParent, worldPositionStays: false);
            made.AddComponent(this);
            foreach (var child in children.ToArray())
                child.PutUnder(made);
            OnEnteredScene();
        }
        else if (SceneObject.Parent != sceneParent)
        {
            SceneObject.SetParent(sceneParent, worldPositionStays: false);
        }
        else
        {
            SceneObject.SetAsLastSibling();
        }
        ApplyPlacement();
        RefreshSceneActive();
    }

    /// <summary>Runs once the presenter got its scene object, its children already under it.</summary>
    protected virtual void OnEnteredScene()
    {
    }

    /// <summary>Makes the presenter's object the first among its siblings (drawn under them).</summary>
    public void SetAsFirstSibling()
    {
        parent?.children.Remove(this);
        parent?.children.Insert(0, this);
        if (IsInScene)
            SceneObject.SetAsFirstSibling();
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
        _placementGiven = true;
        UpdateTransformState();
        ApplyPlacement();
        RefreshSceneActive();
    }

    /// <summary>
    /// Places the object's rectangle from the placement, as fractions of its parent: the anchor point plus the
    /// offset, the size around it, turned by the rotation about the view axis. Without a placement it fills
    /// its parent.
    /// </summary>
    protected virtual void ApplyPlacement()
    {
        if (Rect is not { } rect || transformData is not { } data)
            return;
        var anchor = AnchorPoint(data.anchorType);
        var min = anchor + new Vector2(data.x, data.y) - data.size * anchor;
        rect.AnchorMin = min;
        rect.AnchorMax = min + data.size;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        rect.LocalRotation = data.rotation;
    }

    /// <summary>The point of a rectangle an anchor names, as fractions from its bottom left.</summary>
    public static Vector2 AnchorPoint(AnchorPosition anchor) => anchor switch
    {
        AnchorPosition.MiddleLeft => new Vector2(0f, 0.5f),
        AnchorPosition.MiddleRight => new Vector2(1f, 0.5f),
        AnchorPosition.TopLeft => new Vector2(0f, 1f),
        AnchorPosition.TopCenter => new Vector2(0.5f, 1f),
        AnchorPosition.TopRight => new Vector2(1f, 1f),
        AnchorPosition.BottomLeft => new Vector2(0f, 0f),
        AnchorPosition.BottomCenter => new Vector2(0.5f, 0f),
        AnchorPosition.BottomRight => new Vector2(1f, 0f),
        _ => new Vector2(0.5f, 0.5f),
    };

    /// <summary>Whether the presenter's object is shown: its own flag, and a placement when it is placed by one.</summary>
    protected virtual bool SceneVisible => _activeSelf && (!_placementGiven || transformData != null);

    /// <summary>Brings the scene object's active flag in line with <see cref="SceneVisible"/>.</summary>
    protected void RefreshSceneActive()
    {
        if (IsInScene && SceneObject.ActiveSelf != SceneVisible)
            SceneObject.SetActive(SceneVisible);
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
        _placementGiven = false;
        contentHolder = null;
        fieldsSetupCount = 0;
        tableBecameVisibleCount = 0;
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

    public CreationHistory GetCreationHistory() => creationHistory;

    /// <summary>Destroys the presenter's object (with the objects under it) at once.</summary>
    public virtual void DestroyObject()
    {
        if (IsInScene)
            SceneObject.DestroyImmediate();
        else
            DestroyImmediate();
    }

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
        RefreshSceneActive();
    }

    public void Hide()
    {
        hidden = true;
        UpdateTransformState();
        RefreshSceneActive();
    }

    protected override bool SceneVisible => base.SceneVisible && !hidden;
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

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        foreach (var picture in pictures)
            StructureUtils.DrawPicture(this, picture);
    }

    public void SetColliderSize(Vector2 newSize) => colliderSize = newSize;

    public void UpdateCollider() => colliderSize = size;
}

/// <summary>A presenter that follows the finger while dragged, offset by <see cref="dragOffset"/>.</summary>
public class DraggeablePresenter : StructurePresenter
{
    public Vector3 dragOffset;
}
