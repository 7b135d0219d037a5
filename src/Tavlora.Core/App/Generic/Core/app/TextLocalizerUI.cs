using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Writes a localised string into the text component of its own scene object.</summary>
/// <remarks>It does not follow language changes by itself: the text is written again only by <see cref="SetText"/> or <see cref="UpdateComponent"/>.</remarks>
public sealed class TextLocalizerUI : Behaviour
{
    public CanvasText? textField;
    public LocalizedString? localizedString;

    /// <summary>Stores <paramref name="text"/> and writes it.</summary>
    public void SetText(LocalizedString text)
    {
        localizedString = text;
        UpdateComponent();
    }

    /// <summary>Writes the stored string's text (an absent string becomes the empty key).</summary>
    public void UpdateComponent()
    {
        if (localizedString?.key == null)
            localizedString = new LocalizedString("");
        UpdateText(localizedString);
    }

    /// <summary>Writes a finished text into the text component.</summary>
    public void UpdateText(string text)
    {
        textField = GetComponent<CanvasText>();
        if (textField != null)
            textField.Text = text;
    }

    /// <inheritdoc />
    protected override void Start() => UpdateText(localizedString == null ? "" : localizedString.value);
}
