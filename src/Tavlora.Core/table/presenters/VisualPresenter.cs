using System.Numerics;
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;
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
    private string _name = string.Empty;
    private bool _activeSelf = true;
    private bool _placementGiven;
    private bool _hiddenField;
    private GameTurnListener? _subscribedListener;

    /// <summary>Set by <see cref="Hide"/>, cleared by <see cref="Show"/>.</summary>
    public bool hidden;

    /// <summary>The last placement given; <see cref="ToogleVisibility"/> restores it.</summary>
    public ContainerTransformData? hiddenTransformData;

    /// <summary>The placement's position and size; negative infinity while unplaced.</summary>
    public Vector3 transformDataPos = new(float.NegativeInfinity);

    public Vector2 transformDataSize = new(float.NegativeInfinity);

    /// <summary>Ids of invoked actions not reported yet, and of those the presenter took over to report itself.</summary>
    public Queue<string> invokeActionIDs = new();

    public Queue<string> invokeDelayActionIDs = new();

    public bool hasSubscribedToActionListen;

    /// <summary>The condition of the currently allowed action and a copy of the context it was allowed in.</summary>
    public ConditionNode? condNode;

    public ContextData? contextCopy;

    public bool isBeingDestroyed;

    /// <summary>The presenter redraws on its next frame.</summary>
    public bool isDirty;

    /// <summary>The bound values were pushed, and the start step ran.</summary>
    public bool isSet;

    public bool isStarted;

    /// <summary>Callbacks waiting for the presenter to become visible.</summary>
    public Action? onBecameVisibleCallback;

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
        copy.OwnCollectionsAndEvents();
        copy.ResetInstance();
        copy.SetParent(under);
        return copy;
    }

    // The fields of a presenter kind that a plain copy would share with its template: its events and collections.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, System.Reflection.FieldInfo[]> SharedFields = new();

    /// <summary>
    /// Gives a fresh copy events of its own (no listeners) and its own collections holding what the template's
    /// held, so that copies of one template never hear or change each other's.
    /// </summary>
    private void OwnCollectionsAndEvents()
    {
        var fields = SharedFields.GetOrAdd(GetType(), static type =>
        {
            var found = new List<System.Reflection.FieldInfo>();
            for (var t = type; t != null && typeof(VisualPresenter).IsAssignableFrom(t); t = t.BaseType)
                found.AddRange(t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                    | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly).Where(f => IsEvent(f.FieldType) || IsCollection(f.FieldType)));
            return [.. found];
        });
        foreach (var field in fields)
        {
            if (field.GetValue(this) is not { } shared)
                continue;
            field.SetValue(this, IsEvent(field.FieldType) ? Activator.CreateInstance(shared.GetType()) : CopyOf(shared));
        }
    }

    private static bool IsEvent(Type type) => type.IsGenericType
        ? type.GetGenericTypeDefinition() is var d && (d == typeof(EventTrigger<>) || d == typeof(EventTrigger<,>))
        : type == typeof(EventTrigger);

    private static bool IsCollection(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() is var d
        && (d == typeof(List<>) || d == typeof(Dictionary<,>) || d == typeof(HashSet<>) || d == typeof(Queue<>));

    private static object CopyOf(object collection)
    {
        var type = collection.GetType();
        var kind = type.GetGenericTypeDefinition();
        if (kind == typeof(Dictionary<,>) || kind == typeof(HashSet<>))
        {
            var comparer = type.GetProperty("Comparer")!.GetValue(collection);
            var source = kind == typeof(Dictionary<,>)
                ? typeof(IDictionary<,>).MakeGenericType(type.GetGenericArguments())
                : typeof(IEnumerable<>).MakeGenericType(type.GetGenericArguments());
            var comparerType = type.GetProperty("Comparer")!.PropertyType;
            return type.GetConstructor([source, comparerType])!.Invoke([collection, comparer]);
        }
        return type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(type.GetGenericArguments())])!.Invoke([collection]);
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
            OnSceneReady();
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

    /// <summary>Runs after <see cref="OnEnteredScene"/>, once every kind made its scene parts there.</summary>
    protected virtual void OnSceneReady()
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

    /// <summary>
    /// Where a reaction of a player goes when it cannot lie on the presenter itself: null when the presenter hosts
    /// none elsewhere (the base); a slot pool view gives the HUD widgets of the player's slots, perhaps none.
    /// </summary>
    public virtual IEnumerable<VisualPresenter>? ReactionHosts(string? playerId) => null;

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

    /// <summary>Whether the presenter's object is shown: its own flag, not hidden, and placed once a placement was given.</summary>
    protected virtual bool SceneVisible => _activeSelf && (!_placementGiven || transformData != null) && !hidden && !_hiddenField;

    /// <summary>Brings the scene object's active flag in line with <see cref="SceneVisible"/>.</summary>
    protected void RefreshSceneActive()
    {
        if (IsInScene && SceneObject.ActiveSelf != SceneVisible)
            SceneObject.SetActive(SceneVisible);
    }

    /// <summary>The presenter's redraw: empty in the base.</summary>
    public virtual void UpdatePresenter()
    {
    }

    /// <summary>Called by the block once it pushed every bound value; with the start step done, <see cref="OnSetAndStarted"/> follows.</summary>
    public virtual void OnFieldsSetup()
    {
        fieldsSetupCount++;
        isSet = true;
        if (isStarted)
            OnSetAndStarted();
    }

    /// <summary>Runs when the second of <see cref="OnFieldsSetup"/> and the start step happens (and for every later set-up).</summary>
    public virtual void OnSetAndStarted() => TableBecameVisible();

    /// <summary>Its table became visible: a presenter that listens to the open actions subscribes once and updates.</summary>
    public virtual void TableBecameVisible()
    {
        tableBecameVisibleCount++;
        if (!listensToActions)
            return;
        TryToSubscribeToActionListen();
        OnUpdateListener();
    }

    /// <summary>Whether the presenter reacts to which actions are open; false in the base.</summary>
    public virtual bool listensToActions => false;

    /// <summary>Called whenever the turn listener publishes a change of the open actions, and once at subscription.</summary>
    public virtual void OnUpdateListener()
    {
    }

    /// <summary>The table's piece-selection mode changed; empty in the base.</summary>
    public virtual void TableSelectionChanged()
    {
    }

    /// <summary>The turn listener of the block's running match, or none.</summary>
    public GameTurnListener? turnListener => block?.Controller?.turnListener;

    /// <summary>The owning block's debug flag.</summary>
    public bool IsDebugMode => block?.isDebugMode ?? false;

    /// <summary>Placed, and hidden neither by <see cref="Hide"/> nor by <see cref="hiddenFieldOverride"/>.</summary>
    public bool IsVisible => transformData != null && !hidden && !_hiddenField;

    private void TryToSubscribeToActionListen()
    {
        if (hasSubscribedToActionListen || turnListener is not { } listener)
            return;
        _subscribedListener = listener;
        listener.OnUpdatePAC.subscribe += OnUpdateListener;
        hasSubscribedToActionListen = true;
    }

    /// <summary>
    /// Stores a copy of the placement (none: not placed, so invisible), marks the presenter dirty, hands each
    /// child its placement, moves the object and runs waiting tutorial callbacks. A destroyed presenter ignores it.
    /// </summary>
    public virtual void SetTransformData(ContainerTransformData? targetTransformData)
    {
        if (IsDestroyed || isBeingDestroyed)
            return;
        transformData = targetTransformData?.Clone();
        _placementGiven = true;
        if (transformData != null)
            hiddenTransformData = transformData;
        transformDataPos = transformData?.position ?? new Vector3(float.NegativeInfinity);
        transformDataSize = transformData?.size ?? new Vector2(float.NegativeInfinity);
        isDirty = true;
        PlaceChildren();
        UpdateTransformState();
        ApplyPlacement();
        RefreshSceneActive();
        TryShowUITutorial();
    }

    /// <summary>Saves the placement, then places the presenter again with it (true) or takes it off (false).</summary>
    public void ToogleVisibility(bool visibility)
    {
        if (transformData != null)
            hiddenTransformData = transformData;
        SetTransformData(visibility ? hiddenTransformData : null);
    }

    /// <summary>Hides the presenter while true, keeping its placement.</summary>
    [VisualField]
    public bool hiddenFieldOverride
    {
        get => _hiddenField;
        set
        {
            _hiddenField = value;
            if (IsDebugMode)
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Setting hiddenFieldOverride to {0} on {1}", value, name));
            UpdateTransformState();
            RefreshSceneActive();
        }
    }

    /// <summary>Shows the presenter again and lays it out.</summary>
    [VisualAction]
    public virtual void Show()
    {
        hidden = false;
        UpdateTransformState();
        RefreshSceneActive();
    }

    /// <summary>Hides the presenter and lays it out (its children lose their placement).</summary>
    [VisualAction]
    public virtual void Hide()
    {
        hidden = true;
        UpdateTransformState();
        RefreshSceneActive();
    }

    /// <summary>Whether the presenter is shown in the table's active state.</summary>
    public bool IsOnCurrentState(TablePresenter onTable) => states.Contains(onTable.activeStateName ?? string.Empty);

    /// <summary>Hands each child presenter the placement <see cref="GetChildTransformData"/> gives for it (none while this one is hidden or unplaced).</summary>
    public virtual void UpdateTransformState() => PlaceChildren();

    private void PlaceChildren()
    {
        foreach (var child in GetChildren())
        {
            if (child == null)
                continue;
            ContainerTransformData? data = null;
            if (transformData != null && !hidden && !_hiddenField)
            {
                var upright = transformData.Clone();
                upright.rotation = Quaternion.Identity;
                data = GetChildTransformData(child, upright);
            }
            child.SetTransformData(data);
        }
    }

    /// <summary>The placement of a child: none for none, else the whole of this presenter with its rotation and anchor.</summary>
    public virtual ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData) =>
        targetTransformData == null
            ? null
            : new ContainerTransformData { position = Vector3.Zero, size = Vector2.One, rotation = targetTransformData.rotation, anchorType = targetTransformData.anchorType };

    /// <summary>The child presenters that take their placement from this one; none in the base.</summary>
    public virtual IEnumerable<VisualPresenter> GetChildren() => [];

    /// <summary>Redraws on the next frame, when the presenter and its object are active.</summary>
    public void UpdateOnNextFrame()
    {
        if (IsDestroyed || isBeingDestroyed)
            return;
        if (!IsInScene || SceneObject.ActiveInHierarchy)
            isDirty = true;
    }

    /// <summary>Redraws now when the object exists and the presenter is visible; otherwise stays dirty.</summary>
    public void UpdateImmediately()
    {
        if (IsDestroyed)
            return;
        if (IsInScene && IsVisible)
        {
            isDirty = false;
            UpdatePresenter();
        }
        else
        {
            isDirty = true;
        }
    }

    /// <summary>The start step: with the fields set, <see cref="OnSetAndStarted"/> follows.</summary>
    protected override void Start()
    {
        isStarted = true;
        if (isSet)
            OnSetAndStarted();
    }

    /// <summary>The creation step: a pending redraw runs at once.</summary>
    protected override void Awake()
    {
        if (!isDirty)
            return;
        isDirty = false;
        UpdateImmediately();
    }

    /// <summary>The per-frame step: every queued action id is reported done, then a pending redraw runs.</summary>
    protected override void Update()
    {
        InvokeActions();
        if (!isDirty)
            return;
        isDirty = false;
        UpdateImmediately();
    }

    /// <summary>The destroy step: the turn-listener subscription goes.</summary>
    protected override void OnDestroy()
    {
        isBeingDestroyed = true;
        if (hasSubscribedToActionListen && _subscribedListener != null)
            _subscribedListener.OnUpdatePAC.subscribe -= OnUpdateListener;
        _subscribedListener = null;
        hasSubscribedToActionListen = false;
    }

    /// <summary>Whether a UI tutorial may point at the presenter: when it is visible.</summary>
    public virtual bool CanShowUITutorial => IsVisible;

    /// <summary>Runs the callback now when a tutorial may point at the presenter, else once it may.</summary>
    public void RegisterShowUICallback(Action? callback)
    {
        if (callback == null)
            return;
        if (CanShowUITutorial)
            callback();
        else
            onBecameVisibleCallback += callback;
    }

    /// <summary>Runs and clears the waiting tutorial callbacks when a tutorial may point at the presenter.</summary>
    public void TryShowUITutorial()
    {
        if (!CanShowUITutorial || onBecameVisibleCallback is not { } callbacks)
            return;
        onBecameVisibleCallback = null;
        callbacks();
    }

    /// <summary>True while the presenter glides to a target position; presenters that move by themselves say so.</summary>
    public virtual bool IsGoingToTarget
    {
        get => false;
        set { }
    }

    public virtual bool TryCallTooltip() => false;

    public virtual void CallTooltip()
    {
    }

    public virtual void CallTooltipWithText(string text)
    {
    }

    public virtual void OnPoolCreate()
    {
    }

    public virtual void OnPoolGet()
    {
    }

    public virtual void OnPoolRelease()
    {
    }

    public virtual void OnPoolDestroy()
    {
    }

    /// <summary>A bare presenter object of a presenter type, owned by the block.</summary>
    public static VisualPresenter CreateIntance(Type presenterType, VisualBlock? owner, VisualPresenter? under = null)
    {
        if (!typeof(VisualPresenter).IsAssignableFrom(presenterType) || presenterType.IsAbstract || presenterType.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException("Not a presenter type with a default constructor: " + presenterType.Name, nameof(presenterType));
        var presenter = (VisualPresenter)Activator.CreateInstance(presenterType)!;
        presenter.name = presenterType.Name;
        presenter.block = owner;
        presenter.SetParent(under);
        return presenter;
    }

    private void ResetInstance()
    {
        invokeActionIDs = new Queue<string>();
        invokeDelayActionIDs = new Queue<string>();
        children = new List<VisualPresenter>();
        parent = null;
        states = new List<string>();
        creationHistory = new CreationHistory();
        onActionDone = new EventTrigger<VisualPresenter, string>();
        transformData = null;
        hiddenTransformData = null;
        transformDataPos = new Vector3(float.NegativeInfinity);
        transformDataSize = new Vector2(float.NegativeInfinity);
        _placementGiven = false;
        contentHolder = null;
        fieldsSetupCount = 0;
        tableBecameVisibleCount = 0;
        isDirty = false;
        isSet = false;
        isStarted = false;
        isBeingDestroyed = false;
        hasSubscribedToActionListen = false;
        _subscribedListener = null;
        onBecameVisibleCallback = null;
        condNode = null;
        contextCopy = null;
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

    /// <summary>The owning block, as the rules see it.</summary>
    public IGameplayBlock? GameplayBlock => block;

    /// <summary>The action-done event, as the rules see it.</summary>
    public EventTrigger<VisualPresenter, string> OnActionDone => onActionDone;

    /// <summary>The history of owners the presenter was created under; a presenter given none has none to give.</summary>
    /// <exception cref="InvalidOperationException">The presenter has no creation history.</exception>
    public virtual CreationHistory GetCreationHistory() =>
        creationHistory.rules.Count > 0 ? creationHistory : throw new InvalidOperationException("This presenter doesn't have a creation history!");

    /// <summary>Destroys the presenter's object (with the objects under it) at once.</summary>
    public virtual void DestroyObject()
    {
        if (IsInScene)
            SceneObject.DestroyImmediate();
        else
            DestroyImmediate();
    }

    /// <summary>Queues the id of an action about to be invoked on the presenter; the next frame reports it unless taken.</summary>
    public virtual void AddActionId(string actionId) => invokeActionIDs.Enqueue(actionId);

    /// <summary>Takes over the oldest queued action id, to report it later with <see cref="InvokeEndOfAction(string)"/>.</summary>
    public virtual string? GetActionId()
    {
        if (!invokeActionIDs.TryDequeue(out var actionId))
            return null;
        invokeDelayActionIDs.Enqueue(actionId);
        return actionId;
    }

    /// <summary>Reports an action id done.</summary>
    public void InvokeEndOfAction(string actionId) => onActionDone.Trigger(this, actionId);

    /// <summary>Reports every queued action id done, oldest first.</summary>
    public void InvokeActions()
    {
        while (invokeActionIDs.TryDequeue(out var actionId))
            onActionDone.Trigger(this, actionId);
    }

    /// <summary>Reports every taken-over action id done, oldest first.</summary>
    public void InvokeDelayedActions()
    {
        while (invokeDelayActionIDs.TryDequeue(out var actionId))
            onActionDone.Trigger(this, actionId);
    }

    public void InvokeAllPendingActions()
    {
        InvokeActions();
        InvokeDelayedActions();
    }

    /// <summary>Whether the allowed action's condition holds in the context, verified locally.</summary>
    public virtual bool IsActionAllowed(string actionId, ContextData? data, object? condition, object? rpcData) =>
        condition is ConditionNode node && data != null && node.EvalCondition(data, true);

    /// <summary>Keeps the condition and a copy of the context, and answers whether the action is allowed now.</summary>
    public virtual bool SetActionAllowed(string actionId, ContextData? data, object? condition)
    {
        condNode = condition as ConditionNode;
        contextCopy = data?.Copy();
        return IsActionAllowed(actionId, data, condition, null);
    }

    public virtual void ResetActionAllowed(string actionId, ContextData? data, object? condition)
    {
        condNode = null;
        contextCopy = null;
    }
}

/// <summary>The presenter kind of widgets (current minimal form).</summary>
public partial class WidgetPresenter : VisualPresenter
{
    /// <summary>The creation rule the widget kind declares for itself; none in the base.</summary>
    public virtual CreationRule? Creation => null;

    public int requiredComponentsSetups;

    /// <summary>Runs once the widget is created on a table.</summary>
    public virtual void SetupRequiredComponents() => requiredComponentsSetups++;


}

/// <summary>The presenter kind of table objects (current minimal form): its declared size and its collider.</summary>
public partial class StructurePresenter : InputPresenter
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

    public override IEnumerable<VisualPresenter> GetChildren() => structureChildren;

    /// <summary>
    /// A child structure the structure lays out shares its placement (position, size, turn and anchor); any other
    /// child (a pool view's pieces and widgets) fills the structure as in the base.
    /// </summary>
    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData) =>
        targetTransformData != null && child is StructurePresenter structure && structureChildren.Contains(structure)
            ? targetTransformData.Clone()
            : base.GetChildTransformData(child, targetTransformData);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        pictures = new List<TablePicture>();
        structureChildren = new List<StructurePresenter>();
        ForgetBackdrop();
    }

    /// <summary>Records the collider's size and gives it to the box collider; a zero size means the structure's own.</summary>
    /// <remarks>Declared anew here so that the table's blocks size a structure without reaching the input layer.</remarks>
    public new virtual void SetColliderSize(Vector2 newSize)
    {
        if (newSize.LengthSquared() < 1e-10f)
            newSize = size;
        colliderSize = newSize;
        base.SetColliderSize(newSize);
    }

    public void UpdateCollider() => colliderSize = size;
}
