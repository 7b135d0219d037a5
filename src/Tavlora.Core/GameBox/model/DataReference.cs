using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The value source of a block or node setting: it expects a type, keeps one configured context per
/// kind it has been switched to, and evaluates for a block and a thread context.
/// </summary>
/// <remarks>
/// Switching the selected kind never discards the settings of the other kinds: switching back finds
/// the earlier context with its settings.
/// </remarks>
public partial class DataReference
{
    public const string kListContat = "_";
    public const string kBlockReferenceContat = "|";
    public const string kListBegin = "list:";

    private static readonly Func<IDataReference_Context>[] Factories =
    {
        () => new DataReference_Constant(),
        () => new DataReference_Source(),
        () => new DataReference_Entity(),
        () => new DataReference_Condition(),
        () => new DataReference_Expression(),
    };

    private static readonly Lazy<List<string>> Keys = new(() => Factories.Select(f => GetKey(f())).ToList());

    public string? selectedContext;
    public SerializedType expectedType;
    public string? label;
    public List<IDataReference_Context> contexts;
    public bool valueComeFromFlow;
    public string? valueComeFromFlowTypeName;

    /// <summary>Raised when <see cref="valueComeFromFlow"/> changes.</summary>
    public EventTrigger OnComeFromFlowChange = new();

    public DataReference()
        : this(typeof(object), string.Empty)
    {
    }

    public DataReference(Type? expectedType, string? label)
    {
        this.expectedType = expectedType ?? typeof(object);
        this.label = label;
        contexts = new List<IDataReference_Context>();
    }

    public DataReference(SerializedType? expectedType, string? label, string? selectedContext, List<IDataReference_Context>? contexts)
    {
        this.expectedType = expectedType is { IsValid: true } ? expectedType : typeof(object);
        this.label = label;
        this.selectedContext = selectedContext;
        this.contexts = contexts ?? new List<IDataReference_Context>();
    }

    /// <summary>The context keys in factory order; the first is the constant key.</summary>
    public static List<string> ContextNames => Keys.Value;

    public static string ConstantName => ContextNames[0];

    public string? SelectedContext => selectedContext;

    public virtual SerializedType ExpectedType => expectedType;

    /// <summary>The expected type resolved; the general object type when it names none.</summary>
    public Type ExpectedValueType => (Type?)ExpectedType ?? typeof(object);

    public string? Label => label;

    public bool ValueComeFromFlow => valueComeFromFlow;

    public List<IDataReference_Context> Contexts => new(contexts);

    /// <summary>The key of a context: its class name less "DataReference_".</summary>
    public static string GetKey(IDataReference_Context context) => context.GetType().Name.Substring(14);

    /// <summary>The selected context, created on first selection.</summary>
    public IDataReference_Context GetContext()
    {
        if (string.IsNullOrWhiteSpace(selectedContext))
        {
            selectedContext = ConstantName;
        }

        var context = contexts.Find(c => string.Equals(GetKey(c), selectedContext, StringComparison.Ordinal));
        if (context is null)
        {
            var position = ContextNames.IndexOf(selectedContext);
            if (position < 0)
            {
                throw new InvalidOperationException("Didn't find any context of " + selectedContext);
            }

            context = Factories[position]();
            contexts.Add(context);
        }

        context.Setup(this);
        return context;
    }

    public object? GetValue(BaseBlock? block, ContextData? context, bool forceArray = false) =>
        GetContext().GetValue(block, context, forceArray);

    public Type? GetValueType(BaseBlock? node)
    {
        var context = GetContext();
        return context switch
        {
            DataReference_Condition => typeof(bool),
            DataReference_Constant constant => constant.valueType?.ValueType,
            _ => context.GetValueType(node),
        };
    }

    public bool HasType(BaseBlock? node)
    {
        var context = GetContext();
        return context switch
        {
            DataReference_Condition condition => condition.Validate().IsValid,
            DataReference_Constant constant => constant.valueType is { IsValid: true },
            _ => context.GetValueType(node) is not null,
        };
    }

    public bool IsFromSource() => GetContext() is DataReference_Source;

    /// <summary>Whether the value can be bound as a variable of an expression.</summary>
    public bool IsExpressionSafe(BaseBlock? node)
    {
        if (IsFromSource())
        {
            return true;
        }

        var type = GetValueType(node);
        return type is null || type.IsPrimitive || type == typeof(CustomEnumBlock) || type == typeof(LocalizedString) || type == typeof(string);
    }

    /// <summary>The expected type is a sequence whose value type is neither text nor a localised string.</summary>
    public bool IsEnumerable() => ExpectedType.IsIEnumerable();

    public bool IsUsingPlayerAvatarImage() => GetContext().IsUsingPlayerAvatarImage();

    public string GetDescription()
    {
        if (valueComeFromFlow)
        {
            var typeName = string.IsNullOrWhiteSpace(valueComeFromFlowTypeName) ? ExpectedValueType.FullName : valueComeFromFlowTypeName;
            return string.Format(CultureInfo.InvariantCulture, "From flow ({0})", typeName);
        }

        return GetContext().GetDescription();
    }

    public ValidationBloc Validate() => GetContext().Validate();

    /// <summary>Stores whether the node's port of this setting is connected; raises the event on a change only.</summary>
    public void SetValueComeFromFlow(bool value, string? typeName)
    {
        var changed = valueComeFromFlow != value;
        valueComeFromFlow = value;
        valueComeFromFlowTypeName = typeName;
        if (changed)
        {
            OnComeFromFlowChange.Trigger();
        }
    }

    public void SetFieldName(string? name) => label = name;

    /// <summary>Selects a kind; a key that names no kind keeps the previous selection.</summary>
    public void SetSelectedMacroContext(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return;
        }

        var previous = selectedContext;
        selectedContext = name;
        try
        {
            GetContext();
        }
        catch (InvalidOperationException)
        {
            selectedContext = previous;
        }
    }

    /// <summary>Forgets every context and leaves a fresh constant.</summary>
    public void DeleteData()
    {
        contexts.Clear();
        selectedContext = null;
        GetContext();
    }

    /// <summary>A deep copy made through the binary value encoding.</summary>
    public DataReference? Copy() =>
        ModelCodec.Decode(ModelCodec.Encode(this, typeof(DataReference)), typeof(DataReference)) as DataReference;

    /// <summary>Runs every context's pre-save step, in list order.</summary>
    public void Serialize()
    {
        foreach (var context in contexts)
        {
            context.Setup(this);
            context.Serialize();
        }
    }

    /// <summary>Runs every context's post-load step, in list order.</summary>
    public void Deserialize()
    {
        foreach (var context in contexts)
        {
            context.Setup(this);
            context.Deserialize();
        }
    }

    public static string?[]? ParseListContat(string? text) => text is null ? null : DataUtils.splitEscaped(text, kListContat);

    public static string? SerializeListContat(string?[]? parts) => parts is null ? null : DataUtils.joinEscaped(parts, kListContat);

    public static string?[]? ParseBlockReferenceContat(string? text) => text is null ? null : DataUtils.splitEscaped(text, kBlockReferenceContat);

    public static string? SerializeBlockReferenceContat(string?[]? parts) => parts is null ? null : DataUtils.joinEscaped(parts, kBlockReferenceContat);

    /// <summary>The "|"-join of the block's name and the field name; none without a block.</summary>
    public static string? CreateBlockReferenceFieldPath(BaseBlock? block, string? fieldName) =>
        block is null ? null : SerializeBlockReferenceContat(new[] { block.BlockName, fieldName });

    public override string ToString()
    {
        var text = new StringBuilder();
        var validation = SafeValidate();
        if (!validation.IsValid)
        {
            text.AppendLine(validation.status == NodeStatus.Error ? "<color=red>" : "<color=yellow>");
        }

        text.AppendLine("<b>DataReference</b> (" + selectedContext + ") - Label: " + label);
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "ExpectedType: {0}", ExpectedType));
        text.AppendLine("Description: " + SafeDescription());
        text.AppendLine(string.Format(CultureInfo.InvariantCulture, "HashCode: {0}", GetHashCode()));
        if (!validation.IsValid)
        {
            text.AppendLine(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", validation.status, validation.reason));
            text.AppendLine("</color>");
        }

        try
        {
            var context = GetContext();
            text.AppendLine();
            text.AppendLine("<b>-- " + selectedContext + " --</b>");
            text.Append(context.GetLogString());
        }
        catch (InvalidOperationException)
        {
            text.Append("<color=red> Failed to get the context</color>");
        }

        return text.ToString();
    }

    private ValidationBloc SafeValidate()
    {
        try
        {
            return Validate();
        }
        catch (InvalidOperationException exception)
        {
            return ValidationBloc.Error(exception.Message);
        }
    }

    private string SafeDescription()
    {
        try
        {
            return GetDescription();
        }
        catch (InvalidOperationException exception)
        {
            return exception.Message;
        }
    }
}
