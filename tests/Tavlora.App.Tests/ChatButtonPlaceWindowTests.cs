using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Testing;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Engine.Canvas;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.App.Tests;

/// <summary>
/// Where the round chat button is drawn over the phone, read from its pixels: with the button taken away for a
/// frame, the place it held shows bare ground, both over the Games tab (no search bar, no header button or tip) and
/// over shipped matches (no badge, total or hint), so it covers nothing a person must read or reach; nor do the hints
/// of a first match under the phone's top line lie over a player's badge.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ChatButtonPlaceWindowTests
{
    [Theory]
    [InlineData("hearts")]
    [InlineData("fivedice")]
    public async Task The_chat_button_covers_only_bare_ground_on_the_games_tab_and_in_the_match(string gameId)
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.Until(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppCore.Phone!.GoToView<MainView>(MainMenuTab.Games);
            return true;
        }, "a room, on the Games tab");
        var bubble = AppCore.Phone!.OverlayPanel!.Documents.Select(d => d.Root.Q<ChatUI>()).OfType<ChatUI>().First().bubble!;
        window.FramesUntil(() => bubble.Showing && bubble.IsAttachedAndDisplayed && !AppLoader.IsLoading, "the chat button on the Games tab");
        window.Frames(60);
        AssertBareUnder(window, bubble, "the Games tab");

        await window.StartMatch(gameId);
        window.FramesUntil(() => window.State?.GameController?.turingMachine?.arrivedOnAlapOnce == true && !AppLoader.IsLoading, "the match of " + gameId, 6000);
        window.FramesUntil(() => bubble.Showing && bubble.IsAttachedAndDisplayed, "the chat button in the match");
        window.Frames(240);
        AssertBareUnder(window, bubble, "the match of " + gameId);
    }

    /// <summary>
    /// The menu button in the phone's top right corner and the chat button at its top middle, in a match at rest:
    /// each covers only bare ground, no player's panel, colour disc or header.
    /// </summary>
    [Theory]
    [InlineData("shedding", true, false)]
    [InlineData("doublecall", true, false)]
    [InlineData("colourrule", true, true)]
    [InlineData("catano", true, false)]
    [InlineData("polypoly", true, true)]
    [InlineData("accusation", true, true)]
    [InlineData(CodeGameDefinitions.ConnectFourId, true, true)]
    public async Task The_menu_button_and_the_chat_button_cover_no_panel_of_a_match_at_rest(string gameId, bool menu, bool chat)
    {
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => Tavlora.Core.Account.PlayerPrefsService.MarkTutorialAsSeen(GameTooltips.GameMenuReminderId));
        await window.StartMatch(gameId);
        var match = window.State!.GameController!;
        var bubble = AppCore.Phone!.OverlayPanel!.Documents.Select(d => d.Root.Q<ChatUI>()).OfType<ChatUI>().First().bubble!;
        var button = window.State!.mainGameView!.menuButtons!.menuButton!;
        window.FramesUntil(() => PersonView.AtRest(match) && AnimationsUtils.Presenters(match)?.Values.Any(p => p.IsActiveInScene) != true
            && window.PhoneUncovered && bubble.Showing && bubble.IsAttachedAndDisplayed && button.IsBeingDrawn(), "the match of " + gameId + " at rest", 3000);
        if (menu)
            AssertNothingUnder(window, button, "the menu button", gameId);
        if (chat)
            AssertNothingUnder(window, bubble.floatingElement!, "the chat button", gameId);
    }

    /// <summary>
    /// On a person's first connect four match the phone's hints come in the band under its top line: the game's own
    /// hints, then the game menu's reminder beside the menu button. With a hint taken away, nothing of either player's
    /// badge shows where it lay.
    /// </summary>
    [Fact]
    public async Task Connect_fours_first_match_hints_lie_over_no_badge()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch(CodeGameDefinitions.ConnectFourId);
        var match = window.State!.GameController!;
        var tips = window.State!.mainGameView!.gameTutorials!;
        var hint = tips.placements[0];
        window.FramesUntil(() => PersonView.AtRest(match) && window.PhoneUncovered && tips.curTutData != null && hint.SceneObject.ActiveInHierarchy,
            "the first hint of connect four", 3000);
        var bubble = hint.textContainer!;
        var plate = bubble.SceneObject.GetComponent<Image>()!;
        var place = bubble.SceneObject.GetComponentInParent<Canvas>()!.CanvasToPixels(bubble.CanvasBounds());
        AssertNoBadgeUnder(window, place, on => plate.Enabled = hint.label!.Enabled = on, "the hint \"" + tips.curTutData!.text + "\"");

        TextTooltip? reminder = null;
        window.Window.Loop.Run(() => reminder = AppCore.Phone!.OverlayPanel!.Documents.Select(d => d.Root.Q<TextTooltip>()).First(t => t != null));
        window.FramesUntil(() => reminder!.isShowing && reminder.tooltipData?.id == GameTooltips.GameMenuReminderId && reminder.body!.worldBound.Width > 0f,
            "the game menu's reminder", 3600);
        AssertNoBadgeUnder(window, window.OnPhone(reminder!.body!), on => reminder.body!.Style.Display = on, "the game menu's reminder");
    }

    /// <summary>With the button taken away, nothing the match draws (no panel, disc or header) shows where it lay.</summary>
    private static void AssertNothingUnder(MatchWindow window, VisualElement button, string name, string gameId)
    {
        var place = window.OnPhone(button);
        Assert.True(place.Width > 0, name + " has no place in " + gameId);
        // The table's ground (double call's felt and its soft lights) may lie anywhere.
        var under = Under(window, place, on => button.Style.Display = on).Where(t => !t.Contains("Background/", StringComparison.Ordinal)).ToList();
        Assert.True(under.Count == 0, name + " at " + place + " lies over, in " + gameId + ":\n" + string.Join("\n", under));
    }

    /// <summary>With the hint taken away, no part of a connect four player's badge (plate, border, avatar, name or dot) shows where it lay.</summary>
    private static void AssertNoBadgeUnder(MatchWindow window, Rect place, Action<bool> show, string name)
    {
        Assert.True(place.Width > 0, name + " has no place");
        var under = Under(window, place, show).Where(t => t.Contains(" Player/", StringComparison.Ordinal)).ToList();
        Assert.True(under.Count == 0, name + " at " + place + " lies over:\n" + string.Join("\n", under));
    }

    /// <summary>What the phone draws under a floating thing's place while <paramref name="show"/> has taken it away.</summary>
    private static List<string> Under(MatchWindow window, Rect place, Action<bool> show)
    {
        var phone = window.Displays.Phone;
        show(false);
        try
        {
            return ScreenFit.Under(phone, place, () => window.Displays.DrawNow(phone));
        }
        finally
        {
            show(true);
        }
    }

    /// <summary>The button's place, a little larger, is one colour once the button is not drawn.</summary>
    private static void AssertBareUnder(MatchWindow window, ChatBubble bubble, string where) => AssertBareUnder(window, bubble.floatingElement!, where);

    /// <summary>The button's place, a little larger, is one colour once the button is not drawn.</summary>
    private static void AssertBareUnder(MatchWindow window, VisualElement button, string where)
    {
        var phone = window.Displays.Phone;
        var scale = phone.Width / button.Panel!.Root.Layout.Width;
        var place = button.worldBound;
        Assert.True(place.Width > 0, "the button has no place over " + where);
        button.Style.Display = false;
        window.Frames(3);
        var pixels = phone.ReadPixels();
        button.Style.Display = true;
        var ground = pixels[(int)((place.X - 3) * scale), (int)((place.Y + place.Height / 2) * scale)];
        var left = Math.Max(0, (int)((place.X - 3) * scale));
        var top = Math.Max(0, (int)((place.Y - 3) * scale));
        var right = Math.Min(pixels.Width - 1, (int)((place.Right + 3) * scale));
        var bottom = Math.Min(pixels.Height - 1, (int)((place.Bottom + 3) * scale));
        var covered = 0;
        for (var y = top; y <= bottom; y++)
            for (var x = left; x <= right; x++)
                if (!pixels.IsNear(x, y, ground, 10))
                    covered++;
        if (covered > 0)
        {
            var shot = Path.Combine(Path.GetTempPath(), "tavlora-chat-place-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            pixels.SavePng(shot);
            Assert.Fail($"over {where} the button at {place} covers {covered} drawn pixels (screenshot {shot})");
        }
    }
}
