/*
 * Fills the current asset loader with one prototype for each stock control kind and one template
 * for the shared-device chooser. Register walks the Kinds table, turns each name into a key
 * through TemplateKey and asks the loader's catalogue first, so an asset already held under that
 * key stays in charge. The prototypes are bare presenters: they carry only a name here, and make
 * their parts later, when they join a scene.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// Registers the stock controls' templates (each kind's presenter, whose least parts it makes when it first
/// joins a scene) and the shared-device chooser's screen, where the assets do not already hold them.
/// </summary>
public static class ControlsModule
{
    /// <summary>
    /// Ends with a slash because TemplateKey joins it to the kind without a separator:
    /// "ButtonWidget" gives "Assets/App/Generic/Gameplay/Widgets/ButtonWidget".
    /// </summary>
    public const string TemplatesFolder = "Assets/App/Generic/Gameplay/Widgets/";

    /// <summary>The stock control kinds by template name.</summary>
    public static IReadOnlyDictionary<string, Func<WidgetPresenter>> Kinds { get; } = new Dictionary<string, Func<WidgetPresenter>>(StringComparer.Ordinal)
    {
        [nameof(ButtonWidget)] = static () => new ButtonWidget(),
        [nameof(ButtonTextWidget)] = static () => new ButtonTextWidget(),
        [nameof(IconButtonWidget)] = static () => new IconButtonWidget(),
        [nameof(VisualActionButtonWidget)] = static () => new VisualActionButtonWidget(),
        [nameof(ButtonShareScreenshotWidget)] = static () => new ButtonShareScreenshotWidget(),
        [nameof(ButtonImageWidget)] = static () => new ButtonImageWidget(),
        [nameof(DynamicButtonImageWidget)] = static () => new DynamicButtonImageWidget(),
        [nameof(ToggleWidget)] = static () => new ToggleWidget(),
        [nameof(LongPressButtonWidget)] = static () => new LongPressButtonWidget(),
        [nameof(SlideButtonWidget)] = static () => new SlideButtonWidget(),
        [nameof(DisabledTimerButtonWidget)] = static () => new DisabledTimerButtonWidget(),
        [nameof(HexagonSelectorButtons)] = static () => new HexagonSelectorButtons(),
        [nameof(LastPlayWidget)] = static () => new LastPlayWidget(),
        [nameof(PoolPieceCounterWidget)] = static () => new PoolPieceCounterWidget(),
        [nameof(TitleAndBodyTextCard)] = static () => new TitleAndBodyTextCard(),
        [nameof(WidgetCircle8BuilderPresenter)] = static () => new WidgetCircle8BuilderPresenter(),
        [nameof(ChoicesPopupWidget)] = static () => new ChoicesPopupWidget(),
        [nameof(PopupWithActionsWidget)] = static () => new PopupWithActionsWidget(),
        [nameof(PopupTextWidget)] = static () => new PopupTextWidget(),
        [nameof(InputTextWidget)] = static () => new InputTextWidget(),
        [nameof(PoolWidget)] = static () => new PoolWidget(),
        [nameof(ProgressBarWidget)] = static () => new ProgressBarWidget(),
        [nameof(ShowHideWidget)] = static () => new ShowHideWidget(),
    };

    /// <summary>The template key of a kind.</summary>
    public static string TemplateKey(string kind) => TemplatesFolder + kind;

    /// <summary>Adds the templates and the chooser's screen to the current asset loader.</summary>
    public static void Register()
    {
        // Read once, so the lookups and the registrations below all work on the same loader.
        var loader = AppAssetGroups.Loader;
        foreach (var (kind, make) in Kinds)
        {
            var key = TemplateKey(kind);
            // The lookup comes before the factory runs, so no presenter is made for a kind that
            // the catalogue already holds.
            if (loader.Catalogue.Find(key) != null)
                continue;
            var prototype = make();
            // The prototype takes the same name that ends its key, so the two stay matched when a
            // kind is added to the table.
            prototype.name = kind;
            loader.RegisterBuiltIn(key, prototype, AppAssetGroups.GAMEPLAY_TAG);
        }
        // The chooser follows the same rule as the kinds, but is described as a template: a
        // stretched rectangle carrying the popup component.
        if (loader.Catalogue.Find(SharedActionPopupData.Key) == null)
            loader.RegisterBuiltIn(SharedActionPopupData.Key,
                new Template(SharedActionPopupData.Key).WithTransform<RectTransform>(r => r.Stretch()).With<SharedActionPopup>(), AppAssetGroups.GAMEPLAY_TAG);
    }
}
