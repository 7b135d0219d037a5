using System.Globalization;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Reads HTML-style hex colour texts ("#RGB", "#RRGGBB", "#RRGGBBAA", with or without "#").</summary>
internal static class HexColor
{
    public static bool TryParse(string? text, out Color color)
    {
        color = default;
        var hex = text?.Trim().TrimStart('#');
        if (string.IsNullOrEmpty(hex) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var bits))
        {
            return false;
        }

        switch (hex.Length)
        {
            case 3:
                color = new Color(Nibble(bits >> 8), Nibble(bits >> 4), Nibble(bits), 1f);
                return true;
            case 6:
                color = new Color(Byte(bits >> 16), Byte(bits >> 8), Byte(bits), 1f);
                return true;
            case 8:
                color = new Color(Byte(bits >> 24), Byte(bits >> 16), Byte(bits >> 8), Byte(bits));
                return true;
            default:
                return false;
        }

        static float Nibble(uint value) => (value & 0xF) * 17 / 255f;

        static float Byte(uint value) => (value & 0xFF) / 255f;
    }
}
