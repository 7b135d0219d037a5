using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The wished rank on the table: "2" to "10", "J", "Q", "K" or "A" in black on a light card, hidden while there is
/// no wish (any other number).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class WishWidgetTichu : WidgetPresenter
{
    /// <summary>The text of no wish.</summary>
    public const string kNoWish = "0";

    public TextComponent? PointsNumber;
    public int wishCardNumber;
    public string numbertostring = kNoWish;

    /// <summary>The wished rank, 2 to 14; any other number is no wish.</summary>
    [VisualField]
    public int WishCard
    {
        get => wishCardNumber;
        set
        {
            wishCardNumber = value;
            numbertostring = RankText(value);
            EnsureParts();
            if (PointsNumber != null)
            {
                PointsNumber.SetTextNotLocalized(numbertostring);
                PointsNumber.customTextColor = (0, 0, 0, 255);
                PointsNumber.hasCustomColor = true;
                if (PointsNumber.textMesh != null)
                    PointsNumber.textMesh.Color = new Color(0f, 0f, 0f, 1f);
            }
            if (numbertostring != kNoWish)
                Show();
            else
                Hide();
            UpdatePresenter();
        }
    }

    /// <summary>The text of a wished rank: the number for 2 to 10, J, Q, K, A for 11 to 14, "0" for anything else.</summary>
    public static string RankText(int value) => value switch
    {
        >= 2 and <= 10 => value.ToString(CultureInfo.InvariantCulture),
        11 => "J",
        12 => "Q",
        13 => "K",
        14 => "A",
        _ => kNoWish,
    };

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        PointsNumber = null;
        wishCardNumber = 0;
        numbertostring = kNoWish;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        EnsureParts();
    }

    // The least template: a light card with the rank's label on it.
    private void EnsureParts()
    {
        if (PointsNumber != null || !IsInScene)
            return;
        ClimbingTemplates.Picture(SceneObject, "Card", ClimbingTemplates.WishCard, Vector2.Zero, Vector2.One);
        PointsNumber = ClimbingTemplates.Text(SceneObject, "PointsNumber", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f));
        PointsNumber.SetTextNotLocalized(numbertostring);
    }
}
