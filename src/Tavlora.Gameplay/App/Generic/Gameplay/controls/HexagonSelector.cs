/*
 * Shows a list of numbers as a grid of hexagons and turns a tap on one into a player action. The
 * selector builds the grid once in Start: Shape settles rows and columns, MakeHexagon makes each
 * cell and RowLayout gives the margins that stagger the rows. A tapped hexagon raises its number
 * and label to the selector's OnPicked, which unlights the whole grid, stores the pick and
 * triggers the action; GetClickData then reads the stored pick. The hexagon lights itself only
 * after that event returns, which leaves it the single one lit.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>One hexagon of the selector: a clickable that reports its number and label, lit while picked.</summary>
public class HexagonButton : ClickableComponent
{
    public int Number;
    public string Label = string.Empty;
    public TextComponent? textComponent;
    public AppImage? inside;
    public AppImage? border;
    public SceneObject? highlightObject;
    /// <summary>
    /// The state last given to SetLit; it is kept even when the hexagon has no parts to colour.
    /// </summary>
    public bool lit;

    public EventTrigger<int, string> OnClickedValue = new();

    /// <summary>
    /// Replaces both values and refreshes the text at once; a null label becomes empty.
    /// </summary>
    public void SetValues(int value, string label)
    {
        Number = value;
        Label = label ?? string.Empty;
        UpdateImmediately();
    }

    public void Highlight() => SetLit(true);

    public void Unlight() => SetLit(false);

    /// <summary>
    /// Each part is optional, so a hexagon with only some of them still changes state and colours
    /// those it has.
    /// </summary>
    private void SetLit(bool value)
    {
        lit = value;
        highlightObject?.SetActive(value);
        textComponent?.TintComponent(AppColor.GetColor(value ? AppColorsEnum.text500 : AppColorsEnum.darkBlue100));
        border?.SetImageColor(value ? AppColorsEnum.yellow500 : AppColorsEnum.darkBlue100);
        inside?.SetImageColor(value ? AppColorsEnum.white100 : AppColorsEnum.darkBlue500);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        textComponent?.SetText(new LocalizedString(Label));
    }

    protected override void Awake()
    {
        base.Awake();
        // Subscribed once here and removed in OnDestroy, so a click reaches RaiseValue without the
        // selector's help.
        OnClicked += RaiseValue;
    }

    /// <summary>What a click does: raise the number and label, then light this hexagon.</summary>
    public void RaiseValue()
    {
        // Must come before Highlight: the selector's handler unlights every hexagon, this one too,
        // and would undo an earlier highlight.
        OnClickedValue.Trigger(Number, Label);
        Highlight();
    }

    protected override void OnDestroy()
    {
        OnClicked -= RaiseValue;
        OnClickedValue.Clear();
        base.OnDestroy();
    }
}

/// <summary>
/// Picks one number from a list shown as hexagons in staggered rows; a pick lights its hexagon and sends "OnClick"
/// with the number and its label.
/// </summary>
public class HexagonSelectorButtons : WidgetPresenter
{
    public const string kOnClick = "OnClick";
    /// <summary>
    /// The most columns used when neither side of the grid is given.
    /// </summary>
    public const int AutomaticColumns = 4;

    public RectTransform? verticalTransform;
    public VerticalLayoutGroup? verticalLayout;
    /// <summary>
    /// Runs parallel to horizonalLayouts: index r in both lists is the same row, and Layout relies
    /// on that.
    /// </summary>
    public List<RectTransform> horizonalTransforms = [];
    public List<HorizontalLayoutGroup> horizonalLayouts = [];
    public List<HexagonButton> buttons = [];
    public int value;
    public string label = string.Empty;

    public readonly EventTrigger<int, string> OnClickedValue = new();

    /// <summary>
    /// Zero or less leaves the number of rows to Shape; once the grid is built it holds the rows
    /// really made.
    /// </summary>
    [VisualField]
    public int Rows { get; set; }

    [VisualField]
    public int Collumns { get; set; }

    [VisualField]
    public float VerticalOffset { get; set; }

    [VisualField]
    public float RowsOffset { get; set; }

    [VisualField]
    public float ButtonsSpacing { get; set; }

    [VisualField]
    public List<int>? values { get; set; }

    [VisualField]
    public List<string>? labels { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        verticalTransform = null;
        verticalLayout = null;
        // New lists are assigned instead of clearing the old ones, so a list still held by the
        // template keeps its content. The empty button list also lets BuildGrid run for this copy.
        horizonalTransforms = [];
        horizonalLayouts = [];
        buttons = [];
    }

    /// <summary>
    /// The grid for n values: a given side decides the other; with neither, at most four a row and as many rows as
    /// needed; both given are kept. Negative sizes count as none.
    /// </summary>
    public static (int Rows, int Columns) Shape(int n, int rows, int columns)
    {
        rows = Math.Max(0, rows);
        columns = Math.Max(0, columns);
        // Without this, an empty list with no sides given would make perRow zero and divide by it
        // below.
        if (n <= 0)
            return (rows, columns);
        // Adding columns - 1 rounds the division up: 7 values in 3 columns give (7 + 2) / 3 = 3
        // rows.
        if (columns > 0 && rows == 0)
            return ((n + columns - 1) / columns, columns);
        if (columns == 0 && rows > 0)
            return (rows, (n + rows - 1) / rows);
        if (columns == 0 && rows == 0)
        {
            // Fewer than four values make one row of just that many; 10 values give 4 a row and
            // (10 + 3) / 4 = 3 rows.
            var perRow = Math.Min(AutomaticColumns, n);
            return ((n + perRow - 1) / perRow, perRow);
        }
        return (rows, columns);
    }

    /// <summary>A row's inner margins and spacing: the shift on its side, the short row's gap on the other.</summary>
    public static (int Left, int Right, float Spacing) RowLayout(int row, int count, float width, int columns, float rowsOffset, float buttonsSpacing)
    {
        // Offsets and spacing are shares of a column's width, so columns must not be zero; Layout
        // checks that first. With width 400, 4 columns, offset 0.5, spacing 0.1 and 3 hexagons,
        // the share is 100, a is 50 and s is 10. The gap for the one missing hexagon is (400 - 45)
        // / 4 = 88.75, rounded to 89.
        var share = width / columns;
        var a = rowsOffset * share;
        var s = buttonsSpacing * share;
        var shift = (int)Math.Round(a, MidpointRounding.ToEven);
        var gap = count != columns ? (int)Math.Round((width - (a - s / 2f)) / columns * (columns - count), MidpointRounding.ToEven) : 0;
        // Even rows are shifted from the left and odd rows from the right, which makes the
        // stagger. The example above gives (50, 89) on an even row and (89, 50) on an odd one.
        return row % 2 == 0 ? (shift, gap, s) : (gap, shift, s);
    }

    protected override void Start()
    {
        base.Start();
        if (IsInScene)
            BuildGrid();
    }

    /// <summary>Builds the rows and hexagons from the bound values, once.</summary>
    public void BuildGrid()
    {
        // An empty or null list builds nothing, and existing buttons stop a second build from
        // doubling the grid.
        if (values is not { Count: > 0 } list || buttons.Count > 0)
            return;
        if (verticalTransform == null)
        {
            var column = ControlParts.Box(SceneObject, "Rows");
            verticalTransform = (RectTransform)column.Transform;
            verticalLayout = column.AddComponent<VerticalLayoutGroup>(v =>
            {
                v.ChildForceExpandWidth = true;
                v.ChildForceExpandHeight = true;
            });
        }
        var n = list.Count;
        (Rows, Collumns) = Shape(n, Rows, Collumns);
        var made = 0;
        // Both loops also stop at the last value. Five values with no sides given make rows of 4
        // and 1: the last hexagon has i = 4 and sets made to 5.
        for (var r = 0; r < Rows && made < n; r++)
        {
            var row = new SceneObject("Row" + r.ToString(System.Globalization.CultureInfo.InvariantCulture), new RectTransform());
            row.SetParent(verticalTransform.SceneObject, worldPositionStays: false);
            var layout = row.AddComponent<HorizontalLayoutGroup>(h =>
            {
                h.ChildForceExpandWidth = true;
                h.ChildForceExpandHeight = true;
            });
            horizonalTransforms.Add((RectTransform)row.Transform);
            horizonalLayouts.Add(layout);
            for (var c = 0; c < Collumns && made < n; c++)
            {
                var i = r * Collumns + c;
                var hexagon = MakeHexagon(row);
                // The labels may be null, shorter than the values or hold nulls; such a hexagon
                // gets an empty label.
                hexagon.Label = labels != null && i < labels.Count ? labels[i] ?? string.Empty : string.Empty;
                hexagon.Number = list[i];
                hexagon.UpdateImmediately();
                hexagon.OnClickedValue.subscribe += OnPicked;
                buttons.Add(hexagon);
                made = i + 1;
            }
        }
        // A bound size can ask for more rows than the values fill: 3 rows of 4 with 5 values make
        // only 2. Layout divides the height by this count, so it must match the rows present.
        Rows = horizonalTransforms.Count;
        Layout();
    }

    private static HexagonButton MakeHexagon(SceneObject row)
    {
        var cell = new SceneObject("Hexagon", new RectTransform());
        cell.SetParent(row, worldPositionStays: false);
        var border = ControlParts.Image(cell, "Border");
        // Inset by 8% on each side, so the border image shows as a rim around it.
        var inside = ControlParts.Image(cell, "Inside", new Vector2(0.08f, 0.08f), new Vector2(0.92f, 0.92f));
        var highlight = ControlParts.Box(cell, "Highlight");
        highlight.SetActive(false);
        var text = ControlParts.Label(cell, "Label");
        // Added last, when every part it is handed already exists.
        return cell.AddComponent<HexagonButton>(h =>
        {
            h.border = border;
            h.inside = inside;
            h.highlightObject = highlight;
            h.textComponent = text;
        });
    }

    private void Layout()
    {
        if (verticalTransform == null || Rows == 0 || Collumns == 0)
            return;
        var width = verticalTransform.Rect.Width;
        var height = verticalTransform.Rect.Height;
        // The offset is a share of one row's height: 0.1 with a height of 300 and 3 rows gives a
        // spacing of 10.
        if (verticalLayout != null)
            verticalLayout.Spacing = VerticalOffset * (height / Rows);
        for (var r = 0; r < horizonalTransforms.Count; r++)
        {
            var count = horizonalTransforms[r].SceneObject.Children.Count;
            var (left, right, spacing) = RowLayout(r, count, width, Collumns, RowsOffset, ButtonsSpacing);
            var group = horizonalLayouts[r];
            group.Padding = group.Padding with { Left = left, Right = right };
            horizonalTransforms[r].SizeDelta = new Vector2(width, horizonalTransforms[r].Rect.Height);
            group.Spacing = spacing;
        }
        // The rows are placed in the column first, then the hexagons within each row.
        verticalLayout?.Arrange();
        foreach (var group in horizonalLayouts)
            group.Arrange();
    }

    private void OnPicked(int number, string text)
    {
        foreach (var hexagon in buttons)
            hexagon.Unlight();
        // Stored before the action is triggered, because GetClickData takes the number and label
        // from these fields.
        label = text;
        value = number;
        this.TriggerActionRpc(kOnClick);
    }

    [PlayerAction(kOnClick)]
    public GameRpcData GetClickData()
    {
        // The selector's own event is raised when the action's data is asked for, so its listeners
        // run on each call of this method and not directly on the tap.
        OnClickedValue.Trigger(value, label);
        // A selector not made per player sends an empty player id.
        var player = creationHistory.rules.Contains(CreationRule.OnePerPlayer) ? creationHistory.GetLastOf(CreationRule.OnePerPlayer) : string.Empty;
        return new ValueAndLabelRpcData { playerId = player, number = value, label = label };
    }

    [VisualAction]
    public void UnlightAllButton()
    {
        foreach (var hexagon in buttons)
            hexagon.Unlight();
    }

    protected override void OnDestroy()
    {
        foreach (var hexagon in buttons)
            hexagon.OnClickedValue.subscribe -= OnPicked;
        base.OnDestroy();
    }
}
