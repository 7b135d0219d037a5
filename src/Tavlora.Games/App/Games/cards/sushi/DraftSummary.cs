using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// What everybody just picked, side by side: per player the avatar, the card picked (the last piece of the
/// player's pool in the first pool block) with its count, and, when chopsticks were used (the player's pool in
/// the second block holds pieces), the second card and its count. Hidden until the rules call <see cref="SetupDraft"/>.
/// </summary>
public class DraftSummary : WidgetPresenter
{
    public const string kDraftSound = "Draft";
    public const float kDraftSoundCooldown = 10f;

    private Color _background = Color.White;
    private Color _outline = Color.White;

    public override float contentAspect => 2.16f;

    /// <summary>The pools of each player's picked card.</summary>
    [VisualField] public ListPoolBlock? firstSushiPool { get; set; }

    /// <summary>The pools of each player's second card, picked with chopsticks.</summary>
    [VisualField] public ListPoolBlock? secondSushiPool { get; set; }

    /// <summary>The rows' avatar background; white when the definition sets none.</summary>
    [VisualField] public Color BackgroundColor { get => _background; set => _background = value; }

    /// <summary>The rows' avatar outline; white when the definition sets none.</summary>
    [VisualField] public Color BgOutlineColor { get => _outline; set => _outline = value; }

    // Template parts.
    public Template? playerPick;
    public RectTransform? horizontalLayout;
    public SoundBank? soundbank;

    // Runtime.
    public List<PlayerData> playerDataList = new();
    public List<SushiPlayerPick> picks = new();
    public ListPoolController? firstSushiController;
    public ListPoolController? secondSushiController;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        horizontalLayout = null;
        playerDataList = new List<PlayerData>();
        picks = new List<SushiPlayerPick>();
        firstSushiController = secondSushiController = null;
        _background = _outline = Color.White;
    }

    /// <summary>Makes the panel and the row holder when the widget first joins a scene; the widget starts hidden.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        SushiTemplates.BuildDraftSummary(this);
        Hide();
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        EnsureRows();
    }

    /// <summary>One row per player of the match, made once and reused by every showing.</summary>
    private void EnsureRows()
    {
        if (picks.Count > 0 || horizontalLayout == null || playerPick == null || block?.Controller is not { } match)
            return;
        playerDataList = [.. match.playerDatas];
        foreach (var _ in playerDataList)
        {
            var row = playerPick.Instantiate<SushiPlayerPick>(horizontalLayout.SceneObject);
            row.SceneObject.SetActive(true);
            picks.Add(row);
        }
        SushiTemplates.Row(horizontalLayout.SceneObject);
    }

    /// <summary>Shows the summary filled with every player's last pick.</summary>
    [VisualAction]
    public void SetupDraft()
    {
        Show();
        TooltipController.Instance?.HideTooltip();
        if (soundbank != null)
            AppCore.Sounds?.PlaySound(soundbank.GetSoundByName(kDraftSound), 0f, kDraftSoundCooldown);
        EnsureRows();
        for (var k = 0; k < playerDataList.Count && k < picks.Count; k++)
        {
            var player = playerDataList[k];
            firstSushiController = firstSushiPool?.GetPool(player.id) as ListPoolController;
            secondSushiController = secondSushiPool?.GetPool(player.id) as ListPoolController;
            var secondCount = secondSushiController?.GetPieces().Count ?? 0;
            var first = Last(firstSushiController);
            var second = Last(secondSushiController);
            Sprite? picture = null, secondPicture = null;
            int amount = 0, secondAmount = 0;
            if (first != null)
            {
                picture = SushiFaces.Resolve(first.GetCustomValue(SushiGame.kDisplaySprite));
                amount = DataUtils.ToInt(first.GetCustomValue(SushiGame.kCountWeight));
            }
            if (second != null)
            {
                secondPicture = SushiFaces.Resolve(second.GetCustomValue(SushiGame.kDisplaySprite));
                secondAmount = DataUtils.ToInt(second.GetCustomValue(SushiGame.kCountWeight));
            }
            picks[k].Setup(player, picture, secondPicture, secondCount > 0, amount, secondAmount, BackgroundColor, BgOutlineColor);
        }
    }

    private static PieceController? Last(ListPoolController? pool) => pool?.GetPieces() is { Count: > 0 } pieces ? pieces[^1] : null;
}

/// <summary>One player's pick in the draft summary: the avatar, the card and its count, the chopsticks card and its count.</summary>
public class SushiPlayerPick : BaseComponent
{
    public OwnerImageComponent? avatar;
    public Image? sushiChoice;
    public Image? secondSushiChoice;
    public TextComponent? sushiAmount;
    public TextComponent? secondSushiAmount;

    /// <summary>The row's template: a stretched object with this component, whose parts it makes when it awakes.</summary>
    public static Template Template() => new Template("SushiPlayerPick").WithTransform<RectTransform>(r => r.Stretch()).With<SushiPlayerPick>();

    public override void GetRequiredComponents()
    {
        if (sushiChoice == null && HasSceneObject)
            SushiTemplates.BuildPlayerPick(this);
        base.GetRequiredComponents();
    }

    protected override void Awake()
    {
        base.Awake();
        GetRequiredComponents();
    }

    /// <summary>Fills the row: who, the card and its count, and the second card only when chopsticks were used.</summary>
    public void Setup(PlayerData player, Sprite? sushiSprite, Sprite? secondSushiSprite, bool hasUsedChopsticks, int amount, int amount2,
        Color backgroundColor, Color bgOutlineColor)
    {
        GetRequiredComponents();
        avatar?.Setup(player.avatarImageName, player.nickname, new ColorSettings(BackgroundColor: backgroundColor, OutlineColor: bgOutlineColor), false);
        if (avatar != null && !ReferenceEquals(avatar.player, player))
            avatar.UpdatePlayer(player);
        if (sushiChoice != null)
        {
            sushiChoice.Sprite = sushiSprite;
            sushiChoice.Enabled = sushiSprite != null;
        }
        sushiAmount?.SetTextNotLocalized(amount.ToString(CultureInfo.InvariantCulture));
        secondSushiChoice?.SceneObject.SetActive(hasUsedChopsticks);
        if (!hasUsedChopsticks)
            return;
        if (secondSushiChoice != null)
        {
            secondSushiChoice.Sprite = secondSushiSprite;
            secondSushiChoice.Enabled = secondSushiSprite != null;
        }
        secondSushiAmount?.SetTextNotLocalized(amount2.ToString(CultureInfo.InvariantCulture));
    }
}
