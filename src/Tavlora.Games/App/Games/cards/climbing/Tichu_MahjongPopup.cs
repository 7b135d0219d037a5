using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The mah jong's wish: a hexagon selector inside the popup and a send button, disabled until a hexagon is
/// pressed; the button sends "OnClick" with the value and label of the hexagon pressed last.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Tichu_MahjongPopup : PopupWidgetPresenter
{
    public GameButtonComponent? gameButton;
    public RectTransform? holderTransform;
    public HexagonSelectorButtons? hexagonSelector;
    /// <summary>The selector's widget block, for a definition that does not bind <see cref="HexagonSelector"/>: the popup makes its selector from it.</summary>
    public HUDBlock? selectorBlock;

    public int selectedValue = -1;
    public string selectedLabel = string.Empty;

    private bool _subscribed;
    private HexagonSelectorButtons? _listened;

    /// <summary>The selector, placed to fill the popup's holder.</summary>
    [VisualField]
    public WidgetPresenter? HexagonSelector
    {
        get => hexagonSelector;
        set
        {
            hexagonSelector = value as HexagonSelectorButtons;
            PlaceSelector();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        gameButton = null;
        holderTransform = null;
        hexagonSelector = null;
        selectedValue = -1;
        selectedLabel = string.Empty;
        _subscribed = false;
        _listened = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (gameButton == null && IsInScene)
        {
            (holderTransform, gameButton) = ClimbingTemplates.MahjongParts(SceneObject);
            PlaceSelector();
        }
    }

    private void PlaceSelector()
    {
        if (hexagonSelector is not { } selector || holderTransform == null || !selector.HasSceneObject)
            return;
        selector.SceneObject.SetParent(holderTransform.SceneObject, worldPositionStays: false);
        selector.SetTransformData(new ContainerTransformData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
        if (selector.SceneObject.Transform is RectTransform rect)
        {
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.SizeDelta = System.Numerics.Vector2.Zero;
        }
        selector.Show();
    }

    protected override void Start()
    {
        base.Start();
        if (hexagonSelector == null && selectorBlock != null && IsInScene)
            HexagonSelector = selectorBlock.CreateWidgetOnTable(table, this, creationHistory, null, [.. states], true) as WidgetPresenter;
        if (!_subscribed)
        {
            _subscribed = true;
            _listened = hexagonSelector;
            if (_listened != null)
                _listened.OnClickedValue.subscribe += UpdateValues;
            if (gameButton != null)
                gameButton.OnClicked.subscribe += TriggerRpc;
        }
        UpdateButton(ComponentState.Disabled);
    }

    /// <summary>Shows the popup; a selector whose values came after its start builds its hexagons now.</summary>
    public override void Show()
    {
        base.Show();
        if (hexagonSelector is { buttons.Count: 0, values.Count: > 0, IsInScene: true } selector)
        {
            selector.BuildGrid();
            PlaceSelector();
        }
    }

    /// <summary>A hexagon was pressed: its value and label are kept and the button enabled.</summary>
    public void UpdateValues(int value, string label)
    {
        selectedValue = value;
        selectedLabel = label ?? string.Empty;
        UpdateButton(ComponentState.Active);
    }

    public void UpdateButton(ComponentState state)
    {
        if (gameButton == null)
            return;
        gameButton.SetState(state);
        gameButton.UpdateOnNextFrame();
    }

    public void TriggerRpc() => this.TriggerActionRpc(kOnClick);

    /// <summary>The payload of "OnClick": the popup's own player, the value and its label.</summary>
    [PlayerAction(kOnClick)]
    public ValueAndLabelRpcData SendSelectedValue() =>
        new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), string.Empty, selectedValue, selectedLabel);

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            if (_listened != null)
                _listened.OnClickedValue.subscribe -= UpdateValues;
            if (gameButton != null)
                gameButton.OnClicked.subscribe -= TriggerRpc;
        }
        base.OnDestroy();
    }
}
