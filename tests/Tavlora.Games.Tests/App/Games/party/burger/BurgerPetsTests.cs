/*
 * Drives the burger pets, pile effects and pet texts on a harness device whose time moves only
 * when a test steps it. xUnit builds a new instance for each test, so the constructor gives every
 * test its own device, canvas and host, and Dispose ends the harness. Make hangs a presenter under
 * that host; a test then sets properties through the device's Run, steps frames and reads the
 * state back through Run. Delays are therefore checked as frame counts, with a few frames of
 * tolerance.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>The burger pets, banners and pile effects on a manual clock: the pet by name, its eyes and the raccoon's timing, the effects' delays, the paw, the swarm.</summary>
public sealed class BurgerPetsTests : IDisposable
{
    /// <summary>
    /// Sixty steps make one second, and the frame numbers expected below rest on that: 3.2 seconds
    /// is 192 frames. Changing the frame time means recomputing them.
    /// </summary>
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly VisualPresenter _under;

    public BurgerPetsTests()
    {
        _device = _frames.Add("device");
        _under = _device.Run(() =>
        {
            var canvas = Canvas.Create("Screen", null);
            canvas.UpdateCanvas(new Vector2(375f, 812f));
            var under = VisualPresenter.CreateObject("Host", null);
            under.PutUnder(canvas.SceneObject);
            return under;
        });
    }

    public void Dispose() => _frames.Dispose();

    /// <summary>
    /// The presenter is named and parented inside one Run, so it is already under the host when a
    /// test first steps or reads it.
    /// </summary>
    private T Make<T>(T presenter) where T : VisualPresenter => _device.Run(() =>
    {
        presenter.name = typeof(T).Name;
        presenter.SetParent(_under);
        return presenter;
    });

    /// <summary>
    /// Copies the active flags in the order of the enemies array, so the expected lists below
    /// depend on that order: "Blue" stands at index 3 and "Red" at index 4.
    /// </summary>
    private bool[] Shown(EnemyPetsController pets) => _device.Run(() => pets.enemies.Select(e => e.ActiveSelf).ToArray());

    [Fact]
    public void A_pet_is_shown_by_its_colour_name_replacing_the_last_and_an_unknown_name_or_no_pet_shows_none_and_lights_nothing()
    {
        var pets = Make(new EnemyPetsController());
        // No pet is chosen yet, so there is no eye to light and the call must pass without effect.
        _device.Run(pets.ShowRedEye);
        Assert.All(_device.Run(() => pets.redEyes.Select(e => e.ActiveSelf).ToArray()), Assert.False);
        _device.Run(() => pets.CurrentEnemy = "Red");
        Assert.Equal([false, false, false, false, true, false, false], Shown(pets));
        _device.Run(() => pets.CurrentEnemy = "Blue");
        Assert.Equal([false, false, false, true, false, false, false], Shown(pets));
        // Eyes are paired with pets by index: "Blue" is pet 3, so its eye is redEyes[3].
        Assert.Same(_device.Run(() => pets.redEyes[3]), _device.Run(() => pets.currentRedEye));
        // Names match by exact case. The lower-case "blue" counts as unknown, and it also clears
        // the pet shown before.
        _device.Run(() => pets.CurrentEnemy = "blue");
        Assert.All(Shown(pets), Assert.False);
        _device.Run(pets.ShowRedEye);
        Assert.All(_device.Run(() => pets.redEyes.Select(e => e.ActiveSelf).ToArray()), Assert.False);
    }

    [Theory]
    [InlineData(true, 192, 351)]
    [InlineData(false, 0, 159)]
    public void The_raccoons_eyes_light_for_two_seconds_and_it_moves_for_two_point_six_five_after_three_point_two_on_its_first_time(bool first, int on, int off)
    {
        var pets = Make(new EnemyPetsController());
        _device.Run(() =>
        {
            // The pet and the first-time flag are both set before ShowRedEye, which starts the
            // timing being measured.
            pets.CurrentEnemy = "Gray";
            pets.FirstInstance = first;
            pets.ShowRedEye();
        });
        var tween = _device.Run(() => pets.enemies[EnemyPetsController.RaccoonIndex].GetComponent<BeTweenSwitch>()!);
        (int Out, int On, int Off) at = (-1, -1, -1);
        // Notes the first frame at which the eye goes out, the tween starts and the tween stops;
        // -1 means not seen and falls outside all the ranges below. The first-time case ends near
        // frame 351 (192 for the wait plus 159 for 2.65 seconds), so 400 frames cover it.
        for (var frame = 1; frame <= 400; frame++)
        {
            _frames.Step();
            _device.Run(() =>
            {
                // Had the eye not been lit at the start, this would record frame 1 and fail the
                // range of 119 to 122.
                if (at.Out < 0 && !pets.currentRedEye!.ActiveSelf)
                    at.Out = frame;
                if (at.On < 0 && tween.on)
                    at.On = frame;
                // The stop counts only once a start was seen; otherwise the idle tween before the
                // delay would be taken for the end.
                if (at.On >= 0 && at.Off < 0 && !tween.on)
                    at.Off = frame;
            });
        }
        Assert.InRange(at.Out, 119, 122);
        Assert.InRange(at.On, on, on + 3);
        Assert.InRange(at.Off, off, off + 3);
    }

    [Theory]
    [InlineData(true, 329)]
    [InlineData(false, 1)]
    public void A_block_shows_after_five_and_a_half_seconds_on_its_first_time_and_at_once_otherwise(bool first, int frames)
    {
        var effect = Make(new PileEffect());
        _device.Run(() =>
        {
            effect.FirstInstance = first;
            effect.IsBlocked = true;
            effect.IsTripled = true;
        });
        var at = -1;
        // Stops at the first frame that shows the block. Five and a half seconds are 330 frames,
        // inside the accepted 329 to 332; a block that never shows leaves -1 and fails.
        for (var frame = 1; frame <= 400 && at < 0; frame++)
        {
            _frames.Step();
            if (_device.Run(() => effect.blockEffect!.ActiveSelf))
                at = frame;
        }
        Assert.InRange(at, frames, frames + 3);
        Assert.True(_device.Run(() => effect.tripleEffect!.ActiveSelf));
        _device.Run(() => effect.IsTripled = false);
        _frames.Step(2);
        Assert.False(_device.Run(() => effect.tripleEffect!.ActiveSelf));
    }

    [Fact]
    public void The_cats_paw_hides_the_pile_for_most_of_a_second_while_it_shows_and_the_swarm_turns_each_frame()
    {
        var effect = Make(new PileEffect());
        var pile = Make(new VisualPresenter());
        _device.Run(() => effect.PlayCatPaw(pile));
        // Read before any step: the pile must be hidden by the call itself, not by a later frame.
        Assert.True(_device.Run(() => pile.hidden && effect.catPawEffect!.ActiveSelf));
        // Brackets the end of the paw: at 45 frames (0.75 seconds) the pile is still hidden, and
        // at 51 (0.85 seconds) both the hiding and the paw are over.
        _frames.Step(45);
        Assert.True(_device.Run(() => pile.hidden));
        _frames.Step(6);
        Assert.False(_device.Run(() => pile.hidden || effect.catPawEffect!.ActiveSelf));

        var swarm = _device.Run(() => effect.negativeEffect!.GetComponent<RUV_debuffParticle>()!.mosquinhas!);
        _device.Run(() => effect.IsNegative = true);
        _frames.Step(11);
        // The angle is taken after the swarm has run for some frames, and only the difference is
        // compared: 8 degrees over 10 frames, or 0.8 a frame, whatever angle it started from.
        var angle = _device.Run(() => swarm.Transform.LocalEulerAngles.Z);
        _frames.Step(10);
        Assert.Equal(8f, _device.Run(() => swarm.Transform.LocalEulerAngles.Z) - angle, 1);
    }

    [Fact]
    public void The_skill_feedback_and_the_banner_show_their_texts_and_pet()
    {
        var sprite = _device.Run(() => new Sprite(Texture.White));
        var (description, pictures, title, picture) = _device.Run(() =>
        {
            // The fields are filled before OnSetup, which the test calls itself, as it builds both
            // presenters straight from their templates.
            var feedback = (PetSkillFeedback)BurgerTemplates.SkillFeedback().Instantiate(_under);
            feedback.description = "bb_skill_triple";
            feedback.amount = 3;
            feedback.petSprite = sprite;
            feedback.OnSetup();
            var banner = (VAZI_InfoBanner)BurgerTemplates.InfoBanner().Instantiate(_under);
            banner.title = "bb_pet_title";
            banner.subTitle = "bb_pet_Gray";
            banner.OnSetup();
            return (feedback.descriptionObject!.localizedText, feedback.petImage.Select(i => i!.Sprite).ToArray(), banner.titleObject!.localizedText, banner.petImage!.SceneObject.ActiveSelf);
        });
        // Compares the key and its argument rather than translated text, so the test doesn't hang
        // on a language. The amount 3 arrives as the string "3".
        Assert.Equal(("bb_skill_triple", "3"), (description!.key, description.arguments[0]));
        Assert.All(pictures, p => Assert.Same(sprite, p));
        Assert.Equal("bb_pet_title", title!.key);
        // No pet picture given: the banner's picture is hidden.
        Assert.False(picture);
    }
}
