using Tavlora.Core.Net;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Testing;
using Rect = Tavlora.Engine.Graphics.Rect;

namespace Tavlora.App.Tests;

/// <summary>The shipped rules games on the TV beside the phone: the players by name and what happens at the table, read off the TV's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RulesGameTvWindowTests
{
    /// <summary>The nicknames of the match's players, the person's and the bots'.</summary>
    private static List<string> Names() => AppRoom.Instance.gameController!.playerDatas.Select(p => p.nickname!).ToList();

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
        }, "every player's badge on the TV", 60, () => "the TV reads \"" + read + "\" for " + string.Join(", ", names));
    }
}
