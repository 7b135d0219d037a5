using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>
/// What the two pool widgets share: a background picture and a row of small card pictures, filled from the pool
/// the rules hand over (the cards as they are then; later changes of the pool are not followed).
/// </summary>
public abstract class TrucPoolWidgetBase : WidgetPresenter
{
    public ImagesListComponent? imagesList;
    public Image? bgImage;

    /// <summary>The pool last handed over.</summary>
    public PoolController? pool;

    private Sprite? _img;

    [VisualField]
    public Sprite? img
    {
        get => _img;
        set
        {
            _img = value;
            if (bgImage == null)
                return;
            bgImage.Sprite = value;
            // A background made transparent by a pool without a picture shows the picture now.
            bgImage.Color = Color.White;
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        imagesList = null;
        bgImage = null;
        pool = null;
        _img = null;
    }

    /// <summary>Takes the pool: its cards in order as pictures; without a picture of its own the background goes transparent.</summary>
    [VisualAction]
    public virtual void SetPool(PoolController? pool)
    {
        this.pool = pool;
        imagesList?.ClearAllImages();
        foreach (var piece in pool?.GetPieces() ?? [])
        {
            if (TrickBluffFaces.SpriteOf(piece) is { } sprite)
                imagesList?.AddImage(sprite);
        }
        if (_img == null && bgImage != null)
            bgImage.Color = new Color(0f, 0f, 0f, 0f);
    }
}
