using Tavlora.Engine.Text;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The registry of alternative fonts (current minimal form: fonts by name).</summary>
public sealed class AppFonts
{
    public Dictionary<string, FontFace> fonts { get; } = new(StringComparer.Ordinal);
}
