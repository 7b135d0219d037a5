using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>A named state of a table with the presenters shown in it.</summary>
public sealed class TableStateData
{
    public string stateName = string.Empty;
    public List<VisualPresenter> presenters = new();
}

/// <summary>The interface layer of a table: its full area and, under it, the safe-zone content area.</summary>
public sealed class TableHud
{
    public readonly VisualPresenter fullArea = VisualPresenter.CreateObject("Table Hud", null);
    public readonly VisualPresenter hudContent;

    public TableHud() => hudContent = VisualPresenter.CreateObject("Hud Content", fullArea);
}

/// <summary>
/// One table of a display: a scene component with its block, id and owner, its states and containers, its
/// object tree (the background canvas, the table object, the interface layer, drawn in that order) and its
/// registered presenters.
/// </summary>
/// <remarks>
/// A table made for a display shown on a screen (<see cref="GameDisplayController.ShowOn"/>) lies in that
/// display's match screen and only the display's current table is shown; without a screen the table and its
/// objects exist outside every scene.
/// </remarks>
public class TablePresenter : Behaviour
{
    private readonly List<VisualPresenter> _presenters = new();

    public string? title;
    public string? ownerId;
    public TableBlock? block;
    public string? tableId;
    public GameDisplayController? display;

    /// <summary>The display the table belongs to.</summary>
    public GameDisplayController? displayController => display;
    public GameOrientation orientation;
    public List<ContainerBlock?> containers = new();
    public List<TableStateData> states = new();
    public string? activeStateName;
    public bool isTableVisible = true;

    /// <summary>The table's own object: structures are created under it.</summary>
    public readonly VisualPresenter tableObject = VisualPresenter.CreateObject(TableBlock.kTable, null);

    public readonly TableHud hud = new();

    /// <summary>The canvas the table's background lies on.</summary>
    public readonly VisualPresenter backgroundCanvas = VisualPresenter.CreateObject("Background Canvas", null);

    /// <summary>The table's background, once made.</summary>
    public VisualPresenter? background;

    /// <summary>The display's screen camera.</summary>
    public DisplayCamera? tableCamera => display?.screenCam;

    /// <summary>The presenters shown in the active state, ordered by their position z, after the last update.</summary>
    public List<VisualPresenter> shownPresenters = new();

    /// <summary>Puts the table's objects under its own scene object: background canvas, table object, interface layer.</summary>
    protected override void Awake()
    {
        foreach (var layer in new[] { backgroundCanvas, tableObject, hud.fullArea })
            layer.PutUnder(SceneObject);
    }

    /// <summary>The presenters registered on the table, in registration order.</summary>
    public IReadOnlyList<VisualPresenter> Presenters => _presenters;

    public void Setup(TableBlock tableBlock, GameDisplayController displayController, string id, string owner, List<ContainerBlock?> tableContainers, GameOrientation tableOrientation)
    {
        block = tableBlock;
        display = displayController;
        tableId = id;
        ownerId = owner;
        title = id;
        containers = tableContainers;
        orientation = tableOrientation;
    }

    public void RegisterPresenter(VisualPresenter presenter)
    {
        presenter.table = this;
        if (!_presenters.Contains(presenter))
            _presenters.Add(presenter);
    }

    /// <summary>Registers a presenter on the table and in each named state.</summary>
    public void RegisterPresenterForStates(VisualPresenter presenter, IEnumerable<string>? stateNames)
    {
        RegisterPresenter(presenter);
        foreach (var name in stateNames ?? [])
        {
            var state = states.FirstOrDefault(s => string.Equals(s.stateName, name, StringComparison.Ordinal));
            if (state != null && !state.presenters.Contains(presenter))
                state.presenters.Add(presenter);
        }
    }

    public void UnregisterPresenter(VisualPresenter presenter)
    {
        _presenters.Remove(presenter);
        foreach (var state in states)
            state.presenters.Remove(presenter);
    }

    /// <summary>True while every registered presenter still exists.</summary>
    public bool CheckResume() => _presenters.All(VisualPresenter.Exists);

    /// <summary>Activates the first state.</summary>
    public void TurnOnDefaultState()
    {
        if (states.Count > 0)
            TurnOnState(states[0].stateName);
    }

    /// <summary>Makes the state active and places the containers' presenters for it.</summary>
    public void TurnOnState(string stateName)
    {
        activeStateName = stateName;
        UpdateContainersStateData(false);
    }

    /// <summary>Places or hides every container's presenters for the active state and orders the shown ones by z.</summary>
    public void UpdateContainersStateData(bool becameVisible)
    {
        var localPlay = block?.Controller?.LocalPlay ?? false;
        var shown = new List<VisualPresenter>();
        foreach (var container in containers)
        {
            if (container == null)
                continue;
            container.UpdateChildrenStateData(isTableVisible, becameVisible, tableId, activeStateName, localPlay);
            if (container.GetActivePresenter(activeStateName, tableId, localPlay) is { } active)
                shown.Add(active);
        }
        shownPresenters = shown.OrderBy(p => p.PositionZ).ToList();
    }
}
