namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>What the encoding knows of one allowed type: its names in streams, how it is written and how it is
/// made again.</summary>
public sealed class NrbfContract
{
    internal NrbfContract(Type type, string className, string libraryName, NrbfContractKind kind)
    {
        Type = type;
        ClassName = className;
        LibraryName = libraryName;
        Kind = kind;
        QualifiedName = className + ", " + libraryName;
    }

    /// <summary>The type.</summary>
    public Type Type { get; }

    /// <summary>The class name written into class records (namespace, name and generic arguments).</summary>
    public string ClassName { get; }

    /// <summary>The library name written into library records.</summary>
    public string LibraryName { get; }

    /// <summary>Class name and library name, as a stored type name holds them.</summary>
    public string QualifiedName { get; }

    internal NrbfContractKind Kind { get; }

    internal bool IsSystem => LibraryName == NrbfTypeRegistry.SystemLibrary;

    internal NrbfPrimitiveType Primitive { get; init; }

    internal NrbfMember[] Members { get; init; } = [];

    /// <summary>Makes a blank instance (records and field-map types).</summary>
    internal Func<object>? Create { get; init; }

    /// <summary>Reads the member values in member order (adapters).</summary>
    internal Func<object, object?[]>? Values { get; init; }

    /// <summary>Builds the value from member values in member order (adapters).</summary>
    internal Func<object?[], object>? Build { get; init; }

    /// <summary>The writer's member typing, filled on first use.</summary>
    internal object? Layout { get; set; }

    internal object?[] GetValues(object value)
    {
        if (Values != null)
        {
            return Values(value);
        }

        var values = new object?[Members.Length];
        for (int i = 0; i < Members.Length; i++)
        {
            values[i] = Members[i].Field!.GetValue(value);
        }

        return values;
    }

    public override string ToString() => QualifiedName;
}
