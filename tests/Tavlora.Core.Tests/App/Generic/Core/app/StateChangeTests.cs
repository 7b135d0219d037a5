/*
 * Drives the application core from its first frame through changes of state, and checks what a
 * first run opens. Each test builds its own ShellWorld and steps its pump until a state is
 * reached. ProbeState records when states start and close in a static log, and can hold a start
 * open through a gate placed in Gates before the change is requested. Preferences such as the
 * onboarding mark and the test group must be written before the first step, because they decide
 * whether the menus or a game come first.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ShellCollection.Name)]
public sealed class StateChangeTests
{
    [Fact]
    public void The_first_frame_boots_and_enters_the_menus_when_onboarding_is_done()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        var changes = 0;
        void Count() => changes++;
        // The event is static and outlives this world, so the handler is removed in the finally
        // block even when an assertion fails.
        AppCore.OnStateChange.subscribe += Count;
        try
        {
            world.StepUntilIn(StateType.App);
            Assert.True(world.Core.allSystemsBooted);
            Assert.Equal(["start App", "started App"], ProbeState.Log);
            Assert.Equal(2, changes);

            // Asking for the state already current does nothing when the second argument is false.
            // With true the state is closed and started again, which raises a single further
            // notification.
            world.Run(() => world.Core.ChangeState(StateType.App, false));
            Assert.Equal(2, changes);
            world.Run(() => world.Core.ChangeState(StateType.App, true));
            Assert.Equal(["start App", "started App", "close App", "start App", "started App"], ProbeState.Log);
            Assert.Equal(3, changes);
        }
        finally
        {
            AppCore.OnStateChange.subscribe -= Count;
        }
    }

    [Fact]
    public void Queued_changes_run_one_after_another_and_a_failure_fails_those_behind_it()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.StepUntilIn(StateType.App);
        ProbeState.Log.Clear();

        // Continuations run asynchronously so that completing the gate does not run the rest of
        // the state change inside SetResult on the test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ProbeState.Gates[StateType.Game] = gate;
        Task? game = null, app = null;
        // Both changes are requested in one callback and neither is awaited, so the second is
        // queued while the first is still under way. Returning a completed task lets Run come back
        // with both pending.
        world.Pump.Run(() =>
        {
            game = world.Core.ChangeState(StateType.Game, false);
            app = world.Core.ChangeState(StateType.App, false);
            return Task.CompletedTask;
        });
        // With the gate shut, five frames get no further than the start of Game, and the queued
        // App change has not touched the log.
        world.Pump.Step(5);
        Assert.Equal(["close App", "start Game"], ProbeState.Log);
        gate.SetResult();
        world.Pump.WaitFor(() => app!.IsCompleted);
        Assert.True(game!.IsCompletedSuccessfully && app!.IsCompletedSuccessfully);
        Assert.Equal(["close App", "start Game", "started Game", "close Game", "start App", "started App"], ProbeState.Log);

        var failing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ProbeState.Gates[StateType.Game] = failing;
        world.Pump.Run(() =>
        {
            game = world.Core.ChangeState(StateType.Game, false);
            app = world.Core.ChangeState(StateType.App, true);
            return Task.CompletedTask;
        });
        failing.SetException(new InvalidOperationException("no table"));
        world.Pump.WaitFor(() => app!.IsCompleted);
        // The App change fails along with the Game change it waited behind. Game remains the
        // current state although its start failed, so the later request for App is a real change
        // and shows that the queue accepts work again.
        Assert.True(game!.IsFaulted && app!.IsFaulted);
        Assert.Equal(StateType.Game, AppCore.State!.StateType);
        world.Run(() => world.Core.ChangeState(StateType.App, false));
        Assert.True(AppCore.IsOnAppState());
    }

    [Fact]
    public void A_registered_class_that_is_not_a_state_fails_the_change()
    {
        using var world = new ShellWorld();
        PlayerPrefsService.MarkDoneOnboarding();
        world.StepUntilIn(StateType.App);
        // The factory returns a string, so the fault appears only when the instance is created.
        // App must still be current afterwards.
        BaseState.RegisterOnDevice(BaseState.GameStateName, static () => "not a state");
        Assert.Throws<InvalidOperationException>(() => world.Run(() => world.Core.ChangeState(StateType.Game, false)));
        Assert.True(AppCore.IsOnAppState());
        // The number 7, cast to a state type, yields the boot state instead of an exception.
        Assert.IsType<BootState>(BaseState.CreateInstance((StateType)7));
    }

    /// <summary>
    /// Columns are the games in the catalogue, the stored index, the deep link's game and the game
    /// expected, where an empty string means the menus. Index 1 with only sushi available still
    /// plays sushi, while index 3 with three games available plays none.
    /// </summary>
    public static TheoryData<string[], int, string?, string> OnboardingCases => new()
    {
        { ["tictactoe", "shedding", "sushi"], 0, null, "tictactoe" },
        { ["shedding", "sushi"], 0, null, "shedding" },
        { ["sushi"], 1, null, "sushi" },
        { ["tictactoe", "chess"], 0, "chess", "chess" },
        { [], 0, null, "" },
        { ["tictactoe", "shedding", "sushi"], 3, null, "" },
    };

    [Theory]
    [MemberData(nameof(OnboardingCases))]
    public void A_first_run_plays_the_first_available_onboarding_game_against_bots_or_falls_back_to_the_menus(
        string[] catalogue, int storedIndex, string? deepLinkGame, string played)
    {
        using var world = new ShellWorld();
        // The group is stored beforehand, so the outcome rests on the catalogue, the index and the
        // link and not on a draw.
        PlayerPrefsService.Store.SetString("abTest" + "surveyOnboarding", "1");
        PlayerPrefsService.Store.SetString("OnboardingGame", storedIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var catalog = new Tests.Cloud.CatalogRecords([.. catalogue.Select(id => new GameInfo { id = id, hasBots = true, minPlayers = 4, defaultNumberBots = 2 })]);
        var deepLink = new Tavlora.Engine.Scenes.SceneObject("Links").AddComponent<Tavlora.Core.App.Generic.Core.Services.AppDeepLink>();
        if (deepLinkGame != null)
            deepLink.DeepLinkGameId = deepLinkGame;
        world.StepUntilIn(played.Length == 0 ? StateType.App : StateType.Game);
        if (played.Length == 0)
        {
            // Falling back to the menus marks onboarding as done, whereas entering a game leaves
            // it open.
            Assert.True(PlayerPrefsService.IsDoneOnboarding());
            Assert.DoesNotContain(world.Events, e => e.StartsWith("OnBoardingGame", StringComparison.Ordinal));
            return;
        }
        Assert.Equal(played, AppRoom.Instance.gameId);
        // Bots fill the table up to minPlayers: 4 seats less the one person make 3, not the 2 of
        // defaultNumberBots.
        Assert.Equal(3, AppRoom.Instance.Lobby.Users.Count(u => u.isBot));
        // The step reported is the stored index as it was, so sushi played from index 1 reports
        // step=1.
        Assert.Contains($"OnBoardingGame GameId={played},step={storedIndex}", world.Events);
        Assert.False(PlayerPrefsService.IsDoneOnboarding());
        if (deepLinkGame != null)
            Assert.Equal([deepLinkGame, "tictactoe", "shedding"], world.Core.onboardingGames);
    }

    [Theory]
    [InlineData("A", StateType.App)]
    [InlineData("B", StateType.Game)]
    public async Task A_device_that_never_drew_a_first_run_group_draws_it_before_the_choice_and_keeps_the_group_of_the_branch_taken(string allowed, StateType branch)
    {
        using var world = new ShellWorld();
        using var catalog = new Tests.Cloud.CatalogRecords(new GameInfo { id = "tictactoe", hasBots = true, minPlayers = 2, defaultNumberBots = 1 });
        // The cloud's definition allows one group only, so whatever the device draws first ends in that group.
        await Task.Run(() => catalog.Records.Table.PutItem(new ABTestData { id = ABTestService.kABTestSurveyOnboarding, possibleValues = allowed }.GetJson()));
        // No group may be stored yet, or the steps below would follow it without drawing.
        Assert.False(ABTestService.IsInABTest(ABTestService.kABTestSurveyOnboarding));
        world.StepUntilIn(branch);
        Assert.Equal(allowed, ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding));
        Assert.Equal(branch == StateType.Game ? "tictactoe" : null, AppRoom.Instance.gameId);
        // Group A reaches the menus without being marked as done, unlike the fallback for a
        // missing game.
        Assert.False(PlayerPrefsService.IsDoneOnboarding());
    }
}
