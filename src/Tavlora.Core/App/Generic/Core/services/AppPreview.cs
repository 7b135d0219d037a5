using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>
/// The app's previews: a live copy of a scene template shown inside an interface element. Its load makes the one
/// <see cref="TemplateRenderer"/> that every preview borrows in turn (from the screens configuration, or the
/// built-in renderer when it names none) and makes this system the device's preview renderer.
/// </summary>
public sealed class AppPreview : AppBaseSystem<AppPreview>, IPreviewRenderer
{
    /// <summary>The key of the built-in renderer object.</summary>
    public const string TemplateKey = "Assets/App/Generic/Core/Prefabs/TemplateRenderer.prefab";

    /// <summary>The shared renderer; none before the load.</summary>
    public TemplateRenderer? _templateRenderer { get; private set; }

    /// <summary>Registers the built-in renderer object with <paramref name="loader"/> unless it holds one.</summary>
    public static void Register(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        if (loader.Catalogue.Find(TemplateKey) == null)
            loader.RegisterBuiltIn(TemplateKey, TemplateRenderer.CreateTemplate(), AppAssetGroups.CORE_TAG);
    }

    /// <inheritdoc />
    protected override async Task _Load(bool force)
    {
        RestartDrops.DropOnRestart(this, ResetInstance);
        await AppAssets.Instance.WaitLoadingScreens();
        await Awaitables.SwitchToMainThread();
        var reference = AppAssets.Instance.Screens?.templateRenderer ?? new AssetReferenceT<Template>(TemplateKey);
        var renderer = await AppAssetGroups.InstantiateAsset<TemplateRenderer>(reference, AppCore.Core?.Transform, AppAssetGroups.CORE_TAG, false)
            ?? throw new InvalidOperationException("the preview renderer could not be made");
        renderer.SceneObject.SetActive(false);
        _templateRenderer = renderer;
        TutorialElement.Preview = this;
    }

    /// <summary>Renders a copy of <paramref name="template"/> into <paramref name="element"/>; used once the system is loaded.</summary>
    public SceneObject? StartRender(Template? template, VisualElement element) =>
        (_templateRenderer ?? throw new InvalidOperationException("previews are not loaded yet")).Initialize(template, element);

    /// <summary>Stops the current preview; nothing before the load.</summary>
    public void ClearRenderer()
    {
        if (Engine.Scenes.Component.Exists(_templateRenderer))
            _templateRenderer!.ClearRenderer();
    }

    /// <summary>Forgets the renderer (its object goes too) and stops being the device's preview renderer.</summary>
    public override void Reset()
    {
        base.Reset();
        if (Engine.Scenes.Component.Exists(_templateRenderer) && !_templateRenderer!.SceneObject.IsDestroyed)
            _templateRenderer.SceneObject.DestroyImmediate();
        _templateRenderer = null;
        if (TutorialElement.Preview == this)
            TutorialElement.Preview = null;
    }
}
