using System.Text;
using Tavlora.Engine.Graphics;

namespace Tavlora.Engine.Text;

/// <summary>
/// Splits text with rich tags into styled spans. Known tags: &lt;b&gt;…&lt;/b&gt;, &lt;u&gt;…&lt;/u&gt; (underlined) and
/// &lt;color=#RRGGBB[AA]&gt; or &lt;color=name&gt; … &lt;/color&gt; (they nest), and &lt;bounce [a=N]&gt; … &lt;/bounce&gt;
/// (characters that hop, N the amplitude, 1 by default), and &lt;rotate=N&gt; … &lt;/rotate&gt; (each glyph turned by N degrees
/// in its place: a half turn, 180 or -180, draws it upside down; other angles leave it upright). Anything else stays as text.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = Color.Green,
        ["blue"] = Color.Blue, ["yellow"] = Color.Yellow, ["grey"] = Color.Gray, ["gray"] = Color.Gray,
    };

    /// <summary>The spans of <paramref name="text"/>.</summary>
    public static List<TextSpan> Parse(string text)
    {
        var spans = new List<TextSpan>();
        var colors = new Stack<Color>();
        var bold = 0;
        var underline = 0;
        var bounces = new Stack<float>();
        var turns = new Stack<bool>();
        var current = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var tag, out var color, out var amplitude, out var upsideDown))
                {
                    Flush();
                    switch (tag)
                    {
                        case Tag.BoldOn: bold++; break;
                        case Tag.BoldOff: bold = Math.Max(0, bold - 1); break;
                        case Tag.UnderlineOn: underline++; break;
                        case Tag.UnderlineOff: underline = Math.Max(0, underline - 1); break;
                        case Tag.ColorOn: colors.Push(color); break;
                        case Tag.ColorOff: if (colors.Count > 0) colors.Pop(); break;
                        case Tag.BounceOn: bounces.Push(amplitude); break;
                        case Tag.BounceOff: if (bounces.Count > 0) bounces.Pop(); break;
                        case Tag.RotateOn: turns.Push(upsideDown); break;
                        case Tag.RotateOff: if (turns.Count > 0) turns.Pop(); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            current.Append(text[i]);
            i++;
        }
        Flush();
        return spans;

        void Flush()
        {
            if (current.Length == 0)
                return;
            spans.Add(new TextSpan(current.ToString(), colors.Count > 0 ? colors.Peek() : null, bold > 0, bounces.Count > 0 ? bounces.Peek() : 0f, turns.Count > 0 && turns.Peek(), underline > 0));
            current.Clear();
        }
    }

    /// <summary>The text without its known tags.</summary>
    public static string Strip(string text) => string.Concat(Parse(text).Select(s => s.Text));

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag, out Color color, out float amplitude, out bool upsideDown)
    {
        color = default;
        tag = default;
        amplitude = 1f;
        upsideDown = false;
        if (body.StartsWith("rotate=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(body[7..].Trim().Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var degrees)
                || !float.IsFinite(degrees))
                return false;
            var turn = MathF.Abs(degrees % 360f);
            upsideDown = MathF.Abs(turn - 180f) < 0.5f;
            tag = Tag.RotateOn;
        }
        else if (body.Equals("/rotate", StringComparison.OrdinalIgnoreCase))
            tag = Tag.RotateOff;
        else if (body.Equals("bounce", StringComparison.OrdinalIgnoreCase))
            tag = Tag.BounceOn;
        else if (body.StartsWith("bounce a=", StringComparison.OrdinalIgnoreCase))
        {
            if (!float.TryParse(body[9..].Trim().Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out amplitude)
                || !float.IsFinite(amplitude))
                return false;
            tag = Tag.BounceOn;
        }
        else if (body.Equals("/bounce", StringComparison.OrdinalIgnoreCase))
            tag = Tag.BounceOff;
        else if (body.Equals("b", StringComparison.OrdinalIgnoreCase))
            tag = Tag.BoldOn;
        else if (body.Equals("/b", StringComparison.OrdinalIgnoreCase))
            tag = Tag.BoldOff;
        else if (body.Equals("u", StringComparison.OrdinalIgnoreCase))
            tag = Tag.UnderlineOn;
        else if (body.Equals("/u", StringComparison.OrdinalIgnoreCase))
            tag = Tag.UnderlineOff;
        else if (body.Equals("/color", StringComparison.OrdinalIgnoreCase))
            tag = Tag.ColorOff;
        else if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = body[6..].Trim().Trim('"').ToString();
            if (!Color.TryParseHex(value, out color) && !Named.TryGetValue(value, out color))
                return false;
            tag = Tag.ColorOn;
        }
        else
            return false;
        return true;
    }

    private enum Tag
    {
        BoldOn,
        BoldOff,
        UnderlineOn,
        UnderlineOff,
        ColorOn,
        ColorOff,
        BounceOn,
        BounceOff,
        RotateOn,
        RotateOff,
    }
}
