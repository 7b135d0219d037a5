using Tavlora.Testing;
using MoonSharp.Interpreter;
using Tavlora.Games.App.Games.Dice.FiveDice;

namespace Tavlora.Games.Tests.App.Games.Dice.FiveDice;

/// <summary>The scoring the rules and the bot share, on fixed dice.</summary>
public sealed class FiveDiceRulesTests : IsolatedTest
{
    private static int Score(int box, string dice) =>
        (int)new Script(CoreModules.Preset_SoftSandbox).DoString(FiveDiceScoring.Lua + "return Score(" + box + ", {" + string.Join(", ", dice.ToCharArray()) + "})").Number;

    [Theory]
    [InlineData(FiveDiceScoring.Ones, "11345", 2)]
    [InlineData(FiveDiceScoring.Sixes, "66612", 18)]
    [InlineData(3, "12356", 0)]
    [InlineData(FiveDiceScoring.ThreeOfAKind, "33345", 18)]
    [InlineData(FiveDiceScoring.ThreeOfAKind, "33445", 0)]
    [InlineData(FiveDiceScoring.FourOfAKind, "22224", 12)]
    [InlineData(FiveDiceScoring.FourOfAKind, "22234", 0)]
    [InlineData(FiveDiceScoring.FullHouse, "33222", 25)]
    // Five of a kind is no full house: a pair and a three are both needed.
    [InlineData(FiveDiceScoring.FullHouse, "44444", 0)]
    [InlineData(FiveDiceScoring.SmallStraight, "12346", 30)]
    [InlineData(FiveDiceScoring.SmallStraight, "34566", 30)]
    [InlineData(FiveDiceScoring.SmallStraight, "12456", 0)]
    [InlineData(FiveDiceScoring.LargeStraight, "23456", 40)]
    [InlineData(FiveDiceScoring.LargeStraight, "12346", 0)]
    [InlineData(FiveDiceScoring.FiveOfAKind, "55555", 50)]
    [InlineData(FiveDiceScoring.FiveOfAKind, "55554", 0)]
    [InlineData(FiveDiceScoring.Chance, "12345", 15)]
    // Dice not rolled yet score nothing.
    [InlineData(FiveDiceScoring.Chance, "00000", 0)]
    public void Each_box_scores_the_dice_as_the_sheet_says_in_the_rules_and_in_the_tables_analysis(int box, string dice, int expected)
    {
        Assert.Equal(expected, Score(box, dice));
        Assert.Equal(expected, FiveDiceScoring.Score(box, dice.Select(c => c - '0').ToList()));
    }

    [Theory]
    // The best open box, the first in sheet order on a tie; a box already written is never offered.
    [InlineData("55555", "0 1 2 3 4 5 6 7 8 9 10 11 12", 11, 50)]
    [InlineData("55555", "0 1 2 3 4 5 6 7 8 9 10 12", 4, 25)]
    [InlineData("12345", "9 10", 10, 40)]
    [InlineData("11111", "5 8", 5, 0)]
    public void The_best_box_is_the_open_one_that_scores_most(string dice, string open, int box, int score)
    {
        var set = string.Join(", ", open.Split(' ').Select(b => "[" + b + "] = true"));
        var result = new Script(CoreModules.Preset_SoftSandbox).DoString(FiveDiceScoring.Lua + "return BestBox({" + string.Join(", ", dice.ToCharArray()) + "}, {" + set + "})");
        Assert.Equal((box, score), ((int)result.Tuple[0].Number, (int)result.Tuple[1].Number));
    }

    /// <summary>The definitions whose widgets stand on structures, named there by reference while the definition is built.</summary>
    public static TheoryData<string> WidgetsOnStructures => new() { FiveDiceGame.Id, Tavlora.Games.App.Games.Cards.Sushi.SushiGame.Id };

    [Theory]
    [MemberData(nameof(WidgetsOnStructures))]
    public void A_definition_with_widgets_named_on_its_structures_builds_without_a_warning_and_hands_them_its_seats(string id)
    {
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        var definition = id == FiveDiceGame.Id ? FiveDiceGame.Definition() : Tavlora.Games.App.Games.Cards.Sushi.SushiGame.Definition();
        Assert.Empty(log.Entries.Where(e => e.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Select(e => e.Message));
        if (id != FiveDiceGame.Id)
            return;
        // The roll button rides on the controls, one per seat: it inherits the seat from them as the definition is built.
        var roll = definition.scopeEngine!.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.WidgetBlock>().Single(b => b.title == FiveDiceGame.kRoll);
        Assert.Contains(Tavlora.Core.Table.Presenters.CreationRule.OnePerPlayer, roll.GetCreationHistory());
    }
}
