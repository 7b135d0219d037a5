using System.Globalization;
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>A shared pool's cards (the trick on the table) with the trump card beside them.</summary>
public class TrucPoolWidget : TrucPoolWidgetBase
{
    /// <summary>The trump card, laid out and shown with the pool widget.</summary>
    public TrumpWidget? trump;

    private int _trumpValue;

    public override float contentAspect => 2.5f;

    [VisualField]
    public int trumpValue
    {
        get => _trumpValue;
        set
        {
            _trumpValue = value;
            if (trump != null)
                trump.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    [VisualField]
    public Sprite? trumpSprite { get; set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        trump = null;
        _trumpValue = 0;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (imagesList != null)
            return;
        TrickBluffTemplates.BuildPool(this);
        trump = new TrumpWidget { name = "TrumpWidget" };
        trump.SetParent(this);
        trump.text = _trumpValue.ToString(CultureInfo.InvariantCulture);
        UpdateTransformState();
    }

    /// <summary>The trump card shows the picture: a sprite, or the picture of the card the rules hand over.</summary>
    [VisualAction]
    public void SetTrump(object? sprite)
    {
        if (trump == null)
            return;
        trump.image = sprite as Sprite ?? (sprite is PieceController card ? TrickBluffFaces.SpriteOf(card) : null);
        trump.Show();
    }

    public override IEnumerable<VisualPresenter> GetChildren() => trump == null ? children : [.. children.Where(c => !ReferenceEquals(c, trump)), trump];

    /// <summary>The trump card sits at the right end, a square the pool's height; the row of cards keeps the rest.</summary>
    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        if (!ReferenceEquals(child, trump) || targetTransformData == null)
            return base.GetChildTransformData(child, targetTransformData);
        var w = 1f / contentAspect;
        return new ContainerTransformData { position = new Vector3(0.5f - w / 2f, 0f, 0f), size = new Vector2(w, 1f), rotation = Quaternion.Identity, anchorType = AnchorPosition.MiddleCenter };
    }
}
