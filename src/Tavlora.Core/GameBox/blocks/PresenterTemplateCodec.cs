using Newtonsoft.Json.Linq;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// Presenter templates a block holds as they are, not in a template component: a transition's own template and a
/// piece type's smart-table piece. Each is stored as <see cref="TemplateComponentCodec"/> stores a template (its
/// maker and the settings that differ from what that maker gives), with <c>"slot"</c>, the kind of template it is.
/// </summary>
/// <remarks>Only the kinds below are made, and only by the makers of registered presenter libraries.</remarks>
public sealed class PresenterTemplateCodec : IDefinitionValueCodec
{
    private static readonly object Gate = new();
    private static Type[] Slots = [];

    /// <summary>
    /// Lets <paramref name="kind"/> (and what derives from it) be stored as a template of its own; the presenters'
    /// layer names its kinds (a transition's template, a smart-table piece) when it registers its codecs.
    /// </summary>
    public static void AllowKind(Type kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        lock (Gate)
        {
            if (!Slots.Contains(kind))
                Slots = [.. Slots, kind];
        }
    }

    /// <summary>The one codec.</summary>
    public static PresenterTemplateCodec Instance { get; } = new();

    private PresenterTemplateCodec()
    {
    }

    /// <inheritdoc />
    public string Tag => "presenter";

    /// <inheritdoc />
    public bool Handles(Type type) => SlotOf(type) != null;

    private static Type? SlotOf(Type type) => Array.Find(Slots, s => s.IsAssignableFrom(type));

    /// <inheritdoc />
    public JToken Save(object value, Type type, DefinitionValues values, string where)
    {
        var stored = TemplateComponentCodec.SaveMade(value, values, where);
        stored["slot"] = SlotOf(value.GetType())!.Name;
        return stored;
    }

    /// <inheritdoc />
    public object? Load(JToken token, Type type, DefinitionValues values, string where)
    {
        if (token is not JObject stored)
            throw new InvalidDataException(where + " is not a template");
        var slotName = (string?)stored["slot"];
        var slot = SlotOf(type) ?? Array.Find(Slots, s => string.Equals(s.Name, slotName, StringComparison.Ordinal))
            ?? throw new InvalidDataException(where + ": " + (slotName ?? "a template of no kind") + " is no kind of template a definition may hold");
        var settings = new JObject(stored.Properties().Where(p => p.Name != "slot"));
        return TemplateComponentCodec.LoadMade(settings, slot, values, where);
    }
}
