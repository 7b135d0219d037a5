using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Blocks.Visual;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>
/// Structures of a played match drawn on the phone in a real window: the table the definition builds for the
/// player, its structures placed by their containers, zoomed by a hold or by the rules, touched by injected touches.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class StructureDrawingTests
{
    // Nothing but the match draws on the window: the table shows black where it is bare.
    private static readonly Color Felt = Color.Black;
    private static readonly Color Blue = Color.FromBytes(30, 60, 200);

    private static readonly Color Green = Color.FromBytes(40, 200, 60);
    private static readonly Color Yellow = Color.FromBytes(230, 210, 40);
    private static readonly Tavlora.Engine.Rendering.VolumeProfile Glow = new("Glow");

    /// <summary>A widget that is one colour over its whole rectangle, or over the largest part of it of its content's aspect.</summary>
    public sealed class SwatchWidget : WidgetPresenter
    {
        public Color colour;
        public float aspect = -1f;
        public const int OwnLayer = 9;

        public override float contentAspect => aspect;

        protected override void OnEnteredScene()
        {
            base.OnEnteredScene();
            var content = Tavlora.Engine.Canvas.Canvas.CreateElement("content", Rect!).Stretch();
            content.SceneObject.AddComponent<Tavlora.Engine.Canvas.Image>(i => i.Color = colour);
            // Made on a layer of its own: the structure that shows it puts it on its canvas's.
            SceneObject.Layer = content.SceneObject.Layer = OwnLayer;
            aspectRatioFitter = content.SceneObject.AddComponent<Tavlora.Engine.Canvas.AspectRatioFitter>();
        }
    }

    private static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 2, 2, [colour, colour, colour, colour]));

    /// <summary>
    /// A table per player with a red badge in its top left corner that zooms while held and a blue map in its bottom
    /// right corner; once "Board#Zoom" is played the rules zoom the map, then wait for "Board#End".
    /// </summary>
    private static GameGraphs Game()
    {
        var game = new GameGraphsBuilder("structures");
        var containers = new List<ContainerBlock?>();
        var badge = Structure(game, containers, "BadgeBlock", new TilePresenter { sprite = Solid("red", Color.Red) }, new Vector2(-0.35f, 0.4f), new Vector2(0.2f, 0.1f));
        badge.zoomOnHold = true;
        var map = Structure(game, containers, "MapBlock", new TilePresenter { sprite = Solid("blue", Blue) }, new Vector2(0.35f, -0.4f), new Vector2(0.2f, 0.1f));
        var hud = Structure(game, containers, "ScoreBlock", new HudStructure(), new Vector2(0f, 0.3f), new Vector2(0.6f, 0.1f));
        var widgets = (DataReference_Constant)hud.templateFields.Single(f => f.label == nameof(HudStructure.display)).GetContext();
        // The yellow swatch keeps a square: in its half of the structure, wider than high, it leaves a margin either side.
        foreach (var (title, colour, aspect) in new[] { ("Green", Green, -1f), ("Yellow", Yellow, 1f) })
        {
            var swatch = game.Scope.AddBlock(new WidgetBlock { title = title, template = new TemplateComponent<WidgetPresenter>(new SwatchWidget { colour = colour, aspect = aspect }) });
            swatch.Refresh();
            var element = new DataReference(typeof(BaseBlock), title);
            ((DataReference_Constant)element.GetContext()).SetValueByte(swatch, typeof(BaseBlock));
            widgets.EnumerableList.Add(element);
        }
        widgets.Serialize();
        var glow = Structure(game, containers, "GlowBlock", new LocalVolumeStructure { profile = Glow }, new Vector2(0f, 0f), new Vector2(1f, 1f));
        var board = game.Scope.AddBlock(new TableBlock
        {
            title = "Board", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default"],
            containers = [.. containers],
        });
        board.Refresh();
        game.Scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [board] });
        var zoom = game.Flow.Add<InvokeActionNode>("ZoomMap", n => { n.visualBlock = map; n.actionName = nameof(StructurePresenter.ToggleZoom); });
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Zoom", r => r.actionName = "Board#Zoom"), zoom,
            game.Flow.Add<TraceStep>("Zoomed"), game.Flow.Add<RollStep>("Dim", r => r.actionName = "Board#Dim"),
            game.Flow.Add<InvokeActionNode>("HideGlow", n => { n.visualBlock = glow; n.actionName = nameof(StructurePresenter.Hide); }),
            game.Flow.Add<TraceStep>("Dimmed"), game.Flow.Add<RollStep>("Hold", r => r.actionName = "Board#End"));
        // The device finds the definition by its id, as it does a loaded game's: the HUD's widget list names its blocks.
        var built = game.Build();
        GameGraphs.Register(built);
        return built;
    }

    private static StructureBlock Structure(GameGraphsBuilder game, List<ContainerBlock?> containers, string title, StructurePresenter template, Vector2 at, Vector2 size)
    {
        var block = game.Scope.AddBlock(new StructureBlock { title = title, template = new TemplateComponent<StructurePresenter>(template) });
        block.Refresh();
        var container = game.Scope.AddBlock(new ContainerBlock { title = title + "Container", visualBlock = block });
        containers.Add(container);
        container.SetStatePosition(new StateData
        {
            stateName = "Default",
            transformData = new ContainerTransformData(at.X, at.Y, 0f, size.X, size.Y, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter),
        });
        return block;
    }

    /// <summary>The phone window and a one-device match drawn on it.</summary>
    private sealed class Window : IDisposable
    {
        private Window(WindowHost host, DisplaySystem displays)
        {
            Host = host;
            Displays = displays;
        }

        public WindowHost Host { get; }
        public DisplaySystem Displays { get; }
        public MatchHarness Match { get; private set; } = null!;
        public GameController Device => Match[0];

        /// <summary>Opens the window, current for the calling flow (an async method's change would not reach its caller).</summary>
        public static Window Open()
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "structures" });
            var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
            host.Loop.Release();
            host.Loop.MakeCurrentForThread();
            return new Window(host, displays);
        }

        /// <summary>Starts the one-device match of <paramref name="game"/> on the window's phone and lets it settle.</summary>
        public async Task Play(Func<GameGraphs> game)
        {
            Match = await MatchHarness.StartWith(1, game, c =>
            {
                c.screens = Displays;
                c.phoneDisplay = new DisplayData(375, 812, true);
                c.gameAssets = new GameAssetsData();
            }, "p1");
            Match.Settle();
        }

        /// <summary>The first structure of that block on the shown table.</summary>
        public StructurePresenter View(string block)
        {
            using var _ = Device.Activate();
            return Device.gameGraphs!.scopeEngine!.blocks!.OfType<StructureBlock>().Single(b => b.title == block).presenters.Values.OfType<StructurePresenter>().First();
        }

        public PixelBuffer Draw()
        {
            for (var i = 0; i < 3; i++)
            {
                Match.Frames();
                Host.RunFrame();
            }
            return Displays.Phone.ReadPixels();
        }

        /// <summary>The display pixel over a table point: 81.2 pixels a unit around the display's centre.</summary>
        public static Vector2 Pixel(float x, float z) => new(187.5f + x * 81.2f, 406f - z * 81.2f);

        public bool Near(PixelBuffer pixels, float x, float z, Color colour)
        {
            var p = Pixel(x, z);
            return pixels.IsNear((int)p.X, (int)p.Y, colour, 12);
        }

        public void Touch(Action<Vector2, int> inject, float x, float z)
        {
            inject(Displays.ToWindow(Displays.Phone, Pixel(x, z)), 0);
            Host.RunFrame();
        }

        public void FramesUntil(Func<bool> done, string what)
        {
            for (var i = 0; i < 3000 && !done(); i++)
            {
                Match.Frames();
                Host.RunFrame();
            }
            Assert.True(done(), what);
        }

        public void Dispose()
        {
            try
            {
                Match?.Devices.ForEach(d => d.Cleanup());
                foreach (var root in Host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                    root.DestroyImmediate();
                Host.Loop.Release();
            }
            finally
            {
                Displays.Dispose();
                Host.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_held_structure_zooms_until_the_finger_is_lifted_and_one_the_rules_zoom_stays_until_the_next_touch()
    {
        using var window = Window.Open();
        await window.Play(Game);
        var badge = window.View("BadgeBlock");
        var map = window.View("MapBlock");
        var area = badge.table!.tableSize;
        var badgeAt = (x: -0.35f * area.X, z: 0.4f * area.Y);
        var mapAt = (x: 0.35f * area.X, z: -0.4f * area.Y);

        var pixels = window.Draw();
        Assert.True(window.Near(pixels, badgeAt.x, badgeAt.z, Color.Red), "the badge in its corner");
        Assert.True(window.Near(pixels, mapAt.x, mapAt.z, Blue), "the map in its corner");
        Assert.True(window.Near(pixels, 0f, 0f, Felt), "the middle of the table is empty");

        // Held, the badge lies over the middle at 85 % of the screen's width (its share caps it across).
        window.Touch(window.Displays.Input.InjectTouchDown, badgeAt.x, badgeAt.z);
        window.FramesUntil(() => badge.inZoom, "the badge zoomed by the hold");
        pixels = window.Draw();
        Assert.True(window.Near(pixels, 0f, 0f, Color.Red) && window.Near(pixels, -0.4f * area.X, 0f, Color.Red), "the zoomed badge over the middle");
        Assert.True(window.Near(pixels, -0.46f * area.X, 0f, Felt), "the zoomed badge keeps a margin");
        window.Touch(window.Displays.Input.InjectTouchUp, badgeAt.x, badgeAt.z);
        pixels = window.Draw();
        Assert.False(badge.inZoom);
        Assert.True(window.Near(pixels, 0f, 0f, Felt) && window.Near(pixels, badgeAt.x, badgeAt.z, Color.Red), "the badge back in its corner");

        // Played, the rules zoom the map; it stays zoomed until a touch begins anywhere.
        window.Match.Roll(0, "p1", 1, "Board#Zoom");
        window.FramesUntil(() => Trace.Of(window.Device).Contains("Zoomed"), "the rules zoom the map");
        pixels = window.Draw();
        Assert.True(map.inZoom && window.Near(pixels, 0f, 0f, Blue), "the map zoomed over the middle");
        window.Touch(window.Displays.Input.InjectTouchDown, 0f, 2f);
        pixels = window.Draw();
        window.Touch(window.Displays.Input.InjectTouchUp, 0f, 2f);
        Assert.False(map.inZoom);
        Assert.True(window.Near(pixels, 0f, 0f, Felt) && window.Near(pixels, mapAt.x, mapAt.z, Blue), "the map back in its corner");
    }

    [Fact]
    public async Task A_hud_structure_lays_its_widgets_side_by_side_on_its_area_and_a_volume_structure_applies_to_the_camera_while_shown()
    {
        using var window = Window.Open();
        await window.Play(Game);
        var hud = (HudStructure)window.View("ScoreBlock");
        var glow = (LocalVolumeStructure)window.View("GlowBlock");
        var area = hud.table!.tableSize;

        var pixels = window.Draw();
        Assert.Equal(["Green", "Yellow"], hud.display.Select(w => w.block!.title));
        Assert.True(window.Near(pixels, -0.15f * area.X, 0.3f * area.Y, Green), "the first widget on the left half");
        Assert.True(window.Near(pixels, 0.15f * area.X, 0.3f * area.Y, Yellow), "the second widget on the right half");
        Assert.True(window.Near(pixels, -0.35f * area.X, 0.3f * area.Y, Felt) && window.Near(pixels, 0f, 0.37f * area.Y, Felt), "nothing beyond the structure's area");
        Assert.True(window.Near(pixels, -0.29f * area.X, 0.3f * area.Y, Green), "the first widget fills its half");
        var half = 0.3f * area.X;
        var square = 0.1f * area.Y;
        Assert.True(window.Near(pixels, half - (half - square) / 4f, 0.3f * area.Y, Felt), "the square swatch leaves its half's edge bare");
        Assert.True(window.Near(pixels, half / 2f + square * 0.45f, 0.3f * area.Y, Yellow), "the square swatch reaches its square's edge");
        Assert.All(hud.hudContainer!.SceneObject.Children, o => Assert.StartsWith("HudStructure - ScoreBlock", o.Name, StringComparison.Ordinal));
        Assert.Equal(hud.SceneObject.Layer, hud.hudContainer.SceneObject.Layer);
        Assert.All(hud.display, w => Assert.Equal([hud.SceneObject.Layer, hud.SceneObject.Layer], new[] { w.SceneObject.Layer, w.SceneObject.Children.Single(c => c.Name == "content").Layer }));

        var camera = glow.screenCam!;
        Assert.Same(window.Device.gameDisplays.Single(d => d.displayData.mainDisplay).screenCam.camera, camera);
        Assert.Equal([Glow.Name], camera.VolumeStack.Select(v => v.Profile?.Name));
        Assert.Equal(new Vector2(area.X, area.Y), glow.colliderSize);

        // The rules hide the volume structure: the camera's stack loses its profile.
        window.Match.Roll(0, "p1", 1, "Board#Zoom");
        window.Match.Roll(0, "p1", 1, "Board#Dim");
        window.FramesUntil(() => Trace.Of(window.Device).Contains("Dimmed"), "the rules hide the volume");
        Assert.Empty(camera.VolumeStack);
    }
}
