/*
 * Builds the bluff presenters from their templates without a match and checks what they draw from
 * values set by hand. Each test makes its view under a fresh root scene object, sets its inputs,
 * runs the setup where the view has one, and reads back sprites, texts or the hidden flag. Views
 * are made, filled and mostly read through the device's Run, so they are handled where the
 * device's loop runs them. The banner and the challenge screens take their inputs only when set
 * up, so values must be assigned first; the selection widget is checked straight after its
 * properties are assigned.
 */
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Bluff;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.Bluff;

/// <summary>The bluff game's views on a device loop: the banner's suit slots by number, the challenge screens' words and the selection widget.</summary>
public sealed class BluffViewsTests : IsolatedTest
{
    /// <summary>
    /// One device per test instance; its clock starts at a fixed moment, so nothing here depends on
    /// the day the tests run.
    /// </summary>
    private readonly HarnessDevice _device = new("bluff", new DateTime(2026, 12, 28, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Instantiates a template under a new root of its own, so views made in one test share no
    /// parent.
    /// </summary>
    private T Made<T>(T template) where T : VisualPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    /// <summary>
    /// The same for animation presenters, which the tests then start by hand through SetupAnimation
    /// or OnSetup.
    /// </summary>
    private T Animation<T>(T template) where T : AnimationPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    protected override void Dispose(bool disposing)
    {
        // The device's loop is let go first, while what the base class disposes is still there.
        _device.Loop.Release();
        base.Dispose(disposing);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 6)]
    [InlineData(13, 12)]
    public void The_banner_shows_the_caller_and_entry_number_minus_one_of_every_suit(int number, int entry)
    {
        // The template itself is built in one Run and instantiated in a second, since Animation
        // makes its own Run call.
        var banner = Animation(_device.Run(BluffTemplates.Banner));
        var avatar = _device.Run(() => BluffTemplates.SuitSign(1));
        _device.Run(() =>
        {
            // The inputs come before SetupAnimation, which carries them into the holders and
            // slots; bannerText is left alone, so the default word is what must appear.
            banner.playerSprite = avatar;
            banner.playerName = "Ana";
            banner.cardNumber = number;
            banner.SetupAnimation(false);
        });
        Assert.Equal((avatar, "Ana", Cheat_Banner_Peixinho.kDefaultText), _device.Run(() => (banner.iconHolder!.Sprite, banner.textHolder!.GetText(), banner.mainText!.GetText())));
        // The arrays count from zero: number 7 must show index 6 of each suit, and 1 and 13 are
        // the first and last entries in use.
        Assert.Equal(
            _device.Run(() => new[] { banner.cards_hearts[entry], banner.cards_clubs[entry], banner.cards_diamonds[entry], banner.cards_spades[entry] }),
            _device.Run(() => new[] { banner.slotHearts!.Sprite, banner.slotClubs!.Sprite, banner.slotDiamonds!.Sprite, banner.slotSpades!.Sprite }));
        // Each suit's array draws its own suit.
        Assert.Equal(4, _device.Run(() => new[] { banner.slotHearts!.Sprite, banner.slotClubs!.Sprite, banner.slotDiamonds!.Sprite, banner.slotSpades!.Sprite }).Distinct().Count());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    [InlineData(-3)]
    public void A_number_outside_the_suit_arrays_is_logged_and_leaves_the_slots_as_they_were(int number)
    {
        var banner = Animation(_device.Run(BluffTemplates.Banner));
        _device.Run(() =>
        {
            // A valid number first: 5 fills the slots with entry 4, which gives the later
            // comparison a real sprite to find unchanged.
            banner.cardNumber = 5;
            banner.SetupAnimation(false);
        });
        var shown = _device.Run(() => banner.slotClubs!.Sprite);
        // Capture starts after the valid setup, so the warning found below comes from the number
        // outside the range.
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        _device.Run(() =>
        {
            // The text changes together with the bad number, to show that a refused number does
            // not stop the rest of the setup.
            banner.cardNumber = number;
            banner.bannerText = "CALL";
            banner.OnSetup();
        });
        Assert.Contains(log.Entries, e => e.Level == Tavlora.Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("Cheat_Banner_Peixinho", StringComparison.Ordinal));
        Assert.Same(shown, _device.Run(() => banner.slotClubs!.Sprite));
        Assert.Equal("CALL", _device.Run(() => banner.mainText!.GetText()));
        // A banner the flow gives nothing calls the ace, with its own word.
        Assert.Equal((1, "PEIXINHO"), (new Cheat_Banner_Peixinho().cardNumber, new Cheat_Banner_Peixinho().bannerText));
    }

    [Fact]
    public void The_twin_challenge_screens_put_the_challenger_and_the_challenged_on_their_sides_with_the_flows_words()
    {
        // Both screens are driven through their common base type, so the same steps and the same
        // expectations hold for the lie and the truth.
        foreach (var screen in new CheatChallengeScreen[] { _device.Run(BluffTemplates.LieScreen), _device.Run(BluffTemplates.TruthScreen) })
        {
            var made = Animation(screen);
            var (a, b) = _device.Run(() => (BluffTemplates.SuitSign(1), BluffTemplates.SuitSign(2)));
            _device.Run(() =>
            {
                // The inquisitor is the challenger and the defender the challenged. Only the
                // caption is given; the challenge word stays unset, so "DUVIDO!" below is the
                // screen's default.
                made.spriteInqusitorPlayer = a;
                made.spriteDefenderPlayer = b;
                made.nameInqusitorPlayer = "Ana";
                made.nameDefenderPlayer = "Bo";
                made.translateTextlegenda = "caption";
                made.SetupAnimation(false);
            });
            Assert.Equal((a, b, "Ana", "Bo", "DUVIDO!", "caption"), _device.Run(() => (made.inquisitorIconHolder!.Sprite, made.defenderIconHolder!.Sprite,
                made.inquisitorTextHolder!.GetText(), made.defenderTextHolder!.GetText(), made.textHolderduvido!.GetText(), made.textHolderlegenda!.GetText())));
        }
        // The captions used when the flow gives none are read from bare instances; for the truth
        // only the ending is pinned.
        Assert.Equal("MENTIROSO!", new Cheat_Fullscreen_Mentira().translateTextlegenda);
        Assert.EndsWith("VERDADE!", new Cheat_Fullscreen_Verdade().translateTextlegenda, StringComparison.Ordinal);
    }

    [Fact]
    public void The_widget_shows_a_dash_until_a_call_the_count_after_an_x_and_itself_only_while_its_own_player_calls()
    {
        var widget = Made(BluffTemplates.SelectedWidget());
        Assert.Equal(("-", "x0"), _device.Run(() => (widget.lastCardNumber!.GetText(), widget.numSelectedCards!.GetText())));
        var icon = _device.Run(() => BluffTemplates.SuitSign(3));
        _device.Run(() =>
        {
            // The creation history names p2 as the player this widget belongs to, and
            // currentPlayer is compared with that name further down.
            widget.creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p2");
            widget.selectedCards = 3;
            widget.lastCard = "Q";
            widget.iconImage = icon;
        });
        Assert.Equal(("Q", "x3", icon), _device.Run(() => (widget.lastCardNumber!.GetText(), widget.numSelectedCards!.GetText(), widget.imageIconUI!.Sprite)));
        // p2 comes twice: the last step shows that a widget hidden for p1 and for no player at all
        // comes back.
        foreach (var (current, shown) in new[] { ("p2", true), ("p1", false), ("", false), ("p2", true) })
        {
            _device.Run(() => widget.currentPlayer = current);
            Assert.Equal(!shown, widget.hidden);
        }
    }
}
