using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The picture background of a notice: draws the notice's picture, possibly still loading, through an item drawer; children go into "container".</summary>
public class NotificationBGElement : RuntimeVisualElement
{
    private ItemDrawerElement? image;
    private Task<Sprite?>? imageSprite;

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Notifications/NotificationBGElement";

    public override string customContetContainerName => "container";

    public override bool hideWhileLoading => false;

    /// <summary>The drawer of the picture.</summary>
    public ItemDrawerElement? Image => image;

    /// <summary>Takes the notice's picture, possibly still loading (none: no picture).</summary>
    public void Setup(Task<Sprite?>? picture)
    {
        imageSprite = picture;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        image = this.Q<ItemDrawerElement>("image");
    }

    protected override void UpdateElement()
    {
        if (image == null)
            return;
        var picture = imageSprite ?? Task.FromResult<Sprite?>(null);
        image.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(picture))).LogAndForget();
        FitPicture(image, imageSprite).LogAndForget();
    }

    // A notice without a picture leaves no room for one: its text takes the whole card. A picture still loading
    // keeps its room; one that fails to load gives it up (the drawer logs the failure).
    private async Task FitPicture(ItemDrawerElement drawer, Task<Sprite?>? picture)
    {
        Sprite? shown = null;
        if (picture != null)
        {
            try
            {
                shown = await picture;
            }
            catch (Exception)
            {
                shown = null;
            }
        }
        // A later notice's picture on the same card decides for itself.
        if (ReferenceEquals(picture, imageSprite))
            drawer.Style.Display = shown != null;
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("NotificationBGElement", static () => new NotificationBGElement());
    }
}
