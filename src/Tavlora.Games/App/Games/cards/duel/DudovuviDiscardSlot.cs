using System.Globalization;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>One card kind shown in a discard view: its value, how many cards of it lie in the pile, its image slot and the cards' ids.</summary>
public sealed class DudovuviDiscardSlot(object? value, string pieceId, int position, Sprite? sprite)
{
    public object? value = value;
    public int count = 1;
    public int position = position;
    public List<string> piecesIds = [pieceId];

    /// <summary>The picture the slot's image shows, kept so the picture can move with the slot.</summary>
    public Sprite? sprite = sprite;

    /// <summary>The kind's text: two values are one kind when their texts are equal.</summary>
    public string Kind => DudovuviDiscardSlots.KindOf(value);
}

/// <summary>
/// A discard pile shown grouped by kind: one image per kind (at most <see cref="kMaxSlots"/>) with the count of
/// its cards in the label under it. Image k always shows the k-th slot's kind and label k its count: when a kind
/// leaves the list, the kinds after it move one image to the left, so a new kind takes the first free image.
/// </summary>
public sealed class DudovuviDiscardSlots(int capacity = DudovuviDiscardSlots.kMaxSlots)
{
    public const int kMaxSlots = 6;

    public readonly List<DudovuviDiscardSlot> slots = new(capacity);

    public ImagesListComponent? images;
    public List<TextComponent> labels = [];
    public Sprite? slotSprite;
    public string fieldToArrange = "";

    /// <summary>Alpha and saturation of an image showing a kind, and of an emptied image.</summary>
    public (float Alpha, float Saturation) shown = (1f, 1f);
    public (float Alpha, float Saturation) emptied = (1f, 1f);

    /// <summary>The picture of a card's kind.</summary>
    public Func<PieceController, Sprite?> spriteOf = MainSprite;

    /// <summary>The piece type's main picture.</summary>
    public static Sprite? MainSprite(PieceController piece) => piece.pieceBlock?.GetMainSprite() as Sprite;

    public static string KindOf(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private object? KindValue(PieceController piece) => piece.GetCustomValue(fieldToArrange);

    /// <summary>Adds a card: counted once however often it is reported, under its kind's slot or a new one.</summary>
    public void Add(PieceController piece)
    {
        var id = piece.uniqueId ?? "";
        if (slots.Any(s => s.piecesIds.Contains(id, StringComparer.Ordinal)))
            return;
        var value = KindValue(piece);
        var kind = KindOf(value);
        if (slots.FirstOrDefault(s => string.Equals(s.Kind, kind, StringComparison.Ordinal)) is { } same)
        {
            same.count++;
            same.piecesIds.Add(id);
        }
        else if (slots.Count >= kMaxSlots)
        {
            Log.Warning("The discard view shows at most " + kMaxSlots.ToString(CultureInfo.InvariantCulture) + " kinds; the kind " + kind + " is not shown");
        }
        else
        {
            var slot = new DudovuviDiscardSlot(value, id, FreePosition(), spriteOf(piece));
            slots.Add(slot);
            Draw(slot.position, slot.sprite, shown);
        }
        RefreshLabels();
    }

    // The first index whose slot does not stand at its own index (the count when all do).
    private int FreePosition()
    {
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].position != i)
                return i;
        }
        return slots.Count;
    }

    /// <summary>Takes a card out of its kind's slot; the last card of a kind empties its image.</summary>
    public void Remove(PieceController piece)
    {
        var kind = KindOf(KindValue(piece));
        var at = slots.FindIndex(s => string.Equals(s.Kind, kind, StringComparison.Ordinal));
        if (at >= 0)
        {
            var slot = slots[at];
            slot.piecesIds.Remove(piece.uniqueId ?? "");
            if (slot.count < 2)
            {
                slots.RemoveAt(at);
                // The kinds after it move one image left, so images, list order and labels stay in step.
                for (var i = at; i < slots.Count; i++)
                {
                    slots[i].position = i;
                    Draw(i, slots[i].sprite, shown);
                }
                Draw(slots.Count, slotSprite, emptied);
            }
            else
            {
                slot.count--;
            }
        }
        RefreshLabels();
    }

    /// <summary>Forgets every slot.</summary>
    public void Clear() => slots.Clear();

    private void Draw(int position, Sprite? sprite, (float Alpha, float Saturation) look) =>
        images?.SwapImage(position.ToString(CultureInfo.InvariantCulture), sprite, look.Alpha, look.Saturation);

    /// <summary>Every label shown and emptied, then label k shows the count of slot k.</summary>
    public void RefreshLabels()
    {
        foreach (var label in labels)
        {
            if (label.HasSceneObject)
                label.SceneObject.SetActive(true);
            label.SetTextNotLocalized("");
        }
        for (var k = 0; k < slots.Count && k < labels.Count; k++)
            labels[k].SetTextNotLocalized(slots[k].count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Registers the image list's children when none are registered yet; true when it did.</summary>
    public bool EnsureImages()
    {
        if (images == null || images.children.Count > 0)
            return false;
        images.PopulateChildrenFromTransform();
        return true;
    }
}
