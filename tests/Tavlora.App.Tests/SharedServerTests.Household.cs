using Tavlora.Server.Content;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// A household on a shared server: application processes behind one network address (this machine's own, as behind
/// one router), each given only the server's address, started at once on a fresh device folder.
/// </summary>
public sealed partial class SharedServerTests
{
    private const int Household = 4;

    [Fact]
    public async Task Four_fresh_applications_started_at_once_behind_one_address_all_reach_the_menu_with_every_picture()
    {
        Assert.NotEqual(System.Net.IPAddress.Loopback, AddedAddresses.OwnAddress);
        await using var server = await StandaloneServer.Start();
        var homes = Enumerable.Range(0, Household).Select(i => Path.Combine(Path.GetTempPath(), $"tavlora-household-{i}-{Guid.NewGuid():N}")).ToArray();
        var seats = new List<ProcessSeat>();
        try
        {
            foreach (var home in homes)
            {
                Directory.CreateDirectory(Path.Combine(home, "persistent"));
                File.WriteAllText(Path.Combine(home, "persistent", "settings.json"), "{\"version\":1,\"values\":{\"abTestsurveyOnboarding\":0,\"DoneOnboarding\":\"1\"}}");
            }
            var environment = new Dictionary<string, string?> { ["TAVLORA_AUDIO"] = "off" };
            var starting = homes.Select((home, i) => Task.Run(() => ProcessSeat.Start("application " + (i + 1), home, environment, "--server", server.NetworkAddress, "--frames", "1000000"))).ToList();
            try
            {
                seats.AddRange(await Task.WhenAll(starting));
            }
            finally
            {
                foreach (var started in starting.Where(s => s.IsCompletedSuccessfully).Select(s => s.Result).Except(seats))
                    seats.Add(started);
            }

            // Every application fetches a picture of every shipped game for its menu, from the server.
            string[] Missing(string home)
            {
                var cache = Path.Combine(home, "cache");
                var kept = Directory.Exists(cache) ? Directory.GetFiles(cache, "prod_games_*.png").Select(Path.GetFileName).ToList() : [];
                return [.. GamePictures.BuiltInGames.Where(game => !kept.Exists(f => f!.StartsWith("prod_games_" + game + "_", StringComparison.Ordinal)))];
            }
            var complete = SpinWait.SpinUntil(() => homes.All(h => Missing(h).Length == 0), TimeSpan.FromSeconds(180));
            Assert.True(complete, string.Join("; ", homes.Select((h, i) => seats[i].Name + " lacks " + string.Join(", ", Missing(h)))));

            // No application was refused anything, nor said so.
            foreach (var seat in seats)
            {
                var noise = seat.App.Output.Split('\n').Where(l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Warning]", StringComparison.Ordinal)).ToList();
                Assert.True(noise.Count == 0, seat.Name + ":\n" + string.Join('\n', noise));
            }
            Assert.DoesNotContain("A connection was refused", server.Output, StringComparison.Ordinal);
        }
        finally
        {
            foreach (var seat in seats)
                seat.Dispose();
            foreach (var home in homes)
            {
                try
                {
                    Directory.Delete(home, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
