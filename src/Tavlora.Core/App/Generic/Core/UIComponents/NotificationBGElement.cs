using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The background picture of a notice: shows the picture once its task yields it.</summary>
public class NotificationBGElement : ImageElement
{
    private Task<Sprite?>? _picture;

    /// <summary>Takes the notice's picture, possibly still loading; an older picture still loading is not shown.</summary>
    public void Setup(Task<Sprite?>? picture)
    {
        _picture = picture;
        Sprite = null;
        if (picture == null)
            return;
        ShowWhenLoaded(picture, Panel?.Loop ?? MainLoop.Current).LogAndForget();
    }

    private async Task ShowWhenLoaded(Task<Sprite?> picture, MainLoop? loop)
    {
        var sprite = await picture;
        await Awaitables.SwitchToMainThread(loop);
        if (_picture == picture)
            Sprite = sprite;
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("NotificationBGElement", static () => new NotificationBGElement());
    }
}
