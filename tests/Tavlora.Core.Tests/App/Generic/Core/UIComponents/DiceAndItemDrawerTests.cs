/*
 * Steps the rolling dice and the item drawer through time and checks their phases, frames and
 * visibility. Timing comes from ToolkitWorld frames, about 16.7 ms each, so durations are chosen
 * to land just past a known step. Drawer tests feed it Data values, either directly or through a
 * tracker whose task the test completes or fails. The remaining tests check Data itself: its
 * middle frame, its frame time and the factories for images, prizes, store items and emojis.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>The rolling dice and the item drawer: phases, fading, frame steps, loading and the drawing data.</summary>
[Collection(ScreenCollection.Name)]
public sealed class DiceAndItemDrawerTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public DiceAndItemDrawerTests()
    {
        _world.UseTexts("key,en,pt-br,es\nhello,Hello,Ola,Hola\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    private T Place<T>(T element)
        where T : VisualElement => _world.Place(element, 80, 80);

    /// <summary>
    /// The sprites share one white texture and differ by name and list position, so tests identify
    /// a frame by its index and not by its pixels.
    /// </summary>
    private static List<Sprite> Frames(int count) => [.. Enumerable.Range(0, count).Select(i => new Sprite(Texture.White, name: "frame" + i))];

    /// <summary>
    /// Fills in the values these tests do not vary: a count of 1, no offset and normal scale.
    /// </summary>
    private static ItemDrawerElement.Data Animation(List<Sprite> frames, int fps, int loopBack, bool unlocked = true) =>
        new(frames, fps, loopBack, 1, unlocked, Vector2.Zero, Vector2.One);

    [Fact]
    public void Dice_alternate_a_grown_half_turn_and_a_small_phase_and_a_stop_fades_then_hides()
    {
        // A count of 2 gives four dice: an animated pair and a shown pair that swap visual roles
        // with the phase.
        var dice = Place(new AnimatedDiceElement { diceCount = 2 });
        var all = dice.Dice;
        Assert.Equal(4, all.Count);
        // The first two are animated, the last two shown; the first step, 500 ms after binding, is a grown phase.
        Assert.Equal([false, false, true, true], all.Select(d => d.Style.Display));
        Assert.False(dice.IsBig);
        // 510 ms passes the first step at 500 ms by less than one frame; the later waits of 500 ms
        // each then bring exactly one step more.
        _world.StepFor(510);
        Assert.True(dice.IsBig);
        Assert.Equal([1.5f, 1.5f, 1f, 1f], all.Select(d => d.Style.Scale));
        Assert.Equal([true, true, false, false], all.Select(d => d.ClassListContains(AnimatedDiceElement.GrowClass)));
        Assert.Equal(180f, all[0].Style.Rotate);

        _world.StepFor(500);
        Assert.False(dice.IsBig);
        Assert.Equal([1f, 1f], all.Take(2).Select(d => d.Style.Scale));
        // The small phase resets the scale but adds no turn. Rotation grows by 180 degrees in
        // grown phases, so it reads 180, 180 and then 360.
        Assert.Equal(180f, all[0].Style.Rotate);
        _world.StepFor(500);
        Assert.True(dice.IsBig);
        Assert.Equal(360f, all[0].Style.Rotate, 1f);

        dice.Stop();
        _world.Step();
        // The opacity style drops at once, but the element stays displayed until the fade has had
        // its time.
        Assert.Equal(0f, dice.Style.Opacity);
        Assert.True(dice.Style.Display);
        // A play during the fade cancels the hide and keeps the phase.
        _world.StepFor(150);
        dice.Play();
        _world.Step();
        Assert.Equal(1f, dice.Style.Opacity);
        // The 400 ms run past the point where the cancelled stop would have hidden the dice, since
        // 320 ms are enough for that below.
        _world.StepFor(400);
        Assert.True(dice.Style.Display);
        dice.Stop();
        _world.StepFor(320);
        Assert.False(dice.Style.Display);
        Assert.False(dice.IsPlaying);
    }

    [Fact]
    public void Dice_nobody_can_see_do_not_step_until_they_show_again()
    {
        var dice = Place(new AnimatedDiceElement { diceCount = 2 });
        // A faded-out screen around them, as a loading feedback left at no opacity.
        dice.Parent!.Style.Opacity = 0f;
        // Three steps would fit into 1510 ms and leave the dice grown and turned by 360 degrees,
        // so an unturned small die proves that none was taken.
        _world.StepFor(1510);
        Assert.Equal((false, 0f), (dice.IsBig, dice.Dice[0].Style.Rotate));

        dice.Parent.Style.Opacity = 1f;
        // One step after reappearing gives the first grown phase: hidden time is not made up for.
        _world.StepFor(510);
        Assert.True(dice.IsBig);
    }

    [Fact]
    public void Transparent_dice_play_at_a_third_of_full_opacity()
    {
        var dice = Place(new AnimatedDiceElement { transparent = true });
        Assert.Equal(0.3f, dice.Style.Opacity);
        Assert.All(dice.Dice, d => Assert.True(d.Style.Display));
    }

    [Fact]
    public void Frames_step_at_their_rate_loop_back_and_data_with_fewer_frames_starts_at_its_first()
    {
        var drawer = Place(new ItemDrawerElement());
        var frames = Frames(4);
        drawer.Setup(Animation(frames, 12, 2));
        var runs = new List<(int Frame, int Length)>();
        // 70 frames last about 1167 ms, or 14 animation frames of 83.3 ms, which is enough for the
        // twelve runs compared below.
        for (var i = 0; i < 70; i++)
        {
            _world.Step();
            var shown = frames.IndexOf(drawer.ShownSprite!);
            // Run-length encoding: the last entry grows while the same sprite stays, and a change
            // opens a new one. The first and last runs may be cut short, so they are left out of
            // the length check.
            if (runs.Count > 0 && runs[^1].Frame == shown)
                runs[^1] = (shown, runs[^1].Length + 1);
            else
                runs.Add((shown, 1));
        }
        Assert.Equal([0, 1, 2, 3, 2, 3, 2, 3, 2, 3, 2, 3], runs.Select(r => r.Frame).Take(12));
        // 83.3 ms a frame at 60 frames a second: five or six frames each.
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.InRange(r.Length, 5, 6));

        // Stopping at index 3 makes the next setup meaningful, because that index does not exist
        // in the two-frame list and has to be reset.
        while (drawer.CurrentFrame != 3)
            _world.Step();
        var shorter = Frames(2);
        drawer.Setup(Animation(shorter, 12, 0));
        _world.Step();
        Assert.Same(shorter[0], drawer.ShownSprite);
        Assert.Same(shorter[0], drawer.GetSprite());
    }

    [Fact]
    public void A_hidden_drawer_pauses_and_steps_at_most_one_frame_when_shown_again()
    {
        var drawer = Place(new ItemDrawerElement());
        drawer.Setup(Animation(Frames(8), 12, 0));
        _world.Step(2);
        drawer.Style.Display = false;
        _world.Step();
        var paused = drawer.CurrentFrame;
        // At 12 frames a second, 1000 ms would advance 12 frames, which is 4 places on in a loop
        // of 8, so a drawer that kept running would be noticed.
        _world.StepFor(1000);
        Assert.Equal(paused, drawer.CurrentFrame);
        drawer.Style.Display = true;
        // Puts the drawer back into the update queue so that it notices it is visible again.
        drawer.SetAsDirty();
        _world.Step(2);
        Assert.InRange(drawer.CurrentFrame, paused, paused + 1);
    }

    [Fact]
    public void Loading_rolls_the_dice_and_a_failed_or_empty_data_shows_nothing_leaving_unlocked_as_it_was()
    {
        var drawer = Place(new ItemDrawerElement());
        // A drawer that was given no data yet counts as loading.
        Assert.True(drawer.Dice!.IsPlaying);
        Assert.Null(drawer.GetSprite());

        var pending = new TaskCompletionSource<ItemDrawerElement.Data>();
        Task setup = null!;
        // The task is kept and not awaited, since it cannot finish until the test sets the result.
        _world.Screens.Pump.Run(() => setup = drawer.Setup(new UniTracker<ItemDrawerElement.Data>(pending.Task)));
        _world.Step(3);
        Assert.Null(drawer.ShownSprite);
        Assert.True(drawer.Dice.IsPlaying);
        var still = new Sprite(Texture.White, name: "still");
        pending.SetResult(ItemDrawerElement.Data.Still(still, 3, unlocked: true));
        _world.Step(3);
        Assert.True(setup.IsCompletedSuccessfully);
        Assert.Same(still, drawer.ShownSprite);
        Assert.True(drawer.ClassListContains(ItemDrawerElement.UnlockedClass));
        Assert.False(drawer.Dice.IsPlaying);
        Assert.Equal(3, drawer.dataTracker!.Value.count);
        // A still image leaves the update queue.
        Assert.False(drawer.IsDirty());

        var failing = new TaskCompletionSource<ItemDrawerElement.Data>();
        _world.Screens.Pump.Run(() => setup = drawer.Setup(new UniTracker<ItemDrawerElement.Data>(failing.Task)));
        _world.Step();
        Assert.True(drawer.Dice.IsPlaying);
        failing.SetException(new InvalidOperationException("no picture"));
        _world.Step(3);
        // The failure stays on the setup task for its caller, while the drawer itself stops the
        // dice and shows nothing.
        Assert.True(setup.IsFaulted);
        Assert.Null(drawer.ShownSprite);
        Assert.False(drawer.Dice.IsPlaying);
        // Failed data carries no unlocked value, so the class set by the previous picture remains.
        Assert.True(drawer.ClassListContains(ItemDrawerElement.UnlockedClass));
    }

    /// <summary>
    /// The index is the count divided by two, rounded down: 5 / 2 gives 2, and an even count of 4
    /// also gives 2, the later of the two middle frames. No frames means no sprite, written here as
    /// -1.
    /// </summary>
    [Theory]
    [InlineData(0, -1)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    public void The_reference_sprite_is_the_middle_frame(int count, int expected)
    {
        var frames = Frames(count);
        var data = Animation(frames, 12, 0);
        Assert.Equal(expected, data.ReferenceSprite is { } sprite ? frames.IndexOf(sprite) : -1);
        Assert.Null(new ItemDrawerElement.Data(null, 0, 0, 1, true, Vector2.Zero, Vector2.One).ReferenceSprite);
    }

    [Fact]
    public void The_frame_time_follows_the_rate_and_a_still_image_never_advances()
    {
        Assert.Equal(1000f / 12f, Animation(Frames(2), 12, 0).frameTime);
        // An infinite frame time is never reached by elapsed time, so a still image needs no
        // special case when stepping.
        Assert.True(float.IsPositiveInfinity(ItemDrawerElement.Data.Still(null, 1, true).frameTime));
    }

    [Fact]
    public void The_factories_build_images_nothing_for_absent_prizes_and_emojis_on_their_shared_frames()
    {
        var still = new Sprite(Texture.White, name: "cube");
        var image = _world.Screens.Run(() => ItemDrawerElement.Data.Create(Task.FromResult<Sprite?>(still)));
        Assert.Equal((1, true, 0), (image.count, image.unlocked, image.fps));
        Assert.Same(still, Assert.Single(image.sprites!));

        // An absent prize and an unknown game both give an empty sprite list, not null, and are
        // locked. The prize's amount of 3 is dropped in favour of a count of 1.
        foreach (var nothing in new[]
                 {
                     _world.Screens.Run(() => ItemDrawerElement.Data.Create(new PrizeConfig { prizeId = null, amount = 3 })),
                     _world.Screens.Run(() => ItemDrawerElement.Data.Create(new GameMastery { gameId = "no-such-game" }, 0)),
                 })
        {
            Assert.Empty(nothing.sprites!);
            Assert.Equal((1, false), (nothing.count, nothing.unlocked));
        }

        // A plain store item stands for its purchased amount and is unlocked exactly when it may be bought.
        foreach (var (payment, cost, unlocked) in new[] { (PaymentType.free, 0, true), (PaymentType.coin, 50, false) })
        {
            var item = new StoreItem { purchaseType = PurchaseType.coin, purchasedAmount = 3, paymentType = payment, coinCost = cost };
            var sold = _world.Screens.Run(() => ItemDrawerElement.Data.Create(item));
            Assert.Equal((3, unlocked), (sold.count, sold.unlocked));
        }

        var sheet = new Sprite(Texture.FromPixels("sheet", 4, 1, [Color.White, Color.White, Color.White, Color.White]));
        // The sheet source is a static hook, so the finally block clears it even after a failed
        // assertion; otherwise later tests would get this sheet.
        EmojiService.Sheets = _ => Task.FromResult<Sprite?>(sheet);
        try
        {
            var free = new EmojiData("wave", 1, 4, isUnlockedByDefault: true) { framesPerSecond = 10 };
            var data = _world.Screens.Run(() => ItemDrawerElement.Data.Create(free, forceLocked: false));
            // The data refers to the emoji's own frame list and makes no copy, so drawers of one
            // emoji share its sprites.
            Assert.Same(free.frames, data.sprites);
            Assert.Equal((4, 10, 1, true), (data.sprites!.Count, data.fps, data.loopBackToFrame, data.unlocked));
            // forceLocked wins over an emoji that is unlocked by default.
            Assert.False(_world.Screens.Run(() => ItemDrawerElement.Data.Create(free, forceLocked: true)).unlocked);
        }
        finally
        {
            EmojiService.Sheets = null;
        }
    }
}
