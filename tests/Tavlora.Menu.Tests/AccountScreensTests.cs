/*
 * Tests the sign-in screen, first through its two validators alone and then in a booted MenuApp
 * with its services. The app tests collect the keys of errors and notices from AppNotifications,
 * open ConnectAccountView, wait until the screen is drawn, and then call its handlers through
 * app.Await. Those handlers return a plain Task, which Wrap turns into one with a result. The
 * helpers at the end start and stop services on a network address and answer the social provider's
 * page over HTTP.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The sign-in screen's checks and the notices of its failures on the booted menu and the identity service on
/// loopback: the form's order of checks, a refused sign-in, the reset mail in the service's outbox, and the modes.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class AccountScreensTests
{
    /// <summary>
    /// The whole input has to match: a trailing space is refused rather than trimmed, and null is
    /// refused without an exception. The case with "o|g" makes sure that a bar does not pass as a
    /// letter of the last domain part.
    /// </summary>
    [Theory]
    [InlineData("ana@example.org", true)]
    [InlineData("a.b+c_d%e-f@mail.example.co", true)]
    [InlineData("ana@example.o", false)]
    [InlineData("ana@exampleorg", false)]
    [InlineData("ana@example.o|g", false)]
    [InlineData("ana.example.org", false)]
    [InlineData("ana@@example.org", false)]
    [InlineData("@example.org", false)]
    [InlineData("ana@.org", false)]
    [InlineData("ana@example.org ", false)]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_e_mail_needs_one_at_a_local_part_and_a_dotted_domain_ending_in_two_letters(string? email, bool valid) =>
        Assert.Equal(valid, ConnectAccountUIScreen.IsValidEmail(email));

    /// <summary>
    /// Letters and digits count in any script, as the third case shows, and spaces are allowed.
    /// "abc12de" has both kinds but only seven characters, while eight spaces are long enough yet
    /// contain neither.
    /// </summary>
    [Theory]
    [InlineData("abcdefg1", true)]
    [InlineData("abc defg 1", true)]
    [InlineData("ábcdéfg٣", true)]
    [InlineData("abcdefgh", false)]
    [InlineData("12345678", false)]
    [InlineData("abc12de", false)]
    [InlineData("        ", false)]
    [InlineData(null, false)]
    public void A_password_needs_eight_characters_a_letter_and_a_digit(string? password, bool valid) =>
        Assert.Equal(valid, ConnectAccountUIScreen.IsValidPassword(password));

    /// <summary>
    /// One session runs through the whole form. The steps share the errors list, which is cleared
    /// before each check so that an exact comparison also proves no second error was raised.
    /// </summary>
    [Fact]
    public async Task The_form_checks_the_e_mail_first_reports_a_refused_sign_in_and_mails_a_reset_to_the_outbox()
    {
        await using var app = MenuApp.Start(new MenuSetup { OwnSession = true });
        var notices = new List<string>();
        var errors = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.key);
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        // The outbox is a folder beside the identity database.
        var outbox = Path.Combine(Path.GetDirectoryName(app.Services.Settings.IdentityPath)!, "outbox");
        Assert.True(app.Await(AppAuth.Instance.CreateUserWithEmailAndPassword("known@example.org", "known pass 1"), "an account to reset"));
        // Creating the account restarts the app, so the state has to be loaded and a local user
        // present before its id is noted.
        app.StepUntil(() => AppCore.State is { IsLoaded: true } && AppLocal.Instance.LocalUser != null, "the restart");
        // Kept to show later that the refused sign-ins did not change the user.
        var user = AppLocal.Instance.LocalUser!.id;

        // Open, then drawn once in its mode: the screen's first redraw comes after its opening ended.
        var opening = AppCore.Phone!.GoToView<ConnectAccountView>();
        app.StepUntil(() => opening.IsCompleted && app.Top is ConnectAccountUIScreen { emailField.hasUpdatedOnce: true, isDirty: false } s && !s.popupBackground!.IsDirty(), "the sign-in screen");
        var screen = (ConnectAccountUIScreen)app.Top!;
        // A local function, so each call reads the labels afresh: header, button and the link to
        // the other mode.
        string Texts() => screen.loginEmailHeader!.Text + "|" + screen.emailButton!.Q<LocalizedLabel>("button-label")!.Text + "|" + screen.loginSignLabel!.Text;
        Assert.Equal("Create account|Create account|I already have an account", Texts());
        Assert.False(screen.appleButton!.Style.Display);
        // The screen opens in the mode for creating an account; this click switches it to signing
        // in, the mode the refusals below need.
        screen.OnLoginSignClick();
        app.Frames(3);
        Assert.Equal("Sign in with e-mail|Sign in|I have no account yet", Texts());

        void Fill(string email, string password)
        {
            screen.emailField!.SetValue(email, silent: true);
            screen.passwordField!.SetValue(password, silent: true);
            app.Frames(3);
        }
        // The e-mail is checked before the password; each failure is one error and the screen stays with its input.
        (string Email, string Password, string Error)[] refusals =
        [
            ("nobody", "short", "email_invalid"),
            ("nobody@example.org", "short", "password_invalid"),
            ("nobody@example.org", "long enough 1", "email_login_failed"),
            ("known@example.org", "wrong pass 1", "email_login_failed"),
        ];
        foreach (var (email, password, error) in refusals)
        {
            errors.Clear();
            Fill(email, password);
            app.Await(Wrap(screen.OnEmailLoginSubmit()), "the submit");
            Assert.Equal([error], errors);
            Assert.Same(screen, app.Top);
            Assert.Equal(email, screen.emailField!.Value);
        }
        Assert.Equal(user, AppLocal.Instance.LocalUser!.id);

        // The reset looks at the e-mail only; the mail goes to the service's outbox.
        errors.Clear();
        // The password is empty in both reset attempts, so only the address can decide between the
        // refusal and the success.
        Fill("not an address", "");
        app.Await(Wrap(screen.OnForgotPasswordClick()), "the refused reset");
        Assert.Equal(["email_invalid"], errors);
        Fill("known@example.org", "");
        app.Await(Wrap(screen.OnForgotPasswordClick()), "the reset");
        Assert.Contains("password_reset_success", notices);
        // Exactly one file: neither the refused reset nor the creation of the account left a mail
        // behind.
        var mail = Assert.Single(Directory.GetFiles(outbox));
        Assert.Contains("To: known@example.org", File.ReadAllText(mail), StringComparison.Ordinal);
        Assert.Same(screen, app.Top);

        // A social sign-in whose page is refused signs nobody in.
        errors.Clear();
        var opened = new List<string>();
        // The handler records the address of the page that the sign-in opens, which the test then
        // answers itself.
        app.Loop.Run(() => Tavlora.Engine.Device.WebPages.Opened += opened.Add);
        // Not awaited yet, because the sign-in finishes only after its page has been answered. The
        // order is: start it, wait for the page, refuse it, then await it.
        var social = screen.OnFacebookLogin();
        app.StepUntil(() => opened.Count == 1, "the social sign-in page");
        app.Await(AnswerSocialPage(opened[0], "refuse"), "the page refused");
        app.Await(Wrap(social), "the social sign-in");
        Assert.Equal(["facebook_login_failed"], errors);
        Assert.Same(screen, app.Top);
    }

    /// <summary>
    /// With services on a network address the social button must end in its own error and open no
    /// page at all.
    /// </summary>
    [Fact]
    public async Task A_server_that_other_machines_reach_offers_no_social_sign_in_and_the_screen_says_so()
    {
        // Started before the try, so the finally block only runs when there are services to stop.
        var (services, folder) = await StartSharedServicesAsync();
        try
        {
            await using var app = MenuApp.Start(new MenuSetup { OwnSession = true, Services = services });
            var errors = new List<string>();
            AppNotifications.ErrorShown += e => errors.Add(e.key);
            var opened = new List<string>();
            app.Loop.Run(() => Tavlora.Engine.Device.WebPages.Opened += opened.Add);
            // The task is dropped on purpose; the wait below looks for the finished screen
            // instead.
            _ = AppCore.Phone!.GoToView<ConnectAccountView>();
            app.StepUntil(() => app.Top is ConnectAccountUIScreen { emailField.hasUpdatedOnce: true } s && !s.popupBackground!.IsDirty(), "the sign-in screen");
            var screen = (ConnectAccountUIScreen)app.Top!;

            app.Await(Wrap(screen.OnFacebookLogin()), "the social sign-in");
            Assert.Equal(["facebook_login_not_offered"], errors);
            Assert.Empty(opened);
            var shown = "";
            // The text is looked up on the app's loop and carried out through the captured
            // variable.
            app.Loop.Run(() => shown = new LocalizedString("facebook_login_not_offered").value);
            Assert.Equal("This server does not offer sign-in with Facebook", shown);
            Assert.Same(screen, app.Top);
        }
        finally
        {
            // The app is disposed at the end of the try block, so it is gone before the services
            // it uses are stopped.
            await StopSharedServicesAsync(services, folder);
        }
    }

    /// <summary>
    /// Services as a shared server runs them: listening on this machine's own network address (beyond loopback), so
    /// that other machines could reach them; with their folder.
    /// </summary>
    internal static async Task<(Tavlora.Server.LocalServices Services, string Folder)> StartSharedServicesAsync()
    {
        // Takes the first IPv4 address other than loopback on an interface that is up. A machine
        // without a network has none, and the assertion after it then fails the test.
        var own = System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == System.Net.NetworkInformation.OperationalStatus.Up)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address)
            .FirstOrDefault(a => a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork && !System.Net.IPAddress.IsLoopback(a));
        Assert.NotNull(own);
        var folder = Directory.CreateTempSubdirectory("tavlora-menu-shared-").FullName;
        // The databases and content all lie in a fresh temporary folder, so runs do not share
        // data. Port 0 in the address lets the system choose a free port.
        var settings = new Tavlora.Server.ServerSettings
        {
            HttpUrls = "http://" + own + ":0",
            RecordsPath = Path.Combine(folder, "records.db"),
            DocumentsPath = Path.Combine(folder, "documents.db"),
            ContentPath = Path.Combine(folder, "content"),
            IdentityPath = Path.Combine(folder, "identity.db"),
        };
        settings.Relay.Port = 0;
        return (await Tavlora.Server.ServerHost.StartAsync(settings), folder);
    }

    /// <summary>
    /// The order matters: SQLite keeps pooled connections open after use, and an open database file
    /// can block the deletion of its folder, so the services stop first and the pools are cleared
    /// next.
    /// </summary>
    internal static async Task StopSharedServicesAsync(Tavlora.Server.LocalServices services, string folder)
    {
        await services.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, true);
    }

    /// <summary>Answers the local social provider's page as a person does in the browser.</summary>
    internal static async Task<bool> AnswerSocialPage(string page, string choice, string name = "")
    {
        // Posts the two form fields to the page's own address; name is left empty when the choice
        // needs none, as with "refuse". The result is true only for a success status.
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent([new("choice", choice), new("name", name)]);
        using var response = await http.PostAsync(page, form);
        return response.IsSuccessStatusCode;
    }

    /// <summary>
    /// Gives a task without a result one that app.Await can return. An exception in the task still
    /// comes through, since it is awaited here.
    /// </summary>
    private static async Task<bool> Wrap(Task task)
    {
        await task;
        return true;
    }
}
