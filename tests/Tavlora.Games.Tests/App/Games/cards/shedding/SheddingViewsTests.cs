/*
 * Sets up the shedding game's screens on a test device and reads back what set-up left on them:
 * colours, materials, active objects and texts. Nearly all tests keep one order: Animation copies
 * a template into a scene, the test fills in the properties a match would give, SetupAnimation
 * applies them, and the results are read. Scene objects are touched inside _device.Run, while most
 * checks on the values it returns stand outside. The animation name test alone builds its
 * presenters with new and never sets them up.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.Shedding;

/// <summary>The shedding game's ten screens on a device loop: suit colours, overlays, animation names, the banner's cards and the arrow's fade.</summary>
public sealed class SheddingViewsTests : IsolatedTest
{
    /// <summary>
    /// The test framework makes a new instance for each case, so no two cases share a device. Its
    /// clock starts at a fixed moment and is advanced by hand, which keeps the fade independent of
    /// real time.
    /// </summary>
    private readonly HarnessDevice _device = new("shedding", new DateTime(2026, 12, 29, 12, 0, 0, DateTimeKind.Utc));

    /// <summary>
    /// Copies the template under a root of its own, so two screens of one template in the same test
    /// have separate parents. Nothing is set up yet: the caller assigns the properties first and
    /// calls SetupAnimation after, because set-up reads them.
    /// </summary>
    private T Animation<T>(T template) where T : AnimationPresenter =>
        _device.Run(() => (T)template.Instantiate(new SceneObject("root", new RectTransform()).AddComponent<VisualPresenter>()));

    protected override void Dispose(bool disposing)
    {
        // The loop is released before the base class does its own clean-up.
        _device.Loop.Release();
        base.Dispose(disposing);
    }

    /// <summary>
    /// All components zero, the colour expected where a screen finds no suit in the text it was
    /// given.
    /// </summary>
    private static readonly Color Clear = default;
    private static readonly Color Grey = Color.FromBytes(0xDC, 0xDC, 0xDC);
    private static readonly Color Brown = Color.FromBytes(0x6A, 0x4A, 0x17);

    /// <summary>Each case: the suit given, the card and underline colours written as #RRGGBB, or "" for transparent black.</summary>
    public static TheoryData<string, string, string, string> Colours => new()
    {
        { "BuyCard", "spades", "#3D6DCF", "#164078" },
        { "BuyCard", "hearts", "#E54D2C", "#782C24" },
        { "BuyCard", "clubs", "#6AAD37", "#1F570A" },
        { "BuyCard", "diamonds", "#F5C324", "#6A4A17" },
        // Only the buy-card screen has a grey for a text that is no suit.
        { "BuyCard", "Red", "#DCDCDC", "#6A4A17" },
        { "BuyCard", "Spades", "#DCDCDC", "#6A4A17" },
        { "PlayAgain", "hearts", "#E54D2C", "#782C24" },
        { "PlayAgain", "Red", "", "" },
        { "Reverse", "clubs", "#6AAD37", "#1F570A" },
        { "Reverse", "", "", "" },
        { "ReverseNEW", "diamonds", "#F5C324", "#6A4A17" },
        { "ReverseNEW", "Red", "", "" },
        { "Skip", "spades", "#3D6DCF", "#164078" },
        { "Skip", "Red", "", "" },
    };

    /// <summary>
    /// Takes "" or a full #RRGGBB: "#3D6DCF" splits into 3D, 6D and CF, giving the bytes 61, 109
    /// and 207. A shorter text that is not empty would throw on the slices.
    /// </summary>
    private static Color Parse(string hex) => hex.Length == 0 ? Clear
        : Color.FromBytes(Convert.ToByte(hex[1..3], 16), Convert.ToByte(hex[3..5], 16), Convert.ToByte(hex[5..7], 16));

    /// <summary>
    /// Each branch sets up one screen, checks the two colours it keeps, and returns its pictures in
    /// a common shape, so the checks after the switch serve every screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Colours))]
    public void A_colouring_screen_paints_its_pictures_and_labels_in_the_suits_card_and_underline_colours(string screen, string suit, string card, string underline)
    {
        var (face, under) = (Parse(card), Parse(underline));
        // What the screen painted: card-coloured pictures, underline-coloured ones, and the label whose material was written.
        var (cards, underlines, label) = _device.Run(() =>
        {
            switch (screen)
            {
                case "BuyCard":
                    var buy = Animation(SheddingTemplates.BuyCard());
                    buy.CardColor = suit;
                    // A count above zero makes the screen colour mainText, the label returned
                    // below. At zero it would colour secondText instead.
                    buy.StackCount = 3;
                    buy.SetupAnimation(false);
                    Assert.Equal((face, under), (buy._cardColor, buy._cardUnderlineColor));
                    return (buy.imgs.Select(i => i.Color).ToList(), new List<Color>(), (TextComponent?)buy.mainText);
                case "ReverseNEW":
                    var arrows = Animation(SheddingTemplates.ReverseNew());
                    arrows.CardColor = suit;
                    arrows.SetupAnimation(false);
                    Assert.Equal((face, under), (arrows._cardColor, arrows._cardUnderlineColor));
                    // Straight after set-up both arrows still have the card colour. The underline
                    // colour reaches one of them only with the later tint, so there is no underlay
                    // to report here.
                    return (new List<Color> { arrows.upperArrow!.Color, arrows.downArrow!.Color }, new List<Color>(), null);
                // The three remaining screens share SheddingArrowScreen and so the same picture
                // lists.
                default:
                    SheddingArrowScreen shown = screen switch
                    {
                        "PlayAgain" => Animation(SheddingTemplates.PlayAgain()),
                        "Reverse" => Animation(SheddingTemplates.Reverse()),
                        _ => Animation(SheddingTemplates.Skip()),
                    };
                    shown.CardColor = suit;
                    shown.SetupAnimation(false);
                    Assert.Equal((face, under), (shown._cardColor, shown._cardUnderlineColor));
                    // The cast gives null for PlayAgain and Reverse, which ends the test before
                    // the label checks.
                    return (shown.reverseImgs.Select(i => i.Color).ToList(), shown.reverseUnderlays.Select(i => i.Color).ToList(),
                        (shown as MauMau_Fullscreen_Skip)?.textHolder);
            }
        });
        // Assert.All passes on an empty list, so the pictures must first be shown to exist. The
        // underlines get no such check because BuyCard and ReverseNEW return none.
        Assert.NotEmpty(cards);
        Assert.All(cards, c => Assert.Equal(face, c));
        Assert.All(underlines, c => Assert.Equal(under, c));
        if (label == null)
            return;
        // The label draws with its own copy of the text material: face, underlay, the underlay on.
        var material = _device.Run(() => label.textMesh!.FontMaterial!);
        // For Skip with "Red" this expects both colours to be transparent black and the underlay
        // still switched on: an unknown suit changes the colours, not the keyword.
        Assert.Equal((face, under, true), (material.GetColor(CanvasText.kFaceColor), material.GetColor(CanvasText.kUnderlayColor), material.IsKeywordEnabled(CanvasText.kUnderlayOn)));
    }

    /// <summary>
    /// Two screens are made from one template, the first with a count of 0 and the second with 4,
    /// so that colour leaking through a shared material would show up in the second.
    /// </summary>
    [Fact]
    public void The_buy_card_screen_shows_the_single_draw_or_the_stack_and_colours_the_label_it_shows_on_its_own_material()
    {
        var template = SheddingTemplates.BuyCard();
        var single = Animation(template);
        var sprites = _device.Run(() => (new Sprite(Texture.White), new Sprite(Texture.White)));
        _device.Run(() =>
        {
            single.CardColor = "hearts";
            single.StackCount = 0;
            single.CardPlayer = sprites.Item1;
            single.TargetPlayer = sprites.Item2;
            single.SetupAnimation(false);
        });
        Assert.Equal((MauMau_Fullscreen_BuyCard.kDrawOneCard, false, true), _device.Run(() => (single.GetAnimationName(), single.buyEffect!.ActiveSelf, single.buyoneEffect!.ActiveSelf)));
        Assert.Equal((sprites.Item1, sprites.Item2), _device.Run(() => (single.playerIcon!.Sprite, single.targetIcon!.Sprite)));
        // The underlay keyword tells which label was coloured: for a single draw it is secondText,
        // while mainText keeps the template's own material.
        var (second, main) = _device.Run(() => (single.secondText!.textMesh!.FontMaterial!, single.mainText!.textMesh!.FontMaterial!));
        Assert.True(second.IsKeywordEnabled(CanvasText.kUnderlayOn));
        Assert.False(main.IsKeywordEnabled(CanvasText.kUnderlayOn));
        // The template's material and the other label's are untouched.
        Assert.Same(template.fontMaterial, main);
        Assert.NotSame(template.fontMaterial, second);
        // Still white, so the hearts colour went to a copy. Written to the template, it would
        // appear in every later screen made from it.
        Assert.Equal(Color.White, template.fontMaterial!.GetColor(CanvasText.kFaceColor));

        // Made after the first screen was coloured: its secondText must still have the underlay
        // off.
        var stacked = Animation(template);
        _device.Run(() =>
        {
            stacked.CardColor = "spades";
            stacked.StackCount = 4;
            stacked.SetupAnimation(false);
        });
        Assert.Equal((SheddingTemplates.kShow, "+4", true, false), _device.Run(() => (stacked.GetAnimationName(), stacked.mainText!.GetText(), stacked.buyEffect!.ActiveSelf, stacked.buyoneEffect!.ActiveSelf)));
        Assert.True(_device.Run(() => stacked.mainText!.textMesh!.FontMaterial!.IsKeywordEnabled(CanvasText.kUnderlayOn)));
        Assert.False(_device.Run(() => stacked.secondText!.textMesh!.FontMaterial!.IsKeywordEnabled(CanvasText.kUnderlayOn)));
    }

    /// <summary>Each case: a screen set up as the flow gives it, and the animation it plays.</summary>
    public static TheoryData<string, string> Names => new()
    {
        { "BuyCard 0", MauMau_Fullscreen_BuyCard.kDrawOneCard },
        { "BuyCard -1", MauMau_Fullscreen_BuyCard.kDrawOneCard },
        { "BuyCard 1", SheddingTemplates.kShow },
        { "ReverseNEW true", "ReverseNewClockwise" },
        { "ReverseNEW false", "ReverseNewCounterClockwise" },
        { "Reverse true", MauMau_Fullscreen_Reverse.kReverse },
        { "Reverse false", MauMau_Fullscreen_Reverse.kReverseCounterClockwise },
        { "Skip", SheddingTemplates.kShow },
        { "Color", SheddingTemplates.kShow },
        { "Attack", SheddingTemplates.kShow },
        { "DrawCards", SheddingTemplates.kShow },
    };

    /// <summary>
    /// The name follows from the properties alone, so neither a scene nor set-up is needed to ask
    /// for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void Each_screen_plays_its_animation_name(string screen, string name)
    {
        // "BuyCard -1" becomes "BuyCard" and "-1". Cases of one word have no second part, so only
        // the branches whose cases carry a value may read it.
        var parts = screen.Split(' ');
        AnimationPresenter presenter = parts[0] switch
        {
            "BuyCard" => new MauMau_Fullscreen_BuyCard { StackCount = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) },
            "ReverseNEW" => new MauMau_Fullscreen_ReverseNEW { Direction = bool.Parse(parts[1]) },
            "Reverse" => new MauMau_Fullscreen_Reverse { Direction = bool.Parse(parts[1]) },
            "Skip" => new MauMau_Fullscreen_Skip(),
            "Color" => new MauMau_Fullscreen_Color(),
            "Attack" => new MauMau_Fullscreen_Attack(),
            _ => new MauMau_Banner_DrawCards(),
        };
        Assert.Equal(name, presenter.GetAnimationName());
        // Every name is a state of the template's clip.
        var template = parts[0] switch
        {
            "BuyCard" => SheddingTemplates.BuyCard().mainAnimator,
            "ReverseNEW" => SheddingTemplates.ReverseNew().mainAnimator,
            "Reverse" => SheddingTemplates.Reverse().mainAnimator,
            _ => SheddingTemplates.Skip().mainAnimator,
        };
        // An animator without a state of that name gives null here, so a renamed state or constant
        // fails the test.
        Assert.NotNull(template!.FindState(name));
    }

    [Theory]
    [InlineData(true, MauMau_Fullscreen_Reverse.kReverse)]
    [InlineData(false, MauMau_Fullscreen_Reverse.kReverseCounterClockwise)]
    public void The_reverse_starts_its_direction_on_its_own_animator_at_set_up(bool direction, string state)
    {
        var reverse = Animation(SheddingTemplates.Reverse());
        _device.Run(() =>
        {
            reverse.Direction = direction;
            reverse.CardColor = "hearts";
            reverse.SetupAnimation(false);
        });
        // No frame is run in between: SetupAnimation itself must have started the state.
        Assert.Equal(state, _device.Run(() => reverse.mainAnimator!.Current?.Name));
    }

    /// <summary>
    /// With direction false the upper arrow fades and the lower keeps the card colour; with true it
    /// is the other way round.
    /// </summary>
    [Theory]
    [InlineData(false, "upper")]
    [InlineData(true, "down")]
    public void The_newer_reverse_fades_the_arrow_against_the_direction_to_the_underline_colour(bool direction, string faded)
    {
        var arrows = Animation(SheddingTemplates.ReverseNew());
        _device.Run(() =>
        {
            arrows.Direction = direction;
            arrows.CardColor = "clubs";
            arrows.SetupAnimation(false);
            // Called directly, without playing the clip. It must follow SetupAnimation, which
            // gives both arrows the card colour the fade starts from.
            arrows.AnimEvent_TintUnderline();
        });
        // Twenty frames of 20 ms make 400 ms, by which the fade must have ended. The clock moves
        // before each frame so that the frame sees the time pass.
        for (var i = 0; i < 20; i++)
        {
            _device.Clock.Advance(TimeSpan.FromMilliseconds(20));
            _device.Loop.RunFrame();
        }
        SheddingSuits.TryColours("clubs", out var card, out var underline);
        var (upper, down) = _device.Run(() => (arrows.upperArrow!.Color, arrows.downArrow!.Color));
        var expected = faded == "upper" ? (underline, card) : (card, underline);
        // Compared as bytes, since a faded colour may differ from its target by a tiny fraction.
        Assert.Equal((expected.Item1.ToBytes(), expected.Item2.ToBytes()), (upper.ToBytes(), down.ToBytes()));
    }

    /// <summary>Each case: the cards to draw, which of the four card pictures show.</summary>
    public static TheoryData<int, bool[]> Cards => new()
    {
        { 0, [false, false, false, false] },
        { 2, [true, true, false, false] },
        { 4, [true, true, true, true] },
        { 6, [true, true, true, true] },
    };

    /// <summary>
    /// The text and the pictures part ways above four: 6 cards read "Comprou 6 cartas!" beside four
    /// pictures. With 0 the sentence is still written and no picture shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cards))]
    public void The_draw_banner_tells_the_count_in_its_sentence_and_shows_a_card_picture_for_each_of_the_first_four(int count, bool[] shown)
    {
        var banner = Animation(SheddingTemplates.DrawCards());
        _device.Run(() =>
        {
            banner.playerName = "Ana";
            banner.cardsToBuy = count;
            banner.SetupAnimation(false);
        });
        var n = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(("Ana", n, "Comprou " + n + " cartas!"), _device.Run(() => (banner.nameHolder!.GetText(), banner.cardCount!.GetText(), banner.textHolder!.GetText())));
        // The order matters: pictures fill from card1 on, so 2 gives true, true, false, false.
        Assert.Equal(shown, _device.Run(() => new[] { banner.card1!, banner.card2!, banner.card3!, banner.card4! }.Select(c => c.ActiveSelf).ToArray()));
    }

    [Theory]
    [InlineData("spades", "Azul")]
    [InlineData("hearts", "Vermelho")]
    [InlineData("clubs", "Verde")]
    [InlineData("diamonds", "Amarelo")]
    [InlineData("Red", "")]
    public void The_suit_screen_shows_the_chosen_suits_overlay_alone(string suit, string overlay)
    {
        var screen = Animation(SheddingTemplates.Colour());
        // A new screen already holds "Red", which is no suit, so the "Red" case also covers a
        // screen whose suit was never assigned.
        Assert.Equal("Red", screen.SelectedColor);
        _device.Run(() =>
        {
            screen.SelectedColor = suit;
            screen.SetupAnimation(false);
        });
        var overlays = _device.Run(() => new[] { ("Azul", screen.overlay_Azul!), ("Verde", screen.overlay_Verde!), ("Vermelho", screen.overlay_Vermelho!), ("Amarelo", screen.overlay_Amarelo!) }
            .Where(o => o.Item2.ActiveSelf).Select(o => o.Item1).ToList());
        // The whole list is compared, so a second overlay left on fails as surely as a missing
        // one, and a text that is no suit must leave all four off.
        Assert.Equal(overlay.Length == 0 ? [] : [overlay], overlays);
    }
}
