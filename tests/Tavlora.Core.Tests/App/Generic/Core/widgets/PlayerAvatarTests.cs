/*
 * Checks how PlayerAvatarComponent turns player and team data into a border colour, a picture, a
 * day-pass image and a team badge. Avatar wires a component from small nodes in a PointerWorld;
 * tests then call Setup or SetupTeamIcon and read colours, sprites and active flags. The
 * composed-avatar test also works on the shared AvatarService and AppAssets instances, so it has
 * to put the service back afterwards.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Widgets;

/// <summary>The avatar's readiness, border colours and day pass, and the team badge outside team games.</summary>
[Collection(RoomCollection.Name)]
public sealed class PlayerAvatarTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    private AppImage Image(string name)
    {
        var node = _world.Box(name);
        return node.AddComponent<AppImage>();
    }

    /// <summary>
    /// The badge gets a background image of its own because its colour is read later. The day pass
    /// is a bare node, since only its active flag matters.
    /// </summary>
    private PlayerAvatarComponent Avatar()
    {
        var border = Image("border");
        var picture = Image("picture");
        var pass = new SceneObject("pass");
        var badge = _world.Box("badge").AddComponent<TeamIconComponent>(t => t.teamIconBG = Image("badgeBg"));
        return _world.Make<PlayerAvatarComponent>(configure: a =>
        {
            a.border = border;
            a.imageComponent = picture;
            a.dailyPassImage = pass;
            a.teamIcon = badge;
        });
    }

    /// <summary>
    /// Being a bot or being a spectator is each enough for the text400 border; a player who is
    /// neither gets darkBlue.
    /// </summary>
    [Theory]
    [InlineData(true, PlayerData.kNoTeam, AppColorsEnum.text400)]
    [InlineData(false, PlayerData.kSpectator, AppColorsEnum.text400)]
    [InlineData(false, PlayerData.kNoTeam, AppColorsEnum.darkBlue)]
    public void Borders_outside_team_games_tell_bots_and_spectators_apart(bool bot, string team, AppColorsEnum colour)
    {
        var avatar = Avatar();
        avatar.Setup(new PlayerData { id = "p", isBot = bot, teamId = team });
        Assert.False(avatar.useTeamColor);
        Assert.Equal(AppColor.GetColor(colour), avatar.border!.color.color);
    }

    [Fact]
    public void A_composed_avatar_draws_once_cached_and_the_day_pass_replaces_the_border()
    {
        var avatar = Avatar();
        var name = "#avatar--0#0--face_1#light--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0";
        // The avatar system stays loading: the poll's composition waits, and the picture arrives from outside.
        Tavlora.Core.Economy.AvatarService.Instance._loadingTaskTracker = new Tavlora.Core.Utils.UniTracker(new TaskCompletionSource().Task);
        try
        {
            avatar.Setup(new PlayerData { id = "p", avatarImageName = name, hasDailyPass = true });
            _world.Pump.Step(3);
            // Three frames pass without a picture, and isDirty shows that the avatar is still
            // waiting for one.
            Assert.Null(avatar.imageComponent!.sprite);
            Assert.True(avatar.isDirty);

            var picture = new Sprite(Texture.White);
            // The key must be the image name, an underscore and the current quality suffix, or the
            // avatar will not find the sprite. One frame is then enough to pick it up.
            AppAssets.Instance.cache.SetValue(name + "_" + AppQuality.GetQualitySuffix(), picture);
            _world.Pump.Step();
            Assert.Same(picture, avatar.imageComponent.sprite);
            // Border off, day pass on: hasDailyPass swaps one for the other.
            Assert.Equal((false, true), (avatar.border!.SceneObject.ActiveSelf, avatar.dailyPassImage!.ActiveSelf));
        }
        finally
        {
            // The tracker set above never finishes, so without this reset the shared service would
            // stay loading for later tests, even after a failed assertion here.
            Tavlora.Core.Economy.AvatarService.Instance.ResetInstance();
        }
    }

    /// <summary>
    /// The same team data is used twice, so only isSpectator decides whether the badge shows.
    /// </summary>
    [Fact]
    public void A_badge_hides_without_a_team_game_but_a_spectator_badge_shows()
    {
        var avatar = Avatar();
        var team = new TeamData { teamChar = "B" };
        avatar.SetupTeamIcon(team, isSpectator: false);
        Assert.False(avatar.teamIcon!.SceneObject.ActiveSelf);
        avatar.SetupTeamIcon(team, isSpectator: true);
        Assert.True(avatar.teamIcon.SceneObject.ActiveSelf);
        Assert.Equal(AppColor.GetColor(AppColorsEnum.text400), avatar.teamIcon.teamIconBG!.color.color);

        var clicked = new List<PlayerData>();
        avatar.OnPlayerClicked += clicked.Add;
        var player = new PlayerData { id = "x" };
        avatar.Setup(player);
        // Triggers the click signal directly, without a pointer; the event must pass on the player
        // last given to Setup, exactly once.
        avatar.OnClicked.Trigger();
        Assert.Equal([player], clicked);
    }
}
