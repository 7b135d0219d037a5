using System.Text;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.ColonyGame;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Panel tests change the asset loader and the devices the process shares: one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CatanoPanelCollection
{
    public const string Name = "Settlement panels";
}

/// <summary>
/// A headless phone with its screen panel and the element library's and the settlement panels' documents, stepped
/// frame by frame on a manual clock; a seat of a settlement rules state whose frontend the panels read.
/// </summary>
internal sealed class CatanoPanelWorld : IDisposable
{
    private readonly AssetLoader _previousLoader;
    private readonly IPrefsStore _previousStore;

    public CatanoPanelWorld(string local = "p1")
    {
        Pump = new FramePump();
        Pump.Loop.MakeCurrentForThread();
        AppLoader.TextsReady = static () => true;
        Displays = new DisplaySystem(Pump.Loop, new DisplaySettings());
        _previousLoader = AppAssetGroups.Loader;
        _previousStore = PlayerPrefsService.Store;
        PlayerPrefsService.Store = new MemoryPrefsStore();
        Loader = new AssetLoader(new AssetCatalogue());
        AppAssetGroups.Loader = Loader;
        AppAssetGroups.ResetGroups();
        foreach (var folder in new[] { "UIComponents", "Tooltips", "GameIntro", "UIScreens/Loading" })
        {
            var core = Path.Combine(AppContext.BaseDirectory, "assets", "Core", folder);
            foreach (var file in Directory.EnumerateFiles(core, "*.xml", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(core, file).Replace('\\', '/');
                var key = RuntimeVisualElement.MarkupKey("App/Generic/Core/" + folder + "/" + relative[..^".xml".Length]);
                Loader.RegisterBuiltIn(key, new TextAsset(key, Encoding.UTF8.GetBytes(File.ReadAllText(file))), AppAssetGroups.CORE_TAG);
            }
        }
        CatanoDocuments.Register(Loader);
        Pump.Loop.Run(() =>
        {
            Phone = BaseDevice.Create<AppPhone>(Displays.Phone);
            new SceneObject("AppCore").AddComponent<AppCore>(c =>
            {
                c.updatedOnce = true;
                c.phone = Phone;
            });
        });
        var load = Pump.Run(() => Phone.Load());
        Assert.True(Pump.StepUntil(() => load.IsCompleted, 600), "the phone did not load");
        load.GetAwaiter().GetResult();
        Seat = new PanelSeat(local);
    }

    public FramePump Pump { get; }

    public DisplaySystem Displays { get; }

    public AssetLoader Loader { get; }

    public AppPhone Phone { get; private set; } = null!;

    public PanelSeat Seat { get; }

    public CatanoFrontend Frontend => Seat.Frontend;

    public void Step(int frames = 1) => Pump.Step(frames);

    /// <summary>Places a panel over the table and lets it start and draw.</summary>
    public T Place<T>() where T : CatanoUIPanel, new()
    {
        T panel = null!;
        Pump.Loop.Run(() => panel = new SceneObject(typeof(T).Name).AddComponent<T>(p => p.frontend = Frontend));
        Step(4);
        return panel;
    }

    /// <summary>Puts an element on its own document of the phone's screen panel and lets it bind.</summary>
    public T Attach<T>(T element) where T : VisualElement
    {
        Pump.Loop.Run(() =>
        {
            var document = new Document("test " + typeof(T).Name);
            Phone.ScreenPanel!.Add(document);
            document.Root.Add(element);
        });
        Step(3);
        return element;
    }

    public void Dispose()
    {
        foreach (var root in Pump.Loop.Scenes.ActiveScene.RootObjects.ToArray())
            root.DestroyImmediate();
        AppAssetGroups.ResetGroups();
        AppAssetGroups.Loader = _previousLoader;
        PlayerPrefsService.Store = _previousStore;
        Displays.Dispose();
        Pump.Dispose();
    }

    /// <summary>A seat's presenter on a bare rules state, its moves collected instead of sent.</summary>
    public sealed class PanelSeat
    {
        public PanelSeat(string local)
        {
            Fixture = new CatanoFixture(3, "p1", "p2", "p3");
            Game = new Catano();
            Game.Setup(Fixture.State, Fixture.Controller, local, move => Commits.Add(move));
            Frontend = (CatanoFrontend)Game.frontend!;
            Frontend.villageSprites = [null, null, null];
            Frontend.citySprites = [null, null, null];
        }

        public CatanoFixture Fixture { get; }

        public Catano Game { get; }

        public CatanoFrontend Frontend { get; }

        public List<object> Commits { get; } = [];
    }
}
