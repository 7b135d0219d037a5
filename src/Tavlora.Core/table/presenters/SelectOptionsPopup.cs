using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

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
                option.Selected.subscribe += OnChoice;
                if (OnOptionSelected != null)
                    option.Selected.subscribe += OnOptionSelected;
            }
            obj.activeSelf = true;
            option.tint = option.canClick ? Color.White : disabledColor;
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
        (block?.Controller ?? GameController.ActiveController)?.rpcHandler?.SendPlayerAction(kSelectOptionAction, GetClickData());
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
