/*
 * Runs the public room listing from end to end: simulated devices create, list, hide and leave
 * rooms while a functions server started for the test keeps the listings. A test starts the server
 * first, which also points the API client at it and signs in, and each device that signs its
 * requests is then given an identity of its own. Assertions look both at what a device reads back
 * and at the server's listing store, stepping the harness until asynchronous effects arrive.
 * Listing lifetimes run in real time, whereas renewals follow each device's own clock, and the
 * renewal test depends on that difference.
 */
using Tavlora.Testing;
using System.Net;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Server;

namespace Tavlora.Core.Tests.Net;

/// <summary>Public room listings against the real local functions server.</summary>
[Collection(RoomCollection.Name)]
public sealed class PublicRoomsTests : IsolatedTest
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-rooms-").FullName;

    private async Task<LocalServices> Functions(TimeSpan? listingLifetime = null)
    {
        // Port 0 lets the system pick a free port, so the real address is known only from the
        // started services. The random file name gives each server start an identity database of
        // its own.
        var settings = new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", IdentityPath = Path.Combine(_folder, Guid.NewGuid().ToString("N") + ".db") };
        if (listingLifetime is { } lifetime)
            settings.Limits.ListingLifetime = lifetime;
        var services = await ServerHost.StartAsync(settings);
        AppApi.BaseAddress = services.FunctionsAddress!;
        var token = await SignIn(services);
        // The token is fetched once and handed out on each request, so calls made through AppApi
        // share one anonymous account.
        AppApi.IdToken = () => Task.FromResult<string?>(token);
        return services;
    }

    /// <summary>The identity token of a new anonymous account of the services.</summary>
    private static async Task<string> SignIn(LocalServices services)
    {
        using var http = new HttpClient();
        using var answer = await http.PostAsync(services.FunctionsAddress + "auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        return (string)Newtonsoft.Json.Linq.JObject.Parse(await answer.Content.ReadAsStringAsync())["idToken"]!;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Pooled SQLite connections can keep the database file open after the server has
            // stopped, which would make deleting the folder fail on systems that lock open files.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(_folder, true);
        }
        base.Dispose(disposing);
    }

    [Fact]
    public async Task A_public_room_is_listed_and_leaves_the_listing_when_made_private_or_closed()
    {
        await using var harness = RoomHarness.Start();
        // Declared after the harness and therefore disposed before it, since "await using" unwinds
        // in reverse order.
        await using var services = await Functions();
        var a = harness.AddDevice("Ana");
        var token = await SignIn(services);
        // The address and token set while starting the server were set outside the device, so they
        // are set again inside its Run, with a token for an account of its own.
        a.Device.Run(() =>
        {
            AppApi.BaseAddress = services.FunctionsAddress!;
            AppApi.IdToken = () => Task.FromResult<string?>(token);
        });
        harness.Run(a, async () => { await a.Room.CreateRoom(); return true; });
        var code = a.Connection.RoomCode!;
        var rooms = a.Room.OpenRooms;
        // The host's own arrival refreshes the (public by default) listing; the test's listing comes after it.
        harness.StepUntil(() => services.RoomListings!.Count > 0, "the new room's own listing");

        // With no code given, the device's current room is listed. The empty language and
        // difficulty are filled in as "en-us" and "casual", while the empty one-liner stays empty.
        harness.Run(a, async () => { await rooms.MakeRoomPublic(null, true, "", "", ""); return true; });
        var listed = Assert.Single(harness.Run(a, () => rooms.GetAll(0, null)), r => r.roomId == code);
        Assert.Equal(("en-us", "casual", "", false, "rooms", code), (listed.language, listed.difficulty, listed.oneLiner, listed.isPlaying, listed.pk, listed.sk));
        Assert.Equal(AppVersion.Version, listed.appVersion);
        Assert.NotNull(harness.Run(a, () => rooms.GetById(code)));

        harness.Run(a, async () => { await rooms.MakeRoomPrivate(code); return true; });
        Assert.Null(harness.Run(a, () => rooms.GetById(code)));
        Assert.DoesNotContain(harness.Run(a, () => rooms.GetAll(0, null)), r => r.roomId == code);
        // The room is already unlisted, and hiding it again must pass without an error.
        harness.Run(a, async () => { await rooms.MakeRoomPrivate(code); return true; });

        // The room is listed again so that leaving it has a listing to withdraw. The count of 1
        // shows that relisting did not add a second one.
        harness.Run(a, async () => { await rooms.MakeRoomPublic(code, false, "pt-br", "hard", "hi"); return true; });
        Assert.Equal(1, services.RoomListings!.Count);
        harness.Run(a, () => a.Connection.LeaveRoom(false));
        harness.StepUntil(() => services.RoomListings.Count == 0, "the closed room to leave the listing");
    }

    [Fact]
    public async Task A_hosted_public_room_is_renewed_past_the_listing_lifetime_and_goes_when_no_longer_hosted()
    {
        // Listings last seconds here; the devices' clocks stand in for the minutes between renewals.
        var lifetime = TimeSpan.FromSeconds(5);
        await using var harness = RoomHarness.Start();
        await using var services = await Functions(lifetime);
        // Ana's listing is kept alive by renewals. Bo's is the control: it is created in the same
        // way but not renewed, so it shows that the lifetime really ends listings.
        var (ana, bo) = (harness.AddDevice("Ana"), harness.AddDevice("Bo"));
        foreach (var device in new[] { ana, bo })
        {
            var token = await SignIn(services);
            device.Device.Run(() =>
            {
                AppApi.BaseAddress = services.FunctionsAddress!;
                AppApi.IdToken = () => Task.FromResult<string?>(token);
            });
            // As the menu creates a listed room: created, listed, the listing read back into the lobby and sent on.
            harness.Run(device, async () =>
            {
                var room = device.Room;
                await room.IfNotInCreateRoom();
                var code = room.lobby.roomCode;
                await room.OpenRooms.MakeRoomPublic(code, false, "", "", "");
                room.lobby.openRoomData = await room.OpenRooms.GetById(code);
                room.sync.SendSyncData(true);
                return true;
            });
        }
        var (kept, unrenewed) = (ana.Connection.RoomCode!, bo.Connection.RoomCode!);
        var listings = services.RoomListings!;
        harness.StepUntil(() => listings.Get(kept) != null && listings.Get(unrenewed) != null, "both new rooms' own listings");

        // Ana's device lives through a renewal interval about every second; Bo's clock only moves by frames.
        var listed = System.Diagnostics.Stopwatch.StartNew();
        var renewals = 0;
        // Ten real seconds, twice the lifetime, so that a listing left alone has to run out during
        // the loop.
        while (listed.Elapsed < lifetime * 2)
        {
            // The stored object is remembered because a renewal is recognised by a different
            // instance under the same code. Mere presence would not tell a renewal from the old
            // listing still waiting to expire.
            var before = listings.Get(kept);
            Assert.NotNull(before);
            // Jumping the device's clock by one interval makes the renewal due at once, without
            // spending that time for real.
            ana.Device.Clock.Advance(AppOpenRooms.RenewInterval);
            // Well inside the lifetime, so that a listing that went and came back is no renewal.
            harness.StepUntil(() => listings.Get(kept) is { } now && !ReferenceEquals(now, before), "Ana's renewal " + (renewals + 1), lifetime / 2);
            renewals++;
            // About one real second passes between renewals, which leaves room for several of them
            // within the five-second lifetime.
            var next = listed.Elapsed + TimeSpan.FromSeconds(1);
            harness.StepUntil(() => listed.Elapsed >= next, "a second to pass");
        }
        // Bo's clock has not reached the first renewal, so the missing listing below is explained
        // by expiry.
        Assert.True(bo.Device.Clock.Now < AppOpenRooms.RenewInterval);
        Assert.Null(listings.Get(unrenewed));
        var shown = Assert.Single(harness.Run(ana, () => ana.Room.OpenRooms.GetAll(0, null)));
        Assert.Equal((kept, false), (shown.roomId, shown.isPlaying));

        // Once Ana no longer hosts, her listing goes and her device's later intervals bring it back no more.
        harness.Run(ana, () => ana.Connection.LeaveRoom(false));
        harness.StepUntil(() => listings.Count == 0, "Ana's listing to go when she leaves");
        // Three more intervals are made due, with half a real second after each for a request to
        // reach the server. A renewal still running after she left would put the listing back.
        for (var i = 0; i < 3; i++)
        {
            ana.Device.Clock.Advance(AppOpenRooms.RenewInterval);
            var next = listed.Elapsed + TimeSpan.FromSeconds(0.5);
            harness.StepUntil(() => listed.Elapsed >= next, "half a second to pass");
        }
        Assert.Equal(0, listings.Count);
    }

    [Fact]
    public async Task The_listing_pages_by_100_passes_the_key_on_and_keeps_only_this_version_and_build()
    {
        await using var harness = RoomHarness.Start();
        await using var services = await Functions();
        var a = harness.AddDevice("Ana");
        a.Device.Run(() => AppApi.BaseAddress = services.FunctionsAddress!);
        var rooms = a.Room.OpenRooms;
        // The index is written as two base-34 digits after "R", so 250 indexes give 250 different
        // codes. Index 249 takes the letters at 7 and 11, because 249 = 7 × 34 + 11.
        var codes = Enumerable.Range(0, 250).Select(i => "R" + AppOpenRooms.RoomCodeAlphabet[i / 34 % 34] + AppOpenRooms.RoomCodeAlphabet[i % 34]).ToList();
        // Even and odd indexes alternate between two games, 125 rooms each. The space in "odd
        // game" means the id has to survive being sent as part of a request.
        foreach (var (code, i) in codes.Select((c, i) => (c, i)))
            services.RoomListings!.Put(new OpenRoomData { roomId = code, sk = code, gameId = i % 2 == 0 ? "even" : "odd game", appVersion = AppVersion.Version });
        // Two rooms that must stay hidden: one from another version and one from a development
        // build. Both codes sort after those starting with "R", so they would show up at the end
        // of the last page.
        services.RoomListings!.Put(new OpenRoomData { roomId = "ZZZ1", appVersion = AppVersion.Version + "x" });
        services.RoomListings.Put(new OpenRoomData { roomId = "ZZZ2", appVersion = AppVersion.Version, isDev = true });

        var seen = new List<string>();
        string? key = null;
        var pages = 0;
        do
        {
            // A null key asks for the first page, and each returned key is passed back unchanged
            // until null marks the end. The 250 visible rooms make pages of 100, 100 and 50.
            var (items, next) = harness.Run(a, () => rooms.GetPage(0, key, null));
            Assert.True(items.Count <= 100);
            seen.AddRange(items.Select(i => i.roomId!));
            key = next;
            pages++;
        }
        while (key != null);
        Assert.Equal(3, pages);
        // Comparing the whole sequence in ordinal order catches a room skipped or repeated at a
        // page boundary as well as either hidden room.
        Assert.Equal(codes.Order(StringComparer.Ordinal), seen);

        // 125 rooms match, so getting exactly 100 shows that the limit is applied.
        var odd = harness.Run(a, () => rooms.GetAllByGameId("odd game", 100, null));
        Assert.Equal(100, odd.Count);
        Assert.All(odd, r => Assert.Equal("odd game", r.gameId));
        // A listing from another version is treated as absent even when asked for by its exact
        // code. A string that is not a room code also gives null rather than an exception.
        Assert.Null(harness.Run(a, () => rooms.GetById("ZZZ1")));
        Assert.Null(harness.Run(a, () => rooms.GetById("../rooms")));
    }

    /// <summary>
    /// The characters are percent-encoded so that they arrive inside the code or key instead of
    /// changing the route. The last row has a valid limit, so its start key alone must cause the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("rooms/ab%2F..")]
    [InlineData("rooms/%3Cscript%3E")]
    [InlineData("rooms?limit=5&startKey=%27%20OR%201%3D1")]
    public async Task The_functions_server_refuses_anything_but_room_codes(string path)
    {
        await using var services = await Functions();
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => AppApi.Get(path));
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        // The same rule holds for a code in a request body. The call is signed with the token set
        // at server start, so the expected answer is a bad request and not a missing sign-in.
        var post = await Assert.ThrowsAsync<HttpRequestException>(() => AppApi.PostSigned("rooms", "{\"roomId\":\"a/b\"}"));
        Assert.Equal(HttpStatusCode.BadRequest, post.StatusCode);
    }
}
