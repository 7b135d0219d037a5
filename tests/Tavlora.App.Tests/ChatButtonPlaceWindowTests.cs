using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.App.Tests;

/// <summary>
/// Where the round chat button is drawn over the phone, read from its pixels: with the button taken away for a
/// frame, the place it held shows bare ground, both over the Games tab (no search bar, no header button or tip) and
/// over shipped matches (no badge, total or hint), so it covers nothing a person must read or reach.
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

    /// <summary>The button's place, a little larger, is one colour once the button is not drawn.</summary>
    private static void AssertBareUnder(MatchWindow window, ChatBubble bubble, string where)
    {
        var phone = window.Displays.Phone;
        var scale = phone.Width / bubble.Panel!.Root.Layout.Width;
        var place = bubble.floatingElement!.worldBound;
        Assert.True(place.Width > 0, "the chat button has no place over " + where);
        var button = bubble.floatingElement!;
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
            Assert.Fail($"over {where} the chat button at {place} covers {covered} drawn pixels (screenshot {shot})");
        }
    }
}
