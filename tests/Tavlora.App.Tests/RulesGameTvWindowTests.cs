using Tavlora.Core.Net;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Party.Accusation;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Testing;
using Rect = Tavlora.Engine.Graphics.Rect;

namespace Tavlora.App.Tests;

/// <summary>The shipped rules games on the TV beside the phone: the players by name and what happens at the table, read off the TV's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RulesGameTvWindowTests
{
    /// <summary>The nicknames of the match's players, the person's and the bots'.</summary>
    private static List<string> Names() => AppRoom.Instance.gameController!.playerDatas.Select(p => p.nickname!).ToList();

    private static string Nickname(string id) => AppRoom.Instance.gameController!.playerDatas.Single(p => p.id == id).nickname!;

    private static string Neutral(string name) =>
        Convert.ToString(AppRoom.Instance.gameController!.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null),
            System.Globalization.CultureInfo.InvariantCulture) ?? "";

    [Fact]
    public async Task The_climbing_tv_names_every_player_with_the_cards_in_hand()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(ClimbingGame.Id);
        var tv = window.Displays.Tv;
        var names = Names();
        Assert.Equal(4, names.Count);
        // A badge a player along the top: the name over the eight cards of the first deal (the reader takes a lone 8 for
        // another sign now and then).
        var read = "";
        window.FramesUntil(() =>
        {
            read = ScreenText.Read(tv.ReadPixels(), new Rect(0, 0, tv.Width, tv.Height * 0.35f));
            return names.All(n => ScreenText.Holds(read, n)) && read.Split(' ').Count(w => w == "8") >= 2;
        }, "every player's badge on the TV", 600, () => "the TV reads \"" + read + "\" for " + string.Join(", ", names));
    }

    [Fact]
    public async Task The_accusation_vote_names_the_accuser_and_the_accused_on_the_phone_and_the_tv()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(AccusationGame.Id);
        // The person's own turn runs out by itself; a bot's accusation brings the vote.
        window.FramesUntil(() => Neutral(AccusationGame.kPhase) == AccusationGame.kVote, "the first vote", 60 * 90);
        // The match's time held: no bot votes while the displays are read.
        window.Window.Loop.Time.TimeScale = 0f;
        var (accuser, accused) = (Nickname(Neutral(AccusationGame.kAccuser)), Nickname(Neutral(AccusationGame.kAccused)));
        var (phone, tv) = (window.Displays.Phone, window.Displays.Tv);
        var (onPhone, onTv) = ("", "");
        bool Names(string read) => ScreenText.Holds(read, accuser + " accuses " + accused) && ScreenText.Holds(read, "Do you agree?");
        window.FramesUntil(() =>
        {
            onPhone = ScreenText.Read(phone.ReadPixels(), new Rect(0, phone.Height * 0.28f, phone.Width, phone.Height * 0.12f));
            onTv = ScreenText.Read(tv.ReadPixels(), new Rect(0, tv.Height * 0.3f, tv.Width, tv.Height * 0.2f));
            return Names(onPhone) && Names(onTv);
        }, "the vote's prompt naming both", 60, () => "the phone reads \"" + onPhone + "\", the TV \"" + onTv + "\" for " + accuser + " and " + accused);
    }

    [Fact]
    public async Task The_word_guessing_tv_names_every_player_on_the_row_of_plaques()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(WordGuessGame.Id);
        var tv = window.Displays.Tv;
        var names = Names();
        var read = "";
        window.FramesUntil(() =>
        {
            // One plaque at a time: the reader loses light print on the patient's pink among the doctors' blue.
            var pixels = tv.ReadPixels();
            read = string.Join(" | ", Enumerable.Range(0, names.Count).Select(k =>
                ScreenText.Read(pixels, new Rect(tv.Width * (0.05f + 0.9f * k / names.Count), 0, tv.Width * 0.9f / names.Count, tv.Height * 0.12f), line: true)));
            return names.All(n => ScreenText.Holds(read, n));
        }, "every player's plaque named on the TV", 60, () => "the TV reads \"" + read + "\" for " + string.Join(", ", names));
    }
}
