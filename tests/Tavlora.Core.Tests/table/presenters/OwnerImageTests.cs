/*
 * Builds an owner image from bare parts and checks how its calls change colours, scale and
 * visibility. Owner fills the fields in the configure callback with four distinct colours, so an
 * assertion can tell which setting a part took its colour from. Setup supplies the avatar, the
 * name and optional colour settings; the toggles, colour and name updates and the bound player's
 * data then alter the look.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>The owner image: highlight looks, colour settings, the name and its background, a departed player.</summary>
public sealed class OwnerImageTests : IsolatedTest
{
    private readonly FramePump _pump = new();

    protected override void Dispose(bool disposing)
    {
        // The pump is disposed before the base class does its own teardown.
        _pump.Dispose();
        base.Dispose(disposing);
    }

    private static Image Part(string name) => new SceneObject(name, new RectTransform()).AddComponent<Image>();

    private static OwnerImageComponent Owner(bool heavy = false)
    {
        var owner = new SceneObject("owner", new RectTransform()).AddComponent<OwnerImageComponent>(o =>
        {
            o.heavyHighlight = heavy;
            o.nicknameLabel = new SceneObject("name", new RectTransform()).AddComponent<CanvasText>();
            o.nicknameBg = Part("nameBg");
            o.wifiCircle = Part("wifi");
            o.bgImage = Part("bg");
            o.bgOutline = Part("outline");
            o.normalBgColor = Color.Blue;
            o.normalBgOutline = Color.Green;
            o.highlightedBgColor = Color.Yellow;
            o.highlightedBgOutline = Color.White;
        });
        return owner;
    }

    [Fact]
    public void A_heavy_highlight_grows_and_shows_the_name_background_and_switches_the_look()
    {
        var owner = Owner(heavy: true);
        // Setup replaces normalBgColor, so when the highlight goes off the background returns to
        // red and not to the blue from Owner. The outline has no setting here and returns to its
        // green.
        owner.Setup("avatar", "Ann", new ColorSettings(BackgroundColor: Color.Red));
        owner.UpdateColor(Color.Red);
        owner.ToggleHighlight(true);
        // A heavy highlight scales to 1.1 and its absence to 0.85, so the unlit state is smaller
        // than the natural size of 1. The name background is visible only while lit.
        Assert.Equal((Vector3.One * 1.1f, true, Color.Yellow, Color.White), (owner.Transform.LocalScale, owner.nicknameBg!.SceneObject.ActiveSelf, owner.bgImage!.Color, owner.bgOutline!.Color));
        owner.ToggleHighlight(false);
        Assert.Equal((Vector3.One * 0.85f, false, Color.Red, Color.Green), (owner.Transform.LocalScale, owner.nicknameBg.SceneObject.ActiveSelf, owner.bgImage.Color, owner.bgOutline.Color));
    }

    [Fact]
    public void Settings_with_a_background_only_leave_the_other_colours_as_they_were()
    {
        var owner = Owner();
        owner.Setup("avatar", "Ann", new ColorSettings(BackgroundColor: Color.Red));
        // Colours missing from the settings must not overwrite the configured ones; only the first
        // of the four changes.
        Assert.Equal((Color.Red, Color.Green, Color.Yellow, Color.White), (owner.normalBgColor, owner.normalBgOutline, owner.highlightedBgColor, owner.highlightedBgOutline));
    }

    [Fact]
    public void An_empty_name_hides_the_label_and_its_background()
    {
        var owner = Owner();
        owner.UpdateColor(Color.Red);
        owner.Setup("avatar", "Ann");
        // Without the heavy highlight the name background follows the name: shown with "Ann",
        // hidden together with the label once the name is empty.
        Assert.True(owner.nicknameLabel!.SceneObject.ActiveSelf && owner.nicknameBg!.SceneObject.ActiveSelf);
        owner.UpdateNickname("");
        Assert.False(owner.nicknameLabel.SceneObject.ActiveSelf || owner.nicknameBg!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_bound_player_leaving_the_game_shows_the_disconnection_at_the_next_change_of_its_data()
    {
        var owner = Owner();
        owner.avatarOverrideColor = new SceneObject("avatar").AddComponent<OverrideColor>();
        var player = new PlayerData { id = "p1", nickname = "Ann" };
        owner.Setup("avatar", "Ann");
        owner.UpdatePlayer(player);
        // Binding a player who is still in the game leaves the disconnection mark hidden, so the
        // mark seen below comes from the change.
        Assert.False(owner.wifiCircle!.SceneObject.ActiveSelf);
        // The flag is written before the trigger because the handler reads the player's data when
        // it runs; the other way round it would still see the player in the game.
        player.isOutOfGame = true;
        player.OnDataChange.Trigger();
        // Leaving shows the mark, drains the avatar's colour to saturation 0 and gives the name
        // background a muted colour.
        Assert.Equal((true, 0f, true), (owner.wifiCircle.SceneObject.ActiveSelf, owner.avatarOverrideColor.Saturation, owner.nicknameBg!.SceneObject.ActiveSelf));
        Assert.Equal(AppColor.GetColor(AppColorsEnum.text400), owner.nicknameBg.Color);

        // The player data outlives the widget. If destroying the owner left its handler
        // subscribed, the next data change would call into a destroyed object.
        owner.SceneObject.DestroyImmediate();
        Assert.False(player.OnDataChange.hasSubscribers);
    }
}
