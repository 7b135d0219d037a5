using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.TicTac;
using Tavlora.Menu.App.Generic.MainMenu;

namespace Tavlora.App.Tests;

/// <summary>
/// The tutorial pager of the shipped tic-tac-toe in a window, on the lobby's game card and in the in-game rules tab:
/// its drawn board and text, paged by taps on its arrows; a game without intro steps shows the no-tutorial text.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TutorialPagerWindowTests
{
    private const string Objective = "Make a line of three of your marks.";
    private const string Turn = "Place a mark on a free square, or cover a smaller mark with a bigger one.";

    [Fact]
    public async Task The_lobby_card_pages_through_tic_tac_toe_s_steps_and_a_game_without_steps_shows_the_no_tutorial_text()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.Until(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(CodeGameDefinitions.TictactoeId, false, false);
            return true;
        }, "a room with tic-tac-toe");
        window.Window.Loop.Run(() => AppCore.Phone!.GoToView<MainView>(MainMenuTab.Lobby).LogAndForget());
        TutorialElement? Pager() => (AppCore.Phone?.stack?.OfType<MainView>().FirstOrDefault()?.view as MainUIScreen)?.root?.Q<TutorialElement>("game-tutorial");
        window.FramesUntil(() => Pager() is { hasUpdatedOnce: true } p && p.Panel != null && !AppLoader.IsLoading, "the lobby's tutorial pager");
        var pager = Pager()!;
        // The card lies below the room's code and players: the lobby scrolls it up, as a drag would.
        var scroll = Ancestors(pager).OfType<ScrollView>().First();
        ScrollIntoView(window, scroll, pager);
        PagesThrough(window, pager, () => ScrollIntoView(window, scroll, pager));

        // Ludo has no intro: the no-tutorial block and its text, no preview and no arrows.
        await window.Until(async () => await AppRoom.Instance.HandleChangeGame(CodeGameDefinitions.LudoId, false, false), "ludo picked");
        window.FramesUntil(() => pager.IntroController is { NoTutorial: true } && Text(pager) == "This game has no tutorial yet.", "the no-tutorial page");
        Settle(window, pager);
        Assert.False(pager.Q("template-displayer")!.ResolvedStyle.Display);
        Assert.False(pager.Q("left-arrow")!.ResolvedStyle.Display || pager.Q("right-arrow")!.ResolvedStyle.Display);
        var noTutorial = pager.Q("no-tutorial")!;
        Assert.True(Count(window, noTutorial, Color.FromBytes(45, 28, 129)) > 100, "the no-tutorial block is not drawn");
        Assert.True(Count(window, noTutorial, Color.FromBytes(255, 220, 60), 40) > 5, "the no-tutorial block is an empty box");
        var shown = Read(window, pager.Q<LocalizedLabel>("main-text")!);
        Assert.True(Tavlora.Testing.ScreenText.Holds(shown, "no tutorial yet"), "the pager shows " + shown);
    }

    [Fact]
    public async Task The_in_game_rules_tab_pages_through_tic_tac_toe_s_steps()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        var button = window.State!.mainGameView!.menuButtons!.menuButton!;
        for (var tap = 0; tap < 5 && AppCore.Phone?.GetTopView() is not GameMenuData { HasView: true }; tap++)
        {
            Tap(window, button);
            window.Frames(30);
        }
        window.FramesUntil(() => AppCore.Phone?.GetTopView() is GameMenuData { HasView: true, view: GameMenu { rulesTab.isOpen: true } }, "the in-game menu");
        var menu = (GameMenu)AppCore.Phone!.GetTopView()!.view!;
        var pager = menu.rulesTab!.tutorialElement!;
        window.FramesUntil(() => pager.hasUpdatedOnce && pager.IntroController != null, "the rules tab's tutorial pager");
        // The match's first hint lies under the open menu; the pager's text shows between its board and the tab's
        // buttons, and its arrows take taps.
        PagesThrough(window, pager);
    }

    /// <summary>The first step drawn, a tap on the next arrow to the second (another board, its text), and back.</summary>
    private static void PagesThrough(MatchWindow window, TutorialElement pager, Action? inView = null)
    {
        window.FramesUntil(() => Text(pager) == Objective, "the first step's text");
        Settle(window, pager);
        inView?.Invoke();
        var preview = pager.Q("template-displayer")!;
        Assert.NotNull(((ImageElement)preview).Sprite);
        Assert.True(Count(window, preview, TictactoeIntro.TileColour) > 40, "the first step's board is not drawn");
        Assert.False(pager.Q("left-arrow")!.ResolvedStyle.Display);
        Assert.True(pager.Q("right-arrow")!.ResolvedStyle.Display);
        var first = Pixels(window, preview);
        var firstText = Read(window, pager.Q<LocalizedLabel>("main-text")!);
        Assert.True(Tavlora.Testing.ScreenText.Holds(firstText, "line of three"), "the first step shows " + firstText);
        // Lucky the dog tells the first step, Dicey the cat the second.
        AssertMini(window, pager, PetPictures.DogFur, PetPictures.CatFur);

        Tap(window, pager.Q("next-button")!);
        window.FramesUntil(() => Text(pager) == Turn, "the second step's text");
        Settle(window, pager);
        inView?.Invoke();
        Assert.True(pager.Q("left-arrow")!.ResolvedStyle.Display);
        Assert.NotEqual(first, Pixels(window, preview));
        Assert.True(Count(window, preview, TictactoeIntro.TileColour) > 40, "the second step's board is not drawn");
        var secondText = Read(window, pager.Q<LocalizedLabel>("main-text")!);
        Assert.True(Tavlora.Testing.ScreenText.Holds(secondText, "free square"), "the second step shows " + secondText);
        AssertMini(window, pager, PetPictures.CatFur, PetPictures.DogFur);

        Tap(window, pager.Q("previous-button")!);
        window.FramesUntil(() => Text(pager) == Objective, "the first step again");
        Settle(window, pager);
        Assert.Equal(first, Pixels(window, preview));
    }

    /// <summary>The step's pet drawn in its corner (when the pager shows pets), the other one not.</summary>
    private static void AssertMini(MatchWindow window, TutorialElement pager, Color shown, Color hidden)
    {
        if (!pager.showPets)
            return;
        // Both minis sit in the same corner: the one shown there has the step's pet's fur, not the other's.
        var corner = pager.Q(shown == PetPictures.DogFur ? "dog-mini" : "cat-mini")!;
        Assert.True(corner.ResolvedStyle.Display, "the step's pet is not shown");
        // Its picture may still be on its way from the assets on a busy machine: the test waits for it to be drawn.
        window.FramesUntil(() => Count(window, corner, shown) > 20, "the step's pet drawn", 600, () =>
        {
            var shot = Path.Combine(Path.GetTempPath(), $"tavlora-tutorial-{Guid.NewGuid():N}.png");
            window.Displays.Phone.ReadPixels().SavePng(shot);
            return $"{Count(window, corner, shown)} pixels of its fur and {Count(window, corner, hidden)} of the other's in {Box(window, corner)} (screenshot {shot})";
        });
        Assert.True(Count(window, corner, hidden) < 5, "the other pet is drawn in its place");
    }

    /// <summary>
    /// Scrolls <paramref name="scroll"/> until the pager stands still 120 units below its top, or as near as the
    /// content lets it: the room's rows above the card may still be filling in and move it after one scroll.
    /// </summary>
    private static void ScrollIntoView(MatchWindow window, ScrollView scroll, VisualElement pager)
    {
        var still = 0;
        var last = float.NaN;
        window.FramesUntil(() =>
        {
            var gap = pager.worldBound.Y - scroll.contentViewport.worldBound.Y - 120f;
            if (MathF.Abs(gap) >= 1f)
                scroll.scrollOffset += new System.Numerics.Vector2(0f, gap);
            var y = pager.worldBound.Y;
            still = MathF.Abs(y - last) < 0.5f ? still + 1 : 0;
            last = y;
            return still >= 10 && y >= scroll.contentViewport.worldBound.Y;
        }, "the tutorial pager scrolled into view", 600, () => $"the pager at {pager.worldBound}, the viewport at {scroll.contentViewport.worldBound}, offset {scroll.scrollOffset}");
    }

    private static IEnumerable<VisualElement> Ancestors(VisualElement element)
    {
        for (var e = element.Parent; e != null; e = e.Parent)
            yield return e;
    }

    private static string Text(TutorialElement pager) => pager.Q<LocalizedLabel>("main-text")?.Text ?? "";

    /// <summary>Frames for the preview and the fade-in to be drawn.</summary>
    private static void Settle(MatchWindow window, TutorialElement pager)
    {
        window.FramesUntil(() => pager.ResolvedStyle.Opacity >= 0.99f && !pager.ClassListContains("loading-hidden-class"), "the pager shown");
        window.Frames(20);
    }

    private static float Scale(MatchWindow window, VisualElement element) => window.Displays.Phone.Width / element.Panel!.Root.Layout.Width;

    private static Rect Box(MatchWindow window, VisualElement element)
    {
        var scale = Scale(window, element);
        var box = element.worldBound;
        return new Rect(box.X * scale, box.Y * scale, box.Width * scale, box.Height * scale);
    }

    private static void Tap(MatchWindow window, VisualElement element)
    {
        window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, element.worldBound.Center * Scale(window, element)));
        window.Frames(4);
    }

    private static int Count(MatchWindow window, VisualElement element, Color colour, int tolerance = 12) =>
        window.Displays.Phone.ReadPixels().Count(Box(window, element), colour, tolerance);

    /// <summary>
    /// The preview's own picture, every second row and column, as one comparable text (on screen, the page behind
    /// its clear sides moves with the menu's background).
    /// </summary>
    private static string Pixels(MatchWindow window, VisualElement element)
    {
        Assert.Same(((ImageElement)element).Sprite?.Texture, Tavlora.Core.App.Generic.Core.Services.AppPreview.Instance._templateRenderer?.renderTexture?.Texture);
        var pixels = Tavlora.Core.App.Generic.Core.Services.AppPreview.Instance._templateRenderer!.renderCamera!.ReadPixels();
        var sample = new System.Text.StringBuilder();
        for (var y = 0; y < pixels.Height; y += 2)
            for (var x = 0; x < pixels.Width; x += 2)
                sample.Append(pixels[x, y].GetHashCode()).Append(',');
        return sample.ToString();
    }

    private static string Read(MatchWindow window, VisualElement element)
    {
        var box = Box(window, element);
        return Tavlora.Testing.ScreenText.Read(window.Displays.Phone.ReadPixels(), new Rect(box.X - 6, box.Y - 6, box.Width + 12, box.Height + 12));
    }
}
