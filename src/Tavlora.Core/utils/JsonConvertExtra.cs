using System.Reflection;
using Newtonsoft.Json;

namespace Tavlora.Core.Utils;

/// <summary>Filling an existing object from JSON after clearing its JSON-marked references.</summary>
public static class JsonConvertExtra
{
    /// <summary>Sets every JSON-marked instance field of reference type to null; value fields stay.</summary>
    public static void ClearObject(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var field in target.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!field.FieldType.IsValueType && !field.IsInitOnly && field.GetCustomAttribute<JsonPropertyAttribute>() != null)
                field.SetValue(target, null);
        }
    }

    /// <summary>Clears the target, then sets the members the JSON text contains.</summary>
    public static void DeserializeInto(object target, string json)
    {
        ClearObject(target);
        JsonConvert.PopulateObject(json, target);
    }
}
