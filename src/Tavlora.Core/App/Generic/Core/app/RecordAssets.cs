using System.Runtime.CompilerServices;
using Newtonsoft.Json;
using Tavlora.Engine.Assets;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// Data records delivered as JSON text assets: a load asking for a record type reads the text into that type.
/// The type comes from the caller, never from the file. One text asset gives one record, so loads that share a
/// handle share the record.
/// </summary>
internal static class RecordAssets
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        TypeNameHandling = TypeNameHandling.None,
        MissingMemberHandling = MissingMemberHandling.Error,
    };

    private static readonly ConditionalWeakTable<TextAsset, object> Records = new();

    /// <summary>The loaded <paramref name="asset"/> as a <typeparamref name="T"/>: itself, or the record its JSON text holds.</summary>
    /// <exception cref="InvalidDataException">The text is not a <typeparamref name="T"/> record.</exception>
    public static T? As<T>(object? asset)
        where T : class
    {
        if (asset is T direct)
            return direct;
        if (asset is not TextAsset text || typeof(T) == typeof(object))
            return null;
        var record = Records.GetValue(text, t => Read(t, typeof(T)));
        return record as T;
    }

    private static object Read(TextAsset text, Type type)
    {
        if (type == typeof(Tavlora.Engine.UI.MarkupDocument))
            return Tavlora.Engine.UI.MarkupDocument.Parse(text.Name, text.Text);
        if (type == typeof(Tavlora.Engine.UI.StyleSheet))
            return Tavlora.Engine.UI.StyleSheet.Parse(text.Name, text.Text);
        try
        {
            return JsonConvert.DeserializeObject(text.Text, type, Settings)
                ?? throw new InvalidDataException($"{text.Name} holds no {type.Name} record");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{text.Name} is not a {type.Name} record: {e.Message}", e);
        }
    }
}
