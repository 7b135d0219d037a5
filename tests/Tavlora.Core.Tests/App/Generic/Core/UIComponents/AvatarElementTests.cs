/*
 * Checks avatar elements, avatar part drawing data and player badges by setting them up in a
 * ToolkitWorld and stepping its frames before reading the result. ElementAvatars stands in for the
 * avatar service, so a picture is recognised by one pixel: red or blue for good strings, an
 * exception for the failing one. The two broker tests connect the shared AppMqtt instance and then
 * run the same scenario with a second client publishing bob's record. AppMqtt and AppRoom are
 * process-wide, so DisposeAsync has to put both back, and the xUnit collection keeps its classes
 * from running in parallel.
 */
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Server.Broker;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>User avatars composed by the avatar service, following a user's notices over a real broker, and player badges.</summary>
[Collection(ScreenCollection.Name)]
public sealed class AvatarElementTests : IAsyncLifetime
{
    private readonly ToolkitWorld _world = new();
    private ElementAvatars _avatars = null!;
    /// <summary>
    /// Stays null in tests that need no broker. The broker tests set it before connecting, so
    /// DisposeAsync stops the broker even when the connection or an assertion fails.
    /// </summary>
    private IAsyncDisposable? _broker;

    /// <summary>
    /// Token check handed to the embedded broker: "token-bob" yields the user "bob", and a token
    /// without the prefix yields null.
    /// </summary>
    private static Task<string?> Tokens(string token) =>
        Task.FromResult(token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..] : null);

    public Task InitializeAsync()
    {
        _world.UseTexts("key,en,pt-br,es\nhello,Hello,Ola,Hola\n");
        _world.AddElementMarkup();
        // Built from the world, so the world has to exist first; DisposeAsync releases the two in
        // the opposite order.
        _avatars = new ElementAvatars(_world);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client stops while its broker is still running, and the broker is disposed last.
        // Resetting the instance and emptying the teams keeps this test's connection and players
        // out of the next one.
        _world.Screens.Run(() => AppMqtt.Instance.Stop());
        AppMqtt.Instance.ResetInstance();
        AppRoom.Instance.gameSetup.Teams = [];
        _avatars.Dispose();
        _world.Dispose();
        if (_broker != null)
            await _broker.DisposeAsync();
    }

    private T Place<T>(T element)
        where T : VisualElement => _world.Place(element, 64, 64);

    /// <summary>
    /// Reads the top layer's texel at (0, 0) and drops alpha, so tests compare plain RGB. The `is
    /// var p` pattern matches any value and merely names the pixel inside the expression. A layer
    /// with a sprite must already be shown, so callers step the world first.
    /// </summary>
    private static Color Colour(UserAvatarElement avatar) => avatar.ShownLayer!.Sprite!.Texture.GetPixel(0, 0) is var p ? new Color(p.R, p.G, p.B) : default;

    private void StepUntil(Func<bool> done, string what) => _world.Screens.Pump.StepUntil(done, what);

    [Fact]
    public void One_string_composes_once_and_each_new_picture_swaps_the_layers()
    {
        var avatar = Place(new UserAvatarElement());
        _world.Screens.Run(() => avatar.SetupDirect(ElementAvatars.Red));
        _world.Step(2);
        Assert.Equal(new Color(1, 0, 0), Colour(avatar));
        var first = avatar.ShownLayer!;
        Assert.Equal(1f, first.Style.Opacity);

        Task again = null!;
        // Pump.Run hands back the task without waiting for it, so the test can see that repeating
        // the current string returns an already completed task and keeps the same layer object.
        _world.Screens.Pump.Run(() => again = avatar.SetupDirect(ElementAvatars.Red));
        Assert.True(again.IsCompletedSuccessfully);
        Assert.Same(first, avatar.ShownLayer);

        _world.Screens.Run(() => avatar.SetupDirect(ElementAvatars.Blue));
        _world.Step(2);
        Assert.NotSame(first, avatar.ShownLayer);
        Assert.Equal(new Color(0, 0, 1), Colour(avatar));
        // The new picture sits on another layer: that one ends at opacity 1 and the former one at
        // 0, so the old picture is hidden rather than overwritten.
        Assert.Equal((1f, 0f), (avatar.ShownLayer!.Style.Opacity, first.Style.Opacity));
    }

    [Fact]
    public void With_show_loading_the_dice_roll_until_the_picture_arrives_then_fade_and_hide()
    {
        var avatar = Place(new UserAvatarElement { showLoading = true });
        // The composition waits on this source, which keeps the loading state open for as long as
        // the test needs. Asynchronous continuations stop SetResult from running the rest of the
        // composition inside the test's own call.
        _avatars.Release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task setup = null!;
        _world.Screens.Pump.Run(() => setup = avatar.SetupDirect(ElementAvatars.Blue));
        // 600 ms is longer than the 500 ms the dice wait before their first step, so they are
        // checked while really rolling.
        _world.StepFor(600);
        Assert.True(avatar.Dice!.IsPlaying);
        Assert.True(avatar.Dice.Style.Display);
        _avatars.Release.SetResult();
        StepUntil(() => setup.IsCompleted, "the composition");
        _world.Step(2);
        // Stopping and hiding are separate steps: the dice are disabled within two frames of the
        // picture's arrival, but leave the display only after their fade, which the next 320 ms
        // cover.
        Assert.True(avatar.Dice.IsDisabled);
        _world.StepFor(320);
        Assert.False(avatar.Dice.Style.Display);
        Assert.Equal(new Color(0, 0, 1), Colour(avatar));
    }

    [Fact]
    public void A_string_whose_picture_failed_composes_again_when_it_comes_back()
    {
        var avatar = Place(new UserAvatarElement());
        _world.Screens.Run(() => avatar.SetupDirect(ElementAvatars.Red));
        _world.Step(2);
        // Screens.Run waits for the setup and rethrows its failure. The message must contain
        // "face_3", which ties the exception to the failing string and not to some other error.
        var failed = Assert.ThrowsAny<Exception>(() => _world.Screens.Run(() => avatar.SetupDirect(ElementAvatars.Failing)));
        Assert.Contains("face_3", failed.ToString(), StringComparison.Ordinal);
        // A failure clears both the image and the remembered string. If the string stayed, the
        // next request for it would look like a repeat of the current one and complete without
        // composing.
        Assert.Null(avatar.UserImage);
        Assert.Null(avatar.AvatarString);
        // The old picture stays on its layer meanwhile; the same string asked again composes (and fails) again.
        _world.Step(2);
        Assert.Equal(new Color(1, 0, 0), Colour(avatar));
        Assert.ThrowsAny<Exception>(() => _world.Screens.Run(() => avatar.SetupDirect(ElementAvatars.Failing)));
    }

    [Fact]
    public void Of_two_setups_the_later_string_decides_the_picture_whichever_ends_first()
    {
        var avatar = Place(new UserAvatarElement());
        _avatars.Release = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task slow = null!;
        // Red is started without waiting and is still held by Release when the two frames have
        // passed, so blue is requested while red is unfinished or only just let go.
        _world.Screens.Pump.Run(() => slow = avatar.SetupDirect(ElementAvatars.Red));
        _world.Step(2);
        _avatars.Release.SetResult();
        _world.Screens.Run(() => avatar.SetupDirect(ElementAvatars.Blue));
        // Waiting for the red composition as well gives a late result its chance to overwrite
        // blue; without this wait the assertions could pass too early.
        StepUntil(() => slow.IsCompleted, "the first composition");
        _world.Step(2);
        Assert.Equal(ElementAvatars.Blue, avatar.AvatarString);
        Assert.Equal(new Color(0, 0, 1), Colour(avatar));
    }

    /// <summary>
    /// An avatar following user "bob": a notice of bob's record (retained, so it also reaches a subscription made
    /// after it) changes the picture; after <see cref="UserAvatarElement.SetupDirect"/> further notices are ignored.
    /// </summary>
    private async Task FollowsTheUsersNotices(int port, string? peerUser, string? peerPassword)
    {
        await using var bob = await MqttPeer.ConnectAsync(port, peerUser, peerPassword);
        // The peer listens to the topic it publishes on, so its own copy of a message later proves
        // that the broker has passed that message on.
        await bob.Subscribe("users-bob");
        var avatar = Place(new UserAvatarElement());
        var user = new User { id = "bob", avatarImageName = ElementAvatars.Red };
        _world.Screens.Run(() => avatar.Setup(user));
        Assert.True(avatar.IsFollowingUser);
        await bob.Publish("users-bob", new User { id = "bob", avatarImageName = ElementAvatars.Blue }.GetJson());
        // The wait asks for an image as well as the blue string, because the colour is read from
        // the shown layer right afterwards.
        StepUntil(() => avatar.UserImage != null && avatar.AvatarString == ElementAvatars.Blue, "the notice of bob's new avatar");
        _world.Step(2);
        Assert.Equal(new Color(0, 0, 1), Colour(avatar));

        _world.Screens.Run(() => avatar.SetupDirect(ElementAvatars.Red));
        Assert.False(avatar.IsFollowingUser);
        // The failing string makes a wrongly handled notice visible: composing it would clear
        // AvatarString, which must still be red at the end.
        await bob.Publish("users-bob", new User { id = "bob", avatarImageName = ElementAvatars.Failing }.GetJson());
        StepUntil(() => bob.Received.Count(m => m.Payload.Contains("face_3", StringComparison.Ordinal)) == 1, "the peer's own copy of the last notice");
        // The peer's copy says nothing about when the app's client gets its own, so 30 more frames
        // leave time for an unwanted reaction.
        _world.Step(30);
        Assert.Equal(ElementAvatars.Red, avatar.AvatarString);
    }

    [Fact]
    public async Task A_users_avatar_follows_the_records_notices_through_the_embedded_broker()
    {
        // Port 0 lets the system pick a free port, which is then read back from broker.Port for
        // both clients. The app logs in as alice and the peer as bob, so the notice comes from a
        // different user.
        var broker = await LocalBroker.StartAsync(0, validateToken: Tokens);
        _broker = broker;
        Connect(new MqttSettings { Host = "127.0.0.1", Port = broker.Port, Login = () => Task.FromResult<MqttLogin?>(new MqttLogin("alice", "token-alice")) });
        await FollowsTheUsersNotices(broker.Port, "bob", "token-bob");
    }

    [NeedsServiceFact("mosquitto")]
    public async Task A_users_avatar_follows_the_records_notices_through_mosquitto()
    {
        var mosquitto = await Mosquitto.StartAsync();
        _broker = mosquitto;
        Connect(new MqttSettings { Host = "127.0.0.1", Port = mosquitto.Port, UserName = "device", Password = "secret" });
        await FollowsTheUsersNotices(mosquitto.Port, null, null);
    }

    /// <summary>
    /// The order matters: the reset drops whatever an earlier test left, the settings must be in
    /// place before Load uses them, and the last call returns once connected, so callers can
    /// subscribe at once.
    /// </summary>
    private void Connect(MqttSettings settings)
    {
        AppMqtt.Instance.ResetInstance();
        AppMqtt.Instance.Configure(settings);
        _world.Screens.Run(() => AppMqtt.Instance.Load());
        _world.Screens.Run(() => AppMqtt.Instance.WaitToConnected());
    }

    [Fact]
    public void A_part_draws_on_the_mannequin_zoomed_by_its_body_part_and_locked_when_forced()
    {
        // The mouth part is built by hand as unlocked, while the face is looked up by its id. Both
        // are drawn as compositions, which shows zoom depending on the body part: 3 times with an
        // offset of (-30, -50) for the mouth, none for the face.
        var mouth = new AvatarPart(AvatarPartEnum.mouth, "mouth_1", "mouth_1", "unlocked", 1);
        var face = _world.Screens.Run(() => AvatarPart.GetById("avatar#face-face_1"))!;
        var zoomed = _world.Screens.Run(() => ItemDrawerElement.Data.Create(new AvatarComposition(AvatarPartEnum.mouth, mouth, null), forceLocked: false));
        Assert.Equal((new Vector2(3f, 3f), new Vector2(-30f, -50f), true), (zoomed.scale, zoomed.translate, zoomed.unlocked));
        // The part lies over the grey mannequin.
        var pixel = Assert.Single(zoomed.sprites!).Texture.GetPixel(0, 0);
        Assert.Equal(new Color(0, 1, 0), new Color(pixel.R, pixel.G, pixel.B));

        var plain = _world.Screens.Run(() => ItemDrawerElement.Data.Create(new AvatarComposition(AvatarPartEnum.face, face, null), forceLocked: true));
        Assert.Equal((Vector2.One, Vector2.Zero, false), (plain.scale, plain.translate, plain.unlocked));
    }

    /// <summary>
    /// Each row names the state expected to win. A bot in team-A is still grey, and an unready
    /// player of the yellow team gets the not-ready colours of row 4, not the yellow ones of row 2,
    /// though the class is purple in both.
    /// </summary>
    public static TheoryData<bool, string, bool, string, int> States => new()
    {
        // bot, team, ready, class, colour row (PlayerElement's rows in table order)
        { true, "team-A", true, PlayerElement.GrayClass, 0 },
        { false, PlayerData.kSpectator, true, PlayerElement.BlueClass, 1 },
        { false, "team-Y", true, PlayerElement.PurpleClass, 2 },
        { false, "team-A", true, PlayerElement.PurpleClass, 3 },
        { false, "team-Y", false, PlayerElement.PurpleClass, 4 },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void A_badge_shows_the_players_avatar_name_and_state_colours(bool bot, string team, bool ready, string state, int row)
    {
        // The position in this array is the row number used in States, so the two have to be
        // changed together.
        var rows = new[] { PlayerElement.BotColors, PlayerElement.SpectatorColors, PlayerElement.ReadyYellowColors, PlayerElement.ReadyColors, PlayerElement.NotReadyColors };
        AppRoom.Instance.gameSetup.Teams =
        [
            new TeamData { id = "team-Y", teamColor = AppColorsEnum.yellow, playerIds = team == "team-Y" ? ["p1"] : [] },
            new TeamData { id = "team-A", teamColor = AppColorsEnum.blue, playerIds = team == "team-A" ? ["p1"] : [] },
            new TeamData { id = PlayerData.kSpectator, teamColor = AppColorsEnum.blue, playerIds = team == PlayerData.kSpectator ? ["p1"] : [] },
        ];
        // Readiness is expressed by absence: a null readyForMatchId means ready, while a match id
        // means the player is still awaited.
        var player = new PlayerData { id = "p1", nickname = "Ada", isBot = bot, avatarImageName = ElementAvatars.Blue, readyForMatchId = ready ? null : "match-1" };
        var badge = Place(new PlayerElement());
        badge.Setup(player);
        StepUntil(() => badge.AvatarImage!.UserImage != null, "the badge's avatar");
        _world.Step(2);
        Assert.Equal(new Color(0, 0, 1), Colour(badge.AvatarImage!));
        Assert.Equal("Ada", badge.PlayerName!.Text);
        // Filtering all three state classes and comparing with a single one also proves that the
        // other two are absent.
        Assert.Equal([state], new[] { PlayerElement.GrayClass, PlayerElement.BlueClass, PlayerElement.PurpleClass }.Where(badge.ClassListContains));
        var (first, second, name) = rows[row];
        Assert.Equal((first, second, name), (badge.Gradient!.color1, badge.Gradient.color2, badge.PlayerName.Style.Color));

        // The owner's colours hold over later updates until removed; a player in no team keeps what it had.
        var white = new Color(1, 1, 1);
        badge.SetCustomColors(white, white, white);
        badge.Setup(player);
        _world.Step(2);
        Assert.Equal((white, white), (badge.Gradient.color1, badge.PlayerName.Style.Color));
        badge.RemoveCustomColors();
        _world.Step(2);
        Assert.Equal(first, badge.Gradient.color1);
        AppRoom.Instance.gameSetup.Teams = [];
        // The bot flag is flipped on purpose. After a purple row, p9 is a bot in no team and would
        // turn grey if the bot check came before the team check; the badge must take the new name
        // but keep its colours and class.
        badge.Setup(new PlayerData { id = "p9", nickname = "Zed", isBot = !bot });
        _world.Step(2);
        Assert.Equal((first, "Zed"), (badge.Gradient.color1, badge.PlayerName.Text));
        Assert.True(badge.ClassListContains(state));
    }
}
