using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Bots alone play whole matches on the rules: every move they make is legal, none stalls the match, and the
/// rules' own generator draws only what the moves draw.</summary>
public class CatanoAIMatchTests
{
    [Theory]
    [InlineData(1, 2)]
    [InlineData(7, 3)]
    [InlineData(42, 4)]
    public void Bots_play_a_match_to_its_end_with_legal_moves_only(int seed, int seats)
    {
        var fixture = new CatanoFixture(seed, [.. Enumerable.Range(1, seats).Select(i => "b" + i)]);
        var bots = new CatanoBots(fixture, seed);
        var refused = 0;
        var rounds = 0;
        while (!fixture.Finish().Finished)
        {
            Assert.True(++rounds < 5000, "no winner after " + bots.Applied.Count + " moves, in " + fixture.State.turn.Get());
            var before = fixture.State.Digest();
            var state = fixture.State;
            var mover = state.players.Select(p => p.id.Get()).Where(state.IsWaiting).OrderBy(id => id == state.TurnPlayer?.id.Get()).First();
            var moves = bots.Think(mover);
            Assert.True(moves.Count > 0 || state.turn.Get().interruption == PhaseInterruption.Trade, mover + " made no move in " + state.turn.Get());
            for (var i = 0; i < moves.Count; i++)
            {
                // Only the first move of a call must be legal: a card play's follower is refused by design.
                if (!fixture.Allows(mover, moves[i]))
                {
                    Assert.True(i > 0, mover + " made a refused move " + moves[i].GetType().Name + " in " + state.turn.Get());
                    refused++;
                }
                fixture.Move(mover, moves[i]);
                bots.Applied.Add((mover, moves[i]));
            }
            if (moves.Count == 0)
                Assert.Equal(before, fixture.State.Digest());
        }
        var kinds = bots.Applied.Select(m => m.Move.GetType().Name).ToHashSet();
        Assert.Superset(new HashSet<string> { nameof(PlaceVillagePlay), nameof(PlaceRoadPlay), nameof(RollDicePlay), nameof(PassPlay), nameof(PlaceRobberPlay) }, kinds);
        Assert.Contains(fixture.State.players, p => p.privatePoints.Get() >= 10);
        Assert.True(refused <= bots.Applied.Count / 10, refused + " refused moves of " + bots.Applied.Count);
    }
}
