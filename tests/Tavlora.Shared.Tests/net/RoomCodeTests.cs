/*
 * Tries RoomCode.IsValid at both ends of its length range, 16 characters passing and 17 failing,
 * and with null, lower case, O, 0, a space and path characters, which must all be refused.
 */
using Tavlora.Shared.Net;

namespace Tavlora.Shared.Tests.Net;

public sealed class RoomCodeTests
{
    [Theory]
    [InlineData("QK7D", true)]
    [InlineData("A", true)]
    [InlineData("ABCDEFGHJKLMNPQR", true)]
    [InlineData("ABCDEFGHJKLMNPQRS", false)]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("qk7d", false)]
    [InlineData("QKOD", false)]
    [InlineData("QK0D", false)]
    [InlineData("QK D", false)]
    [InlineData("../x", false)]
    public void Only_1_to_16_characters_of_the_alphabet_are_room_codes(string? code, bool expected) =>
        Assert.Equal(expected, RoomCode.IsValid(code));
}
