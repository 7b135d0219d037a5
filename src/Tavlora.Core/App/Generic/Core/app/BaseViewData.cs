using Tavlora.Core.Account;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// A screen's descriptor: the arguments it was opened with, how the display treats it, its template and the
/// lifetime of its view. A display creates it by type and decides when to create, reload or delete the view.
/// </summary>
/// <remarks>
/// Creations, reloads and deletions of one descriptor type on one display type run one at a time through
/// <see cref="ScreenCreationTask"/>. The same descriptor can be deleted and created again; its arguments survive.
/// </remarks>
public abstract class BaseViewData
{
    private object[] _args = [];

    /// <summary>The open view of this screen, or null.</summary>
    public BaseAppView? view { get; internal set; }

    /// <summary>The display that opened the screen.</summary>
    public BaseDevice? device { get; set; }

    /// <summary>The arguments the screen was last opened or reloaded with.</summary>
    public object[] args
    {
        get => _args;
        set => _args = value ?? [];
    }

    /// <summary>When a full-screen screen covers this one its view stays (a retained-mode one is hidden).</summary>
    public virtual bool keepLoadedEvenOutOfFocus => false;

    /// <summary>A reload keeps the view and runs its reload hook instead of deleting and creating it.</summary>
    public virtual bool hasCustomReload => false;

    /// <summary>The screen covers the whole display.</summary>
    public virtual bool isFullScreen => true;

    /// <summary>The display's extra elements are hidden while this screen is opened or reloaded.</summary>
    public virtual bool shouldHideOverlays => true;

    /// <summary>Going to a screen of this type while one is stacked goes back to that one.</summary>
    public virtual bool isUnique => false;

    /// <summary>The parent of the conventional screens is switched off while this screen is set up.</summary>
    public virtual bool hideConventionalUI => false;

    /// <summary>The screen is retained-mode (its view holds a document).</summary>
    public virtual bool uiToolkit => false;

    /// <summary>The asset group the template is instantiated into.</summary>
    public virtual string loadGroupId => AppAssetGroups.APP_MENU_TAG;

    /// <summary>True while a live view exists.</summary>
    public bool HasView => view is { IsDestroyed: false };

    /// <summary>Stores the arguments; subclasses read theirs here.</summary>
    public virtual void Inject(object[] args) => this.args = args;

    /// <summary>The asset reference of the screen's template.</summary>
    public abstract AssetReference? GetTemplateReference();

    /// <summary>The orientation the screen is designed for.</summary>
    public virtual ScreenOrientation ViewOrientation() => ScreenOrientation.Portrait;

    /// <summary>Creates the view under <paramref name="parent"/> (unless one exists), opens it and marks it dirty.</summary>
    public virtual async Task CreateView(Transform? parent)
    {
        var type = GetType();
        if (ScreenCreationTask.IsScreenOfTypeBeingCreated(type, device))
        {
            await ScreenCreationTask.WaitForScreenCreation(type, device);
            return;
        }
        await ScreenCreationTask.CreateInitTaskForScreenType(type, device);
        try
        {
            if (!HasView)
            {
                view = null;
                var created = await InstantiateTemplate(parent);
                if (created == null)
                    return;
                var behaviour = created.GetComponent<BaseAppView>();
                if (behaviour == null)
                {
                    created.DestroyImmediate();
                    throw new InvalidOperationException($"The template of {type.Name} has no {nameof(BaseAppView)} on its root.");
                }
                behaviour.BaseData = this;
                view = behaviour;
            }
            await SwitchToMain();
            await view!.OnScreenOpen().IgnoreError();
            view?.SetAsDirty();
        }
        finally
        {
            ScreenCreationTask.CompleteTaskForScreenType(type, device);
        }
    }

    /// <summary>Runs the custom reload, or deletes the view and creates it again.</summary>
    public async Task ReloadView(Transform? parent)
    {
        var type = GetType();
        await ScreenCreationTask.WaitForScreenCreation(type, device);
        if (hasCustomReload && HasView)
        {
            await ScreenCreationTask.CreateInitTaskForScreenType(type, device);
            try
            {
                await view!.OnScreenReload().IgnoreError();
                view?.SetAsDirty();
            }
            finally
            {
                ScreenCreationTask.CompleteTaskForScreenType(type, device);
            }
            return;
        }
        await DeleteView().IgnoreError();
        await CreateView(parent).IgnoreError();
    }

    /// <summary>Closes the view and destroys its scene object.</summary>
    public async Task DeleteView()
    {
        var type = GetType();
        await ScreenCreationTask.WaitForScreenCreation(type, device);
        if (HasView)
            await view!.OnScreenClose().IgnoreError();
        if (!HasView)
        {
            view = null;
            return;
        }
        await SwitchToMain();
        var sceneObject = view!.SceneObject;
        view = null;
        sceneObject.DestroyImmediate();
        ScreenCreationTask.CompleteTaskForScreenType(type, device);
    }

    /// <summary>Releases what the descriptor holds; the display calls it when it is disabled or destroyed.</summary>
    public virtual void CleanUp()
    {
    }

    /// <summary>Shows the screen's retained-mode document.</summary>
    public virtual void ShowUIToolkit()
    {
    }

    /// <summary>Hides the screen's retained-mode document.</summary>
    public virtual void HideUIToolkit()
    {
    }

    /// <summary>Restores the focus of a retained-mode screen after it came on top.</summary>
    public virtual void ResetFocusIfNeeded()
    {
    }

    private async Task<SceneObject?> InstantiateTemplate(Transform? parent)
    {
        var reference = GetTemplateReference();
        // A retained-mode screen lives beside the canvas, two levels above the screens parent.
        var target = uiToolkit ? parent?.Parent?.Parent : parent;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                var created = await AppAssetGroups.InstantiateAsset<SceneObject>(reference, target, loadGroupId);
                if (created != null)
                    return created;
            }
            catch (Exception e)
            {
                AppAnalytics.LogException(e).LogAndForget();
                if (MainLoop.Current != null)
                    await Awaitables.Delay(0.1f);
            }
        }
        return null;
    }

    private static async Task SwitchToMain()
    {
        if (MainLoop.Current != null)
            await Awaitables.SwitchToMainThread();
    }
}
