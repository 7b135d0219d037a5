using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The menus' moving background: hidden while a loaded match is on screen, in the variant of the device's quality.</summary>
public sealed class AppMovingBg : Behaviour
{
    public SceneObject? highQuality;
    public SceneObject? lowQuality;
    public int ticks;
    private bool _listening;

    protected override void Start()
    {
        AppCore.OnStateChange.subscribe += Refresh;
        AppQuality.OnQualityChange.subscribe += OnQuality;
        _listening = true;
        Refresh();
    }

    protected override void Update()
    {
        if (++ticks % 10 == 0)
            Refresh();
    }

    protected override void OnDestroy()
    {
        if (!_listening)
            return;
        AppCore.OnStateChange.subscribe -= Refresh;
        AppQuality.OnQualityChange.subscribe -= OnQuality;
    }

    /// <summary>Hidden exactly while a loaded match state is current; otherwise the variant of the quality shows.</summary>
    public void Refresh()
    {
        var state = AppCore.State;
        var shown = !(state is { StateType: StateType.Game, IsLoaded: true });
        SceneObject.SetActive(shown);
        if (!shown)
            return;
        var high = AppQuality.QualityIsMediumOrMore();
        highQuality?.SetActive(high);
        lowQuality?.SetActive(!high);
    }

    private void OnQuality(QualityEnum quality) => Refresh();
}

/// <summary>The background of loading phases: shown while there is no loaded application state.</summary>
public sealed class LoadingBg : Behaviour
{
    public int ticks;
    public bool isVisible;
    private bool _listening;

    protected override void Start()
    {
        Refresh();
        AppLoader.OnStartLoading.subscribe += Refresh;
        AppLoader.OnFinishLoading.subscribe += Refresh;
        _listening = true;
    }

    protected override void Update()
    {
        if (++ticks % 10 == 0)
            Refresh();
    }

    protected override void OnDestroy()
    {
        if (!_listening)
            return;
        AppLoader.OnStartLoading.subscribe -= Refresh;
        AppLoader.OnFinishLoading.subscribe -= Refresh;
    }

    public void Refresh()
    {
        isVisible = AppCore.State is not { IsLoaded: true };
        SceneObject.SetActive(isVisible);
    }
}
