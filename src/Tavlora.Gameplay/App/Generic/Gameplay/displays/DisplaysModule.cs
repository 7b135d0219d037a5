/*
 * Maps each stock display's type name to a factory and turns those factories into prototypes held
 * by the asset loader. Register walks the map, asks the loader's catalogue about each kind's key,
 * and builds a prototype only for a key the catalogue lacks. The map holds factories rather than
 * widgets, so reading it creates no presenter. Names compare ordinally, so a lookup must match the
 * type name's exact case.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>
/// Registers the stock display widgets' templates beside the controls' (each kind's presenter, whose parts it makes
/// when it first joins a scene), where the assets do not already hold them.
/// </summary>
public static class DisplaysModule
{
    /// <summary>The stock display kinds by template name.</summary>
    public static IReadOnlyDictionary<string, Func<WidgetPresenter>> Kinds { get; } = new Dictionary<string, Func<WidgetPresenter>>(StringComparer.Ordinal)
    {
        [nameof(TextWidget)] = static () => new TextWidget(),
        [nameof(ImageWidget)] = static () => new ImageWidget(),
        [nameof(ImageListWidget)] = static () => new ImageListWidget(),
        [nameof(ImageToggleWidget)] = static () => new ImageToggleWidget(),
        [nameof(IndexDisplayPresenter)] = static () => new IndexDisplayPresenter(),
        [nameof(ActionMessageWidget)] = static () => new ActionMessageWidget(),
        [nameof(InvisibleButtonWidget)] = static () => new InvisibleButtonWidget(),
        [nameof(TwoTeamsPointWidget)] = static () => new TwoTeamsPointWidget(),
        [nameof(TwoTeamsRoundWidget)] = static () => new TwoTeamsRoundWidget(),
        [nameof(LeaderBoardPresenter)] = static () => new LeaderBoardPresenter(),
        [nameof(PointsWidget)] = static () => new PointsWidget(),
        [nameof(PointsAndImageListWidget)] = static () => new PointsAndImageListWidget(),
        [nameof(AmountWidget)] = static () => new AmountWidget(),
        [nameof(CountDownWidget)] = static () => new CountDownWidget(),
        [nameof(TimerWidget)] = static () => new TimerWidget(),
        [nameof(TurnAnnouncerWidget)] = static () => new TurnAnnouncerWidget(),
        [nameof(TurnWidget)] = static () => new TurnWidget(),
        [nameof(RankPlayerWidget)] = static () => new RankPlayerWidget(),
        [nameof(MiniPlayerWidget)] = static () => new MiniPlayerWidget(),
        [nameof(ReadyPlayerWidget)] = static () => new ReadyPlayerWidget(),
        [nameof(ConditionPlayerWidget)] = static () => new ConditionPlayerWidget(),
        [nameof(SimpleOwnerWidget)] = static () => new SimpleOwnerWidget(),
        [nameof(PlayerCarouselWidget)] = static () => new PlayerCarouselWidget { useTurnIndicator = true },
        [nameof(PlayerTurnDisplay)] = static () => new PlayerTurnDisplay(),
    };

    /// <summary>Adds the templates to the current asset loader, under the same folder as the controls'.</summary>
    public static void Register()
    {
        // Read once, so the whole pass checks and fills the same loader. It must be set, with its
        // catalogue, before this method is called.
        var loader = AppAssetGroups.Loader;
        foreach (var (kind, make) in Kinds)
        {
            // The same key serves the lookup and the registration; if the two differed, the check
            // would no longer guard the entry being added. A hit skips just this kind, and the
            // loop goes on to the rest.
            var key = ControlsModule.TemplateKey(kind);
            if (loader.Catalogue.Find(key) != null)
                continue;
            // Runs the factory afresh, so a prototype is not shared between calls.
            // PlayerCarouselWidget arrives with useTurnIndicator already on.
            var prototype = make();
            prototype.name = kind;
            loader.RegisterBuiltIn(key, prototype, AppAssetGroups.GAMEPLAY_TAG);
        }
    }
}
