using System.Numerics;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>
/// The settlement table's looks as the person's own moves against a bot set them off, read from the phone's pixels:
/// a new village swells with a puff of dust, a road stretches, the points swell as they grow, the counters pop as
/// coins land on them or leave them, the bank pops as it takes the coins of a purchase; and each comes back to rest.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class CatanoLooksWindowTests
{
    /// <summary>
    /// One look watched while it plays: its animator and state, and what is read of the object on a frame (a size that
    /// does not depend on the camera's zoom, or a count of the object's pixels on the screen's canvas).
    /// </summary>
    private sealed class Watched(string what, Animator animator, string state, Func<PixelBuffer, float> measure, Func<bool>? readable = null, float? nominal = null)
    {
        /// <summary>The size the object is drawn at when at rest, where it has one (a board piece's, in board units).</summary>
        public float? Nominal { get; } = nominal;

        public string What { get; } = what;
        public Animator Animator { get; } = animator;
        public string State { get; } = state;
        public bool Seen { get; private set; }
        public float Peak { get; private set; }

        public bool Playing => Animator.Current?.Name == State;

        public void Read(PixelBuffer pixels)
        {
            if (!Playing)
                return;
            Seen = true;
            if (readable?.Invoke() ?? true)
                Peak = MathF.Max(Peak, measure(pixels));
        }

        public float Measure(PixelBuffer pixels) => measure(pixels);
    }

    private sealed class Table(CodeGameWindow window, Catano presenter)
    {
        public CodeGameWindow Window { get; } = window;
        public CatanoFrontend Frontend { get; } = (CatanoFrontend)presenter.frontend!;
        public State State { get; } = (State)presenter.state!;
        public Player Mine => State.PlayerOf("me")!;
        public CatanoBoard Board => Frontend.Board!;
        public PlayerInfoHUD Panel => Frontend.playerPanels.Single(p => p.isLocal);
        public Color Seat => CatanoScene.Seat(Frontend, Frontend.localPlayerIndex);

        public bool Quiet => Window.Resting && Frontend.Vfx is { IsPlayingAnything: false } && Frontend.Navigation is { isMoving: false }
            && !Frontend.Cinematic!.cinematicRunning && !Coins.Any();

        /// <summary>The coins in flight.</summary>
        public IEnumerable<CoinView> Coins => Frontend.Coins!.coinTemplate!.SceneObject.Parent!.GetComponentsInChildren<CoinView>(false).Where(c => c.Launched && !c.IsDestroyed);

        public Vector2 PixelOf(Vector3 world)
        {
            var screen = Frontend.ScreenPointOf(world);
            return new Vector2(screen.X, Frontend.TableDisplay!.Height - screen.Y);
        }

        /// <summary>An element's rectangle on the phone (pixels, y down), grown by <paramref name="grow"/> of its size each way (<paramref name="tall"/> up and down).</summary>
        public Rect Area(SceneObject element, float grow, float? tall = null)
        {
            var rect = element.GetComponentInParent<Canvas>()!.PixelRect((RectTransform)element.Transform);
            var up = tall ?? grow;
            return new Rect(rect.X - rect.Width * grow, rect.Y - rect.Height * up, rect.Width * (1f + 2f * grow), rect.Height * (1f + 2f * up));
        }

        /// <summary>No coin flies over the area, so that what is read there is the element alone.</summary>
        public bool Clear(Rect area) => !Coins.Any(c =>
        {
            var at = c.SceneObject.GetComponentInParent<Canvas>()!.PixelRect((RectTransform)c.Transform);
            return at.X < area.X + area.Width + 4f && at.X + at.Width > area.X - 4f && at.Y < area.Y + area.Height + 4f && at.Y + at.Height > area.Y - 4f;
        });

        /// <summary>
        /// How far along a line across a board object, in board units from its middle along <paramref name="across"/>
        /// (the board plane's directions), <paramref name="colour"/> reaches from one side to the other: its width
        /// there, whatever the camera's zoom and whatever dust lies over its middle.
        /// </summary>
        public float Width(PixelBuffer pixels, SceneObject view, Vector3 across, Color colour, float half)
        {
            var plane = view.Parent!.Transform;
            var middle = view.Transform.LocalPosition;
            const float step = 0.01f;
            float? low = null, high = null;
            for (var s = -half; s <= half; s += step)
            {
                var at = PixelOf(plane.TransformPoint(middle + across * s));
                if (at.X >= 0f && at.Y >= 0f && at.X < pixels.Width && at.Y < pixels.Height && pixels.IsNear((int)at.X, (int)at.Y, colour, 30))
                {
                    low ??= s;
                    high = s;
                }
            }
            return low is { } l && high is { } h ? h - l + step : 0f;
        }

        /// <summary>
        /// The pixels of an area of the person's panel that are not its plate, the colour most of the area shows in the
        /// same frame (the cinematic's bars dim it): the element's ink, at whatever colour it passes through.
        /// </summary>
        public float Ink(PixelBuffer pixels, Rect area)
        {
            var panel = Area(Panel.SceneObject, 0f);
            var (x0, x1) = ((int)MathF.Max(area.X, panel.X), (int)MathF.Min(area.X + area.Width, panel.X + panel.Width));
            var (y0, y1) = ((int)MathF.Max(area.Y, panel.Y), (int)MathF.Min(area.Y + area.Height, panel.Y + panel.Height));
            static int Key(Color c) => ((int)(c.R * 15f) << 8) | ((int)(c.G * 15f) << 4) | (int)(c.B * 15f);
            var counts = new Dictionary<int, (int Count, Color Colour)>();
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var key = Key(pixels[x, y]);
                    counts[key] = (counts.TryGetValue(key, out var seen) ? seen.Count + 1 : 1, pixels[x, y]);
                }
            }
            if (counts.Count == 0)
                return 0f;
            var plate = counts.Values.MaxBy(v => v.Count).Colour;
            var ink = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var p = pixels[x, y];
                    if (MathF.Abs(p.R - plate.R) + MathF.Abs(p.G - plate.G) + MathF.Abs(p.B - plate.B) > 0.12f)
                        ink++;
                }
            }
            return ink;
        }

        /// <summary>The area's pixels of one colour.</summary>
        public static float Count(PixelBuffer pixels, Rect area, Color colour) => pixels.Count(area, colour, 16);

        /// <summary>The button is drawn on the board between the panels, where a finger can reach it.</summary>
        public bool OnBoard(Button button)
        {
            var at = button.SceneObject.GetComponentInParent<Canvas>()!.PixelRect((RectTransform)button.Transform).Center;
            return at.X > 30f && at.X < 345f && at.Y > 150f && at.Y < 650f;
        }

        /// <summary>Taps the view's button where the board shows it, and sends the move it chose.</summary>
        public void Place(Button button, Func<object?, bool> chosen, string what)
        {
            Window.FramesUntil(() => Quiet && button.SceneObject.ActiveInHierarchy, what + " offered", 1200);
            var at = button.SceneObject.GetComponentInParent<Canvas>()!.PixelRect((RectTransform)button.Transform);
            Window.TapAt(new Vector2(at.X + at.Width / 2f, at.Y + at.Height / 2f));
            Assert.True(chosen(Frontend.selectedPlay), what + ": the tap chose " + Frontend.selectedPlay);
            Frontend.Commit(Frontend.selectedPlay!);
        }

        /// <summary>Draws every frame until every look has played and the table is quiet, reading the looks as they play.</summary>
        public void WatchUntilQuiet(IReadOnlyList<Watched> looks, string what, Action<PixelBuffer>? each = null)
        {
            var still = 0;
            Window.FramesUntil(() =>
            {
                var pixels = Window.Draw();
                foreach (var look in looks)
                    look.Read(pixels);
                each?.Invoke(pixels);
                still = looks.All(l => l.Seen && !l.Playing) && Quiet && !Board.GetComponentsInChildren<ParticleEmitter>(true).Any(e => e.IsAlive) ? still + 1 : 0;
                return still >= 10;
            }, what, 3000);
        }

        /// <summary>
        /// Each look swelled its object past <paramref name="ratio"/> of its rest, and the rest holds: a board piece
        /// back at its own size, a panel's element once all is quiet and again a moment later.
        /// </summary>
        public void AssertPlayedAndRested(IEnumerable<Watched> looks, float ratio)
        {
            var settled = Window.Draw();
            Window.Frames(20);
            var later = Window.Draw();
            foreach (var look in looks)
            {
                var rest = look.Measure(settled);
                Assert.True(rest > 0f, look.What + " is not drawn at rest");
                if (look.Nominal is { } size)
                {
                    // A board piece swells past its own size and shrinks back to it (the next move's buttons may lie
                    // over its edges by then).
                    Assert.True(look.Peak > size * ratio, $"{look.What}: {look.Peak} wide at most while it played, drawn {size} wide");
                    Assert.True(rest < size + 0.1f, $"{look.What}: {rest} wide at rest, drawn {size} wide");
                    continue;
                }
                Assert.True(look.Peak > rest * ratio, $"{look.What}: {look.Peak} at most while it played, {rest} at rest");
                var again = look.Measure(later);
                Assert.True(MathF.Abs(again - rest) <= rest * 0.1f, $"{look.What}: {rest} at rest, then {again}");
            }
        }
    }

    /// <summary>
    /// How far past its rest a look must be read to have swelled: a pop peaks at 1.3 for an instant, which frames
    /// sample on either side; a number that changes while it swells (the points from 1 to 2) is read on the thinner one.
    /// </summary>
    private const float Swelled = 1.15f;

    private static Table Open(int seed)
    {
        var window = CodeGameWindow.Start(() => CatanoModule.Definition(), seed, "me", "bot");
        try
        {
            window.LimitFrameTime(TimeSpan.FromMilliseconds(20));
            return new Table(window, (Catano)window.Presenter("me")!);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    // The person's routine moves where nothing is watched: the second road, the roll, a discard, the robber, a steal,
    // no to a bot's offer, the pass.
    private static object? Routine(Table t)
    {
        var me = t.Mine;
        IEnumerable<object> Candidates()
        {
            if (t.State.turn.Get().phase == Phase.PlaceRoad_2nd)
            {
                foreach (var at in t.State.paths.Keys)
                    yield return new PlaceRoadPlay { pathLocation = at };
            }
            yield return new RollDicePlay();
            if (t.State.losses.ContainsKey(me))
                yield return new LossPlay { resources = [.. me.inventory.Get().Resources().Take(t.State.losses[me])] };
            foreach (var tile in t.State.tiles.Keys)
                yield return new PlaceRobberPlay { coord = tile };
            foreach (var victim in t.State.stealingOptions)
                yield return new StealPlay { victim = victim.id.Get() };
            if (t.State.turn.Get().interruption == PhaseInterruption.Trade)
                yield return new TradeCancelPlay();
            yield return new PassPlay();
        }
        return Candidates().FirstOrDefault(m => t.State.GetPlayEffect("me", m) != null);
    }

    [Theory]
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.English, "Your turn")]
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.Portuguese, "Sua vez")]
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.Spanish, "Tu turno")]
    public void The_turn_banner_tells_the_person_in_their_language_that_the_turn_is_theirs(Tavlora.Core.App.Generic.Core.App.AppLanguage language, string words)
    {
        // Ready once the person's table is built, as the plain start waits: the rules may rest before it is.
        using var window = CodeGameWindow.Start(() => CatanoModule.Definition(), 5, ["me", "bot"], null, w => w.Presenter("me")?.boardRoot != null,
            language: language);
        window.LimitFrameTime(TimeSpan.FromMilliseconds(20));
        var t = new Table(window, (Catano)window.Presenter("me")!);
        var banner = t.Frontend.Vfx!.turnBanner!;
        // Once the table is quiet, the banner that opens each of the person's turns plays; it is read as it plays.
        window.FramesUntil(() => t.Frontend.context == Context.PlaceVillage_1st && t.Quiet, "the quiet table", 2400);
        var playing = window.On(() => t.Frontend.Vfx.TurnAnimation());
        var read = "";
        window.FramesUntil(() => banner.SceneObject.ActiveInHierarchy
            && Tavlora.Testing.ScreenText.Holds(read = Tavlora.Testing.ScreenText.ReadLine(window.Draw(), t.Area(banner.SceneObject, 0f), grey: true), words),
            "the turn banner's words", 600);
        // The words, never the key they come from.
        Assert.DoesNotContain("_", read, StringComparison.Ordinal);
        window.FramesUntil(() => playing.IsCompleted && !banner.SceneObject.ActiveInHierarchy, "the banner's end", 600);
    }

    [Fact]
    public void The_persons_placements_and_purchase_swell_the_board_the_points_the_counters_and_the_bank_and_leave_them_at_rest()
    {
        var t = Open(5);
        using var window = t.Window;
        var f = t.Frontend;
        var board = t.Board;
        window.FramesUntil(() => f.context == Context.PlaceVillage_1st && t.Quiet, "the person's first village", 2400);

        // The first village: the corner swells in the seat's colour and puffs its dust; the points swell as they grow.
        // (The dust flies over the village: it is read across it and down it, the wider kept.)
        Watched Village(CatanoNodeView view) => new("the village at " + view.node!.coord.Get(), view.animator!, "Building",
            p => new[] { Vector3.UnitX, Vector3.UnitY }.Max(across => t.Width(p, view.SceneObject, across, t.Seat, 0.8f)), nominal: 0.62f);
        var points = t.Panel.privatePoints!.SceneObject;
        var pointsArea = t.Area(points, 0.5f);
        Watched Points() => new("the points", t.Panel.pointsAnim!, "Add", p => t.Ink(p, pointsArea), () => t.Clear(pointsArea));
        var first = board.nodeViews.Where(v => v.button!.SceneObject.ActiveSelf).OrderBy(v => Vector2.Distance(t.PixelOf(v.Transform.Position), new Vector2(187f, 406f))).First();
        var dust = false;
        t.Place(first.button!, m => m is PlaceVillagePlay p && p.nodeLocation == first.node!.coord.Get(), "the first village");
        var looks = new[] { Village(first), Points() };
        t.WatchUntilQuiet(looks, "the first village's looks", _ => dust |= looks[0].Playing && first.GetComponentsInChildren<ParticleEmitter>(true).Any(e => e.IsAlive));
        Assert.True(dust, "the village puffed no dust while it landed");
        t.AssertPlayedAndRested(looks, Swelled);
        CodeGameWindow.AssertColour(window.Draw(), t.PixelOf(first.Transform.Position), t.Seat, "the village at rest", 40);

        // Its road: the edge stretches across in the seat's colour.
        window.FramesUntil(() => f.context == Context.PlaceRoad_1st && t.Quiet, "the person's first road", 1200);
        var road = board.pathViews.First(v => v.button!.SceneObject.ActiveSelf && t.OnBoard(v.button));
        t.Place(road.button!, m => m is PlaceRoadPlay p && p.pathLocation == road.path!.coord.Get(), "the first road");
        var across = Vector3.Transform(Vector3.UnitX, road.Transform.LocalRotation);
        looks = [new("the road at " + road.path!.coord.Get(), road.animator!, "Road", p => t.Width(p, road.SceneObject, across, t.Seat, 0.4f), nominal: 0.2f)];
        t.WatchUntilQuiet(looks, "the road's look");
        t.AssertPlayedAndRested(looks, Swelled);

        // The second village, by a forest and a clay hill where the board allows: its lands' first cards fly to the
        // person's counters, each popping as its coin lands.
        window.FramesUntil(() => f.context == Context.PlaceVillage_2nd && t.Quiet, "the person's second village", 2400);
        int Lands(CatanoNodeView v)
        {
            var at = v.node!.coord.Get();
            var lands = new[] { at.a, at.b, at.c }.Select(c => t.State.tiles.ContainsKey(c) ? t.State.tiles[c].land.Get() : Land.Undefined).ToList();
            return (lands.Contains(Land.Forest) ? 2 : 0) + (lands.Contains(Land.Clayhill) ? 2 : 0) + lands.Count(l => l is not (Land.Undefined or Land.Desert));
        }
        var second = board.nodeViews.Where(v => v.button!.SceneObject.ActiveSelf && t.OnBoard(v.button)).OrderByDescending(Lands).First();
        var counters = new[] { t.Panel.privateWool, t.Panel.privateGrain, t.Panel.privateLumber, t.Panel.privateBrick, t.Panel.privateOre }.Select(c => c!).ToArray();
        Watched Counter(StashHUD counter, string state)
        {
            // (Below the counters' line the cinematic's bar dims the panel: the area keeps to the line.)
            var area = t.Area(counter.SceneObject, 0.25f, 0.1f);
            return new("the counter " + counter.SceneObject.Name, counter.animator!, state, p => t.Ink(p, area), () => t.Clear(area));
        }
        var before = t.Mine.inventory.Get().ammount;
        Watched[] placed = [Village(second), Points()];
        t.Place(second.button!, m => m is PlaceVillagePlay p && p.nodeLocation == second.node!.coord.Get(), "the second village");
        // (The village and the points play while the cards are dealt: they are read from the first frame.)
        window.FramesUntil(() =>
        {
            var pixels = window.Draw();
            foreach (var look in placed)
                look.Read(pixels);
            return t.Mine.inventory.Get().ammount != before;
        }, "the second village's cards", 600);
        var gained = AllResources.Where(r => t.Mine.inventory.Get().ammount[r] > before[r]).ToList();
        Assert.NotEmpty(gained);
        looks = [.. placed, .. gained.Select(r => Counter(counters[(int)r], "Pop"))];
        t.WatchUntilQuiet(looks, "the second village's looks");
        t.AssertPlayedAndRested(looks, Swelled);

        // On the person's first turn, holding a brick and a lumber, a road bought: the two coins leave their counters,
        // each popping, and land in the bank, which pops.
        window.PlayUntil(() => t.Quiet && t.State.turn.Get() is { phase: Phase.AfterDiceRoll, interruption: PhaseInterruption.None } turn
            && ReferenceEquals(turn.player, t.Mine) && t.State.IsWaiting("me"), w =>
        {
            if (!t.Quiet || !t.State.IsWaiting("me") || Routine(t) is not { } move)
                return false;
            f.Commit(move);
            return true;
        }, "the person's first turn", 60 * 600);
        window.On(() =>
        {
            using var _ = new Tavlora.Games.App.Games.Kit.Safe.ContextEnter();
            var hand = t.Mine.inventory.Get();
            hand[Resource.Brick] = Math.Max(hand[Resource.Brick], 1);
            hand[Resource.Lumber] = Math.Max(hand[Resource.Lumber], 1);
            t.Mine.inventory.Set(hand);
            f.Refresh();
            return true;
        });
        window.FramesUntil(() => t.Quiet && board.pathViews.Any(v => t.State.GetPlayEffect("me", new PlaceRoadPlay { pathLocation = v.path!.coord.Get() }) != null),
            "a road to buy", 600);
        var bought = board.pathViews.First(v => t.State.GetPlayEffect("me", new PlaceRoadPlay { pathLocation = v.path!.coord.Get() }) != null);
        var bank = f.Coins!.capitalTransform!.SceneObject;
        var bankArea = t.Area(bank, 0.4f);
        looks =
        [
            Counter(counters[(int)Resource.Brick], "Pop"),
            Counter(counters[(int)Resource.Lumber], "Pop"),
            new("the bank", f.Coins.capitalAnimator!, "Pop", p => Table.Count(p, bankArea, CatanoScene.Gold), () => t.Clear(bankArea)),
        ];
        f.Commit(new PlaceRoadPlay { pathLocation = bought.path!.coord.Get() });
        t.WatchUntilQuiet(looks, "the purchase's looks");
        t.AssertPlayedAndRested(looks, Swelled);
    }

    [Theory]
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.English, CatanoLogsManager.kWaitingOtherUser, "Waiting for ")]
    // The longest line, shrunk to fit.
    [InlineData(Tavlora.Core.App.Generic.Core.App.AppLanguage.Spanish, CatanoLogsManager.kWaitingLossHalf, "Esperando a que los jugadores descarten")]
    public void The_waiting_line_reads_whole_and_ends_left_of_the_dice(Tavlora.Core.App.Generic.Core.App.AppLanguage language, string key, string words)
    {
        using var window = CodeGameWindow.Start(() => CatanoModule.Definition(), 5, ["me", "bot"], null, w => w.Presenter("me")?.boardRoot != null,
            language: language);
        window.LimitFrameTime(TimeSpan.FromMilliseconds(20));
        var t = new Table(window, (Catano)window.Presenter("me")!);
        var f = t.Frontend;
        window.FramesUntil(() => f.context == Context.PlaceVillage_1st && t.Quiet, "the quiet table", 2400);
        var logs = (CatanoLogsManager)f.logsManager!;
        var label = logs.text!;
        var mesh = (Tavlora.Engine.Canvas.CanvasText)label.textMesh!;
        var bot = t.State.PlayerOf("bot")!.index.Get();
        var name = f.playerNames[bot];
        // The dice's area on the phone: every corner of both cubes.
        var dice = (CatanoDiceVfx)f.diceVfx!;
        var corners = new[] { dice.diceA!, dice.diceB! }.SelectMany(die =>
            from x in new[] { -0.25f, 0.25f } from y in new[] { -0.25f, 0.25f } from z in new[] { -0.25f, 0.25f }
            select t.PixelOf(die.Transform.TransformPoint(new Vector3(x, y, z)))).ToList();
        var diceArea = new Rect(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X) - corners.Min(p => p.X), corners.Max(p => p.Y) - corners.Min(p => p.Y));
        var hidden = window.Draw();
        // Without the application's assets the text component keeps its words hidden: the test draws them itself.
        label.DestroyImmediate();

        // The line as a bot's turn shows it (the one waited for named), its words styled as the text component styles them.
        void Show()
        {
            var line = new Tavlora.Core.App.Generic.Core.App.LocalizedString(key, name, "#FFFFFF");
            logs.canvasGroup!.Alpha = 1f;
            mesh.SceneObject.SetActive(true);
            mesh.Text = line.value;
            label.textStyle.StyleTextField(mesh);
            mesh.Color = CatanoScene.Paper;
        }
        var lineArea = t.Area(logs.SceneObject, 0f);
        var read = "";
        window.FramesUntil(() =>
        {
            Show();
            return Tavlora.Testing.ScreenText.Holds(read = Tavlora.Testing.ScreenText.ReadLine(window.Draw(), lineArea, grey: true), words.EndsWith(' ') ? words + name : words);
        }, "the waiting line's words", 600);
        var shown = window.Pixels();
        // The words' light ink, read across the line's rows up to the dice, ends inside the line.
        var inkRight = -1;
        for (var y = (int)lineArea.Y; y < (int)(lineArea.Y + lineArea.Height); y++)
        {
            for (var x = 0; x < (int)diceArea.X; x++)
            {
                if (shown.IsNear(x, y, CatanoScene.Paper, 40))
                    inkRight = Math.Max(inkRight, x);
            }
        }
        Assert.True(inkRight > lineArea.X && inkRight < lineArea.X + lineArea.Width, $"the words' ink ends at {inkRight}, the line spans {lineArea}");
        // Nothing of the line is drawn over the dice.
        var changed = 0;
        for (var y = (int)diceArea.Y; y < (int)(diceArea.Y + diceArea.Height); y++)
        {
            for (var x = (int)diceArea.X; x < (int)(diceArea.X + diceArea.Width); x++)
            {
                if (!shown.IsNear(x, y, hidden[x, y], 8))
                    changed++;
            }
        }
        Assert.True(changed == 0, $"{changed} pixels of the dice changed under the line (read '{read}')");
        Assert.True(lineArea.X + lineArea.Width < diceArea.X, $"the line {lineArea} reaches the dice {diceArea}");
    }
}
