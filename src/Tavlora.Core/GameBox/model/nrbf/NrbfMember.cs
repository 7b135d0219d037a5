using System.Reflection;

namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>One member of a class record: its name in the stream, its declared type and, for records, the
/// field behind it.</summary>
internal sealed class NrbfMember(string name, Type type, FieldInfo? field)
{
    public string Name { get; } = name;

    public Type Type { get; } = type;

    public FieldInfo? Field { get; } = field;
}
