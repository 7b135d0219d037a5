namespace Tavlora.Games.Tests.App.Games.Cards.Climbing;

/// <summary>The combinations the rules tell apart, which beat which, the bombs, the phoenix and the wish.</summary>
public sealed class ClimbingCombinationTests
{
    private readonly ClimbingCombos _combos = new();

    [Theory]
    [InlineData("7g", 0, "single", 1, 14)]
    [InlineData("DR", 0, "single", 1, 30)]
    [InlineData("PH", 0, "single", 1, 3)]
    [InlineData("PH", 22, "single", 1, 23)]
    [InlineData("DOG", 0, "dog", 1, 0)]
    [InlineData("9g 9r", 0, "pair", 2, 18)]
    [InlineData("9g PH", 0, "pair", 2, 18)]
    [InlineData("Qg Qb Qr", 0, "triple", 3, 24)]
    [InlineData("5g 5b 5r 8k 8g", 0, "full", 5, 10)]
    [InlineData("5g 5b 8r 8k PH", 0, "full", 5, 16)]
    [InlineData("3g 3b 4r 4k", 0, "pairs", 4, 8)]
    [InlineData("3g 3b 4r PH 5g 5k", 0, "pairs", 6, 10)]
    [InlineData("MJ 2g 3b 4r 5k", 0, "straight", 5, 10)]
    [InlineData("9g Jb Qr Kk PH", 0, "straight", 5, 26)]
    [InlineData("10g Jb Qr Kk Ag", 0, "straight", 5, 28)]
    [InlineData("7g 7b 7r 7k", 0, "bomb4", 4, 14)]
    [InlineData("4b 5b 6b 7b 8b", 0, "bombsf", 5, 16)]
    public void Plays_are_told_by_kind_length_and_doubled_value(string cards, int tableValue, string kind, int length, int value) =>
        Assert.Equal((kind, length, value), _combos.Classify(cards, tableValue));

    [Theory]
    [InlineData("7g 8b")]
    [InlineData("MJ 2g")]
    [InlineData("DOG 3g")]
    [InlineData("DR Ag")]
    [InlineData("2g 3b 4r 5k")]
    [InlineData("3g 3b 5r 5k")]
    [InlineData("7g 7b 7r 7k PH")]
    [InlineData("PH")]
    public void What_is_no_play_is_refused(string cards) =>
        Assert.Null(cards == "PH" ? _combos.Classify(cards, 30) : _combos.Classify(cards));

    [Theory]
    [InlineData("8g", "7b", true)]
    [InlineData("7g", "7b", false)]
    [InlineData("PH", "Ag", true)]
    [InlineData("PH", "DR", false)]
    [InlineData("DR", "Ag", true)]
    [InlineData("Ag", "DR", false)]
    [InlineData("8g 8b", "7g 7b", true)]
    [InlineData("8g 8b", "7g", false)]
    [InlineData("4g 5b 6r 7k 8g", "3g 4b 5r 6k 7b", true)]
    [InlineData("4g 5b 6r 7k 8g 9g", "3g 4b 5r 6k 7b", false)]
    [InlineData("Kg Kb Kr 2g 2b", "Qg Qb Qr Ag Ab", true)]
    [InlineData("2g 2b 2r 2k", "Ag", true)]
    [InlineData("2g 2b 2r 2k", "DR", true)]
    [InlineData("3g 3b 3r 3k", "2g 2b 2r 2k", true)]
    [InlineData("2b 3b 4b 5b 6b", "Ag Ab Ar Ak", true)]
    [InlineData("Ag Ab Ar Ak", "2b 3b 4b 5b 6b", false)]
    [InlineData("2b 3b 4b 5b 6b 7b", "8g 9g 10g Jg Qg", true)]
    [InlineData("DOG", "", true)]
    [InlineData("DOG", "2g", false)]
    public void A_play_beats_the_table_with_more_of_the_same_kind_or_a_bomb(string cards, string table, bool beats) =>
        Assert.Equal(beats, _combos.Beats(cards, table));

    [Theory]
    [InlineData("7g 9b", 7, "", true)]
    [InlineData("7g 9b", 8, "", false)]
    [InlineData("7g 9b", 7, "5g", true)]
    [InlineData("7g 9b", 7, "8g", false)]
    [InlineData("7g 7b 9b", 7, "5g 5b", true)]
    [InlineData("7g PH 9b", 7, "5g 5b", true)]
    [InlineData("7g 9b", 7, "5g 5b", false)]
    [InlineData("7g 7b 7r 7k", 7, "Ag Ab", true)]
    public void A_wish_binds_while_the_hand_can_play_its_rank(string hand, int wish, string table, bool binds) =>
        Assert.Equal(binds, _combos.MustHonour(hand, wish, table));
}
