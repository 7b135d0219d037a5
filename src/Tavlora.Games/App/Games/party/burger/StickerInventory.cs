using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// A player's sticker drawer: up to four of the ids held in the owner's player record under <see cref="ListField"/>,
/// in a body that slides open and shut from its tab; a mark pulses while a new sticker waits to be seen. Tapping a
/// sticker shuts the drawer and sends "ApplySticker" with its id.
/// </summary>
public class StickerInventory : WidgetPresenter
{
    public const string kApply = "ApplySticker";
    public const int Slots = 4;

    public StickerButton? baseTemplate;
    public RectTransform? stickerHolder;
    public RectTransform? movingBody;
    public SceneObject? inputBlocker;
    public RectTransform? alert;
    public ClickableComponent? toggleButton;
    public ClickableComponent? outsideToggle;

    public Queue<StickerButton> stickerQueue = new();
    public List<string> currentStickerIds = [];
    public StickerButton? selectedSticker;
    public bool isOpen;
    public Sequence? openSequence;
    public Sequence? alertSequence;

    /// <summary>The owner's player record.</summary>
    public PlayerData? data;

    private VisualPresenter? _holder;
    private bool _wired;
    private ClickableComponent? _toggled;
    private ClickableComponent? _outside;
    private readonly List<(StickerButton Button, Action<StickerButton> Handler)> _buttons = [];

    /// <summary>The name of the owner's player value that holds the sticker ids.</summary>
    [VisualField]
    public string ListField { get; set; } = "";

    /// <summary>The owner: the first one-per-player id of the creation history.</summary>
    public string OwnerId => ClickableWidget.FirstIdOf(creationHistory, CreationRule.OnePerPlayer);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        stickerHolder = movingBody = alert = null;
        inputBlocker = null;
        toggleButton = outsideToggle = null;
        stickerQueue = new();
        currentStickerIds = [];
        selectedSticker = null;
        isOpen = false;
        openSequence = alertSequence = null;
        data = null;
        _holder = null;
        _wired = false;
        _toggled = _outside = null;
        _buttons.Clear();
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (ControlParts.NeedsParts(this, movingBody))
            BuildParts();
    }

    // The least template: a clear plate around the drawer (closes it), the body with its tab, the alert mark on the
    // tab, the holder of the four stickers and a blocker over them while shut.
    private void BuildParts()
    {
        var root = SceneObject;
        var outside = FireworksTemplates.Picture(root, "OutsideToggle", Color.White with { A = 0f }, new Vector2(-2.5f, -4f), new Vector2(1f, 5f));
        outside.RaycastTarget = true;
        outsideToggle = outside.SceneObject.AddComponent<ClickableComponent>();
        outside.SceneObject.SetActive(false);
        var body = FireworksTemplates.Picture(root, "MovingBody", BurgerTemplates.Drawer, Vector2.Zero, Vector2.One);
        body.RaycastTarget = true;
        movingBody = (RectTransform)body.SceneObject.Transform;
        toggleButton = FireworksTemplates.Button(body.SceneObject, "Toggle", BurgerTemplates.DrawerTab, Vector2.Zero, new Vector2(0.1f, 1f));
        alert = (RectTransform)FireworksTemplates.Picture(toggleButton.SceneObject, "Alert", BurgerTemplates.Negative, new Vector2(0.1f, 0.78f), new Vector2(0.9f, 0.98f)).SceneObject.Transform;
        alert.SceneObject.SetActive(false);
        _holder = CreateObject("StickerHolder", this);
        if (_holder.Rect is { } holder)
        {
            holder.SceneObject.SetParent(body.SceneObject, worldPositionStays: false);
            holder.Stretch();
            holder.AnchorMin = new Vector2(0.12f, 0.05f);
            holder.AnchorMax = new Vector2(0.98f, 0.95f);
            stickerHolder = holder;
        }
        var blocker = FireworksTemplates.Picture(body.SceneObject, "InputBlocker", Color.White with { A = 0f }, new Vector2(0.1f, 0f), Vector2.One);
        blocker.RaycastTarget = true;
        inputBlocker = blocker.SceneObject;
        baseTemplate ??= new StickerButton { name = "StickerButton" };
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        Wire();
    }

    protected override void Start()
    {
        base.Start();
        Wire();
    }

    // The creation work: the owner's record listened to, the toggles, and the four buttons acting for the owner.
    private void Wire()
    {
        if (_wired || !IsInScene || baseTemplate == null)
            return;
        _wired = true;
        var owner = OwnerId;
        data ??= block?.Controller?.playerDatas.FirstOrDefault(p => string.Equals(p.id, owner, StringComparison.Ordinal));
        if (data != null)
            data.OnDataChanged.subscribe += UpdateStickers;
        _toggled = toggleButton;
        _outside = outsideToggle;
        if (_toggled != null)
            _toggled.OnClicked.subscribe += ToggleInventory;
        if (_outside != null)
            _outside.OnClicked.subscribe += ToggleInventory;
        var parent = _holder ?? this;
        for (var i = 0; i < Slots; i++)
        {
            var button = (StickerButton)baseTemplate.Instantiate(parent);
            button.name = "Sticker" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            button.block = block;
            button.creationHistory = creationHistory.Copy();
            button.activeSelf = true;
            button.ignoreBase = true;
            if (button.Rect is { } rect)
            {
                rect.Stretch();
                rect.AnchorMin = new Vector2(i / (float)Slots + 0.02f, 0f);
                rect.AnchorMax = new Vector2((i + 1) / (float)Slots - 0.02f, 1f);
            }
            Action<StickerButton> handler = TriggerRPC;
            button.OnStickerSelected.subscribe += handler;
            _buttons.Add((button, handler));
            stickerQueue.Enqueue(button);
        }
        // A device that joins late, or comes back, sees the stickers the record holds already.
        if (data?.GetValue(ListField) is { } held)
            UpdateStickers(ListField, held);
        else
            ShowIds([]);
    }

    /// <summary>The owner's record changed: a change of <see cref="ListField"/> to a list redraws the stickers.</summary>
    public void UpdateStickers(string field, object? value)
    {
        if (!string.Equals(field, ListField, StringComparison.Ordinal) || value is not System.Collections.IEnumerable items || value is string)
            return;
        var ids = new List<string>();
        foreach (var item in items)
            ids.Add(Convert.ToString(item, System.Globalization.CultureInfo.InvariantCulture) ?? "");
        var same = ids.Count == currentStickerIds.Count && ids.SequenceEqual(currentStickerIds, StringComparer.Ordinal);
        if (same || ids.Count < currentStickerIds.Count)
            StopAlert();
        else
            Alert();
        ShowIds(ids);
    }

    private void ShowIds(List<string> ids)
    {
        currentStickerIds = ids;
        stickerHolder?.SceneObject.SetActive(ids.Count > 0);
        var at = 0;
        foreach (var button in stickerQueue)
        {
            button.SetupSticker(at < ids.Count ? ids[at] : "");
            at++;
        }
    }

    /// <summary>Shows the mark and pulses it until stopped.</summary>
    public void Alert()
    {
        if (alert == null)
            return;
        alert.SceneObject.SetActive(true);
        StopAlert();
        var sequence = TweenRunner.Main.Sequence();
        sequence.SetTarget(this);
        sequence.Append(alert.TweenScale(new Vector3(1.4f), 0.5f));
        sequence.Append(alert.TweenScale(Vector3.One, 0.3f));
        sequence.AppendInterval(1f);
        sequence.SetEase(Ease.OutBack);
        sequence.OnComplete(Alert);
        // The mark pulses as long as the drawer waits to be opened: in steps, so a waiting table lets the window idle.
        sequence.SetSteps(0.15f);
        alertSequence = sequence;
    }

    private void StopAlert()
    {
        alertSequence?.Kill();
        alertSequence = null;
    }

    /// <summary>Slides the drawer open when shut and shut when open; the state flips when the slide ends.</summary>
    public void ToggleInventory()
    {
        StopAlert();
        alert?.SceneObject.SetActive(false);
        openSequence?.Kill();
        openSequence = null;
        if (movingBody == null)
            return;
        var (min, max) = isOpen ? (Vector2.Zero, Vector2.One) : (new Vector2(-0.9f, 0f), new Vector2(0.1f, 1f));
        var sequence = TweenRunner.Main.Sequence();
        sequence.SetTarget(this);
        sequence.Append(movingBody.TweenAnchorMin(min, 0.2f));
        sequence.Join(movingBody.TweenAnchorMax(max, 0.2f));
        sequence.AppendInterval(0.2f);
        sequence.SetEase(Ease.OutBack);
        sequence.OnComplete(() =>
        {
            isOpen = !isOpen;
            inputBlocker?.SetActive(!isOpen);
            outsideToggle?.SceneObject.SetActive(isOpen);
        });
        openSequence = sequence;
    }

    /// <summary>A sticker was tapped: the drawer shuts and "ApplySticker" goes out with its id.</summary>
    public void TriggerRPC(StickerButton sticker)
    {
        selectedSticker = sticker;
        ToggleInventory();
        this.TriggerActionRpc(kApply);
    }

    /// <summary>The payload of "ApplySticker": the owner and the tapped sticker's id.</summary>
    [PlayerAction(kApply)]
    public ValueAndLabelRpcData ApplySticker() => new(OwnerId, string.Empty, 0, selectedSticker?.currentSticker ?? "");

    protected override void OnDestroy()
    {
        if (data != null)
            data.OnDataChanged.subscribe -= UpdateStickers;
        if (_toggled != null)
            _toggled.OnClicked.subscribe -= ToggleInventory;
        if (_outside != null)
            _outside.OnClicked.subscribe -= ToggleInventory;
        foreach (var (button, handler) in _buttons)
            button.OnStickerSelected.subscribe -= handler;
        _buttons.Clear();
        StopAlert();
        openSequence?.Kill();
        openSequence = null;
        base.OnDestroy();
    }
}
