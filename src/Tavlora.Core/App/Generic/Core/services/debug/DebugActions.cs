/*
 * Turns marked bool fields and parameterless methods into toggles and buttons, so that switches
 * can be flipped and commands run while the app is live. Setup supplies the callback that closes
 * the screen and marks the panel dirty; attaching then runs UpdateElement, which gathers entries
 * by reflection and makes a title with its controls for each. Toggles write straight into their
 * field, while buttons go through RunMethod, which logs and shows a notice. Two registries hold
 * the handlers so that a rebuild or a detach can unsubscribe them. The restart button stays
 * outside the rebuilt container.
 */
using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services.Debug;

/// <summary>The members one object (or one marked static class, with no owner) offers to the developer tools.</summary>
public sealed record DebugObjOwners(object? owner, string name, IReadOnlyList<FieldInfo> fields, IReadOnlyList<MethodInfo> methods);

/// <summary>
/// The developer panel: on each rebuild it lists the marked switches and commands of the marked static classes and
/// of the scene's active behaviours, a toggle per bool field and a button per command, grouped by owner.
/// </summary>
public sealed class DebugActions : VisualElement
{
    private const BindingFlags StaticMembers = BindingFlags.Public | BindingFlags.Static;
    /// <summary>
    /// Without FlattenHierarchy, reflection returns inherited public instance members but not
    /// static ones declared on a base class. Non-public members are not found, even when marked.
    /// </summary>
    private const BindingFlags AllMembers = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;

    private readonly VisualElement container = new("container");
    private readonly ButtonElement restartAppButton = new("Restart", "restart-app-button");
    /// <summary>
    /// Keeps the exact delegate given to each toggle: the handlers are lambdas, and only the same
    /// instance can be unsubscribed later.
    /// </summary>
    private readonly Dictionary<ToggleElement, Action<bool>> registeredToggleActions = [];
    private readonly Dictionary<ButtonElement, Action> registeredButtonMethods = [];
    private Action? toogleClick;
    /// <summary>
    /// Set by Setup and tested only in Bind, so Setup on a panel already attached does not rebuild
    /// by itself; the caller runs UpdateElement for that.
    /// </summary>
    private bool dirty;
    private bool bound;

    public DebugActions()
        : base("debug-actions")
    {
        Add(restartAppButton);
        Add(container);
        RegisterCallback<AttachToPanelEvent>(_ => Bind());
        RegisterCallback<DetachFromPanelEvent>(_ => Unbind());
    }

    public VisualElement Container => container;

    public IReadOnlyDictionary<ToggleElement, Action<bool>> ToggleActions => registeredToggleActions;

    public IReadOnlyDictionary<ButtonElement, Action> ButtonMethods => registeredButtonMethods;

    /// <summary>The panel rebuilds only once it knows how to close its screen.</summary>
    public bool canUpdate => toogleClick != null;

    /// <summary>Where the scene's behaviours come from (the active scene of the panel's loop by default).</summary>
    public Func<IEnumerable<Behaviour>>? sceneBehaviours { get; set; }

    public void Setup(Action toogleClick)
    {
        this.toogleClick = toogleClick ?? throw new ArgumentNullException(nameof(toogleClick));
        dirty = true;
    }

    private void Bind()
    {
        // Guards against a second attach without a detach between, which would subscribe the
        // restart handler twice and start two restarts per press.
        if (bound)
            return;
        bound = true;
        restartAppButton.Pressed += RestartAppClick;
        if (dirty)
            UpdateElement();
    }

    private void Unbind()
    {
        if (!bound)
            return;
        bound = false;
        CleanActions();
        restartAppButton.Pressed -= RestartAppClick;
    }

    /// <summary>Every static class of the application marked for the developer tools.</summary>
    public static List<Type> GetAllDebugClasses() =>
        AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => a.GetName().Name?.StartsWith("Tavlora", StringComparison.Ordinal) == true)
            .SelectMany(a => a.GetTypes())
            .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.GetCustomAttribute<DebugClassAttribute>() != null)
            .ToList();

    public static List<DebugObjOwners> GetAllMethodsFromClasses(IEnumerable<Type> classes)
    {
        var entries = new List<DebugObjOwners>();
        foreach (var type in classes)
        {
            // The null owner makes TryGetObjOwners refuse a type that is not static, so passing
            // one here is harmless and adds no entry.
            if (TryGetObjOwners(out var entry, null, type))
                entries.Add(entry);
        }
        return entries;
    }

    /// <summary>The marked members of <paramref name="type"/>; without an owner only a static class qualifies.</summary>
    public static bool TryGetObjOwners(out DebugObjOwners objOwners, object? obj, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // On a false result the out value is null despite its type, so callers may read it only
        // after true.
        objOwners = null!;
        // The runtime has no static flag for classes: C# compiles a static class as both abstract
        // and sealed.
        var isStaticClass = type.IsAbstract && type.IsSealed;
        if (obj == null && !isStaticClass)
            return false;
        // An owner brings in its type's static members too, so two active behaviours of one type
        // each list the same static switch, and both toggles write the same field.
        var flags = obj == null ? StaticMembers : AllMembers;
        var fields = type.GetFields(flags).Where(f => f.GetCustomAttribute<DebugAttribute>() != null).ToList();
        // RunMethod passes no arguments, so methods with parameters are left out, as are open
        // generic ones, which reflection cannot invoke.
        var methods = type.GetMethods(flags)
            .Where(m => m.GetCustomAttribute<DebugMethodAttribute>() != null && m.GetParameters().Length == 0 && !m.ContainsGenericParameters)
            .ToList();
        if (fields.Count == 0 && methods.Count == 0)
            return false;
        objOwners = new DebugObjOwners(obj, type.Name, fields, methods);
        return true;
    }

    /// <summary>The static entries followed by one entry per active behaviour with marked members, in scene order.</summary>
    public static List<DebugObjOwners> CheckScene(IEnumerable<Behaviour> objs, IEnumerable<DebugObjOwners> staticDebugs)
    {
        // Copies the static entries, so the caller's sequence is not changed by the additions.
        var entries = new List<DebugObjOwners>(staticDebugs);
        foreach (var behaviour in objs)
        {
            if (behaviour.IsActiveAndEnabled && TryGetObjOwners(out var entry, behaviour, behaviour.GetType()))
                entries.Add(entry);
        }
        return entries;
    }

    /// <summary>Removes the handlers of the last rebuild and empties both registries.</summary>
    public void CleanActions()
    {
        // Unsubscribing must come before the registries are cleared, since they hold the only
        // references here to the handlers.
        foreach (var (toggle, handler) in registeredToggleActions)
            toggle.OnValueChange.subscribe -= handler;
        foreach (var (button, action) in registeredButtonMethods)
            button.Pressed -= action;
        registeredToggleActions.Clear();
        registeredButtonMethods.Clear();
    }

    /// <summary>Writes a toggle's new value into its field (a static field without an owner).</summary>
    public static void FieldValueChangedCallback(bool e, FieldInfo field, object? owner)
    {
        ArgumentNullException.ThrowIfNull(field);
        field.SetValue(field.IsStatic ? null : owner, e);
    }

    /// <summary>
    /// Removes each "Debug" wherever it stands, matching case: "DebugSkipDebugIntro" is shown as
    /// "SkipIntro".
    /// </summary>
    private static string Shown(string name) => name.Replace("Debug", "", StringComparison.Ordinal);

    /// <summary>Rebuilds the rows when the panel was marked for it.</summary>
    public void UpdateElement()
    {
        if (!canUpdate)
            return;
        // The mark is cleared but not tested, so a direct call rebuilds whenever a close callback
        // is set.
        dirty = false;
        // The type scan runs before the old rows are taken down; if it throws, they keep working.
        var statics = GetAllMethodsFromClasses(GetAllDebugClasses());
        CleanActions();
        container.Clear();
        foreach (var entry in CheckScene((sceneBehaviours ?? ActiveBehaviours)(), statics))
        {
            var title = new Label(entry.name);
            title.AddToClassList("bold");
            title.Style.FontSize = 20;
            title.Style.Width = Length.Percent(100);
            title.Style.MarginTop = 10;
            container.Add(title);
            foreach (var field in entry.fields)
            {
                // Marked fields of another type reach the entry but get no control, so an entry
                // with only such fields shows just its title.
                if (field.FieldType != typeof(bool))
                    continue;
                var toggle = new ToggleElement();
                // The value is set before the handler is attached, so filling the toggle cannot
                // write back to the field. Nothing here refreshes it if code changes the field
                // later; that takes a rebuild.
                toggle.SetupValue(new LocalizedString(Shown(field.Name)), (bool)field.GetValue(field.IsStatic ? null : entry.owner)!);
                var owner = entry.owner;
                Action<bool> handler = value => FieldValueChangedCallback(value, field, owner);
                toggle.OnValueChange.subscribe += handler;
                registeredToggleActions[toggle] = handler;
                toggle.AddToClassList("debug-button");
                container.Add(toggle);
            }
            foreach (var method in entry.methods)
            {
                var shown = Shown(method.Name);
                var button = new ButtonElement(shown);
                button.AddToClassList("item-mini-margin-around");
                button.Style.FlexGrow = 0;
                button.Style.MinWidth = 0;
                button.Style.FontSize = 14;
                var owner = entry.owner;
                Action action = () => RunMethod(method, owner, shown);
                button.Pressed += action;
                registeredButtonMethods[button] = action;
                container.Add(button);
            }
        }
    }

    /// <summary>
    /// Inactive behaviours are collected too, and CheckScene filters them. Without a loop or an
    /// active scene the panel lists only the static entries.
    /// </summary>
    private IEnumerable<Behaviour> ActiveBehaviours()
    {
        var scene = Engine.Loop.MainLoop.Current?.Scenes.ActiveScene;
        if (scene == null)
            return [];
        var found = new List<Behaviour>();
        foreach (var root in scene.RootObjects)
            Walk(root, found);
        return found;
    }

    /// <summary>
    /// Depth first, parents before children: a root A with children B and C, where B holds D, gives
    /// A, B, D, C.
    /// </summary>
    private static void Walk(SceneObject obj, List<Behaviour> found)
    {
        foreach (var component in obj.Components)
        {
            if (component is Behaviour behaviour)
                found.Add(behaviour);
        }
        for (var i = 0; i < obj.ChildCount; i++)
            Walk(obj.GetChild(i), found);
    }

    private void RunMethod(MethodInfo method, object? owner, string shown)
    {
        // The screen closes before the command runs, so it is closed even if the command throws.
        // If closing detaches the panel, the call still goes on, because method and owner are
        // parameters and not read from the registries.
        if (method.GetCustomAttribute<DebugMethodAttribute>()!.closeDebugScreen)
            toogleClick?.Invoke();
        object? result;
        try
        {
            result = method.Invoke(method.IsStatic ? null : owner, null);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps the command's exception; this rethrows the inner one with its own
            // stack trace. The throw below is not reached, but the compiler needs it to see that
            // result is assigned.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
        Log.Info("[Debug] Called method " + shown);
        // A task is announced only once it completes; another result, including the null of a void
        // method, is announced at once. The log line above is written in both cases, so for a task
        // it marks the start.
        if (result is Task task)
            NoticeWhenDone(task, shown).LogAndForget();
        else
            AppNotifications.ShowNotification(LocalizedString.Plain(shown + " Done"), (Sprite?)null, true);
    }

    private static async Task NoticeWhenDone(Task task, string shown)
    {
        // A failed or cancelled task throws here, which skips the "Done" notice and passes the
        // failure to LogAndForget.
        await task;
        AppNotifications.ShowNotification(LocalizedString.Plain(shown + " Done"), (Sprite?)null, true);
    }

    /// <summary>Starts the restart sequence; a failure is logged.</summary>
    public void RestartAppClick() => RestartApp().LogAndForget();

    private static async Task RestartApp()
    {
        // Thrown inside an async method, this ends up in the returned task, so a press without a
        // running app is logged instead of throwing at the button.
        var core = AppCore.Core ?? throw new InvalidOperationException("the app is not running");
        // Game state and room sync are read before the change to Boot, because afterwards they
        // would describe the booted app and not the one to return to.
        var inGame = AppCore.IsOnGameState();
        var sync = AppRoom.HasInstance ? AppRoom.Instance.sync : null;
        await core.ChangeState(StateType.Boot, false);
        if (sync != null)
            await (AppRoom.HasInstance ? AppRoom.Instance.sync : sync).ResyncData();
        // Reached only after the resync has finished: a restart begun in a game returns to Game,
        // any other goes to App. An exception in an earlier step ends the sequence before this.
        await core.ChangeState(inGame ? StateType.Game : StateType.App, false);
    }
}
