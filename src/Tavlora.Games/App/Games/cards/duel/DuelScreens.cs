/*
 * Fills the duel's opening, announcement and ending screens and animates small icon-and-value
 * labels. The three presenters share one pattern: on entering the scene they have DuelTemplates
 * build their content if it isn't there yet, and OnSetup, where one is written, puts the match's
 * data into the holders. The ending takes its data from the flow, the intro from the game
 * controller's player list. ImageValueComponent stands apart: it starts its own tweens on waking
 * and stops them when destroyed.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>The duel's opening: the green side (the first player) against the orange side (the last), avatars and nicknames.</summary>
public class Dudovuvi_Fullscreen_Intro : AnimationPresenter
{
    public Image? iconHolderGreen;
    public Image? iconHolderOrange;
    public TextComponent? nicknameHolderGreen;
    public TextComponent? nicknameHolderOrange;

    public Dudovuvi_Fullscreen_Intro()
        : base(nameof(Dudovuvi_Fullscreen_Intro), null)
    {
    }

    /// <summary>
    /// One empty holder stands for the whole template not being built. The test keeps a second
    /// entry from building the content again.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (iconHolderGreen == null)
            DuelTemplates.BuildIntro(this);
    }

    /// <summary>
    /// Takes the first and last of the player list, as Deal does with the order list. With no
    /// controller or an empty list the holders stay as they are; with one player both sides would
    /// show the same person.
    /// </summary>
    public override void OnSetup()
    {
        var players = gameController?.playerDatas;
        if (players == null || players.Count == 0)
            return;
        Side(players[0], iconHolderGreen, nicknameHolderGreen);
        Side(players[^1], iconHolderOrange, nicknameHolderOrange);
    }

    /// <summary>
    /// A missing holder is passed over. The picture is cleared when the app's assets aren't loaded,
    /// and a missing nickname becomes an empty text.
    /// </summary>
    private static void Side(PlayerData player, Image? icon, TextComponent? nickname)
    {
        if (icon != null)
            icon.Sprite = AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(player.id)) : null;
        nickname?.SetTextNotLocalized(player.nickname ?? "");
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>The announcement of a duel: the template's main animation and nothing more.</summary>
public class Dudovuvi_Fullscreen_DuelIntro : AnimationPresenter
{
    public Dudovuvi_Fullscreen_DuelIntro()
        : base(nameof(Dudovuvi_Fullscreen_DuelIntro), null)
    {
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // There are no holder fields to test here, so the child count tells whether the template
        // has been built.
        if (SceneObject.Children.Count == 0)
            DuelTemplates.BuildDuelIntro(this);
    }
}

/// <summary>The duel's end: victory or defeat for the viewer, the draw mark, and the winning side's picture.</summary>
public class Dudovuvi_Fullscreen_Ending : AnimationPresenter
{
    /// <summary>
    /// These words must match what the AfterDuel script writes into the winner variable.
    /// </summary>
    public const string kGreen = "Green";
    public const string kOrange = "Orange";
    public const string kDraw = "Draw";

    /// <summary>
    /// This and the two flags below are filled from the outputs of EndValues or TvEndValues.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)] public string winnerBackground = kDraw;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool isDraw;
    [AnimationField(AnimationFieldSource.FromFlow)] public bool isWinner;

    public Image? winnerImageHolder;
    public SceneObject? victoryObj;
    public SceneObject? defeatObj;
    public SceneObject? drawObj;
    public Sprite? winner_Green;
    public Sprite? winner_Orange;
    public Sprite? winner_Draw;

    public Dudovuvi_Fullscreen_Ending()
        : base(nameof(Dudovuvi_Fullscreen_Ending), null)
    {
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (winnerImageHolder == null)
            DuelTemplates.BuildEnding(this);
    }

    /// <summary>Shows what applies; it never hides anything.</summary>
    public override void OnSetup()
    {
        (isWinner ? victoryObj : defeatObj)?.SetActive(true);
        // The draw mark is added to the victory or defeat object, not shown in its place.
        if (isDraw)
            drawObj?.SetActive(true);
        if (winnerImageHolder != null)
        {
            // "Draw" has no case of its own: it takes the last branch, along with an empty or
            // unknown word.
            winnerImageHolder.Sprite = winnerBackground switch
            {
                kGreen => winner_Green,
                kOrange => winner_Orange,
                _ => winner_Draw,
            };
        }
    }

    public override void OnCleanup()
    {
    }
}

/// <summary>An icon with a text that pops in when it is made (unless <see cref="isAnimated"/> is cleared).</summary>
public class ImageValueComponent : BaseComponent
{
    public Image? iconImage;
    public TextComponent? textComponent;
    /// <summary>
    /// Read once, in Awake, so clearing it later doesn't stop the movement.
    /// </summary>
    public bool isAnimated = true;

    private Tween? _move;
    private Tween? _pop;

    /// <summary>Shows the value as it is written (a number such as "+2" or "-1", never a key) and the icon.</summary>
    public void Setup(Sprite? sprite, string textValue)
    {
        textComponent?.SetText(LocalizedString.Plain(textValue));
        if (iconImage != null)
            iconImage.Sprite = sprite;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!isAnimated || Transform is not RectTransform rect)
            return;
        // Starts from nothing, so the label isn't seen at full size before the pop begins.
        rect.LocalScale = Vector3.Zero;
        var runner = TweenRunner.For(Loop);
        // Moves the height alone, to one and a half times the label's own: a label 40 high goes to
        // Y = 60.
        var to = rect.LocalPosition with { Y = 1.5f * rect.Rect.Height };
        _move = runner.Play(rect.TweenLocalPosition(to, 0.5f).SetEase(Ease.OutBack));
        var pop = new Sequence();
        // Grows to 1.5 in 0.2 seconds and settles at 1 in 0.3, so it ends together with the 0.5
        // second move that runs beside it.
        pop.Append(rect.TweenScale(new Vector3(1.5f), 0.2f).SetEase(Ease.OutQuint))
            .Append(rect.TweenScale(Vector3.One, 0.3f).SetEase(Ease.InCubic));
        _pop = runner.Play(pop);
    }

    /// <summary>
    /// The runner is separate from this object, so both tweens are killed before the base clean-up;
    /// otherwise they could go on moving a destroyed transform. They are null when the label wasn't
    /// animated.
    /// </summary>
    protected override void OnDestroy()
    {
        _move?.Kill();
        _pop?.Kill();
        base.OnDestroy();
    }
}
