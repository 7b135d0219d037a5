/*
 * Runs the shared-device flow on real screens: a chooser that asks which local player a tap
 * belongs to, and the notice shown when the device passes to another player. The constructor swaps
 * in its own asset loader, builds a phone and a TV, makes two players share one user, and opens
 * `TableScreen` for popups to lie over. The tests then poll the phone's top view until a popup
 * opens or closes. Since loader, room and sharing service are process-wide, the class runs in a
 * collection with parallel runs disabled, and `Dispose` puts the earlier loader back.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>Tests that register into or swap the process-wide asset loader (real screens, shell markup): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ScreensCollection
{
    public const string Name = "Screens";
}

/// <summary>The screen the chooser opens over, as the game screen in a match.</summary>
public sealed class TableScreen : Core.App.Generic.Core.UIComponents.UIView
{
    /// <summary>
    /// Ties the view to its markup: the constructor registers a built-in template under this key
    /// and `GetTemplateReference` asks for the same one, so the two must stay in step.
    /// </summary>
    public const string Key = "Tests/TableScreen";

    public override AssetReference? GetTemplateReference() => new(Key);

    public sealed class View : Core.App.Generic.Core.UIComponents.UIScreen
    {
    }
}

[Collection(ScreensCollection.Name)]
public sealed class SharedChooserTests : IDisposable
{
    private readonly ControlsWorld _world = new();
    /// <summary>
    /// Read by a field initializer, which runs before the constructor body replaces the loader, so
    /// `Dispose` can restore the earlier one.
    /// </summary>
    private readonly AssetLoader _previousLoader = AppAssetGroups.Loader;
    private DisplaySystem? _displays;

    public SharedChooserTests()
    {
        _world.Run(() =>
        {
            AppLoader.TextsReady = static () => true;
            _displays = new DisplaySystem(_world.Device.Loop);
            // The loader is replaced before the template registration below, which goes to
            // whatever `AppAssetGroups.Loader` holds at that moment; in the reverse order the
            // template would land in the previous loader.
            AppAssetGroups.Loader = new AssetLoader(AssetCatalogue.Load(AssetCatalogue.DefaultRoot));
            AppAssetGroups.ResetGroups();
            ControlsModule.Register();
            AppAssetGroups.Loader.RegisterBuiltIn(TableScreen.Key, new Template(TableScreen.Key).WithTransform<Engine.Canvas.RectTransform>(r => r.Stretch()).With<TableScreen.View>(), AppAssetGroups.APP_MENU_TAG);
            new SceneObject("Loader").AddComponent<AppLoader>();
            var phone = BaseDevice.Create<AppPhone>(_displays.Phone);
            var tv = BaseDevice.Create<AppTV>(_displays.Tv);
            new SceneObject("AppCore").AddComponent<AppCore>(core =>
            {
                core.updatedOnce = true;
                core.phone = phone;
                core.tv = tv;
            });
            AppLocal.Instance.LocalPlayer = new PlayerData { id = "p1", userId = "u1" };
            // The first player owns user "u1" and the second is attached to it through
            // `sharedUserId`, which makes both of them local to this device and gives the chooser
            // two candidates.
            _world.Controller.playerDatas[0].userId = "u1";
            _world.Controller.playerDatas[1].sharedUserId = "u1";
            AppRoom.Instance.gameController = _world.Controller;
            var sharing = SharedDeviceService.Instance;
            sharing.CurrentRoom = static () => AppRoom.Instance;
            sharing.isSharing = true;
        });
        var load = _world.Run(() => Task.WhenAll(AppCore.Phone!.Load(), AppCore.TV!.Load()));
        // The loading tasks need the world's frames to progress, so the constructor steps until
        // they finish; blocking on them would stop those frames. `GoToView` comes afterwards
        // because the phone must be loaded first.
        _world.StepUntil(() => load.IsCompleted, "the devices' loading");
        var below = _world.Run(() => AppCore.Phone!.GoToView<TableScreen>());
        _world.StepUntil(() => below.IsCompleted, "the screen under the chooser");
    }

    public void Dispose()
    {
        // The room is cleared while the world can still run code; the groups are reset and the old
        // loader restored only after the world and the displays are gone.
        _world.Run(() => AppRoom.Instance.gameController = null);
        _world.Dispose();
        _displays?.Dispose();
        AppAssetGroups.ResetGroups();
        AppAssetGroups.Loader = _previousLoader;
    }

    /// <summary>
    /// Null covers both another view on top and a chooser whose screen has not been built yet,
    /// which lets the tests poll it for opening as well as for closing.
    /// </summary>
    private SharedActionPopup? Popup() => _world.Run(() => (AppCore.Phone!.GetTopView() as SharedActionPopupData)?.screen as SharedActionPopup);

    [Fact]
    public void Two_local_players_get_two_badges_and_the_second_acts_for_that_tap_while_the_device_is_held_and_the_table_takes_no_touch()
    {
        // A real table is placed in `gameDisplays` so that the test can watch its HUD being
        // blocked while the chooser is open and released afterwards.
        var table = _world.Run(() =>
        {
            var phone = new Core.Table.Presenters.GameDisplayController { displayData = new Core.Table.Presenters.DisplayData(375, 812, true) };
            phone.CreateTableTemplate().Setup(new Core.GameBox.Blocks.TableBlock(), phone, "p1", "p1", [], Core.GameBox.Runtime.GameOrientation.Portrait);
            _world.Controller.gameDisplays = [phone];
            return phone.CurrentTable!;
        });
        // The button has no owner of its own and both players may press it, so the tap alone does
        // not say who acted; `UseSharedPopUp` makes it ask.
        var button = _world.Add<ButtonWidget>("Roll", null, b => b.UseSharedPopUp = true);
        _world.Open(("Roll#OnClick", ["p1", "p2"]));
        _world.Run(() => button.OnClicked());
        _world.StepUntil(() => Popup() is { Badges.Count: 2 }, "the chooser with two badges");
        // The tap is held back at this point: no id may leave before a badge has been picked.
        Assert.Empty(_world.SentIds);
        Assert.True(_world.Run(() => table.hud.BlockingState), "the table under the chooser still takes touches");
        Assert.Equal(["P1", "P2"], _world.Run(() => Popup()!.Badges.Select(b => b.player!.nickname!).ToList()));
        // While the question is open the hand-over keeps moving out, one cooldown past every frame.
        var first = _world.Run(() => SharedDeviceService.Instance.wait);
        _world.StepSeconds(2);
        var later = _world.Run(() => SharedDeviceService.Instance.wait);
        // If `first` is null the lifted comparison yields false, so the check also fails when no
        // wait was set at all. Over 2 seconds the wait must move by more than 1.5, which shows it
        // being renewed rather than set once.
        Assert.True(later > first?.AddSeconds(1.5), $"the hand-over wait went from {first} to {later}");

        // Index 1 is the badge of "P2", so the held tap must go out under "p2" and not under "p1",
        // the device's local player.
        var badge = _world.Run(() => Popup()!.Badges[1]);
        _world.Run(() => badge.SendEvent(new ClickEvent()));
        Assert.Equal(["Roll#OnClick", "Roll#OnClickWithLastId"], _world.SentIds);
        Assert.All(_world.Room.Sent, s => Assert.Equal("p2", s.Data!.playerId));
        _world.StepUntil(() => Popup() == null, "the chooser's closing");
        Assert.IsType<TableScreen>(_world.Run(() => AppCore.Phone!.GetTopView()));
        // Waited for separately, because the table may be released some frames after the chooser
        // has left the top of the phone.
        _world.StepUntil(() => _world.Run(() => !table.hud.BlockingState), "the table taking touches again");
    }

    [Fact]
    public void Handing_the_device_over_in_a_game_with_private_information_opens_the_notice_until_its_button_closes_it()
    {
        // The notice needs these three pieces in place before the hand-over: a game with private
        // information, a template for the view, and the subscription that opens the view when the
        // service raises `HandOverNoticeOpened`.
        _world.Run(() =>
        {
            _world.Graphs.hasPlayerPrivateInfo = true;
            AppAssetGroups.Loader.RegisterBuiltIn(SwitchPlayerIntermissionViewData.Key,
                new Template(SwitchPlayerIntermissionViewData.Key).WithTransform<Engine.Canvas.RectTransform>(r => r.Stretch()).With<SwitchPlayerIntermissionView>(), AppAssetGroups.GAMEPLAY_TAG);
            SharedDeviceService.Instance.HandOverNoticeOpened.subscribe += SwitchPlayerIntermissionViewData.OpenOnHandOver;
        });
        var handOver = _world.Run(() => SharedDeviceService.Instance.HandDeviceTo("p2"));
        // Both conditions are needed, since the hand-over task can complete before the notice's
        // screen exists.
        _world.StepUntil(() => handOver.IsCompleted && Notice() != null, "the hand-over notice");
        Assert.True(_world.Run(() => SharedDeviceService.Instance.InputDisabled));
        // While the notice is up, the service must not propose passing the device straight back to
        // "p1".
        Assert.False(_world.Run(() => SharedDeviceService.Instance.ShouldHandDeviceTo("p1")));
        Assert.Equal("p2", _world.Run(() => (AppCore.Phone!.GetTopView() as SwitchPlayerIntermissionViewData)!.playerId));

        var button = _world.Run(() => Notice()!.button!);
        _world.Run(() => button.SendEvent(new ClickEvent()));
        _world.StepUntil(() => Notice() == null, "the notice's closing");
        // Closing the notice is what gives input back; a notice that went away without doing so
        // would leave the device dead to touches.
        Assert.False(_world.Run(() => SharedDeviceService.Instance.InputDisabled));
        Assert.IsType<TableScreen>(_world.Run(() => AppCore.Phone!.GetTopView()));
    }

    private SwitchPlayerIntermissionView? Notice() =>
        _world.Run(() => (AppCore.Phone!.GetTopView() as SwitchPlayerIntermissionViewData)?.screen as SwitchPlayerIntermissionView);
}
