/*
 * Renders a label by copying its stored state to a CanvasText. The setters store text, colour or
 * outline and request a redraw, at once or on the next frame; UpdateComponent then sets the size
 * fitting, resolves the text and writes text, style, colour, outline and underlay in that order.
 * The measuring methods skip the redraw and ask the CanvasText directly through Mesh(), so they
 * reflect what was last written to it.
 */
using System.Text.RegularExpressions;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The general label: a localised or plain text in a text style and a palette or custom colour, with outline,
/// underlay, optional waiting dots and size fitting.
/// </summary>
public partial class TextComponent : BaseComponent
{
    /// <summary>Three dots that bounce, appended to texts that wait.</summary>
    public const string kWaitingBounceText = "<bounce a=2>...</bounce>";

    public CanvasText? textMesh;
    public bool isLocalized = true;
    public LocalizedString? localizedText;
    public string text = "";
    public AppText textStyle = new(AppTextEnum.bodyMedium_medium);
    public bool hasCustomColor;
    public AppColor textColor = AppColorsEnum.text500;
    public (byte R, byte G, byte B, byte A) customTextColor = (255, 255, 255, 255);
    public bool forceHorizontalSize;
    public bool forceVerticalSize;
    public bool concatElipsis;
    public bool isAnimated;
    /// <summary>
    /// UpdateComponent turns this on when either force flag is set and doesn't turn it off again
    /// when the flags are cleared.
    /// </summary>
    public bool adjustToChild;

    /// <summary>Shows the text as typed, its tags not read (for what other people wrote, such as nicknames).</summary>
    public bool plainText;
    public VerticalLayoutGroup? layoutGroup;
    public ContentSizeFitter? contentSizeFitter;

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();

    /// <summary>The localised text in the current language when localised, else the plain text.</summary>
    public string? GetText() => isLocalized ? localizedText?.value : text;

    public void SetText(LocalizedString newLocalizedText, bool concatElipsis = false, bool isAnimated = false)
    {
        // Asking for waiting dots marks the text as animated too, because the dots bounce.
        this.isAnimated = concatElipsis || isAnimated;
        isLocalized = true;
        localizedText = newLocalizedText;
        this.concatElipsis = concatElipsis;
        UpdateImmediately();
    }

    public void SetTextNotLocalized(string newText, bool concatElipsis = false)
    {
        this.concatElipsis = concatElipsis;
        isLocalized = false;
        text = newText ?? "";
        UpdateImmediately();
    }

    public float TextWidth => Mesh()?.CurrentLayout().Extent.X ?? 0f;

    public float TextHeight => Mesh()?.CurrentLayout().Extent.Y ?? 0f;

    public int GetNumberOfLines() => Mesh()?.CurrentLayout().LineCount ?? 0;

    public void ForceMeshUpdate() => Mesh()?.CurrentLayout();

    /// <summary>The width the text needs on one line, unclipped; wrapping is then set back from the style.</summary>
    public float GetDesiredHorizontalSize()
    {
        var mesh = Mesh();
        if (mesh == null)
            return 0f;
        var overflow = mesh.Overflow;
        // Clipping and wrapping must both be off while PreferredWidth is read, or they could
        // narrow the result.
        mesh.Overflow = TextOverflow.Overflow;
        mesh.Wrap = false;
        var width = mesh.PreferredWidth;
        mesh.Overflow = overflow;
        mesh.Wrap = textStyle.wrapping;
        return width;
    }

    public System.Numerics.Vector2 GetTextPreferredValues() =>
        Mesh() is { } mesh ? new System.Numerics.Vector2(mesh.PreferredWidth, mesh.PreferredHeight) : System.Numerics.Vector2.Zero;

    public Task CountTextValue(int newValue, int previousValue, float duration, CountFormat countFormat) =>
        Mesh() is { } mesh ? TextExtensions.CountTextValue(mesh, newValue, previousValue, duration, countFormat) : Task.CompletedTask;

    public void SetOutline(Color color, float outlineWidth)
    {
        // Stored in the style and not on the mesh, because each full redraw rewrites the mesh's
        // outline from the style. Without textOutline the redraw would write a width of 0.
        textStyle.outlineColor = color;
        textStyle.outlineWidth = outlineWidth;
        textStyle.textOutline = true;
        UpdateOnNextFrame();
    }

    public override void TintComponent(Color color)
    {
        isDirty = true;
        Mesh();
        // The tint goes to whichever field the redraw will read, so hasCustomColor has to be set
        // before this call.
        if (hasCustomColor)
            customTextColor = color.ToBytes();
        else
            textColor = new AppColor(color);
        UpdateOnNextFrame();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        textMesh ??= GetComponentInChildren<CanvasText>(includeInactive: true);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (forceHorizontalSize || forceVerticalSize)
            adjustToChild = true;
        contentSizeFitter ??= GetComponentInChildren<ContentSizeFitter>(includeInactive: true);
        if (contentSizeFitter != null)
        {
            contentSizeFitter.Enabled = adjustToChild;
            // Forcing one axis alone frees the other: only forceVerticalSize leaves the width
            // unconstrained, only forceHorizontalSize the height. With both or neither, both axes
            // take the preferred size.
            contentSizeFitter.HorizontalFit = forceVerticalSize && !forceHorizontalSize ? FitMode.Unconstrained : FitMode.PreferredSize;
            contentSizeFitter.VerticalFit = forceHorizontalSize && !forceVerticalSize ? FitMode.Unconstrained : FitMode.PreferredSize;
        }
        else if (adjustToChild)
        {
            Log.Warning($"{Name} has no content-size fitter to adjust to its text");
        }
        // An inactive text object is left alone. That includes one switched off just below, which
        // stays hidden until something else activates it.
        if (textMesh == null || !textMesh.SceneObject.ActiveSelf)
            return;
        var shown = GetText() ?? "";
        if (!AppText.CanShowTexts)
        {
            textMesh.SceneObject.SetActive(false);
            return;
        }
        // "Loading" becomes "Loading<bounce a=2>...</bounce>", while "<b>Wait...</b>" stays as it
        // is, since its tags are dropped before the ending is tested.
        if (concatElipsis)
            shown = WithWaitingDots(shown);
        textMesh.Text = shown;
        textStyle.StyleTextField(textMesh);
        // Has to follow StyleTextField, so that tags stay unread whatever the style sets.
        if (plainText)
            textMesh.RichText = false;
        // Custom colours are kept as bytes and scaled to 0..1 here: 255 gives 1 and 51 gives 0.2.
        textMesh.Color = hasCustomColor
            ? new Color(customTextColor.R / 255f, customTextColor.G / 255f, customTextColor.B / 255f, customTextColor.A / 255f)
            : textColor.color;
        textMesh.OutlineWidth = textStyle.textOutline ? textStyle.outlineWidth : 0f;
        textMesh.OutlineColor = textStyle.outlineColor;
        // The vertical offset changes sign between the style and the mesh: (2, 3) in the style is
        // drawn as (2, -3). A null underlay removes an earlier one.
        textMesh.Underlay = textStyle.textUnderlay
            ? new TextUnderlay(textStyle.underlayColor, new System.Numerics.Vector2(textStyle.underlayOffset.X, -textStyle.underlayOffset.Y), textStyle.underlayDilate)
            : null;
    }

    /// <summary>The text with the waiting dots, unless (tags aside) it already ends in "...".</summary>
    public static string WithWaitingDots(string value) =>
        Tags().Replace(value, "").EndsWith("...", StringComparison.Ordinal) ? value : value + kWaitingBounceText;

    /// <summary>
    /// The first text found is kept. While there is none, each call searches again and returns
    /// null, which the callers answer with zero or an empty result.
    /// </summary>
    private CanvasText? Mesh() => textMesh ??= GetComponentInChildren<CanvasText>(includeInactive: true);
}
