using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// One sticker: its picture and outline, its type as the tooltip, a bump when selected. Tapped with a sticker on it,
/// it raises <see cref="OnStickerSelected"/>; placed by itself on a table it also sends the stock tap actions, inside
/// a drawer or popup (<see cref="ignoreBase"/>) it leaves the sending to them.
/// </summary>
public class StickerButton : ClickableWidget
{
    public const string kNone = "none";

    /// <summary>Every sticker id with the key of its type, by index; the index picks its picture in <see cref="stickerSprites"/>.</summary>
    public static readonly (string Id, string? TypeKey)[] AllStickers =
    [
        (kNone, null),
        ("BasicRed", "bb_sticker_red"),
        ("BasicYellow", "bb_sticker_yellow"),
        ("BasicBlue", "bb_sticker_blue"),
        ("BasicGreen", "bb_sticker_green"),
        ("BasicGray", "bb_sticker_gray"),
        ("BasicWhite", "bb_sticker_white"),
        ("BasicPurple", "bb_sticker_purple"),
        ("BasicBlack", "bb_sticker_black"),
        ("RedSpecial", "bb_sticker_red_special"),
        ("YellowSpecial", "bb_sticker_yellow_special"),
        ("BlueSpecial", "bb_sticker_blue_special"),
        ("GreenSpecial", "bb_sticker_green_special"),
        ("GraySpecial", "bb_sticker_gray_special"),
        ("WhiteSpecial", "bb_sticker_white_special"),
        ("PurpleSpecial", "bb_sticker_purple_special"),
    ];

    public const string kBaseKey = "bb_sticker_base";

    public ClickableComponent? clickAction;
    public Image? stickerImage;
    public Image? outlineImage;

    /// <summary>The pictures by table index.</summary>
    public List<Sprite?> stickerSprites = [];

    /// <summary>Raised when the button is tapped with a sticker on it.</summary>
    public EventTrigger<StickerButton> OnStickerSelected = new();

    public Sequence? bumpFeedback;
    public bool ignoreBase;
    public bool isSelected;
    public string currentSticker = "";

    public override ClickableComponent? clickableComponent => clickAction;

    /// <summary>The index of an id in <see cref="AllStickers"/> (exact comparison), or -1.</summary>
    public static int IndexOf(string? id) => Array.FindIndex(AllStickers, s => string.Equals(s.Id, id, StringComparison.Ordinal));

    [VisualField]
    public string CurrentSticker
    {
        get => currentSticker;
        set
        {
            currentSticker = value ?? "";
            UpdateSticker();
        }
    }

    [VisualField]
    public bool IsSelected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            BumpTween();
        }
    }

    protected override void ForgetParts()
    {
        clickAction = null;
        stickerImage = outlineImage = null;
        bumpFeedback = null;
    }

    protected override void BuildParts()
    {
        var root = SceneObject;
        outlineImage = FireworksTemplates.Picture(root, "Outline", Color.FromBytes(20, 20, 20), new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.98f));
        stickerImage = FireworksTemplates.Picture(root, "Sticker", Color.White, new Vector2(0.1f, 0.1f), new Vector2(0.9f, 0.9f));
        outlineImage.PreserveAspect = stickerImage.PreserveAspect = true;
        stickerImage.SceneObject.AddComponent<RUV_FindStickerAnchor>(a => a.image = stickerImage);
        // A clear plate over the picture takes the taps.
        var plate = FireworksTemplates.Picture(root, "Tap", Color.White with { A = 0f }, Vector2.Zero, Vector2.One);
        plate.RaycastTarget = true;
        clickAction = plate.SceneObject.AddComponent<ClickableComponent>();
        if (stickerSprites.Count == 0)
            stickerSprites = BurgerFaces.Stickers();
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        UpdateSticker();
    }

    /// <summary>Sets the picture and tooltip for <see cref="currentSticker"/>.</summary>
    public void UpdateSticker()
    {
        var empty = string.IsNullOrEmpty(currentSticker);
        stickerImage?.SceneObject.SetActive(!empty);
        // An empty slot draws no outline either.
        outlineImage?.SceneObject.SetActive(!empty);
        if (empty || string.Equals(currentSticker, kNone, StringComparison.Ordinal))
            return;
        var at = IndexOf(currentSticker);
        if (at < 0)
        {
            Log.Error("Sticker " + currentSticker + " not found in list");
            return;
        }
        var sprite = at < stickerSprites.Count ? stickerSprites[at] : null;
        if (stickerImage != null)
            stickerImage.Sprite = sprite;
        if (outlineImage != null)
            outlineImage.Sprite = sprite;
        tooltipOverride = TooltipOf(currentSticker, ignoreBase);
    }

    /// <summary>The tooltip of a known id: its type's text, inside a drawer or popup wrapped in the "bb_sticker_base" text.</summary>
    public static string TooltipOf(string id, bool inCollection)
    {
        var at = IndexOf(id);
        var key = at >= 0 ? AllStickers[at].TypeKey : null;
        var type = key == null ? "" : new LocalizedString(key).value;
        return inCollection ? new LocalizedString(kBaseKey, type).value : type;
    }

    public void SetupSticker(string? sticker)
    {
        ignoreBase = true;
        currentSticker = sticker ?? "";
        UpdateSticker();
    }

    /// <summary>Scales the button and its outline to 1.2 when selected, 1 when not, in 0.1 s.</summary>
    public void BumpTween()
    {
        bumpFeedback?.Kill();
        bumpFeedback = null;
        if (!IsInScene)
            return;
        var scale = new Vector3(isSelected ? 1.2f : 1f);
        var sequence = TweenRunner.Main.Sequence();
        sequence.SetTarget(this);
        sequence.Append(SceneObject.Transform.TweenScale(scale, 0.1f));
        if (outlineImage != null)
            sequence.Join(outlineImage.SceneObject.Transform.TweenScale(scale, 0.1f));
        sequence.SetEase(Ease.OutBack);
        bumpFeedback = sequence;
    }

    public override void OnClicked()
    {
        if (string.IsNullOrEmpty(currentSticker))
            return;
        if (!ignoreBase)
            base.OnClicked();
        OnStickerSelected.Trigger(this);
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        OnStickerSelected = new();
    }

    protected override void OnDestroy()
    {
        bumpFeedback?.Kill();
        bumpFeedback = null;
        base.OnDestroy();
    }
}
