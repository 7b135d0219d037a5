namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>The object-graph writer refused a value: no root, a type that is not registered, or a record that
/// is not marked serialisable or holds a value of such a kind.</summary>
public sealed class NrbfUnsupportedValueException : InvalidOperationException
{
    public NrbfUnsupportedValueException(string message) : base(message)
    {
    }
}
