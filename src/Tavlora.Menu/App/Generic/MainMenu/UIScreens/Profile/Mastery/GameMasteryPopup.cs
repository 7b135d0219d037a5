/*
 * Shows how far the player has come in one game. GameMasteryPopup takes the arguments by position
 * in Inject, and GameMasteryUIPopup reads them through data. The drawing happens once, inside
 * OnScreenOpen, which finds the template's parts, fills them and adds one MasteryLevelElement per
 * level. With no mastery, the labels, bars and rows are left as the template has them.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The popup of one game's mastery levels: opened with [game, mastery].</summary>
public sealed class GameMasteryPopup : UIView
{
    public const string Key = "menu/game-mastery";

    public GameInfo? gameInfo { get; private set; }

    public GameMastery? gameMastery { get; private set; }

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => new(Key);

    /// <summary>The first argument is the game, the second the mastery; one of another type empties its property, a missing one leaves it.</summary>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length > 0)
            gameInfo = args[0] as GameInfo;
        if (args.Length > 1)
            gameMastery = args[1] as GameMastery;
    }
}

/// <summary>The view of the mastery popup: the game's picture, the level reached with its progress, and one row per level.</summary>
public sealed class GameMasteryUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/Mastery/GameMasteryPopup";

    /// <summary>
    /// Null when the screen's data is of another type; OnScreenOpen then still sets up the frame
    /// but fills in no game or mastery.
    /// </summary>
    public GameMasteryPopup? data => BaseData as GameMasteryPopup;

    public DownloadableImage? gameThumb { get; private set; }

    public List<LocalizedLabel> currentLevelLabels { get; private set; } = [];

    public ProgressBarElement? currentLevelProgress { get; private set; }

    public List<ProgressBarElement> allLevelsProgress { get; private set; } = [];

    public VisualElement? levelsContainer { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        ProfileStyles.Add(root);
        gameThumb = root.Q<DownloadableImage>("game-thumb");
        currentLevelLabels = root.Query<LocalizedLabel>("level-label").ToList();
        currentLevelProgress = root.Q<ProgressBarElement>("current-level-progress");
        allLevelsProgress = root.Query<ProgressBarElement>("all-levels-progress").ToList();
        levelsContainer = root.Q("levels-container");
        var game = data?.gameInfo;
        var mastery = data?.gameMastery;
        if (game != null)
            gameThumb?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.Variation.None).LogAndForget();
        if (mastery != null)
        {
            var levelText = new LocalizedString("cta_level", (mastery.currentLevel + 1).ToString(CultureInfo.InvariantCulture));
            foreach (var label in currentLevelLabels)
                label.SetText(levelText);
            // A game without levels (or a level that takes no XP) shows full bars, never a share of nothing.
            var needed = mastery.GetXPToLevelUp(mastery.currentLevel);
            // This bar takes the raw numbers, such as 30 against a maximum of 120, where the list
            // row works with a share of 1.
            currentLevelProgress?.SetCurrentValue(needed > 0 ? mastery.currentExp : 1);
            currentLevelProgress?.SetMaxValue(needed > 0 ? needed : 1);
            var levels = game?.masteryLevels ?? [];
            // The half step ends the bar in the middle of the current level: at currentLevel 2 of
            // 5 levels it stands at 2.5 of 5. At currentLevel 5 the minimum caps 5.5 at 5.
            foreach (var bar in allLevelsProgress)
                bar.SetCurrentValue(levels.Count > 0 ? Math.Min(mastery.currentLevel + 0.5f, levels.Count) : 1);
            foreach (var bar in allLevelsProgress)
                bar.SetMaxValue(Math.Max(levels.Count, 1));
            // Emptied first, so the container ends up with one row per level and nothing left over
            // from before.
            levelsContainer?.Clear();
            for (var i = 0; i < levels.Count; i++)
            {
                var row = new MasteryLevelElement();
                // The current level itself counts as reached: at currentLevel 2 the rows with
                // index 0, 1 and 2 are bright, numbered 1 to 3.
                row.Setup(mastery, levels[i], i, mastery.currentLevel >= i);
                levelsContainer?.Add(row);
            }
        }
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        // Opening completes only when the frame is no longer dirty. The wait yields one frame at a
        // time, and a template without a PopupBackground skips it.
        while (popupBackground is { } frame && frame.IsDirty())
            await Awaitables.NextFrame();
    }
}
