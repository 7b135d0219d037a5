using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.App.Tests;

/// <summary>
/// Every shipped game's match, on the phone and on the TV, in every shipped language, as a player reads it once the
/// match is at rest: no text runs off its display, lies under another control or text, or has a word broken inside.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScreenFitWindowTests
{
    public static TheoryData<string, AppLanguage> Games()
    {
        var games = new TheoryData<string, AppLanguage>();
        foreach (var language in new[] { AppLanguage.English, AppLanguage.Portuguese, AppLanguage.Spanish })
        {
            foreach (var (_, id) in WalkedGames.All)
                games.Add(id, language);
        }
        return games;
    }

    [Theory]
    [MemberData(nameof(Games))]
    public async Task A_match_shows_every_text_whole_on_the_phone_and_the_tv(string game, AppLanguage language)
    {
        await using var window = await MatchWindow.Open();
        window.Window.Loop.Run(() => AppLocalization.SetLanguage(language));
        try
        {
            // The reminder of the menu button is a first match's passing hint, not part of the table.
            window.Window.Loop.Run(() => Tavlora.Core.Account.PlayerPrefsService.MarkTutorialAsSeen(GameTooltips.GameMenuReminderId));
            await window.StartMatch(game);
            var match = window.State!.GameController!;
            window.FramesUntil(() => PersonView.AtRest(match) && AnimationsUtils.Presenters(match)?.Values.Any(p => p.IsActiveInScene) != true
                && window.PhoneUncovered, "the match at rest", 3000);
            var faults = new List<string>();
            foreach (var display in new[] { window.Displays.Phone, window.Displays.Tv })
                faults.AddRange(ScreenFit.Faults(display, () => window.Displays.DrawNow(display)));
            Assert.True(faults.Count == 0, game + " in " + language + ":\n" + string.Join("\n", faults));
        }
        finally
        {
            window.Window.Loop.Run(() => AppLocalization.SetLanguage(AppLanguage.English));
        }
    }
}
