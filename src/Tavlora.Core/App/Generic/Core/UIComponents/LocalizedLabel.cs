using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The text label of the interface: a localised string shown in the current language in a case style, optionally
/// inside a rich-text tag. A label made without arguments redraws on every language change for as long as it
/// lives; it listens weakly, so a label that is disposed or collected is never called again.
/// </summary>
public class LocalizedLabel : Label, IDisposable
{
    private string _localizedText = "";
    private FormatingStyle _formatingStyle;
    private Action? _languageHandler;

    /// <summary>A label that follows language changes (also how markup makes it).</summary>
    public LocalizedLabel()
    {
        ListenToLanguage();
        AttachedToPanel += OnFirstAttach;
    }

    /// <summary>A label showing <paramref name="value"/>; it keeps its text when the language changes.</summary>
    public LocalizedLabel(LocalizedString? value)
    {
        SetText(value);
        AttachedToPanel += OnFirstAttach;
    }

    /// <summary>The format arguments of the shown string.</summary>
    public string?[] stringData { get; private set; } = [];

    /// <summary>A rich-text tag wrapped around the text (null or empty: none).</summary>
    public string? wrapper { get; private set; }

    public LocalizedString? localizedString { get; private set; }

    /// <summary>The key of the shown string; setting it shows the key without arguments.</summary>
    public string localizedText
    {
        get => _localizedText;
        set
        {
            _localizedText = value ?? "";
            SetText(new LocalizedString(_localizedText));
        }
    }

    public FormatingStyle formatingStyle
    {
        get => _formatingStyle;
        set
        {
            _formatingStyle = value;
            DisplayLocalizedText();
        }
    }

    public bool isDisposed { get; private set; }

    public void SetText(LocalizedString? value)
    {
        _localizedText = value?.key ?? "";
        stringData = value?.objs ?? [];
        localizedString = value;
        DisplayLocalizedText();
    }

    public void SetRawText(string? value, string?[]? data) => SetText(new LocalizedString(value ?? "", data ?? []));

    /// <summary>Shows <paramref name="value"/> inside the tag <paramref name="wrapperTag"/>; later texts keep the tag.</summary>
    public void SetTextWrapped(LocalizedString? value, string? wrapperTag)
    {
        localizedText = value?.key ?? "";
        localizedString = value;
        stringData = value?.objs ?? [];
        wrapper = wrapperTag;
        DisplayLocalizedText();
    }

    public string? GetTextKey() => localizedString?.key;

    /// <summary>Sets the label's text from its string in the current language.</summary>
    public void DisplayLocalizedText()
    {
        var text = TextExtensions.GetStringBasedOnStyle(_formatingStyle, localizedString == null ? "" : (string)localizedString);
        Text = string.IsNullOrEmpty(wrapper) ? text : "<" + wrapper + ">" + text + "</" + wrapper + ">";
    }

    /// <summary>Stops following language changes.</summary>
    public void Dispose()
    {
        isDisposed = true;
        if (_languageHandler != null)
            AppLocalization.OnLocalizationUpdated -= _languageHandler;
        _languageHandler = null;
        GC.SuppressFinalize(this);
    }

    private void ListenToLanguage() =>
        _languageHandler = AppLocalization.FollowLanguage(this, static label =>
        {
            if (!label.isDisposed)
                label.DisplayLocalizedText();
        });

    private void OnFirstAttach(VisualElement _)
    {
        AttachedToPanel -= OnFirstAttach;
        SetRawText(_localizedText, stringData);
    }

    /// <summary>The label's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LocalizedLabel", static () => new LocalizedLabel(),
                (nameof(localizedText), "localized-text"), (nameof(formatingStyle), "formating-style"));
    }
}
