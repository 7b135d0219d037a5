using System.Net;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;
using Tavlora.Testing;

namespace Tavlora.Server.Tests.Shared;

/// <summary>The identity service of a server that other machines reach, as a stranger on the network meets it.</summary>
public sealed class SharedIdentityTests(SharedServerFixture fixture) : IClassFixture<SharedServerFixture>
{
    private SharedServerProcess Server => fixture.Server;

    [Fact]
    public async Task The_social_stand_in_is_not_offered_and_the_app_hears_so()
    {
        using var http = Server.Http();
        var (status, body) = await SharedServerProcess.PostAsync(http, "auth/social/start", new JObject { ["provider"] = "facebook.com" });
        Assert.Equal((HttpStatusCode.NotFound, "SOCIAL_NOT_OFFERED"), (status, (string?)body["error"]));
        // Neither its page nor its exchange is there to be answered.
        foreach (var path in new[] { "auth/social/some-page" })
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(path)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await SharedServerProcess.PostAsync(http, "auth/social/signin", new JObject { ["provider"] = "facebook.com", ["accessToken"] = "x" })).Status);

        var folder = Directory.CreateTempSubdirectory("tavlora-shared-app-").FullName;
        using var app = new HttpAuthService(Server.BaseAddress, Path.Combine(folder, "session"));
        Assert.Null(await app.BeginSocialSignInAsync(IAuthService.FacebookProvider));
        Directory.Delete(folder, true);
    }

    [Theory]
    [InlineData("auth/reset/unknown-link", "", "Choose a new password")]
    [InlineData("auth/reset/unknown-link", "other=1", "Choose a new password")]
    [InlineData("auth/reset/unknown-link", "password=long+enough", "This link has expired or was already used.")]
    public async Task A_form_missing_its_field_answers_its_page(string path, string form, string page)
    {
        using var http = Server.Http();
        using var content = new StringContent(form, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains(page, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [NeedsAddedAddressesFact]
    public async Task A_stranger_s_resets_do_not_hold_the_owner_s_own_and_mails_to_one_address_are_capped()
    {
        using var addresses = AddedAddresses.Add(4);
        // The hour of the server's clock that counts the mails holds every reset this test asks for.
        await SharedServerProcess.EarlyInAsync(TimeSpan.FromHours(1), TimeSpan.FromMinutes(1));
        var limits = new ServiceLimits();
        var (owner, email) = await SignUpAsync(Server);
        using var ownerHttp = owner;
        int Mails() => MailsTo(Server, email);
        Task Reset(HttpClient client) => ResetAsync(client, email);

        // The stranger asks more often than a client may; the owner's own reset still comes.
        using (var stranger = Server.Http(addresses[0]))
        {
            for (var i = 0; i <= limits.ResetsPerAddress; i++)
                await Reset(stranger);
        }
        Assert.Equal(limits.ResetsPerAddress, Mails());
        await Reset(owner);
        Assert.Equal(limits.ResetsPerAddress + 1, Mails());

        // From more addresses the stranger sends no more than the address's hour allows, every request answered alike.
        foreach (var address in addresses.Addresses.Skip(1))
        {
            using var stranger = Server.Http(address);
            for (var i = 0; i < limits.ResetsPerAddress; i++)
                await Reset(stranger);
        }
        Assert.Equal(limits.ResetMailsPerHour, Mails());
    }

    [NeedsAddedAddressesFact]
    public async Task A_stranger_pacing_its_resets_from_one_address_gets_only_part_of_the_hour_s_mails_and_the_owner_s_reset_still_comes()
    {
        // A short window: the stranger keeps under the rate of one client, as a patient one would over minutes.
        await using var server = await SharedServerProcess.StartAsync("--Limits:ThrottleWindow=00:00:01", "--Limits:ThrottleBackOff=00:00:01");
        using var addresses = AddedAddresses.Add(1);
        // The hour of the server's clock that counts the mails holds every reset this test asks for.
        await SharedServerProcess.EarlyInAsync(TimeSpan.FromHours(1), TimeSpan.FromMinutes(1));
        var limits = new ServiceLimits();
        var (owner, email) = await SignUpAsync(server);
        using var ownerHttp = owner;
        int Mails() => MailsTo(server, email);
        Task Reset(HttpClient client) => ResetAsync(client, email);

        using (var stranger = server.Http(addresses[0]))
        {
            for (var i = 0; i < limits.ResetMailsPerHour + 2; i++)
            {
                await Reset(stranger);
                await Task.Delay(TimeSpan.FromSeconds(1.2));
            }
        }
        Assert.Equal(Tavlora.Server.Identity.IdentityEndpoints.ResetMailsOfClient(limits), Mails());
        await Reset(owner);
        Assert.Equal(Tavlora.Server.Identity.IdentityEndpoints.ResetMailsOfClient(limits) + 1, Mails());
    }

    /// <summary>An account signed up by e-mail from this machine's own address: the owner's client and its e-mail address.</summary>
    private static async Task<(HttpClient Owner, string Email)> SignUpAsync(SharedServerProcess server)
    {
        var email = "owner-" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        var owner = server.Http(SharedServerProcess.OwnAddress);
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(owner, "auth/signup", new JObject { ["email"] = email, ["password"] = "correct horse battery" })).Status);
        return (owner, email);
    }

    /// <summary>The mails the server has sent to the e-mail address so far (its outbox).</summary>
    private static int MailsTo(SharedServerProcess server, string email) =>
        Directory.Exists(Path.Combine(server.DataFolder, "outbox"))
            ? Directory.GetFiles(Path.Combine(server.DataFolder, "outbox")).Count(f => File.ReadAllText(f).StartsWith("To: " + email + "\n", StringComparison.Ordinal))
            : 0;

    private static async Task ResetAsync(HttpClient client, string email) =>
        Assert.Equal(HttpStatusCode.OK, (await SharedServerProcess.PostAsync(client, "auth/reset", new JObject { ["email"] = email })).Status);
}
