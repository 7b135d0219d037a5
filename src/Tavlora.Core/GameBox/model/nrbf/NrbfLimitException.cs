namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>An encoded value breaks a limit of the decoder as a whole (it expands, through nested values read
/// again and again, far past its own size); unlike other malformed entries, the whole value is refused.</summary>
public sealed class NrbfLimitException : NrbfFormatException
{
    public NrbfLimitException(string message) : base(message)
    {
    }
}
