using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Cards.Gems;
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
public sealed partial class StateLooksWindowTests
{
    /// <summary>
    /// A case: the object (its pixels read over its rectangle and a margin), what plays the state, how long it lasts,
    /// whether the object looks as before once it is over (a counter shows its new number), and whether it comes to rest
    /// at all (a chef touched goes back to an idle that may wave).
    /// </summary>
    public sealed record Case(SceneObject Object, Action Play, float Seconds, bool BackAsBefore = true, bool Rests = true)
    {
        /// <summary>
        /// What only the look draws, read on a frame (pixels of its colour where nothing else shows it, or how far a
        /// tilt leans): it must rise well above its reading at rest while the state plays.
        /// </summary>
        public (string What, Func<PixelBuffer, float> Read)? Seen { get; init; }

        /// <summary>The change comes at once (a flip): the frames played are read against the rest, not the first of them.</summary>
        public bool Instant { get; init; }
    }

    public static TheoryData<string, string, string, string> States => new()
    {
        { "sushi", "chef", "click", Phone },
        { "sushi", "chef", "tap", Phone },
        { "sushi", "chef", "idle_wave", Phone },
        { "sushi", "chef", "break", Phone },
        { "sushi", "chef", "touch", Phone },
        { "settlement", "counter", "Pop", Phone },
        { "shedding", "reverse", MauMau_Fullscreen_Reverse.kReverse, Phone },
        { "shedding", "reverse", MauMau_Fullscreen_Reverse.kReverseCounterClockwise, Phone },
        { "faces", "reveal", DoviVavFullscreen_Reveal.kPositive, Phone },
        { "faces", "reveal", DoviVavFullscreen_Reveal.kNegative, Phone },
        { "party cards", "colour fade", PartyCardsTemplates.kMain, Phone },
        { "couples", "transition", VOV_transition.kMain, Phone },
        { "election", "jaws", "Jaws", Phone },
        { "election", "grid", "Wipe", Phone },
        { "election", "switch-off", Dv_tvShutdown.kMain, Phone },
        { "sushi", "chef", "flip", Phone },
        { "settlement", "development card", "Card", Phone },
        { "settlement", "points", "Lose", Phone },
        { "double call", "background", "drift", Phone },
        { "gems", "action banner", nameof(QuartzActionBannerWidget.ShowWithText), Phone },
        { "gems", "card banner", Quartz_CardBanner.kMain, Phone },
        { "fireworks", "hint coin", Hanabi_HintDisplay.kHintCoin, Phone },
        { "fireworks", "hint coin", Hanabi_HintDisplay.kLoseCoin, Phone },
        { "fireworks", "lamp", "dark", Phone },
        { "loot", "cube", "Click", Phone },
        { "loot", "cube", "Exploded", Phone },
        { "charades", "vignette", "time out", Phone },
        { "charades", "vignette", "time out", Tv },
        { "couples", "results background", VovResultsAnimation.kMain, Phone },
        { "couples", "row score", "score", Phone },
        { "couples", "header", BaseCoupleWidget.kHeader, Tv },
        { "couples", "waves", nameof(VovBgController.WaveColors), Phone },
        { "couples", "waves", nameof(VovBgController.WaveColors), Tv },
        { "faces", "sparkle", DoviVavFullscreen_Reveal.kPositive, Phone },
        { "duel", "exchange", "hit", Phone },
        { "duel", "badge", nameof(DudovuviPlayerStatsWidget.HealthValue), Phone },
        { "loot", "cube", "glow", Phone },
        { "climbing", "called tichu", ClimbingTemplates.kShow, Phone },
        { "shedding", "skip", SheddingTemplates.kShow, Phone },
        { "gems", "stash banner", Quartz_StashBanner.kMain, Phone },
    };

    /// <summary>Where a case is drawn: on the phone, or on the TV where the game's TV table shows it.</summary>
    private const string Phone = "phone";
    private const string Tv = "tv";

    private static Case Build(LookWindow window, string game, string template, string state) => (game, template) switch
    {
        ("sushi", "chef") when state == "flip" => ChefFlip(window),
        ("sushi", "chef") => Chef(window, state),
        ("settlement", "development card") => DevelopmentCard(window),
        ("settlement", "points") => Points(window),
        ("double call", "background") => DoubleCallBackground(window),
        ("gems", "action banner") => ActionBanner(window),
        ("gems", "card banner") => CardBanner(window),
        ("fireworks", "hint coin") => HintCoin(window, state == Hanabi_HintDisplay.kHintCoin),
        ("fireworks", "lamp") => Lamp(window),
        ("loot", "cube") => LootCube(window, state),
        ("climbing", "called tichu") => Played(window, ClimbingTemplates.FullScreen<FullScreen_CalledTichu>(), null, t => t.SceneObject, backAsBefore: false),
        ("shedding", "skip") => Played(window, SheddingTemplates.Skip(), null, t => t.SceneObject, backAsBefore: false),
        ("gems", "stash banner") => Played(window, Quartz_StashBanner.Template(), b => b.stashedAmount = 2, b => b.SceneObject, backAsBefore: false),
        ("settlement", "counter") => Counter(window),
        ("shedding", "reverse") => Reverse(window, state == MauMau_Fullscreen_Reverse.kReverse).Case,
        ("faces", "reveal") => Reveal(window, state == DoviVavFullscreen_Reveal.kPositive),
        ("party cards", "colour fade") => Played(window, PartyCardsTemplates.Fade(), f => f.color = CatanoScene.Gold, f => f.SceneObject, backAsBefore: true),
        ("couples", "transition") => Played(window, CouplesTemplates.Transition(), null, t => t.image!.SceneObject, backAsBefore: false),
        ("election", "jaws") => Played(window, ElectionNewsTemplates.JawsTransition(), null, t => t.jawsImage!.SceneObject, backAsBefore: false),
        ("election", "grid") => Played(window, ElectionNewsTemplates.GridTransition(), null, t => t.jawsHolder!.SceneObject, backAsBefore: false),
        ("election", "switch-off") => Played(window, ElectionNewsTemplates.Shutdown(), null, t => t.target!.SceneObject, backAsBefore: false),
        _ => BuildEffect(window, game, template),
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

    // The chef turns about as a touch may turn it: the roll it holds out goes over to its other side.
    private static Case ChefFlip(LookWindow window)
    {
        var chef = (SkeletonViewWidget)new SkeletonViewWidget { isAutoPlay = false }.Instantiate(null);
        chef.SetTransformData(new ContainerTransformData { size = Vector2.One });
        chef.PutUnder(window.Region("Chef", new Vector2(0.3f, 0.4f), new Vector2(0.7f, 0.6f)));
        window.Frames(2);
        var skeleton = chef.skeletonComponent!;
        // The roll's pixels left of the chef's middle.
        float LeftRoll(PixelBuffer pixels)
        {
            var coat = window.PixelRect(skeleton.SceneObject);
            return pixels.Count(new Rect(coat.X - coat.Width, coat.Y - coat.Height, coat.Width * 1.5f, coat.Height * 3f), SushiTemplates.ChefRoll, 30);
        }
        return new Case(skeleton.SceneObject, () => skeleton.skeletonRenderer!.Skeleton.ScaleX = -1f, 0.3f, BackAsBefore: false)
        {
            Seen = ("the roll on the chef's other side", LeftRoll),
            Instant = true,
        };
    }

    // The development card as the settlement table plays it: the jaws over the card open, tilted while they move, and
    // shut again at the clip's end.
    private static Case DevelopmentCard(LookWindow window)
    {
        var region = window.Region("Development", new Vector2(0.1f, 0.2f), new Vector2(0.9f, 0.8f));
        region.AddComponent<Image>(i => i.Color = CatanoScene.Paper);
        var clip = CatanoScene.DevelopmentClip((RectTransform)region.Transform);
        // As the card effect keeps it until a card is played: at the clip's start, held.
        clip.Play("Card");
        clip.speed = 0f;
        window.Frames(2);
        // How much more of the upper jaw lies over the left third than over the right: none while it is level.
        float Lean(PixelBuffer pixels)
        {
            var r = window.PixelRect(region);
            var (left, right) = (new Rect(r.X, r.Y, r.Width / 3f, r.Height / 2f), new Rect(r.X + r.Width * 2f / 3f, r.Y, r.Width / 3f, r.Height / 2f));
            return MathF.Abs(pixels.Count(left, CatanoJawsClip.JawColour, 20) - pixels.Count(right, CatanoJawsClip.JawColour, 20));
        }
        return new Case(region, () =>
        {
            clip.speed = 1f;
            clip.Play("Card");
        }, CatanoDevelopmentVfx.Duration) { Seen = ("the jaws' tilt", Lean) };
    }

    // A settlement panel's points as a player loses one: they shake and dim through red.
    private static Case Points(LookWindow window)
    {
        var region = window.Region("Panel", new Vector2(0.3f, 0.45f), new Vector2(0.7f, 0.55f));
        var (text, animator) = CatanoScene.Points((RectTransform)region.Transform, 40f, 20f);
        text.Text = "3 pts";
        window.Frames(30);
        return new Case(text.SceneObject, () =>
        {
            text.Text = "2 pts";
            animator.SetTrigger("Lose");
        }, CatanoScene.LookOf("Lose").Length, BackAsBefore: false)
        {
            Seen = ("the red of the loss", p => Count(p, window.Area(text.SceneObject), c => c.R - MathF.Max(c.G, c.B) > 0.12f)),
        };
    }

    // The double-call table's background: its lights wander and breathe with the background animation's values.
    private static Case DoubleCallBackground(LookWindow window)
    {
        var region = window.Region("Background", Vector2.Zero, Vector2.One);
        // The background's layer lies under the window's own canvas.
        window.Backdrop.Enabled = false;
        var background = (DobroBackground)DoubleCallTemplates.Background().Instantiate(null);
        background.PutUnder(region);
        window.Frames(3);
        return new Case(background.felt!.SceneObject, () => { }, 2f, BackAsBefore: false, Rests: false);
    }

    // The gem-mining action banner as the steal shows it, in the game's colours: its sparks fly out over its edges.
    private static Case ActionBanner(LookWindow window)
    {
        var banner = (QuartzActionBannerWidget)new QuartzActionBannerWidget { name = nameof(QuartzActionBannerWidget) }.Instantiate(null);
        banner.SetTransformData(new ContainerTransformData { size = Vector2.One });
        banner.PutUnder(window.Region("ActionBanner", new Vector2(0.1f, 0.45f), new Vector2(0.9f, 0.53f)));
        window.Frames(2);
        banner.SolidColor = GemsTemplates.BannerColours[1][0];
        banner.OutlineColor = GemsTemplates.BannerColours[0][0];
        banner.ParticleColor = GemsTableTemplates.Arrow;
        window.Frames(2);
        return new Case(banner.SceneObject, () => banner.ShowWithText("quartz_mine"), 1.5f, BackAsBefore: false, Rests: false)
        {
            Seen = ("the sparks beyond the banner", p => Outside(p, window.PixelRect(banner.SceneObject), GemsTableTemplates.Arrow)),
        };
    }

    // A kept card's banner in the colours the flow gives it: as the title types in, sparks of the particle colour fly.
    private static Case CardBanner(LookWindow window) => Played(window, Quartz_CardBanner.Template(), b =>
    {
        b.title = "quartz_mine";
        (b.bgColor, b.tColor, b.pColor) = (GemsTableTemplates.BannerBack, GemsTableTemplates.Arrow, GemsTableTemplates.Arrow);
        b.playerNicknameFlow = "Me";
    }, b => b.colorMask!.SceneObject, backAsBefore: false, (window, b) => ("sparks of the particle colour beyond the plate",
        p => Outside(p, window.PixelRect(b.colorMask!.SceneObject), GemsTableTemplates.Arrow)));

    // The fireworks token strip as a hint token comes back (the coin swells over it) or is spent (it shakes).
    private static Case HintCoin(LookWindow window, bool rise)
    {
        var display = (Hanabi_HintDisplay)new Hanabi_HintDisplay().Instantiate(null);
        display.SetTransformData(new ContainerTransformData { size = Vector2.One });
        display.PutUnder(window.Region("Tokens", new Vector2(0.3f, 0.45f), new Vector2(0.7f, 0.55f)));
        window.Frames(2);
        display.HintIndex = rise ? 0 : 1;
        window.For(2.2f);
        return new Case(display.SceneObject, () => display.HintIndex = rise ? 1 : 0, 2.2f, BackAsBefore: false)
        {
            Seen = ("the coin", p => p.Count(window.PixelRect(display.SceneObject), FireworksTemplates.Token, 24)),
        };
    }

    // A fireworks life lamp going dark as a life is lost: its light fades out over its fade.
    private static Case Lamp(LookWindow window)
    {
        var lamp = (Hanabi_LampWidget)new Hanabi_LampWidget().Instantiate(null);
        lamp.SetTransformData(new ContainerTransformData { size = Vector2.One });
        lamp.PutUnder(window.Region("Lamp", new Vector2(0.35f, 0.45f), new Vector2(0.65f, 0.55f)));
        window.Frames(2);
        lamp.LampState = true;
        window.For(2.5f);
        return new Case(lamp.mainLamp!.SceneObject, () => lamp.LampState = false, 2.2f, BackAsBefore: false);
    }

    // The loot cube as the player taps it: the first tap's recoil jolts it sideways and lights its first sparkles (the
    // glow keeps turning, so it never rests); the last bursts it in a shower of its colour.
    private static Case LootCube(LookWindow window, string state)
    {
        var burst = state == "Exploded";
        var region = window.Region("Loot", Vector2.Zero, Vector2.One);
        var opening = region.AddComponent<LootBox_Opening>();
        window.Frames(3);
        var cube = opening.Controller!;
        var body = cube.SceneObject;
        var yellow = AppColor.GetColor(AppColorsEnum.yellow);
        if (burst)
        {
            for (var tap = 0; tap < 2; tap++)
            {
                Assert.True(window.Within(() => cube.canClick, 200), "the cube took no further tap");
                window.TapOn(body);
                window.Frames(2);
            }
            Assert.True(window.Within(() => cube.canClick && cube.currentStage == 2, 200), "the cube is not ready for its last tap: stage " + cube.currentStage + ", " + cube.canClick);
        }
        // The cube as drawn now, grown by its taps.
        var drawn = window.PixelRect(body);
        var grown = cube.scale!.Transform.LocalScale.X;
        var rest = new Rect(drawn.Center.X - drawn.Width * grown / 2f, drawn.Center.Y - drawn.Height * grown / 2f, drawn.Width * grown, drawn.Height * grown);
        // A burst: the cube's colour beyond the cube. A recoil: how much more of it shows above the cube's top on one side than on the other.
        static bool Bright(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) > 0.7f;
        var rim = new Rect(rest.X - rest.Width * 0.05f, rest.Y - rest.Height * 0.05f, rest.Width * 1.1f, rest.Height * 1.1f);
        // The sparkles: white beyond the cube, below the caption.
        var ring = new Rect(rest.X - rest.Width * 0.5f, rest.Y - rest.Height * 0.5f, rest.Width * 2f, rest.Height * 1.8f);
        (string, Func<PixelBuffer, float>) seen = state switch
        {
            "Exploded" => ("the burst's swell and shower", p => Count(p, window.PixelRect(region), Bright) - Count(p, rim, Bright)),
            "glow" => ("the sparkles", p => Count(p, ring, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) - Count(p, rim, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f)),
            _ => ("the recoil's jolt", p =>
            {
                var band = new Rect(rest.X - rest.Width * 0.2f, rest.Y - rest.Height * 0.2f, rest.Width * 1.4f, rest.Height * 0.25f);
                var half = band.Width / 2f;
                return MathF.Abs(p.Count(band with { Width = half }, yellow, 30) - p.Count(band with { X = band.X + half, Width = half }, yellow, 30));
            }),
        };
        return new Case(body, () => window.TapOn(body), burst ? 0.8f : 0.3f, BackAsBefore: false, Rests: false) { Seen = seen };
    }

    /// <summary>
    /// The lit pixels of <paramref name="colour"/>'s hue (whatever they fade to over the black) around
    /// <paramref name="inside"/> (within its size again each way), none inside it or its rim.
    /// </summary>
    private static float Outside(PixelBuffer pixels, Rect inside, Color colour)
    {
        var rim = new Rect(inside.X - inside.Width * 0.05f, inside.Y - inside.Height * 0.15f, inside.Width * 1.1f, inside.Height * 1.3f);
        var around = new Rect(inside.X - inside.Width, inside.Y - inside.Height, inside.Width * 3f, inside.Height * 3f);
        bool Hue(Color c)
        {
            var lit = MathF.Max(c.R, MathF.Max(c.G, c.B));
            var top = MathF.Max(colour.R, MathF.Max(colour.G, colour.B));
            return lit > 0.15f && MathF.Abs(c.R / lit - colour.R / top) + MathF.Abs(c.G / lit - colour.G / top) + MathF.Abs(c.B / lit - colour.B / top) < 0.25f;
        }
        return Count(pixels, around, Hue) - Count(pixels, rim, Hue);
    }

    private static float Count(PixelBuffer pixels, Rect area, Func<Color, bool> counts)
    {
        var n = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(pixels.Height, (int)(area.Y + area.Height)); y++)
        {
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(pixels.Width, (int)(area.X + area.Width)); x++)
            {
                if (counts(pixels[x, y]))
                    n++;
            }
        }
        return n;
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
    private static Case Played<T>(LookWindow window, T template, Action<T>? inject, Func<T, SceneObject> shown, bool backAsBefore,
        Func<LookWindow, T, (string, Func<PixelBuffer, float>)>? seen = null) where T : AnimationPresenter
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
        }, length, backAsBefore) { Seen = seen?.Invoke(window, screen) };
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
    public void A_state_changes_its_objects_pixels_while_it_plays_and_leaves_them_at_rest(string game, string template, string state, string display)
    {
        using var window = new LookWindow(tv: display == Tv);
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
        var moved = during.Max(frame => LookWindow.Changed(@case.Instant ? rest : during[0], frame, area));
        Assert.True(moved > 0.02f, $"{game} {template} {state}: at most {moved:P1} of its pixels moved while it played");
        if (@case.Seen is var (what, read))
        {
            var before = read(rest);
            var peak = during.Max(read);
            Assert.True(peak > before * 1.5f + 12f, $"{game} {template} {state}: {what} reads {peak} at most while it played, {before} at rest");
        }
        if (!@case.Rests)
            return;
        window.For(1f);
        var settled = window.Draw();
        window.For(0.3f);
        Assert.True(LookWindow.Changed(settled, window.Draw(), area) < 0.002f, $"{game} {template} {state}: still moving after it ended");
        if (!@case.Instant)
        {
            var changed = during.Max(frame => LookWindow.Changed(settled, frame, area));
            Assert.True(changed > 0.02f, $"{game} {template} {state}: at most {changed:P1} of its pixels differ from the end while it played");
        }
        if (@case.BackAsBefore)
        {
            var after = LookWindow.Changed(rest, settled, area);
            Assert.True(after < 0.002f, $"{game} {template} {state}: {after:P1} of its pixels differ after it ended");
        }
    }
}
