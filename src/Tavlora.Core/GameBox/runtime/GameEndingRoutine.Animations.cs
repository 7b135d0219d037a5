/*
 * Shows the end-of-match animation on the match's displays and waits until it is tapped.
 * PlayEndGameAnimation chooses the solo, results or performance set-up from the controller's
 * score; the set-up makes a presenter for each display and records it in a shared list. Each
 * set-up also adds a single completion source to a second list, and all its displays share it, so
 * one tap is enough to end the wait. The presenters are then unhooked and destroyed together,
 * which is why a set-up must record each presenter it makes.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

public static partial class GameEndingRoutine
{
    /// <summary>
    /// Template keys handed to MakePresenter. The winner, draw and solo screens come in pairs
    /// chosen by Landscape(display), while the performance screen has one template for both
    /// orientations.
    /// </summary>
    public const string winnerAnimLandscapeTemplate = "winnerAnimLandscapeTemplate";
    public const string winnerAnimPortraitTemplate = "winnerAnimPortraitTemplate";
    public const string drawAnimLandscapeTemplate = "drawAnimLandscapeTemplate";
    public const string drawAnimPortraitTemplate = "drawAnimPortraitTemplate";
    public const string performanceAnimTemplate = "performanceAnimTemplate";
    public const string soloEndGameLandscapeTemplate = "soloEndGameLandscapeTemplate";
    public const string soloEndGamePortraitTemplate = "soloEndGamePortraitTemplate";

    /// <summary>One presenter made for the end animation and the tap handler given to it.</summary>
    public sealed record AnimationData(AnimationPresenter Presenter, Action OnAnimClicked);

    /// <summary>Shows the end animation on every display, waits for a tap of each kind made, then removes every presenter.</summary>
    public static async Task PlayEndGameAnimation(GameController controller)
    {
        // Both lists are filled by the set-up methods. If the match is not solo and has no game
        // stats, or its score type matches no case, they stay empty, the wait below ends at once
        // and nothing is removed.
        var clicks = new List<TaskCompletionSource>();
        var animations = new List<AnimationData>();
        if (controller.IsSoloEndGame)
        {
            SetupSoloAnimation(controller, controller.Score, clicks, animations);
        }
        else if (controller.Score.gameStats is { } stats)
        {
            switch (stats.scoreType)
            {
                case GameScoreType.Scoreboard:
                    // A scoreboard without ranks has no winner: it shows the winner animation with nobody on it.
                    var ranks = stats.GetRankList() ?? new List<List<string>>();
                    // A first place shared is a draw, unless the game says those who share it won together.
                    var tied = ranks.Count > 0 && ranks[0].Count >= 2 && !stats.firstPlaceWinsTogether;
                    // The first id is taken even on a tie, because a device whose player is
                    // outside the first place still gets the winner animation. Ranks [[A, B], [C]]
                    // give tied = true and winner = A, or tied = false if the first place wins
                    // together; an empty ranking gives false and null.
                    var winner = ranks.Count > 0 && ranks[0].Count > 0 ? ranks[0][0] : null;
                    SetupResultsAnimations(controller, tied, winner, ranks, clicks, animations);
                    break;
                case GameScoreType.TeamPerformance:
                    SetupPerformanceAnimation(controller, clicks, animations);
                    break;
            }
        }
        try
        {
            await Task.WhenAll(clicks.Select(c => c.Task));
        }
        catch (Exception exception)
        {
            // The error is logged and not rethrown, so the removal below still runs and no
            // presenter stays on screen.
            Log.Error("Error during animations: " + exception.Message);
        }
        foreach (var animation in animations)
        {
            // The handler is a local function of the set-up method, out of reach here, so the
            // record carries it. Delegates made from the same closure compare equal, which lets
            // this removal match the earlier subscription.
            animation.Presenter.OnClicked -= animation.OnAnimClicked;
            animation.Presenter.CleanupAnimation();
            animation.Presenter.DestroyObject();
        }
    }

    public static void SetupSoloAnimation(GameController controller, ScoreData data, List<TaskCompletionSource> clicks, List<AnimationData> animationsData)
    {
        var clicked = NewClick(clicks);
        // TrySetResult lets further taps, on this display or another, pass without effect, where
        // SetResult would throw on the second one.
        void OnClick() => clicked.TrySetResult();
        foreach (var display in controller.gameDisplays)
        {
            var presenter = Services.MakePresenter(Landscape(display) ? soloEndGameLandscapeTemplate : soloEndGamePortraitTemplate, display);
            display.HideTables();
            // The handler goes in through InjectData here, whereas the performance and result
            // set-ups subscribe to OnClicked themselves.
            presenter.InjectData(data, OnClick, display.neutralDisplay);
            presenter.gameController = controller;
            presenter.SetupAnimation(false);
            animationsData.Add(new AnimationData(presenter, OnClick));
            Play(controller, presenter);
        }
        if (controller.GetDisplayController(false) is { } second)
        {
            var presenter = Services.MakePresenter(soloEndGameLandscapeTemplate, second);
            second.HideTables();
            presenter.InjectData(data, OnClick, true);
            presenter.gameController = controller;
            presenter.SetupAnimation(true);
            animationsData.Add(new AnimationData(presenter, OnClick));
        }
    }

    public static void SetupResultsAnimations(GameController controller, bool isTied, string? winner, List<List<string>> rankList,
        List<TaskCompletionSource> clicks, List<AnimationData> animationsData)
    {
        var clicked = NewClick(clicks);
        var localId = Services.LocalPlayer?.id;
        // Stays false when there is no local player or no ranking, and then only neutral displays
        // can show a draw in the loop below.
        var localAmongFirst = rankList.Count > 0 && localId != null && rankList[0].Contains(localId, StringComparer.Ordinal);
        foreach (var display in controller.gameDisplays)
        {
            // On a tie the choice depends on who looks. With first place shared by A and B, a
            // neutral display and the own displays of A and B show the draw, while C's own display
            // shows the winner animation.
            var draw = isTied && (display.neutralDisplay || localAmongFirst);
            Play(controller, draw
                ? SetupTieAnimation(controller, display, rankList, clicked, animationsData)
                : SetupWinnerAnimation(controller, display, winner, clicked, animationsData));
        }
        if (controller.GetDisplayController(false) is { } second)
        {
            // The second display ignores the local player's place: a tie is a draw here even on
            // C's device.
            Play(controller, isTied
                ? SetupTieAnimation(controller, second, rankList, clicked, animationsData)
                : SetupWinnerAnimation(controller, second, winner, clicked, animationsData));
        }
    }

    public static void SetupPerformanceAnimation(GameController controller, List<TaskCompletionSource> clicks, List<AnimationData> animationsData)
    {
        var clicked = NewClick(clicks);
        void OnClick() => clicked.TrySetResult();
        foreach (var display in controller.gameDisplays)
        {
            var presenter = Services.MakePresenter(performanceAnimTemplate, display);
            display.HideTables();
            presenter.OnClicked += OnClick;
            presenter.gameController = controller;
            presenter.SetupAnimation(false);
            animationsData.Add(new AnimationData(presenter, OnClick));
            Play(controller, presenter);
        }
        if (controller.GetDisplayController(false) is { } second)
        {
            var presenter = Services.MakePresenter(performanceAnimTemplate, second);
            second.HideTables();
            presenter.gameController = controller;
            presenter.SetupAnimation(true);
            animationsData.Add(new AnimationData(presenter, OnClick));
            Play(controller, presenter);
        }
    }

    public static AnimationPresenter SetupWinnerAnimation(GameController controller, GameDisplayController display, string? winnerId,
        TaskCompletionSource clicked, List<AnimationData> animationsData)
    {
        var presenter = MakeResult(controller, display, winnerAnimLandscapeTemplate, winnerAnimPortraitTemplate, "winner", clicked, animationsData);
        if (controller.HasTeams)
        {
            // GetTeam accepts a team id or a player id, so either works as winnerId. A null or
            // unknown id finds no team and the banner stays empty.
            foreach (var id in controller.GetTeam(winnerId)?.playerIds ?? [])
                presenter.AddWinner(controller.GetPlayer(id));
        }
        else
        {
            // The banner shows the whole ranking; players who won together stand on it alone.
            var stats = controller.gameGraphs?.scopeEngine?.statsBlock;
            // Without teams winnerId is not used: the names come from the stats block in ranking
            // order. Ranks [[A, B], [C]] add A, B, C, or only A and B when the first place wins
            // together.
            var groups = stats?.GetRankList() ?? [];
            foreach (var group in stats?.firstPlaceWinsTogether == true ? groups.Take(1) : groups)
            foreach (var id in group)
                presenter.AddWinner(controller.GetPlayer(id));
        }
        display.HideTables();
        presenter.SetupAnimation(display.displayData.displayType == DisplayControlType.Support);
        return presenter;
    }

    /// <summary>The draw's banner, with the players who share the first place on it (the table behind it is hidden).</summary>
    public static AnimationPresenter SetupTieAnimation(GameController controller, GameDisplayController display, List<List<string>> rankList,
        TaskCompletionSource clicked, List<AnimationData> animationsData)
    {
        var presenter = MakeResult(controller, display, drawAnimLandscapeTemplate, drawAnimPortraitTemplate, "draw", clicked, animationsData);
        // The guard serves direct callers with an empty ranking; PlayEndGameAnimation reports a
        // tie only when the first group has at least two ids.
        foreach (var id in rankList.Count > 0 ? rankList[0] : [])
            presenter.AddWinner(controller.GetPlayer(id));
        display.HideTables();
        presenter.SetupAnimation(display.displayData.displayType == DisplayControlType.Support);
        return presenter;
    }

    /// <summary>
    /// Shared first half of the winner and draw screens. It subscribes and records the presenter in
    /// one place, so the caller only adds players, hides the tables and calls SetupAnimation.
    /// </summary>
    private static AnimationPresenter MakeResult(GameController controller, GameDisplayController display, string landscape, string portrait,
        string titleKey, TaskCompletionSource clicked, List<AnimationData> animationsData)
    {
        var presenter = Services.MakePresenter(Landscape(display) ? landscape : portrait, display);
        presenter.title = new LocalizedString(titleKey).value;
        presenter.gameController = controller;
        void OnClick() => clicked.TrySetResult();
        presenter.OnClicked += OnClick;
        animationsData.Add(new AnimationData(presenter, OnClick));
        return presenter;
    }

    // The TV lies on its side whatever the orientation its tables are laid out for: its end screens are the landscape ones.
    private static bool Landscape(GameDisplayController display) => display.orientation == GameOrientation.Landscape || !display.displayData.mainDisplay;

    /// <summary>
    /// Call it once per set-up, not per display: PlayEndGameAnimation waits for every source in the
    /// list, so one per display would demand a tap on each. The continuation may run inside the tap
    /// that completes the source.
    /// </summary>
    private static TaskCompletionSource NewClick(List<TaskCompletionSource> clicks)
    {
        var clicked = new TaskCompletionSource();
        clicks.Add(clicked);
        return clicked;
    }

    /// <summary>
    /// Starts the animation without awaiting it, so displays play side by side and a tap can end
    /// the wait before playback finishes. Without a definition the second argument is 0.
    /// </summary>
    private static void Play(GameController controller, AnimationPresenter presenter) =>
        presenter.PlayWithOffset(1f, controller.gameGraphs?.hasClearWinner == true ? 5f : 0f).LogAndForget();
}
