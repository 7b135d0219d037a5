using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>The settlement table in a real window against a bot: the dealt board, its tap buttons, the camera and the cinematic.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class CatanoTableWindowTests
{
    /// <summary>The display pixel (y down) over a world point.</summary>
    private static Vector2 PixelOf(CatanoFrontend frontend, Vector3 world)
    {
        var screen = frontend.ScreenPointOf(world);
        return new Vector2(screen.X, frontend.TableDisplay!.Height - screen.Y);
    }

    private static void TapPixel(CodeGameWindow window, Vector2 pixel) =>
        window.Tap(new Vector3((pixel.X - 187.5f) / CodeGameWindow.PixelsPerUnit, 0f, (406f - pixel.Y) / CodeGameWindow.PixelsPerUnit));

    private static Vector3 Local(Vector2 pixel) => new((pixel.X - 187.5f) / CodeGameWindow.PixelsPerUnit, 0f, (406f - pixel.Y) / CodeGameWindow.PixelsPerUnit);

    private static CatanoNodeView[] Offered(CatanoFrontend frontend) => [.. frontend.Board!.nodeViews.Where(v => v.button!.SceneObject.ActiveSelf)];

    /// <summary>
    /// Watches the corners' dust frame by frame: a corner that bursts must hold a building (one that has just come to
    /// it); what bursts from an empty corner is written down.
    /// </summary>
    private sealed class DustWatch
    {
        public List<string> Strays { get; } = [];
        public bool Puffed { get; private set; }

        public void Look(CodeGameWindow window)
        {
            if (window.Presenter("me") is not Catano { frontend: CatanoFrontend { Board: { } board } })
                return;
            foreach (var view in board.nodeViews.Where(v => v.GetComponentsInChildren<Tavlora.Engine.Rendering.ParticleEmitter>(true).Any(e => e.IsAlive)))
            {
                if (view.node!.hasBuilding.Get() == HasBuilding.No)
                    Strays.Add(view.node.coord.Get().ToString());
                else
                    Puffed = true;
            }
        }
    }

    [Fact]
    public void The_dealt_board_offers_corners_by_taps_moves_with_the_fingers_and_glides_to_a_new_village()
    {
        // From the match's first frame no dust covers the board: only the corner the person's first village comes to bursts.
        var dust = new DustWatch();
        using var window = CodeGameWindow.Start(() => CatanoModule.Definition(), 5, ["me", "bot"], null, w =>
        {
            dust.Look(w);
            return w.Resting;
        });
        var me = (Catano)window.Presenter("me")!;
        var frontend = (CatanoFrontend)me.frontend!;
        var state = (State)me.state!;
        var board = frontend.Board!;
        var navigation = frontend.Navigation!;
        Assert.Equal(state.tiles.Count, board.tileViews.Count);
        Assert.Equal(state.paths.Count, board.pathViews.Count);
        Assert.Equal(state.nodes.Count, board.nodeViews.Count);
        Assert.Equal(state.ports.Count, board.portViews.Count);
        window.FramesUntil(() =>
        {
            dust.Look(window);
            return frontend.context == Context.PlaceVillage_1st && !frontend.Vfx!.IsPlayingAnything && Offered(frontend).Length > 0;
        }, "the person's first village", 2400);
        Assert.True(dust.Strays.Count == 0, "dust burst from empty corners: " + string.Join(", ", dust.Strays.Distinct().Take(8)));

        // The lands are drawn where they lie: a land's middle (off its number) shows its colour, dimmed by nothing.
        var pixels = window.Draw();
        foreach (var view in board.tileViews.Where(v => v.tile!.land.Get() is not (Land.Undefined or Land.Desert)).Take(4))
        {
            var side = PixelOf(frontend, view.Transform.Position + new Vector3(0.28f, 0f, 0f));
            CodeGameWindow.AssertColour(pixels, side, CatanoScene.LandColors[(int)view.tile!.land.Get()], "the land " + view.tile.coord.Get(), 40);
        }

        // With nothing chosen every offered corner shows its blueprint; a tap chooses one, and only it keeps its sign.
        var offered = Offered(frontend);
        Assert.Equal(state.nodes.Values.Count(n => state.GetPlayEffect("me", new PlaceVillagePlay { nodeLocation = n.coord.Get() }) != null), offered.Length);
        Assert.All(offered, v => Assert.True(v.blueprintSwitch!.on));
        Assert.All(board.pathViews, v => Assert.False(v.button!.SceneObject.ActiveSelf));
        var chosen = offered[offered.Length / 2];
        var at = chosen.node!.coord.Get();
        var tapAt = PixelOf(frontend, chosen.Transform.Position);
        TapPixel(window, tapAt);
        var selected = Assert.IsType<PlaceVillagePlay>(frontend.selectedPlay);
        Assert.Equal(at, selected.nodeLocation);
        window.Frames(2);
        Assert.True(chosen.buttonSign!.SceneObject.ActiveSelf);
        Assert.All(Offered(frontend).Where(v => v != chosen), v => Assert.False(v.blueprintSwitch!.on || v.buttonSign!.SceneObject.ActiveSelf));

        // A drag over the board moves it and hides the buttons until it has stopped coasting; one off the board moves nothing.
        var before = frontend.boardCarrier!.Transform.LocalPosition;
        var centre = PixelOf(frontend, board.tileViews[0].Transform.Position);
        var hidden = false;
        var moving = false;
        window.Drag(Local(centre), Local(centre + new Vector2(60f, 40f)), holdFrames: 0);
        moving = navigation.isMoving;
        hidden = Offered(frontend).Length == 0;
        Assert.True(moving && hidden, "moving " + moving + ", buttons hidden " + hidden);
        Assert.True(Vector3.Distance(before, frontend.boardCarrier!.Transform.LocalPosition) > 0.3f, "the board did not move");
        window.FramesUntil(() => !navigation.isMoving, "the board coasting to a stop", 300);
        window.Frames(2);
        Assert.NotEmpty(Offered(frontend));
        window.FramesUntil(() => navigation.inertiaMovement.Length() < 1e-5f, "the board at rest", 600);
        var still = frontend.boardCarrier!.Transform.LocalPosition;
        window.Drag(Local(new Vector2(187f, 20f)), Local(new Vector2(300f, 60f)), holdFrames: 0);
        window.Frames(20);
        Assert.True(Vector3.Distance(still, frontend.boardCarrier!.Transform.LocalPosition) < 0.001f, "a drag off the board moved it");

        // Two fingers 100 pixels apart spreading to 200 zoom the board from 1 to 1.25, keeping the point under them.
        var middle = new Vector3(centre.X, frontend.TableDisplay!.Height - centre.Y, 0f);
        var pinch = new Queue<Vector3[]?>([[middle - new Vector3(50f, 0f, 0f), middle + new Vector3(50f, 0f, 0f)], [middle - new Vector3(100f, 0f, 0f), middle + new Vector3(100f, 0f, 0f)]]);
        var under = navigation.BoardPoint(middle);
        navigation.pointerSource = () => pinch.TryDequeue(out var fingers) ? fingers : null;
        window.Frames(3);
        navigation.pointerSource = null;
        Assert.Equal(1.25f, navigation.scale, 3);
        Assert.True(Vector3.Distance(under!.Value, navigation.BoardPoint(middle)!.Value) < 0.02f);
        window.FramesUntil(() => !navigation.isMoving, "the pinch settling", 300);

        // The village comes back through the room: the camera glides to it at scale 2, lights its three tiles only,
        // then gives the player's zoom back and stays over it.
        frontend.Commit(selected);
        var cinematic = frontend.Cinematic!;
        window.FramesUntil(() =>
        {
            dust.Look(window);
            return cinematic.cinematicRunning && dust.Puffed;
        }, "the village's cinematic and its dust", 120);
        Assert.True(dust.Strays.Count == 0, "dust burst from empty corners: " + string.Join(", ", dust.Strays.Distinct().Take(8)));
        Assert.True(new HashSet<TileCoord>([at.a, at.b, at.c]).SetEquals(cinematic.focusCoords));
        var dark = board.tileViews.First(v => !cinematic.focusCoords.Contains(v.tile!.coord.Get()));
        var lit = board.tileViews.First(v => cinematic.focusCoords.Contains(v.tile!.coord.Get()));
        // (Frames take their real time: on a loaded machine the glide is waited for, not counted in frames.)
        window.FramesUntil(() => cinematic.IsFocusing && navigation.forcePosition != null && navigation.isMoving
            && dark.Colour.R < 0.9f && lit.Colour.R > 0.99f, "the glide with the other lands dimmed", 120);
        Assert.Empty(Offered(frontend));
        window.FramesUntil(() => !cinematic.IsFocusing, "the glide to the village", 300);
        // The glide eases into its zoom: a long last frame on a loaded machine leaves it a little short of 2.
        Assert.InRange(navigation.scale, 1.9f, 2.05f);
        window.FramesUntil(() => !cinematic.cinematicRunning && cinematic.accZoom == 0f, "the zoom given back", 900);
        Assert.Equal(1.25f, navigation.scale, 2);
        var over = new Vector3(at.realPosition.X, 0f, at.realPosition.Y);
        Assert.True(Vector3.Distance(over, navigation.position) < 0.05f, navigation.position + " is not over " + over);
        window.FramesUntil(() => dark.Colour.R > 0.99f, "the tiles lit again", 300);

        // The village is drawn in the seat's colour where the corner lies.
        window.FramesUntil(() => frontend.context == Context.PlaceRoad_1st && !navigation.isMoving, "the road's turn", 300);
        var seat = CatanoScene.Seat(frontend, frontend.localPlayerIndex);
        CodeGameWindow.AssertColour(window.Draw(), PixelOf(frontend, chosen.Transform.Position), seat, "the new village", 40);

        // A village of the bot's at the board's far side: the camera glides there, out of sight of the person's village,
        // and afterwards brings that village back between the panels, the player's zoom of 1.25 kept.
        var height = frontend.TableDisplay!.Height;
        bool InView(Vector2 p) => p.X >= 0f && p.X <= frontend.TableDisplay.Width && p.Y >= 80f * height / 812f && p.Y <= height - 100f * height / 812f;
        var far = board.nodeViews.OrderByDescending(v => MathF.Abs(v.Transform.Position.X - chosen.Transform.Position.X)).First();
        window.On(() =>
        {
            using var _ = new Tavlora.Games.App.Games.Kit.Safe.ContextEnter();
            state.Event.Invoke(new Event { type = Event.Type.NewVillage, player = state.PlayerOf("bot"), location = new Location(far.node!.coord.Get()) });
            return 0;
        });
        window.FramesUntil(() => cinematic.cinematicRunning, "the bot's village's cinematic", 120);
        window.FramesUntil(() => !cinematic.cinematicRunning, "the glide to the bot's village", 600);
        Assert.False(InView(PixelOf(frontend, chosen.Transform.Position)), "the person's village stayed in view at " + PixelOf(frontend, chosen.Transform.Position));
        Assert.True(window.Within(() => InView(PixelOf(frontend, chosen.Transform.Position)) && cinematic.accZoom == 0f, 900),
            "the person's village is not back in view: it is drawn at " + PixelOf(frontend, chosen.Transform.Position));
        Assert.Equal(1.25f, navigation.scale, 2);
    }
}
