using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Shedding;

/// <summary>
/// The shedding game's suits as they travel ("spades", "hearts", "clubs", "diamonds"), their card suits (1 clubs,
/// 2 diamonds, 3 spades, 4 hearts, as the card faces number them), and the two colours that its screens paint a
/// suit with: the card colour and the darker underline colour.
/// </summary>
public static class SheddingSuits
{
    public const string Spades = "spades";
    public const string Hearts = "hearts";
    public const string Clubs = "clubs";
    public const string Diamonds = "diamonds";

    /// <summary>The suits by card suit: entry 0 is suit 1 (clubs) ... entry 3 suit 4 (hearts).</summary>
    public static readonly string[] ByCardSuit = [Clubs, Diamonds, Spades, Hearts];

    /// <summary>The suits in the order the suit choice offers them.</summary>
    public static readonly string[] Choice = [Spades, Hearts, Clubs, Diamonds];

    /// <summary>The colours of a card of no known suit on the buy-card screen.</summary>
    public static readonly Color GreyCard = Color.FromBytes(0xDC, 0xDC, 0xDC);
    public static readonly Color GreyUnderline = Color.FromBytes(0x6A, 0x4A, 0x17);

    /// <summary>The card colour and underline colour of a suit; false for any other text.</summary>
    public static bool TryColours(string? suit, out Color card, out Color underline)
    {
        (card, underline) = suit switch
        {
            Spades => (Color.FromBytes(0x3D, 0x6D, 0xCF), Color.FromBytes(0x16, 0x40, 0x78)),
            Hearts => (Color.FromBytes(0xE5, 0x4D, 0x2C), Color.FromBytes(0x78, 0x2C, 0x24)),
            Clubs => (Color.FromBytes(0x6A, 0xAD, 0x37), Color.FromBytes(0x1F, 0x57, 0x0A)),
            Diamonds => (Color.FromBytes(0xF5, 0xC3, 0x24), Color.FromBytes(0x6A, 0x4A, 0x17)),
            _ => (default, default),
        };
        return suit is Spades or Hearts or Clubs or Diamonds;
    }

    /// <summary>The travelling name of a card suit (1 to 4); empty for any other number.</summary>
    public static string OfCardSuit(int suit) => suit is >= 1 and <= 4 ? ByCardSuit[suit - 1] : string.Empty;

    /// <summary>
    /// Writes the face and underlay colours on a label's font material and turns its underlay on: the label gets its
    /// own copy of the material the first time (<paramref name="owned"/> remembers whose copies are its own), so the
    /// template's material and other labels stay as they were.
    /// </summary>
    public static void TintLabel(TextComponent? label, Color face, Color underlay, HashSet<CanvasText> owned)
    {
        var mesh = label?.textMesh;
        if (mesh == null)
            return;
        if (mesh.FontMaterial is not { } material)
        {
            Log.Warning("The label " + label!.Name + " has no font material to colour");
            return;
        }
        if (owned.Add(mesh))
        {
            material = material.Clone();
            mesh.FontMaterial = material;
        }
        material.SetColor(MauMau_Fullscreen_BuyCard.FaceColor, face);
        material.SetColor(MauMau_Fullscreen_BuyCard.UnderlayColor, underlay);
        material.EnableKeyword(CanvasText.kUnderlayOn);
    }

    /// <summary>Every image takes the colour.</summary>
    public static void Paint(IEnumerable<Image?>? images, Color colour)
    {
        foreach (var image in images ?? [])
        {
            if (image != null)
                image.Color = colour;
        }
    }
}
