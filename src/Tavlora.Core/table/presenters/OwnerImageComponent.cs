/*
 * Draws an owner's avatar, nickname, colours and highlight onto optional canvas parts. The Setup
 * overloads, UpdateNickname, ToggleHighlight and UpdateColor store their input in the public
 * fields and then call the inherited UpdateImmediately, while UpdateComponent is where those
 * fields are turned into sprites, colours, scale and visibility. UpdatePlayer also ties that
 * refresh to the player's OnDataChange event, and OnDestroy unties it. Parts left null are
 * skipped, so a template may carry only some of them.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>Optional colours handed to an owner image; an absent one keeps the template's.</summary>
public readonly record struct ColorSettings(
    Color? BackgroundColor = null,
    Color? OutlineColor = null,
    Color? HighlightColor = null,
    Color? OutlineHighlightColor = null,
    Color? HighlightTextColor = null,
    Color? NormalTextColor = null);

/// <summary>
/// Who owns something: the avatar in its mask, the nickname on a label with an optional background, a fill and
/// outline with a normal and a highlighted look, and the signs of a player who left the game (the disconnection
/// circle, a grey avatar).
/// </summary>
public sealed class OwnerImageComponent : BaseComponent
{
    public bool useSprite;
    public Sprite? maskShape;
    public float borderRadius;
    public string? avatarImageName;
    public Sprite? sprite;
    public SceneObject? highlightEffect;
    public Image? imageComponent;
    public Image? mask;
    public CanvasText? nicknameLabel;
    public Image? nicknameBg;
    public Image? wifiCircle;
    public OverrideColor? avatarOverrideColor;
    /// <summary>
    /// When set, the whole object scales to 1.1 highlighted and 0.85 otherwise, and the nickname
    /// background shows only while highlighted; when unset the scale stays 1.
    /// </summary>
    public bool heavyHighlight;
    public bool overrideScaling;
    public Color highlightedBgColor = Color.White;
    public Color normalBgColor = Color.White;
    public Color highlightedBgOutline = Color.White;
    public Color normalBgOutline = Color.White;
    public Color normalTextColor = Color.White;
    public Color highlightedTextColor = Color.White;
    public Image? bgImage;
    public Image? bgImageNoBackground;
    public Image? bgOutline;
    public SceneObject? noBgObject;
    public SceneObject? bgObject;
    public string? nickName;
    public bool highlighted;
    public RectTransform? padding;
    /// <summary>
    /// Lets the nickname background show for a player still in the game. UpdateColor sets it and no
    /// method here clears it.
    /// </summary>
    public bool hasCustomColor;
    public Color bgColor;
    public PlayerData? player;

    public bool hasPlayer => player != null;

    public void Setup(string? avatarName, string? nickname, ColorSettings? settings = null, bool dontUseBackground = false)
    {
        // Makes UpdateComponent look the picture up by name and ignore any sprite left from the
        // other overload.
        useSprite = false;
        avatarImageName = avatarName;
        nickName = nickname;
        SetupBackground(settings, dontUseBackground);
        UpdateImmediately();
    }

    public void Setup(Sprite? image, string? nickname, ColorSettings? settings = null, bool dontUseBackground = false)
    {
        useSprite = true;
        sprite = image;
        nickName = nickname;
        SetupBackground(settings, dontUseBackground);
        UpdateImmediately();
    }

    /// <summary>The running match's player of that id: its avatar and nickname on a background of that colour.</summary>
    /// <exception cref="ArgumentException">No player of the running match has that id.</exception>
    public void Setup(string? playerId, Color background)
    {
        // The app state's match comes first, the active controller only when there is none. Having
        // no match at all throws the same exception as an unknown id.
        var match = AppCore.State?.GameController ?? GameController.ActiveController;
        var found = match?.GetPlayer(playerId) ?? throw new ArgumentException("No player " + playerId + " in the running match", nameof(playerId));
        Setup(found.avatarImageName, found.nickname, new ColorSettings(BackgroundColor: background), false);
    }

    /// <summary>Binds a player: the image follows its data (a player leaving the game shows it).</summary>
    public void UpdatePlayer(PlayerData? newPlayer)
    {
        // Unsubscribing before the swap keeps one subscription per component, even when the same
        // player is bound twice. Passing null just unbinds.
        if (player != null)
            player.OnDataChange.subscribe -= UpdateImmediately;
        player = newPlayer;
        UpdateImmediately();
        if (player != null)
            player.OnDataChange.subscribe += UpdateImmediately;
    }

    public void UpdateNickname(string? nickname)
    {
        nickName = nickname;
        UpdateImmediately();
    }

    public void ToggleHighlight(bool highlight)
    {
        highlighted = highlight;
        PaintLook();
        // UpdateComponent leaves the text colour alone, so the label takes its normal or
        // highlighted colour here.
        if (nicknameLabel != null)
            nicknameLabel.Color = highlighted ? highlightedTextColor : normalTextColor;
        UpdateImmediately();
    }

    public void UpdateColor(Color color)
    {
        bgColor = color;
        hasCustomColor = true;
        UpdateImmediately();
    }

    private void SetupBackground(ColorSettings? settings, bool dontUseBackground)
    {
        if (settings is { } s)
        {
            // An absent colour keeps what the field holds now, which may come from an earlier
            // Setup rather than from the template.
            normalBgColor = s.BackgroundColor ?? normalBgColor;
            normalBgOutline = s.OutlineColor ?? normalBgOutline;
            highlightedBgColor = s.HighlightColor ?? highlightedBgColor;
            highlightedBgOutline = s.OutlineHighlightColor ?? highlightedBgOutline;
        }
        if (!dontUseBackground)
            return;
        // Redirects the avatar to the image of the variant without background, so this must run
        // before the refresh that assigns the sprite.
        if (bgImageNoBackground != null)
            imageComponent = bgImageNoBackground;
        Show(noBgObject, true);
        Show(bgObject, false);
    }

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        padding = mask != null && mask.SceneObject.Parent?.Transform is RectTransform parent ? parent : null;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (imageComponent != null)
        {
            // A given sprite is assigned even when null, which empties the image; a name that
            // finds no sprite leaves the previous picture in place.
            if (useSprite)
                imageComponent.Sprite = sprite;
            else if (AppAssets.HasInstance && AppAssets.Instance.GetSpriteFromName(avatarImageName) is { } avatar)
                imageComponent.Sprite = avatar;
        }
        if (mask != null && maskShape != null)
            mask.Sprite = maskShape;
        Show(highlightEffect, highlighted);
        Transform.LocalScale = Vector3.One * (heavyHighlight ? highlighted ? 1.1f : 0.85f : 1f);
        // With no player bound this is false, so the owner counts as still in the game.
        var left = player is { isOutOfGame: true };
        if (wifiCircle != null)
            Show(wifiCircle.SceneObject, left);
        if (avatarOverrideColor != null)
            avatarOverrideColor.Saturation = left ? 0f : 1f;
        PaintLook();
        var named = !string.IsNullOrEmpty(nickName);
        if (nicknameLabel != null)
        {
            Show(nicknameLabel.SceneObject, named);
            if (named)
                nicknameLabel.Text = nickName!;
        }
        if (nicknameBg == null)
            return;
        // A named owner with heavyHighlight on and highlighted off gives false. The branches below
        // can only turn a true value off, never a false one on.
        var shown = named && (!heavyHighlight || highlighted);
        // Leaving the game outranks the custom colour and needs no hasCustomColor; with neither,
        // the background is hidden.
        if (left)
            nicknameBg.Color = AppColor.GetColor(AppColorsEnum.text400);
        else if (hasCustomColor)
            nicknameBg.Color = normalBgColor;
        else
            shown = false;
        Show(nicknameBg.SceneObject, shown);
    }

    private void PaintLook()
    {
        if (bgImage != null)
            bgImage.Color = highlighted ? highlightedBgColor : normalBgColor;
        if (bgOutline != null)
            bgOutline.Color = highlighted ? highlightedBgOutline : normalBgOutline;
    }

    /// <summary>
    /// Calls SetActive only when the state differs, so repeated refreshes do not switch objects
    /// needlessly.
    /// </summary>
    private static void Show(SceneObject? target, bool active)
    {
        if (SceneObject.Exists(target) && target!.ActiveSelf != active)
            target.SetActive(active);
    }

    protected override void OnDestroy()
    {
        // Without this the player's event would keep a reference to the destroyed component and go
        // on calling it.
        if (player != null)
            player.OnDataChange.subscribe -= UpdateImmediately;
        player = null;
        base.OnDestroy();
    }
}
