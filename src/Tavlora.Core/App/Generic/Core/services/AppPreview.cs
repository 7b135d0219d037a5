using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// The app's single preview renderer: a scene template instantiated off-screen, its canvases drawn into an
/// off-screen display over a transparent background, and that picture shown as an image element's content.
/// </summary>
public sealed class AppPreview : IPreviewRenderer
{
    private readonly DisplaySystem _displays;
    private SceneObject? rendered;
    private Template? template;
    private VisualElement? target;
    private Display? display;
    private IDisposable? frameHook;
    private RenderTarget? shownTarget;

    public AppPreview(DisplaySystem displays) => _displays = displays ?? throw new ArgumentNullException(nameof(displays));

    /// <summary>The off-screen display the preview draws into, while rendering.</summary>
    public Display? Display => display;

    /// <summary>Makes this renderer the device's preview.</summary>
    public void Install() => TutorialElement.Preview = this;

    public SceneObject StartRender(Template newTemplate, VisualElement element)
    {
        if (rendered is { IsDestroyed: false } && newTemplate == template && element == target)
            return rendered;
        ClearRenderer();
        template = newTemplate;
        target = element;
        var (width, height) = PixelSize(element);
        display = _displays.CreateOffscreen("preview", width, height);
        display.ClearColor = Color.Clear;
        rendered = newTemplate.Instantiate();
        AttachCanvases();
        frameHook = _displays.Loop.On(FramePhase.LateUpdate, OnFrame);
        return rendered;
    }

    public void ClearRenderer()
    {
        frameHook?.Dispose();
        frameHook = null;
        if (rendered is { IsDestroyed: false })
            rendered.DestroyImmediate();
        rendered = null;
        if (display != null)
            _displays.ReleaseOffscreen(display);
        display = null;
        if (target is ImageElement image)
            image.Sprite = null;
        target = null;
        template = null;
        shownTarget = null;
    }

    /// <summary>Every frame: canvases added since (a new step's content) join the display, and its picture is shown.</summary>
    private void OnFrame()
    {
        if (rendered is not { IsDestroyed: false } || display == null)
        {
            ClearRenderer();
            return;
        }
        AttachCanvases();
        // The picture follows the element's size.
        if (target != null && PixelSize(target) is var (width, height) && (width != display.Width || height != display.Height))
            display.SetSize(width, height);
        if (display.Target is { IsValid: true } picture && picture != shownTarget && target is ImageElement image)
        {
            shownTarget = picture;
            // Render textures hold their rows bottom first: the sprite reads them upside down to show them upright.
            image.Sprite = new Sprite(picture.Texture, new Rect(0, 0, picture.Width, -picture.Height), name: "preview");
        }
        target?.MarkDirtyRepaint();
    }

    private static (int Width, int Height) PixelSize(VisualElement element)
    {
        var scale = element.Panel?.Scale ?? 1f;
        return ((int)MathF.Max(64f, MathF.Ceiling(element.Layout.Width * scale)), (int)MathF.Max(64f, MathF.Ceiling(element.Layout.Height * scale)));
    }

    private void AttachCanvases()
    {
        foreach (var canvas in rendered!.GetComponentsInChildren<Engine.Canvas.Canvas>())
        {
            // A canvas inside another draws with it, unless it sorts on its own.
            var nested = canvas.SceneObject.Parent?.Transform.GetComponentInParent<Engine.Canvas.Canvas>() != null;
            if ((!nested || canvas.OverrideSorting) && canvas.Display != display)
                canvas.Display = display;
        }
    }
}
