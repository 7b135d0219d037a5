namespace Tavlora.Core.Table.Presenters;

/// <summary>One table of a display (current minimal form: a table a display can show, with its registered presenters).</summary>
public class TablePresenter
{
    private readonly List<VisualPresenter> _presenters = new();

    public string? title;
    public string? ownerId;

    /// <summary>True once the table's object was destroyed.</summary>
    public bool IsDestroyed { get; set; }

    public static bool Exists(TablePresenter? table) => table is { IsDestroyed: false };

    /// <summary>The presenters registered on the table, in registration order.</summary>
    public IReadOnlyList<VisualPresenter> Presenters => _presenters;

    public void RegisterPresenter(VisualPresenter presenter)
    {
        presenter.table = this;
        if (!_presenters.Contains(presenter))
            _presenters.Add(presenter);
    }

    public void UnregisterPresenter(VisualPresenter presenter) => _presenters.Remove(presenter);
}
