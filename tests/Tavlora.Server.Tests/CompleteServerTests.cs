/*
 * Checks how command-line settings turn a server into one that serves other machines, and how such
 * a server answers once it runs. The first test only reads settings through Read, the second runs
 * ServerHost.RunAsync to its exit code and error text, and the third starts real services and
 * talks to them over loopback HTTP. In the third, the requests depend on the port known after
 * StartAsync, the accepted documents calls depend on the token from the anonymous sign-in, and the
 * services stop before their data folder is deleted.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Configuration;
using Newtonsoft.Json.Linq;
using Tavlora.Shared.Net;

namespace Tavlora.Server.Tests;

/// <summary>A standalone server that serves other machines: one command, everything on, every access rule kept.</summary>
public sealed class CompleteServerTests
{
    /// <summary>
    /// Configuration keys ignore case, so "--bind" and "--Bind" set the same value; a colon, as in
    /// "--Relay:Address", reaches a nested setting.
    /// </summary>
    private static ServerSettings Read(params string[] args) => ServerSettings.FromConfiguration(new ConfigurationBuilder().AddCommandLine(args).Build());

    [Fact]
    public void Bind_and_data_give_every_part_the_address_and_every_store_a_file_in_the_folder_unless_given_their_own()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-complete");
        var complete = Read("--Bind=0.0.0.0", "--Data=" + folder);
        // The single bind address is carried into the relay, the HTTP URL (with port 5080) and the
        // broker, and the broker is on although no argument asks for it.
        Assert.Equal(("0.0.0.0", "http://0.0.0.0:5080", "0.0.0.0", true), (complete.Relay.Address, complete.HttpUrls, complete.BrokerAddress, complete.RunBroker));
        // The two arrays are compared place by place, so the file names must stay in the order of
        // the paths listed after them.
        Assert.Equal(new[] { "records.db", "documents.db", "content", "identity.db" }.Select(name => (string?)Path.Combine(folder, name)),
            new[] { complete.RecordsPath, complete.DocumentsPath, complete.ContentPath, complete.IdentityPath });

        // A part's own setting stands; the relay alone beyond loopback makes a complete server too, in the default folder.
        var own = Read("--Bind=0.0.0.0", "--Relay:Address=10.0.0.5", "--Records:Path=/srv/records.db", "--RunBroker=false");
        Assert.Equal(("10.0.0.5", "/srv/records.db", false), (own.Relay.Address, own.RecordsPath, own.RunBroker));
        var relayOnly = Read("--Relay:Address=0.0.0.0");
        // No data folder is given here, so the expected path is built from the default one and
        // made absolute; a relative path in the settings would fail the comparison.
        Assert.Equal((Path.GetFullPath(Path.Combine(ServerSettings.DefaultDataFolder, "identity.db")), true), (relayOnly.IdentityPath, relayOnly.RunBroker));

        // Without them the server stays as it was: loopback, no stores, no broker.
        var plain = Read();
        Assert.False(plain.IsComplete);
        Assert.Equal(("127.0.0.1", (string?)null, false), (plain.BrokerAddress, plain.IdentityPath, plain.RunBroker));
    }

    [Theory]
    [InlineData("--bind=my-server", "--bind needs an address of this machine")]
    [InlineData("--Broker:Address=somewhere", "--Broker:Address needs an IP address")]
    public async Task A_bind_that_is_no_address_is_refused_in_one_line(string arg, string reason)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        // WaitAsync throws after 30 seconds, so a run that accepts the bad address and keeps
        // serving fails the test instead of hanging it.
        var code = await ServerHost.RunAsync([arg], output, error).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(2, code);
        // Dropping empty entries removes the piece after the final line break, so Single demands
        // exactly one line of error text, and that line must hold the reason.
        Assert.Contains(reason, Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_server_on_every_address_describes_its_parts_answers_only_its_own_names_and_serves_documents_to_signed_in_users_only()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-complete-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick free ports, so the test cannot collide with another server.
        // The URL is given in full because the bind address alone would lead to port 5080.
        var settings = Read("--bind=0.0.0.0", "--Http:Urls=http://0.0.0.0:0", "--Relay:Port=0", "--Broker:Port=0", "--data=" + folder);
        Directory.CreateDirectory(folder);
        var services = await ServerHost.StartAsync(settings);
        try
        {
            var port = new Uri(services.FunctionsAddress!).Port;
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };

            var description = ServiceDescription.Parse(await http.GetStringAsync(ServiceDescription.Path.TrimStart('/')));
            // The expected ports are the ones really bound, read from the running relay and
            // broker, and not the 0 of the settings.
            Assert.Equal(new ServiceDescription(new ServicePart(null, services.Relay!.Port), new ServicePart(null, services.Broker!.Port), true, true, true, true), description);

            // A page that reaches the server under a name of its own (DNS rebinding) is refused; the machine's own name is answered.
            async Task<HttpStatusCode> Under(string host)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, ServiceDescription.Path.TrimStart('/'));
                request.Headers.Host = host;
                using var response = await http.SendAsync(request);
                return response.StatusCode;
            }
            Assert.Equal(HttpStatusCode.BadRequest, await Under("rebound.example"));
            Assert.Equal(HttpStatusCode.OK, await Under(Dns.GetHostName()));
            Assert.Equal(HttpStatusCode.OK, await Under("localhost"));

            async Task<(HttpStatusCode, JObject?)> Documents(string operation, JObject body, string? token)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, "documents/" + operation) { Content = new StringContent(body.ToString(), Encoding.UTF8, "application/json") };
                if (token != null)
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await http.SendAsync(request);
                var text = await response.Content.ReadAsStringAsync();
                // A refusal may carry an empty or plain-text body; parsing only what starts with a
                // brace returns null for it rather than throwing before the status can be checked.
                return (response.StatusCode, text.StartsWith('{') ? JObject.Parse(text) : null);
            }
            // "values" is a string that itself holds JSON, while "increments" is a nested object.
            // The same body is sent four times below, twice refused and twice accepted.
            var merge = new JObject { ["collection"] = "gameStats", ["id"] = "g#prod#2026-12-30", ["values"] = "{\"gameId\":\"g\"}", ["increments"] = new JObject { ["gameStarted"] = 1 } };
            Assert.Equal(HttpStatusCode.Unauthorized, (await Documents("merge", merge, null)).Item1);
            Assert.Equal(HttpStatusCode.Unauthorized, (await Documents("merge", merge, "forged")).Item1);
            using var signIn = await http.PostAsync("auth/anonymous", new StringContent("{}", Encoding.UTF8, "application/json"));
            var token = (string)JObject.Parse(await signIn.Content.ReadAsStringAsync())["idToken"]!;
            Assert.Equal(HttpStatusCode.OK, (await Documents("merge", merge, token)).Item1);
            Assert.Equal(HttpStatusCode.OK, (await Documents("merge", merge, token)).Item1);
            var (status, got) = await Documents("get", new JObject { ["collection"] = "gameStats", ["id"] = "g#prod#2026-12-30" }, token);
            Assert.Equal(HttpStatusCode.OK, status);
            // The two accepted merges add 1 each, giving 2; had the two refused ones counted, this
            // would be 4. The fields come back as a JSON string, hence the second parse.
            Assert.Equal(2, (int)JObject.Parse((string)got!["fields"]!)["gameStarted"]!);
            // Only the collections devices keep there.
            Assert.Equal(HttpStatusCode.Forbidden, (await Documents("set", new JObject { ["collection"] = "other", ["id"] = "x", ["fields"] = "{}" }, token)).Item1);
        }
        finally
        {
            // Stopping comes first, because files the services still hold open can keep the folder
            // from being deleted.
            await services.StopAsync();
            try
            {
                // An exception thrown from a finally block would replace a failed assertion's own,
                // so an IOException is swallowed. A folder left behind does not disturb later
                // runs, as its name holds a new GUID.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
