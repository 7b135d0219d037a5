using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Tabs;

/// <summary>
/// A page of a tab system: hidden from its bind until a switch opens it, shown and redrawn while open. Page classes
/// name their tab and their markup document; overrides of the open and close steps await the base step.
/// </summary>
public abstract class TabElement : RuntimeVisualElement
{
    /// <summary>The class of the style sheets' fade on opacity.</summary>
    public const string AnimateFadeClass = "animate-fade";

    /// <summary>The id of the tab system this page belongs to.</summary>
    public string tabSystem = "TabSystem";

    /// <summary>True between the page's opening and its closing.</summary>
    public bool isOpen { get; protected set; }

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>A page without a markup path of its own holds only what its document places under it.</summary>
    public override bool hasVisualTree => MarkupPath != null;

    public override bool canUpdate => base.canUpdate && isOpen && IsLoaded();

    /// <summary>The page's tab name, compared with button names and switch requests.</summary>
    public abstract string GetTabName();

    /// <summary>Shows the page, then marks it open and dirty.</summary>
    public virtual Task OnTabOpen()
    {
        Style.Display = true;
        isOpen = true;
        SetAsDirty();
        return Task.CompletedTask;
    }

    /// <summary>Hides the page, then marks it closed.</summary>
    public virtual Task OnTabClose()
    {
        Style.Display = false;
        isOpen = false;
        return Task.CompletedTask;
    }

    /// <summary>The number on the page's button badge; polled once a second, so cheap and free of side effects.</summary>
    public virtual int GetTabAlertCount() => 0;

    /// <summary>Whether the page's content is ready.</summary>
    public virtual bool IsLoaded() => true;

    protected override void BindFields()
    {
        base.BindFields();
        Style.Display = false;
        AddToClassList(AnimateFadeClass);
    }

    /// <summary>The markup attributes of a page; a page class registers these first, then its own.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
            [(nameof(tabSystem), "tabSystem"), (nameof(tabSystem), "tab-system")];
    }
}

/// <summary>A page whose tab name is a markup attribute; its content is whatever its document places under it.</summary>
public class SimpleTabElement : TabElement
{
    public string tabName = "Tab Name";

    public override bool hasVisualTree => false;

    public override string GetTabName() => tabName;

    public static new class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
            [.. TabElement.MarkupData.Attributes, (nameof(tabName), "tabName"), (nameof(tabName), "tabName")];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("SimpleTabElement", static () => new SimpleTabElement(), Attributes);
    }
}
