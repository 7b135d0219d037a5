using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The view of a menu screen until its real screen exists: a coloured panel with a localised title and subtitle,
/// redrawn when the language changes.
/// </summary>
public class PlaceholderView : BaseAppView
{
    private CanvasText? _title;
    private CanvasText? _subtitle;

    /// <summary>The panel's colour.</summary>
    protected virtual Color Background => Color.FromBytes(0x2B, 0x3A, 0x4E);

    /// <summary>The title shown.</summary>
    protected virtual LocalizedString Title => "main_placeholder_title";

    /// <summary>The line under the title.</summary>
    protected virtual LocalizedString? Subtitle => null;

    /// <summary>The text shown as title right now.</summary>
    public string ShownTitle => _title?.Text ?? "";

    /// <summary>The text shown as subtitle right now.</summary>
    public string ShownSubtitle => _subtitle?.Text ?? "";

    /// <inheritdoc />
    public override Task OnScreenOpen()
    {
        if (_title == null)
        {
            SceneObject.AddComponent<Image>(i => i.Color = Background);
            _title = AddText("Title", 0.55f, 0.7f, 40f);
            _subtitle = AddText("Subtitle", 0.35f, 0.55f, 24f);
            AppLocalization.OnLocalizationUpdated += Redraw;
        }
        Redraw();
        return base.OnScreenOpen();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        AppLocalization.OnLocalizationUpdated -= Redraw;
        base.OnDestroy();
    }

    private void Redraw()
    {
        if (_title != null)
            _title.Text = Title;
        if (_subtitle != null)
            _subtitle.Text = Subtitle ?? "";
    }

    private CanvasText AddText(string name, float bottom, float top, float size)
    {
        var child = new SceneObject(name, new RectTransform());
        child.SetParent(SceneObject, worldPositionStays: false);
        var rect = (RectTransform)child.Transform;
        rect.Stretch();
        rect.AnchorMin = new System.Numerics.Vector2(0f, bottom);
        rect.AnchorMax = new System.Numerics.Vector2(1f, top);
        return child.AddComponent<CanvasText>(t =>
        {
            t.FontSize = size;
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.Color = Color.White;
        });
    }
}
