using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using EngineCanvas = Tavlora.Engine.Canvas.Canvas;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The discard board: a row of items per colour, one per card value, counting the copies of each card on the
/// discard pile (its pool's cards, then each card added to it). A tap sends no action: it zooms the board out of
/// its corner to a large view over a darkened screen, and the next tap puts it back.
/// </summary>
public class HanabiDiscardWidget : ClickableWidget
{
    public const string kPieceValue = "value";
    public const string kColor = "color";

    public List<DiscardItem> yellowRow = [];
    public List<DiscardItem> whiteRow = [];
    public List<DiscardItem> redRow = [];
    public List<DiscardItem> greenRow = [];
    public List<DiscardItem> blueRow = [];
    public ClickableComponent? _clickableComponent;
    public Image? background;
    public RectTransform? backgroundTransform;
    public RectTransform? movingContainer;
    public LocalCanvas? canvas;

    public ListPoolBlock? collectionPool;
    public ListPoolController? collectionController;
    public Dictionary<ColorEnum, List<DiscardItem>> discardRows = [];
    public bool isZoomedOut;
    public bool firstTime = true;
    public float originalPositionX;
    public float originalPositionOutX;
    public float zoomedPositionX;
    public float zoomedPositionOutX;
    public float scaleFactor = 2.5f;
    public Sequence? tweenSequence;

    public override ClickableComponent? clickableComponent => _clickableComponent;

    public override float contentAspect => 1.25f;

    /// <summary>The discard pile's pool block; setting it wires the board to the block's neutral pool.</summary>
    [VisualField]
    public ListPoolBlock? CollectionController
    {
        get => collectionPool;
        set
        {
            collectionPool = value;
            // Bound before the board has its items, it is wired once they exist.
            if (value != null && HasParts)
                Wire(value);
        }
    }

    protected override void ForgetParts()
    {
        yellowRow = [];
        whiteRow = [];
        redRow = [];
        greenRow = [];
        blueRow = [];
        _clickableComponent = null;
        background = null;
        backgroundTransform = movingContainer = null;
        canvas = null;
        collectionController = null;
        discardRows = [];
        isZoomedOut = false;
        firstTime = true;
        tweenSequence = null;
    }

    protected override void BuildParts()
    {
        var root = FireworksTemplates.Box(SceneObject, "Board", Vector2.Zero, Vector2.One);
        root.AddComponent<EngineCanvas>();
        canvas = root.AddComponent<LocalCanvas>();
        background = FireworksTemplates.Picture(root, "Shade", Color.Black.WithAlpha(0f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        background.RaycastTarget = false;
        backgroundTransform = background.RectTransform;
        movingContainer = (RectTransform)FireworksTemplates.Box(root, "Moving", Vector2.Zero, Vector2.One).Transform;
        var plate = FireworksTemplates.Picture(movingContainer.SceneObject, "Plate", FireworksTemplates.Panel, Vector2.Zero, Vector2.One);
        // The board takes taps on its own layer, so that popups over it take theirs.
        plate.RaycastTarget = true;
        _clickableComponent = movingContainer.SceneObject.AddComponent<ClickableComponent>();
        var rows = new[] { (ColorEnum.White, whiteRow), (ColorEnum.Green, greenRow), (ColorEnum.Red, redRow), (ColorEnum.Blue, blueRow), (ColorEnum.Yellow, yellowRow) };
        for (var r = 0; r < rows.Length; r++)
        {
            var (colour, row) = rows[r];
            var top = 0.98f - r * 0.192f;
            for (var v = 1; v <= 5; v++)
            {
                var left = 0.02f + (v - 1) * 0.196f;
                row.Add(DiscardItem.Create(movingContainer.SceneObject, colour + v.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    FireworksFaces.Of(colour.ToString()), FireworksGame.Copies[v], new Vector2(left, top - 0.18f), new Vector2(left + 0.18f, top)));
            }
        }
    }

    protected override void AttachParts()
    {
        base.AttachParts();
        FitShade();
        background?.SceneObject.SetActive(false);
        if (canvas != null)
        {
            canvas.InitializeCanvas();
            canvas.sortingLayerName = "Default";
        }
        if (collectionPool != null)
            Wire(collectionPool);
    }

    /// <summary>The shade covers 1.2 times the screen, centred on it (measured again at each zoom, once laid out).</summary>
    private void FitShade()
    {
        if (backgroundTransform == null || SceneObject.Transform is not RectTransform here || here.Canvas is not { } screen)
            return;
        while (screen.SceneObject.Parent?.GetComponentInParent<EngineCanvas>(includeInactive: true) is { } outer)
            screen = outer;
        var screenRect = screen.RectTransform;
        backgroundTransform.SetSize(screenRect.Size * 1.2f);
        var whole = screenRect.CanvasBounds();
        var mine = here.CanvasBounds();
        backgroundTransform.AnchoredPosition = new Vector2(whole.X + whole.Width / 2f - (mine.X + mine.Width / 2f), whole.Y + whole.Height / 2f - (mine.Y + mine.Height / 2f));
    }

    /// <summary>Wires the board to the block's neutral pool: earlier pool left, items numbered, the pool's cards counted (a board bound late shows them).</summary>
    private void Wire(ListPoolBlock block)
    {
        if (collectionController != null)
            collectionController.OnPieceAdded.subscribe -= AddPiece;
        collectionController = null;
        discardRows = new Dictionary<ColorEnum, List<DiscardItem>>
        {
            [ColorEnum.Yellow] = yellowRow,
            [ColorEnum.White] = whiteRow,
            [ColorEnum.Red] = redRow,
            [ColorEnum.Green] = greenRow,
            [ColorEnum.Blue] = blueRow,
        };
        foreach (var row in discardRows.Values)
        {
            for (var p = 0; p < row.Count; p++)
            {
                var number = (p + 1) % 5;
                // A board wired again counts the pile afresh, so no card is counted twice.
                row[p].cardAmount = 0;
                row[p].Setup(number == 0 ? 5 : number);
            }
        }
        if (block.GetPool(PoolBlock.kNeutralOwner) is not ListPoolController pool)
            return;
        collectionController = pool;
        pool.OnPieceAdded.subscribe += AddPiece;
        foreach (var piece in pool.GetPieces().ToList())
            AddPiece(piece);
    }

    /// <summary>Counts a discarded card in its item; a card whose colour or value names no item is logged and skipped.</summary>
    public void AddPiece(PieceController piece)
    {
        var value = DataUtils.ToInt(piece.GetCustomValue(kPieceValue));
        var name = piece.GetCustomValue(kColor) as string;
        if (!Enum.TryParse<ColorEnum>(name, ignoreCase: false, out var colour) || !Enum.IsDefined(colour) || int.TryParse(name, out _)
            || !discardRows.TryGetValue(colour, out var row) || value < 1 || value > row.Count)
        {
            Log.Warning("The discard board has no item for the card " + piece.uniqueId + " (color " + (name ?? "none") + ", value " + value + ")");
            return;
        }
        row[value - 1].CardAmount = row[value - 1].cardAmount + 1;
    }

    /// <summary>A tap zooms the board; no action is sent.</summary>
    public override void OnClicked() => ToggleZoom();

    /// <summary>From the corner to the large view over the shade, or back.</summary>
    public void ToggleZoom()
    {
        if (movingContainer == null || background == null)
            return;
        var position = movingContainer.LocalPosition;
        var width = movingContainer.Size.X;
        if (firstTime)
        {
            firstTime = false;
            originalPositionX = position.X;
            originalPositionOutX = position.X + width;
            zoomedPositionX = position.X + width - (scaleFactor - 0.9f) * width;
            zoomedPositionOutX = position.X + width;
        }
        tweenSequence?.Kill();
        var (y, z) = (position.Y, position.Z);
        var sequence = TweenRunner.Main.Sequence();
        sequence.SetTarget(this);
        if (!isZoomedOut)
        {
            isZoomedOut = true;
            if (canvas != null)
                canvas.sortingLayerName = "HUD";
            FitShade();
            background.SceneObject.SetActive(true);
            sequence.Append(movingContainer.TweenLocalPosition(new Vector3(originalPositionOutX, y, z), 0.5f).SetEase(Ease.InExpo));
            sequence.Append(movingContainer.TweenLocalPosition(new Vector3(zoomedPositionX, y, z), 1f).SetEase(Ease.OutExpo));
            sequence.Join(background.TweenAlpha(0.6f, 1f));
            sequence.Join(movingContainer.TweenScale(new Vector3(scaleFactor, scaleFactor, 1f), 1f));
        }
        else
        {
            isZoomedOut = false;
            if (canvas != null)
                canvas.sortingLayerName = "Default";
            sequence.Append(movingContainer.TweenLocalPosition(new Vector3(zoomedPositionOutX, y, z), 2f).SetEase(Ease.InExpo));
            sequence.Join(background.TweenAlpha(0f, 1f));
            sequence.Join(movingContainer.TweenScale(Vector3.One, 2f));
            sequence.AppendCallback(() => background.SceneObject.SetActive(false));
            sequence.Append(movingContainer.TweenLocalPosition(new Vector3(zoomedPositionOutX - movingContainer.Size.X, y, z), 2f).SetEase(Ease.OutExpo));
        }
        tweenSequence = sequence;
    }

    protected override void OnDestroy()
    {
        tweenSequence?.Kill();
        if (collectionController != null)
            collectionController.OnPieceAdded.subscribe -= AddPiece;
        collectionController = null;
        base.OnDestroy();
    }
}
