namespace Tavlora.Engine.UI;

/// <summary>A label that reacts to clicks; disabled buttons swallow them.</summary>
public sealed class ButtonElement : Label
{
    public ButtonElement(string text = "", string? name = null)
        : base(text, name)
    {
        Style.Padding = 8f;
        Style.TextAlign = Tavlora.Engine.Text.TextAlignment.Center;
    }

    public bool Enabled { get; set; } = true;

    /// <summary>Raised when the button itself was clicked while enabled.</summary>
    public event Action? Pressed;

    internal void Press()
    {
        if (!Enabled)
            return;
        try
        {
            Pressed?.Invoke();
        }
        catch (Exception exception)
        {
            Diagnostics.Log.Exception(exception, $"button {Name} failed");
        }
    }
}
