using System.Reflection;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// The kind of a piece: the presenter template that draws it, the pool where all its pieces start, its fields
/// (from the template and the designer's), its boolean states, its template's field presenters and a pool of
/// reusable presenters. At match start it makes the pieces of all its sets and puts them in its pool.
/// </summary>
public class PieceTypeBlock : ScopeBlock, IEntityBlock
{
    public const string kPiecePool = "kPiecePool";

    private List<InvokableAction> _methods = new();
    private List<string> _methodNames = new();

    public List<InvokableAction> Methods { get => _methods; set => _methods = value; }

    public List<string> MethodNames { get => _methodNames; set => _methodNames = value; }

    public TemplateComponent<VisualPresenter> template = new();
    public object? smartAdapterTemplate;

    /// <summary>The pool block whose neutral pool receives every piece of the type; it must be neutral.</summary>
    public PoolBlock? originalPool;

    /// <summary>Fields derived from the template, kept across refreshes with the designer's defaults.</summary>
    public List<CustomDataDefinition>? templatePieceFields = new();

    /// <summary>The designer's own piece fields.</summary>
    public List<CustomDataDefinition> pieceFields = new();

    public List<CustomFieldPresenterDefinition> fieldPresenters = new();
    public List<string> pieceStates = new();
    public List<string> pieceFieldsToAppend = new() { "ownerId", "uniqueId", "IndexOnPool", "CoordinatesOnPool" };
    public string? pieceMainSpriteField;

    /// <summary>Template fields, then the designer's fields; none before the first refresh.</summary>
    public List<CustomDataDefinition>? AllPieceFields =>
        templatePieceFields == null ? null : templatePieceFields.Concat(pieceFields ?? new List<CustomDataDefinition>()).ToList();

    public List<CustomDataDefinition> CustomPieceFields => pieceFields;

    /// <summary>States, field names, then the members every piece has.</summary>
    public List<string> AllPieceStateAndFields =>
        pieceStates.Concat(GetAllPieceFieldNames()).Concat(pieceFieldsToAppend).ToList();

    public List<InvokableAction> MethodsNoParams => Methods.Where(m => m.parameters.Length == 0).ToList();

    /// <summary>The presenter pool of the match, made with a capacity of 10 when missing.</summary>
    public PresenterPool PieceObjectPool
    {
        get => GetorGenerateDataValue(kPiecePool, () => CreatePooler(10))!;
        set => SetDataValue(kPiecePool, value);
    }

    public virtual List<string> GetAllPieceFieldNames() => AllPieceFields?.Select(f => f.name).ToList() ?? new List<string>();

    /// <summary>The name with its first character in lower case; empty text for none.</summary>
    public static string GetStateName(string? field) => PieceController.StateName(field);

    public bool HasPieceState(string? stateName) => pieceStates != null && pieceStates.Contains(GetStateName(stateName), StringComparer.Ordinal);

    public CustomDataDefinition? GetDataField(string? name) =>
        AllPieceFields?.Find(f => string.Equals(f.name, name, StringComparison.Ordinal));

    /// <summary>The type of a piece member, state or field; none for any other name.</summary>
    public CustomFieldType? GetStateOrFieldType(string? fieldName)
    {
        switch (fieldName)
        {
            case "ownerId":
            case "uniqueId":
                return new CustomFieldType(CustomFieldTypeEnum.String);
            case "IndexOnPool":
                return new CustomFieldType(CustomFieldTypeEnum.Int);
            case "CoordinatesOnPool":
                return new CustomFieldType(CustomFieldTypeEnum.Vector2);
        }
        if (HasPieceState(fieldName))
            return new CustomFieldType(CustomFieldTypeEnum.Bool);
        return GetDataField(fieldName)?.fieldType;
    }

    public VisualPresenter GetNewPresenter() => PieceObjectPool.Get();

    public void ReleasePresenter(VisualPresenter presenter) => PieceObjectPool.Release(presenter);

    /// <summary>A new presenter pool of the template's presenter type with that default capacity.</summary>
    public PresenterPool CreatePooler(int defaultCapacity) => new(template.getBehaviourType(), defaultCapacity, template.behaviour);

    /// <summary>Rebuilds the template's fields, states and field presenters and the piece's invokable actions.</summary>
    public override void Refresh()
    {
        base.Refresh();
        templatePieceFields ??= new List<CustomDataDefinition>();
        var presenterType = template.getBehaviourType();
        foreach (var field in presenterType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetCustomAttribute<PieceFieldAttribute>(true) == null)
                continue;
            if (field.GetCustomAttribute<PreviewAttribute>(true) != null)
                pieceMainSpriteField = field.Name;
            var definition = new CustomDataDefinition(field.Name, new CustomFieldType(field.FieldType), this);
            if (!templatePieceFields.Exists(d => d.HasSameSignature(definition)))
                templatePieceFields.Add(definition);
        }
        pieceStates = presenterType.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetCustomAttribute<PieceStateAttribute>(true) != null)
            .Select(f => GetStateName(f.Name))
            .ToList();
        Methods = VisualBlock.MarkedActions(typeof(PieceController));
        MethodNames = Methods.Select(m => m.FullName).ToList();
        RefreshFieldPresenters();
    }

    private void RefreshFieldPresenters()
    {
        if (template.GetTemplateBehaviour() is not PiecePresenter piece)
        {
            fieldPresenters = new List<CustomFieldPresenterDefinition>();
            return;
        }
        piece.UpdateFieldPresentersCache();
        var rebuilt = new List<CustomFieldPresenterDefinition>();
        foreach (var presenter in piece.pieceFieldPresenters)
        {
            var kept = fieldPresenters.Find(f => string.Equals(f.fieldPresenterName, presenter.fieldPresenterNickname, StringComparison.Ordinal));
            rebuilt.Add(kept ?? new CustomFieldPresenterDefinition(presenter.fieldPresenterNickname, presenter.PrefixNickname, string.Empty));
        }
        fieldPresenters = rebuilt;
    }

    /// <summary>The first failing of: template, original pool, its rule, the fields' own checks; else the base check.</summary>
    public override ValidationBloc Validate()
    {
        if (template?.templateObject == null)
            return ValidationBloc.Error("template cannot be null");
        if (originalPool == null)
            return ValidationBloc.Error("originalPool cannot be null");
        if (originalPool.creationRule != CreationRule.Neutral)
            return ValidationBloc.Error("originalPool must be neutral");
        foreach (var definition in pieceFields.Concat(templatePieceFields ?? new List<CustomDataDefinition>()))
        {
            var result = definition.Validate();
            if (!result.IsValid)
                return result;
        }
        return base.Validate();
    }

    /// <summary>Makes the pieces of every set of this type, one set after the other, and puts them in the neutral pool of the original pool.</summary>
    public virtual async Task CreateAndSetupPieces()
    {
        var sets = scopeEngine?.pieces.Where(p => ReferenceEquals(p.pieceType, this)).ToList() ?? new List<PieceBlock>();
        PieceObjectPool = CreatePooler(sets.Sum(s => s.amount));
        var controller = Controller;
        var entities = new List<EntityController>();
        foreach (var set in sets)
        {
            Task<List<EntityController>> making;
            using (controller?.Activate())
                making = set.CreateEntities();
            entities.AddRange(await making ?? new List<EntityController>());
        }
        Task adding = Task.CompletedTask;
        using (controller?.Activate())
            if (originalPool?.GetPool(PoolBlock.kNeutralOwner) is { } pool)
                adding = pool.AddPieces(entities.OfType<PieceController>());
        await adding;
    }

    /// <summary>Disposes the presenter pool of the match, then the base clean-up.</summary>
    public override void Cleanup()
    {
        PieceObjectPool.Dispose();
        base.Cleanup();
    }
}

/// <summary>
/// A pool of reusable piece presenters of one presenter type: each new one a copy of the piece type's template
/// (its settings as the designer made them), a bare presenter of the type only without a template.
/// </summary>
public sealed class PresenterPool(Type presenterType, int defaultCapacity, VisualPresenter? template = null)
{
    private readonly List<VisualPresenter> _active = new();
    private readonly List<VisualPresenter> _idle = new();

    public Type PresenterType { get; } = presenterType;

    public int Capacity { get; } = defaultCapacity;

    public int ActiveCount => _active.Count;

    public VisualPresenter Get()
    {
        VisualPresenter presenter;
        if (_idle.Count > 0)
        {
            presenter = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
        }
        else
        {
            presenter = template?.Instantiate(null) ?? (VisualPresenter)Activator.CreateInstance(PresenterType)!;
        }
        _active.Add(presenter);
        return presenter;
    }

    public void Release(VisualPresenter presenter)
    {
        if (!_active.Remove(presenter))
            return;
        if (_idle.Count >= Capacity)
            presenter.DestroyObject();
        else
            _idle.Add(presenter);
    }

    public void Dispose()
    {
        foreach (var presenter in _active.Concat(_idle))
            presenter.DestroyObject();
        _active.Clear();
        _idle.Clear();
    }
}
