/*
 * Pins the byte streams that game moves are sent and stored as, so that a change in class names,
 * member order or encoding shows up as a failed comparison. The same hex constants are used in
 * three ways: against the game's own encoder and decoder, against the platform's NrbfDecoder, and
 * as raw material for a stream that must be refused. The last test sends a whole move record
 * through NrbfCodec and back.
 */
using System.Formats.Nrbf;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.Ludo;
using Tavlora.Games.App.Games.Kit.TicTac;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>Moves travel and are stored as MS-NRBF streams: their bytes are pinned, and only allowed moves decode.</summary>
public class MoveEncodingTests
{
    /// <summary>
    /// Runs before the first test or case list touches this class, so the move types are registered
    /// before anything is encoded or decoded.
    /// </summary>
    static MoveEncodingTests() => KitTypes.Register();

    private const string TictactoeBytes = "0001000000FFFFFFFF01000000000000000C02000000445461766C6F72612E47616D65732C2056657273696F6E3D302E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C0501000000235461766C6F72612E47616D65732E5469635461632E546963746163746F652B506C6179030000000974696C65496E646578096D61726B496E646578086D61726B54696572000000080808020000000400000009000000010000000B";
    private const string LudoBytes = "0001000000FFFFFFFF01000000000000000C02000000445461766C6F72612E47616D65732C2056657273696F6E3D302E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C0501000000175461766C6F72612E47616D65732E4C75646F2E506C61790200000005696E64657808706C61796572496400010802000000F9FFFFFF06030000000270320B";
    private const string ColumnBytes = "0001000000FFFFFFFF010000000000000004010000000C53797374656D2E496E74333201000000076D5F76616C75650008030000000B";

    /// <summary>
    /// The first two moves are classes and the connect four move is a bare int, so both kinds of
    /// stream are covered.
    /// </summary>
    public static TheoryData<string, object, string> Golden => new()
    {
        { "tic-tac-toe", new Tictactoe.Play(4, 9, 1), TictactoeBytes },
        { "token race", new Play(LudoGame.kDiceAction, "p2"), LudoBytes },
        { "connect four", 3, ColumnBytes },
    };

    [Theory]
    [MemberData(nameof(Golden))]
    public void Moves_encode_to_their_pinned_bytes_and_back(string game, object move, string hex)
    {
        var record = new StandaloneGameActionRpcData("p1", move);
        Assert.True(game.Length > 0);
        Assert.Equal(hex, Convert.ToHexString(record.data!));
        var received = new StandaloneGameActionRpcData { playerId = "p1", data = Convert.FromHexString(hex) };
        // Decoding builds a new object, so the moves are compared by their text.
        Assert.Equal(move.ToString(), received.action.ToString());
        // The move is decoded once and then kept: a second read gives the same instance. The
        // sender's record likewise hands back the very move it was made from.
        Assert.Same(received.action, received.action);
        Assert.Same(move, record.action);
    }

    [Fact]
    public void The_pinned_streams_are_what_the_platform_reader_sees_as_the_named_classes()
    {
        var play = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Convert.FromHexString(TictactoeBytes)));
        // The name in the stream is not the C# namespace, which has App.Games.Kit in it, so moving
        // the class in the source must leave this name as it is.
        Assert.Equal("Tavlora.Games.TicTac.Tictactoe+Play", play.TypeName.FullName);
        Assert.Equal(KitTypes.GamesLibrary, play.TypeName.AssemblyName!.FullName);
        Assert.Equal(["tileIndex", "markIndex", "markTier"], play.MemberNames);
        Assert.Equal((4, 9, 1), (play.GetInt32("tileIndex"), play.GetInt32("markIndex"), play.GetInt32("markTier")));

        var roll = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Convert.FromHexString(LudoBytes)));
        Assert.Equal("Tavlora.Games.Ludo.Play", roll.TypeName.FullName);
        // The roll action travels as index -7, so changing kDiceAction changes the bytes too.
        Assert.Equal((-7, "p2"), (roll.GetInt32("index"), roll.GetString("playerId")));

        var column = (PrimitiveTypeRecord<int>)NrbfDecoder.Decode(new MemoryStream(Convert.FromHexString(ColumnBytes)));
        Assert.Equal(3, column.Value);
    }

    [Fact]
    public void A_stream_naming_a_class_off_the_allow_list_is_refused()
    {
        var renamed = Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes("Tictactoe+Play"));
        // The false name has the same length as the real one, so the string's length prefix still
        // fits and only the name can cause the refusal.
        var forged = TictactoeBytes.Replace(renamed, Convert.ToHexString(System.Text.Encoding.ASCII.GetBytes("Tictactoe+Plax")), StringComparison.Ordinal);
        // Guards the test itself: if the name were not found, the stream would be unchanged.
        Assert.NotEqual(TictactoeBytes, forged);
        var received = new StandaloneGameActionRpcData { playerId = "p1", data = Convert.FromHexString(forged) };
        // Setting the bytes does not decode them; the refusal comes when action is first read.
        // Bytes that are no stream at all end in the same kind of exception.
        Assert.ThrowsAny<NrbfFormatException>(() => received.action);
        Assert.ThrowsAny<NrbfFormatException>(() => new StandaloneGameActionRpcData { playerId = "p1", data = [1, 2, 3] }.action);
    }

    [Fact]
    public void The_record_travels_with_its_mover_and_bytes_but_never_its_cached_move()
    {
        var record = new StandaloneGameActionRpcData("p2", new Tictactoe.Play(0, 1, 0));
        var copy = Assert.IsType<StandaloneGameActionRpcData>(NrbfCodec.Read(NrbfCodec.Write(record)));
        Assert.Equal("p2", copy.playerId);
        Assert.Equal(record.data, copy.data);
        // Equality goes by content, since the copy is another instance; a move that differs only
        // in its mark index makes the records unequal.
        Assert.Equal(record, copy);
        Assert.NotEqual(record, new StandaloneGameActionRpcData("p2", new Tictactoe.Play(0, 2, 0)));
        // The copy has to rebuild the move from its bytes.
        Assert.Equal("Play(0,1,0)", copy.action.ToString());
    }
}
