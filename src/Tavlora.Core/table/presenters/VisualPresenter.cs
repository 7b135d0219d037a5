namespace Tavlora.Core.Table.Presenters;

/// <summary>A presenter of a visual block (current minimal form): what the rules model reads of it.</summary>
public class VisualPresenter
{
    public CreationHistory creationHistory = new();

    public CreationHistory GetCreationHistory() => creationHistory;
}
