/*
 * Checks how a nickname and a user id become a unique tag such as SAM#ABCD, and how taken tags are
 * handled. GetUserTag tries the first four characters of the id; if another user holds that tag,
 * it moves to the next slice and notes the detour in the collisionMap of the taken record. Later
 * calls follow the detour without writing, and a release must keep any record a detour still
 * depends on. The tests use a counting client to show that nothing was written, and a racing
 * client to let another device win the tag.
 */
using Tavlora.Core.Account;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

public sealed class UserTagTests : IsolatedTest
{
    private static User U(string id, string nickname) => new() { id = id, nickname = nickname };

    [Fact]
    public async Task A_tag_is_the_upper_cased_nickname_and_the_ids_first_letters_and_asking_again_writes_nothing()
    {
        // The client counts puts, which lets the test tell a tag that is looked up from one that
        // is written again.
        using var records = new LocalRecords(inner => new CountingClient(inner));
        var user = U("abcdwxyz1234", "jo-ann#x");
        var tag = await UserTag.GetUserTag(user);
        // The nickname's own "#" stays in the partition key, so a full tag may hold more than one
        // separator.
        Assert.Equal(("userTag#JO-ANN#X", "ABCD"), (tag.pk, tag.sk));
        Assert.Equal("JO-ANN#X#ABCD", await user.GetUserTag());
        var writes = ((CountingClient)records.Client).Puts;
        Assert.Equal(tag.Fulltag, (await UserTag.GetUserTag(user)).Fulltag);
        Assert.Equal(writes, ((CountingClient)records.Client).Puts);
        // Lookups by the clean tag, in any letter case, split at the last separator.
        Assert.Equal("abcdwxyz1234", (await UserTag.ConvertToUpperAndGetTag("jo-ann#x#abcd"))!.userId);
        Assert.Null(await UserTag.GetByTag("JO-ANN#X#ZZZZ"));
    }

    [Fact]
    public async Task Upper_casing_does_not_follow_the_current_culture()
    {
        // Under Turkish rules a lower-case i becomes a dotted capital İ, so "ilke" would no longer
        // give "ILKE" if casing followed the culture. The old culture is put back in the finally
        // block to keep the change from reaching other code on this flow.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
        try
        {
            using var records = new LocalRecords();
            var tag = await UserTag.GetUserTag(U("iiiiaaaa", "ilke"));
            Assert.Equal("ILKE#IIII", tag.CleanTag);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Traces one tag through its life: first holder, detour for the second user, release, claim by
    /// a third user, and deletion of the detour's own tag.
    /// </summary>
    [Fact]
    public async Task A_taken_tag_sends_the_second_user_to_the_next_slice_of_its_id_and_a_release_keeps_the_detour_until_claimed()
    {
        using var records = new LocalRecords(inner => new CountingClient(inner));
        var first = U("abcd1111", "Sam");
        var second = U("abcd2222", "Sam");
        Assert.Equal("SAM#ABCD", await first.GetUserTag());
        // The slice ABCD is held by the first user, so the next four characters of "abcd2222" are
        // used.
        Assert.Equal("SAM#2222", await second.GetUserTag());
        var held = (await UserTag.GetByTag("SAM#ABCD"))!;
        // The taken record maps the second user's id to the tag it was sent to, written with a
        // dash where the full tag has "#".
        Assert.Equal("SAM-2222", held.collisionMap!["abcd2222"]);
        // Asking again must reach the same tag through the stored detour, without another put.
        var puts = ((CountingClient)records.Client).Puts;
        Assert.Equal("SAM#2222", await second.GetUserTag());
        Assert.Equal(puts, ((CountingClient)records.Client).Puts);

        // The holder leaves the name: the record stays without holder for the detour, and the next asker claims it.
        await UserTag.ReleaseTag(first.id, "Sam");
        // The record survives because its collisionMap still points the second user to SAM#2222;
        // only its holder is cleared.
        var released = (await UserTag.GetByTag("SAM#ABCD"))!;
        Assert.Null(released.userId);
        Assert.Equal("SAM#ABCD", await U("abcd3333", "sam").GetUserTag());
        // The claim by the third user must keep the collisionMap, or the second user would lose
        // the way to its tag.
        Assert.Equal("SAM#2222", await second.GetUserTag());

        // A tag nobody's detour depends on is deleted on release.
        await UserTag.ReleaseTag(second.id, "Sam");
        Assert.Null(await UserTag.GetByTag("SAM#2222"));
    }

    /// <summary>
    /// The rival's record appears after this device has found the tag free. The conditional put
    /// then fails, and the tag is treated as taken: the user moves to slice 5555 and the rival
    /// stays the holder.
    /// </summary>
    [Fact]
    public async Task A_tag_another_device_makes_between_the_read_and_the_write_is_not_taken_over()
    {
        var other = new UserTag(U("abcd9999", "Kim"), "ABCD");
        using var records = new LocalRecords(inner => new RacingClient(inner, other.GetJson()));
        Assert.Equal("KIM#5555", await U("abcd5555", "Kim").GetUserTag());
        // The detour is added to the rival's record without replacing its userId.
        var kept = (await UserTag.GetByTag("KIM#ABCD"))!;
        Assert.Equal(("abcd9999", "KIM-5555"), (kept.userId, kept.collisionMap!["abcd5555"]));
    }

    /// <summary>Another device writes <paramref name="rival"/> just before this device's first conditional put.</summary>
    private sealed class RacingClient(Tavlora.Core.Cloud.ICloudTableClient inner, string rival) : Tavlora.Core.Cloud.ICloudTableClient
    {
        private readonly string _rival = rival;
        /// <summary>
        /// Kept on the client rather than on the table, so the rival is written once however many
        /// tables are opened.
        /// </summary>
        private int _raced;

        public Tavlora.Core.Cloud.ICloudTable OpenTable(string tableName) => new Table(this, inner.OpenTable(tableName));

        private sealed class Table(RacingClient owner, Tavlora.Core.Cloud.ICloudTable table) : Tavlora.Core.Cloud.ICloudTable
        {
            public string TableName => table.TableName;

            public Task PutItem(string json) => table.PutItem(json);

            /// <summary>
            /// Exchange returns 0 only to the first caller, which writes the rival unconditionally
            /// on the inner table. The conditional put after it then meets an existing item and
            /// reports false.
            /// </summary>
            public async Task<bool> PutItemIfAbsent(string json)
            {
                if (Interlocked.Exchange(ref owner._raced, 1) == 0)
                    await table.PutItem(owner._rival);
                return await table.PutItemIfAbsent(json);
            }

            /// <summary>
            /// Passed straight on like the other members, so only the put-if-absent path is raced.
            /// </summary>
            public Task<bool> PutItemIfAttribute(string json, string attribute, string? expected) => table.PutItemIfAttribute(json, attribute, expected);

            public Task<string?> GetItem(string pk, string sk) => table.GetItem(pk, sk);

            public Task DeleteItem(string pk, string sk) => table.DeleteItem(pk, sk);

            public Task<Tavlora.Core.Cloud.CloudPage> Query(string pk, string? skPrefix, bool backwards, string? startToken) => table.Query(pk, skPrefix, backwards, startToken);

            public Task IncrementCounter(string pk, string sk, IReadOnlyList<string> path, long value) => table.IncrementCounter(pk, sk, path, value);

            public Task<bool> RaiseNumber(string pk, string sk, IReadOnlyList<string> path, ulong value) => table.RaiseNumber(pk, sk, path, value);
        }
    }

    /// <summary>
    /// "ab" has two of the four characters, so two random ones follow; a longer id is cut to its
    /// first four and upper-cased without any random part.
    /// </summary>
    [Fact]
    public void A_short_id_is_completed_with_random_letters_and_digits()
    {
        Assert.Matches("^AB[A-Z0-9]{2}$", UserTag.GetTag("ab", 4));
        Assert.Equal("ABCD", UserTag.GetTag("abcdef", 4));
    }
}
