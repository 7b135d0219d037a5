using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The popup of the select-options node: the question and the options as a list or a grid, the options whose
/// condition fails greyed out, and the chosen option's text sent as the player action "SelectOptionAction".
/// </summary>
/// <remarks>The popup sends one choice; a second tap in the same wait is not sent (it would withdraw the first).</remarks>
public class SelectOptionsPopup : WidgetPresenter
{
    public const string kSelectOptionAction = "SelectOptionAction";

    /// <summary>One option as shown: its object, the event its click raises, its icon and text and whether it can be chosen.</summary>
    public sealed class SelectOption
    {
        public VisualPresenter? obj;
        public EventTrigger<string> Selected = new();
        public Sprite? icon;
        public string? text;
        public bool canClick;

        /// <summary>The tint of the option's image: white, or the disabled colour.</summary>
        public Color tint = Color.White;

        /// <summary>The click area found in the option's object, once it lies in a scene.</summary>
        public ClickableComponent? clickable;

        /// <summary>A click on the option: a choosable one raises <see cref="Selected"/> with its text.</summary>
        public void Click()
        {
            if (canClick)
                Selected.Trigger(text ?? string.Empty);
        }
    }

    /// <summary>
    /// The stock popup: a stretched object carrying the popup, which draws its own look (a dimmed screen, a panel
    /// with the question and one row per option) when the template gives it no parts.
    /// </summary>
    public static Template DefaultTemplate { get; } = new Template("Select Options").WithTransform<RectTransform>(r => r.Stretch()).With<SelectOptionsPopup>();

    /// <summary>
    /// A new popup for a match: made from the game assets' options template (the stock popup when they have none)
    /// under the screen holder of the match's main display, stretched over it with a placement filling it. Without a
    /// drawn main display the popup is kept unshown, and its taps work the same.
    /// </summary>
    /// <param name="asker">The asking node's name, for the log.</param>
    public static SelectOptionsPopup Open(GameController? controller, string asker)
    {
        var popup = Make(controller, asker);
        popup.transformData = new ContainerTransformData { position = System.Numerics.Vector3.Zero, size = System.Numerics.Vector2.One, anchorType = AnchorPosition.MiddleCenter };
        WidgetUtils.FillParent(popup);
        return popup;
    }

    private static SelectOptionsPopup Make(GameController? controller, string asker)
    {
        var holder = controller?.gameDisplays.FirstOrDefault(d => d.displayData.mainDisplay)?.ScreenHolder;
        if (holder is not { IsInScene: true, IsDestroyed: false })
            return new SelectOptionsPopup();
        var template = (controller!.gameAssets ?? (AppAssets.HasInstance ? AppAssets.Instance.GameAssets : null))?.selectOptionsTemplate
            ?? DefaultTemplate;
        var made = template.Instantiate(holder.SceneObject);
        if (made.GetComponent<SelectOptionsPopup>() is not { } popup)
        {
            Log.Error("The options template " + template.Name + " of " + asker + " carries no options popup; the stock one is shown");
            made.Destroy();
            made = DefaultTemplate.Instantiate(holder.SceneObject);
            popup = made.GetComponent<SelectOptionsPopup>()!;
        }
        popup.SetParent(holder);
        return popup;
    }

    /// <summary>The stock look's colours: the dimmed screen, the panel and an option that can be chosen.</summary>
    public static readonly Color ScreenColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color PanelColor = new(0.13f, 0.15f, 0.24f, 1f);
    public static readonly Color OptionColor = new(0.98f, 0.76f, 0.2f, 1f);

    public TextComponent? label;
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 1f);
    public VisualPresenter? gridOptionTemplate;
    public VisualPresenter? listOptionTemplate;
    public VisualPresenter? content;
    public VisualPresenter? gridOptionsContainer;
    public VisualPresenter? listOptionsContainer;
    public VisualPresenter? HorHolder;
    public VisualPresenter? VerHolder;

    /// <summary>The show and hide effects; the first one's going-off time is the clean-up wait.</summary>
    public BeTweenSwitch[] tweens = [new BeTweenSwitch()];

    public List<SelectOption> options = new();
    public Action<string>? OnOptionSelected;
    public string? selectedOption;

    /// <summary>The match the popup chooses in: the asking node's.</summary>
    public GameController? controller;

    /// <summary>The question as last set up.</summary>
    public LocalizedString? labelText;

    public bool IsOpen { get; private set; }

    /// <summary>A choice was sent in this wait.</summary>
    public bool Sent { get; private set; }

    /// <summary>
    /// Fills the popup for the context's player: the question, the body in the holder of the game's orientation,
    /// and one option per description, choosable when its condition holds for the block and the context.
    /// </summary>
    public void Setup(LocalizedString? label, bool listFormat, List<SelectOptionInfo> optionsInfo, Action<string>? OnOptionSelected,
        ContextData contextData, BaseBlock block)
    {
        labelText = label;
        controller = block.Controller;
        if (IsInScene && content == null && listOptionsContainer == null && gridOptionsContainer == null)
            MakeStockLook(listFormat, optionsInfo.Count);
        if (label != null)
            this.label?.SetText(label);
        this.OnOptionSelected = OnOptionSelected;
        PlaceContent(block.Controller?.gameGraphs?.orientation == GameOrientation.Landscape ? HorHolder : VerHolder);
        var template = listFormat ? listOptionTemplate : gridOptionTemplate;
        var container = (listFormat ? listOptionsContainer : gridOptionsContainer) ?? this;
        creationHistory = new CreationHistory(CreationRule.OnePerPlayer, contextData.PlayerId ?? string.Empty);
        options = new List<SelectOption>();
        foreach (var info in optionsInfo)
        {
            var obj = template?.Instantiate(container) ?? CreateObject("Option", container);
            var option = new SelectOption { obj = obj, icon = info.icon, text = info.text, canClick = CanClick(info, block, contextData) };
            if (option.canClick)
            {
                option.clickable = obj.IsInScene ? obj.SceneObject.GetComponentInChildren<ClickableComponent>(true) : null;
                if (option.clickable != null)
                    option.clickable.OnClicked.subscribe += option.Click;
                else if (obj.IsInScene && obj.SceneObject.GetComponent<OptionTap>() is { } tap)
                    tap.onTap = option.Click;
                option.Selected.subscribe += OnChoice;
                if (OnOptionSelected != null)
                    option.Selected.subscribe += OnOptionSelected;
            }
            obj.activeSelf = true;
            if (obj is StockOption)
                PlaceStockOption(obj, options.Count, optionsInfo.Count, listFormat);
            option.tint = option.canClick ? (obj is StockOption ? OptionColor : Color.White) : disabledColor;
            if (obj.IsInScene)
            {
                obj.SceneObject.GetComponentInChildren<TextComponent>(true)?.SetText(new LocalizedString(info.text ?? string.Empty));
                if (obj.SceneObject.GetComponentInChildren<Image>(true) is { } image)
                {
                    image.Sprite = info.icon;
                    image.Color = option.tint;
                }
            }
            options.Add(option);
        }
        foreach (var tween in tweens)
            tween.Switch(true);
        IsOpen = true;
        Sent = false;
    }

    // The stock look, for a popup whose template brought no parts: the screen dimmed, a panel across the middle
    // with the question at its top and the options below it, as rows (a list) or two columns (a grid).
    private void MakeStockLook(bool listFormat, int count)
    {
        if (SceneObject.GetComponent<Image>() == null)
            SceneObject.AddComponent<Image>(i => i.Color = ScreenColor);
        var rows = listFormat ? Math.Max(1, count) : Math.Max(1, (count + 1) / 2);
        var height = Math.Clamp(0.12f + 0.07f * rows, 0.25f, 0.9f);
        content = CreateObject("Content", this);
        if (content.Rect is { } panel)
        {
            panel.AnchorMin = new System.Numerics.Vector2(0.06f, 0.5f - height / 2f);
            panel.AnchorMax = new System.Numerics.Vector2(0.94f, 0.5f + height / 2f);
            content.SceneObject.AddComponent<Image>(i => { i.Color = PanelColor; i.CornerRadius = 18f; });
            var title = Canvas.CreateElement("Label", panel);
            title.AnchorMin = new System.Numerics.Vector2(0.05f, 1f - 0.1f / height);
            title.AnchorMax = new System.Numerics.Vector2(0.95f, 1f - 0.01f / height);
            title.SizeDelta = System.Numerics.Vector2.Zero;
            title.SceneObject.AddComponent<CanvasText>(t =>
            {
                t.FontSize = 26f;
                t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
                t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
                t.Color = Color.White;
            });
            label = title.SceneObject.AddComponent<TextComponent>();
        }
        var holder = CreateObject(listFormat ? "List" : "Grid", content);
        if (holder.Rect is { } area)
        {
            area.AnchorMin = new System.Numerics.Vector2(0.05f, 0.03f / height);
            area.AnchorMax = new System.Numerics.Vector2(0.95f, 1f - 0.11f / height);
        }
        if (listFormat)
        {
            listOptionsContainer = holder;
            listOptionTemplate ??= new StockOption();
        }
        else
        {
            gridOptionsContainer = holder;
            gridOptionTemplate ??= new StockOption();
        }
    }

    // A stock option's place in its holder: rows top down, or two columns row by row.
    private static void PlaceStockOption(VisualPresenter option, int index, int count, bool listFormat)
    {
        if (option.Rect is not { } rect)
            return;
        var columns = listFormat ? 1 : 2;
        var rows = Math.Max(1, (count + columns - 1) / columns);
        var (row, column) = (index / columns, index % columns);
        var (h, w) = (1f / rows, 1f / columns);
        rect.AnchorMin = new System.Numerics.Vector2(column * w + 0.02f, 1f - (row + 1) * h + 0.08f * h);
        rect.AnchorMax = new System.Numerics.Vector2((column + 1) * w - 0.02f, 1f - row * h - 0.08f * h);
        rect.SizeDelta = System.Numerics.Vector2.Zero;
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
    }

    /// <summary>One option of the stock look: a rounded button with the option's text, a tap choosing it.</summary>
    public sealed class StockOption : VisualPresenter
    {
        protected override void OnEnteredScene()
        {
            base.OnEnteredScene();
            SceneObject.AddComponent<Image>(i => { i.Color = OptionColor; i.CornerRadius = 12f; });
            SceneObject.AddComponent<OptionTap>();
            var text = Canvas.CreateElement("Text", Rect!).Stretch();
            text.SceneObject.AddComponent<CanvasText>(t =>
            {
                t.FontSize = 22f;
                t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
                t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
                t.Color = new Color(0.1f, 0.1f, 0.15f, 1f);
                t.RaycastTarget = false;
            });
            text.SceneObject.AddComponent<TextComponent>();
        }
    }

    /// <summary>The tap area of a stock option.</summary>
    public sealed class OptionTap : Behaviour, Tavlora.Engine.Input.IPointerClickHandler
    {
        public Action? onTap;

        public void OnPointerClick(Tavlora.Engine.Input.PointerEventData eventData)
        {
            eventData.Use();
            onTap?.Invoke();
        }
    }

    /// <summary>An option's condition; one that gives no boolean is an error of the game, shown as an option that cannot be chosen.</summary>
    private static bool CanClick(SelectOptionInfo info, BaseBlock block, ContextData context)
    {
        var value = info.condition?.GetValue(block, context);
        if (value is bool allowed)
            return allowed;
        Log.Error("The condition of the option " + (info.text ?? "(none)") + " of " + block.BlockName + " is not a boolean: " + (value?.GetType().Name ?? "nothing"));
        return false;
    }

    private void PlaceContent(VisualPresenter? holder)
    {
        if (content == null || holder == null)
            return;
        content.SetParent(holder);
        WidgetUtils.FillParent(content);
    }

    /// <summary>The popup's own choice handler: keeps the text and sends it as the owner's "SelectOptionAction".</summary>
    private void OnChoice(string text)
    {
        if (!IsOpen || Sent)
            return;
        Sent = true;
        selectedOption = text;
        // A tap arrives from the device's input, outside any match's turn: the choice is sent in the popup's own match.
        var match = controller ?? block?.Controller ?? GameController.ActiveController;
        using var _ = match?.Activate();
        match?.rpcHandler?.SendPlayerAction(kSelectOptionAction, GetClickData());
    }

    /// <summary>The owner taps option <paramref name="index"/>; true when that sent the owner's choice.</summary>
    public bool Tap(int index)
    {
        if (!IsOpen || Sent || index < 0 || index >= options.Count || !options[index].canClick)
            return false;
        options[index].Click();
        return Sent;
    }

    /// <summary>The payload of "SelectOptionAction": the owner's id and the chosen option's text.</summary>
    [PlayerAction(kSelectOptionAction)]
    public StringValueRpcData GetClickData() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), null, selectedOption);

    /// <summary>Plays the hide effects, waits the first one's going-off time, then destroys the popup.</summary>
    public async Task CleanUp()
    {
        IsOpen = false;
        foreach (var tween in tweens)
            tween.Switch(false);
        var wait = tweens.Length > 0 ? tweens[0].durationB : 0f;
        if (wait > 0f && MainLoop.Current != null)
            await Awaitables.Delay(wait);
        DestroyObject();
    }

    public override void DestroyObject()
    {
        Unsubscribe();
        base.DestroyObject();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        foreach (var option in options.Where(o => o.canClick))
        {
            if (option.clickable != null)
                option.clickable.OnClicked.subscribe -= option.Click;
            option.Selected.subscribe -= OnChoice;
            if (OnOptionSelected != null)
                option.Selected.subscribe -= OnOptionSelected;
        }
    }
}
