using System.Globalization;
using System.Net;
using System.Text;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Server;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The signed bucket listing: the signer against the published examples, paging and refusal against moto's storage with authentication on.</summary>
[Collection(ShellCollection.Name)]
public sealed class BucketListingTests
{
    private const string ExampleKeyId = "AKIAIOSFODNN7EXAMPLE";
    private const string ExampleSecret = "wJalrXUtnFEMI/K7MDENG/bPxRfiCYEXAMPLEKEY";
    private const string EmptyHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";

    [Fact]
    public void The_signer_gives_the_published_values()
    {
        Assert.Equal("f4780e2d9f65fa895f9c67b32ce1baf0b0d8a43505a000a1a9e090d414db404d",
            AppAws.ToHexString(AppAws.GetSignatureKey("wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY", "20120215", "us-east-1", "iam")));
        var key = AppAws.GetSignatureKey(ExampleSecret, "20130524", "us-east-1", "s3");
        const string scope = "20130524/us-east-1/s3/aws4_request";

        var getObject = AppAws.CanonicalRequest("GET", "/test.txt", "",
            [("host", "examplebucket.s3.amazonaws.com"), ("range", "bytes=0-9"), ("x-amz-content-sha256", EmptyHash), ("x-amz-date", "20130524T000000Z")], EmptyHash);
        var toSign = AppAws.StringToSign("20130524T000000Z", scope, getObject);
        Assert.EndsWith("\n7344ae5b7ee6c3e7e6b0fe0640412a37625d1fbfff95c48bbb2dc43964946972", toSign, StringComparison.Ordinal);
        Assert.Equal("f0e8bdb87c964420e857bd35b5d6ed310bd44f0170aba48dd91039c6036bdb41", AppAws.ToHexString(AppAws.HMACSHA256(key, toSign)));

        var listObjects = AppAws.CanonicalRequest("GET", "/", "max-keys=2&prefix=J",
            [("host", "examplebucket.s3.amazonaws.com"), ("x-amz-content-sha256", EmptyHash), ("x-amz-date", "20130524T000000Z")], EmptyHash);
        Assert.Equal("34b48302e7b5fa45bde8084f4b7868a86f0a534bc59db6670ed5711ef69dc6f7",
            AppAws.ToHexString(AppAws.HMACSHA256(key, AppAws.StringToSign("20130524T000000Z", scope, listObjects))));
    }

    [Theory]
    [InlineData("", null, "list-type=2&prefix=")]
    [InlineData("games/abc def", null, "list-type=2&prefix=games%2Fabc%20def")]
    [InlineData("a~b-c_d.e", "1/2+3=", "continuation-token=1%2F2%2B3%3D&list-type=2&prefix=a~b-c_d.e")]
    public void Listing_queries_are_sorted_and_percent_encoded(string prefix, string? token, string expected)
    {
        var query = AppAws.ListQuery(prefix, token);
        Assert.Equal(expected, query);
        Assert.Equal("GET\n/\n" + expected + "\nhost:tavlora-app.s3.us-east-1.amazonaws.com\nx-amz-content-sha256:UNSIGNED-PAYLOAD\nx-amz-date:20260101T000000Z\n\nhost;x-amz-content-sha256;x-amz-date\nUNSIGNED-PAYLOAD",
            AppAws.ListCanonicalRequest(new CloudSettings().ResolvedBucketEndpoint, query, "20260101T000000Z"));
    }

    [NeedsServiceFact("moto_server")]
    public async Task Listings_page_through_a_signed_bucket_and_a_refused_signature_fails_naming_the_status()
    {
        const int objects = 1003;
        var setup = new List<Func<HttpClient, Uri, Task>>
        {
            (h, u) => Iam(h, u, "Action=PutUserPolicy&UserName=device&PolicyName=all&Version=2010-05-08&PolicyDocument="
                + Uri.EscapeDataString("{\"Version\":\"2012-10-17\",\"Statement\":[{\"Effect\":\"Allow\",\"Action\":\"s3:*\",\"Resource\":\"*\"}]}")),
            (h, u) => Ok(h.PutAsync(new Uri(u, "tavlora-app"), null)),
        };
        for (var i = 0; i < objects; i++)
        {
            var key = "games/" + i.ToString("D4", CultureInfo.InvariantCulture) + ".png";
            setup.Add((h, u) => Ok(h.PutAsync(new Uri(u, "tavlora-app/" + key), new StringContent("x"))));
        }
        setup.Add((h, u) => Ok(h.PutAsync(new Uri(u, "tavlora-app/other/readme.txt"), new StringContent("y"))));
        // Two more free actions: the user and its access key.
        var environment = new Dictionary<string, string> { ["INITIAL_NO_AUTH_ACTION_COUNT"] = (setup.Count + 2).ToString(CultureInfo.InvariantCulture) };
        await using var moto = await ServiceProcess.StartAsync("moto_server", port => ["-H", "127.0.0.1", "-p", port.ToString(CultureInfo.InvariantCulture)], environment);
        using var http = new HttpClient();
        await Iam(http, moto.HttpAddress, "Action=CreateUser&UserName=device&Version=2010-05-08");
        var keys = await Iam(http, moto.HttpAddress, "Action=CreateAccessKey&UserName=device&Version=2010-05-08");
        foreach (var step in setup)
            await step(http, moto.HttpAddress);
        var keyId = Between(keys, "<AccessKeyId>", "</AccessKeyId>");
        var secret = Between(keys, "<SecretAccessKey>", "</SecretAccessKey>");

        var aws = new AppAws();
        var settings = new CloudSettings { AccessKeyId = keyId, SecretAccessKey = secret, BucketEndpoint = new Uri(moto.HttpAddress, "tavlora-app/") };
        aws.Configure(settings);
        var listed = await aws.ListS3Objects("games");
        Assert.Equal(Enumerable.Range(0, objects).Select(i => "games/" + i.ToString("D4", CultureInfo.InvariantCulture) + ".png"), listed);
        Assert.Equal(objects + 1, (await aws.ListS3Objects("")).Count);

        settings.SecretAccessKey = ExampleSecret;
        aws.Configure(settings);
        using var log = Log.Capture();
        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => aws.ListS3Objects("games"));
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains("403", refused.Message, StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Error: ", StringComparison.Ordinal) && e.Message.Contains("<Code>", StringComparison.Ordinal));
        _ = ExampleKeyId;
    }

    [Fact]
    public async Task The_local_services_list_their_content_folder_as_the_bucket()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-bucket-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, "games", "a b"));
        File.WriteAllText(Path.Combine(folder, "games", "a b", "icon.png"), "i");
        File.WriteAllText(Path.Combine(folder, "games", "z.png"), "z");
        File.WriteAllText(Path.Combine(folder, "top.txt"), "t");
        await using var services = await ServerHost.StartAsync(new ServerSettings { RunRelay = false, HttpUrls = "http://127.0.0.1:0", ContentPath = folder });
        try
        {
            var aws = new AppAws();
            aws.Configure(new CloudSettings { BucketEndpoint = new Uri(services.FunctionsAddress + "bucket/") });
            Assert.Equal(["games/a b/icon.png", "games/z.png"], await aws.ListS3Objects("games/"));
            // Beside the three files, the pictures of the seeded avatar parts and of the built-in games that the services drew into the folder.
            var pictures = Tavlora.Server.Content.AvatarPartPictures.SeededParts().Count() * Tavlora.Server.Content.AvatarPartPictures.Qualities.Count
                + Tavlora.Server.Content.GamePictures.BuiltInGames.Count * Tavlora.Server.Content.GamePictures.Kinds.Count * Tavlora.Server.Content.GamePictures.Sizes.Count
                + Tavlora.Server.Content.EmojiPictures.SeededEmojis().Count();
            Assert.Equal(3 + pictures, (await aws.ListS3Objects("")).Count);
            using var http = new HttpClient();
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(services.FunctionsAddress + "content/..%2Ftop.txt"))).StatusCode);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static async Task<string> Iam(HttpClient http, Uri moto, string form)
    {
        using var content = new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var request = new HttpRequestMessage(HttpMethod.Post, moto) { Content = content };
        request.Headers.TryAddWithoutValidation("Authorization", "AWS4-HMAC-SHA256 Credential=x/20260101/us-east-1/iam/aws4_request, SignedHeaders=host, Signature=x");
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, body);
        return body;
    }

    private static async Task Ok(Task<HttpResponseMessage> call)
    {
        using var response = await call;
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    private static string Between(string text, string start, string end)
    {
        var from = text.IndexOf(start, StringComparison.Ordinal) + start.Length;
        return text[from..text.IndexOf(end, from, StringComparison.Ordinal)];
    }
}
