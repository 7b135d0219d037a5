/*
 * Checks that Polypoly's moves survive being written to a byte stream and read back, and that the
 * streams keep their stored type and member names. EveryMove supplies the moves to a round-trip
 * test, which compares them through Fields and then inspects the raw record with NrbfDecoder. A
 * second test compares three streams byte for byte with constants, so that a change to the format
 * shows up even when writing and reading still agree with each other.
 */
using System.Formats.Nrbf;
using System.Reflection;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Property;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>The moves travel and are stored as MS-NRBF streams under their stored class names.</summary>
public class PolypolyWireTests
{
    /// <summary>
    /// The static constructor runs before EveryMove or any test is first used, so the moves are
    /// registered before one of them is written or read.
    /// </summary>
    static PolypolyWireTests() => PolypolyModule.RegisterMoves();

    /// <summary>
    /// Most fields get values other than their defaults, so a field lost on the way shows up as a
    /// difference. A new move has to be added here by hand to be covered.
    /// </summary>
    public static TheoryData<BusinessLogic> EveryMove => new()
    {
        new RollDice(), new TakeoverTile(), new AuctionTile(), new Skip(),
        new RespondToAuction { skip = false, drawlot = true, increaseBid = true, proposalBid = 330 },
        new BuildResidence { tileIndex = 3 }, new BuildCommerce { tileIndex = 27 }, new UpgradeBuilding { tileIndex = 9 },
        new Sell(5), new SellTile(6), new SellCard(CardType.Compensation),
        new UseCardSwap(1, 11), new UseCardExpropriation(4), new UseCardDemolish { tileIndex = 13 }, new UseCardCoup(),
        new UseCardCompensation("p2"), new UseCardTaxi(9, true),
    };

    /// <summary>
    /// Turns a move into text such as "SellTile(tileIndex=6)" from its type and public instance
    /// fields, so two separate objects can be compared without relying on an Equals of their own.
    /// Fields that are not public do not take part.
    /// </summary>
    private static string Fields(object move) =>
        move.GetType().Name + "(" + string.Join(",", move.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name + "=" + f.GetValue(move))) + ")";

    [Theory]
    [MemberData(nameof(EveryMove))]
    public void Every_move_goes_through_its_stream_and_back_under_its_stored_name(BusinessLogic move)
    {
        var sent = new StandaloneGameActionRpcData("p1", move);
        // The receiving side gets only the player and the bytes, so its action has to come out of
        // the stream and cannot be the object that was sent.
        var received = new StandaloneGameActionRpcData { playerId = "p1", data = sent.data };
        Assert.Equal(Fields(move), Fields(received.action!));
        // The decoder reads records without creating the move's type, so it shows the names that
        // really stand in the stream.
        var record = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(sent.data!));
        // The stored namespace differs from the C# namespace of the moves; renaming or moving a
        // class must leave this name as it is.
        Assert.Equal("Tavlora.Gameplay.Polypoly.Polypoly+" + move.GetType().Name, record.TypeName.FullName);
        Assert.Equal(KitTypes.GamesLibrary, record.TypeName.AssemblyName!.FullName);
        // The stream must hold exactly the public fields, in the order reflection gives them.
        Assert.Equal(move.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name), record.MemberNames);
    }

    /// <summary>
    /// Each constant is a whole stream in the upper-case form that Convert.ToHexString returns, so
    /// the strings can be compared directly.
    /// </summary>
    private const string RollDiceBytes = "0001000000FFFFFFFF01000000000000000C02000000445461766C6F72612E47616D65732C2056657273696F6E3D302E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C05010000002B5461766C6F72612E47616D65706C61792E506F6C79706F6C792E506F6C79706F6C792B526F6C6C4469636500000000020000000B";
    private const string RaiseBytes = "0001000000FFFFFFFF01000000000000000C02000000445461766C6F72612E47616D65732C2056657273696F6E3D302E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C0501000000335461766C6F72612E47616D65706C61792E506F6C79706F6C792E506F6C79706F6C792B526573706F6E64546F41756374696F6E0400000004736B697007647261776C6F740B696E6372656173654269640B70726F706F73616C4269640000000001010108020000000000014A0100000B";
    private const string TaxiSaleBytes = "0001000000FFFFFFFF01000000000000000C02000000445461766C6F72612E47616D65732C2056657273696F6E3D302E302E302E302C2043756C747572653D6E65757472616C2C205075626C69634B6579546F6B656E3D6E756C6C05010000002B5461766C6F72612E47616D65706C61792E506F6C79706F6C792E506F6C79706F6C792B53656C6C4361726401000000086361726454797065042B5461766C6F72612E47616D65706C61792E506F6C79706F6C792E506F6C79706F6C792B4361726454797065020000000200000005030000002B5461766C6F72612E47616D65706C61792E506F6C79706F6C792E506F6C79706F6C792B4361726454797065010000000776616C75655F5F000802000000050000000B";

    [Fact]
    public void The_streams_of_a_roll_an_auction_answer_and_a_card_sale_are_pinned()
    {
        // These three compare what is written now with the constants; the lines after them read
        // the constants back.
        Assert.Equal(RollDiceBytes, Convert.ToHexString(new StandaloneGameActionRpcData("p1", new RollDice()).data!));
        Assert.Equal(RaiseBytes, Convert.ToHexString(new StandaloneGameActionRpcData("p1", new RespondToAuction { increaseBid = true, proposalBid = 330 }).data!));
        Assert.Equal(TaxiSaleBytes, Convert.ToHexString(new StandaloneGameActionRpcData("p1", new SellCard(CardType.Taxi)).data!));
        var answer = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Convert.FromHexString(RaiseBytes)));
        // All four fields are stored, including skip and drawlot, which the move left at false.
        Assert.Equal(["skip", "drawlot", "increaseBid", "proposalBid"], answer.MemberNames);
        Assert.Equal((false, false, true, 330), (answer.GetBoolean("skip"), answer.GetBoolean("drawlot"), answer.GetBoolean("increaseBid"), answer.GetInt32("proposalBid")));
        var sale = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(Convert.FromHexString(TaxiSaleBytes)));
        Assert.Equal(["cardType"], sale.MemberNames);
        // The enum is not stored as a bare number but as a record of its own with its own stored
        // type name, so that name has to stay fixed too.
        Assert.Equal("Tavlora.Gameplay.Polypoly.Polypoly+CardType", sale.GetClassRecord("cardType")!.TypeName.FullName);
        // The opposite direction: bytes stored earlier must still turn into a SellCard with the
        // same card.
        Assert.Equal(CardType.Taxi, ((SellCard)new StandaloneGameActionRpcData { playerId = "p1", data = Convert.FromHexString(TaxiSaleBytes) }.action!).cardType);
    }
}
