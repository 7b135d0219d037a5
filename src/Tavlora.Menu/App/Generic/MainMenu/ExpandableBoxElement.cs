using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// A box with a header: a tap on the header opens or closes the box (unless its expand button is off); the style
/// sheet shows the content of a box with the class "open".
/// </summary>
public class ExpandableBoxElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIComponents/ExpandableBoxElement";

    public const string OpenClass = "open";

    public string header = "";
    public bool expanded;
    public bool expandButton = true;
    public bool forceExpandInEditor = true;

    public VisualElement? headerContainer { get; private set; }

    public LocalizedLabel? headerLabel { get; private set; }

    public VisualElement? expandableButton { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override string customContetContainerName => "expandable";

    /// <summary>Shows <paramref name="text"/> as the header, in the current language and again after each change of it.</summary>
    public void SetHeader(LocalizedString text)
    {
        ArgumentNullException.ThrowIfNull(text);
        header = text.key;
        _headerText = text;
        SetAsDirty();
    }

    private LocalizedString? _headerText;

    public void SetExpanded(bool expanded)
    {
        this.expanded = expanded;
        SetAsDirty();
    }

    public void ToogleExpanded()
    {
        expanded = !expanded;
        SetAsDirty();
    }

    /// <summary>The header's tap: opens or closes the box when its expand button is on.</summary>
    public void OnHeaderClick()
    {
        if (!expandButton)
            return;
        expanded = !expanded;
        SetAsDirty();
    }

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        foreach (var name in new[] { "expandable-box", "border-rounded-medium", "bg-purple-2", "flex-adapt", "masked" })
            AddToClassList(name);
    }

    protected override void BindFields()
    {
        base.BindFields();
        headerContainer = Q("my-expandable-header");
        headerLabel = Q<LocalizedLabel>("my-expandable-title");
        expandableButton = Q(className: "expandable-button");
        if (headerContainer != null)
            this.SafeClickCallback(headerContainer, OnHeaderClick);
    }

    protected override void UpdateElement()
    {
        headerLabel?.SetText(_headerText is { } text && string.Equals(text.key, header, StringComparison.Ordinal) ? text : new LocalizedString(header ?? ""));
        if (expandableButton != null)
            expandableButton.Style.Display = expandButton;
        EnableInClassList(OpenClass, expanded || (forceExpandInEditor && AppCore.Core == null));
    }

    /// <summary>The box's markup attributes.</summary>
    public static class MarkupData
    {
        public static readonly (string Field, string Attribute)[] Attributes =
        [
            (nameof(header), "header"), (nameof(expanded), "expanded"),
            (nameof(expandButton), "expand-button"), (nameof(expandButton), nameof(expandButton)),
            (nameof(forceExpandInEditor), "force-expand-in-editor"), (nameof(forceExpandInEditor), nameof(forceExpandInEditor)),
        ];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("ExpandableBoxElement", static () => new ExpandableBoxElement(), Attributes);
    }
}
