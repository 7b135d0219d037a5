using System.Net;
using Newtonsoft.Json.Linq;
using Tavlora.Core.Account;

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
}
