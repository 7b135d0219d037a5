using System.Collections;
using System.Reflection;
using Tavlora.Engine.Scenes;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Blocks;

public abstract partial class VisualBlock
{
    /// <summary>Rebuilds <see cref="templateFields"/> from the type's marked properties, keeping sources whose label and expected type still match.</summary>
    public virtual void DefineTemplateFields(Type? type)
    {
        if (type == null)
            return;
        var rebuilt = new List<DataReference>();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetCustomAttribute<VisualFieldAttribute>(true) is not { } mark)
                continue;
            var expected = ExpectedSourceType(property.PropertyType, mark);
            var kept = templateFields.FirstOrDefault(f => string.Equals(f.label, property.Name, StringComparison.Ordinal) && f.ExpectedValueType == expected);
            rebuilt.Add(kept ?? new DataReference(expected, property.Name));
        }
        templateFields = rebuilt;
    }

    /// <summary>The type a property's source must yield.</summary>
    public static Type ExpectedSourceType(Type propertyType, VisualFieldAttribute mark)
    {
        if (typeof(VisualPresenter).IsAssignableFrom(propertyType) || typeof(GameBoxNode).IsAssignableFrom(propertyType))
            return typeof(BaseBlock);
        if (typeof(IEnumerable<VisualPresenter>).IsAssignableFrom(propertyType) || typeof(IEnumerable<GameBoxNode>).IsAssignableFrom(propertyType))
            return typeof(List<BaseBlock>);
        if (propertyType.IsArray && mark.receivesAllInstances)
            return propertyType.GetElementType()!;
        return propertyType;
    }

    /// <summary>Applies one value source to a new presenter: a value with its listener, or the child views it names.</summary>
    public void SetupValueOnPresenter(VisualPresenter presenter, PropertyInfo[] props, DataReference dataReference, TablePresenter? table, CreationHistory history, ContextData? contextData)
    {
        var property = Array.Find(props, p => string.Equals(p.Name, dataReference.label, StringComparison.Ordinal));
        if (property == null)
            return;
        if (dataReference.IsUsingPlayerAvatarImage() && table?.display is { } display)
            display.AddWidgetWithAvatar(contextData?.GetValue(ContextField.PlayerId) as string, presenter, table);
        var type = property.PropertyType;
        if (typeof(WidgetPresenter).IsAssignableFrom(type))
        {
            if (dataReference.GetValue(this, contextData) is not { } value)
                return;
            var child = value as HUDBlock ?? throw new InvalidOperationException("Template field " + property.Name + " of " + BlockName + " does not hold a widget block");
            var widget = CreateChildWidget(presenter, child, property, table, history, contextData, "childWidget#" + child.title);
            ChildrenWidget.Add(widget!);
            property.SetValue(presenter, widget);
        }
        else if (typeof(StructurePresenter).IsAssignableFrom(type))
        {
            if (dataReference.GetValue(this, contextData) is not { } value)
                return;
            var child = value as ObjectBlock ?? throw new InvalidOperationException("Template field " + property.Name + " of " + BlockName + " does not hold an object block");
            var structure = CreateChildStructure(presenter, child, history, contextData, "childStructure#" + child.title);
            ChildrenStructure.Add(structure!);
            property.SetValue(presenter, structure);
        }
        else if (typeof(StructurePresenter[]).IsAssignableFrom(type))
        {
            if (dataReference.GetValue(this, contextData) is not IEnumerable values)
                return;
            var made = new List<StructurePresenter>();
            foreach (var item in values)
            {
                if (item is not ObjectBlock child)
                    continue;
                var structure = CreateChildStructure(presenter, child, history, contextData, "childStructure#" + child.title);
                ChildrenStructure.Add(structure!);
                made.Add(structure!);
            }
            property.SetValue(presenter, made.ToArray());
        }
        else if (!typeof(IEnumerable<WidgetPresenter>).IsAssignableFrom(type))
        {
            var mark = property.GetCustomAttribute<VisualFieldAttribute>(true);
            if (mark is { receivesAllInstances: true } && type.IsArray && type.FullName!.EndsWith("[]", StringComparison.Ordinal))
                SetupArrayField(presenter, dataReference, property, contextData);
            else
                SetupDataField(presenter, dataReference, property, contextData);
        }
        else
        {
            if (dataReference.GetValue(this, contextData) is not IEnumerable values)
                return;
            var made = new List<WidgetPresenter>();
            foreach (var item in values)
            {
                if (item == null)
                    continue;
                if (item is not HUDBlock child)
                {
                    Log.Warning("this block " + BlockName + " is trying to access an object which isn't a HudBlock! Type is " + item.GetType());
                    continue;
                }
                var widget = CreateChildWidget(presenter, child, property, table, history, contextData, "childWidget#" + child.title);
                ChildrenWidget.Add(widget!);
                made.Add(widget!);
            }
            property.SetValue(presenter, made);
        }
    }

    /// <summary>Creates a child widget under the presenter; none in the base.</summary>
    public virtual WidgetPresenter? CreateChildWidget(VisualPresenter presenter, HUDBlock childBlock, PropertyInfo presProp, TablePresenter? table, CreationHistory history, ContextData? contextData, string name) => null;

    /// <summary>Asks the object block to create its structure on the presenter's table, under the presenter's object.</summary>
    public StructurePresenter? CreateChildStructure(VisualPresenter presenter, ObjectBlock objectBlock, CreationHistory history, ContextData? contextData, string name) =>
        objectBlock.CreateStructure(presenter.table, presenter, history, contextData, new List<string>(presenter.states), name);

    public void SetupDataField(VisualPresenter presenter, DataReference dataReference, PropertyInfo presProp, ContextData? contextData)
    {
        SetPropertyValue(presenter, presProp, dataReference.GetValue(this, contextData));
        var listener = new DataReferenceListener(Controller, engine, this, dataReference, contextData,
            value => OnReferenceValueChange(value, presenter, presProp), false);
        AddRemoval(listener.Cleanup);
        if (presProp.PropertyType == typeof(Sprite) && Controller?.gameGraphs?.localizedAssetsManager != null)
            FollowLanguage(presenter, presProp);
    }

    /// <summary>
    /// A picture field of a game that has pictures in other languages: the picture it shows (bound, or its
    /// template's own when nothing is bound) is the current language's, and is shown again as the new language's
    /// after every language change, for as long as the block's listeners stand.
    /// </summary>
    private void FollowLanguage(VisualPresenter presenter, PropertyInfo presProp)
    {
        if (presProp.GetValue(presenter) is Sprite own)
            SetPropertyValue(presenter, presProp, own);
        void Changed()
        {
            if (Component.Exists(presenter) && presProp.GetValue(presenter) is Sprite shown)
                OnReferenceValueChange(shown, presenter, presProp);
        }
        AddRemoval(GameLocalizedAssets.FollowLanguage(Changed));
    }

    public void SetupArrayField(VisualPresenter presenter, DataReference dataReference, PropertyInfo presProp, ContextData? contextData)
    {
        SetPropertyValue(presenter, presProp, GetValuesForArrayField(dataReference.GetValue(this, contextData, true)));
        DataReferenceListener? listener = null;
        listener = new DataReferenceListener(Controller, engine, this, dataReference, contextData,
            _ => OnReferenceValueChange(GetValuesForArrayField(dataReference.GetValue(this, listener?.context, true)), presenter, presProp), true);
        AddRemoval(listener.Cleanup);
    }

    /// <summary>A non-sequence as a one-element array (null included), a sequence as the array of its elements.</summary>
    public static object?[] GetValuesForArrayField(object? value) =>
        value is IEnumerable items and not string ? items.Cast<object?>().ToArray() : new[] { value };

    /// <summary>
    /// A changed source: set at once in fast-forward, one frame later while the match runs; while the match's
    /// object is inactive the latest value of each property waits and is set when it becomes active again.
    /// </summary>
    public void OnReferenceValueChange(object? value, VisualPresenter presenter, PropertyInfo presProp)
    {
        var controller = Controller;
        if (controller?.RunningInFastForward == true)
        {
            SetPropertyValue(presenter, presProp, value);
            return;
        }
        if (controller is { isActive: true })
        {
            SetPropertyWithDelay(presenter, presProp, value);
            return;
        }
        if (controller == null)
            return;
        var pending = GetorGenerateDataValue(kPendingValues, () => new Dictionary<(VisualPresenter, PropertyInfo), object?>())!;
        if (pending.Count == 0)
            controller.OnActivated.subscribe += AssignPendingValues;
        pending[(presenter, presProp)] = value;
    }

    public const string kPendingValues = "kPendingValues";

    private void AssignPendingValues()
    {
        var controller = Controller;
        if (controller != null)
            controller.OnActivated.subscribe -= AssignPendingValues;
        if (GetorGenerateDataValue(kPendingValues, () => new Dictionary<(VisualPresenter, PropertyInfo), object?>()) is not { } pending)
            return;
        var waiting = pending.ToList();
        pending.Clear();
        foreach (var ((presenter, property), value) in waiting)
        {
            if (Component.Exists(presenter))
                SetPropertyValue(presenter, property, value);
        }
    }

    /// <summary>Sets the value one frame later.</summary>
    public async void SetPropertyWithDelay(VisualPresenter presenter, PropertyInfo presProp, object? value)
    {
        try
        {
            await (Controller?.time.NextFrame() ?? Task.CompletedTask);
            SetPropertyValue(presenter, presProp, value);
        }
        catch (Exception exception)
        {
            Log.Error(exception.ToString());
        }
    }

    /// <summary>
    /// One element of an array property: the value converted to the element type, a number of another kind (a whole
    /// number a script kept as a long, an exact decimal) narrowed to a numeric element, the default when nothing fits.
    /// </summary>
    private static object? ArrayElement(Type elementType, object? value)
    {
        var converted = TypeCastExtensions.ConvertTypeForProperty(elementType, value);
        if (converted == null || converted.GetType() == elementType || !elementType.IsPrimitive)
            return converted ?? DefaultOf(elementType);
        if (converted is FixedPoint exact)
            converted = (decimal)exact;
        if (converted is not IConvertible number)
            return DefaultOf(elementType);
        try
        {
            return System.Convert.ChangeType(number, elementType, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception exception) when (exception is InvalidCastException or OverflowException or FormatException)
        {
            Log.Error("could not convert " + converted.GetType().Name + " to " + elementType.Name + " for an array property");
            return DefaultOf(elementType);
        }
    }

    /// <summary>Converts the value to the property's type and sets it; nothing for a null result; a mismatch is logged.</summary>
    public void SetPropertyValue(VisualPresenter presenter, PropertyInfo presProp, object? value)
    {
        var type = presProp.PropertyType;
        object? converted;
        if (value != null && type.IsArray)
        {
            var elementType = Type.GetType(type.FullName![..^2] + "," + type.Assembly.FullName);
            if (value is not IEnumerable items || elementType == null)
            {
                Log.Error("Trying to set property " + presProp.Name + " of type " + type + " with value " + value + " of type " + value.GetType() + " on presenter " + presenter.GetType());
                return;
            }
            var list = items.Cast<object?>().ToList();
            var array = Array.CreateInstance(elementType, list.Count);
            for (var i = 0; i < list.Count; i++)
                array.SetValue(list[i] == null ? DefaultOf(elementType) : ArrayElement(elementType, list[i]), i);
            converted = array;
        }
        else
        {
            converted = TypeCastExtensions.ConvertTypeForProperty(type, value);
            // A bound picture shows as the game's picture for the current language.
            if (type == typeof(Sprite))
                converted = (Controller?.gameGraphs?.GetLocalizedSprite(converted) ?? converted) as Sprite;
        }
        if (converted == null)
            return;
        if (converted is FixedPoint fixedPoint && type == typeof(float))
            converted = (float)fixedPoint;
        // A whole number bound to a float (a count shown by a bar) widens to it.
        if (converted is int whole && type == typeof(float))
            converted = (float)whole;
        if (type.IsInstanceOfType(converted))
            presProp.SetValue(presenter, converted);
        else
            Log.Warning("Trying to set property " + presProp.Name + " of type " + type + " with value " + converted + " of type " + converted.GetType() + " on presenter " + presenter.GetType());
    }

    private void AddRemoval(Action cleanup)
    {
        var previous = removeListeners;
        removeListeners = () =>
        {
            previous();
            cleanup();
        };
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;
}

/// <summary>A block whose view is a widget on a table's interface layer.</summary>
public abstract class HUDBlock : VisualBlock
{
    /// <summary>Builds the widget's object under the parent and returns its root.</summary>
    public abstract VisualPresenter? CreateWidget(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states);

    /// <summary>The template whose presenter the block shows, or none.</summary>
    public abstract VisualPresenter? GetTemplate();

    public override Type? PresenterType => GetTemplate() is { } template ? (template as WidgetPresenter)?.GetType() : typeof(WidgetPresenter);

    /// <summary>The one way widgets are created: built, registered for its states, and stored under its creation id when asked.</summary>
    public VisualPresenter? CreateWidgetOnTable(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states, bool saveRef)
    {
        var root = CreateWidget(table, parent, history, contextData, states);
        DebugEngine("Table: " + table?.block?.BlockName + " - Parent: " + parent?.name + " - History: " + string.Join(", ", history.GetRules())
            + " - Context: " + contextData?.GetContextNameForDesigners());
        var presenter = root as WidgetPresenter ?? root?.GetPresentersInTree<WidgetPresenter>(true).FirstOrDefault();
        if (presenter == null)
            return root;
        presenter.states = states ?? new List<string>();
        if (states != null)
            table?.RegisterPresenterForStates(presenter, states);
        presenter.SetupRequiredComponents();
        if (saveRef)
            presenters[history.GetFullId()] = presenter;
        return root;
    }

    /// <summary>A "Widget Holder" object filling its parent.</summary>
    public static VisualPresenter CreateHUDWrapper(VisualPresenter? parent) => VisualPresenter.CreateObject("Widget Holder", parent);

    public override void OnRemove()
    {
        base.OnRemove();
        var screen = (engine as ScopeEngine)?.GetBlocksOfType<GameDisplayBlock>().FirstOrDefault(d => d.popups.Contains(this));
        screen?.popups.Remove(this);
    }

    /// <summary>The block's title up to its first "Block".</summary>
    public static string ObjectName(string title)
    {
        var at = title.IndexOf("Block", StringComparison.Ordinal);
        return at < 0 ? title : title[..at];
    }
}

/// <summary>A block whose view is a structure placed on a table.</summary>
public abstract class ObjectBlock : VisualBlock
{
    public abstract VisualPresenter? GetTemplate();

    public override void Refresh()
    {
        base.Refresh();
        if (GetTemplate() is not { } template)
            return;
        DefineInvokeActions(template.GetType(), null);
    }

    /// <summary>A copy of the template under the parent, named after the title, bound and registered.</summary>
    public virtual StructurePresenter? CreateStructure(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states, string? name)
    {
        if (GetTemplate() is not StructurePresenter template)
            throw new InvalidOperationException("The template of " + BlockName + " carries no structure presenter");
        var presenter = (StructurePresenter)template.Instantiate(parent);
        presenter.name = HUDBlock.ObjectName(title);
        return Bind(presenter, table, history, contextData, states);
    }

    /// <summary>An empty structure whose presenter is a new <typeparamref name="T"/>, bound and registered.</summary>
    public T CreateStructureByType<T>(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states) where T : StructurePresenter, new()
    {
        var presenter = new T { name = "Structure" };
        presenter.SetParent(parent);
        Bind(presenter, table, history, contextData, states);
        return presenter;
    }

    private StructurePresenter Bind(StructurePresenter presenter, TablePresenter? table, CreationHistory history, ContextData? contextData, List<string>? states)
    {
        presenter.block = this;
        presenter.table = table;
        presenter.creationHistory = history;
        presenter.contextData = contextData;
        presenter.states = states ?? new List<string>();
        table?.RegisterPresenterForStates(presenter, presenter.states);
        presenters[history.GetFullId()] = presenter;
        presenter.activePos = presenter.localPosition;
        return presenter;
    }
}
