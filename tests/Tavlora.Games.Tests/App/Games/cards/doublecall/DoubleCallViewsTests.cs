/*
 * Checks the double-call views one at a time, with no match behind them. Made and Animation build
 * a view from its DoubleCallTemplates template under a new root; the test then sets the view's
 * fields itself, calls the method the game would call, and reads back texts, active flags, parents
 * or material values. Everything that touches the scene runs through _device.Run, and the device's
 * clock moves only when Frames is called, so a view that changes over time stands still until
 * then.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.DoubleCall;

/// <summary>The double-call game's views on a device loop: the draw banner's sentence and pictures, the two screens, the number field, the badge and the rainbow.</summary>
public sealed class DoubleCallViewsTests : IsolatedTest
{
    /// <summary>
    /// The clock starts at a fixed moment, so runs do not depend on the day. xUnit makes a new
    /// instance for each test case, so no two cases share a device.
    /// </summary>
    private readonly HarnessDevice _device = new("doublecall", new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc));

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // A thirtieth of a second is 333,333.3 ticks and the division drops the fraction; the
            // extra tick gives 333,334, so a step is never short of a thirtieth. The clock moves
            // before the frame runs, so that the frame sees the new time.
            _device.Clock.Advance(TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 30 + 1));
            _device.Loop.RunFrame();
        }
    }

    private T Made<T>(T template) where T : VisualPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    /// <summary>
    /// Same steps as Made, with the type narrowed to animations, whose SetupAnimation the tests
    /// call by hand.
    /// </summary>
    private T Animation<T>(T template) where T : AnimationPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    protected override void Dispose(bool disposing)
    {
        // The loop is released before the base class tears down what it holds.
        _device.Loop.Release();
        base.Dispose(disposing);
    }

    [Fact]
    public void The_banner_says_the_sentence_shows_a_picture_a_card_up_to_four_and_a_reused_banner_hides_the_pictures_beyond_its_draw()
    {
        var banner = Animation(DoubleCallTemplates.Banner());
        bool[] Pictures() => _device.Run(() => banner.Cards.Select(c => c!.ActiveSelf).ToArray());
        // Before any setup the four pictures are hidden, so the ones seen later were switched on
        // by SetupAnimation.
        Assert.Equal([false, false, false, false], Pictures());
        _device.Run(() =>
        {
            // Fixes the language, so the shown words and the expected ones are looked up in the
            // same one.
            AppLocalization.SetLanguage(AppLanguage.English);
            banner.playerName = "Ana";
            // More cards than the four pictures: the pictures stop at four while the count still
            // says 6.
            banner.cardsToBuy = 6;
            banner.currentCardAmmount = 1;
            banner.SetupAnimation(false);
        });
        Assert.Equal([true, true, true, true], Pictures());
        Assert.Equal(("6", "1", "Ana"), _device.Run(() => (banner.cardCount!.GetText(), banner.currentCardCount!.GetText(), banner.nameHolder!.GetText())));
        // The sentence's words come from the keys given, each in the current language.
        Assert.Equal(_device.Run(() => new LocalizedString("Levou").value + " 6 " + new LocalizedString("cartas!").value), _device.Run(() => banner.textHolder!.GetText()));
        // Counts up from the 1 already held by the 6 drawn, which ends at 7. It runs over time,
        // and the eight frames, about 0.27 seconds, are enough for it to finish.
        _device.Run(banner.CountNewAmmount);
        Frames(8);
        Assert.Equal("7", _device.Run(() => banner.currentCardCount!.GetText()));

        // Shown again for two cards, then for none: only as many pictures as cards; none, and no count, for nothing.
        foreach (var (cards, shown) in new[] { (2, new[] { true, true, false, false }), (0, new[] { false, false, false, false }) })
        {
            // The same banner is set up again without being rebuilt, so pictures left on by the
            // draw of six must be switched off.
            _device.Run(() =>
            {
                banner.cardsToBuy = cards;
                banner.currentCardAmmount = 3;
                banner.SetupAnimation(false);
                banner.CountNewAmmount();
            });
            Assert.Equal(shown, Pictures());
        }
        // A draw of zero leaves no counting routine, not even the one started for the two cards
        // before it.
        Assert.Null(_device.Run(() => banner.CountingRoutine));
        // With nothing to add, the current count stays at the 3 it was given.
        Assert.Equal(("0", "3"), _device.Run(() => (banner.cardCount!.GetText(), banner.currentCardCount!.GetText())));
        // The values a banner has when nobody sets it.
        Assert.Equal((8, "Levou", "cartas!"), (new Dobro_Banner_DrawCard().cardsToBuy, new Dobro_Banner_DrawCard().displayText1, new Dobro_Banner_DrawCard().displayText2));
    }

    [Fact]
    public void The_double_screen_puts_each_card_in_its_holder_leaves_a_missing_one_empty_and_the_forgotten_screen_shows_the_avatar()
    {
        var screen = Animation(DoubleCallTemplates.DoubleScreen());
        // Plain scene objects do for cards here, as the screen only has to hang them in its
        // holders.
        var cards = _device.Run(() => Enumerable.Range(0, 3).Select(i => new SceneObject("card" + i)).ToList());
        _device.Run(() =>
        {
            AppLocalization.SetLanguage(AppLanguage.English);
            // RightCard2 is left unset on purpose, to see that its holder stays empty without an
            // error.
            screen.LeftCard = cards[0];
            screen.RightCard1 = cards[1];
            screen.ResultCard = cards[2];
            screen.title = new LocalizedString(DoubleCallGame.kDoubleTitle);
            screen.SetupAnimation(false);
        });
        Assert.Equal(_device.Run(() => new LocalizedString(DoubleCallGame.kDoubleTitle).value), _device.Run(() => screen.titleHolder!.GetText()));
        // Each card hangs stood up under a positioner of its holder; the second right holder has none.
        Assert.Equal([screen.leftCardHolder!.SceneObject, screen.rightCard1Holder!.SceneObject, screen.resultCardHolder!.SceneObject],
            _device.Run(() => cards.Select(c => c.Parent!.Parent!).ToList()));
        Assert.Equal(0, _device.Run(() => screen.rightCard2Holder!.SceneObject.ChildCount));
        // The path up from a card is positioner, then holder, which is why the check above climbs
        // two parents.
        Assert.All(_device.Run(() => cards.Select(c => c.Parent!.Name).ToList()), n => Assert.Equal("positionerObj", n));

        var forgotten = Animation(DoubleCallTemplates.ForgottenScreen());
        // Any sprite would do; what counts is that the same one comes out in the avatar holder.
        var avatar = _device.Run(DoubleCallFaces.Back);
        _device.Run(() =>
        {
            forgotten.avatar = avatar;
            forgotten.title = new LocalizedString(DoubleCallGame.kForgottenTitle);
            forgotten.SetupAnimation(false);
        });
        Assert.Equal((avatar, _device.Run(() => new LocalizedString(DoubleCallGame.kForgottenTitle).value)),
            _device.Run(() => (forgotten.avatarHolder!.GetComponent<Image>()!.Sprite, forgotten.titleHolder!.GetText())));
    }

    /// <summary>Each case: a value and what the number field shows.</summary>
    public static TheoryData<object?, string> Numbers => new()
    {
        { null, "" },
        { 0, "" },
        { 0L, "" },
        { FixedPoint.Zero, "" },
        { 7, "7" },
        { 10, "10" },
        { "+2", "+2" },
        // A text is shown as it is, a "0" too.
        { "0", "0" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void The_number_field_is_blank_for_no_value_and_zero_and_never_hides(object? value, string shown)
    {
        var label = _device.Run(() =>
        {
            var holder = new SceneObject("Number", new RectTransform());
            // The text has to be on the object before GetRequiredComponents runs, because that is
            // where the field gets its label.
            holder.AddComponent<CanvasText>();
            var field = holder.AddComponent<DobroNumberPresenter>();
            field.GetRequiredComponents();
            // Even with this set, null and zero only blank the text: the object must stay active
            // in every case.
            field.disableOnEmptyTextOrZero = true;
            field.ValueChanged(value);
            field.UpdateComponent();
            return (field.label!.Text, holder.ActiveSelf);
        });
        Assert.Equal((shown, true), label);
        // The static Shown must give the same text as the field does in a scene.
        Assert.Equal(shown, DobroNumberPresenter.Shown(value));
    }

    [Fact]
    public void The_badge_tints_and_waves_its_hands_only_while_waited_for_and_only_when_it_shows_highlights()
    {
        var badge = Made(DoubleCallTemplates.PlayerWidget());
        (Color Tint, string Waving) Look() => _device.Run(() => (badge.highlightTargets[0].Color, string.Join(" ", badge.hands.Select(h => h.playing))));
        Assert.Equal(2, badge.hands.Count);
        // showHighlight is still off, so the call must change neither the tint nor the hands.
        _device.Run(() => badge.ToggleHighlight(true));
        Assert.Equal((Color.White, "False False"), Look());

        _device.Run(() =>
        {
            badge.showHighlight = true;
            badge.ToggleHighlight(true);
        });
        Assert.Equal((DoubleCallTemplates.BadgeLit, "True True"), Look());
        var hand = badge.hands[0];
        // Taken before any frame has run since the wave began, so it is the start pose that the
        // hands must return to.
        var rest = _device.Run(() => ((SceneObject)hand.effects[0].target!).Transform.LocalRotation);
        // A redraw keeps the tint; the wait's end stops the hands in their start pose.
        _device.Run(() => badge.cardsInHand = 3);
        Assert.Equal(DoubleCallTemplates.BadgeLit, Look().Tint);
        _device.Run(() => badge.ToggleHighlight(false));
        Assert.Equal((Color.White, "False False"), Look());
        Assert.Equal(rest, _device.Run(() => ((SceneObject)hand.effects[0].target!).Transform.LocalRotation));
    }

    [Fact]
    public void The_rainbow_swaps_both_wave_speeds_on_the_shared_material_and_the_background_feeds_its_values()
    {
        var material = DoubleCallTemplates.RainbowMaterial();
        var one = Made(DoubleCallTemplates.Rainbow(material));
        var other = Made(DoubleCallTemplates.Rainbow(material));
        (float, float) Speeds() => _device.Run(() => (material.GetFloat(RainbowImageWidget.RAINBOW_WAVE1_SPEED), material.GetFloat(RainbowImageWidget.RAINBOW_WAVE2_SPEED)));
        // Set through one widget but read from the material, which both widgets draw with.
        _device.Run(() => one.IsSpinningClockwise = true);
        Assert.Equal((3f, -0.5f), Speeds());
        // The other widget flips the speeds for both, so the last one set decides: 3 and -0.5
        // become -3 and 0.5.
        _device.Run(() => other.IsSpinningClockwise = false);
        Assert.Equal((-3f, 0.5f), Speeds());
        // Instantiating must not copy the material; with copies, a turn set on one rainbow would
        // not reach the other.
        Assert.Same(one.rainbowImage!.Material, other.rainbowImage!.Material);

        var shader = new Material("bg", Dobro_bganimation.kCompletion, Dobro_bganimation.kSeed);
        var animation = _device.Run(() => new SceneObject("bg").AddComponent<Dobro_bganimation>(a => a.material = shader));
        Frames(2);
        // The component's own starting values, which its frames write into a material that was
        // given none.
        Assert.Equal((1.24f, 448f), _device.Run(() => (shader.GetFloat(Dobro_bganimation.kCompletion), shader.GetFloat(Dobro_bganimation.kSeed))));
        _device.Run(() => animation.completion = 0.5f);
        // A changed field reaches the material with the next frame.
        Frames(1);
        Assert.Equal(0.5f, _device.Run(() => shader.GetFloat(Dobro_bganimation.kCompletion)));
    }
}
