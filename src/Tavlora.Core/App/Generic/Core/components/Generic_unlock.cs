using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// The unlock banner of a gained item: a dimmed screen with a card holding the item's picture and a text. On the
/// phone it waits for a tap; on the TV it closes by itself after <see cref="TvShowTime"/>.
/// </summary>
public sealed class Generic_unlock : BaseFeedbackComponent, IPointerClickHandler
{
    /// <summary>How long the banner stays on the second display, where nobody can tap it.</summary>
    public static readonly TimeSpan TvShowTime = TimeSpan.FromSeconds(3);

    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Image? _picture;
    private CanvasText? _label;
    private Sprite? _sprite;
    private string _text = "";

    /// <summary>The text shown, empty for none.</summary>
    public string Text => _text;

    public override bool needsClickToContinue => isMainScreen;

    /// <summary>Shows <paramref name="sprite"/> only when given and <paramref name="text"/> only when not empty.</summary>
    public void Setup(Sprite? sprite, string? text)
    {
        _sprite = sprite;
        _text = text ?? "";
        UpdateImmediately();
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        if (_label != null || Transform is not RectTransform root)
            return;
        root.Stretch();
        SceneObject.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0.6f));
        var card = Engine.Canvas.Canvas.CreateElement("card", root);
        card.AnchorMin = card.AnchorMax = new Vector2(0.5f, 0.5f);
        card.SizeDelta = new Vector2(300f, 220f);
        card.SceneObject.AddComponent<Image>(i => { i.Color = AppColor.GetColor(AppColorsEnum.white100); i.CornerRadius = 24f; });
        var picture = Engine.Canvas.Canvas.CreateElement("picture", card);
        picture.AnchorMin = picture.AnchorMax = new Vector2(0.5f, 0.62f);
        picture.SizeDelta = new Vector2(96f, 96f);
        _picture = picture.SceneObject.AddComponent<Image>();
        var label = Engine.Canvas.Canvas.CreateElement("text", card);
        label.AnchorMin = new Vector2(0f, 0f);
        label.AnchorMax = new Vector2(1f, 0.3f);
        label.SizeDelta = Vector2.Zero;
        _label = label.SceneObject.AddComponent<CanvasText>(t =>
        {
            t.Font = Fonts.Text;
            t.FontSize = 22f;
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.Color = AppColor.GetColor(AppColorsEnum.text500);
            t.RichText = false;
        });
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (_picture != null)
        {
            _picture.Sprite = _sprite;
            _picture.Enabled = _sprite != null;
        }
        if (_label != null)
        {
            _label.Text = _text;
            _label.Enabled = _text.Length > 0;
        }
    }

    public override async Task Animate()
    {
        if (!isMainScreen)
        {
            var shown = Awaitables.Delay(TvShowTime, loop: Loop);
            await Task.WhenAny(shown, _closed.Task).ConfigureAwait(true);
            _closed.TrySetResult();
        }
        await _closed.Task.ConfigureAwait(true);
    }

    public override void Cancel() => _closed.TrySetResult();

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        Close();
    }

    /// <summary>What a tap does: the banner closes.</summary>
    public void Close() => _closed.TrySetResult();
}
