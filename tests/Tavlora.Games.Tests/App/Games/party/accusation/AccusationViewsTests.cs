using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Games.App.Games.Party.Accusation;

namespace Tavlora.Games.Tests.App.Games.Party.Accusation;

/// <summary>The accusation views without a match: the strip's order and turns, its sizes, the timer's fill, the answers popup.</summary>
public sealed class AccusationViewsTests
{
    /// <summary>Players, slot, the strip's first order, the waited player, the strip after the turn.</summary>
    public static TheoryData<string, int, string, string, string> Turns => new()
    {
        // The list's first player lands at the slot.
        { "ABCDE", 2, "DEABC", "A", "DEABC" },
        // A waited player right of the slot comes to it, the others following.
        { "ABCDE", 2, "DEABC", "B", "EABCD" },
        // A waited player left of the slot comes to it too.
        { "ABCDE", 2, "DEABC", "E", "CDEAB" },
        { "ABC", 1, "CAB", "C", "BCA" },
        { "ABC", 0, "ABC", "C", "CAB" },
        // A waited player who is not in the strip moves nothing.
        { "ABCDE", 2, "DEABC", "Z", "DEABC" },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void The_strip_puts_the_first_player_at_the_slot_and_brings_the_waited_player_there(string players, int slot, string first, string waited, string after)
    {
        var ids = players.Select(p => p.ToString()).ToList();
        var order = ZazaPlayerCarouselWidget.StripOrder(ids, slot);
        Assert.Equal(first, string.Concat(order));
        var carousel = new ZazaPlayerCarouselWidget { correctOffset = slot };
        carousel.icons = [.. order.Select(id => new ZazaCarouselAvatar(VisualPresenter.CreateObject(id, null), id))];

        carousel.BringToSlot(waited);

        Assert.Equal(after, string.Concat(carousel.icons.Select(i => i.id)));
        Assert.Equal(after, string.Concat(carousel.GetChildren().Select(c => c.name)));
    }

    [Fact]
    public void Five_players_fill_the_view_and_seven_make_the_strip_seven_fifths_wide_each_a_seventh()
    {
        var carousel = new ZazaPlayerCarouselWidget();
        Assert.Equal(1f, carousel.HolderWidth(5));
        Assert.Equal(1.4f, carousel.HolderWidth(7), 3);
        carousel.icons = [.. "ABCDEFG".Select(p => new ZazaCarouselAvatar(VisualPresenter.CreateObject(p.ToString(), null), p.ToString()))];
        var placed = carousel.icons.Select(i => carousel.GetChildTransformData(i.widgetObject, new ContainerTransformData())!).ToList();
        Assert.All(placed, p => Assert.Equal(1f / 7f, p.size.X, 4));
        // Side by side in strip order, from the left edge to the right.
        Assert.Equal(-0.5f + 0.5f / 7f, placed[0].position.X, 4);
        Assert.Equal(0.5f - 0.5f / 7f, placed[6].position.X, 4);
    }

    /// <summary>Durations set in turn and the bar's fill after each.</summary>
    public static TheoryData<float[], float[]> Fills => new()
    {
        { [30f, 15f, 0f, 20f], [1f, 0.5f, 0f, 1f] },
        { [10f, 7.5f, -5f], [1f, 0.75f, 0f] },
        // Before any positive duration the bar is empty, never a division by zero.
        { [0f, -3f], [0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_timer_fills_its_bar_by_the_time_left_of_the_longest_count(float[] durations, float[] fills)
    {
        var timer = new ZazaTimerWidget { timerImage = new Image() };
        for (var i = 0; i < durations.Length; i++)
        {
            timer.Duration = durations[i];
            Assert.Equal(fills[i], timer.timerImage.FillAmount, 4);
            Assert.True(timer.Duration >= 0f, "a negative duration is stored as 0");
        }
    }

    [Fact]
    public void The_answers_popup_keeps_its_card_when_shown_without_one()
    {
        var popup = new AccusationAnswersPopup { answersHolder = new Image() };
        var card = Tavlora.Games.App.Games.Kit.Shapes.Get(Tavlora.Games.App.Games.Kit.ShapeKind.Disc);
        popup.ShowPopupWithImage(card);
        popup.ShowPopupWithImage(null);
        Assert.Same(card, popup.answersHolder.Sprite);
        Assert.Same(card, popup.answersCard);
        Assert.False(popup.hidden);
    }
}
