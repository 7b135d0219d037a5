using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Gameplay;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>Renders a scene template into an element's background (the app's single preview renderer).</summary>
public interface IPreviewRenderer
{
    /// <summary>
    /// The rendered scene object; the existing one when the same template already renders into the same element;
    /// none without a template (the element's background is cleared).
    /// </summary>
    SceneObject? StartRender(Template? template, VisualElement element);

    /// <summary>Destroys what was rendered and clears the element's background.</summary>
    void ClearRenderer();
}

/// <summary>
/// Pages through a game's intro steps: the step's board content rendered as a preview, its text, the arrows and
/// the presenting pet; a game without steps shows the no-tutorial block.
/// </summary>
public class TutorialElement : RuntimeVisualElement
{
    public const string NotImplementedKey = "tutorial_not_implemented";

    public bool showPets = true;
    private string? gameId;
    private GameGraphs? graphs;
    private IntroStepData[] introData = [];
    private VisualElement? templateDisplayer;
    private AspectRatioElement? templateAspect;
    private LocalizedLabel? mainText;
    private VisualElement? nextButtonVisual;
    private VisualElement? previousButtonVisual;
    private VisualElement? cat;
    private VisualElement? dog;
    private VisualElement? noTutorial;
    private ImageElement? noTutorialPicture;
    private string? pictureOf;
    private GameIntroController? introController;
    private float originalAspectRatio = 1f;

    public override string? MarkupPath => "App/Generic/Core/GameIntro/TutorialElement";

    /// <summary>This device's preview renderer (none until the app services install one).</summary>
    public static IPreviewRenderer? Preview
    {
        get => AppDevice.Current.Scoped<PreviewHolder>().Renderer;
        set => AppDevice.Current.Scoped<PreviewHolder>().Renderer = value;
    }

    public override bool canUpdate => base.canUpdate && gameId != null && Preview != null && AppAssets.Instance.GameAssets != null;

    /// <summary>The game-intro object the steps are rendered with: the game assets' one, else the built-in one.</summary>
    private Template IntroTemplate => AppAssets.Instance.GameAssets?.gameIntroManager ?? (builtInIntro ??= GameIntroController.CreateTemplate());

    private Template? builtInIntro;

    public GameIntroController? IntroController => introController;

    /// <summary>Shows <paramref name="game"/>'s intro; a new game starts again at its first step.</summary>
    public async Task Setup(string id, GameGraphs game)
    {
        await Engine.Loop.Awaitables.WaitUntil(() => Preview != null);
        if (!string.Equals(id, gameId, StringComparison.Ordinal))
            hasUpdatedOnce = false;
        gameId = id;
        graphs = game;
        introData = game.introSteps ?? [];
        SetAsDirty();
    }

    public void NextOnTut()
    {
        introController?.NextStep();
        SetAsDirty();
    }

    public void PreviousOnTut()
    {
        introController?.PreviousStep();
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        templateDisplayer = Q("template-displayer");
        templateAspect = Q<AspectRatioElement>("template-aspect");
        mainText = Q<LocalizedLabel>("main-text");
        nextButtonVisual = Q("right-arrow");
        previousButtonVisual = Q("left-arrow");
        cat = Q("cat-mini");
        dog = Q("dog-mini");
        // The minis are the pets' own faces: Dicey the cat, Lucky the dog.
        if (cat is ImageElement catPicture)
            catPicture.Sprite = PetPictures.Cat();
        if (dog is ImageElement dogPicture)
            dogPicture.Sprite = PetPictures.Dog();
        noTutorial = Q("no-tutorial");
        noTutorialPicture = Q<ImageElement>("no-tutorial-picture");
        this.SafeClickCallback("next-button", NextOnTut);
        this.SafeClickCallback("previous-button", PreviousOnTut);
    }

    /// <summary>Without steps the block shows the game's own picture (its catalogue thumbnail), loaded once a game.</summary>
    private void ShowGamePicture()
    {
        if (noTutorialPicture is not { } picture || string.Equals(pictureOf, gameId, StringComparison.Ordinal))
            return;
        pictureOf = gameId;
        picture.Sprite = null;
        var shownFor = gameId;
        Load().LogAndForget();

        async Task Load()
        {
            var sprite = await DownloadableImage.LoadGameSprite(Cloud.AppGames.GetGameById(shownFor), DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.Variation.Medium);
            if (string.Equals(pictureOf, shownFor, StringComparison.Ordinal))
                picture.Sprite = sprite;
        }
    }

    protected override void UpdateOnce()
    {
        originalAspectRatio = AppButton.Required(templateAspect, "template-aspect").AspectRatio;
        if (introController == null || !SceneObject.Exists(introController.SceneObject))
        {
            var rendered = Preview!.StartRender(IntroTemplate, AppButton.Required(templateDisplayer, "template-displayer"));
            introController = rendered?.GetComponentInChildren<GameIntroController>();
        }
        introController?.Setup(graphs);
    }

    protected override void UpdateElement()
    {
        var next = AppButton.Required(nextButtonVisual, "right-arrow");
        var previous = AppButton.Required(previousButtonVisual, "left-arrow");
        var text = AppButton.Required(mainText, "main-text");
        var catMini = AppButton.Required(cat, "cat-mini");
        var dogMini = AppButton.Required(dog, "dog-mini");
        if (introController == null || introController.NoTutorial)
        {
            next.Style.Display = false;
            previous.Style.Display = false;
            text.SetText(new LocalizedString(NotImplementedKey));
            AppButton.Required(noTutorial, "no-tutorial").Style.Display = true;
            AppButton.Required(templateDisplayer, "template-displayer").Style.Display = false;
            catMini.Style.Display = false;
            dogMini.Style.Display = false;
            ShowGamePicture();
            return;
        }
        var number = Math.Clamp(introController.currentStepNumber, 0, introData.Length - 1);
        var step = introData[number];
        AppButton.Required(templateDisplayer, "template-displayer").Style.Display = true;
        var aspect = AppButton.Required(templateAspect, "template-aspect");
        aspect.AspectRatio = originalAspectRatio;
        AppButton.Required(noTutorial, "no-tutorial").Style.Display = false;
        aspect.UpdateSize();
        text.SetText(step.text);
        catMini.Style.Display = showPets && step.mascot == Mascot.Dicey;
        dogMini.Style.Display = showPets && step.mascot == Mascot.Lucky;
        next.Style.Display = number != introData.Length - 1;
        previous.Style.Display = number != 0;
    }

    protected override void UnbindFields()
    {
        Preview?.ClearRenderer();
        base.UnbindFields();
    }

    private sealed class PreviewHolder
    {
        public IPreviewRenderer? Renderer;
    }

    /// <summary>The pager's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TutorialElement", static () => new TutorialElement(), (nameof(showPets), "show-pets"));
    }
}
