using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Party.PartyCards;

/// <summary>
/// The party cards game's coloured icon button: every tap sends "OnClick" and "OnClickWithLastId"; on the graph's
/// ask it shares a screenshot on the device that the named player holds, once the cards on that device have
/// finished their change, so the picture shows the card the player sees.
/// </summary>
public class ZADIV_Button : ClickableWidget
{
    public ClickableComponent? button;
    public Image? background;
    public Image? icon;
    public AspectRatioFitter? iconAspect;
    public AppColor buttonColor = AppColor.Custom(Color.White);
    public AppColor iconColor = AppColor.Custom(Color.White);
    public Sprite? sprite;
    public Sequence? transition;
    private CancellationTokenSource? _sharing;

    /// <summary>The shares this device made, for a look from outside.</summary>
    public int shares { get; private set; }

    public override ClickableComponent? clickableComponent => button;

    [VisualField] public AppColor ButtonColor { get => buttonColor; set { buttonColor = value; UpdatePresenter(); } }

    [VisualField] public AppColor IconColor { get => iconColor; set { iconColor = value; UpdatePresenter(); } }

    [VisualField] public Sprite? Sprite { get => sprite; set { sprite = value; UpdatePresenter(); } }

    [VisualField] public float TransitionDuration { get; set; }

    protected override void ForgetParts()
    {
        button = null;
        background = icon = null;
        iconAspect = null;
        transition = null;
        shares = 0;
    }

    protected override void BuildParts() => PartyCardsTemplates.BuildButton(this);

    protected override void AttachParts()
    {
        base.AttachParts();
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        transition?.Kill();
        transition = null;
        if (sprite != null && iconAspect != null && sprite.Size.Y > 0f)
            iconAspect.AspectRatio = sprite.Size.X / sprite.Size.Y;
        if (icon != null)
        {
            icon.Sprite = sprite;
            icon.Enabled = sprite != null;
        }
        if (TransitionDuration <= 0f)
        {
            if (background != null)
                background.Color = buttonColor.color;
            if (icon != null)
                icon.Color = iconColor.color;
            return;
        }
        var blend = TweenRunner.Main.Sequence();
        if (background != null)
            blend.Join(TweenRunner.Main.To(() => background.Color, c => background.Color = c, buttonColor.color, TransitionDuration));
        if (icon != null)
            blend.Join(TweenRunner.Main.To(() => icon.Color, c => icon.Color = c, iconColor.color, TransitionDuration));
        transition = blend;
    }

    /// <summary>Shares a screenshot when <paramref name="player"/> holds this device; elsewhere nothing happens.</summary>
    [VisualAction]
    public void ShareAction(string player)
    {
        // The player holding a shared device, else the device's own player.
        var holding = (SharedDeviceService.HasInstance ? SharedDeviceService.Instance.HoldingDevicePlayerId : null) ?? ScopeEngine.LocalPlayerId?.Invoke();
        if (!string.Equals(holding, player, StringComparison.Ordinal))
            return;
        shares++;
        _sharing ??= new CancellationTokenSource();
        ShareWhenSettled(_sharing.Token).LogAndForget();
    }

    // The card drawn right after the ask is still wiping its old text out: the picture waits for every card of
    // this device's tables to settle and takes the frame drawn then.
    private async Task ShareWhenSettled(CancellationToken cancellation)
    {
        var root = SceneObject;
        while (root.Parent != null)
            root = root.Parent;
        try
        {
            await ShareUtils.ShareScreenshotWhen(
                () => root.GetComponentsInChildren<ZADIV_TV_Message>(includeInactive: true).All(c => c.Settled), null, null, cancellation);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            // The button left the table before its cards settled: nothing is shared.
        }
    }

    protected override void OnDestroy()
    {
        transition?.Kill();
        _sharing?.Cancel();
        _sharing?.Dispose();
        _sharing = null;
        base.OnDestroy();
    }
}
