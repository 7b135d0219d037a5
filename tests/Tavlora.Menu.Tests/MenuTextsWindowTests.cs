using System.Numerics;
using System.Text.RegularExpressions;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.App.Generic.Core.Widgets.Tabs;
using Tavlora.Core.App.Generic.Core.Widgets.Tooltips;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The menus read in the player's language. A new device in a window, its language switched as its settings switch it
/// (from English, with the menu already drawn), is walked by taps through the Games tab, a game's page, the Store and
/// an ad, the Lobby tab, a room (made in English, the language switched while it shows) with a place's menu and its
/// chat, the profile with a game's levels and the add-friend popup, and the settings; each screen is read, whole and
/// label by label, and none may show a text key, a "{{n}}" placeholder, a markup tag or, in Portuguese or Spanish, an
/// English word of the table.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class MenuTextsWindowTests
{
    private static readonly Regex SnakeCase = new(@"\b[A-Za-z][A-Za-z0-9]*_[A-Za-z0-9_]+\b", RegexOptions.CultureInvariant);
    // "{{0}}", also as the reader takes it now and then ("{03}", "{O}}").
    private static readonly Regex Placeholder = new(@"\{\{|\}\}|\{[0-9Oo]{1,3}[})\]]", RegexOptions.CultureInvariant);
    private static readonly Regex Tag = new(@"</?[A-Za-z]+(=[^>]*)?>", RegexOptions.CultureInvariant);
    private static readonly Regex Word = new(@"\p{L}+", RegexOptions.CultureInvariant);
    private static readonly Regex Token = new(@"[\p{L}\d_]+", RegexOptions.CultureInvariant);

    // The table's keys of two words or more, their low lines left out.
    private static readonly Lazy<HashSet<string>> Keys = new(() => Rows().Select(r => r[0]).Where(k => k.Contains('_', StringComparison.Ordinal))
        .Select(k => k.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant()).ToHashSet(StringComparer.Ordinal));

    [Theory]
    [InlineData(AppLanguage.English, "[link removed]")]
    [InlineData(AppLanguage.Portuguese, "[link removido]")]
    [InlineData(AppLanguage.Spanish, "[enlace eliminado]")]
    public async Task Every_menu_screen_reads_in_the_players_language_without_a_key_a_placeholder_or_a_tag(AppLanguage language, string linkRemoved)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { Coins = 100, SignedIn = true, Broker = true }, window: true);
        // The ad stays long enough to be read, then is closed before its end.
        app.Prefs.SetInt(LocalAdNetwork.SecondsKey, 60);
        var main = app.Main!;
        var root = main.root;
        var header = root.Q<HeaderElement>("header")!;
        app.StepUntil(() => header.userWallet is { hasUpdatedOnce: true } && !AppLoader.IsLoading, "the main screen");
        if (language != AppLanguage.English)
            app.Loop.Run(() => AppSounds.LocalSettings!.SetLanguage(language, true));
        var english = language == AppLanguage.English ? [] : EnglishWords();
        // The new player's name was given in English and is shown as it was given, like any name a player types.
        english.ExceptWith(Word.Matches(AppLocal.Instance.LocalProfile?.nickname ?? "").Select(m => m.Value.ToLowerInvariant()));
        var problems = new List<string>();
        VisualElement TopRoot() => ((UIScreen)app.Top!).root;
        // Reads the whole screen, then each label drawn in the screen's own part enlarged (small or pale print is lost
        // on a read of the whole); none may show a fault, and the expected text must be among them.
        void Check(string screen, VisualElement scope, string? expected = null)
        {
            app.Frames(30);
            var pixels = app.Displays.Phone.ReadPixels();
            var s = app.Scale;
            var reads = new List<string> { ScreenText.Read(pixels) };
            var areas = scope.Query<Label>().Where(l => l.IsBeingDrawn() && l.Text.Trim().Length > 0)
                .Select(l => new Tavlora.Engine.Graphics.Rect(l.worldBound.X * s - 4, l.worldBound.Y * s - 4, l.worldBound.Width * s + 8, l.worldBound.Height * s + 8))
                .Where(r => r.Width > 12 && r.Height > 12 && r.Right > 0 && r.Bottom > 0 && r.X < pixels.Width && r.Y < pixels.Height).Distinct();
            reads.AddRange(areas.Select(r => Regex.Replace(ScreenText.ReadBlock(pixels, r), @"\s+", " ").Trim()).Where(r => r.Length > 0));
            var found = reads.SelectMany(r => Faults(r, english)).Distinct(StringComparer.Ordinal).ToList();
            if (expected != null && !reads.Any(r => ScreenText.Holds(r, expected)))
                found.Add("no \"" + expected + "\"");
            if (found.Count > 0)
                problems.Add(app.Failure(screen + ": " + string.Join("; ", found) + " in \"" + string.Join(" | ", reads.Select(r => Regex.Replace(r, @"\s+", " "))) + "\""));
        }

        // The Games tab, then a game's page over it.
        var feed = root.Q<Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed.FeedTab>("games-tab")!;
        app.StepUntil(() => feed.isOpen && feed.gameItems.Count > 0 && feed.gameItems.All(t => t.hasUpdatedOnce), "the Games tab's grid");
        Check("the Games tab", feed);
        var game = AppGames.GetGameById("hearts")!;
        app.Loop.Run(() => AppCore.Phone!.GoToView<GameDetails>(game).LogAndForget());
        app.StepUntil(() => app.Top is GameUIDetails { popupBackground: { } frame } p && !frame.IsDirty() && p.playButton!.IsBeingDrawn(), "the game's page");
        Check("the game's page", TopRoot());
        app.Loop.Run(() => ((GameUIDetails)app.Top!).GoBack());
        app.StepUntil(() => app.Top is MainUIScreen, "the main screen again");

        // The Store tab, and the ad of the day pass.
        var storeButton = root.Q<SimpleTabButton>("store-button")!;
        app.StepUntil(() => storeButton.hasUpdatedOnce && app.Reachable(storeButton), "the tab bar");
        app.TapOn(storeButton);
        var store = root.Q<StoreTab>("store-tab")!;
        app.StepUntil(() => store.loadTask is { IsCompleted: true } && store.isOpen && !store.IsDirty(), "the store's sections");
        Check("the Store tab", store);
        var phone = AppCore.Phone!;
        app.TapOn(store.Query<StoreItemElement>().Where(c => c.package?.Id == "item-dailyPassAd").First());
        app.StepUntil(() => phone.OverlayPanel!.Documents.Any(d => d.Root.Q("ad-close") != null), "the ad");
        Check("the ad", phone.OverlayPanel!.Documents.Select(d => d.Root).First(r => r.Q("ad-close") != null));
        app.TapOn(phone.OverlayPanel!.Documents.Select(d => d.Root.Q("ad-close")).First(c => c != null)!);
        app.StepUntil(() => phone.OverlayPanel!.Documents.All(d => d.Root.Q("ad-close") == null), "the ad to close");

        // The Lobby tab out of a room, then a room of one's own with a place's menu.
        app.TapOn(root.Q("lobby-button")!);
        var tab = root.Q<LobbyTab>()!;
        var create = tab.notInRoom!.Q<AppButton>("create-room")!;
        app.StepUntil(() => tab.isOpen && create.IsBeingDrawn(), "the Lobby tab");
        Check("the Lobby tab", tab);
        // The room is made in English and the language switched while it is shown: its texts follow.
        app.Loop.Run(() => AppSounds.LocalSettings!.SetLanguage(AppLanguage.English, true));
        app.Run(async () =>
        {
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame("tictactoe", false, false);
            return true;
        }, "the room");
        var players = tab.Q<LobbyPlayElement>()!.playersSetup!;
        app.StepUntil(() => tab.Q<LobbyHeader>() is { hasUpdatedOnce: true } && LobbyRoomTests.Settled(players) && !AppLoader.IsLoading, "the room");
        app.Loop.Run(() => AppSounds.LocalSettings!.SetLanguage(language, true));
        app.StepUntil(() => !tab.IsDirty() && tab.Q<LobbyHeader>()?.IsDirty() == false, "the room in the player's language");
        Check("the room", tab);
        var empty = players.teamOrderElements.First(c => !c.team!.isSpectator).slots.First(p => !p.occupied && p.IsBeingDrawn());
        ActionTooltip? menu = null;
        app.TapUntil(() => empty, () => (menu = AppTooltips.screenTooltips.SelectMany(h => h.Query<ActionTooltip>().ToList())
            .FirstOrDefault(t => t.tooltipData is { callbacks.Count: > 0 } && t.callbacks != null)) != null, "a place's menu");
        Check("a place's menu", menu!);
        app.Loop.Run(menu!.CancelActions);

        // The room's chat, with a line that held a link.
        ChatUI? Chat() => phone.OverlayPanel?.Documents.Select(d => d.Root.Q<ChatUI>()).OfType<ChatUI>().FirstOrDefault();
        app.StepUntil(() => Chat()?.bubble is { Showing: true } b && b.IsBeingDrawn(), "the chat's button");
        var chat = Chat()!;
        app.TapUntil(() => chat.bubble!.floatingElement!, () => chat.chatPopup is { isShowing: true } && chat.chatInput!.messageInput!.IsBeingDrawn(), "the chat");
        app.TapOn(chat.chatInput!.messageInput!);
        app.Displays.Input.InjectText("see www.example.com now");
        app.StepUntil(() => chat.chatInput.messageInput!.value == "see www.example.com now", "the typed line");
        app.Displays.Input.InjectKeyPress(Key.Enter);
        app.StepUntil(() => AppChat.Instance.GetChatTopic(TopicType.Lobby)?.messages.OfType<ChatMessageData>().Any(m => m.Message.Contains(AppChat.LinkRemoved, StringComparison.Ordinal)) == true
            && chat.chatHistory!.messageListView!.IsBeingDrawn(), "the line in the history");
        app.StepUntil(() => chat.chatHistory!.messageListView!.Query<ChatMessage>().Any(m => m.messageLabel is { } shown
            && shown.Text.EndsWith(" now", StringComparison.Ordinal) && shown.IsBeingDrawn()), "the line drawn");
        Check("the chat", chat, linkRemoved);
        var panel = chat.chatPopup!.worldBound;
        app.Tap(new Vector2(panel.Center.X, panel.Y / 2f) * app.Scale);
        app.StepUntil(() => !chat.chatPopup.isShowing && chat.bubble!.IsBeingDrawn(), "the chat closed by its backdrop");

        // The profile, a game's levels (the ticket of the third names the game) and the add-friend popup.
        app.TapUntil(() => header.userAvatarElement!, () => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true } p && !p.popupBackground!.IsDirty(), "the profile");
        var profile = (ProfileUIPopup)app.Top!;
        List<GameMasteryElement> Rows() => profile.mastersContainer!.expandableContainer!.Children.OfType<GameMasteryElement>().ToList();
        app.StepUntil(() => Rows().Count > 0 && Rows().All(r => r.hasUpdatedOnce && !r.IsDirty()), "the mastery rows");
        Check("the profile", profile.root);
        app.TapOn(Rows()[0]);
        app.StepUntil(() => app.Top is GameMasteryUIPopup { levelsContainer.childCount: > 2 } m && !m.popupBackground!.IsDirty()
            && m.levelsContainer!.Children.OfType<MasteryLevelElement>().All(r => !r.IsDirty()), "a game's levels");
        Check("a game's levels", TopRoot());
        app.Loop.Run(((GameMasteryUIPopup)app.Top!).GoBack);
        app.StepUntil(() => app.Top is ProfileUIPopup, "the profile again");
        app.TapUntil(() => profile.root.Q<AppButton>("add-friend-button")!, () => app.Top is AddFrienUIPopup { inviteInput.hasUpdatedOnce: true } a && !a.popupBackground!.IsDirty(), "the add-friend popup");
        Check("the add-friend popup", TopRoot());
        app.Loop.Run(((AddFrienUIPopup)app.Top!).GoBack);
        app.StepUntil(() => app.Top is ProfileUIPopup, "the profile once more");
        app.Loop.Run(profile.GoBack);
        app.StepUntil(() => app.Top is MainUIScreen && app.Reachable(header.settingsButton!), "the main screen at last");

        // The settings.
        app.TapOn(header.settingsButton!);
        app.StepUntil(() => app.Top is SettingsUIScreen { languageField: not null } s && !s.popupBackground!.IsDirty() && s.languageField.hasUpdatedOnce, "the settings");
        Check("the settings", TopRoot());

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // What a screen's text must not hold: a key, a placeholder, a tag, or an English word of the table.
    private static IEnumerable<string> Faults(string read, IReadOnlySet<string> english)
    {
        foreach (Match key in SnakeCase.Matches(read))
            yield return "the key \"" + key.Value + "\"";
        // The reader now and then loses a key's low line: "urlremoved" is still the key "url_removed".
        foreach (var word in Token.Matches(read).Select(m => m.Value).Where(w => !w.Contains('_', StringComparison.Ordinal) && Keys.Value.Contains(w.ToLowerInvariant())).Distinct(StringComparer.Ordinal))
            yield return "the key \"" + word + "\" without its low lines";
        if (Placeholder.IsMatch(read))
            yield return "a placeholder";
        foreach (Match tag in Tag.Matches(read))
            yield return "the tag \"" + tag.Value + "\"";
        foreach (var word in Word.Matches(read).Select(m => m.Value).Where(w => english.Contains(w.ToLowerInvariant())).Distinct(StringComparer.Ordinal))
            yield return "the English word \"" + word + "\"";
    }

    /// <summary>
    /// The words of the table's English texts, of four letters or more, that no Portuguese or Spanish text holds (a
    /// game's name or "Chat" is shared by the languages and so is no sign of English).
    /// </summary>
    private static HashSet<string> EnglishWords()
    {
        var english = new HashSet<string>(StringComparer.Ordinal);
        var others = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in Rows())
        {
            english.UnionWith(Word.Matches(row[1]).Select(m => m.Value.ToLowerInvariant()).Where(w => w.Length >= 4));
            others.UnionWith(Word.Matches(row[2] + " " + row[3]).Select(m => m.Value.ToLowerInvariant()));
        }
        english.ExceptWith(others);
        return english;
    }

    // The rows of the shipped table: key, en, pt-br, es.
    private static List<string[]> Rows()
    {
        using var stream = typeof(AppLocalization).Assembly.GetManifestResourceStream(AppLocalization.kResourceName)!;
        using var parser = new Microsoft.VisualBasic.FileIO.TextFieldParser(stream) { TextFieldType = Microsoft.VisualBasic.FileIO.FieldType.Delimited, HasFieldsEnclosedInQuotes = true };
        parser.SetDelimiters(",");
        parser.ReadFields();
        var rows = new List<string[]>();
        while (parser.ReadFields() is { Length: >= 4 } row)
            rows.Add(row);
        return rows;
    }
}
