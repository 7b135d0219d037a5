using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// The comparison of a player with an opponent under the rule in force: both palettes with their first cards,
/// names and avatars, the rule, and the goal to surpass or, in a tie, the tie objects. Rebuilt at each showing,
/// emptied at each hiding.
/// </summary>
public class Red7MistakePopup : PopupWidgetPresenter
{
    public const string kTiebreakTitle = "red7_tiebreak_popup_title";

    /// <summary>The colour names of the rule indices 0 to 6; any other index reads red.</summary>
    public static readonly string[] ColourNames = ["violet", "indigo", "blue", "green", "yellow", "orange", "red"];

    public ImagesListComponent? playerPaletteHolder;
    public ImagesListComponent? opponentPaletteHolder;
    public TextComponent? ruleDescription;
    public TextComponent? opponentName;
    public TextComponent? playerName;
    public TextComponent? surpassGoal;
    public Image? highestPlayerCard;
    public Image? highestOpponentCard;
    public Image? playerAvatar;
    public Image? opponentAvatar;
    public List<SceneObject> tieObjects = [];

    private bool _redrawNextFrame;

    public ListPoolController? playerPile;
    public ListPoolController? opponentPile;

    [VisualField]
    public ListPoolBlock? PalettePool { get; set; }

    [VisualField]
    public string PlayerId { get; set; } = string.Empty;

    [VisualField]
    public string OpponentId { get; set; } = string.Empty;

    [VisualField]
    public int RuleIndex { get; set; } = -1;

    [VisualField]
    public bool IsTie { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playerPaletteHolder = opponentPaletteHolder = null;
        ruleDescription = opponentName = playerName = surpassGoal = null;
        highestPlayerCard = highestOpponentCard = playerAvatar = opponentAvatar = null;
        tieObjects = [];
        playerPile = opponentPile = null;
        _redrawNextFrame = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ruleDescription == null)
            ColourRuleTemplates.BuildMistakePopup(this);
    }

    /// <summary>Rebuilt at the showing, and once more on the next frame, for bound values that arrive with the showing.</summary>
    public override void Show()
    {
        Redraw();
        base.Show();
        _redrawNextFrame = true;
        UpdateOnNextFrame();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (!_redrawNextFrame || !IsVisible)
            return;
        _redrawNextFrame = false;
        Redraw();
    }

    public override void Hide()
    {
        playerPaletteHolder?.ClearAllImages();
        opponentPaletteHolder?.ClearAllImages();
        if (highestPlayerCard != null)
            highestPlayerCard.Sprite = null;
        if (highestOpponentCard != null)
            highestOpponentCard.Sprite = null;
        base.Hide();
    }

    /// <summary>The colour name of a rule index.</summary>
    public static string ColourName(int index) => index is >= 0 and < 6 ? ColourNames[index] : ColourNames[6];

    public static LocalizedString GetCurrentRule(int index) => new("red7_colorRule_" + ColourName(index));

    /// <summary>The goal, with the opponent's nickname.</summary>
    public LocalizedString GetSurpassGoal(int index) => new("red7_surpass_" + ColourName(index), Nickname(OpponentId));

    private GameController? Match => block?.Controller ?? GameController.ActiveController;

    private string Nickname(string id) => Match?.GetPlayer(id)?.nickname ?? string.Empty;

    /// <summary>Everything the popup shows, from the bound values.</summary>
    public void Redraw()
    {
        opponentPile = PalettePool?.GetPool(OpponentId) as ListPoolController;
        playerPile = PalettePool?.GetPool(PlayerId) as ListPoolController;
        FillSide(opponentPile, opponentPaletteHolder, highestOpponentCard);
        FillSide(playerPile, playerPaletteHolder, highestPlayerCard);
        var match = Match;
        foreach (var id in new[] { PlayerId, OpponentId })
        {
            if (id.Length > 0 && match?.GetPlayer(id) == null)
                Log.Warning("The comparison names " + id + ", no player of the match");
        }
        opponentName?.SetTextNotLocalized(Nickname(OpponentId));
        playerName?.SetTextNotLocalized(Nickname(PlayerId));
        ShowAvatar(opponentAvatar, Avatar(match, OpponentId));
        ShowAvatar(playerAvatar, Avatar(match, PlayerId));
        foreach (var tie in tieObjects)
            tie.SetActive(IsTie);
        surpassGoal?.SceneObject.SetActive(!IsTie);
        ruleDescription?.SetText(new LocalizedString(kTiebreakTitle, GetCurrentRule(RuleIndex).value));
        surpassGoal?.SetText(GetSurpassGoal(RuleIndex));
    }

    // A player without a picture shows no plate: an empty image would draw as a white box.
    private static void ShowAvatar(Image? avatar, Sprite? sprite)
    {
        if (avatar == null)
            return;
        avatar.Sprite = sprite;
        avatar.SceneObject.SetActive(sprite != null);
    }

    private static Sprite? Avatar(GameController? match, string id) => match?.GetPlayer(id)?.GetAvatarSprite();

    private static void FillSide(ListPoolController? pile, ImagesListComponent? holder, Image? first)
    {
        if (pile == null || pile.GetPieces().Count == 0)
            return;
        holder?.ClearAllImages();
        foreach (var piece in pile.GetPieces())
        {
            if (CardSprite(piece) is { } sprite)
                holder?.AddImage(sprite);
        }
        if (first != null)
            first.Sprite = CardSprite(pile.GetPieces()[0]);
    }

    /// <summary>A card's picture: its piece type's main sprite, else its face drawn from its colour and number.</summary>
    public static Sprite? CardSprite(PieceController piece) =>
        piece.pieceBlock?.GetMainSprite() as Sprite
        ?? ColourRuleFaces.Face(DataUtils.ToInt(piece.GetCustomValue(nameof(ColourRuleCardPresenter.colour))), DataUtils.ToInt(piece.GetCustomValue(nameof(ColourRuleCardPresenter.number))));
}
