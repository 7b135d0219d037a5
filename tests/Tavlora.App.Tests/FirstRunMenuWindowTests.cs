using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// A first-run game in a window has a way out: its menu button is drawn over the table, Escape opens and closes the
/// in-game menu, and the menu's "Leave the match", tapped and confirmed, ends the game.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstRunMenuWindowTests
{
    [Theory]
    [InlineData("tictactoe")]
    [InlineData("shedding")]
    public async Task A_first_run_game_shows_its_menu_button_opens_its_menu_on_escape_and_ends_by_its_leave(string gameId)
    {
        await using var window = await MatchWindow.OpenFirstRun("https://tavlora.app/join?gameInfo=" + gameId);
        Assert.Equal(gameId, AppRoom.Instance.gameSetup.gameId);
        var match = AppRoom.Instance.gameController!;
        var phone = window.Displays.Phone;
        bool MenuOpen() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true, view: GameMenu { rulesTab.isOpen: true } };

        // The menu button stands drawn over the table, in its own colour.
        var button = window.State!.mainGameView!.menuButtons!.menuButton!;
        window.FramesUntil(() => button is { Panel: not null, worldBound.Width: > 0 } && button.IsBeingDrawn(), "the menu button", 3000);
        window.Frames(10);
        var face = button.Q("menu-button-bg") ?? button;
        var at = window.OnPhone(face);
        var pixels = phone.ReadPixels();
        var teal = Color.FromBytes(28, 110, 98);
        var shown = 0;
        for (var y = (int)at.Y + 2; y < (int)at.Bottom - 2; y++)
            for (var x = (int)at.X + 2; x < (int)at.Right - 2; x++)
                shown += pixels.IsNear(x, y, teal, 16) ? 1 : 0;
        Assert.True(shown > at.Width * at.Height / 4, "the menu button at " + at + " is not drawn: " + shown + " of its pixels in its colour");

        // Escape opens the menu and closes it again.
        window.Displays.Input.InjectKeyPress(Key.Escape);
        window.FramesUntil(MenuOpen, "the menu after Escape", 3000);
        window.Frames(40);
        window.Displays.Input.InjectKeyPress(Key.Escape);
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameViewData, "the menu closed after Escape", 3000);

        // The button opens it too; its "Leave the match", read on the screen once the menu rests, tapped and
        // confirmed, ends the game. (A menu that closes meanwhile, as the first run's link settles, is opened again.)
        var menuButtons = window.State!.mainGameView!.menuButtons!;
        AppButton? Leave() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true, view: GameMenu { rulesTab: { isOpen: true } tab } }
            && tab.Q<AppButton>("exit-button") is { Panel: not null, worldBound.Width: > 0 } leave && leave.IsBeingDrawn() ? leave : null;
        var (read, frames, resting) = ("", 0, (Rect?)null);
        window.FramesUntil(() =>
        {
            if (ModalDialog.Open.Any(d => d.IsOpen && d.Display == phone))
                return true;
            if (frames++ % 40 != 0)
                return false;
            if (Leave() is not { } leave)
            {
                // A second tap while the menu opens would close it: the button is tapped only while no menu is on its way.
                if (menuButtons.gameMenu == null)
                    window.TapOnPhone(button);
                resting = null;
                return false;
            }
            if (resting != leave.worldBound)
            {
                resting = leave.worldBound;
                return false;
            }
            read = window.ReadOnPhone(leave);
            if (ScreenText.Holds(read, "Leave the match"))
                window.TapOnPhone(leave);
            return false;
        }, "the question of the menu's leave", 6000);
        Assert.True(ScreenText.Holds(read, "Leave the match"), "the menu's leave reads " + read);
        var question = ModalDialog.Open.First(d => d.IsOpen && d.Display == phone);
        frames = 0;
        window.FramesUntil(() =>
        {
            if (frames++ % 40 == 0 && question.IsOpen)
                window.TapOnPhone(question.Button2!);
            return !ReferenceEquals(AppRoom.Instance.gameController, match) && !match.GameRunning;
        }, "the first-run game ended", 6000);
    }
}
