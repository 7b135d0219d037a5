/*
 * Draws a small match in a real window and judges it by the pixels of the phone and the TV. The
 * test builds one table block shared by both displays, shows it, switches tables, and then runs a
 * stock transition and a custom one over the TV. Draw runs a frame and reads both screens, so each
 * change must be followed by a Draw before its colour can be checked. The presenters declared here
 * supply a plain tile and a plain cover whose colours are easy to recognise.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

/// <summary>A table object that lays a picture of its whole size under itself.</summary>
public class TilePresenter : StructurePresenter
{
    public Sprite? sprite;

    /// <summary>
    /// The sprite takes the presenter's size as it stands after the base call, so a size set later
    /// would not reach it.
    /// </summary>
    public override void OnFieldsSetup()
    {
        base.OnFieldsSetup();
        StructureUtils.CreateSpriteWithSize(this, sprite, size.X, size.Y, "Tile", SpriteDrawMode.Simple);
    }
}

/// <summary>A designer's own transition: a cover of one colour over the whole display, held until it is finished.</summary>
public class TintedCoverTransition : TransitionPresenter
{
    /// <summary>
    /// Defaults to white, so a tint lost in storing and reading back would show up as the wrong
    /// colour on screen.
    /// </summary>
    public Color tint = Color.White;

    /// <summary>
    /// The cover is built on entering the scene, when Rect is available, and stretched so that it
    /// fills whatever display it is put on.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        Tavlora.Engine.Canvas.Canvas.CreateElement("Tint", Rect!).Stretch().SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>().Color = tint;
    }

    /// <summary>
    /// Completes at once and animates nothing; the cover stays until Finish is called on it.
    /// </summary>
    public override Task PlayAnimation(float speed, object?[]? parameters) => Task.CompletedTask;
}

/// <summary>A small match's world drawn in a real window, on the phone and on the TV.</summary>
[Collection(ScreenCollection.Name)]
public sealed class MatchDrawingTests
{
    /// <summary>
    /// Felt, cover and the tile's red are far enough apart for one pixel to tell which layer is on
    /// top.
    /// </summary>
    private static readonly Color Felt = Color.FromBytes(20, 120, 60);
    private static readonly Color Cover = Color.FromBytes(30, 60, 200);

    [Fact]
    public void Both_displays_draw_the_camera_colour_the_structures_sprite_and_a_playing_transition_cover_stock_or_read_from_its_stored_form()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        GameDefinitions.Register();
        // Makes this assembly's presenters known to the codec, which the stored custom transition
        // needs in order to be read back as TintedCoverTransition.
        TemplateComponentCodec.RegisterLibrary(typeof(MatchDrawingTests).Assembly);
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "match" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = true }, host);
        // Current for this test's flow only: code of tests running beside it outside every loop must not see it.
        host.Loop.Release();
        host.Loop.MakeCurrentForThread();
        displays.Tv.Activate(1920, 1080, 60);
        using var world = new RulesWorld(players: 2);
        try
        {
            var red = new Sprite(Texture.FromPixels("red", 2, 2, [Color.Red, Color.Red, Color.Red, Color.Red]));
            var scope = world.Scope;
            var tile = scope.AddBlock(new StructureBlock { title = "TileBlock", template = new TemplateComponent<StructurePresenter>(new TilePresenter { sprite = red }) });
            tile.Refresh();
            var container = scope.AddBlock(new ContainerBlock { title = "TileContainer", visualBlock = tile });
            container.SetStatePosition(new StateData { stateName = "Default", transformData = new ContainerTransformData(0f, 0f, 0f, 0.5f, 0.5f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter) });
            // One table per player with two players gives the phone two tables, of which it shows
            // one at a time.
            var hand = scope.AddBlock(new TableBlock { title = "HandTable", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default"], containers = [container] });
            var actor = scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [hand], bgColor = Felt });
            var spectator = scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [hand], bgColor = Felt });
            hand.Refresh();
            // Creation ids are brought up to date before CreateTables builds presenters from these
            // blocks.
            scope.UpdatePresentersCreationHistory();
            var phone = new GameDisplayController { displayBlock = actor, displayData = new DisplayData(375, 812, true) };
            var tv = new GameDisplayController { displayBlock = spectator, displayData = new DisplayData(1920, 1080, false) };
            world.Controller.gameDisplays.AddRange([phone, tv]);
            // Each controller is attached to its display before its tables are created.
            phone.ShowOn(displays.Phone);
            tv.ShowOn(displays.Tv);
            phone.CreateTables();
            tv.CreateTables();

            var (phonePixels, tvPixels) = Draw(host, displays);
            // The phone is 375 wide, so the tile's middle half runs from 93.75 to 281.25. That
            // puts x = 100 just inside it, and x = 10 and x = 80 on the felt.
            Assert.True(phonePixels.IsNear(10, 10, Felt), $"phone corner is {phonePixels[10, 10]}");
            Assert.True(phonePixels.IsNear(187, 406, Color.Red), $"phone centre is {phonePixels[187, 406]}");
            // The tile covers the middle half of the display, no more.
            Assert.True(phonePixels.IsNear(100, 406, Color.Red) && phonePixels.IsNear(80, 406, Felt), $"phone tile edge is {phonePixels[100, 406]} / {phonePixels[80, 406]}");
            Assert.True(tvPixels.IsNear(100, 100, Felt), $"tv corner is {tvPixels[100, 100]}");
            Assert.True(tvPixels.IsNear(960, 540, Color.Red), $"tv centre is {tvPixels[960, 540]}");

            // Only the current table is shown: the second player's table draws once the display switches to it.
            Assert.Equal(2, phone.tables.Count(t => t.HasSceneObject));
            Assert.False(phone.tables[1].SceneObject.ActiveSelf);
            phone.ShowTable(1);
            (phonePixels, _) = Draw(host, displays);
            // Both tables draw the same red tile, so the pixel alone can't tell them apart; the
            // active flags show which one is on.
            Assert.True(phone.tables[1].SceneObject.ActiveSelf && !phone.tables[0].SceneObject.ActiveSelf);
            Assert.True(phonePixels.IsNear(187, 406, Color.Red));

            // A transition on the TV slides in from the left, covers it while it holds, and leaves by itself
            // once its time has passed (each wait bounded by a generous number of frames).
            var transition = scope.AddBlock(new TransitionBlock { title = "Cover", Color = Cover, Duration = 2f, IntervalTime = 1f });
            var done = new List<string>();
            // Subscribed before play starts, so the completion can't be missed; the list receives
            // the key of the transition that ended.
            tv.OnTrasitionComplete.subscribe += done.Add;
            var cover = (ModularTransitionPresenter)transition.SetupTransition(tv, "tv#cover");
            transition.PlayTransition("tv#cover");
            (phonePixels, tvPixels) = Draw(host, displays);
            Assert.True(tvPixels.IsNear(1900, 540, Felt), $"the cover starts off screen; the tv's right edge is {tvPixels[1900, 540]}");
            // Waits for the cover's position rather than a set number of frames. The slide is over
            // when anchorMin reaches zero, with 0.001 allowed for float error.
            for (var i = 0; i < 1_000_000 && System.Numerics.Vector2.Distance(cover.anchorMin, System.Numerics.Vector2.Zero) > 1e-3f; i++)
                host.RunFrame();
            (phonePixels, tvPixels) = Draw(host, displays);
            Assert.True(tvPixels.IsNear(100, 100, Cover) && tvPixels.IsNear(960, 540, Cover) && tvPixels.IsNear(1900, 540, Cover), $"tv under the cover is {tvPixels[960, 540]}");
            Assert.True(phonePixels.IsNear(10, 10, Felt), "the phone is not covered");
            for (var i = 0; i < 1_000_000 && done.Count == 0; i++)
                host.RunFrame();
            Assert.Equal(["tv#cover"], done);
            (_, tvPixels) = Draw(host, displays);
            Assert.True(tvPixels.IsNear(960, 540, Color.Red), $"after the transition the tv centre is {tvPixels[960, 540]}");

            // A designer's own transition, read back from its stored form, covers the TV in its own colour while it plays.
            var written = new TransitionBlock { title = "Own", TransitionStyle = TransitionStyle.Custom, CustomTransitionTemplate = new TintedCoverTransition { tint = Cover } };
            // Writes the settings out and reads them again. A null result fails with the listed
            // problems as its message.
            var (read, problems) = Tavlora.Core.GameBox.Runtime.GameGraphsStore.RoundTripSettings(written);
            Assert.True(read != null, string.Join("; ", problems));
            var own = scope.AddBlock((TransitionBlock)read);
            // A different template object proves that the cover drawn below comes from the stored
            // form and not from the one built above.
            Assert.NotSame(written.CustomTransitionTemplate, own.CustomTransitionTemplate);
            var ownCover = Assert.IsType<TintedCoverTransition>(own.SetupTransition(tv, "tv#own"));
            own.PlayTransition("tv#own");
            // The last picture still shows the red tile, so at least one new frame is drawn; after
            // 1000 the assertion reports the colour found.
            for (var i = 0; i < 1000 && !tvPixels.IsNear(960, 540, Cover); i++)
                (_, tvPixels) = Draw(host, displays);
            Assert.True(tvPixels.IsNear(100, 100, Cover) && tvPixels.IsNear(960, 540, Cover), $"tv under the custom cover is {tvPixels[960, 540]}");
            // Ends the cover by hand, and the very next frame must show the tile again.
            ownCover.Finish();
            (_, tvPixels) = Draw(host, displays);
            Assert.True(tvPixels.IsNear(960, 540, Color.Red), $"after the custom transition the tv centre is {tvPixels[960, 540]}");

            world.Controller.Cleanup();
            Assert.Null(phone.screenCanvas);
            // Cleanup must also take the match's canvas off the display's layers, not just clear
            // the controller's reference to it.
            Assert.DoesNotContain(displays.Phone.Layers, l => l is Engine.Canvas.Canvas { Name: var n } && n.StartsWith("Game Display", StringComparison.Ordinal));
        }
        finally
        {
            // The roots are copied first because destroying them changes the collection being
            // walked. The loop is released last, so it is still current while they go.
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            host.Loop.Release();
        }
    }

    /// <summary>
    /// Runs exactly one frame and then reads both displays, so the two pictures belong to the same
    /// moment.
    /// </summary>
    private static (PixelBuffer Phone, PixelBuffer Tv) Draw(WindowHost host, DisplaySystem displays)
    {
        host.RunFrame();
        return (displays.Phone.ReadPixels(), displays.Tv.ReadPixels());
    }
}
