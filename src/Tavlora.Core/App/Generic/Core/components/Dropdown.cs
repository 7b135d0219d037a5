/*
 * Opens a panel of entries from a button and reports the value of the entry clicked.
 * DropdownButton flips DropdownContainer.Open; the container then sizes itself and rebuilds its
 * DropdownOption views from the options list, taking them from a pool. A click on a view travels
 * upwards through three events named OnOptionSelected: the view's, the container's and the
 * button's, each PassOn relaying it to the next. The options list is the source for every rebuild,
 * so a change made only in a view lasts until the next one.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>One entry of a dropdown: whether it is selected, what it shows and the value it announces.</summary>
public struct DropdownOptionInfo(bool selected, LocalizedString? text, AppIcon icon, object? value)
{
    /// <summary>
    /// Copied into the view when it is set up; changing the list entry afterwards shows only after
    /// a rebuild.
    /// </summary>
    public bool Selected = selected;
    public LocalizedString? text = text;
    public AppIcon icon = icon;
    public object? value = value;
}

/// <summary>The clickable that opens and closes its <see cref="DropdownContainer"/> and passes on the value of a chosen entry.</summary>
public sealed class DropdownButton : ClickableComponent
{
    public DropdownContainer? container;
    public EventTrigger<object?> OnOptionSelected = new();
    public RectTransform? buttonTransform;

    /// <summary>
    /// Does nothing without a container; otherwise it replaces the whole list and rebuilds the
    /// views, leaving the panel open or closed as it was.
    /// </summary>
    public void Setup(List<DropdownOptionInfo> options, bool tooglable)
    {
        if (container == null)
            return;
        container.options = options;
        container.tooglable = tooglable;
        container.UpdateImmediately();
    }

    public void ToogleContainer()
    {
        if (container != null)
            container.Open = !container.Open;
    }

    public void OpenContainer()
    {
        if (container != null)
            container.Open = true;
    }

    public void CloseContainer()
    {
        if (container != null)
            container.Open = false;
    }

    protected override void Awake()
    {
        base.Awake();
        buttonTransform = Transform as RectTransform;
        OnClicked += ToogleContainer;
        // The container must be assigned before Awake runs, since its event is joined only here.
        if (container != null)
        {
            container.OnOptionSelected += PassOn;
            // Hides the panel directly, without a rebuild; this agrees with the container's open
            // field, which starts false.
            container.SceneObject.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // The container can be destroyed before its button, so its transform is read only after
        // this check.
        if (container == null || container.IsDestroyed)
            return;
        // The panel stays level with its button while the layout moves.
        var panel = container.Transform.Position;
        // Only Y follows the button; X and Z stay the panel's own.
        container.Transform.Position = new Vector3(panel.X, Transform.Position.Y, panel.Z);
    }

    protected override void OnDestroy()
    {
        OnClicked -= ToogleContainer;
        if (container != null)
            container.OnOptionSelected -= PassOn;
        base.OnDestroy();
    }

    private void PassOn(object? value) => OnOptionSelected.Trigger(value);
}

/// <summary>The panel of a dropdown: its entries as pooled <see cref="DropdownOption"/> views laid out by a flexible grid.</summary>
public sealed class DropdownContainer : BaseComponent
{
    public const int kPoolCapacity = 10;

    /// <summary>The template of one entry view; its root carries a <see cref="DropdownOption"/>.</summary>
    public Template? optionTemplate;

    /// <summary>The height of one entry view.</summary>
    public float optionTemplateHeight = 100f;

    public Layout_FlexibleGrid? flexibleGrid;
    public RectTransform? optionsContainer;
    /// <summary>
    /// Stands in for the number of entries in height while options is null or empty, and sets how
    /// many placeholders FillMockups makes.
    /// </summary>
    public int optionsMockupCount;
    public BasicObjectPooler<DropdownOption>? optionPool;
    public List<DropdownOptionInfo>? options;
    public bool tooglable;
    public EventTrigger<object?> OnOptionSelected = new();
    private bool open;

    public bool Open
    {
        get => open;
        set
        {
            // Set before the redraw because height reads this field: a panel being opened would
            // otherwise be sized as 0.
            open = value;
            SceneObject.SetActive(value);
            UpdateImmediately();
        }
    }

    /// <summary>0 while closed; open, the rows of entries with the grid's spacing and insets.</summary>
    public float height
    {
        get
        {
            if (!open)
                return 0f;
            var count = options is { Count: > 0 } ? options.Count : optionsMockupCount;
            // At least one column, so the division below never has a zero divisor.
            var columns = Math.Max(flexibleGrid?.columns ?? 1, 1);
            // A partly filled last row counts as a full one: 5 entries in 2 columns give 3 rows,
            // and with views 100 high, spacing 10 and no padding the height is 3 * 100 + 2 * 10 =
            // 320. Without the cast, integer division would give 2 rows.
            var rows = (int)Math.Ceiling(count / (double)columns);
            var spacing = flexibleGrid?.spacing.Y ?? 0f;
            var padding = flexibleGrid?.Padding ?? default;
            return rows * optionTemplateHeight + (rows - 1) * spacing + padding.Top + padding.Bottom;
        }
    }

    public void Setup(List<DropdownOptionInfo> newOptions, bool isTooglable)
    {
        options = newOptions;
        tooglable = isTooglable;
        UpdateImmediately();
    }

    /// <summary>
    /// Shows one entry without adding it to options, so a view added by a direct call goes away at
    /// the next UpdateComponent.
    /// </summary>
    public void AddOptionInfo(DropdownOptionInfo info, int indexPos)
    {
        if (optionPool == null)
            return;
        var view = optionPool.Get(optionsContainer);
        view.Setup(info, tooglable);
        view.OnOptionSelected += PassOn;
        // Puts the view at its entry's place in the list, whatever order the pool hands views out
        // in.
        view.SceneObject.SiblingIndex = indexPos;
    }

    /// <summary>The entry views in use.</summary>
    public IReadOnlyList<DropdownOption> Views => optionPool?.GetActiveObjectsCopyList() ?? [];

    public override void GetRequiredComponents()
    {
        base.GetRequiredComponents();
        // Must come before the pool is built, which receives this transform as an argument.
        optionsContainer ??= Transform as RectTransform;
        // Built once and only with a template; until then no entry views are made, though the
        // panel is still sized.
        if (optionPool == null && optionTemplate != null)
            optionPool = new BasicObjectPooler<DropdownOption>(optionTemplate, optionsContainer, kPoolCapacity, false, false);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        optionsContainer?.SetSize(new Vector2(optionsContainer.Size.X, height));
        if (optionPool == null)
            return;
        // Walks a copy of the active views, since Release changes which views are active during
        // the loop.
        foreach (var view in optionPool.GetActiveObjectsCopyList())
        {
            // Undoes the subscription made in AddOptionInfo, so a reused view does not announce
            // one click twice.
            view.OnOptionSelected -= PassOn;
            optionPool.Release(view);
        }
        // A null list leaves the panel empty, because the old views have already been released.
        if (options == null)
            return;
        for (var i = 0; i < options.Count; i++)
            AddOptionInfo(options[i], i);
    }

    /// <summary>The entries of the editor preview: placeholders, the first one selected.</summary>
    public void FillMockups()
    {
        // Replaces any real entries and does not redraw; the placeholders carry a null value.
        options = [];
        for (var i = 0; i < optionsMockupCount; i++)
            options.Add(new DropdownOptionInfo(i == 0, new LocalizedString("txt_placeholder"), AppIconEnum.info_circle_solid, null));
    }

    protected override void OnDestroy()
    {
        optionPool?.Dispose();
        base.OnDestroy();
    }

    private void PassOn(object? value) => OnOptionSelected.Trigger(value);
}

/// <summary>One entry view of a dropdown: a click flips its selection when toggleable, then announces its value.</summary>
public sealed class DropdownOption : ClickableComponent, IPoolingObject
{
    public bool Selected;
    public IconComponent? iconComponent;
    public TextComponent? textComponent;
    public AppIcon icon = AppIconEnum.info_circle_solid;
    public LocalizedString? text;
    public AppImage? border;
    public AppImage? bg;
    public AppColor SelectedBorderColor = AppColorsEnum.blue;
    public AppColor SelectedBGColor = AppColorsEnum.white100;
    public AppColor SelectedInfoColor = AppColorsEnum.blue;
    public AppColor BorderColor = AppColorsEnum.text300;
    public AppColor BGColor = AppColorsEnum.white100;
    public AppColor InfoColor = AppColorsEnum.text500;
    public bool tooglable;
    public DropdownOptionInfo optionInfo;
    public EventTrigger<object?> OnOptionSelected = new();

    public void Setup(DropdownOptionInfo info, bool isTooglable)
    {
        optionInfo = info;
        icon = info.icon;
        text = info.text;
        Selected = info.Selected;
        tooglable = isTooglable;
        UpdateImmediately();
    }

    /// <summary>
    /// Flips only this view's flag: the container's entry keeps its own Selected, which the next
    /// rebuild shows again.
    /// </summary>
    public void ToogleSelected()
    {
        if (!tooglable)
            return;
        Selected = !Selected;
        UpdateImmediately();
    }

    /// <summary>
    /// Sends the entry's value whether the click selected or deselected it, so listeners learn
    /// which entry was clicked but not its new state.
    /// </summary>
    public void SendValue() => OnOptionSelected.Trigger(optionInfo.value);

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        border?.TintComponent(Selected ? SelectedBorderColor : BorderColor);
        bg?.TintComponent(Selected ? SelectedBGColor : BGColor);
        // Text and icon share one colour.
        var info = Selected ? SelectedInfoColor : InfoColor;
        textComponent?.TintComponent(info);
        iconComponent?.TintComponent(info);
        iconComponent?.SetIcon(icon);
        if (text != null)
            textComponent?.SetText(text);
    }

    public void OnPoolCreate()
    {
    }

    public void OnPoolGet()
    {
        // Subscribed before SendValue, so Selected is already flipped when the value is announced.
        // Both handlers are removed in OnPoolRelease; if they stayed, a reused view would flip
        // twice on one click and appear unchanged.
        OnClicked += ToogleSelected;
        OnClicked += SendValue;
    }

    public void OnPoolRelease()
    {
        OnClicked -= ToogleSelected;
        OnClicked -= SendValue;
        // Drops the remaining listeners, so the view's next use starts with none from this one.
        OnOptionSelected.Clear();
    }

    public void OnPoolDestroy()
    {
    }
}
