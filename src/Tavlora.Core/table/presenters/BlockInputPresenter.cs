using System.Numerics;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.Table.Presenters;

/// <summary>An area that takes every touch over it and does nothing with it, so nothing below gets the touch.</summary>
public class BlockInputPresenter : InputPresenter
{
    /// <summary>An interface rectangle whose width and height the collider takes, when set.</summary>
    public RectTransform? sizeReference;

    /// <summary>The reference's width and height when it is set, else <paramref name="size"/>, with no depth.</summary>
    public override void SetColliderSize(Vector2 size)
    {
        var measured = sizeReference != null ? sizeReference.Size : size;
        if (boxCollider != null)
            boxCollider.Size = new Vector3(measured.X, measured.Y, 0f);
    }

    public override void Show()
    {
        base.Show();
        SetColliderSize(Vector2.Zero);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetColliderSize(Vector2.Zero);
    }

    public override bool VibrateOnTouch() => false;

    public override bool AllowTouchFocusToBeOverriden(InputPresenter otherTarget) => false;

    public override bool CanOverrideTouchFocus(InputPresenter currentTarget) => false;

    public override bool ShouldBeConsideredAsDrag() => false;
}
