/*
 * Runs a standalone game's rules in a test without a host. The constructor seeds the random
 * source, builds a controller for the given players, creates the initial state and keeps the
 * executor that State.Setup returns. Move, Finish and In each open a safe context for that one
 * call only.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>A game's rules state on a match of the given players, without a host: moves go straight to its executor.</summary>
internal sealed class RulesFixture<TState> where TState : StandaloneGame.StateBase
{
    private readonly StandaloneGame.StateBase.Executor _executor;

    public RulesFixture(StandaloneGame game, int seed, string localPlayer, params string[] players)
    {
        // Seeded before the state is created and set up, so that its random draws repeat for the
        // same seed.
        RandomUtil.SetSeed(seed);
        Controller = new GameController { playerDatas = [.. players.Select(p => new PlayerData { id = p, nickname = p.ToUpperInvariant() })] };
        using var _ = new Safe.ContextEnter();
        State = (TState)game.CreateInitialState();
        _executor = State.Setup(Controller, localPlayer);
    }

    public GameController Controller { get; }

    public TState State { get; }

    public void Move(string player, object move)
    {
        using var _ = new Safe.ContextEnter();
        _executor(player, move);
    }

    /// <summary>The end test with every player at 0 points.</summary>
    public (bool Finished, Dictionary<string, int> Points) Finish()
    {
        // The points start at 0 on each call, so what IsFinished writes is returned without adding
        // up over calls.
        var points = Controller.playerDatas.ToDictionary(p => p.id!, _ => 0, StringComparer.Ordinal);
        using var _ = new Safe.ContextEnter();
        return (State.IsFinished(points), points);
    }

    public T In<T>(Func<T> work)
    {
        using var _ = new Safe.ContextEnter();
        return work();
    }

    public void In(Action work)
    {
        using var _ = new Safe.ContextEnter();
        work();
    }
}
