/*
 * Checks what the end-of-match displays work out and show: the outcome of a team's performance,
 * the wording of a winner's points, the layout of the winners' slots and the presenter that each
 * template key gives. Evaluate and SlotArea are called directly on plain values, with no device.
 * The points text and the presenters need a running application, so those tests build a
 * DeviceHarness and do their work inside the device's Run. The presenter test also depends on
 * order: registration, then winners or data, then SetupAnimation, then the assertions.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Displays;

public class EndScreensTests
{
    /// <summary>
    /// Thresholds rise through the list, and the last one, 30, is what a full bar stands for: the
    /// expected fills are the value over 30.
    /// </summary>
    private static readonly List<PerformanceThresholdsData> Levels =
    [
        new() { threshold = 10, message = new LocalizedString("level_one"), stars = 1 },
        new() { threshold = 20, message = new LocalizedString("level_two"), stars = 2 },
        new() { threshold = 30, message = new LocalizedString("level_three"), stars = 3 },
    ];

    /// <summary>
    /// 10 and 30 show that reaching a threshold exactly counts. 15 stays on level one while the bar
    /// stands at half, so stars and fill move independently. 5 earns no star and gets the failure
    /// text but still fills a sixth of the bar, and 99 is capped at a full one.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5f / 30f, "failed")]
    [InlineData(10, 1, 10f / 30f, "level_one")]
    [InlineData(15, 1, 15f / 30f, "level_one")]
    [InlineData(25, 2, 25f / 30f, "level_two")]
    [InlineData(30, 3, 1f, "level_three")]
    [InlineData(99, 3, 1f, "level_three")]
    public void The_highest_level_reached_picks_the_message_and_the_failure_text_only_when_none_is(int value, int stars, float fill, string message)
    {
        var outcome = Generic_TeamPerformance_Animation.Evaluate(value, Levels, 3, new LocalizedString("failed"));
        Assert.Equal(stars, outcome.stars);
        Assert.Equal(fill, outcome.fill, 4);
        Assert.Equal(message, outcome.message.key);
    }

    [Fact]
    public void A_last_threshold_of_zero_or_less_leaves_the_bar_empty_not_undefined()
    {
        // The value 3 passes both thresholds, so the later one gives the message. Dividing 3 by
        // that last threshold of 0 would give infinity, hence the fixed fill of 0.
        List<PerformanceThresholdsData> flat = [new() { threshold = -5, message = new LocalizedString("any") }, new() { threshold = 0, message = new LocalizedString("zero") }];
        var outcome = Generic_TeamPerformance_Animation.Evaluate(3, flat, 2, new LocalizedString("failed"));
        Assert.Equal(0f, outcome.fill);
        Assert.False(float.IsNaN(outcome.fill));
        Assert.Equal("zero", outcome.message.key);
    }

    /// <summary>
    /// The strings stand in the order of the points tried below: 1, 2, 0. Zero takes the plural in
    /// all three languages, so the singular must depend on exactly 1 and not on being below 2.
    /// </summary>
    [Theory]
    [InlineData(AppLanguage.English, "1 point", "2 points", "0 points")]
    [InlineData(AppLanguage.Portuguese, "1 ponto", "2 pontos", "0 pontos")]
    [InlineData(AppLanguage.Spanish, "1 punto", "2 puntos", "0 puntos")]
    public void A_winners_points_read_in_the_players_language_one_point_in_the_singular(AppLanguage language, string one, string two, string none)
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        // Initialize hands back a task, so the harness is stepped until it completes; a card set
        // up earlier could read its text before the table is there.
        var loaded = device.Start(AppLocalization.Initialize);
        harness.StepUntil(() => loaded.IsCompleted, "the table");
        var read = device.Run(() =>
        {
            AppLocalization.SetLanguage(language);
            var card = new Generic_EndGamePlayerTable();
            // One card is set up three times, so each Setup must replace the text of the one
            // before. ToArray makes the lazy Select run here, on the device and in the chosen
            // language, rather than when the result is compared.
            return new[] { 1, 2, 0 }.Select(points =>
            {
                card.Setup("Ana", null, 1, points);
                return card.pointsText;
            }).ToArray();
        });
        Assert.Equal([one, two, none], read);
    }

    // Four winners or fewer keep the four slots; more get a slot each in the area the four take, none over another.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_winner_gets_a_slot_of_their_own_inside_the_area_of_the_four(bool portrait)
    {
        List<(System.Numerics.Vector2 Min, System.Numerics.Vector2 Max, float TextScale)> Slots(int count) =>
            [.. Enumerable.Range(0, count).Select(i => Generic_EndGame.SlotArea(portrait, i, count))];
        var four = Slots(4);
        // The corners are combined axis by axis, which gives the smallest box round all four
        // slots; the larger counts must stay within it.
        var (low, high) = (four.Select(s => s.Min).Aggregate(System.Numerics.Vector2.Min), four.Select(s => s.Max).Aggregate(System.Numerics.Vector2.Max));
        // Slot i is the same for one winner as for four, compared exactly: fewer winners leave
        // slots out and do not move or enlarge the others.
        for (var count = 1; count <= 4; count++)
            Assert.Equal(four.Take(count), Slots(count));
        Assert.All(four, s => Assert.Equal(1f, s.TextScale));
        for (var count = 5; count <= 12; count++)
        {
            // The margin of 1e-4 allows for float rounding at the outer edges. The text scale must
            // fall strictly below 1 here, as the slots share the space of four.
            var slots = Slots(count);
            Assert.All(slots, s => Assert.True(s.Min.X >= low.X - 1e-4f && s.Min.Y >= low.Y - 1e-4f && s.Max.X <= high.X + 1e-4f && s.Max.Y <= high.Y + 1e-4f
                && s.Min.X < s.Max.X && s.Min.Y < s.Max.Y && s.TextScale is > 0f and < 1f, count + " winners: a slot at " + s.Min + "-" + s.Max + " outside " + low + "-" + high));
            // Takes each pair once, 10 pairs for five winners and 66 for twelve. The comparisons
            // are strict, so slots that only share an edge do not count as overlapping.
            for (var a = 0; a < count; a++)
            for (var b = a + 1; b < count; b++)
            {
                var (x, y) = (slots[a], slots[b]);
                Assert.False(x.Min.X < y.Max.X && y.Min.X < x.Max.X && x.Min.Y < y.Max.Y && y.Min.Y < x.Max.Y, count + " winners: slots " + a + " and " + b + " overlap");
            }
        }
    }

    [Fact]
    public void End_screens_come_by_template_key_through_the_end_of_match_seam_and_fill_from_what_they_were_given()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("phone");
        device.Run(() =>
        {
            EndScreens.Register();
            var display = new GameDisplayController();
            var services = new EndOfMatchServices();

            var banner = Assert.IsType<Generic_EndGame>(services.MakePresenter(GameEndingRoutine.winnerAnimPortraitTemplate, display));
            Assert.True(banner.portrait);
            Assert.Same(display, banner.display);
            // Five winners are one more than the usual four slots, so the banner has to make room
            // for the last. The null winner after them must be dropped, leaving the count at five.
            for (var i = 1; i <= 5; i++)
                banner.AddWinner(new PlayerData { id = "p" + i, nickname = "N" + i });
            banner.AddWinner(null);
            banner.SetupAnimation(false);
            Assert.Equal(["N1", "N2", "N3", "N4", "N5"], banner.players.Select(p => p.playerName));
            Assert.All(banner.players, p => Assert.False(p.hidden));
            Assert.Equal(5, banner.Winners.Count);

            // A draw has no winners, so its slots stay hidden. Its list must be its own: sharing
            // the banner's would carry the five names over.
            var draw = Assert.IsType<Generic_EndGame>(services.MakePresenter(GameEndingRoutine.drawAnimLandscapeTemplate, display));
            Assert.NotSame(banner.players, draw.players);
            draw.SetupAnimation(false);
            Assert.All(draw.players, p => Assert.True(p.hidden));

            var solo = Assert.IsType<Generic_SoloEndGame_Animation>(services.MakePresenter(GameEndingRoutine.soloEndGameLandscapeTemplate, display));
            var taps = 0;
            // The tracker wraps a finished task, so the beat text can be read straight after
            // SetupAnimation. A spectator gets no continue prompt, yet a click still reaches the
            // callback.
            solo.InjectData(new ScoreData { scorePointsMessage = "x_points", maxScorePointsMessage = "12", beatString = new UniTracker<string>(Task.FromResult("3")) }, () => taps++, isSpectator: true);
            solo.SetupAnimation(false);
            Assert.False(solo.continueShown);
            Assert.Equal("x_points", solo.currentScoreText!.key);
            Assert.Equal("high_score", solo.maxScoreText!.key);
            Assert.Equal("12", Assert.Single(solo.maxScoreText.arguments));
            Assert.Equal("beatplayers", solo.beatText!.key);
            solo.OnClick();
            Assert.Equal(1, taps);

            Assert.IsType<Generic_TeamPerformance_Animation>(services.MakePresenter(GameEndingRoutine.performanceAnimTemplate, display));
            // Compares the exact type, since the other end screens might also pass as an
            // AnimationPresenter: an unknown key has to give the plain one.
            Assert.Equal(typeof(AnimationPresenter), services.MakePresenter("unknownTemplate", display).GetType());
        });
    }
}
