using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>The engine colour slot: four floats red, green, blue, alpha; a palette colour written into it is the
/// colour it stands for; a text read into it names a colour.</summary>
public static partial class SerializerExtension
{
    private static bool TryWriteColor(object obj, Type type, out byte[]? bytes)
    {
        bytes = null;
        if (type != typeof(Color))
        {
            return false;
        }

        // A palette colour (a type a higher module owns) is resolved through the conversion it registers.
        Color color = obj is Color engine ? engine
            : obj is not string && TypeCastExtensions.TryConvertRegistered(typeof(Color), obj, out object? resolved) && resolved is Color palette ? palette
            : throw new InvalidCastException($"A {obj.GetType().Name} in a slot of {nameof(Color)}.");
        bytes = NrbfCodec.Write(new[] { color.R, color.G, color.B, color.A });
        return true;
    }

    /// <summary>A float array gives its colour, a text the colour it names (absent when none), anything else
    /// opaque white.</summary>
    private static bool TryReadColor(object v, Type type, out object? value)
    {
        value = null;
        if (type != typeof(Color))
        {
            return false;
        }

        value = v switch
        {
            string hex => ColorExtensions.TryGetFromHex(hex, out Color named) ? named : null,
            float[] { Length: >= 4 } c => new Color(c[0], c[1], c[2], c[3]),
            _ => Color.White,
        };
        return true;
    }
}
