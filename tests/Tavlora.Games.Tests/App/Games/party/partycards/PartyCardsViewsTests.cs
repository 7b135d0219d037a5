using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.PartyCards;

namespace Tavlora.Games.Tests.App.Games.Party.PartyCards;

/// <summary>The party cards views without a match: the wipe's alphas, a message change without a transition, the button's colours.</summary>
public sealed class PartyCardsViewsTests
{
    /// <summary>Front, a character's place, fade width, direction (-1 out, +1 in) and the character's alpha.</summary>
    public static TheoryData<float, float, float, float, float> Alphas => new()
    {
        // Wiping out: whole while the front is a fade width short of it, half on the way, gone once the front reaches it.
        { 0.2f, 0.5f, 0.2f, -1f, 1f },
        { 0.4f, 0.5f, 0.2f, -1f, 0.5f },
        { 0.5f, 0.5f, 0.2f, -1f, 0f },
        // Wiping in: it shows once the front passes it and is whole a fade width beyond.
        { 0.5f, 0.5f, 0.2f, 1f, 0f },
        { 0.6f, 0.5f, 0.2f, 1f, 0.5f },
        { 0.9f, 0.5f, 0.2f, 1f, 1f },
        // A fade width of 0 is a hard edge, never a division by zero.
        { 0.51f, 0.5f, 0f, 1f, 1f },
        { 0.49f, 0.5f, 0f, 1f, 0f },
        { 0.49f, 0.5f, 0f, -1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Alphas))]
    public void A_character_fades_by_its_place_against_the_wipe_front(float front, float place, float fadeWidth, float direction, float alpha) =>
        Assert.Equal(alpha, ZADIV_TV_Message.Alpha(front, place, fadeWidth, direction), 3);

    [Fact]
    public void Without_a_transition_the_card_changes_at_once_keeps_its_header_and_white_stays_white_and_0_changes_nothing()
    {
        using var pump = new FramePump();
        pump.Loop.MakeCurrentForThread();
        var root = new SceneObject("Card", new RectTransform());
        var card = new ZADIV_TV_Message
        {
            text = ControlParts.Label(root, "Text"),
            header = ControlParts.Label(root, "Header"),
            bgImage = ControlParts.Child<Image>(root, "Back"),
            colorBgImage = ControlParts.Child<Image>(root, "Band"),
        };
        card.header.SetTextNotLocalized("old header");
        card.HeaderMessage = "new header";
        card.Color = AppColor.Custom(Color.White);
        card.CardDefaultColor = AppColor.Custom(Color.FromBytes(10, 20, 30));

        card.Message = "first";
        Assert.Equal("first", card.text.GetText());
        Assert.Equal(Color.White, card.text.textMesh!.Color);
        Assert.Equal(Color.White, card.colorBgImage.Color);
        Assert.Equal(Color.FromBytes(10, 20, 30), card.bgImage.Color);
        Assert.Equal("old header", card.header.GetText());
        Assert.Null(card.sequence);

        card.Message = "0";
        Assert.Equal("first", card.Message);
    }

    [Fact]
    public void A_button_colour_change_without_a_transition_is_immediate()
    {
        using var pump = new FramePump();
        pump.Loop.MakeCurrentForThread();
        var root = new SceneObject("Button", new RectTransform());
        var button = new ZADIV_Button { background = ControlParts.Child<Image>(root, "Face"), icon = ControlParts.Child<Image>(root, "Icon") };
        button.ButtonColor = AppColor.Custom(Color.FromBytes(200, 10, 10));
        button.IconColor = AppColor.Custom(Color.FromBytes(10, 200, 10));
        Assert.Equal(Color.FromBytes(200, 10, 10), button.background.Color);
        Assert.Equal(Color.FromBytes(10, 200, 10), button.icon.Color);
        Assert.Null(button.transition);
        // The transition's length alone redraws nothing.
        button.TransitionDuration = 1f;
        Assert.Null(button.transition);
    }
}
