using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>A game's production status as a coloured tag; hidden while the game is live.</summary>
public sealed class GameStatusElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIComponents/GameStatusElement";

    private VisualElement? gameStatusBg;
    private LocalizedLabel? gameStatus;

    public override string? MarkupPath => Path;

    /// <summary>The game shown.</summary>
    public GameInfo? game { get; private set; }

    public override bool canUpdate => base.canUpdate && game != null;

    /// <summary>The text key and the palette colour of a status; a value outside the known ones reads as live.</summary>
    public static (string Key, AppColorsEnum Color) Look(GameProductionStatus status) => status switch
    {
        GameProductionStatus.Private => ("private_game_tag", AppColorsEnum.red),
        GameProductionStatus.ComingSoon => ("coming_soon", AppColorsEnum.blue),
        GameProductionStatus.Beta => ("beta_tag", AppColorsEnum.blue),
        GameProductionStatus.Maintenance => ("game_under_maintenance_tag", AppColorsEnum.red),
        _ => ("play_now_tag", AppColorsEnum.green),
    };

    /// <summary>The text the tag shows now (its key until drawn).</summary>
    public string? ShownKey => gameStatus?.GetTextKey();

    public void Setup(GameInfo game)
    {
        this.game = game;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        MenuDocuments.AddElementsSheet(this);
        gameStatusBg = Q("game-status-bg");
        gameStatus = Q<LocalizedLabel>("game-status");
    }

    protected override void UpdateElement()
    {
        var status = game!.ProductionStatus;
        Style.Display = status != GameProductionStatus.Live;
        var (key, color) = Look(status);
        gameStatus?.SetText(new LocalizedString(key));
        if (gameStatusBg != null)
            gameStatusBg.Style.BackgroundColor = AppColor.GetColor(color);
    }
}
