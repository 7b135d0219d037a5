using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The statistics screen's descriptor: the display whose statistics show and what runs after a tap closed it.</summary>
public sealed class GameStatsScreenData : UIView
{
    public const string Key = "Assets/App/Generic/Gameplay/UIScreens/GameStats/GameStats";

    public GameDisplayController? displayController;

    /// <summary>Runs after a tap closed the screen; none when the screen was opened without it.</summary>
    public Action? closeAction;

    /// <exception cref="ArgumentException">An argument is of another type than its place asks.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length > 0)
            displayController = args[0] switch
            {
                null => null,
                GameDisplayController display => display,
                var other => throw new ArgumentException("The statistics screen's first argument is not a display controller: " + other.GetType().Name, nameof(args)),
            };
        if (args.Length > 1)
            closeAction = args[1] switch
            {
                null => null,
                Action action => action,
                var other => throw new ArgumentException("The statistics screen's second argument is not a callback: " + other.GetType().Name, nameof(args)),
            };
    }

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.GameStats ?? new AssetReference(Key);

    /// <summary>The display's orientation when the screen is asked for.</summary>
    public override ScreenOrientation ViewOrientation() =>
        device?.orientation == GameOrientation.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}

/// <summary>The statistics of the running game, full screen; a tap anywhere closes it.</summary>
public sealed class GameUIStats : UIScreen
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameStats/GameStats";

    public GameStatsBlock? statsBlock;
    public GameStatsTable? statsTable;
    private GameDisplayController? _hides;

    public GameStatsScreenData? data => BaseData as GameStatsScreenData;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        statsTable = root.Q<GameStatsTable>("stats-table");
        root.RegisterCallback<ClickEvent>(OnScreenClick);
        statsBlock = AppCore.State?.GameController?.gameGraphs?.scopeEngine?.statsBlock;
        if (statsBlock != null)
            statsTable?.Setup(statsBlock);
        _hides = data?.displayController;
        if (_hides != null)
            _hides.OnHideStats.subscribe += GoBack;
    }

    /// <summary>A tap closes the screen, then runs the close callback.</summary>
    public void OnScreenClick(ClickEvent? evt)
    {
        var close = data?.closeAction;
        GoBack();
        close?.Invoke();
    }

    public override async Task OnScreenClose()
    {
        root.UnregisterCallback<ClickEvent>(OnScreenClick);
        if (_hides != null)
            _hides.OnHideStats.subscribe -= GoBack;
        _hides = null;
        await base.OnScreenClose();
    }
}
