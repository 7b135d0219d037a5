using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>Registers the in-game shell: its state, the match controller's template and its screens' templates.</summary>
public static class GameplayModule
{
    public const string GameViewKey = "Assets/App/Generic/Gameplay/UIScreens/GameView";
    public const string GameResultsKey = "Assets/App/Generic/Gameplay/UIScreens/GameResults/GameResults";
    public const string GameResultsTVKey = "Assets/App/Generic/Gameplay/UIScreens/GameResults/GameResultsTV";

    /// <summary>The match controller's template when the game assets name none: an object with the controller component.</summary>
    public static Template DefaultControllerTemplate { get; } = new Template("GameController").With<GameControllerComponent>();

    /// <summary>Registers the state and adds what the shell needs to the current asset loader, where the assets do not already hold it.</summary>
    public static void Register()
    {
        GameState.Register();
        Displays.EndScreens.Register();
        // Games are read from their stored definitions, whose templates may be this library's views.
        Tavlora.Core.GameBox.Blocks.GameDefinitions.Register();
        Tavlora.Core.GameBox.Blocks.TemplateComponentCodec.RegisterLibrary(typeof(GameplayModule).Assembly);
        Tavlora.Core.Table.Presenters.KitPartCodec.Register();
        var loader = AppAssetGroups.Loader;
        Add<GameView>(loader, GameViewKey);
        Add<GameUIResults>(loader, GameResultsKey);
        Add<GameUIResults>(loader, GameResultsTVKey);
        Add<GameMenu>(loader, GameMenuData.Key);
        Add<ReceiveMasteryRewardUIPopup>(loader, ReceiveMasteryRewardPopup.Key);
        Controls.ControlsModule.Register();
        Displays.DisplaysModule.Register();
        ShellMarkup.Register(loader);
        ShellMarkup.RegisterElements(Tavlora.Core.App.Generic.Core.UIComponents.UIMarkup.Registry);
        ShellMarkup.Registry = Tavlora.Core.App.Generic.Core.UIComponents.UIMarkup.Registry;
        Add<GameUIStats>(loader, GameStatsScreenData.Key);
        Add<SwitchPlayerIntermissionView>(loader, SwitchPlayerIntermissionViewData.Key);
        if (loader.Catalogue.Find(AppAssets.GameAssetsKey) == null)
            loader.RegisterBuiltIn(AppAssets.GameAssetsKey, new GameAssetsData { gameController = DefaultControllerTemplate });
        if (loader.Catalogue.Find(AppAssets.ScreensKey) == null)
            loader.RegisterBuiltIn(AppAssets.ScreensKey, new AppScreensData
            {
                GameView = new(GameViewKey),
                GameResults = new(GameResultsKey),
                GameResultsTV = new(GameResultsTVKey),
                GameMenu = new(GameMenuData.Key),
                GameStats = new(GameStatsScreenData.Key),
            });
        if (loader.Catalogue.Find(AppAssets.FontsKey) == null)
            loader.RegisterBuiltIn(AppAssets.FontsKey, new AppFonts());
    }

    private static void Add<TView>(AssetLoader loader, string key)
        where TView : BaseAppView, new()
    {
        if (loader.Catalogue.Find(key) != null)
            return;
        loader.RegisterBuiltIn(key, new Template(key).WithTransform<RectTransform>(r => r.Stretch()).With<TView>(), AppAssetGroups.GAMEPLAY_TAG);
    }
}
