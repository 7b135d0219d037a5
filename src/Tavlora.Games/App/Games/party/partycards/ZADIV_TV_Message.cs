using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.PartyCards;

/// <summary>
/// The party cards game's message card, on the phone and the TV: a new message wipes the old text out from left to
/// right character by character, then wipes in with its header while the two backgrounds blend to the new colours.
/// </summary>
public class ZADIV_TV_Message : WidgetPresenter
{
    public TextComponent? text;
    public TextComponent? header;
    public Image? bgImage;
    public Image? colorBgImage;

    public string headerMessage = string.Empty;
    public AppColor _color = AppColor.Custom(new Color(0f, 0f, 0f, 0f));
    public AppColor _cardDefaultColor = AppColor.Custom(new Color(0f, 0f, 0f, 0f));
    public Sequence? sequence;
    private Tween? _blend;

    // The message change running: the wipe front, its direction, the width wiped and the new text.
    public float percent;
    public float invertAlpha = -1f;
    public float totalWidth;
    public string message = string.Empty;

    /// <summary>No message change nor background blend is running: the card shows its message in full.</summary>
    public bool Settled => IsDestroyed || (sequence == null && _blend is null or { IsComplete: true } or { IsKilled: true });

    [VisualField]
    public string Message
    {
        get => text?.GetText() ?? string.Empty;
        set
        {
            if (string.Equals(value, "0", StringComparison.Ordinal))
                return;
            ChangeMessage(value ?? string.Empty);
        }
    }

    [VisualField] public string HeaderMessage { get => headerMessage; set => headerMessage = value ?? string.Empty; }

    [VisualField] public float TransitionDuration { get; set; }

    [VisualField] public float FadeWidth { get; set; }

    [VisualField] public AppColor Color { get => _color; set => _color = value; }

    [VisualField] public AppColor CardDefaultColor { get => _cardDefaultColor; set => _cardDefaultColor = value; }

    [VisualField] public float ColorTransition { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        text = header = null;
        bgImage = colorBgImage = null;
        sequence = null;
        _blend = null;
        headerMessage = message = string.Empty;
        _color = AppColor.Custom(new Color(0f, 0f, 0f, 0f));
        _cardDefaultColor = AppColor.Custom(new Color(0f, 0f, 0f, 0f));
        percent = 0f;
        invertAlpha = -1f;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (text == null && IsInScene)
            PartyCardsTemplates.BuildMessage(this);
        foreach (var label in new[] { text, header })
        {
            if (label?.textMesh is { } mesh)
                mesh.GlyphStage = glyphs => ApplyAlphas(glyphs, mesh);
        }
    }

    /// <summary>Starts a message change to <paramref name="next"/>, cutting a running one short.</summary>
    public void ChangeMessage(string next)
    {
        sequence?.Kill(complete: true);
        sequence = null;
        message = next;
        if (TransitionDuration <= 0f)
        {
            invertAlpha = 1f;
            percent = float.PositiveInfinity;
            ShowText(next, _color.color);
            ColourBackgrounds();
            return;
        }
        var half = TransitionDuration * 0.5f;
        percent = 0f;
        invertAlpha = -1f;
        totalWidth = text?.TextWidth ?? 0f;
        var change = TweenRunner.Main.Sequence();
        if (!string.IsNullOrWhiteSpace(text?.GetText()))
            change.Append(TweenRunner.Main.To(() => percent, DrawWipe, 1f, half).SetEase(Ease.InSine));
        change.AppendCallback(() =>
        {
            percent = 0f;
            invertAlpha = 1f;
            header?.SceneObject.SetActive(false);
            var colour = _color.color;
            ShowText(message, IsWhite(colour) ? new Color(0f, 0f, 0f, 0f) : colour);
            totalWidth = text?.TextWidth ?? 0f;
            // The header arrives as its text's key, like the message.
            header?.SetText(new LocalizedString(headerMessage));
            ColourBackgrounds();
        });
        change.Append(TweenRunner.Main.To(() => percent, DrawWipe, 1f, half).SetEase(Ease.OutSine));
        change.AppendCallback(() =>
        {
            // Wiped in, the message shows whole: no character is left faded past the front's end.
            percent = float.PositiveInfinity;
            sequence = null;
        });
        sequence = change;
    }

    /// <summary>A character's alpha for the wipe front: 1 well inside the shown side, 0 past the front; a width of 0 is a hard edge.</summary>
    public static float Alpha(float percent, float place, float fadeWidth, float invertAlpha)
    {
        if (fadeWidth <= 0f)
            return (percent - place) * invertAlpha > 0f ? 1f : 0f;
        return Math.Clamp((percent - place) / fadeWidth * invertAlpha, 0f, 1f);
    }

    private void DrawWipe(float value)
    {
        percent = value;
        text?.SceneObject.SetActive(true);
        header?.SceneObject.SetActive(true);
    }

    // Every character takes the alpha of its place: p = c / totalWidth + 0.5, c its centre from the label's centre.
    private void ApplyAlphas(List<PlacedGlyph> glyphs, CanvasText mesh)
    {
        if (float.IsPositiveInfinity(percent))
            return;
        var width = totalWidth > 0f ? totalWidth : Math.Max(1f, mesh.PreferredWidth);
        var centre = mesh.RectTransform.Size.X * 0.5f;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var c = glyph.Position.X + glyph.Size * 0.25f - centre;
            var a = Alpha(percent, c / width + 0.5f, FadeWidth, invertAlpha);
            var colour = glyph.Color;
            glyphs[i] = glyph with { Color = new Color(colour.R, colour.G, colour.B, MathF.Floor(a * 255f) / 255f * colour.A) };
        }
    }

    private void ShowText(string value, Color colour)
    {
        if (text == null)
            return;
        text.SetText(new LocalizedString(value));
        if (text.textMesh != null)
            text.textMesh.Color = colour;
    }

    private void ColourBackgrounds()
    {
        _blend?.Kill();
        _blend = null;
        var coloured = _color.color;
        var card = _cardDefaultColor.color;
        if (ColorTransition <= 0f)
        {
            if (colorBgImage != null)
                colorBgImage.Color = coloured;
            if (bgImage != null)
                bgImage.Color = card;
            return;
        }
        var (toColoured, toCard) = (IsWhite(coloured) ? new Color(0f, 0f, 0f, 0f) : coloured, IsWhite(card) ? new Color(0f, 0f, 0f, 0f) : card);
        var blend = TweenRunner.Main.Sequence();
        if (colorBgImage != null)
            blend.Join(TweenRunner.Main.To(() => colorBgImage.Color, c => colorBgImage.Color = c, toColoured, ColorTransition).SetEase(Ease.InOutSine));
        if (bgImage != null)
            blend.Join(TweenRunner.Main.To(() => bgImage.Color, c => bgImage.Color = c, toCard, ColorTransition).SetEase(Ease.InOutSine));
        _blend = blend;
    }

    private static bool IsWhite(Color colour) => colour.R >= 1f && colour.G >= 1f && colour.B >= 1f && colour.A >= 1f;

    protected override void OnDestroy()
    {
        sequence?.Kill();
        _blend?.Kill();
        base.OnDestroy();
    }
}
