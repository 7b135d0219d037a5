/*
 * Shows localised text in a CanvasText found on the object or below it. The two SetText overloads
 * each clear the other's source before redrawing, GetText picks the source in use, and
 * UpdateComponent writes it to the label, also when the localisation event fires.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A light label: a localisation key with parameters, or a localised string, redrawn when the language changes.</summary>
public sealed class LocalizedTextComponent : BaseComponent
{
    public CanvasText? textMesh;
    public string key = "";
    public string?[]? parameters;
    public LocalizedString? localizedString;
    private bool _subscribed;

    /// <summary>
    /// A localised string without a key counts as absent, so the plain key and its parameters are
    /// used instead.
    /// </summary>
    public string GetText() => localizedString == null || string.IsNullOrEmpty(localizedString.key)
        ? AppLocalization.GetParsedValue(key, null, parameters ?? [])
        : localizedString.value;

    public void SetText(LocalizedString value)
    {
        localizedString = value;
        key = "";
        parameters = null;
        UpdateImmediately();
    }

    public void SetText(string newKey, string?[]? newParameters)
    {
        key = newKey ?? "";
        parameters = newParameters;
        localizedString = null;
        UpdateImmediately();
    }

    public void UpdateEditor() => UpdateComponent();

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        textMesh ??= GetComponentInChildren<CanvasText>(includeInactive: true);
        // The flag keeps repeated calls from subscribing twice, which would redraw the label twice
        // per language change.
        if (!_subscribed)
        {
            AppLocalization.OnLocalizationUpdated += UpdateComponent;
            _subscribed = true;
        }
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (textMesh != null)
            textMesh.Text = GetText();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            AppLocalization.OnLocalizationUpdated -= UpdateComponent;
        base.OnDestroy();
    }
}
