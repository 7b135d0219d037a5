using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// One player's badge: name, avatar and the seat-coloured frame, the gems of the player's collection counted per
/// gem value (followed live), the cards in hand, a uranium marker shown outside the player's turn and an arrow
/// that moves while the rules wait for the player.
/// </summary>
public class QuartzCollectionDisplay : WidgetPresenter
{
    public const string kScore = GemsGame.kScoreField;

    public Image? playerAvatar;
    public Image? avatarOutline;
    public Image? cartBG;
    public Image? avatarFrame;
    public Image? ColoredIndicator;

    /// <summary>Per seat: [0] for <see cref="cartBG"/>, [1] for <see cref="avatarFrame"/>, [2] for <see cref="ColoredIndicator"/>.</summary>
    public List<List<Sprite?>> assets = [];

    public TextComponent? nameText;
    public SceneObject? uraniumIndicator;
    public SceneObject? turnIndicator;
    public RectTransform? turnArrow;
    public RectTransform? indicatorFirstPosition;
    public RectTransform? indicatorSecondPosition;

    /// <summary>One gem icon per gem value, index v − 1.</summary>
    public List<ImageIconDisplay> icons = [];
    public List<Sprite?> oreSprites = [];
    public List<Color> outlineColors = [];
    public TextComponent? cardCount;
    public Image? cardCountImg;

    public ListPoolBlock? collectionPool;
    public ListPoolController? collectionController;

    /// <summary>The counts shown, by gem value.</summary>
    public Dictionary<int, int> collumnValues = [];

    public string playerId = string.Empty;

    /// <summary>The player's seat (position in the match's player list); −1 before it is known.</summary>
    public int index = -1;
    public bool myTurn;
    public Sequence? indicatorSequence;
    public int cardsInHandValue;
    public bool hasUranium;

    private ListPoolController? _listened;

    public override bool listensToActions => true;

    public override float contentAspect => 3.4f;

    [VisualField]
    public string PlayerId
    {
        get => playerId;
        set
        {
            playerId = value ?? string.Empty;
            SetupCollection();
            SetupPlayer();
        }
    }

    [VisualField]
    public ListPoolBlock? CollectionController
    {
        get => collectionPool;
        set
        {
            collectionPool = value;
            SetupCollection();
        }
    }

    /// <summary>Whether the uranium marker is shown: the player holds uranium and it is not the player's turn.</summary>
    [VisualField]
    public bool HasUranium
    {
        get => uraniumIndicator?.ActiveSelf ?? false;
        set
        {
            hasUranium = value;
            uraniumIndicator?.SetActive(value && !myTurn);
        }
    }

    [VisualField]
    public RpcListener[] TurnActions { get; set; } = [];

    [VisualField]
    public int cardsInHand
    {
        get => cardsInHandValue;
        set
        {
            cardsInHandValue = value;
            ShowCardCount();
        }
    }

    [VisualField]
    public bool IndicatorDisabled { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playerAvatar = avatarOutline = cartBG = avatarFrame = ColoredIndicator = cardCountImg = null;
        nameText = cardCount = null;
        uraniumIndicator = turnIndicator = null;
        turnArrow = indicatorFirstPosition = indicatorSecondPosition = null;
        icons = [];
        assets = [.. assets.Select(a => a.ToList())];
        oreSprites = [.. oreSprites];
        outlineColors = [.. outlineColors];
        collectionController = null;
        collumnValues = [];
        playerId = string.Empty;
        index = -1;
        myTurn = false;
        indicatorSequence = null;
        cardsInHandValue = 0;
        hasUranium = false;
        _listened = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, nameText))
            GemsTableTemplates.BuildBadge(this);
        SetupCollection();
        SetupPlayer();
        ShowCardCount();
        uraniumIndicator?.SetActive(hasUranium && !myTurn);
        turnIndicator?.SetActive(myTurn);
        turnArrow?.SceneObject.SetActive(myTurn);
    }

    /// <summary>The icons cleared and the player's collection counted from scratch, then followed.</summary>
    public void SetupCollection()
    {
        if (collectionPool == null || playerId.Length == 0)
            return;
        if (_listened != null)
        {
            _listened.OnPieceAdded.subscribe -= Count;
            _listened.OnPieceRemoved.subscribe -= Uncount;
            _listened = null;
        }
        collumnValues.Clear();
        for (var i = 0; i < icons.Count; i++)
        {
            var icon = icons[i];
            icon.SetupIcon(i < oreSprites.Count ? oreSprites[i] : null, null, i < outlineColors.Count ? outlineColors[i] : Color.Black);
            icon.HideIcon(false);
            icon.Amount = 0;
        }
        collectionController = collectionPool.GetPool(playerId) as ListPoolController;
        if (collectionController == null)
        {
            Log.Warning("The badge of " + playerId + " finds no pool of " + collectionPool.title + "; its gems stay empty");
            return;
        }
        _listened = collectionController;
        collectionController.OnPieceAdded.subscribe += Count;
        collectionController.OnPieceRemoved.subscribe += Uncount;
        foreach (var piece in collectionController.GetPieces())
            Count(piece);
    }

    private void Count(PieceController piece)
    {
        if (IconOf(piece) is not var (value, icon))
            return;
        if (collumnValues.TryGetValue(value, out var count))
        {
            collumnValues[value] = count + 1;
            icon.Amount = icon.Amount + 1;
        }
        else
        {
            collumnValues[value] = 1;
            icon.Amount = 1;
        }
    }

    private void Uncount(PieceController piece)
    {
        if (IconOf(piece) is not var (value, icon) || !collumnValues.TryGetValue(value, out var count))
            return;
        collumnValues[value] = count - 1;
        icon.Amount = icon.Amount - 1;
    }

    // The card's gem value and its icon; a value that is missing, not whole or without an icon is logged and skipped.
    private (int Value, ImageIconDisplay Icon)? IconOf(PieceController piece)
    {
        if (QuartzCollectionPopup.GemValueOf(piece, [kScore]) is not { } value)
            return null;
        if (value < 1 || value > icons.Count)
        {
            Log.Warning("The card " + piece.uniqueId + " of gem value " + value.ToString(CultureInfo.InvariantCulture) + " has no icon on the badge; it is not counted");
            return null;
        }
        return (value, icons[value - 1]);
    }

    /// <summary>The player's seat, nickname, avatar and seat colours; a player not in the match is logged and left out.</summary>
    public void SetupPlayer()
    {
        if (playerId.Length == 0)
            return;
        var match = block?.Controller ?? GameController.ActiveController;
        var players = match?.playerDatas ?? [];
        index = players.FindIndex(p => string.Equals(p.id, playerId, StringComparison.Ordinal));
        if (index < 0)
        {
            Log.Warning("The badge's player " + playerId + " is not in the match");
            return;
        }
        var player = players[index];
        nameText?.SetTextNotLocalized(player.nickname ?? playerId);
        // A player whose avatar is not composed yet shows none (rather than a blank plate).
        var avatar = player.GetAvatarSprite();
        foreach (var image in new[] { playerAvatar, avatarOutline })
        {
            if (image == null)
                continue;
            image.Sprite = avatar;
            image.Enabled = avatar != null;
        }
        if (index < assets.Count)
        {
            var seat = assets[index];
            if (cartBG != null && seat.Count > 0)
                cartBG.Sprite = seat[0];
            if (avatarFrame != null && seat.Count > 1)
                avatarFrame.Sprite = seat[1];
            if (ColoredIndicator != null && seat.Count > 2)
                ColoredIndicator.Sprite = seat[2];
        }
    }

    private void ShowCardCount()
    {
        cardCountImg?.SceneObject.SetActive(true);
        cardCount?.SetTextNotLocalized(cardsInHandValue.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        myTurn = isWaitingForWidgetScope(TurnActions.Select(a => a.actionId));
        turnIndicator?.SetActive(myTurn);
        turnArrow?.SceneObject.SetActive(myTurn);
        if (cardCount != null)
            ShowCardCount();
        if (myTurn && !IndicatorDisabled)
            StartArrow();
        else
        {
            indicatorSequence?.Kill();
            indicatorSequence = null;
        }
    }

    /// <summary>The arrow goes to the second stop and back, 0.6 s each way, without end.</summary>
    public void StartArrow()
    {
        indicatorSequence?.Kill();
        indicatorSequence = null;
        if (turnArrow == null || indicatorFirstPosition == null || indicatorSecondPosition == null)
            return;
        var sequence = TweenRunner.For(Loop).Sequence();
        sequence.Append(turnArrow.TweenLocalPosition(indicatorSecondPosition.LocalPosition, 0.6f).SetEase(Ease.OutBack))
            .Append(turnArrow.TweenLocalPosition(indicatorFirstPosition.LocalPosition, 0.6f).SetEase(Ease.OutBack));
        sequence.SetLoops(-1, LoopType.Restart);
        // It points for as long as the table waits for the player: in steps, so a waiting table lets the window idle.
        sequence.SetSteps(0.15f);
        indicatorSequence = sequence;
    }

    protected override void OnDestroy()
    {
        indicatorSequence?.Kill();
        indicatorSequence = null;
        if (_listened != null)
        {
            _listened.OnPieceAdded.subscribe -= Count;
            _listened.OnPieceRemoved.subscribe -= Uncount;
            _listened = null;
        }
        base.OnDestroy();
    }
}

/// <summary>A coloured banner with a localised message and a particle effect that plays while it shows.</summary>
public class QuartzActionBannerWidget : WidgetPresenter
{
    public Image? solidBackground;
    public Image? coloredOutline;
    public TextComponent? bannerMessage;
    public ParticleEmitter? partSys;

    public string messageKey = string.Empty;
    public Color solidColor = Color.White;
    public Color outlineColor = Color.White;
    public Color particleColor = Color.White;
    public Vector4 textOffset = new(0f, 1f, 0f, 1f);
    private bool shownOnce;

    public override float contentAspect => 4f;

    [VisualField]
    public string MessageKey
    {
        get => messageKey;
        set
        {
            messageKey = value ?? string.Empty;
            bannerMessage?.SetText(new LocalizedString(messageKey));
        }
    }

    [VisualField]
    public Color SolidColor
    {
        get => solidColor;
        set
        {
            solidColor = value;
            if (solidBackground != null)
                solidBackground.Color = value;
        }
    }

    [VisualField]
    public Color OutlineColor
    {
        get => outlineColor;
        set
        {
            outlineColor = value;
            if (coloredOutline != null)
                coloredOutline.Color = value;
            bannerMessage?.TintComponent(value);
        }
    }

    [VisualField]
    public Color ParticleColor
    {
        get => particleColor;
        set
        {
            particleColor = value;
            if (partSys == null)
                return;
            // The sparks fade out in their own colour.
            partSys.StartColor = value;
            partSys.EndColor = value.WithAlpha(0f);
        }
    }

    /// <summary>The message's anchors: minimum (x, z), maximum (y, w).</summary>
    [VisualField]
    public Vector4 TextOffset
    {
        get => textOffset;
        set
        {
            textOffset = value;
            if (bannerMessage?.SceneObject.Transform is RectTransform rect)
            {
                rect.AnchorMin = new Vector2(value.X, value.Z);
                rect.AnchorMax = new Vector2(value.Y, value.W);
            }
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        solidBackground = coloredOutline = null;
        bannerMessage = null;
        partSys = null;
        shownOnce = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, bannerMessage))
            GemsTableTemplates.BuildActionBanner(this);
        SolidColor = solidColor;
        OutlineColor = outlineColor;
        ParticleColor = particleColor;
        TextOffset = textOffset;
        if (messageKey.Length > 0)
            MessageKey = messageKey;
        // The banner waits hidden for its message.
        if (!shownOnce)
            base.Hide();
    }

    /// <summary>Shows the banner with the message of <paramref name="key"/>.</summary>
    [VisualAction]
    public void ShowWithText(string key)
    {
        shownOnce = true;
        MessageKey = key;
        Show();
    }

    public override void Show()
    {
        partSys?.Play();
        base.Show();
    }

    public override void Hide()
    {
        partSys?.Stop();
        base.Hide();
    }
}

/// <summary>A marker switched by its animator between enabled and disabled: disabled while the player may not attack.</summary>
public class QuartzAttackWidget : WidgetPresenter
{
    public const string kEnableTrigger = "Enable";
    public const string kDisableTrigger = "Disable";
    public const string kEnabledState = "Enabled";
    public const string kDisabledState = "Disabled";

    public Animator? animator;
    public bool cantAttack;

    public string CurrentTrigger => cantAttack ? kDisableTrigger : kEnableTrigger;

    public override float contentAspect => 1f;

    /// <summary>Every set sends the trigger of the new value, changed or not.</summary>
    [VisualField]
    public bool CantAttack
    {
        get => cantAttack;
        set
        {
            cantAttack = value;
            animator?.SetTrigger(CurrentTrigger);
        }
    }

    /// <summary>The marker's animator: "Enabled" and "Disabled", each reached by its trigger from the other.</summary>
    public static Animator Clips()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(kEnabledState, 0.3f, loop: true).AddEvent(0f, "ShowEnabled").OnTrigger(kDisableTrigger, kDisabledState).OnTrigger(kEnableTrigger, kEnabledState));
        animator.AddState(new AnimatorState(kDisabledState, 0.3f, loop: true).AddEvent(0f, "ShowDisabled").OnTrigger(kEnableTrigger, kEnabledState).OnTrigger(kDisableTrigger, kDisabledState));
        animator.Play(kEnabledState);
        return animator;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        animator = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (animator == null && IsInScene)
            GemsTableTemplates.BuildAttackMarker(this);
    }
}
