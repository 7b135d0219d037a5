/*
 * Covers two features that depend on stored local values: A/B test groups and the conditions that
 * decide whether a survey applies to a user. Groups are kept in the player preferences as numbers
 * counted from A, and Load draws a missing group or moves one that the cloud definition does not
 * allow. Survey conditions are checked against the User's fields and the install date in the
 * preferences. The survey tests fix AppTime's clock, so that days since installation come out the
 * same on every run.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

public sealed class ABTestTests : IsolatedTest
{
    /// <summary>
    /// Spelled out here so that the tests fix the stored name itself; a changed key would lose the
    /// groups already kept on devices.
    /// </summary>
    private const string Key = "abTestsurveyOnboarding";

    [Fact]
    public void Groups_are_stored_as_numbers_from_the_first_letter_and_an_unset_test_reads_and_reports_A()
    {
        Assert.Equal("A", ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding));
        ABTestService.SetABTestsOnAnalytics();
        Assert.Equal("A", AppAnalytics.UserProperties["surveyOnboarding"]);
        // Only the first letter counts: "Bravo" gives B, which is stored as 1.
        ABTestService.SetABTest(ABTestService.kABTestSurveyOnboarding, "Bravo");
        Assert.Equal((1, "B"), (PlayerPrefsService.Store.GetInt(Key), ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding)));
        // A number stored as text is read as well: "2" is two letters after A, so C.
        PlayerPrefsService.Store.SetString(Key, "2");
        Assert.Equal("C", ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding));
    }

    /// <summary>
    /// Stored 0 is A: it stays where "AB" allows it and moves to B where only "B" is allowed. An
    /// empty or null definition sets no limit, so the stored group is kept.
    /// </summary>
    [Theory]
    [InlineData("AB", 0, "A")]
    [InlineData("B", 0, "B")]
    [InlineData("ABC", 1, "B")]
    [InlineData("", 0, "A")]
    [InlineData(null, 1, "B")]
    public async Task The_load_draws_a_group_before_the_cloud_wait_and_moves_a_group_the_definition_does_not_allow(string? allowed, int stored, string group)
    {
        using var records = new LocalRecords();
        await records.Table.PutItem(new ABTestData { id = "surveyOnboarding", possibleValues = allowed }.GetJson());
        // A definition for a test the app does not know must not put the user into that test.
        await records.Table.PutItem(new ABTestData { id = "unknownTest", possibleValues = "Z" }.GetJson());
        // Set before the load, so that Load finds a group to keep or move and the outcome does not
        // depend on a random draw.
        PlayerPrefsService.Store.SetInt(Key, stored);
        await ABTestService.Instance.Load();
        Assert.Equal(group, ABTestService.GetABTest(ABTestService.kABTestSurveyOnboarding));
        Assert.False(ABTestService.IsInABTest("unknownTest"));
    }

    /// <summary>
    /// No records are set up here, so the load throws. The group must be stored by then, which
    /// holds only if it is drawn before the cloud is asked.
    /// </summary>
    [Fact]
    public async Task A_fresh_device_draws_A_or_B_even_when_the_cloud_is_unreachable()
    {
        await Assert.ThrowsAnyAsync<Exception>(() => ABTestService.Instance.Load());
        Assert.True(ABTestService.IsInABTest(ABTestService.kABTestSurveyOnboarding));
        // The default of -1 tells an unset key from a stored 0, which is group A.
        Assert.InRange(PlayerPrefsService.Store.GetInt(Key, -1), 0, 1);
    }
}

public sealed class SurveyConditionTests : IsolatedTest
{
    private static readonly DateTime Now = new(2025, 6, 10, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The clock is set for the whole process, so each test's constructor fixes it and Dispose
    /// hands it back.
    /// </summary>
    public SurveyConditionTests() => AppTime.SetClock(() => Now);

    protected override void Dispose(bool disposing)
    {
        AppTime.SetClock(null);
        base.Dispose(disposing);
    }

    /// <summary>
    /// Null removes the key, which stands for a user whose install date is unknown. Otherwise the
    /// round-trip format keeps the time and its UTC mark exactly.
    /// </summary>
    private static void Installed(DateTime? when)
    {
        if (when is { } date)
            PlayerPrefsService.Store.SetString("FirstLaunchDate", date.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
        else
            PlayerPrefsService.Store.DeleteKey("FirstLaunchDate");
    }

    [Fact]
    public void A_new_survey_holds_for_every_user_with_or_without_an_install_date()
    {
        // A new survey sets no bounds, so a missing install date must not exclude anyone.
        Installed(null);
        Assert.True(new Survey().Check(new User()));
        Installed(Now.AddDays(-400));
        Assert.True(new Survey().Check(new User { hasRatedUs = true, totalMatchesEnded = 9 }));
        Assert.True(new Survey().oneTimeOnly);
    }

    /// <summary>
    /// A bound of -1 is not applied. An age of 2.9 days counts as 2 and misses a minimum of 3,
    /// while 0.9 counts as 0 and still meets a maximum of 0.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 2.9, false)]
    [InlineData(3, -1, 3.0, true)]
    [InlineData(-1, 0, 0.9, true)]
    [InlineData(-1, 0, 1.0, false)]
    public void Days_since_install_count_whole_days(int min, int max, double daysAgo, bool holds)
    {
        Installed(Now.AddDays(-daysAgo));
        var survey = new Survey { condition = { dsi = { min = min, max = max } } };
        Assert.Equal(holds, survey.Check(new User()));
        // Once a bound on the days is set, a user without an install date fails it, whichever side
        // is bounded.
        Installed(null);
        Assert.False(survey.Check(new User()));
    }

    /// <summary>
    /// With a range from 1 to 31 March, an install in the afternoon of 28 February still counts,
    /// but one late on 27 February does not. At the other end the last hour of 31 March counts and
    /// midnight of 1 April does not.
    /// </summary>
    [Theory]
    [InlineData("2025-02-28T13:00:00Z", true)]
    [InlineData("2025-03-31T23:00:00Z", true)]
    [InlineData("2025-04-01T00:00:00Z", false)]
    [InlineData("2025-02-27T23:00:00Z", false)]
    public void The_install_date_range_allows_a_day_of_grace_at_both_ends(string installed, bool holds)
    {
        // AdjustToUniversal keeps the time in UTC; without it the parse would shift the hours to
        // the machine's time zone.
        Installed(DateTime.Parse(installed, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal));
        var survey = new Survey { condition = { installDate = { min = "2025-03-01", max = "2025-03-31" } } };
        Assert.Equal(holds, survey.Check(new User()));
    }

    /// <summary>
    /// Each row holds a label, a condition, a user and the expected answer. Without a gameId the
    /// largest single count is tested: counts of 3 and 4 miss a minimum of 5, though their sum is
    /// 7. Note that hasRatedUs set to Yes rejects a user who has rated, while doneOnboarding set to
    /// Yes accepts one who is done. In the last row one entry of either fails, but the nested one
    /// holds, and that is enough.
    /// </summary>
    public static TheoryData<string, Survey.Condition, User, bool> Conditions => new()
    {
        { "largest count, not the sum", new() { gamesPlayedCount = { min = 5 } }, new() { gamesPlayedCount = new() { ["a"] = 3, ["b"] = 4 } }, false },
        { "count of one game", new() { gamesPlayedCount = { gameId = "b", min = 4 } }, new() { gamesPlayedCount = new() { ["a"] = 3, ["b"] = 4 } }, true },
        { "no counts", new() { gamesPlayedCount = { max = 0 } }, new(), true },
        { "rated Yes rejects a rater", new() { hasRatedUs = Survey.OptionalBool.Yes }, new() { hasRatedUs = true }, false },
        { "rated No rejects a non-rater", new() { hasRatedUs = Survey.OptionalBool.No }, new() { hasRatedUs = false }, false },
        { "onboarding Yes", new() { doneOnboarding = Survey.OptionalBool.Yes }, new() { doneOnboarding = true }, true },
        { "onboarding No", new() { doneOnboarding = Survey.OptionalBool.No }, new() { doneOnboarding = true }, false },
        { "last result by number", new() { lastMatchResult = Survey.MatchResultEnum.DidNotFinish }, new() { lastMatchResult = 4 }, true },
        { "inside a match matches nothing", new() { lastMatchResult = Survey.MatchResultEnum.Win }, new() { lastMatchResult = 5 }, false },
        { "last game exactly", new() { lastPlayedGameId = "Chess" }, new() { playingGame = "chess" }, false },
        { "match counts", new() { totalMatchesEnded = { min = 1 }, totalMatchesPlayed = { max = 2 }, nTimesOpenedApp = { min = 3 } }, new() { totalMatchesEnded = 1, totalMatchesPlayed = 2, nTimesOpenedApp = 3 }, true },
        { "either with one failing", new() { either = [new() { totalMatchesEnded = { min = 10 } }] }, new(), false },
        { "either with one holding", new() { either = [new() { totalMatchesEnded = { min = 10 } }, new() { either = [new()] }] }, new(), true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Each_test_of_the_condition_applies_to_the_users_fields(string _, Survey.Condition condition, User user, bool holds)
    {
        // The install date is cleared so that the answer rests on the row's user alone.
        Installed(null);
        Assert.Equal(holds, condition.Check(user));
    }

    /// <summary>
    /// An unreadable bound surfaces as a FormatException; it is neither ignored as if unset nor
    /// turned into a plain false.
    /// </summary>
    [Fact]
    public void A_date_bound_that_is_no_date_fails_the_check()
    {
        Installed(Now);
        Assert.Throws<FormatException>(() => new Survey { condition = { installDate = { min = "soon" } } }.Check(new User()));
    }
}
