namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A node kind that names its numbered ports for the editor.</summary>
public interface IDynamicPortLabel
{
    /// <summary>The label of numbered port <paramref name="index"/> of the list field <paramref name="fieldName"/>.</summary>
    string GetDynamicPortLabelName(string fieldName, int index);
}
