using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games.Cards.Sushi;

namespace Tavlora.Games.Tests.App.Games;

/// <summary>A game's language-dependent pictures, as its stored definition holds them.</summary>
public sealed class LocalisedPicturesTests
{
    [Fact]
    public void A_stored_definitions_localised_pictures_come_back_as_the_pictures_the_games_draw_and_switch_with_the_language()
    {
        ShippedDefinitions.RegisterKinds();
        var plain = SushiFaces.Face("maki", 1);
        var portuguese = SushiFaces.Face("maki", 2);
        var built = new GameGraphsBuilder("pictures").Build();
        built.localizedAssetsManager = new GameLocalizedAssets { localizedSprites = [new Dictionary<string, object?> { [""] = plain, ["pt"] = portuguese }] };

        var json = GameGraphsStore.Save(built);
        var read = GameGraphsStore.Load(json);
        GameGraphs.Unregister(read);

        Assert.Contains("\"as\": \"picture\"", json, StringComparison.Ordinal);
        Assert.Same(portuguese, read.localizedAssetsManager!.GetSpriteForCurrentLanguage(plain, "pt"));
        Assert.Same(plain, read.localizedAssetsManager.GetSpriteForCurrentLanguage(plain, "en"));
        Assert.True(read.localizedAssetsManager.IsSpriteLocalized(plain));
    }
}
