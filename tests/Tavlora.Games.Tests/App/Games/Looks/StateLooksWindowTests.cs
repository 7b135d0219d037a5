using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Looks;

/// <summary>
/// The shipped games' animation states in a real window: each state is played on its object the way the game plays
/// it, and the object's pixels change while the state plays and come back to rest after it.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class StateLooksWindowTests
{
    /// <summary>
    /// A case: the object (its pixels read over its rectangle and a margin), what plays the state, how long it lasts,
    /// and whether the object looks as before once it is over (a counter shows its new number).
    /// </summary>
    public sealed record Case(SceneObject Object, Action Play, float Seconds, bool BackAsBefore = true);

    public static TheoryData<string, string, string> States => new()
    {
        { "sushi", "chef", "click" },
        { "sushi", "chef", "tap" },
        { "sushi", "chef", "idle_wave" },
        { "sushi", "chef", "break" },
        { "settlement", "counter", "Pop" },
    };

    private static Case Build(LookWindow window, string game, string template, string state) => (game, template) switch
    {
        ("sushi", "chef") => Chef(window, state),
        ("settlement", "counter") => Counter(window),
        _ => throw new ArgumentException(game + "/" + template),
    };

    // The chef as the sushi table places it, playing the state as its touch or its idle does.
    private static Case Chef(LookWindow window, string state)
    {
        var chef = (SkeletonViewWidget)new SkeletonViewWidget { isAutoPlay = false }.Instantiate(null);
        chef.SetTransformData(new ContainerTransformData { size = Vector2.One });
        chef.PutUnder(window.Region("Chef", new Vector2(0.3f, 0.4f), new Vector2(0.7f, 0.6f)));
        window.Frames(2);
        var skeleton = chef.skeletonComponent!;
        return new Case(skeleton.SceneObject, () => Assert.True(skeleton.PlayAnimation(state, false)), SushiTemplates.ChefSkeleton().LengthOf(state)!.Value);
    }

    // A settlement panel's counter: its number goes up by one as a coin lands.
    private static Case Counter(LookWindow window)
    {
        var region = window.Region("Panel", new Vector2(0.3f, 0.45f), new Vector2(0.7f, 0.55f));
        var value = 3;
        var counter = CatanoScene.Counter((RectTransform)region.Transform, "Wood", 40f, 20f, 60f, CatanoScene.ResourceColors[0]);
        counter.Setup(() => value);
        window.Frames(30);
        return new Case(counter.SceneObject, () => value++, CatanoScene.LookOf("Pop").Length, BackAsBefore: false);
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_state_changes_its_objects_pixels_while_it_plays_and_leaves_them_at_rest(string game, string template, string state)
    {
        using var window = new LookWindow();
        var @case = Build(window, game, template, state);
        window.Frames(3);
        var area = window.Area(@case.Object);
        var rest = window.Draw();
        var during = new List<PixelBuffer>();
        @case.Play();
        var start = window.Seconds;
        while (window.Seconds - start < @case.Seconds)
            during.Add(window.Draw());
        // Its particles fall away and the object comes to rest: it stays as it is from there.
        window.For(1f);
        var settled = window.Draw();
        window.For(0.3f);
        Assert.True(LookWindow.Changed(settled, window.Draw(), area) < 0.002f, $"{game} {template} {state}: still moving after it ended");
        var changed = during.Max(frame => LookWindow.Changed(settled, frame, area));
        Assert.True(changed > 0.02f, $"{game} {template} {state}: at most {changed:P1} of its pixels changed while it played");
        if (@case.BackAsBefore)
        {
            var after = LookWindow.Changed(rest, settled, area);
            Assert.True(after < 0.002f, $"{game} {template} {state}: {after:P1} of its pixels differ after it ended");
        }
    }

    /// <summary>A phone window with a canvas over a black background, its loop's frames at most 20 ms of game time.</summary>
    internal sealed class LookWindow : IDisposable
    {
        private readonly WindowHost _host;
        private readonly DisplaySystem _displays;
        private readonly Canvas _canvas;

        public LookWindow()
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 50, Title = "state looks" });
            _displays = new DisplaySystem(_host.Loop, new DisplaySettings(), _host);
            _host.Loop.MakeCurrentForThread();
            _host.Loop.Time.MaximumDelta = TimeSpan.FromMilliseconds(20);
            _canvas = Canvas.Create("looks", _displays.Phone);
            _canvas.SceneObject.AddComponent<Image>(i => i.Color = Color.Black);
        }

        public SceneObject Region(string name, Vector2 min, Vector2 max)
        {
            var region = new SceneObject(name + "Region", new RectTransform { AnchorMin = min, AnchorMax = max, SizeDelta = Vector2.Zero });
            region.SetParent(_canvas.SceneObject, worldPositionStays: false);
            return region;
        }

        /// <summary>The object's rectangle on the phone (pixels, y down), grown by half its size each way.</summary>
        public Rect Area(SceneObject element)
        {
            var pixels = _canvas.PixelRect((RectTransform)element.Transform);
            return new Rect(pixels.X - pixels.Width / 2f, pixels.Y - pixels.Height / 2f, pixels.Width * 2f, pixels.Height * 2f);
        }

        /// <summary>The share of the area's pixels that differ between two frames.</summary>
        public static float Changed(PixelBuffer a, PixelBuffer b, Rect area)
        {
            int x0 = Math.Max(0, (int)area.X), y0 = Math.Max(0, (int)area.Y);
            int x1 = Math.Min(a.Width, (int)(area.X + area.Width)), y1 = Math.Min(a.Height, (int)(area.Y + area.Height));
            var differ = 0;
            var all = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var (p, q) = (a[x, y], b[x, y]);
                    all++;
                    if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f)
                        differ++;
                }
            }
            return all == 0 ? 0f : differ / (float)all;
        }

        /// <summary>The loop's game time, in seconds.</summary>
        public float Seconds => _host.Loop.Time.ElapsedSeconds;

        /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
        public void For(float seconds)
        {
            var end = Seconds + seconds;
            while (Seconds < end)
                _host.RunFrame();
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                _host.RunFrame();
        }

        public PixelBuffer Draw()
        {
            _host.RunFrame();
            return _displays.Phone.ReadPixels();
        }

        public void Dispose()
        {
            try
            {
                foreach (var root in _host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                    root.DestroyImmediate();
                _displays.Dispose();
            }
            finally
            {
                _host.Loop.Release();
                _host.Dispose();
            }
        }
    }
}
