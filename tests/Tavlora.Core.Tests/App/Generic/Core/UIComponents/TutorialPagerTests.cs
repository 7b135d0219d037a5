/*
 * Drives the tutorial pager through games with several steps, one step and none, and checks its
 * arrows, pets and text. The constructor prepares texts, markup and game assets, including the
 * intro template with its GameIntroController, before any pager exists. It then puts a
 * RecordingPreview into the static TutorialElement.Preview, so the template is instantiated
 * without being drawn. Each test creates a pager, hands it a game through Setup and reads the
 * visible page with Page.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Economy;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Gameplay;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>A preview renderer that instantiates the template without drawing it.</summary>
internal sealed class RecordingPreview : IPreviewRenderer
{
    public SceneObject? Rendered;
    public int Clears;

    /// <summary>
    /// A live instance is returned as it is, whatever template is passed, so repeated calls do not
    /// instantiate twice. Only when there is none, or it was destroyed, is the template
    /// instantiated; a null template yields null.
    /// </summary>
    public SceneObject? StartRender(Template? template, VisualElement element)
    {
        if (Rendered is { IsDestroyed: false })
            return Rendered;
        return Rendered = template?.Instantiate();
    }

    /// <summary>
    /// Counts the call even when nothing is rendered, and forgets the instance so that the next
    /// StartRender makes a new one.
    /// </summary>
    public void ClearRenderer()
    {
        Clears++;
        Rendered?.DestroyImmediate();
        Rendered = null;
    }
}

[Collection(ScreenCollection.Name)]
public sealed class TutorialPagerTests : IDisposable
{
    private readonly ToolkitWorld _world = new();
    private readonly RecordingPreview _preview = new();

    public TutorialPagerTests()
    {
        // The keys step_a to step_c are the ones Game hands out by position, and the asserts
        // expect the English column because UseTexts sets the device language to en-US.
        _world.UseTexts("key,en,pt-br,es\ntutorial_not_implemented,No tutorial yet,Sem,Sin\nstep_a,Roll,Role,Tira\nstep_b,Move,Mova,Mueve\nstep_c,Win,Venca,Gana\n");
        _world.AddElementMarkup();
        LoadAssets(_world, new GameAssetsData { gameIntroManager = new Template("intro").With<GameIntroController>() });
        // The property is static, so each test installs its own recorder, whose Clears starts at
        // zero.
        TutorialElement.Preview = _preview;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Registers the five records before Load looks for them, then waits for the game assets, since
    /// a record is only there once its wait has finished.
    /// </summary>
    internal static void LoadAssets(ToolkitWorld world, GameAssetsData gameAssets)
    {
        world.Screens.Loader.RegisterBuiltIn(AppAssets.ConfigKey, new PlayConfigData(), "Core");
        world.Screens.Loader.RegisterBuiltIn(AppAssets.GameAssetsKey, gameAssets, "Core");
        world.Screens.Loader.RegisterBuiltIn(AppAssets.AvatarKey, new AvatarData(), "Core");
        world.Screens.Loader.RegisterBuiltIn(AppAssets.ScreensKey, new AppScreensData(), "Core");
        world.Screens.Loader.RegisterBuiltIn(AppAssets.FontsKey, new AppFonts(), "Core");
        world.Screens.Run(() => AppAssets.Instance.Load());
        world.Screens.Run(() => AppAssets.Instance.WaitLoadingGameAssets());
    }

    /// <summary>
    /// The position of a mascot picks its text key: the first gets step_a, the third step_c. The
    /// text table above covers three steps, and no mascots at all gives an empty step array.
    /// </summary>
    private static GameGraphs Game(string id, params Mascot[] mascots)
    {
        var graphs = new GameGraphs { id = id };
        graphs.introSteps = mascots.Select((m, i) => new IntroStepData { mascot = m, text = new LocalizedString("step_" + (char)('a' + i)) }).ToArray();
        return graphs;
    }

    private TutorialElement Pager(bool showPets = true)
    {
        var pager = new TutorialElement { showPets = showPets };
        pager.Style.Width = 300;
        _world.Document.Root.Add(pager);
        _world.Step(3);
        return pager;
    }

    /// <summary>
    /// Runs the asynchronous setup to its end, then steps three frames so that the page is up to
    /// date before it is read.
    /// </summary>
    private void Setup(TutorialElement pager, GameGraphs game)
    {
        _world.Screens.Run(() => pager.Setup(game.id!, game));
        _world.Step(3);
    }

    private static (bool Left, bool Right, bool Dog, bool Cat, string Text) Page(TutorialElement pager) =>
        (pager.Q("left-arrow")!.Style.Display, pager.Q("right-arrow")!.Style.Display, pager.Q("dog-mini")!.Style.Display,
            pager.Q("cat-mini")!.Style.Display, pager.Q<LocalizedLabel>("main-text")!.Text);

    [Fact]
    public void ThePagerWalksTheStepsWithItsArrowsAndPetsAndStaysOnTheLastStep()
    {
        var pager = Pager();
        // Frames that pass before a game is set do not count as an update.
        Assert.False(pager.hasUpdatedOnce);
        Setup(pager, Game("race", Mascot.Lucky, Mascot.Dicey, Mascot.Lucky));
        // A Lucky step shows the dog and a Dicey step the cat; the first step has no left arrow.
        Assert.Equal((false, true, true, false, "Roll"), Page(pager));
        pager.Q("next-button")!.SendEvent(new ClickEvent());
        _world.Step();
        Assert.Equal((true, true, false, true, "Move"), Page(pager));
        // Two clicks in the same frame from the second of three steps: the first reaches the last
        // step, the other must not go past it.
        pager.Q("next-button")!.SendEvent(new ClickEvent());
        pager.Q("next-button")!.SendEvent(new ClickEvent());
        _world.Step();
        Assert.Equal((true, false, true, false, "Win"), Page(pager));

        // The same game again keeps the step; another game starts at its first, a single step shows no arrow.
        Setup(pager, Game("race", Mascot.Lucky, Mascot.Dicey, Mascot.Lucky));
        // Steps count from zero, so the third is 2. It is kept although Setup got a new GameGraphs
        // object, as that object carries the same id.
        Assert.Equal(2, pager.IntroController!.currentStepNumber);
        Setup(pager, Game("solo", Mascot.Dicey));
        Assert.Equal((false, false, false, true, "Roll"), Page(pager));
        Assert.NotNull(pager.IntroController);
    }

    [Fact]
    public void AGameWithoutStepsShowsTheNoTutorialBlockAndPetsStayHiddenWhenAsked()
    {
        var pager = Pager(showPets: false);
        Setup(pager, Game("empty"));
        Assert.Equal("No tutorial yet", pager.Q<LocalizedLabel>("main-text")!.Text);
        Assert.True(pager.Q("no-tutorial")!.Style.Display);
        Assert.False(pager.Q("template-displayer")!.Style.Display);
        Assert.False(pager.Q("left-arrow")!.Style.Display || pager.Q("right-arrow")!.Style.Display);

        Setup(pager, Game("pets", Mascot.Lucky, Mascot.Dicey));
        // The first step belongs to Lucky, whose dog would show here if showPets were true.
        Assert.False(pager.Q("dog-mini")!.Style.Display);
        pager.RemoveFromHierarchy();
        _world.StepFor(200);
        // The count spans the whole test: two setups and the removal together make exactly one
        // clear.
        Assert.Equal(1, _preview.Clears);
    }
}
