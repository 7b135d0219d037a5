using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The templates every match uses and the icon sprite atlas.</summary>
public sealed class GameAssetsData
{
    public Template? gameIntroManager { get; set; }
    public Template? gameController { get; set; }
    public List<Template> gameBackgrounds { get; set; } = [];
    public Template? gameplayTableHud { get; set; }
    public Template? tableBGCanvas { get; set; }
    public Template? structureDummyTemplate { get; set; }
    public Template? slotTemplate { get; set; }
    public Template? iconTextPieceWidgetTemplate { get; set; }
    public Template? imagePieceWidgetTemplate { get; set; }
    public Template? winnerAnimLandscapeTemplate { get; set; }
    public Template? winnerAnimPortraitTemplate { get; set; }
    public Template? drawAnimLandscapeTemplate { get; set; }
    public Template? drawAnimPortraitTemplate { get; set; }
    public Template? performanceAnimTemplate { get; set; }
    public Template? soloEndGamePortraitTemplate { get; set; }
    public Template? soloEndGameLandscapeTemplate { get; set; }
    public Template? modularTransitionTemplate { get; set; }
    public Template? subtitlesTemplate { get; set; }

    /// <summary>The atlas of icons and named sprites.</summary>
    public Dictionary<string, Sprite> spriteAtlas { get; set; } = new(StringComparer.Ordinal);

    public Template? selectOptionsTemplate { get; set; }

    /// <summary>The shared sprite store, set by the asset configuration after loading.</summary>
    public GameData? cache { get; set; }

    /// <summary>One of the generic table backgrounds, drawn by the local generator; null when there is none.</summary>
    public Template? GetGenericBackgroundTemplate() =>
        gameBackgrounds.Count == 0 ? null : gameBackgrounds[RandomUtil.GetInt(gameBackgrounds.Count)];

    /// <summary>The atlas sprite of that exact name, or null.</summary>
    public Sprite? GetIcon(string? iconName) => iconName != null && spriteAtlas.TryGetValue(iconName, out var sprite) ? sprite : null;
}
