using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The avatar editor of the booted menu on the seeded catalogue, with more hair parts (one offered in the store, one
/// sold but not offered, one of a game that does not exist), an ad accessory without a store item, and a wallet that
/// owns the afro: categories, the grid's order and colour mode, each tap by unlock state and method, the tiles' looks,
/// the random avatar, the nickname and the title.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class EditAvatarTests
{
    private static string Part(string bodyPart, string name, string unlockedFrom, int order) =>
        $$"""{"pk":"avatarParts","sk":"avatar#{{bodyPart}}-{{name}}","name":"{{name}}","bodyPart":"{{bodyPart}}","isUnlockedByDefault":false,"s3FileName":"{{name}}","order":{{order}},"genre":0,"unlockedFrom":"{{unlockedFrom}}","hidden":false}""";

    private static string Sold(string name) =>
        $$"""{"pk":"storeItem","sk":"item#{{name}}","name":"{{name}}","purchaseType":1,"itemId":"avatar#{{name}}","nameL10nKey":"x","showOnStore":true,"purchasedAmount":1,"paymentType":0,"coinCost":60}""";

    internal static MenuSetup Fixture => new()
    {
        SignedIn = true,
        WalletItems = [$$"""{"itemId":"avatar#hair-afro","aquiredAt":"{{DateTime.UtcNow:O}}","uses":0,"maxUses":0}"""],
        Records =
        [
            Part("hair", "bob", "store", 4), Sold("hair-bob"),
            Part("hair", "zulu", "store", 5), Sold("hair-zulu"),
            Part("hair", "ghost", "no-such-game", 6),
            Part("accessory1", "cap", "ad", 2),
            """{"pk":"app","sk":"offers","offers":["item-dailyPass3","item-hair-afro","item-hair-bob","item-emoji-wave"]}""",
        ],
    };

    internal static EditAvatarUIPopup OpenEditor(MenuApp app)
    {
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        app.StepUntil(() => header.userAvatarElement!.hasBindedFields, "the header's avatar");
        header.userAvatarElement!.SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true } p && p.profileButton is { hasBindedFields: true }, "the profile popup");
        ((ProfileUIPopup)app.Top!).profileButton!.SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is EditAvatarUIPopup { gridFilled: true, storeInfoLoaded: true } e && !e.isDirty, "the avatar editor");
        return (EditAvatarUIPopup)app.Top!;
    }

    internal static void ShowCategory(MenuApp app, EditAvatarUIPopup editor, AvatarPartEnum bodyPart)
    {
        editor.root.Q(bodyPart + "-button")!.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.selectedPart == bodyPart && editor.gridFilled && !editor.isDirty && editor.avatarPartElements.All(t => t.hasUpdatedOnce), "the " + bodyPart + " grid");
    }

    private static string Worn(AvatarPartEnum bodyPart) =>
        AppLocal.Instance.LocalProfile!.avatarString!.Split("--")[AvatarService.partsOrder.ToList().IndexOf(bodyPart) + 1];

    [Theory]
    // A part sold before store ids followed the parts' names, offered under its template's id or under its own.
    [InlineData("accessory1", "angel_1", "avatar#accessories-angel", true)]
    [InlineData("accessory1", "angel_1", "avatar#accessory1-angel_1", true)]
    [InlineData("hair", "afro", "avatar#hair-afro", true)]
    [InlineData("hair", "afro", "avatar#hair-afro2", false)]
    public void A_part_and_the_store_item_selling_it_are_compared_in_one_form(string bodyPart, string file, string soldItemId, bool same)
    {
        var part = new AvatarPart(Enum.Parse<AvatarPartEnum>(bodyPart), file, file, "store", 1);
        var item = new StoreItem { purchaseType = PurchaseType.item, itemId = soldItemId };
        Assert.Equal(same, string.Equals(AvatarPartElement.OfferKey(part), AvatarPartElement.OfferKey(item), StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_editor_lists_the_categories_with_parts_and_orders_the_grid_with_unlocked_parts_first_or_palettes_in_colour_mode()
    {
        await using var app = MenuApp.Start(Fixture);
        var editor = OpenEditor(app);
        // Only body parts with cached parts are shown; the others keep the markup's hidden look.
        Assert.Equal(["face-button", "mouth-button", "hair-button", "eyes-button", "accessory1-button"], editor.partButtons.Select(b => b.Name));
        Assert.All(editor.partButtons, b => Assert.True(b.ResolvedStyle.Display));
        Assert.Equal(["face-button"], editor.partButtons.Where(b => b.ClassListContains("selected")).Select(b => b.Name));
        Assert.False(editor.root.Q("beard-button")!.ResolvedStyle.Display);

        // The face has one part: colour mode, one tile per palette; no colours button.
        Assert.True(editor.showingColors);
        Assert.Equal(["face#light"], editor.avatarPartElements.Select(t => t.colorPallete?.Id));
        Assert.False(editor.colorsButton!.Parent!.Style.Display);

        // Hair: the free and owned parts first, then the locked ones, each group by order; the colours button shows.
        ShowCategory(app, editor, AvatarPartEnum.hair);
        Assert.False(editor.showingColors);
        Assert.Equal(["none", "afro", "mohawk", "bob", "zulu", "ghost"], editor.avatarPartElements.Select(t => t.AvatarPart!.name));
        Assert.True(editor.colorsButton.Parent.Style.Display);
        // The seeded store offer is matched with its part.
        Assert.Equal(["avatar#hair-afro", "avatar#hair-bob"], editor.avatarOffsers.Order(StringComparer.Ordinal));

        // The colours button: the worn hair in every hair palette, the last palette first; again: the parts.
        editor.colorsButton.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.showingColors && editor.gridFilled && !editor.isDirty, "the hair palettes");
        Assert.Equal(["hair#red", "hair#black"], editor.avatarPartElements.Select(t => t.colorPallete?.Id));
        Assert.All(editor.avatarPartElements, t => Assert.Equal(editor.currentAvatarParts[AvatarPartEnum.hair].part!.Id, t.AvatarPart!.Id));
        editor.colorsButton.SendEvent(new ClickEvent());
        app.StepUntil(() => !editor.showingColors && editor.gridFilled && !editor.isDirty, "the hair parts");
        Assert.Equal(6, editor.avatarPartElements.Count);

        // A category button always enters parts mode; a category of one part falls back into colour mode by itself.
        editor.colorsButton.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.showingColors && editor.gridFilled && !editor.isDirty, "the hair palettes again");
        ShowCategory(app, editor, AvatarPartEnum.accessory1);
        Assert.False(editor.showingColors);
        Assert.Equal(["none", "party_hat", "cap"], editor.avatarPartElements.Select(t => t.AvatarPart!.name));
        Assert.False(editor.colorsButton.Parent.Style.Display);
        ShowCategory(app, editor, AvatarPartEnum.eyes);
        Assert.True(editor.showingColors);
        Assert.Empty(editor.avatarPartElements);
        Assert.True(editor.colorsButton.Parent.Style.Display);

        // A colour swatch placed in a document: its colour, and a tap selects it alone in its group and is raised.
        var swatches = new[] { new ColorElement { idReference = "a" }, new ColorElement { idReference = "b" } };
        var raised = 0;
        foreach (var swatch in swatches)
        {
            editor.root.Add(swatch);
            swatch.Setup(new Tavlora.Engine.Graphics.Color(0.2f, 0.4f, 0.6f, 1f), "swatches");
        }
        swatches[1].OnSelected.subscribe += () => raised++;
        app.StepUntil(() => swatches.All(s => s.hasUpdatedOnce && !s.IsDirty()), "the swatches");
        Assert.Equal(new Tavlora.Engine.Graphics.Color(0.2f, 0.4f, 0.6f, 1f), swatches[0].Style.BackgroundColor);
        swatches[0].SendEvent(new ClickEvent());
        swatches[1].SendEvent(new ClickEvent());
        Assert.Equal((false, true, 1), (swatches[0].ClassListContains("selected"), swatches[1].ClassListContains("selected"), raised));
    }

    [Fact]
    public async Task A_category_tapped_while_another_still_fills_its_grid_shows_only_its_own_tiles()
    {
        await using var app = MenuApp.Start(new MenuSetup
        {
            Records = [.. Enumerable.Range(0, 20).Select(i => Part("hair", "many_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), "unlocked", 10 + i))],
        });
        var editor = OpenEditor(app);
        ShowCategory(app, editor, AvatarPartEnum.hair);
        Assert.Equal(23, editor.avatarPartElements.Count);
        ShowCategory(app, editor, AvatarPartEnum.face);
        // The hair's grid takes four frames of six tiles; the face is tapped after its first.
        editor.root.Q("hair-button")!.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.optionsContainer!.Query<AvatarPartElement>().ToList() is { Count: < 23 } shown && shown.Any(t => t.AvatarPart!.BodyPart == AvatarPartEnum.hair), "the hair grid to start");
        editor.root.Q("face-button")!.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.selectedPart == AvatarPartEnum.face && editor.gridFilled && !editor.isDirty, "the face grid");
        app.Frames(10);
        Assert.Equal(["face#light"], editor.optionsContainer!.Query<AvatarPartElement>().Select(t => t.colorPallete?.Id));
        Assert.Single(editor.optionsContainer.Children);
    }

    [Fact]
    public async Task A_tap_wears_a_free_or_owned_part_and_leads_a_locked_one_to_its_unlock_or_back_to_the_previous_choice()
    {
        await using var app = MenuApp.Start(Fixture);
        app.Prefs.SetInt(LocalAdNetwork.SecondsKey, 1);
        var editor = OpenEditor(app);
        var profile = AppLocal.Instance.LocalProfile!;
        var user = AppLocal.Instance.LocalUser!;
        ShowCategory(app, editor, AvatarPartEnum.hair);
        AvatarPartElement Tile(string name) => editor.avatarPartElements.Single(t => t.AvatarPart!.name == name);
        string? Selected() => editor.avatarPartElements.SingleOrDefault(t => t.ClassListContains("selected"))?.AvatarPart!.name;
        void Tap(string name)
        {
            Tile(name).SendEvent(new ClickEvent());
            app.StepUntil(() => editor.selectionTask is { IsCompleted: true }, "the tap on " + name);
            Assert.True(editor.selectionTask!.IsCompletedSuccessfully);
            app.Frames(3);
        }
        using var log = Log.Capture();

        // The free part, a free palette of it, then the owned part: each worn at once by the profile, the user record
        // and the preview.
        Tap("none");
        Assert.StartsWith("none#", Worn(AvatarPartEnum.hair));
        editor.colorsButton!.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.showingColors && editor.gridFilled && !editor.isDirty, "the palettes of no hair");
        editor.avatarPartElements.Single(t => t.colorPallete!.Id == "hair#black").SendEvent(new ClickEvent());
        app.StepUntil(() => editor.selectionTask is { IsCompleted: true } && Worn(AvatarPartEnum.hair) == "none#black", "the black palette");
        editor.colorsButton.SendEvent(new ClickEvent());
        app.StepUntil(() => !editor.showingColors && editor.gridFilled && !editor.isDirty, "the hair parts");
        Assert.Equal("none", Selected());
        Tap("afro");
        Assert.StartsWith("afro#", Worn(AvatarPartEnum.hair));
        Assert.Equal(profile.avatarString, user.avatarImageName);
        Assert.Equal(profile.avatarString, editor.userAvatarElement!.AvatarString);
        Assert.Equal("afro", Selected());
        var worn = profile.avatarString;

        // Locked parts: (tapped, the view on top afterwards, the tile selected afterwards, the error logged).
        (string Name, Type Top, string? Selected, string? Error)[] cases =
        [
            ("mohawk", typeof(GameMasteryUIPopup), "afro", null),
            ("ghost", typeof(EditAvatarUIPopup), "afro", "Game no-such-game not found"),
            ("zulu", typeof(EditAvatarUIPopup), "afro", null),
        ];
        foreach (var (name, top, selected, error) in cases)
        {
            Tap(name);
            app.StepUntil(() => app.Top?.GetType() == top, name + " to lead to " + top.Name);
            Assert.Equal(selected, Selected());
            Assert.Equal(worn, profile.avatarString);
            if (error != null)
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == error);
            if (app.Top is GameMasteryUIPopup mastery)
            {
                Assert.Equal("tictactoe", mastery.data!.gameInfo!.id);
                mastery.GoBack();
                app.StepUntil(() => app.Top is EditAvatarUIPopup && editor.gridFilled && !editor.isDirty, "the editor again");
            }
        }

        // A palette sold apart is not worn until owned.
        editor.colorsButton.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.showingColors && editor.gridFilled && !editor.isDirty, "the palettes");
        editor.avatarPartElements.Single(t => t.colorPallete!.Id == "hair#red").SendEvent(new ClickEvent());
        app.StepUntil(() => editor.selectionTask is { IsCompleted: true }, "the red palette");
        Assert.Equal(worn, profile.avatarString);

        // An ad part without a store item: logged, nothing worn.
        ShowCategory(app, editor, AvatarPartEnum.accessory1);
        Tap("cap");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message == "Store item not found for avatar part avatar#accessory1-cap");
        Assert.Equal(worn, profile.avatarString);

        // An ad part with its item: the buy popup; closed without buying, the wait ends and the previous choice comes back.
        Tile("party_hat").SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is BuyItemUIPopup { data.package.Id: "item-accessory1-party_hat" } b && !b.popupBackground!.IsDirty(), "the buy popup");
        Assert.Equal("party_hat", Selected());
        ((BuyItemUIPopup)app.Top!).GoBack();
        app.StepUntil(() => editor.selectionTask is { IsCompleted: true } && app.Top is EditAvatarUIPopup && editor.gridFilled && !editor.isDirty, "the wait to end");
        Assert.NotEqual("party_hat", Selected());
        Assert.Equal(worn, profile.avatarString);

        // Rewarded ads unavailable: the ad part's tile takes no tap.
        AppConfig.LoadOrCreateServerConfig().featureFlags.showAds = false;
        app.Run(async () =>
        {
            await AppPermissions.Instance.Load(force: true);
            return 0;
        }, "the permissions");
        Assert.False(AppAds.Instance.CanShowRewardAds);
        var before = editor.selectionTask;
        Tile("party_hat").SendEvent(new ClickEvent());
        app.Frames(5);
        Assert.Same(before, editor.selectionTask);
        Assert.NotEqual("party_hat", Selected());

        // An offered store part opens the Store tab.
        ShowCategory(app, editor, AvatarPartEnum.hair);
        Tap("bob");
        app.StepUntil(() => app.Top is MainUIScreen main && main.tabSystem?.currentTab?.GetTabName() == "Store", "the Store tab");
        Assert.Equal(worn, profile.avatarString);
    }

    [Fact]
    public async Task Tiles_show_their_lock_and_hint_the_random_avatar_wears_only_wearable_parts_and_name_title_and_ad_unlock_are_saved()
    {
        await using var app = MenuApp.Start(Fixture);
        app.Prefs.SetInt(LocalAdNetwork.SecondsKey, 1);
        var profile = AppLocal.Instance.LocalProfile!;
        (profile.unlockedTitles ??= []).Add("title_table_master");
        var editor = OpenEditor(app);
        void Drawn() => app.StepUntil(() => editor.avatarPartElements.All(t => t.itemDrawer!.dataTracker is { } d && d.HasCompleted() && !t.IsDirty()), "the tiles' pictures");

        // The look by part and palette state: (category, colour mode, part, palette, drawn unlocked, hint shown, the icon of
        // its unlock method, inside the hint).
        (AvatarPartEnum Category, bool Colours, string Part, string? Palette, bool Unlocked, bool Hint, string? Icon)[] looks =
        [
            (AvatarPartEnum.hair, false, "none", "hair#black", true, false, null),
            (AvatarPartEnum.hair, false, "afro", "hair#black", true, false, "store"),
            (AvatarPartEnum.hair, false, "mohawk", "hair#black", false, true, "mastery"),
            (AvatarPartEnum.hair, false, "bob", "hair#black", false, true, "store"),
            (AvatarPartEnum.hair, false, "zulu", "hair#black", false, false, "store"),
            (AvatarPartEnum.accessory1, false, "party_hat", null, false, true, "ad"),
            (AvatarPartEnum.accessory1, false, "cap", null, false, true, "ad"),
            // An owned part in a palette sold apart is drawn locked, and its hint stays hidden.
            (AvatarPartEnum.hair, true, "afro", "hair#red", false, false, "store"),
        ];
        ShowCategory(app, editor, AvatarPartEnum.hair);
        editor.avatarPartElements.Single(t => t.AvatarPart!.name == "afro").SendEvent(new ClickEvent());
        app.StepUntil(() => editor.selectionTask is { IsCompleted: true }, "the afro");
        editor.colorsButton!.SendEvent(new ClickEvent());
        app.StepUntil(() => editor.showingColors && editor.gridFilled && !editor.isDirty, "the afro's palettes");
        editor.avatarPartElements.Single(t => t.colorPallete!.Id == "hair#black").SendEvent(new ClickEvent());
        app.StepUntil(() => editor.selectionTask is { IsCompleted: true } && Worn(AvatarPartEnum.hair) == "afro#black", "the black afro");
        foreach (var (category, colours, part, palette, unlocked, hint, icon) in looks)
        {
            if (editor.selectedPart != category || editor.showingColors != colours)
            {
                ShowCategory(app, editor, category);
                if (colours)
                {
                    editor.colorsButton.SendEvent(new ClickEvent());
                    app.StepUntil(() => editor.showingColors && editor.gridFilled && !editor.isDirty, "the palettes");
                }
            }
            Drawn();
            var tile = editor.avatarPartElements.Single(t => t.AvatarPart!.name == part && t.colorPallete?.Id == palette);
            var what = part + " in " + palette;
            Assert.True(unlocked == tile.DrawnUnlocked, what);
            Assert.Equal(unlocked ? AvatarPartElement.UnlockedBackground : AvatarPartElement.LockedBackground, tile.container!.Style.BackgroundColor);
            Assert.Equal(unlocked ? 0f : 0.5f, tile.blockedBg!.Style.Opacity);
            Assert.Equal(!unlocked, tile.container.ClassListContains("no-border"));
            Assert.True(hint == tile.unlockContainer!.Style.Display, what + " hint");
            Assert.Equal(unlocked ? 0f : 1f, tile.unlockContainer.Style.Opacity);
            Assert.Equal(icon, new[] { tile.adIcon!, tile.storeIcon!, tile.masteryIcon! }.Where(i => i.Style.Display).Select(i => i.Name).SingleOrDefault());
        }

        // The random button: every avatar it makes is saved and wears only free or owned parts in unlocked palettes.
        ShowCategory(app, editor, AvatarPartEnum.hair);
        var random = editor.root.Q("change-avatar-button")!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < 12; i++)
        {
            random.SendEvent(new ClickEvent());
            app.StepUntil(() => !editor.randomizing, "a random avatar");
            app.Frames(2);
            Assert.Equal(AvatarService.Instance.GetAvatarString(editor.currentAvatarParts.Values.ToList<AvatarComposition?>()), profile.avatarString);
            Assert.All(editor.currentAvatarParts.Values, c => Assert.True(c.IsUnlocked(), c.part?.Id + " " + c.colorPalette?.Id));
            seen.Add(Worn(AvatarPartEnum.hair));
            // The shown tiles take the new hair palette.
            Assert.All(editor.avatarPartElements, t => Assert.Equal(editor.currentAvatarParts[AvatarPartEnum.hair].colorPalette?.Id, t.colorPallete?.Id));
        }
        Assert.All(seen, h => Assert.True(h is "none#black" or "afro#black", h));

        // The nickname: typed over several changes, renamed once when the field lets go; a blank name is never sent.
        var renames = new List<string>();
        profile.OnNicknameChanged.subscribe += () => renames.Add(profile.nickname!);
        var field = editor.playerNameInput!.Field!;
        field.Focus();
        field.SetValueWithoutNotify("");
        foreach (var c in "Avatarist")
            field.Type(c.ToString());
        field.Blur();
        app.StepUntil(() => editor.renames.IsCompleted && renames.Count > 0, "the rename");
        field.Focus();
        field.SetValueWithoutNotify("x");
        field.Backspace();
        field.Blur();
        app.Frames(10);
        Assert.True(editor.renames.IsCompletedSuccessfully);
        Assert.Equal(["Avatarist"], renames);
        Assert.Equal("Avatarist", AppLocal.Instance.LocalUser!.nickname);

        // The title: the next one of the owned titles.
        Assert.Equal(["title_newcomer", "title_table_master"], editor.titles.Select(t => t.key));
        editor.playerTitleElement!.Q("right-button")!.SendEvent(new ClickEvent());
        app.StepUntil(() => profile.userTitle == "title_table_master", "the title");

        // An ad part bought in its buy popup with a rewarded ad of the local network: worn at once.
        ShowCategory(app, editor, AvatarPartEnum.accessory1);
        editor.avatarPartElements.Single(t => t.AvatarPart!.name == "party_hat").SendEvent(new ClickEvent());
        app.StepUntil(() => app.Top is BuyItemUIPopup { useButton.hasUpdatedOnce: true } b && !b.popupBackground!.IsDirty(), "the buy popup");
        ((BuyItemUIPopup)app.Top!).useButton!.ClickMethod();
        app.StepUntil(() => AppFeedbacks.mainScreenFeedback.isRunning, "the gained part", seconds: 30);
        app.Frames(20);
        // The feedback goes at a tap; one that came before the feedback took taps is tapped again.
        var centre = new System.Numerics.Vector2(app.Displays.Phone.Width / 2f, app.Displays.Phone.Height / 2f);
        var tapped = System.Diagnostics.Stopwatch.StartNew();
        app.Tap(centre);
        app.StepUntil(() =>
        {
            if (AppFeedbacks.mainScreenFeedback.isRunning && tapped.Elapsed > TimeSpan.FromSeconds(3))
            {
                app.Tap(centre);
                tapped.Restart();
            }
            return editor.selectionTask is { IsCompleted: true } && Worn(AvatarPartEnum.accessory1).StartsWith("party_hat#", StringComparison.Ordinal);
        }, "the party hat to be worn");
        Assert.True(Wallet.Local!.HasItemInInventory("avatar#accessory1-party_hat"));
    }
}
