using System.Collections;
using System.Numerics;

namespace Tavlora.Engine.UI;

/// <summary>How a list view knows its rows' heights.</summary>
public enum CollectionVirtualizationMethod
{
    /// <summary>Every row is <see cref="ListView.fixedItemHeight"/> high.</summary>
    FixedHeight = 0,

    /// <summary>Each row is as high as its content; rows not yet measured count as the estimate.</summary>
    DynamicHeight = 1,
}

/// <summary>
/// A virtualised vertical list: rows exist only for the items in and near the viewport, made by
/// <see cref="makeItem"/> and filled by <see cref="bindItem"/>. With dynamic heights each bound row is measured
/// after layout and the list keeps its items' heights, so its scroll extent and the rows' places follow them.
/// </summary>
public class ListView : ScrollView
{
    private readonly VisualElement _before = new("list-spacer-before") { PickingMode = PickingMode.Ignore };
    private readonly VisualElement _after = new("list-spacer-after") { PickingMode = PickingMode.Ignore };
    private readonly List<(VisualElement Row, int Index)> _rows = [];
    private readonly Stack<VisualElement> _spare = new();
    private readonly Dictionary<int, float> _heights = [];
    private readonly Dictionary<VisualElement, int> _indexOf = [];
    private Vector2 _lastOffset = new(float.NaN);
    private float _lastViewport = float.NaN;
    private int _first;
    private int _count = -1;
    private bool _bindAll;

    public ListView(string? name = null)
        : base(name)
    {
        contentContainer.Add(_before);
        contentContainer.Add(_after);
        schedule.Execute(Follow).Every(1);
    }

    /// <summary>The items the rows show (read at every refresh, so a list that grows shows its new items).</summary>
    public IList? itemsSource { get; set; }

    public Func<VisualElement>? makeItem { get; set; }

    public Action<VisualElement, int>? bindItem { get; set; }

    public CollectionVirtualizationMethod virtualizationMethod { get; set; } = CollectionVirtualizationMethod.FixedHeight;

    public float fixedItemHeight { get; set; } = 22f;

    /// <summary>The height a row not measured yet counts as.</summary>
    public float estimatedItemHeight { get; set; } = 60f;

    /// <summary>Rows kept beyond each end of the viewport.</summary>
    public int overscan { get; set; } = 2;

    /// <summary>The rows that exist now, with their item indices, in order.</summary>
    public IReadOnlyList<(VisualElement Row, int Index)> BoundRows => _rows;

    /// <summary>Binds every row anew (all items may have changed).</summary>
    public void Rebuild()
    {
        if (virtualizationMethod == CollectionVirtualizationMethod.DynamicHeight)
            _heights.Clear();
        _bindAll = true;
        Refresh();
    }

    /// <summary>Scrolls so that item <paramref name="index"/> (clamped to the items) ends at the viewport's bottom.</summary>
    public void ScrollToItem(int index)
    {
        var count = itemsSource?.Count ?? 0;
        if (count == 0)
            return;
        index = Math.Clamp(index, 0, count - 1);
        Refresh();
        var bottom = Top(index + 1);
        var offset = Math.Max(0f, bottom - contentViewport.Layout.Height);
        scrollOffset = new Vector2(scrollOffset.X, offset);
        Refresh();
    }

    /// <summary>The height item <paramref name="index"/> counts as.</summary>
    public float HeightOf(int index) => virtualizationMethod == CollectionVirtualizationMethod.FixedHeight
        ? fixedItemHeight
        : _heights.GetValueOrDefault(index, estimatedItemHeight);

    private float Top(int index)
    {
        var top = 0f;
        for (var i = 0; i < index; i++)
            top += HeightOf(i);
        return top;
    }

    private void Follow()
    {
        if (scrollOffset != _lastOffset || contentViewport.Layout.Height != _lastViewport || (itemsSource?.Count ?? 0) != _count)
            Refresh();
    }

    /// <summary>Makes, binds and places the rows of the items in view; rows leaving the view are kept for reuse.</summary>
    private void Refresh()
    {
        var count = itemsSource?.Count ?? 0;
        var viewport = contentViewport.Layout.Height;
        var from = scrollOffset.Y;
        var first = 0;
        var top = 0f;
        while (first < count && top + HeightOf(first) < from)
            top += HeightOf(first++);
        first = Math.Max(0, first - overscan);
        var last = first;
        var y = Top(first);
        while (last < count && (y < from + Math.Max(viewport, estimatedItemHeight) || last < first + overscan))
            y += HeightOf(last++);
        last = Math.Min(count, last + overscan);

        var keep = new Dictionary<int, VisualElement>();
        foreach (var (row, index) in _rows)
        {
            if (!_bindAll && index >= first && index < last && index < count)
                keep[index] = row;
            else
                Release(row);
        }
        _rows.Clear();
        for (var i = first; i < last; i++)
        {
            if (!keep.TryGetValue(i, out var row))
            {
                row = _spare.Count > 0 ? _spare.Pop() : MakeRow();
                bindItem?.Invoke(row, i);
                _indexOf[row] = i;
            }
            _rows.Add((row, i));
        }
        var content = contentContainer;
        foreach (var (row, _) in _rows)
        {
            row.RemoveFromHierarchy();
            content.Insert(content.IndexOf(_after), row);
        }
        _before.Style.Height = Top(first);
        var total = Top(count);
        _after.Style.Height = Math.Max(0f, total - Top(last));
        content.Style.Height = total;
        _first = first;
        _count = count;
        _bindAll = false;
        _lastOffset = scrollOffset;
        _lastViewport = viewport;
    }

    private VisualElement MakeRow()
    {
        var row = makeItem?.Invoke() ?? new VisualElement();
        row.RegisterCallback<GeometryChangedEvent>(e => Measured(row, e.newRect.Height));
        return row;
    }

    private void Measured(VisualElement row, float height)
    {
        if (virtualizationMethod != CollectionVirtualizationMethod.DynamicHeight || !_indexOf.TryGetValue(row, out var index) || row.Parent == null)
            return;
        if (_heights.TryGetValue(index, out var known) && known == height)
            return;
        _heights[index] = height;
        _before.Style.Height = Top(_first);
        var total = Top(_count);
        contentContainer.Style.Height = total;
        _after.Style.Height = Math.Max(0f, total - Top(_first + _rows.Count));
    }

    private void Release(VisualElement row)
    {
        row.RemoveFromHierarchy();
        _indexOf.Remove(row);
        _spare.Push(row);
    }
}
