namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>How a registered type travels in a stream.</summary>
internal enum NrbfContractKind
{
    /// <summary>A boolean or number: a primitive value.</summary>
    Primitive,

    /// <summary>A text: a string record.</summary>
    String,

    /// <summary>The general object type (only as a member or element type).</summary>
    Object,

    /// <summary>An enumeration: a class record holding its underlying value as <c>value__</c>.</summary>
    Enum,

    /// <summary>A type marked serialisable: a class record of its serialisable fields.</summary>
    Record,

    /// <summary>A type that travels only through its field map (not marked serialisable).</summary>
    FieldMapOnly,

    /// <summary>A list, dictionary or tuple: a class record of fixed members, rebuilt from them.</summary>
    Adapter,

    /// <summary>A single-dimension array of an allowed element type.</summary>
    Array,
}
