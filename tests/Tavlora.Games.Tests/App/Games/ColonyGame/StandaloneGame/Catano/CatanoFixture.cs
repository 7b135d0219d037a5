using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.Tests.App.Games.ColonyGame;

/// <summary>A settlement rules state on a match of the given players and seed, without a host: moves go straight to
/// its executor, and hands, turns and pieces can be set by hand.</summary>
internal sealed class CatanoFixture
{
    private readonly StandaloneGame.StateBase.Executor _executor;

    public CatanoFixture(int seed, params string[] players)
    {
        if (players.Length == 0)
            players = ["p1", "p2", "p3"];
        var records = players.Select(p => new PlayerData { id = p, nickname = p.ToUpperInvariant() }).ToArray();
        Controller = new GameController { playerDatas = [.. records], startGameSyncData = new GameRoomSync { seed = seed, playerDatas = records } };
        using var _ = new Safe.ContextEnter();
        State = (State)new Catano().CreateInitialState();
        _executor = State.Setup(Controller, players[0]);
        State.Event.OnInvoke += e => Events.Add(e);
    }

    public GameController Controller { get; }

    public State State { get; }

    /// <summary>Every event raised since the fixture was made (or last cleared).</summary>
    public List<Event> Events { get; } = [];

    public Player this[string id] => State.PlayerOf(id)!;

    public void Move(string player, object move)
    {
        using var _ = new Safe.ContextEnter();
        _executor(player, move);
    }

    /// <summary>Whether the rules would accept the move now (nothing changes).</summary>
    public bool Allows(string player, object move) => State.GetPlayEffect(player, move) != null;

    public void In(Action work)
    {
        using var _ = new Safe.ContextEnter();
        work();
    }

    public T In<T>(Func<T> work)
    {
        using var _ = new Safe.ContextEnter();
        return work();
    }

    public (bool Finished, Dictionary<string, int> Points) Finish()
    {
        var points = Controller.playerDatas.ToDictionary(p => p.id!, _ => 0, StringComparer.Ordinal);
        using var _ = new Safe.ContextEnter();
        return (State.IsFinished(points), points);
    }

    public void SetTurn(string player, Phase phase, PhaseInterruption interruption = PhaseInterruption.None) =>
        In(() => State.turn.Set(new Turn(this[player], phase, interruption)));

    public void SetHand(string player, int wool = 0, int grain = 0, int lumber = 0, int brick = 0, int ore = 0) => In(() =>
    {
        var inventory = this[player].inventory.Get();
        inventory.ammount = new ResourceAmmount(wool, grain, lumber, brick, ore);
        this[player].inventory.Set(inventory);
    });

    public void Change(string player, Func<Inventory, Inventory> change) => In(() => this[player].inventory.Set(change(this[player].inventory.Get())));

    public ResourceAmmount Hand(string player) => this[player].inventory.Get().ammount;

    /// <summary>Puts a building on a corner by hand (no piece is used).</summary>
    public void Build(string player, NodeCoord at, HasBuilding building = HasBuilding.Village) => In(() =>
    {
        State.nodes[at].owner.Set(this[player]);
        State.nodes[at].hasBuilding.Set(building);
    });

    /// <summary>Puts a road on an edge by hand (no piece is used).</summary>
    public void Road(string player, PathCoord at) => In(() =>
    {
        State.paths[at].owner.Set(this[player]);
        State.paths[at].hasRoad.Set(HasRoad.Yes);
    });

    /// <summary>The first legal placement move of the turn's player now, in board order; none outside the opening.</summary>
    public object? FirstPlacement()
    {
        var now = State.turn.Get();
        var mover = now.player!.id.Get();
        if (now.phase is Phase.PlaceVillage_1st or Phase.PlaceVillage_2nd)
            return State.nodes.Keys.Select(at => new PlaceVillagePlay { nodeLocation = at }).FirstOrDefault(m => Allows(mover, m));
        if (now.phase is Phase.PlaceRoad_1st or Phase.PlaceRoad_2nd)
            return State.paths.Keys.Select(at => new PlaceRoadPlay { pathLocation = at }).FirstOrDefault(m => Allows(mover, m));
        return null;
    }

    /// <summary>Plays every opening placement with <see cref="FirstPlacement"/>; the seats and phases in the order they placed.</summary>
    public List<(string Player, Phase Phase)> PlayOpening()
    {
        var placed = new List<(string, Phase)>();
        while (FirstPlacement() is { } move)
        {
            var now = State.turn.Get();
            placed.Add((now.player!.id.Get(), now.phase));
            Move(now.player.id.Get(), move);
        }
        return placed;
    }

    public static TileCoord T(int x, int y) => new(x, y);

    public static NodeCoord N(int ax, int ay, int bx, int by, int cx, int cy) => new(new TileCoord(ax, ay), new TileCoord(bx, by), new TileCoord(cx, cy));

    public static PathCoord P(NodeCoord a, NodeCoord b) => new(a, b);

    /// <summary>The corners of a tile in corner order.</summary>
    public static NodeCoord[] Corners(TileCoord tile) => [.. tile.EachNodeCoord()];

    /// <summary>A chain of edges walking the corners given.</summary>
    public static PathCoord[] Chain(params NodeCoord[] corners) => [.. corners.Zip(corners.Skip(1), (a, b) => new PathCoord(a, b))];
}
