using System.Collections;
using System.Globalization;
using System.Reflection;
using MoonSharp.Interpreter;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The service around animation presenters: the registry of running animations by key (one per match, so each
/// device has its own and a new match starts with none), creation from a template with its data fields set,
/// presenter pools by template, the per-thread readiness of the nodes that show animations, and what an
/// animation borrows from the table.
/// </summary>
public static class AnimationsUtils
{
    public const string kPresentersKey = "AnimationsUtils#presenters";
    public const string kReadyToExecute = "kReadyToExecute";

    /// <summary>The match's registry; none without a running match.</summary>
    public static Dictionary<string, AnimationPresenter>? Presenters(GameController? controller)
    {
        if (controller?.data is not { } data)
            return null;
        return data.GetValue(kPresentersKey, new Dictionary<string, AnimationPresenter>(StringComparer.Ordinal));
    }

    /// <summary>The current match's registry.</summary>
    public static Dictionary<string, AnimationPresenter>? presenters => Presenters(GameController.ActiveController);

    /// <summary>
    /// Creates the template's presenter beside the display's screen holder, sets it up and registers it under
    /// the key (replacing what the key held). False, with nothing made, without a display or screen holder.
    /// </summary>
    public static bool SetupAnimation(GameDisplayController? displayController, string key, AnimationPresenter template)
    {
        if (displayController?.ScreenHolder is not { IsDestroyed: false } holder)
            return false;
        var presenter = CreateAnimationAndInjectFields(holder.parent, template, [], []);
        presenter.SetDisplayController(displayController);
        presenter.SetupAnimation(false);
        presenter.SetPresenterKey(key);
        if (Presenters(GameController.ActiveController) is { } registry)
            registry[key] = presenter;
        return true;
    }

    /// <summary>
    /// A copy of the template under the parent. The designer's values go into the public fields or properties
    /// of their names (a missing name or a null value is skipped); the flow's values go into public fields,
    /// converted by <see cref="CastToField"/> for the <paramref name="controller"/>'s match (the current one when none
    /// is given): a name the presenter lacks is logged as "Field {0} not found in {1}", a value that does not fit is
    /// logged and the field keeps its value.
    /// </summary>
    /// <exception cref="NullReferenceException">There is no template.</exception>
    public static AnimationPresenter CreateAnimationAndInjectFields(VisualPresenter? parent, AnimationPresenter template,
        IEnumerable<KeyValuePair<string, object?>> fieldValues, IEnumerable<KeyValuePair<string, object?>> flowValues, GameController? controller = null)
    {
        if (template == null)
            throw new NullReferenceException("The animation has no template");
        var presenter = template.Instantiate(parent);
        var type = presenter.GetType();
        foreach (var (name, value) in fieldValues)
        {
            if (value == null)
                continue;
            var member = type.GetField(name, BindingFlags.Public | BindingFlags.Instance) as MemberInfo
                ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            Assign(presenter, member, value);
        }
        foreach (var (name, value) in flowValues)
        {
            var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
            if (field == null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "Field {0} not found in {1}", name, type.Name));
                continue;
            }
            Assign(presenter, field, CastToField(value, field.FieldType, controller));
        }
        return presenter;
    }

    private static void Assign(AnimationPresenter presenter, MemberInfo? member, object? value)
    {
        var (memberType, set) = member switch
        {
            FieldInfo f => (f.FieldType, (Action<object?>)(v => f.SetValue(presenter, v))),
            PropertyInfo { CanWrite: true } p => (p.PropertyType, v => p.SetValue(presenter, v)),
            _ => (null, null),
        };
        if (memberType == null || set == null)
            return;
        if (value == null ? memberType.IsValueType && Nullable.GetUnderlyingType(memberType) == null : !memberType.IsInstanceOfType(value))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The value {0} does not fit the field {1} of {2}; it keeps its value",
                value ?? "null", member!.Name, presenter.GetType().Name));
            return;
        }
        set(value);
    }

    /// <summary>
    /// Converts a flow value to a field's type (numbers and booleans parsed from text in the invariant culture, a "#RRGGBB" text for a colour; a
    /// team's id, or a player's for that player's team, given for a colour becomes the team's colour in the running match;
    /// a player's id given for a picture becomes that player's picture, none while it is not composed yet, and a team's
    /// id that team's picture). The match is
    /// the <paramref name="controller"/>'s, else the current one. A script's text or truth value (a player or team a
    /// script hands on arrives as its id held so) counts as the plain value.
    /// </summary>
    public static object? CastToField(object? data, Type fieldType, GameController? controller = null)
    {
        data = data switch
        {
            DynValue { Type: DataType.String } held => held.String,
            DynValue { Type: DataType.Boolean } held => held.Boolean,
            DynValue { Type: DataType.Nil or DataType.Void } => null,
            _ => data,
        };
        if (data != null && data.GetType() == fieldType)
            return data;
        var match = controller ?? GameController.ActiveController;
        if (data is string id && fieldType == typeof(AppColor) && match?.GetTeam(id) is { } team)
            return team.teamColor;
        if (data is string playerId && fieldType == typeof(Sprite) && match?.GetPlayer(playerId) is { } player)
            return PlayerPicture(player);
        if (data is string teamId && fieldType == typeof(Sprite) && match?.GetTeam(teamId) is { } crested)
            return crested.teamSprite;
        if (fieldType == typeof(string))
            return data == null ? null : System.Convert.ToString(data, CultureInfo.InvariantCulture);
        if (data is not string text)
        {
            if (data == null)
                return fieldType == typeof(float) || fieldType == typeof(int) || fieldType == typeof(long) || fieldType == typeof(double)
                    || fieldType == typeof(byte) || fieldType == typeof(bool)
                    ? fieldType.GetDefaultValue()
                    : null;
            if (data is IEnumerable && typeof(IEnumerable).IsAssignableFrom(fieldType))
                return TypeCastExtensions.CastToEnumerable(data, fieldType);
            return data;
        }
        if (fieldType == typeof(Color) && ColorExtensions.TryGetFromHex(text, out Color colour))
            return colour;
        if (fieldType == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
            return whole;
        if (fieldType == typeof(bool) && bool.TryParse(text, out var flag))
            return flag;
        if (fieldType == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var single))
            return single;
        if (fieldType == typeof(double) && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var number))
            return number;
        return text;
    }

    /// <summary>A copy of the transition template under the parent.</summary>
    public static TransitionPresenter CreateTransition(VisualPresenter? parent, TransitionPresenter template) => (TransitionPresenter)template.Instantiate(parent);

    /// <summary>A presenter from the pool of its template (made on first use), placed under the parent.</summary>
    public static AnimationPresenter? GetNewPresenter(VisualPresenter? parent, AnimationPresenter template)
    {
        var pools = AppDevice.Current.Scoped<PresenterPools>().pools;
        if (!pools.TryGetValue(template, out var idle))
            pools[template] = idle = new Stack<AnimationPresenter>();
        while (idle.Count > 0)
        {
            var reused = idle.Pop();
            if (reused.isDestroyed)
                continue;
            reused.parentObject = parent;
            if (parent is { IsInScene: true } && reused.HasSceneObject)
            {
                reused.SceneObject.SetParent(parent.SceneObject, worldPositionStays: false);
                reused.SceneObject.SetActive(true);
            }
            reused.OnPoolGet();
            return reused;
        }
        var made = template.Instantiate(parent);
        made.OnPoolCreate();
        made.OnPoolGet();
        return made;
    }

    /// <summary>Gives a presenter back to the pool of its template.</summary>
    public static void ReleasePresenter(AnimationPresenter template, AnimationPresenter presenter)
    {
        var pools = AppDevice.Current.Scoped<PresenterPools>().pools;
        if (!pools.TryGetValue(template, out var idle))
            pools[template] = idle = new Stack<AnimationPresenter>();
        if (presenter.HasSceneObject && !presenter.IsDestroyed)
            presenter.SceneObject.SetActive(false);
        presenter.OnPoolRelease();
        idle.Push(presenter);
    }

    /// <summary>Plays the presenter under the key; a completed task when none is registered.</summary>
    public static Task PlayAnimation(GameController? controller, string key, float speed, object?[]? parameters) =>
        Presenters(controller)?.GetValueOrDefault(key) is { } presenter ? presenter.PlayAnimation(speed, parameters) : Task.CompletedTask;

    public static Task PlayAnimation(string presenterKey, float speed, object?[]? parameters) =>
        PlayAnimation(GameController.ActiveController, presenterKey, speed, parameters);

    /// <summary>Runs the presenter's clean-up, unregisters it and destroys its object; an unknown key does nothing.</summary>
    public static void CleanupAnimation(GameController? controller, string key)
    {
        var registry = Presenters(controller ?? GameController.ActiveController);
        if (registry == null || !registry.Remove(key, out var presenter))
            return;
        presenter.CleanupAnimation();
        presenter.DestroyObject();
    }

    public static void CleanupAnimation(string presenterKey) => CleanupAnimation(GameController.ActiveController, presenterKey);

    /// <summary>Whether the registered presenter let the flow go on early; false for an unknown key.</summary>
    public static bool IsProceedFlow(GameController? controller, string presenterKey) =>
        Presenters(controller)?.GetValueOrDefault(presenterKey) is { isProceedFlow: true };

    public static bool IsProceedFlow(string presenterKey) => IsProceedFlow(GameController.ActiveController, presenterKey);

    /// <summary>Sets up the registered presenter again, if any.</summary>
    public static void SetupAnimation(GameController? controller, string presenterKey) =>
        Presenters(controller)?.GetValueOrDefault(presenterKey)?.SetupAnimation(false);

    /// <summary>The node's readiness for the thread; true for a thread that never stored one.</summary>
    public static bool GetReadyToExecuteForThread(string? threadId, FlowNode flowNode) =>
        flowNode.GetOrGenerateDataValue(kReadyToExecute, () => true, threadId);

    public static void SetReadyToExecuteForThread(bool value, string? threadId, FlowNode flowNode) =>
        flowNode.SetDataValue(kReadyToExecute, value, threadId);

    /// <summary>
    /// Fills the block's flow values for its next animation from the node's inputs (a labelled variable replaces
    /// its port's input), converted by each field's type: a piece into its view on the table (lent to the
    /// animation) or its block's sprite, a player or a team into its picture (an id stays text until the presenter's
    /// field takes it), a localised text into its text in the current language.
    /// </summary>
    public static void InjectParameters(TablePresenter? table, ContextData contextData, BaseVFXBlock vfxBlock, List<string> variableLabels,
        DataReference[] variables, FlowNode flowNode)
    {
        foreach (var (definition, value) in FlowInputs(contextData, vfxBlock, variableLabels, variables, flowNode))
            vfxBlock.flowValues[definition.definition.name] = Convert(table, FieldType(vfxBlock, definition), value);
    }

    /// <summary>
    /// The type the animation's field expects: the template's own field type (a presenter or scene-object field has
    /// no field type of the definitions of its own), else the definition's.
    /// </summary>
    private static Type FieldType(BaseVFXBlock vfxBlock, AnimationDataBloc definition) =>
        vfxBlock.template.behaviour?.GetType().GetField(definition.definition.name, BindingFlags.Public | BindingFlags.Instance)?.FieldType is { } own
            && typeof(VisualPresenter).IsAssignableFrom(own)
            ? own
            : definition.definition.GetFieldType();

    /// <summary>The same for the table <paramref name="onPresenter"/> lies on.</summary>
    public static void InjectParameters(VisualPresenter onPresenter, ContextData contextData, BaseVFXBlock vfxBlock, List<string> variableLabels,
        DataReference[] variables, FlowNode flowNode)
    {
        ArgumentNullException.ThrowIfNull(onPresenter);
        InjectParameters(onPresenter.table, contextData, vfxBlock, variableLabels, variables, flowNode);
    }

    /// <summary>The same for the table a display shows.</summary>
    public static void InjectParameters(GameDisplayController? display, ContextData contextData, BaseVFXBlock vfxBlock, List<string> variableLabels,
        DataReference[] variables, FlowNode flowNode) =>
        InjectParameters(display?.CurrentTable, contextData, vfxBlock, variableLabels, variables, flowNode);

    public static void CleanupAnimationInjection(GameDisplayController? display, ContextData contextData, BaseVFXBlock vfxBlock, List<string> variableLabels,
        DataReference[] variables, FlowNode flowNode) =>
        CleanupAnimationInjection(display?.CurrentTable, contextData, vfxBlock, variableLabels, variables, flowNode);

    /// <summary>Gives the pieces lent to the animation back to their pools.</summary>
    public static void CleanupAnimationInjection(TablePresenter? table, ContextData contextData, BaseVFXBlock vfxBlock, List<string> variableLabels,
        DataReference[] variables, FlowNode flowNode)
    {
        foreach (var (definition, value) in FlowInputs(contextData, vfxBlock, variableLabels, variables, flowNode))
        {
            if (definition.source == AnimationFieldSource.FromFlow && IsObjectField(FieldType(vfxBlock, definition))
                && value is PieceController piece && piece.GetPresenter(null, table) is PiecePresenter view)
                view.ReturnFromAnim();
        }
    }

    private static IEnumerable<(AnimationDataBloc definition, object? value)> FlowInputs(ContextData contextData, BaseVFXBlock vfxBlock,
        List<string> variableLabels, DataReference[] variables, FlowNode flowNode)
    {
        var values = variables.GetInputValues(flowNode, "variables", contextData);
        foreach (var definition in vfxBlock.flowFieldDefinitions)
        {
            var value = flowNode.GetPort(definition.porName) is { IsConnected: true } port ? port.GetInputValue() : null;
            var at = variableLabels.IndexOf(definition.porName);
            if (at >= 0 && at < values.Length)
                value = values[at];
            yield return (definition, value);
        }
    }

    /// <summary>A field that takes a scene object: a presenter of any kind, or any object.</summary>
    private static bool IsObjectField(Type fieldType) => typeof(VisualPresenter).IsAssignableFrom(fieldType) || fieldType == typeof(object);

    private static object? Convert(TablePresenter? table, Type fieldType, object? value) => value switch
    {
        PieceController piece when IsObjectField(fieldType) =>
            piece.GetPresenter(null, table) is PiecePresenter view ? view.GetObjectForAnim() : null,
        PieceController piece when fieldType == typeof(Sprite) => piece.block?.GetMainSprite(),
        // A player for a picture is that player's avatar.
        Net.PlayerData player when fieldType == typeof(Sprite) => PlayerPicture(player),
        Net.TeamData team when fieldType == typeof(Sprite) => team.teamSprite,
        LocalizedString text when fieldType == typeof(string) => text.value,
        _ => value,
    };

    /// <summary>The player's avatar, or the picture its record took when the avatar was composed; none before.</summary>
    private static Sprite? PlayerPicture(Net.PlayerData player) =>
        player.GetAvatarSprite() ?? player.GetValue(DataReference_Source.kAvatarImage) as Sprite;

    private sealed class PresenterPools
    {
        public readonly Dictionary<AnimationPresenter, Stack<AnimationPresenter>> pools = new(ReferenceEqualityComparer.Instance);
    }
}
