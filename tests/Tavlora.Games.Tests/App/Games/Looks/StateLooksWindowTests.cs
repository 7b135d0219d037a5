using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Party.Couples;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.App.Games.Party.PartyCards;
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
    /// whether the object looks as before once it is over (a counter shows its new number), and whether it comes to rest
    /// at all (a chef touched goes back to an idle that may wave).
    /// </summary>
    public sealed record Case(SceneObject Object, Action Play, float Seconds, bool BackAsBefore = true, bool Rests = true);

    public static TheoryData<string, string, string> States => new()
    {
        { "sushi", "chef", "click" },
        { "sushi", "chef", "tap" },
        { "sushi", "chef", "idle_wave" },
        { "sushi", "chef", "break" },
        { "sushi", "chef", "touch" },
        { "settlement", "counter", "Pop" },
        { "shedding", "reverse", MauMau_Fullscreen_Reverse.kReverse },
        { "shedding", "reverse", MauMau_Fullscreen_Reverse.kReverseCounterClockwise },
        { "faces", "reveal", DoviVavFullscreen_Reveal.kPositive },
        { "faces", "reveal", DoviVavFullscreen_Reveal.kNegative },
        { "party cards", "colour fade", PartyCardsTemplates.kMain },
        { "couples", "transition", VOV_transition.kMain },
        { "election", "jaws", "Jaws" },
        { "election", "grid", "Wipe" },
        { "election", "switch-off", Dv_tvShutdown.kMain },
    };

    private static Case Build(LookWindow window, string game, string template, string state) => (game, template) switch
    {
        ("sushi", "chef") => Chef(window, state),
        ("settlement", "counter") => Counter(window),
        ("shedding", "reverse") => Reverse(window, state == MauMau_Fullscreen_Reverse.kReverse).Case,
        ("faces", "reveal") => Reveal(window, state == DoviVavFullscreen_Reveal.kPositive),
        ("party cards", "colour fade") => Played(window, PartyCardsTemplates.Fade(), f => f.color = CatanoScene.Gold, f => f.SceneObject, backAsBefore: true),
        ("couples", "transition") => Played(window, CouplesTemplates.Transition(), null, t => t.image!.SceneObject, backAsBefore: false),
        ("election", "jaws") => Played(window, ElectionNewsTemplates.JawsTransition(), null, t => t.jawsImage!.SceneObject, backAsBefore: false),
        ("election", "grid") => Played(window, ElectionNewsTemplates.GridTransition(), null, t => t.jawsHolder!.SceneObject, backAsBefore: false),
        ("election", "switch-off") => Played(window, ElectionNewsTemplates.Shutdown(), null, t => t.target!.SceneObject, backAsBefore: false),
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
        if (state == "touch")
        {
            // A touch that does not break the chef: it hops ("click") and idles again.
            skeleton.draw = () => 0.5f;
            return new Case(skeleton.SceneObject, () =>
            {
                window.TapOn(skeleton.SceneObject);
                Assert.True(window.Within(() => skeleton.skeletonRenderer!.AnimationState!.GetCurrent(0)?.Animation == "click", 10), "the touch played no click");
            }, SushiTemplates.ChefSkeleton().LengthOf("click")!.Value, BackAsBefore: false, Rests: false);
        }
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

    // The shedding table's reverse screen as a nine sets it up: its state turns the arrows the new way and slides them in.
    private static (Case Case, MauMau_Fullscreen_Reverse Screen) Reverse(LookWindow window, bool clockwise)
    {
        var region = window.Region("Reverse", new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        var screen = (MauMau_Fullscreen_Reverse)SheddingTemplates.Reverse().Instantiate(region.AddComponent<VisualPresenter>());
        window.Frames(2);
        return (new Case(screen.reverseImgs[0].SceneObject, () =>
        {
            screen.Direction = clockwise;
            screen.CardColor = "hearts";
            screen.SetupAnimation(false);
            Assert.Equal(clockwise ? MauMau_Fullscreen_Reverse.kReverse : MauMau_Fullscreen_Reverse.kReverseCounterClockwise, screen.mainAnimator!.Current?.Name);
        }, SheddingTemplates.ShowSeconds, BackAsBefore: false), screen);
    }

    // The faces reveal of a guess, right or wrong: the verdict behind the face says which.
    private static Case Reveal(LookWindow window, bool right)
    {
        var region = window.Region("Reveal", Vector2.Zero, Vector2.One);
        var screen = (DoviVavFullscreen_Reveal)FacesTemplates.RevealScreen().Instantiate(region.AddComponent<VisualPresenter>());
        window.Frames(2);
        return new Case(screen.verdict!.SceneObject, () =>
        {
            screen.characterIndex = 4;
            screen.correctCharacter = right ? 4 : 9;
            screen.SetupAnimation(false);
        }, FacesTemplates.RevealSeconds, BackAsBefore: false);
    }

    // A full-screen moment as the game graph plays it: set up with what the flow gives it, then played at speed 1.
    private static Case Played<T>(LookWindow window, T template, Action<T>? inject, Func<T, SceneObject> shown, bool backAsBefore) where T : AnimationPresenter
    {
        var region = window.Region(typeof(T).Name, new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f));
        var screen = (T)template.Instantiate(region.AddComponent<VisualPresenter>());
        window.Frames(2);
        var length = screen.mainAnimator!.FindState(screen.GetAnimationName())!.Length;
        return new Case(shown(screen), () =>
        {
            inject?.Invoke(screen);
            screen.SetupAnimation(false);
            _ = screen.PlayAnimation(1f, null);
        }, length, backAsBefore);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_reverse_screen_points_its_arrows_the_way_play_now_goes(bool clockwise)
    {
        using var window = new LookWindow();
        var (@case, screen) = Reverse(window, clockwise);
        @case.Play();
        window.For(SheddingTemplates.ShowSeconds + 0.2f);
        var pixels = window.Draw();
        SheddingSuits.TryColours("hearts", out var card, out _);
        // Just above each arrow's ends: the head shows at the end it points to, nothing at the other.
        foreach (var (arrow, right) in new[] { (screen.reverseImgs[0], clockwise), (screen.reverseImgs[1], !clockwise) })
        {
            var bar = window.PixelRect(arrow.SceneObject);
            var y = bar.Y - bar.Height * 0.2f;
            var (head, tail) = right ? (bar.X + bar.Width * 0.98f, bar.X + bar.Width * 0.02f) : (bar.X + bar.Width * 0.02f, bar.X + bar.Width * 0.98f);
            CodeGameWindow.AssertColour(pixels, new Vector2(head, y), card, arrow.Name + "'s head", 40);
            Assert.False(Near(pixels[(int)tail, (int)y], card), arrow.Name + " has a head at its tail too");
        }
    }

    private static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.2f;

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
        var moved = during.Max(frame => LookWindow.Changed(during[0], frame, area));
        Assert.True(moved > 0.02f, $"{game} {template} {state}: at most {moved:P1} of its pixels moved while it played");
        if (!@case.Rests)
            return;
        window.For(1f);
        var settled = window.Draw();
        window.For(0.3f);
        Assert.True(LookWindow.Changed(settled, window.Draw(), area) < 0.002f, $"{game} {template} {state}: still moving after it ended");
        var changed = during.Max(frame => LookWindow.Changed(settled, frame, area));
        Assert.True(changed > 0.02f, $"{game} {template} {state}: at most {changed:P1} of its pixels differ from the end while it played");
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

        /// <summary>A finger's tap on the middle of an element: it presses, lifts and leaves.</summary>
        public void TapOn(SceneObject element)
        {
            var pixels = PixelRect(element);
            _displays.Input.InjectTap(_displays.ToWindow(_displays.Phone, new Vector2(pixels.X + pixels.Width / 2f, pixels.Y + pixels.Height / 2f)), id: 1);
        }

        /// <summary>The element's rectangle on the phone (pixels, y down).</summary>
        public Rect PixelRect(SceneObject element) => _canvas.PixelRect((RectTransform)element.Transform);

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

        /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>.</summary>
        public bool Within(Func<bool> done, int maxFrames)
        {
            for (var i = 0; i < maxFrames && !done(); i++)
                _host.RunFrame();
            return done();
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
