using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// The base of the gem-mining game's popups: its particle effects play while it is shown, and its hide button
/// shows whether the content is moved away.
/// </summary>
public class QuartzBasePopup : PopupWidgetPresenter
{
    public Image? hideBtn;

    /// <summary>[0] while the content is hidden, [1] while it is shown.</summary>
    public List<Sprite> hideBtnSprites = [];

    public List<ParticleEmitter> particleSystems = [];

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        hideBtn = null;
        particleSystems = [];
    }

    public override void Show()
    {
        foreach (var effect in particleSystems)
            effect.Play();
        base.Show();
    }

    public override void Hide()
    {
        foreach (var effect in particleSystems)
            effect.Stop();
        base.Hide();
    }

    public override void TogglePopupContent()
    {
        base.TogglePopupContent();
        if (hideBtn == null || hideBtnSprites.Count < 2)
            return;
        hideBtn.Sprite = contentIsHidden ? hideBtnSprites[0] : hideBtnSprites[1];
    }
}
