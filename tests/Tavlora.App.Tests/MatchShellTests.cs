using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>The application's own devices, headless on frame pumps, playing a match through the in-game shell over in-process services.</summary>
public sealed class MatchShellTests
{
    private const string GameId = "shellgame";

    /// <summary>A game that ends as soon as it starts, with a scoreboard, so its results show.</summary>
    private static GameGraphs QuickGame()
    {
        var game = new GameGraphsBuilder(GameId);
        game.Scope.statsBlock = game.Scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
        var end = game.Flow.Add<EndNode>("End");
        game.Flow.Chain(game.Flow.Start, end);
        return game.Build();
    }

    /// <summary>Records the end screens made, so that the test can tap them.</summary>
    private sealed class TappableEnd : EndOfMatchServices
    {
        public List<AnimationPresenter> Made { get; } = [];

        public override AnimationPresenter MakePresenter(string template, GameDisplayController display)
        {
            var presenter = base.MakePresenter(template, display);
            Made.Add(presenter);
            return presenter;
        }
    }

    [Fact]
    public async Task A_match_goes_from_the_rooms_snapshot_through_its_results_back_to_the_lobby_and_a_second_one_starts()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-shell-" + Guid.NewGuid().ToString("N"));
        var settings = new ServerSettings
        {
            HttpUrls = "http://127.0.0.1:0",
            RecordsPath = Path.Combine(folder, "records.db"),
            DocumentsPath = Path.Combine(folder, "documents.db"),
            ContentPath = Path.Combine(folder, "content"),
            IdentityPath = Path.Combine(folder, "identity.db"),
        };
        settings.Relay.Port = 0;
        await using var services = await ServerHost.StartAsync(settings);
        using var pump = new FramePump();
        using var displays = new DisplaySystem(pump.Loop);
        var store = new MemoryPrefsStore();
        store.SetInt("DoneOnboarding", 1);
        AppStart.Start(pump.Loop, displays, new AppServices(settings.Relay.Address, services.Relay!.Port, services.FunctionsAddress, Cloud: () => LocalCloud.Configure(services)), store);
        T On<T>(Func<T> read)
        {
            T value = default!;
            pump.Loop.Run(() => value = read());
            return value;
        }
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        try
        {
            pump.StepUntil(() => On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true }), "the menu", TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(e.Message + " " + On(() => AppCore.State?.GetType().Name) + "\n" + string.Join("\n", log.Entries.Select(l => l.Level + " " + l.Message + " " + l.Exception?.Message).Take(40)));
        }
        var end = new TappableEnd();
        var created = On(() =>
        {
            GameEndingRoutine.Services = end;
            AppRoom.Instance.MatchDefinition = _ => QuickGame();
            return AppRoom.Instance.CreateRoom();
        });
        pump.StepUntil(() => created.IsCompleted && On(() => AppRoom.IsInRoom), "the room", TimeSpan.FromSeconds(30));

        var matchIds = new List<string?>();
        for (var match = 0; match < 2; match++)
        {
            var matchId = On(() => AppRoom.Instance.gameSetup.matchId);
            matchIds.Add(matchId);
            On(() =>
            {
                AppRoom.Instance.gameSetup.gameId = GameId;
                AppCore.Connection!.SendLobbyRPC(LobbyEventType.GameStarted, matchId);
                return true;
            });
            pump.StepUntil(() => end.Made.Count > 0 && On(() => AppCore.State is GameState), "the end screen of match " + match, TimeSpan.FromSeconds(60));
            On(() =>
            {
                foreach (var presenter in end.Made)
                    presenter.Click();
                return true;
            });
            pump.StepUntil(() => On(() => AppCore.Phone?.GetTopView() is GameResults), "the results of match " + match, TimeSpan.FromSeconds(30));
            var results = On(() => (GameResults)AppCore.Phone!.GetTopView()!);
            Assert.Equal(GameId, results.gameId);
            Assert.True(On(() => AppCore.IsOnGameState()), "the results stay up until continue");
            On(() =>
            {
                // A second press while the first return runs starts nothing more.
                ((GameUIResults)results.view!).GoBackToLobby();
                ((GameUIResults)results.view!).GoBackToLobby();
                return true;
            });
            pump.StepUntil(() => On(() => AppCore.State is { StateType: StateType.App, IsLoaded: true } && AppRoom.Instance.roomState == RoomState.OnLobby), "the lobby after match " + match, TimeSpan.FromSeconds(30));
            Assert.NotEqual(matchId, On(() => AppRoom.Instance.gameSetup.matchId));
            Assert.Null(On(() => AppRoom.Instance.gameController));
            end.Made.Clear();
        }
        Assert.Equal(2, matchIds.Distinct().Count());
    }
}
