using System.Globalization;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>
/// How many tokens of each picture a pool holds: one entry per picture that tokens of the pool's piece type can
/// have, in the order of the game's piece sets, rebuilt (entries recycled) whenever a token enters or leaves.
/// </summary>
public class TokenOverviewWidget : WidgetPresenter
{
    public const int kPoolCapacity = 10;

    [VisualField(false, CreationRule.Neutral)]
    public PoolBlock? pool { get; set; }

    // Template parts.
    public RectTransform? piecesHolder;
    public Template? pieceTemplate;

    public ListPoolController? controller;
    public List<Sprite> spritesList = [];
    public List<PieceAmountComponent> pieceAmounts = [];
    public BasicObjectPooler<PieceAmountComponent>? pieceAmountPool;

    private ListPoolController? _listened;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        piecesHolder = null;
        controller = _listened = null;
        spritesList = [];
        pieceAmounts = [];
        pieceAmountPool = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (piecesHolder == null)
            BlenderTemplates.BuildOverview(this);
        pieceAmountPool ??= new BasicObjectPooler<PieceAmountComponent>(pieceTemplate, SceneObject.Transform, kPoolCapacity, false, false);
        spritesList = [];
    }

    protected override void Start()
    {
        base.Start();
        if (pool != null && _listened == null)
        {
            controller = pool.GetPool(pool.GetOwnerId(creationHistory)) as ListPoolController;
            if (controller != null)
            {
                _listened = controller;
                controller.OnPieceAdded.subscribe += AddPiece;
                controller.OnPieceRemoved.subscribe += RemovePiece;
                spritesList = Pictures(pool);
            }
        }
        UpdateComponent();
    }

    /// <summary>The distinct main pictures of the piece sets of the pool's piece type, in the scope's order.</summary>
    public static List<Sprite> Pictures(PoolBlock pool)
    {
        var pictures = new List<Sprite>();
        foreach (var set in pool.scopeEngine?.pieces ?? [])
        {
            if (!ReferenceEquals(set.pieceType, pool.pieceType) || set.GetMainSprite() is not Sprite sprite)
                continue;
            if (!pictures.Contains(sprite))
                pictures.Add(sprite);
        }
        return pictures;
    }

    /// <summary>Rebuilds the entries: one per picture, with the count of the pool's tokens showing it.</summary>
    public void UpdateComponent()
    {
        if (pool == null || controller == null || pieceAmountPool == null || piecesHolder == null)
            return;
        var pieces = controller.GetPieces();
        foreach (var entry in pieceAmounts)
            pieceAmountPool.Release(entry);
        pieceAmounts = [];
        foreach (var sprite in spritesList)
        {
            var count = 0;
            foreach (var piece in pieces)
            {
                if (ReferenceEquals(piece.pieceBlock?.GetMainSprite(), sprite))
                    count++;
            }
            var entry = pieceAmountPool.Get(piecesHolder);
            entry.Setup(sprite, count);
            pieceAmounts.Add(entry);
        }
        FireworksRow(piecesHolder.SceneObject);
    }

    // The entries side by side, as many cells as entries.
    private static void FireworksRow(SceneObject holder) => Cards.Fireworks.FireworksTemplates.Row(holder);

    public void AddPiece(PieceController piece) => UpdateComponent();

    public void RemovePiece(PieceController piece) => UpdateComponent();

    /// <summary>The entry of a picture, if shown.</summary>
    public PieceAmountComponent? EntryOf(Sprite? sprite) => pieceAmounts.Find(e => ReferenceEquals(e.sprite, sprite));

    protected override void OnDestroy()
    {
        Release();
        base.OnDestroy();
    }

    public override void DestroyObject()
    {
        Release();
        base.DestroyObject();
    }

    /// <summary>A destroyed overview no longer hears its pool.</summary>
    private void Release()
    {
        if (_listened == null)
            return;
        _listened.OnPieceAdded.subscribe -= AddPiece;
        _listened.OnPieceRemoved.subscribe -= RemovePiece;
        _listened = null;
    }
}

/// <summary>One entry of a token overview: a picture and how many.</summary>
public class PieceAmountComponent : BaseComponent, IPoolingObject
{
    public Image? image;
    public TextComponent? label;

    public Sprite? sprite;
    public int amount;

    /// <summary>A copy of the entry template makes its picture and label when it awakes.</summary>
    protected override void Awake()
    {
        if (image == null && label == null)
            BlenderTemplates.BuildEntry(this);
        base.Awake();
    }

    public void Setup(Sprite? picture, int count)
    {
        sprite = picture;
        amount = count;
        UpdateImmediately();
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (image != null)
            image.Sprite = sprite;
        label?.SetTextNotLocalized(amount.ToString(CultureInfo.InvariantCulture));
    }

    public void OnPoolCreate()
    {
    }

    public void OnPoolGet()
    {
    }

    public void OnPoolRelease()
    {
    }

    public void OnPoolDestroy()
    {
    }
}
