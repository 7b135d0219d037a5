using System.Reflection;

namespace Tavlora.Core.Utils;

/// <summary>Inspector mark: show the field only when another field of the object has a given state.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = true)]
public class ShowIfAttribute : Attribute
{
    public ShowIfAttribute(string fieldName, bool inverse = false, params object?[] compareValues)
    {
        this.fieldName = fieldName;
        this.inverse = inverse;
        this.compareValues = compareValues ?? [];
    }

    /// <summary>The instance field whose value decides.</summary>
    public string fieldName { get; }

    /// <summary>Inverts the decision.</summary>
    public bool inverse { get; }

    /// <summary>Values that show the field when the decisive field equals one of them.</summary>
    public object?[] compareValues { get; }

    /// <summary>Whether the marked field shows on <paramref name="obj"/>; true when the decisive field does not exist.</summary>
    public bool ShouldShow(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var field = obj.GetType().GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (field == null)
            return true;
        var value = field.GetValue(obj);
        bool shown;
        if (compareValues.Length > 0)
            shown = compareValues.Any(candidate => Equals(candidate, value));
        else if (field.FieldType == typeof(bool))
            shown = (bool)value!;
        else
            shown = value != null;
        return shown != inverse;
    }
}
