using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>A colour swatch of a selection group, for markup documents: a tap selects it and raises <see cref="OnSelected"/>.</summary>
public class ColorElement : SingleSelectedElement
{
    public const float CornerRadius = 7f;

    /// <summary>The swatch's colour.</summary>
    public Color color { get; private set; }

    public EventTrigger OnSelected { get; } = new();

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool hasVisualTree => false;

    public override string GetId() => idReference;

    /// <summary>Shows <paramref name="newColor"/> and joins the group of <paramref name="selectedKeyReference"/>.</summary>
    public void Setup(Color newColor, string selectedKeyReference)
    {
        color = newColor;
        ChangeSelectKeyReference(selectedKeyReference);
        Style.BorderRadius = CornerRadius;
        SetAsDirty();
    }

    public void OnClicked()
    {
        Select();
        OnSelected.Trigger();
    }

    protected override void BindFields()
    {
        base.BindFields();
        this.SafeClickCallback(this, OnClicked);
        ScrollViewCullingBehavior.AddToChildren(this);
    }

    protected override void UpdateElement() => Style.BackgroundColor = color;

    /// <summary>The swatch's markup name.</summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ColorElement", static () => new ColorElement(), SingleSelectedElement.MarkupData.Attributes);
    }
}
