using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;
using static Tavlora.Core.App.Generic.Core.UIComponents.UiElementColorsUtils;

namespace Tavlora.Core.App.Generic.Core.Widgets.Tabs;

/// <summary>
/// A button of a tab system: a click asks its tab system for the page named <see cref="tabName"/>; it carries the
/// alert badge whose number its page supplies.
/// </summary>
public class TabButton : RuntimeVisualElement, ISafeCustomEventCallback<string>
{
    public const string SelectedClass = "selected";
    public const string AlertBadgeClass = "alert-badge";
    public const string BadgeNumberClass = "badge-number";
    public const string JumpClass = "jump";

    /// <summary>How long "jump" stays after the count grew, in milliseconds.</summary>
    public const int JumpMs = 400;

    /// <summary>The page this button selects.</summary>
    public string tabName = "None";

    /// <summary>The id of the tab system this button belongs to.</summary>
    public string tabSystem = "TabSystem";

    private ScheduledItem? _jumpEnd;

    /// <summary>Raised with <see cref="tabName"/> on a click.</summary>
    public EventTrigger<string> OnTabSelected { get; } = new();

    public virtual EventTrigger<string> EventTrigger => OnTabSelected;

    public VisualElement? alertBadge { get; private set; }

    public Label? badgeNumber { get; private set; }

    /// <summary>The count of the previous badge refresh.</summary>
    public int oldBadgeNumber { get; private set; }

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool hasVisualTree => false;

    /// <summary>Told after each switch whether this button is the selected one.</summary>
    public virtual void SetAsSelected(bool selected)
    {
    }

    /// <summary>Shows (count above 0), removes (0) or keeps (below 0) the badge; "jump" plays when the count grew.</summary>
    public void UpdateBadges(int newValue)
    {
        if (newValue > 0)
        {
            var text = newValue.ToString(CultureInfo.InvariantCulture);
            if (alertBadge != null && badgeNumber != null)
            {
                badgeNumber.Text = text;
            }
            else
            {
                alertBadge = new VisualElement();
                alertBadge.AddToClassList(AlertBadgeClass);
                badgeNumber = new Label(text);
                badgeNumber.AddToClassList(BadgeNumberClass);
                alertBadge.Add(badgeNumber);
                Add(alertBadge);
            }
        }
        else if (newValue == 0 && alertBadge != null)
        {
            alertBadge.RemoveFromHierarchy();
            alertBadge = null;
            badgeNumber = null;
        }
        if (oldBadgeNumber < newValue)
        {
            AddToClassList(JumpClass);
            _jumpEnd?.Pause();
            _jumpEnd = schedule.Execute(() => RemoveFromClassList(JumpClass)).StartingIn(JumpMs);
        }
        oldBadgeNumber = newValue;
    }

    protected override void BindFields()
    {
        base.BindFields();
        this.SafeClickCallback(() => OnTabSelected.Trigger(tabName));
    }

    /// <summary>The markup attributes of a tab button; a button class registers these first, then its own.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
        [
            (nameof(tabName), "tabName"), (nameof(tabName), "tab-name"),
            (nameof(tabSystem), "tabSystem"), (nameof(tabSystem), "tab-system"),
        ];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("TabButton", static () => new TabButton(), Attributes);
    }
}

/// <summary>A ready-made tab button: a localised label on an app button, orange while selected.</summary>
public class SimpleTabButton : TabButton
{
    public const string LabelName = "label";

    public string localizationKey = "";

    public SimpleTabButton()
    {
    }

    /// <summary>A button built in code, showing <paramref name="key"/> from its first redraw.</summary>
    public SimpleTabButton(string key)
    {
        btn = MakeInnerButton();
        localizationKey = key;
        SetAsDirty();
    }

    /// <summary>The inner button.</summary>
    public AppButton? btn { get; private set; }

    public bool selected { get; private set; }

    public void SetText(string key)
    {
        localizationKey = key;
        SetAsDirty();
    }

    /// <summary>Sets the page and tab system; the tab system takes it at its next bind.</summary>
    public void SetTabInfos(string newTabName, string newTabSystem)
    {
        tabName = newTabName;
        tabSystem = newTabSystem;
    }

    public override void SetAsSelected(bool isSelected)
    {
        selected = isSelected;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        btn ??= this.Q<AppButton>(LabelName) ?? MakeInnerButton();
    }

    protected override void UpdateElement()
    {
        if (btn == null)
            return;
        btn.SetText(new LocalizedString(localizationKey, "").value);
        btn.buttonColor = selected ? ColorVariations.Orange : ColorVariations.DarkBlue;
        btn.SetAsDirty();
    }

    private AppButton MakeInnerButton()
    {
        var button = new AppButton
        {
            buttonColor = ColorVariations.DarkBlue,
            localizationKey = localizationKey,
            formatingStyle = FormatingStyle.AllCaps,
            labelSize = 14,
        };
        button.SetAsDirty();
        Add(button);
        return button;
    }

    public static new class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
            [.. TabButton.MarkupData.Attributes, (nameof(localizationKey), "localizationKey"), (nameof(localizationKey), "localization-key")];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("SimpleTabButton", static () => new SimpleTabButton(), Attributes);
    }
}
