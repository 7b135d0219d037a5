using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Displays;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>The end of a full election table in the window: a winning party of more than four is named whole on the phone's banner and on the TV's.</summary>
[Collection(WindowCollection.Name)]
public sealed class ElectionBannerWindowTests
{
    [Fact]
    public async Task A_winning_party_of_six_is_named_whole_on_the_phones_banner_and_on_the_tvs()
    {
        await using var window = await MatchWindow.Open();
        var end = new TappableEnd();
        window.Window.Loop.Run(() =>
        {
            AppLocalization.SetLanguage(AppLanguage.English);
            // The reminder of the menu button is a first match's passing hint, not part of the banner.
            PlayerPrefsService.MarkTutorialAsSeen(Tavlora.Core.Table.Presenters.GameTooltips.GameMenuReminderId);
        });
        GameEndingRoutine.Services = end;
        await window.StartMatch(ElectionGame.Id, players: 10);
        var match = window.State!.GameController!;
        window.FramesUntil(() => Text(match, ElectionGame.kPhase) == ElectionGame.kNominate, "the first nomination", 3000);
        List<string> fascists;
        using (match.Activate())
            fascists = [.. match.gameGraphs!.scopeEngine!.dataRepoBlock!.GetPlayerList(ElectionGame.kFascists) ?? []];
        Assert.Equal(4, fascists.Count);

        // The majority is a policy short of its win and the deck holds its policies alone: the first policy enacted,
        // by a government or by the third failed vote, ends the match. The person's seat plays itself to it.
        using (match.Activate())
        {
            match.data!.SetValue(ElectionGame.kLiberalPolicies, 4);
            match.data.SetValue(ElectionGame.kDeck, new string('L', 17));
        }
        AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl,
            new ChangePlayerControlData { playerTarget = AppLocal.Instance.LocalPlayer!.id, isBot = true }.Serialize());
        Generic_EndGame? Banner(bool phone) => end.Made.OfType<Generic_EndGame>()
            .FirstOrDefault(b => b.HasSceneObject && b.SceneObject.ActiveInHierarchy && b.display?.displayData.mainDisplay == phone);
        window.FramesUntil(() => Banner(true) != null && Banner(false) != null, "the end banner on the phone and on the TV", 60 * 240,
            () => "the match is at " + Text(match, ElectionGame.kPhase) + " with " + Text(match, ElectionGame.kLiberalPolicies) + " policies of the majority");
        Assert.Equal("majority", Text(match, ElectionGame.kWinner));
        var winners = match.playerDatas.Where(p => !fascists.Contains(p.id!)).Select(p => p.nickname!).ToList();
        Assert.Equal(6, winners.Count);

        foreach (var (phone, display) in new[] { (true, window.Displays.Phone), (false, window.Displays.Tv) })
        {
            var banner = Banner(phone)!;
            var where = phone ? "phone" : "TV";
            // Rows under the headline on the phone held upright, panels side by side on the TV.
            Assert.Equal(phone, banner.portrait);
            Assert.Equal(winners, banner.Winners.Select(w => w.playerName ?? "").ToList());
            // Each winner's name is read in their own slot (read again while the banner comes in, a name once read stays read).
            var reads = new string[winners.Count];
            var read = new bool[winners.Count];
            window.FramesUntil(() =>
            {
                var pixels = display.ReadPixels();
                for (var i = 0; i < winners.Count; i++)
                {
                    if (read[i] || i >= banner.players.Length || banner.players[i] is not { hidden: false, _Name: { } name })
                        continue;
                    // The name's own box, on its slot's plate: in grey, then in colour larger.
                    var box = MatchQueries.PixelRect(match, display, phone, name.SceneObject);
                    reads[i] = ScreenText.ReadLine(pixels, box, grey: true);
                    read[i] = ScreenText.ShowsNearly(reads[i], winners[i]);
                    if (!read[i])
                    {
                        var larger = ScreenText.ReadLine(pixels, box, 4);
                        (reads[i], read[i]) = (reads[i] + " / " + larger, ScreenText.ShowsNearly(larger, winners[i]));
                    }
                }
                return read.All(r => r);
            }, "every winner's name on the " + where + "'s banner", 600,
                () => string.Join("; ", winners.Select((w, i) => w + " reads \"" + reads[i] + "\"")));
            // Every text of the banner is written whole and large enough to read, each name on one line.
            var faults = ScreenFit.Faults(display, () => window.Displays.DrawNow(display), winners).Concat(ScreenFit.Small(display)).ToList();
            Assert.True(faults.Count == 0, "the " + where + "'s banner:\n" + string.Join("\n", faults));
        }
    }

    private static string Text(GameController match, string name) =>
        Convert.ToString(MatchQueries.Neutral(match, name), System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
