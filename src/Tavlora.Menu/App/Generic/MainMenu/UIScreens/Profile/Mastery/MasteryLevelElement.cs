/*
 * Draws one level row, bright when reached and faded when not. Setup stores the values and starts
 * LoadPrize, which marks the row dirty once the reward's text is there; UpdateElement then paints
 * the number, the text and the picture. The caller decides whether the level is reached, so a
 * change of that state needs a new Setup.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>One level of a game's mastery popup: its number, its reward's picture and text, drawn bright once reached.</summary>
public class MasteryLevelElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/Mastery/MasteryLevelElement";

    public GameMastery? gameMastery { get; private set; }

    public GameInfo.LevelConfig? levelConfig { get; private set; }

    /// <summary>
    /// Counts from zero; the reward's text and its picture are both looked up by it.
    /// </summary>
    public int levelIndex { get; private set; }

    public bool reachedLevel { get; private set; }

    public LocalizedString? prizeString { get; private set; }

    public LocalizedLabel? levelNumber { get; private set; }

    public LocalizedLabel? prizeDescription { get; private set; }

    public ItemDrawerElement? prizeImage { get; private set; }

    public VisualElement? bg { get; private set; }

    public VisualElement? boxBG { get; private set; }

    public VisualElement? circleBG { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>
    /// prizeString is not part of the condition, so a redraw asked for elsewhere can run while the
    /// text is still loading and find it null.
    /// </summary>
    public override bool canUpdate => base.canUpdate && levelConfig != null && gameMastery != null;

    /// <summary>Stores the level and starts loading its reward's text; the row redraws when it arrives.</summary>
    public void Setup(GameMastery mastery, GameInfo.LevelConfig config, int index, bool reached)
    {
        gameMastery = mastery;
        levelConfig = config;
        levelIndex = index;
        reachedLevel = reached;
        // Called last, because LoadPrize reads gameMastery and levelIndex straight away. Setup
        // itself asks for no redraw.
        LoadPrize().LogAndForget();
    }

    private async Task LoadPrize()
    {
        prizeString = await gameMastery!.GetPrizeString(levelIndex);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        ProfileStyles.Add(this);
        levelNumber = this.Q<LocalizedLabel>("level-number");
        prizeDescription = this.Q<LocalizedLabel>("prize-description");
        prizeImage = this.Q<ItemDrawerElement>("prize-image");
        bg = this.Q("bg");
        boxBG = this.Q("box-bg");
        circleBG = this.Q("circle-bg");
    }

    protected override void UpdateElement()
    {
        // Index 0 is shown as 1, the same numbering as the popup's current-level labels.
        levelNumber?.SetText(new LocalizedString((levelIndex + 1).ToString(CultureInfo.InvariantCulture)));
        prizeImage?.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(gameMastery!, levelIndex))).LogAndForget();
        prizeDescription?.SetText(prizeString);
        // Both outcomes are set explicitly, so a row set up again with another state doesn't keep
        // the old fade. The texts go down to half, the picture only to 0.75.
        if (prizeDescription != null)
            prizeDescription.Style.Opacity = reachedLevel ? 1f : 0.5f;
        if (levelNumber != null)
            levelNumber.Style.Opacity = reachedLevel ? 1f : 0.5f;
        if (prizeImage != null)
            prizeImage.Style.Opacity = reachedLevel ? 1f : 0.75f;
        // Each surface swaps between two opposite classes, so a redraw turns one of the pair on
        // and the other off.
        bg?.EnableInClassList("bg-turquoise-4", reachedLevel);
        bg?.EnableInClassList("bg-dark-grey", !reachedLevel);
        boxBG?.EnableInClassList("bg-turquoise-2", reachedLevel);
        boxBG?.EnableInClassList("bg-light-grey", !reachedLevel);
        circleBG?.EnableInClassList("bg-orange-3", reachedLevel);
        circleBG?.EnableInClassList("bg-purple-2", !reachedLevel);
    }

    /// <summary>The row's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("MasteryLevelElement", static () => new MasteryLevelElement());
    }
}
