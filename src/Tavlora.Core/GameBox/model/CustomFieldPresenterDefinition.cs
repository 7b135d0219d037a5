namespace Tavlora.Core.GameBox.Model;

/// <summary>The binding of a piece field (or a language's text) to a field presenter of a piece template.</summary>
[Serializable]
public sealed class CustomFieldPresenterDefinition
{
    public string? fieldPresenterName;
    public string? prefixFieldName;
    public string customField = "empty";

    public CustomFieldPresenterDefinition()
    {
    }

    public CustomFieldPresenterDefinition(string? fieldPresenterName, string? prefixFieldName, string? customField)
    {
        this.fieldPresenterName = fieldPresenterName;
        this.prefixFieldName = prefixFieldName;
        this.customField = customField ?? string.Empty;
    }
}
