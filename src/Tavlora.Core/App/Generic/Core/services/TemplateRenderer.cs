using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// The shared preview renderer: a copy of one scene template made under <see cref="canvas"/>, its canvases drawn by
/// one off-screen display (<see cref="renderCamera"/>) into its render texture over transparent black, and that
/// picture shown as the target element's background. Its object is active only while a preview is on screen.
/// </summary>
public sealed class TemplateRenderer : Behaviour
{
    /// <summary>The name of the child under which copies are made.</summary>
    public const string CanvasName = "canvas";

    private DisplaySystem? _displays;
    private RenderTarget? _shownTexture;
    private VisualElement? _shownOn;

    /// <summary>The off-screen display that draws what lies under the canvas (none without a display system).</summary>
    public Display? renderCamera { get; private set; }

    /// <summary>The texture the display draws into; none until its first frame is drawn.</summary>
    public RenderTarget? renderTexture => renderCamera?.Target is { IsValid: true } target ? target : null;

    /// <summary>The parent of the rendered copy.</summary>
    public SceneObject? canvas { get; private set; }

    /// <summary>The copy made from the template.</summary>
    public SceneObject? instance { get; private set; }

    /// <summary>The template now rendered.</summary>
    public Template? referenceTemplate { get; private set; }

    /// <summary>The element that shows the texture.</summary>
    public VisualElement? targetElement { get; private set; }

    /// <summary>A render is in place.</summary>
    public bool isRendering { get; private set; }

    /// <summary>The renderer's object: a camera display made on wake, and a canvas child for the copies.</summary>
    public static Template CreateTemplate() =>
        new Template("TemplateRenderer").With<TemplateRenderer>().WithChild(new Template(CanvasName));

    protected override void Awake()
    {
        canvas = SceneObject.Find(CanvasName);
        if (canvas == null)
        {
            canvas = new SceneObject(CanvasName);
            canvas.SetParent(SceneObject, false);
        }
        _displays = DisplaySystem.Current;
        renderCamera = _displays?.CreateOffscreen("preview", 64, 64);
        if (renderCamera != null)
            _displays!.SetOffscreenActive(renderCamera, SceneObject.ActiveInHierarchy);
    }

    protected override void OnEnable() => SetCameraActive(true);

    protected override void OnDisable() => SetCameraActive(false);

    protected override void OnDestroy()
    {
        if (renderCamera != null)
            _displays?.ReleaseOffscreen(renderCamera);
        renderCamera = null;
    }

    /// <summary>
    /// Renders a copy of <paramref name="template"/> into <paramref name="element"/>'s background and returns the copy;
    /// the same pair while rendering returns the same copy. Without a template the element's background is cleared
    /// and nothing is returned. An element that showed the previous render is cleared too.
    /// </summary>
    public SceneObject? Initialize(Template? template, VisualElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (template == referenceTemplate && isRendering && element == targetElement && SceneObject.Exists(instance))
            return instance;
        SceneObject.SetActive(true);
        if (targetElement != null && targetElement != element)
            ClearBackground(targetElement);
        targetElement = element;
        referenceTemplate = template;
        var parent = canvas!;
        while (parent.ChildCount > 0)
            parent.GetChild(parent.ChildCount - 1).DestroyImmediate();
        instance = null;
        if (template != null)
        {
            instance = template.Instantiate(parent);
            FitCamera();
            AttachCanvases();
            ShowTexture();
        }
        else
        {
            ClearBackground(element);
        }
        if (renderCamera != null)
            renderCamera.ClearColor = Color.Clear;
        isRendering = true;
        return instance;
    }

    /// <summary>Destroys the copy, clears the element's background and stops drawing; the pair is remembered.</summary>
    public void ClearRenderer()
    {
        if (SceneObject.Exists(instance))
            instance!.DestroyImmediate();
        instance = null;
        if (targetElement != null)
            ClearBackground(targetElement);
        isRendering = false;
        if (!SceneObject.IsDestroyed)
            SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (isRendering && targetElement?.Panel == null)
        {
            // The element left the screen: stop drawing until a new render is asked for.
            targetElement = null;
            SceneObject.SetActive(false);
            return;
        }
        if (!SceneObject.Exists(instance))
            return;
        AttachCanvases();
        FitCamera();
        ShowTexture();
        targetElement?.MarkDirtyRepaint();
    }

    private void SetCameraActive(bool active)
    {
        if (renderCamera != null)
            _displays?.SetOffscreenActive(renderCamera, active);
    }

    /// <summary>The picture follows the element's size in pixels.</summary>
    private void FitCamera()
    {
        if (renderCamera == null || targetElement == null)
            return;
        var scale = targetElement.Panel?.Scale ?? 1f;
        var width = (int)MathF.Max(64f, MathF.Ceiling(targetElement.Layout.Width * scale));
        var height = (int)MathF.Max(64f, MathF.Ceiling(targetElement.Layout.Height * scale));
        renderCamera.SetSize(width, height);
    }

    /// <summary>Puts the copy's canvases on the camera display; a canvas inside another draws with it unless it sorts on its own.</summary>
    private void AttachCanvases()
    {
        if (renderCamera == null || instance == null)
            return;
        foreach (var copyCanvas in instance.GetComponentsInChildren<Engine.Canvas.Canvas>())
        {
            var nested = copyCanvas.SceneObject.Parent?.Transform.GetComponentInParent<Engine.Canvas.Canvas>() != null;
            if ((!nested || copyCanvas.OverrideSorting) && copyCanvas.Display != renderCamera)
                copyCanvas.Display = renderCamera;
        }
    }

    private void ShowTexture()
    {
        if (renderTexture is not { } texture || targetElement is not ImageElement image)
            return;
        if (texture == _shownTexture && image == _shownOn && image.Sprite?.Texture == texture.Texture)
            return;
        _shownTexture = texture;
        _shownOn = image;
        // Render textures hold their rows bottom first: the sprite reads them upside down to show them upright.
        image.Sprite = new Sprite(texture.Texture, new Rect(0, 0, texture.Width, -texture.Height), name: "preview");
        image.MarkDirtyRepaint();
    }

    private void ClearBackground(VisualElement element)
    {
        if (element is ImageElement image)
        {
            image.Sprite = null;
            image.MarkDirtyRepaint();
        }
        if (element == _shownOn)
        {
            _shownOn = null;
            _shownTexture = null;
        }
    }
}
