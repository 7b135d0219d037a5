using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// The settlement game: a hex board of 19 lands, villages, cities and roads, dice that make the lands produce,
/// a robber, trades and development cards; the first to 10 points wins. The rules state is <see cref="State"/>.
/// </summary>
public partial class Catano : StandaloneGame
{
    public const int LAND_QUANTITY_FOREST = 4;
    public const int LAND_QUANTITY_FIELD = 4;
    public const int LAND_QUANTITY_PASTURE = 4;
    public const int LAND_QUANTITY_MOUNTAIN = 3;
    public const int LAND_QUANTITY_HILLS = 3;
    public const int STARTING_ROAD = 15;
    public const int STARTING_VILLAGE = 5;
    public const int STARTING_CITY = 4;

    public static readonly ResourceAmmount RESOURCE_COST_VILLAGE = new([Resource.Wool, Resource.Grain, Resource.Lumber, Resource.Brick]);
    public static readonly ResourceAmmount RESOURCE_COST_CITY = new([Resource.Grain, Resource.Grain, Resource.Ore, Resource.Ore, Resource.Ore]);
    public static readonly ResourceAmmount RESOURCE_COST_ROAD = new([Resource.Lumber, Resource.Brick]);
    public static readonly ResourceAmmount RESOURCE_COST_DEVELOPMENT_CARD = new([Resource.Wool, Resource.Grain, Resource.Ore]);

    /// <summary>The scene controller; none until the scene is there.</summary>
    public ICatanoFrontend? frontend;

    /// <summary>Scene objects shown only at high graphics quality.</summary>
    public SceneObject[] fullQualityObjects = [];

    public override StateBase CreateInitialState() => new State();

    /// <summary>Gives the presenter its own scene controller (a copied presenter never shares its template's) and binds it.</summary>
    public override void Bind()
    {
        if (frontend is not CatanoFrontend own || (own.catano != null && !ReferenceEquals(own.catano, this)))
            frontend = HasSceneObject ? SceneObject.AddComponent<CatanoFrontend>() : new CatanoFrontend();
        BuildTableIfDue();
        frontend.Setup(this);
    }

    public override void RefreshBeforeExecution() => frontend?.RefreshBeforeExecution();

    public override void Refresh()
    {
        // A table drawn only now (its display was not shown at binding) gets its scene, wired like at binding.
        if (BuildTableIfDue())
            frontend?.Setup(this);
        frontend?.Refresh();
    }

    public override void RequestBotAction() => frontend?.RequestBotAction();

    protected override void OnDestroyHook()
    {
    }

    protected override void Update()
    {
        var high = AppQuality.QualityIsHigh();
        foreach (var item in fullQualityObjects)
            item.SetActive(high);
        base.Update();
    }

    /// <summary>How many cards of <paramref name="resource"/> the player gives the bank for one: 2 at a harbour of that
    /// resource, 3 at a generic harbour, else 4.</summary>
    public static int GetResourceMarketValueForPlayer(State state, Resource resource, Player player)
    {
        ArgumentNullException.ThrowIfNull(state);
        foreach (var node in state.nodes.Values)
        {
            if (ReferenceEquals(node.owner.Get(), player) && node.port.Get() is { } port && port.type.Get() != PortType.Default && GetResource(port.type.Get()) == resource)
                return 2;
        }
        foreach (var node in state.nodes.Values)
        {
            if (ReferenceEquals(node.owner.Get(), player) && node.port.Get() is { } port && port.type.Get() == PortType.Default)
                return 3;
        }
        return 4;
    }

    public enum Phase
    {
        PlaceVillage_1st = 0,
        PlaceRoad_1st = 1,
        PlaceVillage_2nd = 2,
        PlaceRoad_2nd = 3,
        BeforeDiceRoll = 4,
        AfterDiceRoll = 5,
    }

    public enum PhaseInterruption
    {
        None = 0,
        LossHalfResources = 1,
        Robber7 = 2,
        RobberKnight = 3,
        Steal = 4,
        Monopoly = 5,
        Plenty_1st = 6,
        RoadBuilding_1st = 7,
        RoadBuilding_2nd = 8,
        Trade = 9,
    }

    /// <summary>Whose turn, in which phase, and what interrupts it; the player compares by identity.</summary>
    public readonly struct Turn : IEquatable<Turn>
    {
        public readonly Player? player;
        public readonly Phase phase;
        public readonly PhaseInterruption interruption;

        public Turn(Player? player, Phase phase, PhaseInterruption interruption)
        {
            this.player = player;
            this.phase = phase;
            this.interruption = interruption;
        }

        public Turn With(PhaseInterruption next) => new(player, phase, next);

        public bool Equals(Turn other) => ReferenceEquals(player, other.player) && phase == other.phase && interruption == other.interruption;

        public override bool Equals(object? obj) => obj is Turn other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(player == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(player), phase, interruption);

        public static bool operator ==(Turn a, Turn b) => a.Equals(b);

        public static bool operator !=(Turn a, Turn b) => !a.Equals(b);

        public override string ToString() => phase + "/" + interruption + " " + player?.id.Get();
    }
}
