using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The card games whose phone shows a counter beside the person's own score, each against the bots in a window with
/// its TV: the counter reads what it counts (the round, the mine's uranium, a team), never the person's name.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CounterCaptionWindowTests
{
    public static TheoryData<string, string, string, string> Counters => new()
    {
        { "sushi", "Round", "id_rodada", "" },
        { "gems", "Uranium", "quartz_card_uranium", "" },
        { "climbing", "ScoreB", "id_team", "B" },
        { "trickbluff", "ScoreB", "id_team", "B" },
    };

    [Theory]
    [MemberData(nameof(Counters))]
    public async Task The_counter_beside_the_persons_score_reads_what_it_counts_and_not_the_persons_name(string game, string block, string key, string part)
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(game);
        var match = window.State!.GameController!;
        var name = AppLocal.Instance.LocalPlayer!.nickname!;
        var phone = window.Displays.Phone;
        var counter = OwnWidget<AmountWidget>(match, block, null);
        window.FramesUntil(() => counter.HasSceneObject && counter.SceneObject.ActiveInHierarchy, game + "'s " + block + " shown", 60 * 60);
        window.Frames(30);
        var place = PixelRect(match, phone, true, counter.SceneObject);
        var read = ScreenText.ReadLine(phone.ReadPixels(), place, grey: true);
        var caption = new LocalizedString(key, part.Length > 0 ? [part] : []).value;
        Assert.True(ScreenText.Holds(read, caption) && !read.Contains(name, StringComparison.OrdinalIgnoreCase),
            $"{game}'s {block} at {place} reads \"{read.Trim()}\", not \"{caption}\" (the person is {name})");
    }
}
