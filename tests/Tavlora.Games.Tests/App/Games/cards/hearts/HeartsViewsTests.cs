/*
 * Checks the hearts presenters one at a time, outside a full match, by instantiating templates on
 * a HarnessDevice and reading back labels, sprites, colours and tween values. Made and Animation
 * build a presenter under a fresh root, a test injects its values and then calls the setup or
 * setter that shows them, and Steps moves the clock and the loop together. Presenters are built
 * and changed inside _device.Run, so new checks should go through it too.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.Hearts;

/// <summary>The hearts game's views on a device loop: the draw banner's count, the moon title, the particle's ends, the badge and the suit sign.</summary>
public sealed class HeartsViewsTests : IsolatedTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// device, and the fixed UTC start keeps the clock independent of the machine's.
    /// </summary>
    private readonly HarnessDevice _device = new("hearts", new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>Frames of one counting step (1/30 s) each.</summary>
    private void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Integer division gives 333,333 ticks, a little under a thirtieth of a second; the
            // extra tick makes it 333,334, so a step due after 1/30 s falls within its frame
            // instead of slipping to the next.
            _device.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 30 + 1));
            _device.Loop.RunFrame();
        }
    }

    private T Made<T>(T template) where T : VisualPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    private T Animation<T>(T template) where T : AnimationPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    protected override void Dispose(bool disposing)
    {
        _device.Loop.Release();
        base.Dispose(disposing);
    }

    /// <summary>Each case: from, to, the values a one-second count shows in turn.</summary>
    public static TheoryData<int, int, int[]> Counts => new()
    {
        { 0, 8, [1, 2, 3, 4, 5, 6, 7, 8] },
        { 3, 5, [4, 5] },
        // 100 over 30 steps a second: steps of 4 (3.33 rounded up), 25 of them.
        { 0, 100, [.. Enumerable.Range(1, 25).Select(i => 4 * i)] },
        // Counting down rounds the other way and never passes the end.
        { 10, 7, [9, 8, 7] },
        { 0, 95, [.. Enumerable.Range(1, 24).Select(i => Math.Min(4 * i, 95))] },
        { 5, 5, [] },
    };

    /// <summary>
    /// One second at 30 steps a second gives 30 steps. From 0 to 8 the raw step is 0.27, rounded up
    /// to 1, so the count ends after eight values rather than filling the second; from 0 to 95 it
    /// is 3.17, rounded up to 4, and the 24th value would be 96 but is held at 95. Equal ends give
    /// no values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void A_count_steps_by_the_difference_over_thirty_steps_rounded_away_from_zero_and_clamps_its_last_step(int from, int to, int[] shown) =>
        Assert.Equal(shown, DrawCardBanner.Steps(from, to, 1f, 30));

    [Fact]
    public void The_banner_shows_the_player_and_counts_the_hand_one_step_each_thirtieth_of_a_second_and_a_count_to_thousands_is_grouped()
    {
        var banner = Animation(HeartsTemplates.Banner());
        var avatar = _device.Run(() => HeartsTemplates.Suit(1));
        _device.Run(() =>
        {
            banner.playerSprite = avatar;
            banner.playerName = "Ana";
            banner.cardsToBuy = 2;
            banner.currentCardAmmount = 3;
            banner.SetupAnimation(false);
        });
        Assert.Equal((avatar, "Ana", "2", "3"), _device.Run(() => (banner.iconHolder!.Sprite, banner.nameHolder!.GetText(), banner.cardCount!.GetText(), banner.currentCardCount!.GetText())));
        // The count runs from 3 to 3 + 2 = 5 and shows its first value, 4, within the call itself,
        // before the clock moves.
        _device.Run(banner.CountNewAmmount);
        Assert.Equal("4", _device.Run(() => banner.currentCardCount!.GetText()));
        Steps(1);
        Assert.Equal("5", _device.Run(() => banner.currentCardCount!.GetText()));
        Steps(2);
        Assert.True(_device.Run(() => banner.CountingRoutine!.IsCompleted));

        // Counting again restarts from the injected values; a count to 2500 groups its thousands in English.
        _device.Run(() =>
        {
            AppLocalization.SetLanguage(AppLanguage.English);
            banner.currentCardAmmount = 0;
            banner.cardsToBuy = 2500;
            banner.CountNewAmmount();
        });
        // 2500 / 30 is 83.33, rounded up to 84, and again the first value is there before the
        // clock moves.
        Assert.Equal("84", _device.Run(() => banner.currentCardCount!.GetText()));
        // Steps of 84 need 30 values to reach 2500 (29 of them make 2436), of which one is already
        // shown; 31 frames cover the other 29 with two to spare.
        Steps(31);
        Assert.Equal("2,500", _device.Run(() => banner.currentCardCount!.GetText()));
    }

    [Fact]
    public void A_banner_with_no_cards_to_draw_shows_zero_and_its_count_changes_nothing()
    {
        var banner = Animation(HeartsTemplates.Banner());
        _device.Run(() =>
        {
            banner.cardsToBuy = 0;
            banner.currentCardAmmount = 7;
            banner.SetupAnimation(false);
            banner.CountNewAmmount();
        });
        Steps(3);
        Assert.Equal(("0", "7"), _device.Run(() => (banner.cardCount!.GetText(), banner.currentCardCount!.GetText())));
        // Null rather than completed: with nothing to count no routine is started, so whoever
        // waits for one has to accept null.
        Assert.Null(_device.Run(() => banner.CountingRoutine));
        // A banner the flow gives no number to draws 8.
        Assert.Equal(8, new Copas_Banner_DrawCard().cardsToBuy);
    }

    /// <summary>Each case: the title and what the label is given.</summary>
    public static TheoryData<string?, string> Titles => new()
    {
        { "ABC", "<rotate=-180>CBA</rotate>" },
        // A character outside the basic plane and a letter with a combining mark each stay whole.
        { "a\U0001F319b", "<rotate=-180>b\U0001F319a</rotate>" },
        { "Lue\u0301", "<rotate=-180>e\u0301uL</rotate>" },
        { null, "<rotate=-180></rotate>" },
    };

    /// <summary>
    /// Reversing char by char would swap the two surrogates of U+1F319 and put U+0301 ahead of its
    /// e. Both the static Title and the label filled by SetupAnimation are held to the same text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Titles))]
    public void The_moon_title_is_reversed_by_whole_characters_inside_a_half_turn(string? title, string shown)
    {
        Assert.Equal(shown, Copas_Fullscreen_Moon.Title(title));
        var moon = Animation(HeartsTemplates.MoonScreen());
        _device.Run(() =>
        {
            moon.localizedString = title;
            moon.SetupAnimation(false);
        });
        Assert.Equal(shown, _device.Run(() => moon.titleHolder!.GetText()));
        // The tag turns every glyph: the text laid out is the reversed title, each glyph upside down.
        var spans = RichText.Parse(shown);
        Assert.All(spans, s => Assert.True(s.Rotated));
        // The opening tag is 13 characters long and the closing one 9, so the slice leaves the
        // reversed title alone; for a null title it is empty and the spans must join to nothing.
        Assert.Equal(shown[13..^9], string.Concat(spans.Select(s => s.Text)));
    }

    [Fact]
    public void A_particle_whose_origin_or_target_is_no_table_view_logs_its_error_and_ends_at_once()
    {
        using var world = new DeviceWorld(_device, _device.Run(() => new RulesWorld(2)));
        var card = _device.Run(() => world.Inner.AddPiece(world.Inner.TablePool, "c1", 1, "card"));
        var from = Made(new CurrentSuitDisplay());
        var to = Made(new CurrentSuitDisplay());
        // Each case pairs one bad end with one good or not yet reached one, so the logged error
        // can be tied to the bad end.
        foreach (var (origin, target, error) in new (object?, object?, string)[]
        {
            // A piece with no view on the table, a value of another kind, a missing target.
            (card, to, Hearts_ParticleGoTo.kOriginError),
            ("a player's id", to, Hearts_ParticleGoTo.kOriginError),
            (from, null, Hearts_ParticleGoTo.kTargetError),
        })
        {
            var particle = Animation(HeartsTemplates.Particle());
            // Captured anew for each case, so an error logged by an earlier case cannot satisfy
            // this one's check.
            using var log = Tavlora.Engine.Diagnostics.Log.Capture();
            var played = _device.Run(() =>
            {
                particle.origin = origin;
                particle.target = target;
                particle.SetupAnimation(false);
                return particle.PlayAnimation(1f, null);
            });
            Assert.Contains(log.Entries, e => e.Message == error);
            // The clock has not moved since PlayAnimation, so the play must have ended without any
            // flight time and a caller waiting on it is not held up.
            Assert.True(played.IsCompleted);
            Assert.False(particle.resolved);
            Assert.False(_device.Run(() => particle.particleImage!.SceneObject.ActiveSelf));
        }

        // A resolved flight: the origin's and target's views given as presenters, 0 ms meaning three seconds.
        foreach (var (ms, seconds) in new[] { (0, 3f), (1500, 1.5f) })
        {
            var particle = Animation(HeartsTemplates.Particle());
            var play = _device.Run(() =>
            {
                from.Transform.Position = new System.Numerics.Vector3(1f, 0f, 2f);
                to.Transform.Position = new System.Numerics.Vector3(4f, 3f, 2f);
                particle.origin = from;
                particle.target = to;
                particle.durationInMS = ms;
                particle.offsetX = 1;
                particle.SetupAnimation(false);
                return particle.PlayAnimation(1f, null);
            });
            Assert.True(particle.resolved);
            // The tween's intensity is the way from origin to target plus the offset: x is 4 - 1 +
            // 1 = 4 and y is 3 - 0 = 3.
            Assert.Equal((seconds, 4f, 3f), _device.Run(() => (particle.tavloraTween!.duration, particle.tavloraTween.effects[0].intensity.X, particle.tavloraTween.effects[0].intensity.Y)));
            Assert.True(_device.Run(() => particle.particleImage!.SceneObject.ActiveSelf));
            Assert.False(play.IsCompleted);
            // That is 93 frames for three seconds and 48 for one and a half, each with three
            // frames beyond the duration.
            Steps((int)(seconds * 30) + 3);
            Assert.True(play.IsCompleted, "the play ends when the particle arrives");
            _device.Run(particle.CleanupAnimation);
            Assert.False(_device.Run(() => particle.particleImage!.SceneObject.ActiveSelf));
        }
    }

    [Fact]
    public void The_badge_names_the_players_among_its_parts_and_lights_only_when_it_shows_highlights()
    {
        using var world = new DeviceWorld(_device, _device.Run(() => new RulesWorld(2)));
        _device.Run(() => world.Inner.Player(1).nickname = "Ana");
        var badge = Made(HeartsTemplates.PointsWidget());
        _device.Run(() =>
        {
            badge.points = new LocalizedString("{{0}} took {{1}}");
            badge.LocalizedParts = ["p1", "hearts"];
        });
        // The getter returns the parts after replacement: p1 has become the nickname set above,
        // while hearts, which is no player, is kept.
        Assert.Equal(["Ana", "hearts"], badge.LocalizedParts!);
        Assert.Equal("Ana took hearts", _device.Run(() => badge.pointsComponent!.GetText()));
        _device.Run(() => badge.LocalizedParts = ["7", "hearts"]);
        Assert.Equal(["7", "hearts"], badge.LocalizedParts!);

        // Without highlights the turn changes nothing; with them the plate whitens and the heart takes its colour.
        _device.Run(() => badge.ToggleHighlight(true));
        Assert.Equal((HeartsTemplates.BadgeDefault, Color.White), _device.Run(() => (badge.highlightBG!.Color, badge.highlightHeart!.Color)));
        _device.Run(() =>
        {
            badge.showHighlight = true;
            badge.ToggleHighlight(true);
        });
        Assert.Equal((Color.White, HeartsTemplates.HeartHighlight), _device.Run(() => (badge.highlightBG!.Color, badge.highlightHeart!.Color)));
        _device.Run(() => badge.subPoints = 13);
        Assert.Equal("13", _device.Run(() => badge.subPointsComponent!.GetText()));
        _device.Run(() => badge.ToggleHighlight(false));
        Assert.Equal((HeartsTemplates.BadgeDefault, Color.White), _device.Run(() => (badge.highlightBG!.Color, badge.highlightHeart!.Color)));
    }

    [Fact]
    public void The_suit_sign_shows_its_entry_and_keeps_the_last_for_an_index_outside_the_signs()
    {
        var sign = Made(HeartsTemplates.SuitDisplay());
        _device.Run(() => sign.SuitIndex = 4);
        Assert.Same(_device.Run(() => sign.suits[4]), _device.Run(() => sign.suitImage!.Sprite));
        _device.Run(() => sign.SuitIndex = 9);
        Assert.Same(_device.Run(() => sign.suits[4]), _device.Run(() => sign.suitImage!.Sprite));
        // Index 0 is an ordinary entry, so it replaces the kept sign instead of counting as
        // outside.
        _device.Run(() => sign.SuitIndex = 0);
        Assert.Same(_device.Run(() => sign.suits[0]), _device.Run(() => sign.suitImage!.Sprite));
        // Were the two entries one sprite, the checks above would pass even if the sign never
        // changed.
        Assert.NotSame(sign.suits[0], sign.suits[4]);
    }

    /// <summary>
    /// Lets a test hold a RulesWorld in a using declaration, so that it is disposed through
    /// device.Run when the test method ends, before the class's Dispose releases the loop.
    /// </summary>
    private sealed class DeviceWorld(HarnessDevice device, RulesWorld world) : IDisposable
    {
        public RulesWorld Inner => world;

        public void Dispose() => device.Run(world.Dispose);
    }
}
