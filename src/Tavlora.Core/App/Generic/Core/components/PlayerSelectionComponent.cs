using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>A player of the running match to pick: avatar, nickname and frame, dimmed unless active; a disabled one shakes when tapped.</summary>
public class PlayerSelectionComponent : ClickableComponent<string>
{
    public TextComponent? nickname;
    public Image? avatar;
    public Image? selectionFrame;
    public bool ignoreStateVisualChanges;
    public bool changeSpriteOnDisable;
    public Sprite? enabledFrameSprite;
    public Sprite? disabledFrameSprite;
    public Sequence? shakeTween;
    public string id = "";
    public string nicknameText = "";

    // The nickname's own colour, kept so that dimming it and making it active again restores it.
    private AppColor? _nicknameColor;

    public string Id => id;

    public virtual void SetupButton(string playerId)
    {
        id = playerId ?? "";
        nicknameText = GameController.GetNickname(id) ?? "";
        if (avatar != null && AppAssets.HasInstance)
            avatar.Sprite = AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(id));
        if (nickname != null)
        {
            // A nickname is what someone typed: it shows as typed, any tags in it unread.
            nickname.plainText = true;
            nickname.isLocalized = true;
            nickname.concatElipsis = false;
            nickname.isAnimated = false;
            nickname.localizedText = new LocalizedString(nicknameText);
            nickname.UpdateImmediately();
        }
        ClickParam = id;
    }

    public void SetFrameSprite(Sprite? sprite)
    {
        if (selectionFrame != null && !changeSpriteOnDisable)
            selectionFrame.Sprite = sprite;
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (State == ComponentState.Disabled)
            Shake();
        base.OnPointerClick(eventData);
    }

    public override void OnSetState()
    {
        if (ignoreStateVisualChanges)
            return;
        var active = State == ComponentState.Active;
        if (selectionFrame != null)
        {
            if (changeSpriteOnDisable)
                selectionFrame.Sprite = active ? enabledFrameSprite : disabledFrameSprite;
            else
                selectionFrame.Color = active ? Color.White : Color.Black;
        }
        if (avatar != null)
            avatar.Color = active ? Color.White : new Color(0.5f, 0.5f, 0.5f, 1f);
        if (nickname != null)
        {
            var own = _nicknameColor ??= nickname.textColor;
            nickname.TintComponent(active ? own : AppColor.SetAlpha(own, 0.5f));
        }
    }

    // A running shake ends at once; otherwise the frame shakes and punches its scale for 0.2 s.
    private void Shake()
    {
        if (shakeTween != null)
        {
            shakeTween.Complete();
            return;
        }
        var sequence = new Sequence();
        sequence.Append(Transform.ShakePosition(0.2f, new Vector3(3f, 3f, 3f), 9, RandomUtil.GetInt()).SetEase(Ease.OutFlash));
        sequence.Join(Transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 10, 1f).SetEase(Ease.OutFlash));
        sequence.OnComplete(() => shakeTween = null);
        shakeTween = TweenRunner.For(Loop).Play(sequence);
    }
}
