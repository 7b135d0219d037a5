using BenchmarkDotNet.Attributes;
using Tavlora.App;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Bench.App;

/// <summary>
/// The application started by its own start path in a window, at its main screen: placing a see-more list of many
/// items (the placing and the frame that lays it out), and a language change on the open settings screen over the main
/// menu (every label of the screen redrawn at once, then the frame).
/// </summary>
[MemoryDiagnoser]
public class MenuListsBenchmark
{
    private string? _folder;
    private LocalServices? _services;
    private WindowHost? _host;
    private DisplaySystem? _displays;
    private ExpandableContainer? _list;
    private SettingsUIScreen? _settings;
    private List<VisualElement> _items = [];
    private int _language;

    /// <summary>The items of the see-more list.</summary>
    [Params(100, 1000)]
    public int Items { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayServer.EnsureAvailable())
            throw new InvalidOperationException("no X display and no Xvfb to start one");
        _folder = Directory.CreateTempSubdirectory("tavlora-menu-lists-").FullName;
        var settings = new ServerSettings
        {
            HttpUrls = "http://127.0.0.1:0",
            RecordsPath = Path.Combine(_folder, "records.db"),
            DocumentsPath = Path.Combine(_folder, "documents.db"),
            ContentPath = Path.Combine(_folder, "content"),
            IdentityPath = Path.Combine(_folder, "identity.db"),
        };
        settings.Relay.Port = 0;
        _services = Task.Run(() => ServerHost.StartAsync(settings)).GetAwaiter().GetResult();
        var store = new MemoryPrefsStore();
        store.SetInt("DoneOnboarding", 1);
        _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "menu-lists" });
        _displays = new DisplaySystem(_host.Loop, new DisplaySettings(), _host);
        var services = _services;
        AppStart.Start(_host.Loop, _displays, new AppServices("127.0.0.1", services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store);
        _host.Loop.MakeCurrentForThread();
        Until(() => AppCore.Phone?.GetTopView()?.view is MainUIScreen { tabSystem.currentTab: not null } && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading);
        var main = (MainUIScreen)AppCore.Phone!.GetTopView()!.view!;
        _list = new ExpandableContainer { elementWidthRef = 25, useWidthAsPercent = true, lineHeight = 60, showLinesCount = 2 };
        _list.Style.Width = 360;
        main.root.Add(_list);
        _items = Enumerable.Range(0, Items).Select(_ => new VisualElement()).ToList();
        _list.Setup(_items, null);
        Until(() => _list.hasUpdatedOnce);

        var opened = AppCore.Phone.GoToView<SettingsView>();
        Until(() => opened.IsCompleted && AppCore.Phone.GetTopView()?.view is SettingsUIScreen { languageField.hasUpdatedOnce: true });
        _settings = (SettingsUIScreen)AppCore.Phone.GetTopView()!.view!;
        for (var i = 0; i < 30; i++)
            Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AppCore.Core?.OnApplicationQuit();
        _host?.RunFrame();
        _displays?.Dispose();
        _host?.Dispose();
        _services?.StopAsync().GetAwaiter().GetResult();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            if (_folder != null)
                Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The list's items set again and placed at its next update, in the frame that lays them out.</summary>
    [Benchmark]
    public void PlaceSeeMoreList()
    {
        _list!.Setup(_items, null);
        Frame();
    }

    /// <summary>English and Portuguese in turn on the open settings screen: its labels redrawn at once, then the frame.</summary>
    [Benchmark]
    public void LanguageChangeRedraw()
    {
        _language = 1 - _language;
        _settings!.OnLanguageChange(_language);
        Frame();
    }

    private void Frame()
    {
        _host!.Loop.Time.TargetFrameRate = 0;
        _host.RunFrame();
    }

    private void Until(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(90))
                throw new TimeoutException("the menu did not get ready");
            Frame();
        }
    }
}
