/*
 * Pins the rules of the profile and user records, first in memory and then against each backend
 * that CloudBackends names. The in-memory tests cover favourites, titles, referral rewards, enum
 * parsing and the defaults of a new user. The stored tests point the shared AppAws instance at a
 * backend, save records under fresh ids and read them back both as raw JSON and as typed objects.
 * They also cover values that change between two copies of a record: the referral count and the
 * nickname whose tag has to be released.
 */
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

/// <summary>The profile's favourites, titles and referral counts, and the social and rating members of the user record.</summary>
public sealed class ProfileRecordTests : IsolatedTest
{
    [Fact]
    public void Favourites_toggle_back_and_titles_answer_whether_they_were_new()
    {
        var profile = new Profile { favoriteGames = ["go"] };
        // Toggling appends a game that is not in the list and removes one that is, so two toggles
        // restore the starting list.
        profile.ToggleFavorite("chess");
        Assert.Equal(["go", "chess"], profile.favoriteGames);
        profile.ToggleFavorite("chess");
        Assert.Equal(["go"], profile.favoriteGames);

        // The result tells a caller whether the title is new: the repeated "title_a" returns false
        // and must not enter the list twice.
        Assert.True(profile.UnlockTitle("title_a"));
        Assert.False(profile.UnlockTitle("title_a"));
        Assert.True(profile.UnlockTitle("title_b"));
        Assert.Equal(["title_a", "title_b"], profile.unlockedTitles);
        Assert.True(profile.HasTitle("title_b"));
        // Titles are compared by exact letter case.
        Assert.False(profile.HasTitle("TITLE_B"));

        // The current title's index; a current title not owned gives 0.
        profile.UpdateTitle(new Tavlora.Core.App.Generic.Core.App.LocalizedString("title_b"));
        Assert.Equal(("title_b", 1), (profile.userTitle, profile.GetUnlockedTitles().Current));
        Assert.Equal(["title_a", "title_b"], profile.GetUnlockedTitles().Titles.Select(t => t.key));
        // Current is an index into Titles, so 0 stands both for the first owned title and for a
        // current title that is not owned.
        profile.UpdateTitle(new Tavlora.Core.App.Generic.Core.App.LocalizedString("title_z"));
        Assert.Equal(0, profile.GetUnlockedTitles().Current);
    }

    /// <summary>
    /// With 7 given and 4 claimed a reward is due. With 3 and 3 none is left to claim, and with 9
    /// and 5 the limit of five claims stops it although four more were given.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(7, 4, true)]
    [InlineData(9, 5, false)]
    [InlineData(0, 0, false)]
    public void A_referral_reward_is_due_while_fewer_were_claimed_than_given_and_below_five(int given, int claimed, bool due)
    {
        Assert.Equal(due, new Profile { nReferalsGiven = given, nReferalsRewardsClaimed = claimed }.CanRecieveReferalReward());
    }

    /// <summary>
    /// "Annonymous" is the spelling of the enum member and so the one that must be stored. A
    /// different letter case, a number such as "4" and null all throw on reading; Enum.Parse alone
    /// would accept "4".
    /// </summary>
    [Theory]
    [InlineData("Email", true)]
    [InlineData("Annonymous", true)]
    [InlineData("email", false)]
    [InlineData("4", false)]
    [InlineData(null, false)]
    public void The_sign_in_method_and_presence_read_only_exact_member_names(string? name, bool reads)
    {
        var user = new User { loggedMethod = name, connectionStatus = name };
        if (reads)
            Assert.Equal(name, user.LoggedMethod.ToString());
        else
            Assert.Throws<FormatException>(() => user.LoggedMethod);
        // None of the names in the rows is a presence member, so this throws for each row,
        // including those where the sign-in method reads well.
        Assert.Throws<FormatException>(() => user.ConnectionStatus);
        user.connectionStatus = "playingMatch";
        Assert.Equal(PlayerConnectionStatus.playingMatch, user.ConnectionStatus);
    }

    [Fact]
    public void A_new_user_is_anonymous_and_offline_with_empty_social_maps()
    {
        var user = User.CreateNewUser("u1");
        // The default status is a real member name, so ConnectionStatus can be read on a new user
        // without the FormatException that a null status gives.
        Assert.Equal((LoggedMethod.Annonymous, PlayerConnectionStatus.offline, DateTime.MinValue), (user.LoggedMethod, user.ConnectionStatus, user.lastRatingDate));
        Assert.Equal((0, 0, 0), (user.friendIds.Count, user.friendInvites.Count, user.recentPlayers.Count));
        Assert.False(user.IsOnline);
    }
}

/// <summary>The members of the user and profile records added beside the first ones, in both stores.</summary>
public sealed class AccountRecordsSocialFieldsTests(CloudBackends backends) : IsolatedTest, IClassFixture<CloudBackends>
{
    /// <summary>
    /// Runs once for each backend name, so both stores must keep the same attribute names and
    /// values.
    /// </summary>
    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task Social_rating_name_avatar_and_referral_fields_are_stored_under_their_names_and_read_back(string backend)
    {
        var (settings, factory) = await backends.ForAppAws(backend);
        // AppAws.Instance is shared by the whole process, so it is reset before being configured
        // for this run's backend.
        AppAws.Instance.ResetInstance();
        AppAws.Instance.Configure(settings, factory);
        // The backends outlive a single test, so a fresh id keeps this run's records apart from
        // others.
        var userId = "u-" + Guid.NewGuid().ToString("N");
        var invitedAt = new DateTime(2026, 12, 1, 8, 30, 0, DateTimeKind.Utc);

        var user = User.CreateNewUser(userId);
        user.pushNotificationToken = "push-token-1";
        user.friendIds["friend-1"] = true;
        user.friendInvites["friend-2"] = invitedAt;
        user.recentPlayers["friend-3"] = "chess";
        user.lastRatingDate = invitedAt;
        Assert.True(await user.Save());
        var profile = new Profile
        {
            userId = userId, nickname = "Ann", avatarString = "avatar-1", userTitle = "title_a",
            referalId = "friend-1", nReferalsGiven = 3, nReferalsRewardsClaimed = 2,
        };
        Assert.True(await profile.Save());

        // The raw JSON is checked because a typed read alone would miss a renamed attribute:
        // writing and reading would both use the new name and still agree.
        var userItem = JObject.Parse((await User.GetJsonByIdDynamo(userId))!);
        Assert.Equal(("push-token-1", true, "chess", "offline"),
            ((string?)userItem["pushNotificationToken"], (bool)userItem["friendIds"]!["friend-1"]!, (string?)userItem["recentPlayers"]!["friend-3"], (string?)userItem["connectionStatus"]));
        // Only the presence of the two dates is checked here; their values are compared below,
        // after the typed read.
        Assert.NotNull(userItem["friendInvites"]!["friend-2"]);
        Assert.NotNull(userItem["lastRatingDate"]);
        var profileItem = JObject.Parse((await Profile.GetJsonByIdDynamo(userId))!);
        Assert.Equal(("Ann", "avatar-1", "title_a", "friend-1", 3, 2),
            ((string?)profileItem["nickname"], (string?)profileItem["avatarString"], (string?)profileItem["userTitle"],
             (string?)profileItem["referalId"], (int)profileItem["nReferalsGiven"]!, (int)profileItem["nReferalsRewardsClaimed"]!));

        // Both dates are turned to UTC before comparing, since DateTime equality looks at the
        // ticks and ignores the kind.
        var read = (await User.GetByIdDynamo(userId))!;
        Assert.Equal(("push-token-1", invitedAt, invitedAt, "chess"),
            (read.pushNotificationToken, read.friendInvites["friend-2"].ToUniversalTime(), read.lastRatingDate.ToUniversalTime(), read.recentPlayers["friend-3"]));
        Assert.Equal(["friend-1"], read.FriendIds);

        // Another device raises the referrals given: the profile takes the higher count once, and only a higher one.
        var other = (await Profile.GetByIdDynamo(userId))!;
        Assert.Equal(("Ann", "avatar-1"), (other.nickname, other.avatarString));
        // The local profile still holds 3. The first check finds 4 in the store, takes it and
        // returns true; the second compares 4 with 4 and returns false.
        other.nReferalsGiven = 4;
        Assert.True(await other.Save());
        Assert.True(await profile.CheckIfNewReferalToRetrieve());
        Assert.Equal(4, profile.nReferalsGiven);
        Assert.False(await profile.CheckIfNewReferalToRetrieve());
    }

    /// <summary>
    /// The referrer starts at 2. The first call for this pair counts and returns true, the repeat
    /// returns false, and the stored number ends at 3 rather than 4.
    /// </summary>
    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task A_referred_user_is_counted_once_in_the_referrers_profile(string backend)
    {
        var (settings, factory) = await backends.ForAppAws(backend);
        AppAws.Instance.ResetInstance();
        AppAws.Instance.Configure(settings, factory);
        var (referee, referrer) = ("u-" + Guid.NewGuid().ToString("N"), "u-" + Guid.NewGuid().ToString("N"));
        Assert.True(await new Profile { userId = referrer, nReferalsGiven = 2 }.Save());

        Assert.True(await AppAws.Dynamo.CountReferral(referee, referrer));
        Assert.False(await AppAws.Dynamo.CountReferral(referee, referrer));

        Assert.Equal(3, (int)JObject.Parse((await Profile.GetJsonByIdDynamo(referrer))!)["nReferalsGiven"]!);
    }

    /// <summary>
    /// Follows oldNickname through a rename: a read sets it to the stored name, and a save under a
    /// different name releases the old tag and moves oldNickname on.
    /// </summary>
    [NeedsServiceTheory("moto_server")]
    [MemberData(nameof(CloudBackends.Names), MemberType = typeof(CloudBackends))]
    public async Task Saving_a_user_read_back_under_an_old_nickname_releases_that_names_tag_once(string backend)
    {
        var (settings, factory) = await backends.ForAppAws(backend);
        AppAws.Instance.ResetInstance();
        AppAws.Instance.Configure(settings, factory);
        var userId = "abcd" + Guid.NewGuid().ToString("N");
        var made = new User { id = userId, nickname = "Sam" };
        Assert.True(await made.Save());
        // Saving a newly made user does not fill oldNickname; it is set when a user is read back,
        // as seen below.
        Assert.Null(made.oldNickname);
        // Asking for the tag also creates its record, which gives the later save something to
        // release. The value is kept in a variable because a taken tag moves on to another slice
        // of the id, so it cannot be spelled out in advance.
        var oldTag = await made.GetUserTag();

        var read = (await User.GetByIdDynamo(userId))!;
        Assert.Equal("Sam", read.oldNickname);
        read.nickname = "Max";
        Assert.True(await read.Save());
        Assert.Null(await UserTag.GetByTag(oldTag));
        // After the save oldNickname equals nickname again, which is what keeps the next save from
        // releasing the tag of "Max".
        Assert.Equal("Max", read.oldNickname);

        // A second save releases nothing: the new name's tag stays.
        var newTag = await read.GetUserTag();
        Assert.True(await read.Save());
        Assert.NotNull(await UserTag.GetByTag(newTag));
    }
}
