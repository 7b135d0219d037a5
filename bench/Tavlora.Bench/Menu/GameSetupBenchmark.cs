/*
 * Measures two operations against one running application that Setup prepares and Cleanup shuts
 * down. Setup brings the device into a room whose game has 60 lobby fields, and both benchmarks
 * rely on that room staying open. OpenSetupPopup pumps frames until the popup is drawn and closed
 * again, so it leaves the main screen on top for the next call. ApplyDelta runs no frames and
 * measures the receiving call alone. Failures throw, as a benchmark method has no exit code to
 * return.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tavlora.Bench.Utils;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;

namespace Tavlora.Bench.Menu;

/// <summary>
/// The lobby's rule setup on the application in a window, in a room of a game with 40 boolean and 20 integer lobby
/// fields: the setup popup opened until every widget has drawn once, then closed; and one config delta received from
/// the host and applied on the device (the field's check, the store, the setup event and its listeners).
/// </summary>
[MemoryDiagnoser]
public class GameSetupBenchmark
{
    private const string GameId = "setupbench";

    private BenchApp? _app;
    /// <summary>
    /// Position of "flag0" in the room's config data, looked up once in Setup because a delta names
    /// its field by index.
    /// </summary>
    private int _index;
    private bool _value;

    [GlobalSetup]
    public void Setup()
    {
        if (!DisplayServer.EnsureAvailable())
            throw new InvalidOperationException("no X display and no Xvfb to start one");
        _app = BenchApp.StartServices("game-setup").StartApp("game-setup", 375, 812, prefs: store =>
        {
            store.SetString(PlayerPrefsService.kAuthId, "bench-user");
            store.SetString("dbLocal_User", """{"id":"bench-user","finishedFirstMatch":false,"doneOnboarding":true}""");
        });
        MainUIScreen? Main() => AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen;
        if (!_app.Until(() => Main()?.tabSystem?.currentTab != null && AppCore.State is { IsLoaded: true } && !AppLoader.IsLoading, 120))
            throw new InvalidOperationException("the main screen did not open");
        // The game must be in the catalogue and its graphs registered before the room below
        // switches to it by id.
        _app.Host.Loop.Run(() =>
        {
            AppGames.Instance.BuiltInGames.Add(new GameInfo { id = GameId, productionStatus = "Live", minPlayers = 1, maxPlayers = 4 });
            GameGraphs.Register(Definition());
        });
        // Started on the loop and then polled by Until, which keeps frames running while the room
        // is created and the game changed.
        var ready = _app.Host.Loop.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(GameId, false, false);
        });
        // A failed task also counts as completed, so the 60 config entries are what prove that the
        // game was applied. The number must match the loop in Definition and the widget count in
        // OpenSetupPopup.
        if (!_app.Until(() => ready.IsCompleted && AppRoom.Instance.gameSetup.configData is { Count: 60 }, 60))
            throw new InvalidOperationException("the room of the bench game did not open");
        _index = LobbyFieldRules.IndexOf(AppRoom.Instance.gameSetup.configData, "flag0");
    }

    /// <summary>
    /// Tolerates a null application, which is what remains if Setup threw before assigning it.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        _app?.Quit();
        _app?.Dispose();
    }

    /// <summary>The popup opened until its 60 widgets have drawn once, then closed back to the main screen.</summary>
    [Benchmark]
    public void OpenSetupPopup()
    {
        var app = _app!;
        var opening = app.Host.Loop.Run(async () => await AppCore.Phone!.GoToView<GameSetupPopup>());
        GameSetupUIPopup? Popup() => AppCore.Phone!.GetTopView()?.view as GameSetupUIPopup;
        // Sixty widgets in the list are not yet a drawn popup, so each widget's element must also
        // have updated once.
        if (!app.Until(() => opening.IsCompleted && Popup() is { ruleInfosList.Count: 60 } p && p.ruleInfosList.All(c => c.element is Tavlora.Core.App.Generic.Core.UIComponents.BaseVisualElement { hasUpdatedOnce: true }), 30, unpaced: true))
            throw new InvalidOperationException("the popup did not open");
        var popup = Popup()!;
        // Closing is part of the measured time, and the wait after it ensures that the next call
        // opens a new popup.
        app.Host.Loop.Run(popup.GoBack);
        if (!app.Until(() => AppCore.Phone!.GetTopView()?.view is MainUIScreen, 30, unpaced: true))
            throw new InvalidOperationException("the popup did not close");
    }

    /// <summary>One delta as the host relays it, applied on this device.</summary>
    [Benchmark]
    public void ApplyDelta()
    {
        // Flipped on every call so that consecutive deltas never carry the same value. The field
        // starts as false and the first call sends true.
        _value = !_value;
        var room = AppRoom.Instance;
        // Wrapped as a host message with the host's id as the last argument, so the device handles
        // it as a change relayed by the host.
        room.ReceivedLobbyRPC(LobbyEventType.HostRPCWrapper, [LobbyEventType.LobbyConfigDelta, _index, _value, false, room.Connection!.hostId]);
    }

    /// <summary>
    /// Builds fields 0 to 39 as booleans, "flag0" to "flag39", and 40 to 59 as integers, "count40"
    /// to "count59"; the number runs on across both kinds.
    /// </summary>
    private static GameGraphs Definition()
    {
        var game = new GameGraphsBuilder(GameId);
        var repo = game.Variables;
        for (var i = 0; i < 60; i++)
        {
            var isFlag = i < 40;
            var name = (isFlag ? "flag" : "count") + i.ToString(CultureInfo.InvariantCulture);
            var type = new CustomFieldType(isFlag ? CustomFieldTypeEnum.Bool : CustomFieldTypeEnum.Int);
            var definition = new CustomDataDefinition(name, type, (BaseBlock?)null);
            repo.neutralData.Add(definition);
            // Every field exists twice: as neutral data of the game and as a lobby picker of the
            // same name, which holds its own definition object built from the first.
            var picker = new CustomDataLobbyPicker
            {
                fieldName = name,
                definition = new CustomDataDefinition(definition),
                isInitialized = true,
                displayName = new LocalizedString(name),
                allowedValues = isFlag ? null : [1, 2, 3, 4],
            };
            // Integers start at 2, which lies within the allowed 1 to 4.
            picker.SetValueFromLobby(isFlag ? false : 2);
            repo.lobby.Add(picker);
        }
        return game.Build();
    }
}
