using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A field of an animation that the graph fills when it shows the animation.</summary>
[Serializable]
public sealed record AnimationDataBloc(CustomDataDefinition definition, AnimationFieldSource source)
{
    /// <summary>The show node's port carrying the field: its name, a space and the source.</summary>
    public string porName => definition.name + " " + source;
}

/// <summary>
/// Base of the animation blocks: a template animation, the designer's values of its scope fields and the flow's
/// values of its flow fields; its running animations live in the match's shared registry.
/// </summary>
public abstract class BaseVFXBlock : ScopeBlock
{
    public const string kPresenters = "kPresenters";
    public const string kFlowValues = "kFlowValues";
    public const string kAnimSpeed = "kAnimSpeed";

    public TemplateComponent<AnimationPresenter> template = new();
    public CustomDataDefinition[] scopeFieldDefinitions = [];
    public AnimationDataBloc[] flowFieldDefinitions = [];

    /// <summary>The port names of the flow values, in order (a show node's value labels).</summary>
    public List<string> FlowPortNames() => flowFieldDefinitions.Select(d => d.porName).ToList();
    public CustomDataField[] fieldValues = [];
    public string mainSpriteField = string.Empty;

    public Dictionary<string, AnimationPresenter>? presenters => AnimationsUtils.Presenters(Controller);

    public virtual bool CanPlay => presenters != null;

    /// <summary>The flow's values by field name, written by the show nodes.</summary>
    public Dictionary<string, object?> flowValues => GetorGenerateDataValue(kFlowValues, () => new Dictionary<string, object?>(StringComparer.Ordinal))!;

    /// <summary>The block's play speed in hundredths.</summary>
    public int AnimSpeed
    {
        get => ContainsData(kAnimSpeed) ? GetDataValue<int>(kAnimSpeed) : 100;
        set => SetDataValue(kAnimSpeed, value);
    }

    public virtual void InjectCustomParameters(AnimationPresenter presenter)
    {
    }

    /// <summary>Rebuilds the scope and flow definitions from the template's marked fields, keeping designer values by name.</summary>
    public override void Refresh()
    {
        base.Refresh();
        if (template.behaviour is not { } prototype)
            return;
        var scope = new List<CustomDataDefinition>();
        var flow = new List<AnimationDataBloc>();
        foreach (var field in prototype.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<AnimationFieldAttribute>(true) is not { } mark)
                continue;
            var definition = new CustomDataDefinition(field.Name, new CustomFieldType(field.FieldType), this);
            if (mark.source == AnimationFieldSource.FromFlow)
                flow.Add(new AnimationDataBloc(definition, mark.source));
            else
                scope.Add(definition);
            if (field.GetCustomAttribute<PreviewAttribute>(true) != null)
                mainSpriteField = field.Name;
        }
        scopeFieldDefinitions = scope.ToArray();
        flowFieldDefinitions = flow.ToArray();
        var earlier = fieldValues;
        fieldValues = scope.Select(d => new CustomDataField
        {
            definition = d,
            value = Array.Find(earlier, f => string.Equals(f.name, d.name, StringComparison.Ordinal))?.value,
        }).ToArray();
    }

    public override ValidationBloc Validate() => template.behaviour == null ? ValidationBloc.Error("template cannot be null") : base.Validate();

    public override object? GetMainSprite() =>
        string.IsNullOrEmpty(mainSpriteField) || fieldValues.Length == 0 ? null : GetCustomValue(mainSpriteField) as Sprite;

    public CustomDataField? GetCustomField(string name) => Array.Find(fieldValues, f => string.Equals(f.name, name, StringComparison.Ordinal));

    public byte[]? GetCustomByteValue(string name) => GetCustomField(name)?.value;

    public object? GetCustomValue(string name) => GetCustomField(name)?.GetValue();

    public bool SetCustomValue(string name, object? value)
    {
        if (GetCustomField(name) is not { } field)
            return false;
        field.value = field.fieldType?.Serialize(value);
        return true;
    }

    /// <summary>A new animation under the parent with the designer's and the flow's values, set up for its display.</summary>
    public AnimationPresenter? CreateAnimationAndInjectFields(VisualPresenter? parent, AnimationPresenter? customTemplate, bool isTv = false)
    {
        if ((customTemplate ?? template.behaviour) is not { } prototype)
            return null;
        var values = fieldValues.Select(f => new KeyValuePair<string, object?>(f.name, f.GetValue()));
        var presenter = AnimationsUtils.CreateAnimationAndInjectFields(parent, prototype, values, flowValues, Controller);
        presenter.gameController = Controller;
        InjectCustomParameters(presenter);
        if (!isTv)
            presenter.SetupAnimation(false);
        return presenter;
    }

    /// <summary>Plays the animation under the key, each play of the block 5 hundredths faster (clamped by the presenter).</summary>
    public Task PlayAnimation(string presenterKey)
    {
        AnimSpeed += 5;
        return AnimationsUtils.PlayAnimation(Controller, presenterKey, AnimSpeed / 100f, null);
    }

    public void CleanupAnimation(string presenterKey) => AnimationsUtils.CleanupAnimation(Controller, presenterKey);

    /// <summary>Fills the flow values for the next animation from a show node's inputs (pieces lent from the display's shown table).</summary>
    public void InjectParameters(GameDisplayController? display, ContextData context, List<string> variableLabels, DataReference[] variables, FlowNode flowNode) =>
        AnimationsUtils.InjectParameters(display, context, this, variableLabels, variables, flowNode);

    /// <summary>The same for an animation played on <paramref name="onPresenter"/>: pieces are lent from that presenter's table.</summary>
    public void InjectParameters(VisualPresenter onPresenter, ContextData context, List<string> variableLabels, DataReference[] variables, FlowNode flowNode) =>
        AnimationsUtils.InjectParameters(onPresenter, context, this, variableLabels, variables, flowNode);

    /// <summary>Gives back the pieces lent to the animation and forgets the flow values.</summary>
    public void CleanupAnimationInjection(GameDisplayController? display, ContextData context, List<string> variableLabels, DataReference[] variables, FlowNode flowNode)
    {
        AnimationsUtils.CleanupAnimationInjection(display, context, this, variableLabels, variables, flowNode);
        foreach (var field in flowFieldDefinitions)
            flowValues.Remove(field.definition.name);
    }

    /// <summary>Creates the animation next to the display's screen holder and registers it under the key.</summary>
    protected AnimationPresenter? Register(GameDisplayController? display, string key)
    {
        if (display?.ScreenHolder is not { IsDestroyed: false } holder || presenters is not { } registry)
            return null;
        var presenter = CreateAnimationAndInjectFields(holder.parent, null, !display.displayData.mainDisplay);
        if (presenter == null)
            return null;
        presenter.display = display;
        presenter.key = key;
        registry[key] = presenter;
        return presenter;
    }
}

/// <summary>A banner over a display that removes itself once played.</summary>
public class BannerBlock : BaseVFXBlock
{
    public bool SetupAnimation(GameDisplayController? displayController, string key) => Register(displayController, key) != null;

    /// <summary>Plays in the background, then cleans the banner up.</summary>
    public void PlayAnimation(GameDisplayController displayController, string key) => PlayThenCleanup(key).LogAndForget();

    public void CleanupAnimation(GameDisplayController displayController) => CleanupAnimation(displayController.Title);

    private async Task PlayThenCleanup(string key)
    {
        await PlayAnimation(key);
        CleanupAnimation(key);
    }
}
