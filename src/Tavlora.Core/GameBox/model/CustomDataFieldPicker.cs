namespace Tavlora.Core.GameBox.Model;

/// <summary>A custom field bound by name to one of a list of offered definitions.</summary>
[Serializable]
public class CustomDataFieldPicker : CustomDataField
{
    /// <summary>True when <see cref="fieldName"/> names one of the offered definitions.</summary>
    public bool isInitialized;

    public List<CustomDataDefinition> definitionOptions = new();
    public List<string> definitionStringOptions = new();

    /// <summary>The name of the repository variable this picker sets.</summary>
    public string? fieldName;

    public CustomDataFieldPicker()
    {
    }

    /// <summary>Binds the picker to the first offered definition named <see cref="fieldName"/>.</summary>
    public virtual void Setup(List<CustomDataDefinition>? definitionOptions)
    {
        this.definitionOptions = definitionOptions ?? new List<CustomDataDefinition>();
        definitionStringOptions = this.definitionOptions.Select(d => d.name).ToList();
        isInitialized = definitionStringOptions.Contains(fieldName ?? string.Empty, StringComparer.Ordinal)
            && fieldName is not null;
        definition = this.definitionOptions.Find(d => string.Equals(d.name, fieldName, StringComparison.Ordinal));
    }
}
