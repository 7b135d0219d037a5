using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>
/// The banner's winner slots: four laid out as they always were for four winners or fewer, and for more a slot a
/// winner fitted into the same area (rows on a phone held upright, panels side by side on a landscape screen).
/// </summary>
public partial class Generic_EndGame
{
    /// <summary>The slots the banner makes and lays out at the least.</summary>
    public const int kShownSlots = 4;

    /// <summary>The smallest size (canvas units) a slot's text shrinks to when more winners share the area.</summary>
    public const float kLeastTextSize = 12f;

    private const float kPlaceSize = 26f;
    private const float kNameSize = 28f;
    private const float kPointsSize = 24f;

    private RectTransform? _root;

    /// <summary>
    /// Where slot <paramref name="index"/> of a banner showing <paramref name="count"/> winners lies (anchors of the
    /// screen) and the share of its usual size its texts are written at.
    /// </summary>
    /// <remarks>
    /// A phone held upright stacks a row a winner under the headline (two columns past ten); a landscape screen sets a
    /// panel a winner side by side (two rows past six). Four winners or fewer keep the four slots of old, in full size.
    /// </remarks>
    public static (Vector2 Min, Vector2 Max, float TextScale) SlotArea(bool portrait, int index, int count)
    {
        count = Math.Max(count, kShownSlots);
        if (portrait)
        {
            var columns = (count + 9) / 10;
            var rows = Math.Max(kShownSlots, (count + columns - 1) / columns);
            var (row, column) = (index / columns, index % columns);
            var pitch = 0.52f / rows;
            var width = 0.8f / columns;
            var left = 0.1f + width * column;
            var right = column == columns - 1 ? 0.9f : left + width - 0.01f;
            return (new Vector2(left, 0.55f - pitch * (row + 1)), new Vector2(right, 0.55f - pitch * row - 0.01f), (float)kShownSlots / rows);
        }
        var lines = (count + 5) / 6;
        var across = Math.Max(kShownSlots, (count + lines - 1) / lines);
        var (line, place) = (index / across, index % across);
        var step = 0.9f / across;
        var height = 0.4f / lines;
        var top = 0.65f - height * line;
        var bottom = line == lines - 1 ? 0.25f : top - height + 0.01f;
        return (new Vector2(0.05f + step * place, bottom), new Vector2(0.05f + step * (place + 1) - 0.01f, top),
            MathF.Min((float)kShownSlots / across, lines == 1 ? 1f : 1.5f / lines));
    }

    // Makes slot i of a banner laid out for count winners: bare without a root, a panel of the screen under one.
    private Generic_EndGamePlayerTable MakeSlot(int i, int count)
    {
        var slot = new Generic_EndGamePlayerTable();
        if (_root == null)
            return slot;
        var panel = DisplayParts.Element(_root, "player" + (i + 1).ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One);
        slot._Background = panel.SceneObject.AddComponent<Image>(img => { img.Color = DisplayParts.Palette(AppColorsEnum.white100); img.CornerRadius = 16f; });
        slot.holder = panel.SceneObject;
        var ink = DisplayParts.Palette(AppColorsEnum.text500);
        if (portrait)
        {
            slot._Place = DisplayParts.Label(panel, "_Place", new Vector2(0.02f, 0f), new Vector2(0.17f, 1f), kPlaceSize, ink);
            slot._Avatar = DisplayParts.Picture(panel, "_Avatar", new Vector2(0.17f, 0.12f), new Vector2(0.37f, 0.88f), Color.White);
            slot._Name = DisplayParts.Label(panel, "_Name", new Vector2(0.38f, 0.45f), new Vector2(0.98f, 1f), kNameSize, ink);
            slot._Points = DisplayParts.Label(panel, "_Points", new Vector2(0.38f, 0.05f), new Vector2(0.98f, 0.5f), kPointsSize, ink);
        }
        else
        {
            slot._Place = DisplayParts.Label(panel, "_Place", new Vector2(0f, 0.84f), new Vector2(1f, 1f), kPlaceSize, ink);
            slot._Avatar = DisplayParts.Picture(panel, "_Avatar", new Vector2(0.2f, 0.42f), new Vector2(0.8f, 0.84f), Color.White);
            slot._Name = DisplayParts.Label(panel, "_Name", new Vector2(0f, 0.2f), new Vector2(1f, 0.4f), kNameSize, ink);
            slot._Points = DisplayParts.Label(panel, "_Points", new Vector2(0f, 0.02f), new Vector2(1f, 0.2f), kPointsSize, ink);
        }
        Place(slot, i, count);
        return slot;
    }

    // A slot a winner (four at the least), each placed for that many; past four a name shrinks to stay on its line.
    private void FitSlots(int winners)
    {
        var count = Math.Max(kShownSlots, winners);
        if (players.Length < count)
        {
            var grown = players.ToList();
            while (grown.Count < count)
                grown.Add(MakeSlot(grown.Count, count));
            players = [.. grown];
        }
        for (var i = 0; i < count; i++)
            Place(players[i], i, count);
    }

    private void Place(Generic_EndGamePlayerTable slot, int i, int count)
    {
        if (slot.holder?.Transform is not RectTransform panel)
            return;
        var (min, max, scale) = SlotArea(portrait, i, count);
        panel.AnchorMin = min;
        panel.AnchorMax = max;
        float Size(float size) => scale >= 1f ? size : MathF.Max(kLeastTextSize, size * scale);
        slot._Place!.FontSize = Size(kPlaceSize);
        slot._Points!.FontSize = Size(kPointsSize);
        var name = slot._Name!;
        name.FontSize = Size(kNameSize);
        name.AutoSize = scale < 1f;
        name.Wrap = !name.AutoSize;
        if (name.AutoSize)
            (name.MinFontSize, name.MaxFontSize) = (kLeastTextSize, name.FontSize);
    }
}
