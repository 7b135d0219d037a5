using System.Globalization;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>
/// A canvas component on a piece template that shows one custom value of the piece. The piece view names it
/// and binds it to a custom field; from then on it follows that field's changes and the piece's states
/// (disabled, selected) by itself.
/// </summary>
public abstract class FieldPresenter : BaseComponent
{
    /// <summary>The name the piece type's definitions address this presenter by: the object's name, " #" and its place among same-named objects.</summary>
    public string? fieldPresenterNickname;

    public PiecePresenter? piecePresenter;

    /// <summary>The custom field observed.</summary>
    public string? fieldName;

    private PieceController? _subscribed;

    /// <summary>The prefix the piece type block gives a new definition for this presenter; none unless a kind says.</summary>
    public virtual string? PrefixNickname => null;

    public string? FieldPresenterName => fieldPresenterNickname;

    /// <summary>The name of the object the presenter lies on.</summary>
    public string? objectName => HasSceneObject ? SceneObject.Name : null;

    /// <summary>Whether the presenter's object is active in the hierarchy.</summary>
    public bool activeInHierarchy => HasSceneObject && SceneObject.ActiveInHierarchy;

    /// <summary>The piece view's disabled and selected states (false without a piece view).</summary>
    protected bool PieceDisabled => piecePresenter is { disabled: true };

    protected bool PieceSelected => piecePresenter is { selected: true };

    public void SetFieldNickname(string? nickname) => fieldPresenterNickname = nickname;

    /// <summary>Binds the presenter to a custom field of the piece its view shows, with the field's current value, and redraws.</summary>
    public virtual void SetObservedField(PiecePresenter presenter, string? field, object? initialValue)
    {
        Unsubscribe();
        piecePresenter = presenter;
        fieldName = field;
        if (presenter.controller is { } piece)
        {
            piece.OnDataChanged.subscribe += TryValueChanged;
            _subscribed = piece;
        }
        ValueChanged(initialValue);
        UpdateImmediately();
    }

    /// <summary>A custom value of the piece changed: only the observed field is shown, and redrawn at once.</summary>
    public void TryValueChanged(string field, object? newValue)
    {
        if (!string.Equals(field, fieldName, StringComparison.Ordinal))
            return;
        ValueChanged(newValue);
        UpdateImmediately();
    }

    /// <summary>A value pushed by a pool layout; redrawn with the next redraw.</summary>
    public void UpdateValue(object? newValue) => ValueChanged(newValue);

    /// <summary>Takes a new value of the observed field.</summary>
    public abstract void ValueChanged(object? newValue);

    /// <summary>The piece's states or values changed.</summary>
    public abstract void OnPieceStateChanged();

    /// <summary>Stops following the piece's values.</summary>
    public void Cleanup() => Unsubscribe();

    private void Unsubscribe()
    {
        if (_subscribed != null)
            _subscribed.OnDataChanged.subscribe -= TryValueChanged;
        _subscribed = null;
    }

    protected override void OnDestroy()
    {
        Cleanup();
        base.OnDestroy();
    }

    // ---- value forms shared by the kinds ----

    /// <summary>The value as an integer: any integral number, or a fixed-point number without a fraction.</summary>
    protected static bool TryInteger(object? value, out int result)
    {
        switch (value)
        {
            case int i:
                result = i;
                return true;
            case long l when l is >= int.MinValue and <= int.MaxValue:
                result = (int)l;
                return true;
            case short s:
                result = s;
                return true;
            case byte b:
                result = b;
                return true;
            case Tavlora.Core.GameBox.Model.FixedPoint f when (Tavlora.Core.GameBox.Model.FixedPoint)(int)f == f:
                result = (int)f;
                return true;
            default:
                result = 0;
                return false;
        }
    }

    /// <summary>The value as a colour: a plain or palette colour.</summary>
    protected static bool TryColor(object? value, out Color color)
    {
        switch (value)
        {
            case Color c:
                color = c;
                return true;
            case AppColor a:
                color = a.color;
                return true;
            default:
                color = default;
                return false;
        }
    }

    /// <summary>The value's text in the invariant culture; none for none.</summary>
    protected static string? TextOf(object? value) => value == null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);

    /// <summary>Sets a scene object's own active flag when it differs.</summary>
    protected static void SetActive(Tavlora.Engine.Scenes.SceneObject? target, bool active)
    {
        if (Tavlora.Engine.Scenes.SceneObject.Exists(target) && target!.ActiveSelf != active)
            target.SetActive(active);
    }
}
