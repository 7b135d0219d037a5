using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, driven only by injected touches and typed keys through the profile popup: the header's
/// avatar opens it with a mastery row per game; a ready row is collected and its level rises, a row not ready opens
/// the game's levels; the add-friend popup takes a typed tag and answers it.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class ProfileWindowTests
{
    [Fact]
    public async Task Touches_open_the_profile_collect_a_ready_mastery_open_the_levels_of_another_and_answer_a_typed_tag()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        var games = AppGames.VisibleGames;
        foreach (var g in games)
        {
            g.masteryLevels =
            [
                new GameInfo.LevelConfig { xpToUpgrade = 10, prizeId = "coin", amount = 15 },
                new GameInfo.LevelConfig { xpToUpgrade = 20, prizeId = "coin", amount = 25 },
            ];
        }
        var profile = AppLocal.Instance.LocalProfile!;
        var ready = profile.GetGameMastery(games[0].id!);
        ready.currentExp = 10;
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        var phone = AppCore.Phone!;
        var scale = app.Displays.Phone.Width / phone.ScreenPanel!.Root.Layout.Width;
        string Failure(string what)
        {
            var shot = Path.Combine(Path.GetTempPath(), "tavlora-profile-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            app.Displays.Phone.SaveScreenshot(shot);
            return what + " (screenshot " + shot + ")";
        }
        void TapOn(VisualElement element)
        {
            app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, element.worldBound.Center * scale));
            app.Frames(4);
        }
        bool Shows(VisualElement element, Color colour)
        {
            var at = (element.worldBound.Position + new Vector2(element.worldBound.Width - 4f, 4f)) * scale;
            return app.Displays.Phone.ReadPixels().IsNear((int)at.X, (int)at.Y, colour, 14);
        }

        // The header's avatar opens the profile with one row per game; the ready row shows its ready colours.
        app.StepUntil(() => header.userAvatarElement!.hasUpdatedOnce, "the header's avatar");
        app.Frames(5);
        TapOn(header.userAvatarElement!);
        app.StepUntil(() => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true } p && !p.popupBackground!.IsDirty(), "the profile popup");
        var popup = (ProfileUIPopup)app.Top!;
        List<GameMasteryElement> Rows() => popup.mastersContainer!.expandableContainer!.Children.OfType<GameMasteryElement>().ToList();
        app.StepUntil(() => Rows().Count == games.Count && Rows().All(r => r.hasUpdatedOnce && !r.IsDirty()), "the mastery rows");
        app.Frames(30);
        var first = Rows()[0];
        Assert.True(first.bgHighlight!.Style.Display);
        // The list fades its rows in.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(Shows(first.bgFront!, GameMasteryElement.FrontReady) && Shows(Rows()[1].bgFront!, GameMasteryElement.FrontNotReady)) && clock.Elapsed < TimeSpan.FromSeconds(10))
            app.Frame();
        Assert.True(Shows(first.bgFront!, GameMasteryElement.FrontReady), Failure("the ready row"));
        Assert.True(Shows(Rows()[1].bgFront!, GameMasteryElement.FrontNotReady), Failure("a row not ready"));

        // The add-friend button, a typed tag that no player holds, and the popup's answer.
        var errors = new List<string>();
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        app.Frames(10);
        TapOn(popup.root.Q<AppButton>("add-friend-button")!);
        app.StepUntil(() => app.Top is AddFrienUIPopup { inviteInput.hasUpdatedOnce: true } a && !a.popupBackground!.IsDirty(), "the add-friend popup");
        var add = (AddFrienUIPopup)app.Top!;
        app.Frames(20);
        TapOn(add.inviteInput!.Field!);
        app.StepUntil(() => ReferenceEquals(add.inviteInput.Field!.Panel?.FocusedElement, add.inviteInput.Field), "the field's focus");
        app.Displays.Input.InjectText("nobody#0000");
        app.Frames(2);
        app.Displays.Input.InjectKeyPress(Tavlora.Engine.Input.Key.Enter);
        app.StepUntil(() => add.addFriendButton!.State == ButtonState.Active && add.inviteInput.Value == "nobody#0000", "the typed tag");
        app.Frames(5);
        TapOn(add.addFriendButton!);
        app.StepUntil(() => errors.Count > 0, "the answer");
        Assert.Equal(["userTag_find_error"], errors);
        add.GoBack();
        app.StepUntil(() => app.Top is ProfileUIPopup, "the profile again");
        app.Frames(10);

        // A tap collects the ready reward: the feedback, then the row's level rises.
        TapOn(first);
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the reward's feedback");
        app.Frames(20);
        TapOn(popup.root);
        app.StepUntil(() => ready.currentLevel == 1 && first.gameLevel!.Text == "Level 2", "the level to rise");
        Assert.Equal(15, Wallet.Local!.premiumCredits);

        // A row not ready opens its game's levels.
        TapOn(Rows()[1]);
        app.StepUntil(() => app.Top is GameMasteryUIPopup { levelsContainer.childCount: 2 } m && !m.popupBackground!.IsDirty(), "the levels popup");
        var levels = (GameMasteryUIPopup)app.Top!;
        Assert.Equal([true, false], levels.levelsContainer!.Children.OfType<MasteryLevelElement>().Select(r => r.reachedLevel));

    }
}
