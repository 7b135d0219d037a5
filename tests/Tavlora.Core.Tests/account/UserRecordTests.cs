using Tavlora.Core.Account;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Account;

public sealed class UserRecordTests : IsolatedTest
{
    [Theory]
    [InlineData(new bool[0], UserFunnel.NewUser)]
    [InlineData(new[] { true }, UserFunnel.SoloOnly)]
    [InlineData(new[] { true, true }, UserFunnel.SoloOnly)]
    [InlineData(new[] { false }, UserFunnel.PlayedMultiplayer)]
    [InlineData(new[] { true, false, true }, UserFunnel.PlayedMultiplayer)]
    public void Solo_matches_make_a_solo_user_and_a_match_with_others_a_multiplayer_one_for_good(bool[] soloMatches, UserFunnel funnel)
    {
        var user = new User();
        foreach (var solo in soloMatches)
            user.UpdateGameStartedInfos("chess", solo);
        Assert.Equal(funnel, user.userFunnel);
        Assert.Equal(soloMatches.Length > 0, user.startedFirstMatch);
        Assert.Equal(soloMatches.Length > 0, user.lastMatches?.ContainsKey("chess") ?? false);
        if (user.lastMatches is { } last)
            Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", last["chess"]);
    }
}
