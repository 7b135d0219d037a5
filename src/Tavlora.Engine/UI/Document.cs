namespace Tavlora.Engine.UI;

/// <summary>
/// A tree of elements shown on a panel with a sorting order among the panel's documents. Its root fills the
/// panel and lets pointers through to what lies below unless a child takes them.
/// </summary>
public sealed class Document
{
    private PanelSettings? _panelSettings;

    public Document(string name = "document")
    {
        Root = new VisualElement(name) { PickingMode = PickingMode.Ignore };
        Root.Style.Position = Position.Absolute;
        Root.Style.Left = 0f;
        Root.Style.Top = 0f;
        Root.Style.Width = Length.Percent(100);
        Root.Style.Height = Length.Percent(100);
    }

    public VisualElement Root { get; }

    /// <summary>The panel showing the document, or null.</summary>
    public Panel? Panel { get; internal set; }

    /// <summary>How the document scales to its panel's display; null: the panel's own settings.</summary>
    public PanelSettings? PanelSettings
    {
        get => _panelSettings;
        set
        {
            _panelSettings = value;
            Panel?.MarkLayoutDirty();
        }
    }

    /// <summary>Documents of a panel draw by ascending order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Hides or shows the whole document.</summary>
    public bool Visible
    {
        get => Root.Style.Display;
        set => Root.Style.Display = value;
    }
}
