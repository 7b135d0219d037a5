using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// A five-dice player's badge: a plate with the player's name on the left and the total on a dark bar on the
/// right, side by side so that neither covers the other (a long name ends in an ellipsis before the bar). The TV's
/// badge also draws the player's whole sheet under them: the thirteen boxes in sheet order, each with its mark and
/// its score once written (or the score the dice offer on the player's turn).
/// </summary>
public sealed class FiveDiceBadge : RankPlayerWidget
{
    public static readonly Color Bar = Color.FromBytes(17, 24, 39);

    /// <summary>The frame round the badge of the player on turn.</summary>
    public static readonly Color TurnColour = Color.FromBytes(255, 196, 40);

    // Kept by every copy of the template.
    private readonly bool _sheet;

    public CanvasText? nameLabel;
    public CanvasText? totalLabel;
    public Image? totalBar;
    public Image?[] boxImages = new Image?[FiveDiceScoring.Boxes];

    /// <summary>The gold frame shown while the turn is the badge's player's.</summary>
    public Tavlora.Engine.Scenes.SceneObject? turnFrame;

    /// <summary>Whether the turn is the badge's player's (the rules' current player).</summary>
    public bool onTurn { get; private set; }

    // What the sheet's pictures were last made for: each box's written flag and shown score.
    private long _sheetStamp = long.MinValue;

    public FiveDiceBadge(bool sheet) => _sheet = sheet;

    /// <summary>Whether the badge draws the player's sheet under the name and total.</summary>
    public bool ShowsSheet => _sheet;

    public override float contentAspect => _sheet ? 7f : 2.6f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        nameLabel = null;
        totalLabel = null;
        totalBar = null;
        boxImages = new Image?[FiveDiceScoring.Boxes];
        turnFrame = null;
        onTurn = false;
        _sheetStamp = long.MinValue;
    }


    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (nameLabel != null || !HasSceneObject)
            return;
        // The turn's sign: a gold frame round the badge of the player the rules wait for, under its plate.
        turnFrame = ControlParts.Child<Image>(SceneObject, "Turn", i =>
        {
            i.Color = TurnColour;
            i.CornerRadius = 14f;
        }, _sheet ? new Vector2(-0.008f, -0.025f) : new Vector2(-0.025f, -0.07f), _sheet ? new Vector2(1.008f, 1.025f) : new Vector2(1.025f, 1.07f)).SceneObject;
        turnFrame.SetActive(onTurn);
        var plate = ControlParts.Child<Image>(SceneObject, "Plate", i =>
        {
            i.Color = AppColor.GetColor(AppColorsEnum.white100);
            i.CornerRadius = 12f;
        });
        var bottom = _sheet ? 0.64f : 0.08f;
        nameLabel = Label(plate, "Name", new Vector2(0.04f, bottom), new Vector2(0.62f, _sheet ? 0.98f : 0.92f), TextAlignment.Left, AppColor.GetColor(AppColorsEnum.text500));
        totalBar = ControlParts.Child<Image>(plate.SceneObject, "TotalBar", i =>
        {
            i.Color = Bar;
            i.CornerRadius = 8f;
        }, new Vector2(0.66f, bottom), new Vector2(0.96f, _sheet ? 0.96f : 0.92f));
        totalLabel = Label(totalBar, "Total", Vector2.Zero, Vector2.One, TextAlignment.Center, Color.White);
        if (_sheet)
        {
            const float left = 0.015f, width = 0.97f / FiveDiceScoring.Boxes;
            for (var b = 0; b < FiveDiceScoring.Boxes; b++)
            {
                boxImages[b] = ControlParts.Child<Image>(plate.SceneObject, "Box" + b.ToString(CultureInfo.InvariantCulture), i => i.PreserveAspect = true,
                    new Vector2(left + b * width + 0.002f, 0.04f), new Vector2(left + (b + 1) * width - 0.002f, 0.6f));
            }
        }
        UpdatePresenter();
    }

    private static CanvasText Label(Image parent, string name, Vector2 min, Vector2 max, TextAlignment alignment, Color colour) =>
        ControlParts.Child<CanvasText>(parent.SceneObject, name, t =>
        {
            t.Font = Fonts.Bold;
            t.AutoSize = true;
            t.MinFontSize = 10f;
            t.MaxFontSize = 28f;
            t.Wrap = false;
            t.Overflow = TextOverflow.Ellipsis;
            t.Alignment = alignment;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.Color = colour;
            t.RichText = false;
        }, min, max);

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (nameLabel != null)
            nameLabel.Text = block?.Controller?.GetPlayer(playerId)?.nickname ?? nicknameOrId;
        if (totalLabel != null)
            totalLabel.Text = cardsInHand.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        base.Update();
        var current = block?.Controller?.data?.GetValue(FiveDiceGame.kCurrent) as string;
        var now = playerId != null && string.Equals(current, playerId, StringComparison.Ordinal);
        if (now != onTurn || turnFrame != null && turnFrame.ActiveSelf != now)
        {
            onTurn = now;
            turnFrame?.SetActive(now);
        }
        if (_sheet)
            DrawSheet();
    }

    /// <summary>The sheet's boxes drawn again when a box was written or its offer changed, never on other frames.</summary>
    private void DrawSheet()
    {
        if (boxImages[0] == null || playerId is not { } owner || block?.Controller is not { } match)
            return;
        using var _ = match.Activate();
        if (match.gameGraphs?.scopeEngine is not { } scope || scope.GetPoolBlock(FiveDiceGame.kUpperSheet)?.GetPool(owner)?.GetPieces() is not { } upper
            || scope.GetPoolBlock(FiveDiceGame.kLowerSheet)?.GetPool(owner)?.GetPieces() is not { } lower)
            return;
        var stamp = 17L;
        foreach (var box in upper)
            stamp = unchecked(stamp * 131 + Shown(box).Key);
        foreach (var box in lower)
            stamp = unchecked(stamp * 131 + Shown(box).Key);
        if (stamp == _sheetStamp)
            return;
        _sheetStamp = stamp;
        foreach (var box in upper.Concat(lower))
        {
            var (number, written, score, _) = Shown(box);
            if (number >= 0 && number < boxImages.Length && boxImages[number] is { } image)
                image.Sprite = FiveDiceFaces.Box(number, written, score, false);
        }
    }

    // A box as the sheet shows it: its number, whether it is written, its score (or offer), and all three as one key.
    private static (int Number, bool Written, int Score, long Key) Shown(PieceController box)
    {
        var number = DataUtils.ToInt(box.GetCustomValue(nameof(FiveDiceBoxView.box)));
        var written = box.GetCustomValue(nameof(FiveDiceBoxView.written)) is true;
        var score = DataUtils.ToInt(box.GetCustomValue(written ? nameof(FiveDiceBoxView.score) : nameof(FiveDiceBoxView.offer)));
        return (number, written, score, number * 1000L + (written ? 500 : 0) + score + 1);
    }
}
