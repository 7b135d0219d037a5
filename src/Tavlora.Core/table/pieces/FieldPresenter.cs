using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A part of a piece view that shows one custom value of the piece. Here only what the piece view calls: the
/// object it lies on, the binding to a custom field and the redraw on a state change.
/// </summary>
public class FieldPresenter
{
    /// <summary>The name of the object the presenter lies on, and whether that object is active.</summary>
    public string? objectName;
    public bool activeInHierarchy = true;

    public string? fieldName;
    public string? fieldPresenterNickname;
    public string? PrefixNickname;

    public PiecePresenter? owner;
    public object? value;

    public virtual void UpdateValue(object? newValue) => value = newValue;

    /// <summary>Binds the presenter to a custom field of the piece its view shows, with the field's current value.</summary>
    public virtual void SetObservedField(PiecePresenter piece, string? customField, object? currentValue)
    {
        owner = piece;
        fieldName = customField;
        UpdateValue(currentValue);
    }

    /// <summary>The piece's states or values changed.</summary>
    public virtual void OnPieceStateChanged()
    {
        if (owner?.controller is { } piece && fieldName != null && piece.ContainsCustomValue(fieldName))
            UpdateValue(piece.GetCustomValue(fieldName));
    }

    public virtual void Cleanup()
    {
        owner = null;
        fieldName = null;
    }
}

/// <summary>The HUD widget of a piece: placed by the pool view, scaled by its HUD scale.</summary>
public class BasePieceWidget : WidgetPresenter
{
    /// <summary>The widget's uniform scale; its pose on the table, and the side it was placed on last.</summary>
    public float scale = 1f;
    public System.Numerics.Vector3 worldPosition;
    public System.Numerics.Quaternion worldRotation = System.Numerics.Quaternion.Identity;
    public Direction side = Direction.None;

    public bool highlighted;

    public virtual void UpdatePieceHudWidget(IPiecePresenter piece, Direction placement) => side = placement;

    public override void ToggleHighlight(bool value) => highlighted = value;
}

/// <summary>A HUD widget showing one picture.</summary>
public class ImagePieceWidget : BasePieceWidget
{
    public object? image;

    public virtual void Setup(object? sprite) => image = sprite;
}

/// <summary>A HUD widget showing a picture beside a text, the picture taking a weight of the width.</summary>
public class IconTextPieceWidget : BasePieceWidget
{
    public object? image;
    public string? text;
    public int imageWeight;

    public virtual void Setup(object? sprite, string? label, int weight)
    {
        image = sprite;
        text = label;
        imageWeight = weight;
    }
}
