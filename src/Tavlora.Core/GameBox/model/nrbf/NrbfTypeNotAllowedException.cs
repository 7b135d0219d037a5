namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>A stream, a type tag or a field map named a type that is not on the allow-list of
/// <see cref="NrbfTypeRegistry"/>; nothing of that type was made.</summary>
public sealed class NrbfTypeNotAllowedException : NrbfFormatException
{
    public NrbfTypeNotAllowedException(string typeName)
        : base($"The type '{typeName}' is not allowed in an encoded value.")
    {
        TypeName = typeName;
    }

    /// <summary>The name the input gave.</summary>
    public string TypeName { get; }
}
