using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Testing;
using static Tavlora.Menu.Tests.FirstRunWindowTests;

namespace Tavlora.Menu.Tests;

/// <summary>
/// Mastery earned in a window by touches: tic-tac-toe matches against the bot, played by dragging marks, until the
/// results offer the first level's prize, which a tap on its collect button delivers to the wallet, showing the prize over
/// the results until a tap.
/// </summary>
[Collection(MenuWindowCollection.Name)]
public sealed class MasteryWindowTests
{
    [Fact]
    public async Task Tictactoe_matches_against_the_bot_earn_the_first_mastery_level_and_its_hair_is_collected_from_the_results()
    {
        await using var run = await FirstRun.Start(group: 0, doneOnboarding: true);
        var main = run.Until(() => AppCore.State is AppState { IsLoaded: true } && !AppLoader.IsLoading && run.Device.Phone?.GetTopView()?.view is MainUIScreen m ? m : null, "the main screen");
        // The welcome overlay of a new device goes at a tap.
        run.Frames(20);
        for (var attempt = 0; attempt < 10 && main.welcomeTutorial is { } overlay && overlay.ResolvedStyle.Display; attempt++)
        {
            run.Tap(new System.Numerics.Vector2(run.Displays.Phone.Width / 2f, run.Displays.Phone.Height / 2f));
            run.Frames(20);
        }
        var levels = AppGames.GetGameById(CodeGameDefinitions.TictactoeId)!.masteryLevels;
        Assert.Equal(ShippedGameFacts.TictactoeHair, levels[0].prizeId);
        var mastery = AppLocal.Instance.LocalProfile!.GetGameMastery(CodeGameDefinitions.TictactoeId);
        Assert.Equal(0, mastery.currentLevel);

        // The room with tic-tac-toe and a bot; each match starts from the Lobby tab's Play button.
        var setup = run.Window.Loop.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(CodeGameDefinitions.TictactoeId, false, false);
            AppRoom.Instance.AddPlayer(PlayerData.CreateBot(), true);
        });
        run.Until(() => setup.IsCompleted, "the room");
        Assert.True(setup.IsCompletedSuccessfully);
        var tab = main.root.Q<LobbyTab>()!;
        var wallet = Wallet.Local!;
        var matches = 0;
        while (!wallet.HasItemOnInventory(ShippedGameFacts.TictactoeHair))
        {
            Assert.True(++matches <= 3, "three matches did not earn the first level: " + mastery.currentExp + " XP of " + levels[0].xpToUpgrade);
            run.Until(() => AppCore.State is AppState { IsLoaded: true } && !AppLoader.IsLoading && run.Device.Phone?.GetTopView()?.view is MainUIScreen, "the menu again");
            if (!tab.isOpen)
                run.Tap(run.Centre(main.root.Q("lobby-button")!));
            var play = tab.Q<LobbyPlayElement>()!;
            run.Until(() => tab.isOpen && play.playButton!.ResolvedStyle.Display && play.playButton.worldBound.Width > 0, "the play button",
                () => "drawn " + play.playButton!.IsBeingDrawn() + " dirty " + play.IsDirty() + " status " + play.statusLabel?.Text + " users " + AppRoom.Instance.lobby.Users.Count);
            run.Frames(20);
            for (var attempt = 0; attempt < 4 && AppCore.State is not GameState; attempt++)
            {
                run.Tap(run.Centre(play.playButton!));
                for (var frame = 0; frame < 120 && AppCore.State is not GameState; frame++)
                    run.Frames(1);
            }
            // The results offer the level's prize once its XP is there: a tap on the collect button takes it.
            run.PlayTictactoeToTheEnd(() =>
            {
                if (run.Device.Phone?.GetTopView()?.view is ReceiveMasteryRewardUIPopup { collectButton: { } collect } && collect.IsBeingDrawn())
                {
                    run.Tap(run.Centre(collect));
                    // The prize shows over the results (never a black screen): its words are read, then a tap takes it away.
                    var read = "";
                    run.Until(() => AppFeedbacks.mainScreenFeedback.isRunning && ScreenText.Holds(read = ScreenText.Read(run.Pixels()), "You got Mohawk"),
                        "the prize over the results", () => "read: " + read);
                    run.Frames(20);
                    return true;
                }
                return false;
            });
        }
        Assert.Equal(1, mastery.currentLevel);
    }
}
