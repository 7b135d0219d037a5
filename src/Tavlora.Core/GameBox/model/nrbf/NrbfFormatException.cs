namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>Bytes that are not an encoded value this program reads: malformed, truncated, past a limit, or
/// naming a type that is not on the allow-list.</summary>
public class NrbfFormatException : FormatException
{
    public NrbfFormatException(string message) : base(message)
    {
    }

    public NrbfFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
