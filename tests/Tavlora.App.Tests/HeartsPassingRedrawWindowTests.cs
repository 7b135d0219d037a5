using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Displays;
using Tavlora.Games.App.Games.Cards.Hearts;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped hearts match on the phone while the person chooses cards to pass: its frames redraw only the small
/// parts that change, with the table in sight and under the loading feedback's rolling dice (as they roll over the
/// match while it gets ready to play).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeartsPassingRedrawWindowTests
{
    [Fact]
    public async Task While_the_person_chooses_cards_to_pass_the_phone_redraws_only_small_parts_even_under_the_rolling_loading_dice()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.StartMatch(HeartsGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        window.FramesUntil(() => Neutral(match, HeartsGame.kPassing) is true && Resting(match) && HeartsTableWindowTests.HandAtRest(match, me) && window.PhoneUncovered,
            "the passing, its table in sight", 60 * 120);
        var phone = window.Displays.Phone;

        // The passing table alone, for three seconds.
        var clock = window.Window.Loop.Time;
        var until = clock.Realtime + TimeSpan.FromSeconds(3);
        var table = Watch(window, phone, () => clock.Realtime >= until);
        Assert.True(table.Whole == 0 && table.Largest < 0.1f, "the passing table: " + table);

        // A loading over the passing table: its feedback covers it and rolls its dice, each step a turn and a growth.
        var feedback = window.Device.Phone!.OverlayPanel!.Documents.Select(d => d.Root.Q<LoadingFeedbackUIScreen>()).First(f => f != null)!;
        var work = new TaskCompletionSource();
        var loading = AppLoader.Load(work.Task, "test");
        window.FramesUntil(() => feedback.IsDisplayed && feedback.ResolvedStyle.Opacity >= 0.99f && feedback.Background?.ResolvedStyle.Display == true
            && feedback.DiceAnim is { IsPlaying: true }, "the loading feedback over the passing table");
        var dice = feedback.DiceAnim!;
        var big = dice.IsBig;
        window.FramesUntil(() => dice.IsBig != big, "a step of the dice");
        var steps = 0;
        big = dice.IsBig;
        var rolling = Watch(window, phone, () =>
        {
            if (dice.IsBig != big)
                (big, steps) = (dice.IsBig, steps + 1);
            return steps >= 4;
        });
        Assert.True(rolling.Drawn >= 4 && rolling.Whole == 0 && rolling.Largest < 0.3f, "the rolling dice: " + rolling);

        work.SetResult();
        window.FramesUntil(() => window.PhoneUncovered && loading.IsCompleted, "the loading feedback gone");
    }

    /// <summary>How often the display drew while frames ran until <paramref name="done"/>, how often whole, and the largest share of it drawn in part.</summary>
    private static Redraws Watch(MatchWindow window, Display display, Func<bool> done)
    {
        var redraws = new Redraws();
        var (drawn, partial) = (display.RenderCount, display.PartialRenderCount);
        window.FramesUntil(() =>
        {
            if (display.RenderCount != drawn)
            {
                redraws.Drawn += display.RenderCount - drawn;
                if (display.PartialRenderCount == partial)
                    redraws.Whole++;
                else if (display.LastRegions is { } parts)
                    redraws.Largest = MathF.Max(redraws.Largest, parts.Sum(p => p.Width * p.Height) / (display.Width * display.Height));
                (drawn, partial) = (display.RenderCount, display.PartialRenderCount);
            }
            return done();
        }, "the frames watched", 60 * 120);
        return redraws;
    }

    private sealed class Redraws
    {
        public int Drawn;
        public int Whole;
        public float Largest;

        public override string ToString() => $"drawn {Drawn} times, {Whole} whole, at most {Largest:P0} in part";
    }
}
