using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, driven only by injected touches and typed keys through the avatar editor: the header's
/// avatar, the profile's avatar, the hair, a palette and the owned afro (the preview's pixels and the profile change),
/// the locked tiles' grey, a mastery part's popup, the random button, a typed nickname, a title, and a store part's tab.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class EditAvatarWindowTests
{
    private static readonly Color HairBlack = Color.FromBytes(0x2B, 0x2B, 0x2B);
    private static readonly Color LockedGrey = Color.FromBytes(64, 64, 64);

    [Fact]
    public async Task Touches_open_the_editor_wear_an_owned_part_meet_locked_ones_make_a_random_avatar_and_rename()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(EditAvatarTests.Fixture, window: true);
        var profile = AppLocal.Instance.LocalProfile!;
        (profile.unlockedTitles ??= []).Add("title_table_master");
        var header = app.Main!.root.Q<HeaderElement>("header")!;
        var hairAt = AvatarService.partsOrder.ToList().IndexOf(AvatarPartEnum.hair) + 1;
        string Hair() => profile.avatarString!.Split("--")[hairAt];
        bool Near(Vector2 at, Color colour) => app.Displays.Phone.ReadPixels().IsNear((int)at.X, (int)at.Y, colour, 24);

        // The header's avatar opens the profile, the profile's avatar the editor.
        app.StepUntil(() => header.userAvatarElement!.hasUpdatedOnce, "the header's avatar");
        app.Frames(5);
        app.TapOn(header.userAvatarElement!);
        app.StepUntil(() => app.Top is ProfileUIPopup { masteriesTask.IsCompleted: true } p && !p.popupBackground!.IsDirty(), "the profile popup");
        app.Frames(20);
        app.TapOn(((ProfileUIPopup)app.Top!).playerAvatar!);
        app.StepUntil(() => app.Top is EditAvatarUIPopup { gridFilled: true, storeInfoLoaded: true } e && !e.isDirty, "the editor");
        var editor = (EditAvatarUIPopup)app.Top!;
        app.Frames(20);
        void Settle(string what)
        {
            app.StepUntil(() => editor.gridFilled && !editor.isDirty && editor.avatarPartElements.All(t => t.hasUpdatedOnce && !t.IsDirty()
                && t.itemDrawer!.dataTracker is { } d && d.Task.IsCompleted), what);
            app.Frames(15);
        }
        AvatarPartElement Tile(string name, string? palette = null) =>
            editor.avatarPartElements.Single(t => t.AvatarPart!.name == name && (palette == null || t.colorPallete?.Id == palette));
        void Choose(AvatarPartElement tile, Func<bool> done, string what)
        {
            app.TapOn(tile);
            app.StepUntil(() => editor.selectionTask is { IsCompleted: true } && done(), what);
            app.Frames(5);
        }

        // The hair: no hair in black, then the owned afro; the preview's top turns from the face to black hair.
        app.TapOn(editor.root.Q("hair-button")!);
        Settle("the hair grid");
        Choose(Tile("none"), () => Hair().StartsWith("none#", StringComparison.Ordinal), "no hair");
        app.TapOn(editor.colorsButton!);
        app.StepUntil(() => editor.showingColors, "the colour mode");
        Settle("the palettes");
        Choose(Tile("none", "hair#black"), () => Hair() == "none#black", "the black palette");
        app.TapOn(editor.colorsButton!);
        app.StepUntil(() => !editor.showingColors, "the parts mode");
        Settle("the hair parts");
        var preview = editor.userAvatarElement!.worldBound;
        var top = new Vector2(preview.X + preview.Width / 2f, preview.Y + preview.Height * 0.1875f) * app.Scale;
        app.StepUntil(() => editor.userAvatarElement.UserImage != null && editor.userAvatarElement.AvatarString == profile.avatarString, "the preview without hair");
        app.Frames(30);
        Assert.False(Near(top, HairBlack), app.Failure("no hair on the preview"));
        Choose(Tile("afro"), () => Hair() == "afro#black", "the afro");
        Assert.Equal(profile.avatarString, AppLocal.Instance.LocalUser!.avatarImageName);
        app.StepUntil(() => editor.userAvatarElement.AvatarString == profile.avatarString && editor.userAvatarElement.UserImage != null, "the preview with the afro");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!Near(top, HairBlack) && clock.Elapsed < TimeSpan.FromSeconds(10))
            app.Frame();
        Assert.True(Near(top, HairBlack), app.Failure("the afro on the preview"));

        // Locked tiles are grey under the blocking shade; a free one is white.
        Settle("the tiles");
        Vector2 Corner(VisualElement tile) => (tile.worldBound.Position + new Vector2(9f, tile.worldBound.Height - 9f)) * app.Scale;
        Assert.True(Near(Corner(Tile("mohawk")), LockedGrey), app.Failure("the locked mohawk"));
        Assert.True(Near(Corner(Tile("zulu")), LockedGrey), app.Failure("the locked zulu"));
        Assert.True(Near(Corner(Tile("none")), Color.White), app.Failure("the free tile"));

        // A mastery part opens its game's mastery; a tap above the popup closes it.
        var worn = profile.avatarString;
        app.TapOn(Tile("mohawk"));
        app.StepUntil(() => app.Top is GameMasteryUIPopup m && !m.popupBackground!.IsDirty(), "the mastery popup");
        var mastery = (GameMasteryUIPopup)app.Top!;
        Assert.Equal("tictactoe", mastery.data!.gameInfo!.id);
        app.Frames(25);
        app.Tap(new Vector2(app.Displays.Phone.Width / 2f, mastery.popupBackground!.Q("bg-container")!.worldBound.Y * app.Scale / 2f));
        app.StepUntil(() => app.Top is EditAvatarUIPopup, "the editor again");
        Settle("the editor's grid again");
        Assert.Equal(worn, profile.avatarString);

        // The random button: a new avatar of wearable parts only, saved.
        var random = editor.root.Q("change-avatar-button")!;
        for (var i = 0; i < 3; i++)
        {
            app.TapOn(random);
            app.StepUntil(() => !editor.randomizing, "the random avatar");
            app.Frames(5);
            Assert.Equal(AvatarService.Instance.GetAvatarString(editor.currentAvatarParts.Values.ToList<AvatarComposition?>()), profile.avatarString);
            Assert.All(editor.currentAvatarParts.Values, c => Assert.True(c.IsUnlocked(), c.part?.Id));
        }

        // A typed nickname, finished by Enter: one rename.
        var renames = 0;
        profile.OnNicknameChanged.subscribe += () => renames++;
        var field = editor.playerNameInput!.Field!;
        app.TapOn(field);
        app.StepUntil(() => ReferenceEquals(field.Panel?.FocusedElement, field), "the field's focus");
        for (var i = 0; i < 30 && field.value.Length > 0; i++)
        {
            app.Displays.Input.InjectKeyPress(Key.Backspace);
            app.Frames(3);
        }
        app.Frames(3);
        Assert.Equal("", field.value);
        app.Displays.Input.InjectText("Avatarist");
        app.Frames(3);
        app.Displays.Input.InjectKeyPress(Key.Enter);
        app.StepUntil(() => renames == 1 && editor.renames.IsCompleted, "the rename");
        app.Frames(10);
        Assert.Equal((1, "Avatarist"), (renames, profile.nickname));

        // The title: the picker's right arrow.
        app.TapOn(editor.playerTitleElement!.Q("right-button")!);
        app.StepUntil(() => profile.userTitle == "title_table_master", "the title");

        // A locked part on offer opens the Store tab.
        app.TapOn(Tile("bob"));
        app.StepUntil(() => app.Top is MainUIScreen main && main.tabSystem?.currentTab?.GetTabName() == "Store", "the Store tab");
    }
}
