using Tavlora.Games.App.Games.ColonyGame;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>Bots on a bare rules state: each seat's moves are collected while it thinks and applied afterwards, as
/// the room would deliver them.</summary>
internal sealed class CatanoBots
{
    public CatanoBots(CatanoFixture fixture, int seed)
    {
        Fixture = fixture;
        foreach (var player in fixture.State.players)
        {
            var id = player.id.Get();
            Bots[id] = new CatanoAI(fixture.State, player, move => Committed.Add((id, move)), new CatanoAiRandom(seed + player.index.Get()));
        }
    }

    public CatanoFixture Fixture { get; }

    public Dictionary<string, CatanoAI> Bots { get; } = new(StringComparer.Ordinal);

    /// <summary>Moves committed and not yet applied.</summary>
    public List<(string Player, object Move)> Committed { get; } = [];

    /// <summary>Every move applied so far.</summary>
    public List<(string Player, object Move)> Applied { get; } = [];

    /// <summary>One bot's turn: its moves, nothing applied.</summary>
    public List<object> Think(string player)
    {
        Committed.Clear();
        Bots[player].Play();
        return [.. Committed.Select(c => c.Move)];
    }

    /// <summary>Lets each waiting seat think once, in seat order with the turn's player last, and applies what they committed.</summary>
    public bool Round()
    {
        var state = Fixture.State;
        var waiting = state.players.Select(p => p.id.Get()).Where(state.IsWaiting).OrderBy(id => id == state.TurnPlayer?.id.Get()).ToList();
        var any = false;
        foreach (var player in waiting)
        {
            if (!state.IsWaiting(player))
                continue;
            foreach (var move in Think(player))
            {
                Fixture.Move(player, move);
                Applied.Add((player, move));
                any = true;
            }
        }
        return any;
    }
}
