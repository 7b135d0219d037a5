/*
 * Checks two edges of the identity service: which sessions a password reset ends when everything
 * falls within one second, and how the server refuses a badly protected signing key file. The
 * first test drives the service directly with a clock moved by hand; the second starts the whole
 * server once per planted key file and reads its exit code and error output. xUnit builds a new
 * instance for each test, so each works in its own temporary folder.
 */
using Tavlora.Server.Identity;

namespace Tavlora.Server.Tests.Identity;

/// <summary>The signing key file as the service finds it on disk, and how far back a password reset reaches.</summary>
public sealed class IdentityKeyAndResetTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-identity-key-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the database file open, which would make the delete below fail
        // on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public async Task A_session_opened_in_the_same_second_as_a_reset_ends_with_it()
    {
        // Starts 100 ms into the second: the reset comes at .600 and the new sign-in at .601, so
        // whole seconds alone cannot tell the two sessions apart.
        var clock = new StillClock(new DateTimeOffset(2026, 12, 29, 23, 0, 0, 100, TimeSpan.Zero));
        var identity = IdentityService.Open(Path.Combine(_folder, "identity.db"), clock: clock);
        identity.CreateAccount("ana@example.org", "correct horse");
        var thief = identity.SignIn("ana@example.org", "correct horse");
        identity.SendPasswordReset("ana@example.org", "http://127.0.0.1:1");
        var link = File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(_folder, "outbox")))).Split('\n').Single(l => l.StartsWith("http", StringComparison.Ordinal));

        clock.Now = clock.Now.AddMilliseconds(500);
        // The reset token is what follows the last slash of the mailed link, so nothing has to
        // listen at the base address.
        identity.ResetPassword(link[(link.LastIndexOf('/') + 1)..], "battery staple");
        Assert.Null(await identity.ValidateAsync(thief.IdToken));

        clock.Now = clock.Now.AddMilliseconds(1);
        var owner = identity.SignIn("ana@example.org", "battery staple");
        Assert.NotNull(await identity.ValidateAsync(owner.IdToken));
    }

    /// <summary>Each key file the service refuses: it says so in one line and exits with 2, rather than crash.</summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_refused_key_file_stops_the_server_in_one_line_with_exit_code_2()
    {
        var cases = new List<(string What, Action<string> Plant, string Reason)>
        {
            ("readable by others", key => File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead), "read or written by others"),
        };
        // Only the superuser can give a file away; the superuser's own chmod succeeds on any file, so it proves no owner.
        if (Environment.UserName == "root")
            cases.Add(("owned by another user", key => File.SetUnixFileMode(Chown(key, 65534), UnixFileMode.UserRead | UnixFileMode.UserWrite), "not owned by the service's user"));
        foreach (var (what, plant, reason) in cases)
        {
            var path = Path.Combine(_folder, what.Replace(' ', '-'), "identity.db");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The file has the expected length, leaving only its mode or owner to be refused.
            File.WriteAllBytes(path + ".key", new byte[SigningKeyFile.KeyBytes]);
            plant(path + ".key");
            using var output = new StringWriter();
            using var error = new StringWriter();
            // The time limit makes a server that accepts the key and keeps running fail the test,
            // not hang it.
            var code = await ServerHost.RunAsync(["--RunRelay=false", "--Http:Urls=http://127.0.0.1:0", "--Identity:Path=" + path], output, error).WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(code == 2, what);
            var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(reason, line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Returns the path so that the call can be nested: the owner changes first, then the mode is
    /// set.
    /// </summary>
    private static string Chown(string path, int user)
    {
        using var chown = System.Diagnostics.Process.Start("chown", [user.ToString(System.Globalization.CultureInfo.InvariantCulture), path]);
        chown.WaitForExit();
        Assert.Equal(0, chown.ExitCode);
        return path;
    }
}
