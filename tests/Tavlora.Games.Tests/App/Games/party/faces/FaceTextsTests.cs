/*
 * Checks the texts that carry the faces board's data, and the record sent with its actions. An
 * order text is a list of positions taken in pairs, each pair swapping two places on a board that
 * starts in template order. A state text holds one digit per face, which says whether the face is
 * chosen and whether it is flipped. The record is tested for its identity string and for a round
 * trip through NrbfCodec.
 */
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.Tests.App.Games.Party.Faces;

/// <summary>The face-order and face-state texts, and the payload record of the faces board's actions.</summary>
public class FaceTextsTests
{
    /// <summary>
    /// Runs once, before the first test of the class, so registration is done before any record is
    /// written or read.
    /// </summary>
    static FaceTextsTests() => FacesTypes.Register();

    /// <summary>A face-order text and, by face index, the template position of the button that becomes that face (the rest stay).</summary>
    public static TheoryData<string, int[]> Orders => new()
    {
        { "1,2", [0, 2, 1, 3] },
        { "0,5,2,3", [5, 1, 3, 2, 4, 0] },
        { "0,5,7", [5, 1, 2, 3, 4, 0, 6, 7] },
        { "", [0, 1, 2, 3] },
        { "x,3", [3, 1, 2, 0] },
        { " 2 , 0 ,1,1", [2, 1, 0, 3] },
        { "0,1,0,1", [0, 1, 2, 3] },
    };

    /// <summary>
    /// For "0,5,2,3", places 0 and 5 swap, then 2 and 3, giving 5,1,3,2,4,0. A last number without
    /// a partner is dropped, as in "0,5,7", and "x" counts as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Orders))]
    public void An_order_text_swaps_pairs_in_turn_from_the_template_order(string order, int[] expected)
    {
        var board = Enumerable.Range(0, FaceTexts.Faces).ToList();
        // Apply returns null on success and something else when it refuses the text.
        Assert.Null(FaceTexts.Apply(board, order));
        Assert.Equal(expected, board.Take(expected.Length));
        // Sorted, the board is the full range again, so the swaps neither lost nor doubled a face.
        Assert.Equal(Enumerable.Range(0, FaceTexts.Faces), board.Order());
    }

    /// <summary>
    /// In "1,2,-1,3" the first pair is valid, yet it must not be left applied when the second is
    /// refused. Unlike null, an empty text is a valid order without swaps.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("0,20")]
    [InlineData("1,2,-1,3")]
    public void A_missing_order_or_a_position_off_the_board_changes_nothing(string? order)
    {
        var board = Enumerable.Range(0, FaceTexts.Faces).ToList();
        Assert.NotNull(FaceTexts.Apply(board, order));
        Assert.Equal(Enumerable.Range(0, FaceTexts.Faces), board);
    }

    [Fact]
    public void The_written_pairs_read_back_as_the_same_order()
    {
        // The pairs include a high position and a pair that swaps a place with itself, which must
        // be written too.
        var pairs = new List<(int, int)> { (19, 3), (4, 4), (0, 12) };
        Assert.Equal(pairs, FaceTexts.Pairs(FaceTexts.Write(pairs)));
    }

    [Theory]
    [InlineData('1', true, false, false)]
    [InlineData('2', true, true, false)]
    [InlineData('3', true, false, true)]
    [InlineData('6', true, true, true)]
    [InlineData('0', true, true, true)]
    [InlineData('9', true, false, true)]
    [InlineData('4', true, true, false)]
    [InlineData('x', false, false, false)]
    public void A_state_digit_is_chosen_when_even_and_flipped_when_a_multiple_of_three(char digit, bool valid, bool chosen, bool flipped)
    {
        Assert.Equal(valid, FaceTexts.TryState(digit.ToString(), 0, out var isChosen, out var isFlipped));
        Assert.Equal((chosen, flipped), (isChosen, isFlipped));
        // Reading past the end of the text returns false instead of throwing, which lets a short
        // text end the reading.
        Assert.False(FaceTexts.TryState("1", 1, out _, out _));
    }

    [Theory]
    [InlineData("p1", "Faces", 7, "p1'Faces'7")]
    [InlineData(null, null, 0, "''0")]
    [InlineData("p2", "Board", -3, "p2'Board'-3")]
    [InlineData("p1", "Faces", 19, "p1'Faces'19")]
    public void The_record_is_known_by_its_player_title_and_value(string? player, string? title, int value, string identity)
    {
        var record = new PresenterIntRpcData(player, title, value);
        // The parts are joined with apostrophes and a null part becomes empty, so a record without
        // player and title gives "''0".
        Assert.Equal(identity, record.GetStringData());
        Assert.Equal(value, record.GetValue(null));
    }

    [Fact]
    public void The_record_round_trips_through_the_value_encoding_and_a_renamed_one_is_refused()
    {
        var record = new PresenterIntRpcData("p1", "Faces", 7);
        var bytes = NrbfCodec.Write(record);
        var copy = Assert.IsType<PresenterIntRpcData>(NrbfCodec.Read(bytes));
        Assert.Equal(("p1", "Faces", 7), (copy.playerId, copy.presenterTitle, copy.value));
        Assert.Equal(record.GetStringData(), copy.GetStringData());

        var name = Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes("PresenterIntRpcData"));
        // The new name has the same length as the old one, so the encoding's length prefix still
        // fits and the name alone is wrong. Working in hex lets the bytes be replaced as text.
        var forged = Convert.ToHexString(bytes).Replace(name, Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes("PresenterIntRpcDatb")), StringComparison.Ordinal);
        // Makes sure the name was found and replaced; otherwise the next check would read an
        // unchanged record.
        Assert.NotEqual(Convert.ToHexString(bytes), forged);
        Assert.ThrowsAny<NrbfFormatException>(() => NrbfCodec.Read(Convert.FromHexString(forged)));
    }
}
