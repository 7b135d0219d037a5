using System.Reflection;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Utils;

/// <summary>Instance fields by name, searched from the type up through its bases.</summary>
public static class ReflectionExtensions
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The instance field <paramref name="fieldName"/> of the type or its nearest base; null (with a warning) when none has it.</summary>
    public static FieldInfo? GetFieldInfo(this Type targetType, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(targetType);
        for (var current = targetType; current != null; current = current.BaseType)
        {
            var field = current.GetField(fieldName, DeclaredInstance);
            if (field != null)
                return field;
        }

        Log.Warning("Field " + fieldName + " not found on " + targetType.Name);
        return null;
    }

    /// <summary>The attribute <typeparamref name="T"/> on the field, or null; a missing field is an argument error.</summary>
    public static T? GetFieldCustomAttribute<T>(this Type targetType, string fieldName)
        where T : Attribute
    {
        var field = targetType.GetFieldInfo(fieldName)
            ?? throw new ArgumentException($"{targetType.Name} has no field {fieldName}.", nameof(fieldName));
        return field.GetCustomAttribute<T>(true);
    }
}
