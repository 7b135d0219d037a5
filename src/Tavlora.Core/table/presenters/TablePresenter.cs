namespace Tavlora.Core.Table.Presenters;

/// <summary>One table of a display (current minimal form: a table a display can show).</summary>
public class TablePresenter
{
    public string? title;
}
