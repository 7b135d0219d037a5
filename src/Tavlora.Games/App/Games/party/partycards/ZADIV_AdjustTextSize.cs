using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.PartyCards;

/// <summary>
/// Makes every label with the same key use the smallest automatically fitted font size among them; the sizes only
/// shrink for the device's life.
/// </summary>
public sealed class ZADIV_AdjustTextSize : Behaviour
{
    public string key = string.Empty;
    public CanvasText? label;
    public string? lastText;

    /// <summary>The smallest size per key, shared by the device's labels.</summary>
    public static Dictionary<string, float> minFontSize => AppDevice.Current.Scoped<Sizes>().BySize;

    protected override void Awake()
    {
        base.Awake();
        label ??= GetComponent<CanvasText>();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (label == null)
            return;
        if (!string.Equals(label.Text, lastText, StringComparison.Ordinal) && !label.AutoSize)
            label.AutoSize = true;
        lastText = label.Text;
        var current = label.AutoSize ? label.CurrentLayout().Size : label.FontSize;
        var sizes = minFontSize;
        if (!sizes.TryGetValue(key, out var entry) || entry > current)
        {
            sizes[key] = current;
            return;
        }
        if (entry < current)
        {
            label.AutoSize = false;
            label.FontSize = entry;
        }
    }

    private sealed class Sizes
    {
        public readonly Dictionary<string, float> BySize = new(StringComparer.Ordinal);
    }
}
