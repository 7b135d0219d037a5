namespace Tavlora.Core.Table.Presenters;

/// <summary>What a display is (current minimal form).</summary>
public sealed class DisplayData
{
    public bool mainDisplay;
    public DisplayControlType displayType;
}
