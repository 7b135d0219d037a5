using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// A player's collection and stash by gem, followed live as cards come and go: the player chooses one gem of the
/// collection (a column's save button) and the choice leaves as the player action "OnClick" with the gem value.
/// Only one collection column is highlighted at a time, and only while the rules wait for the player's turn.
/// </summary>
public class QuartzCollectionPopup : QuartzBasePopup
{
    public const string kCollectionTitle = "quartz_collection";
    public const string kNothingToStore = "quartz_nothing_to_store";

    public List<Sprite> oreSprites = [];
    public List<Color> outlineColors = [];
    public List<QuartzCardCollumn> explorationCollumns = [];
    public List<QuartzCardCollumn> stashCollumns = [];
    public TextComponent? title;
    public TextComponent? subtitle;

    public ListPoolBlock? collectionPool;
    public ListPoolBlock? stashPool;
    public ListPoolController? collectionController;
    public ListPoolController? stashController;

    /// <summary>The counts placed in the columns, by gem value.</summary>
    public Dictionary<int, int> collumnValues = [];
    public Dictionary<int, int> stashValues = [];

    public QuartzCardCollumn? selectedCollumn;
    public int selectedValue = -1;
    public bool myTurn;

    private string[] _fields = [];
    private bool _columnsBound;
    private ListPoolController? _listenedCollection;
    private ListPoolController? _listenedStash;

    [VisualField]
    public ListPoolBlock? CollectionController
    {
        get => collectionPool;
        set
        {
            collectionPool = value;
            SetupCollection();
        }
    }

    [VisualField]
    public ListPoolBlock? StashController
    {
        get => stashPool;
        set
        {
            stashPool = value;
            SetupStash();
        }
    }

    [VisualField]
    public RpcListener[] TurnActions { get; set; } = [];

    /// <summary>Element 0 names the card value that holds the gem value; setting it counts both pools afresh.</summary>
    [VisualField]
    public string[] FieldsToSearch
    {
        get => _fields;
        set
        {
            _fields = value ?? [];
            SetupCollection();
            SetupStash();
        }
    }

    public override bool listensToActions => true;

    /// <summary>The popup's player: the one it was made for.</summary>
    public string Owner => creationHistory.GetFirstOf(CreationRule.OnePerPlayer);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        oreSprites = [.. oreSprites];
        outlineColors = [.. outlineColors];
        explorationCollumns = [];
        stashCollumns = [];
        title = subtitle = null;
        collectionController = stashController = null;
        collumnValues = [];
        stashValues = [];
        selectedCollumn = null;
        selectedValue = -1;
        myTurn = false;
        _columnsBound = false;
        _listenedCollection = _listenedStash = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (title == null && IsInScene)
            GemsTemplates.BuildCollectionPopup(this);
        SetupCollection();
        SetupStash();
    }

    /// <summary>The collection's columns set up afresh and the player's collection counted from scratch, then followed.</summary>
    public void SetupCollection()
    {
        if (_listenedCollection != null)
        {
            _listenedCollection.OnPieceAdded.subscribe -= CountCollection;
            _listenedCollection.OnPieceRemoved.subscribe -= UncountCollection;
            _listenedCollection = null;
        }
        collectionController = PoolOf(collectionPool);
        if (collectionController != null)
        {
            _listenedCollection = collectionController;
            collectionController.OnPieceAdded.subscribe += CountCollection;
            collectionController.OnPieceRemoved.subscribe += UncountCollection;
        }
        for (var i = 0; i < explorationCollumns.Count; i++)
        {
            var column = explorationCollumns[i];
            column.SetupCollumn(i + 1, At(oreSprites, i), At(outlineColors, i));
            column.CollumnCount = 0;
            if (!_columnsBound)
            {
                column.OnClickedToSave.subscribe += SaveCollumn;
                column.OnSelectGem.subscribe += SelectGem;
            }
        }
        _columnsBound = explorationCollumns.Count > 0;
        collumnValues.Clear();
        foreach (var piece in collectionController?.GetPieces() ?? [])
            Count(piece, explorationCollumns, collumnValues);
    }

    /// <summary>The stash's columns set up afresh and counted from scratch; they never select nor save.</summary>
    public void SetupStash()
    {
        if (_listenedStash != null)
        {
            _listenedStash.OnPieceAdded.subscribe -= CountStash;
            _listenedStash = null;
        }
        stashController = PoolOf(stashPool);
        if (stashController != null)
        {
            _listenedStash = stashController;
            stashController.OnPieceAdded.subscribe += CountStash;
        }
        for (var i = 0; i < stashCollumns.Count; i++)
        {
            stashCollumns[i].SetupCollumn(i + 1, At(oreSprites, i), At(outlineColors, i));
            stashCollumns[i].CollumnCount = 0;
        }
        stashValues.Clear();
        foreach (var piece in stashController?.GetPieces() ?? [])
            Count(piece, stashCollumns, stashValues);
    }

    private ListPoolController? PoolOf(ListPoolBlock? pool)
    {
        if (pool == null || creationHistory.rules.Count == 0)
            return null;
        var found = pool.GetPool(Owner) as ListPoolController;
        if (found == null)
            Log.Warning("The collection popup of " + Owner + " finds no pool of " + pool.title + "; its columns stay empty");
        return found;
    }

    private void CountCollection(PieceController piece) => Count(piece, explorationCollumns, collumnValues);

    private void CountStash(PieceController piece) => Count(piece, stashCollumns, stashValues);

    private void UncountCollection(PieceController piece)
    {
        if (GemValue(piece) is not { } value || Column(explorationCollumns, value) is not { } column || !collumnValues.TryGetValue(value, out var count))
            return;
        collumnValues[value] = count - 1;
        column.CollumnCount = column.CollumnCount - 1;
    }

    // A card counts in the first column of its gem value; the first card of a value shows the column.
    private void Count(PieceController piece, List<QuartzCardCollumn> columns, Dictionary<int, int> counts)
    {
        if (GemValue(piece) is not { } value)
            return;
        if (Column(columns, value) is not { } column)
        {
            Log.Warning("A card of gem value " + value + " has no column in the collection popup; it is not counted");
            return;
        }
        if (counts.TryGetValue(value, out var count))
        {
            counts[value] = count + 1;
            column.CollumnCount = column.CollumnCount + 1;
        }
        else
        {
            counts[value] = 1;
            column.CollumnCount = 1;
            column.SceneObject.SetActive(true);
        }
    }

    /// <summary>The card's gem value, or none (logged) when it has no whole-number value under the searched name.</summary>
    public int? GemValue(PieceController piece) => GemValueOf(piece, _fields);

    internal static int? GemValueOf(PieceController piece, string[] fields)
    {
        if (fields.Length == 0 || string.IsNullOrEmpty(fields[0]))
            return null;
        switch (piece.GetCustomValue(fields[0]))
        {
            case int value:
                return value;
            case long value when value is >= int.MinValue and <= int.MaxValue:
                return (int)value;
            case var other:
                Log.Warning("The card " + piece.uniqueId + " has no whole gem value under " + fields[0] + " (" + (other?.ToString() ?? "none") + "); it is not counted");
                return null;
        }
    }

    internal static QuartzCardCollumn? Column(List<QuartzCardCollumn> columns, int value) => columns.FirstOrDefault(c => c.CollumnValue == value);

    private static T? At<T>(List<T> list, int index) => index < list.Count ? list[index] : default;

    private static Color At(List<Color> list, int index) => index < list.Count ? list[index] : Color.Black;

    /// <summary>At most one collection column highlighted: choosing another shrinks the chosen one back.</summary>
    public void SelectGem(QuartzCardCollumn column)
    {
        if (ReferenceEquals(column, selectedCollumn))
        {
            selectedCollumn = null;
            return;
        }
        selectedCollumn?.ToggleHighlight();
        selectedCollumn = column;
    }

    public void SaveCollumn(int value)
    {
        selectedValue = value;
        this.TriggerActionRpc(kOnClick);
    }

    /// <summary>The payload of "OnClick": the popup's player and the chosen gem value.</summary>
    [PlayerAction(kOnClick)]
    public ValueAndLabelRpcData ClickedToSaveCollumn() => new() { playerId = Owner, number = selectedValue };

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        myTurn = isWaitingForWidgetScope(TurnActions.Select(a => a.actionId));
        var any = collectionController?.GetPieces().Count > 0;
        title?.SetText(new LocalizedString(any ? kCollectionTitle : kNothingToStore));
        subtitle?.SceneObject.SetActive(any);
        foreach (var column in explorationCollumns)
            column.SetClickState(myTurn);
    }

    /// <summary>Shown without its close area: the player stores a gem or the rules close it.</summary>
    [VisualAction]
    public void ShowWithCloseDisabled()
    {
        clickHandler?.SceneObject.SetActive(false);
        Show();
    }

    public override void Hide()
    {
        clickHandler?.SceneObject.SetActive(true);
        base.Hide();
    }

    protected override void OnDestroy()
    {
        foreach (var column in explorationCollumns)
        {
            column.OnClickedToSave.subscribe -= SaveCollumn;
            column.OnSelectGem.subscribe -= SelectGem;
        }
        if (_listenedCollection != null)
        {
            _listenedCollection.OnPieceAdded.subscribe -= CountCollection;
            _listenedCollection.OnPieceRemoved.subscribe -= UncountCollection;
        }
        if (_listenedStash != null)
            _listenedStash.OnPieceAdded.subscribe -= CountStash;
        _listenedCollection = _listenedStash = null;
        base.OnDestroy();
    }
}
