using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Party.Accusation;

namespace Tavlora.App.Tests;

/// <summary>
/// Every shipped game's match, on the phone and on the TV, in every shipped language, as a player reads it once the
/// match is at rest, at the fullest table where the badges are narrowest, and on the screens a person opens in it: no
/// text runs off its display, lies under another control or text, or has a word broken inside, and the person's name
/// stays on one line.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenFitWindowTests
{
    /// <summary>The screens looked at beyond every match at rest: the game, the screen, and how the person opens it from the rest.</summary>
    private static readonly (string Game, string Screen, Action<MatchWindow> Open)[] Opened =
    [
        (FireworksGame.Id, "the hint's kinds", w => HintPicker(w, 1)),
        (FireworksGame.Id, "the hint's numbers", w => HintPicker(w, 3)),
    ];

    /// <summary>
    /// The games whose badges narrow as the table fills, looked at at rest with as many players as their badges share
    /// the row among: every seat of double call's, the five that fill accusation's strip (more lengthen the strip past
    /// the view instead).
    /// </summary>
    private static readonly (string Game, int Players)[] Fullest =
    [
        (DoubleCallGame.Id, DoubleCallGame.MaxPlayers),
        (AccusationGame.Id, ZazaPlayerCarouselWidget.kFitted),
    ];

    private const string AtFullest = "at the fullest table";

    public static TheoryData<string, string, AppLanguage> Games()
    {
        var games = new TheoryData<string, string, AppLanguage>();
        foreach (var language in new[] { AppLanguage.English, AppLanguage.Portuguese, AppLanguage.Spanish })
        {
            foreach (var (_, id) in WalkedGames.All)
                games.Add(id, AtRest, language);
            foreach (var (game, screen, _) in Opened)
                games.Add(game, screen, language);
            foreach (var (game, _) in Fullest)
                games.Add(game, AtFullest, language);
        }
        return games;
    }

    private const string AtRest = "at rest";

    [Theory]
    [MemberData(nameof(Games))]
    public async Task A_match_shows_every_text_whole_on_the_phone_and_the_tv(string game, string screen, AppLanguage language)
    {
        await using var window = await MatchWindow.Open();
        var name = "";
        window.Window.Loop.Run(() =>
        {
            AppLocalization.SetLanguage(language);
            // The person keeps the numbered name a new profile takes in the language, the longest a newcomer brings.
            AppLocal.Instance.LocalPlayer!.nickname = name = new LocalizedString("id_anonymous", "2077").value;
        });
        try
        {
            // The reminder of the menu button is a first match's passing hint, not part of the table.
            window.Window.Loop.Run(() => Tavlora.Core.Account.PlayerPrefsService.MarkTutorialAsSeen(GameTooltips.GameMenuReminderId));
            await window.StartMatch(game, players: screen == AtFullest ? Fullest.Single(f => f.Game == game).Players : 0);
            var match = window.State!.GameController!;
            window.FramesUntil(() => PersonView.AtRest(match) && AnimationsUtils.Presenters(match)?.Values.Any(p => p.IsActiveInScene) != true
                && window.PhoneUncovered, "the match at rest", 3000);
            if (screen != AtRest && screen != AtFullest)
                Opened.Single(o => o.Game == game && o.Screen == screen).Open(window);
            var faults = new List<string>();
            foreach (var display in new[] { window.Displays.Phone, window.Displays.Tv })
                faults.AddRange(ScreenFit.Faults(display, () => window.Displays.DrawNow(display), [name]));
            Assert.True(faults.Count == 0, game + " " + screen + " in " + language + ":\n" + string.Join("\n", faults));
        }
        finally
        {
            window.Window.Loop.Run(() => AppLocalization.SetLanguage(AppLanguage.English));
        }
    }

    /// <summary>The games whose every text, at rest on the phone and on the TV, is written large enough to read.</summary>
    [Theory]
    [InlineData("burger")]
    [InlineData("sushi")]
    public async Task A_match_at_rest_writes_every_text_large_enough_to_read(string game)
    {
        await using var window = await MatchWindow.Open();
        window.Window.Loop.Run(() =>
        {
            Tavlora.Core.Account.PlayerPrefsService.MarkTutorialAsSeen(GameTooltips.GameMenuReminderId);
            // A name as short as the bots' own: how a long name shrinks to its place is not what is looked at here.
            AppLocal.Instance.LocalPlayer!.nickname = "Ann";
        });
        await window.StartMatch(game);
        var match = window.State!.GameController!;
        window.FramesUntil(() => PersonView.AtRest(match) && AnimationsUtils.Presenters(match)?.Values.Any(p => p.IsActiveInScene) != true
            && window.PhoneUncovered, "the match at rest", 3000);
        var small = ScreenFit.Small(window.Displays.Phone).Concat(ScreenFit.Small(window.Displays.Tv)).ToList();
        Assert.True(small.Count == 0, game + ":\n" + string.Join("\n", small));
    }

    // The person's hint picker, opened by taps on the person's turn: the hint button, the first other player, then
    // the section asked for (1 the hint's kinds, 3 the numbers).
    private static void HintPicker(MatchWindow window, int section)
    {
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        T Mine<T>(string block) where T : VisualPresenter =>
            match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
                .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);
        window.FramesUntil(() => match.turnListener?.IsWaitingForPlayer(me) == true, "the person's turn", 6000);
        var popup = Mine<HanabiHintPopup>(FireworksGame.kHintPopup);
        var hint = Mine<ClickableWidget>(FireworksGame.kHintButton).clickableComponent!.SceneObject;
        void TapUntil(Tavlora.Engine.Scenes.SceneObject part, Func<bool> done, string what)
        {
            var frames = 0;
            window.FramesUntil(() =>
            {
                if (frames++ % 40 == 0 && !done())
                    window.TapOnPhone(part);
                return done();
            }, what, 3000);
        }
        TapUntil(hint, () => popup.IsVisible && popup.playerButtons.Count > 0, "the hint picker");
        TapUntil(popup.playerButtons[0].SceneObject, () => popup.sectionIndex == 1, "the hint's kinds");
        if (section == 3)
            TapUntil(popup.numberHintButton!.SceneObject, () => popup.sectionIndex == 3, "the hint's numbers");
        window.FramesUntil(() => AnimationsUtils.Presenters(match)?.Values.Any(p => p.IsActiveInScene) != true, "the picker at rest", 3000);
    }
}
