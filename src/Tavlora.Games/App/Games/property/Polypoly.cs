using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Property;

/// <summary>
/// The property-trading game: players walk a ring of 28 tiles with two dice, take tiles over or win them at auction,
/// build on zones they hold whole, collect rent and service tax, and play action cards drawn on the office tiles.
/// The presenter forwards the host's calls to its screen.
/// </summary>
public partial class Polypoly : StandaloneGame
{
    public const int RESIDENCE_COST = 200;
    public const int RESIDENCE_APPRECIATION = 100;
    public const int COMMERCE_COST = 500;
    public const int COMMERCE_APPRECIATION = 300;
    public const int UPGRADE_COST = 400;

    /// <summary>A match ends once this many rounds (every seat one turn) are over.</summary>
    public const int MaxRounds = 30;

    public const int BoardSize = 28;
    public const int StartingMoney = 1500;
    public const int StartingMoneyStep = 100;
    public const int StartBonus = 100;
    public const int CardSalePrice = 100;
    public const int UpgradeAppreciation = 200;

    /// <summary>The screen; made when the presenter binds (each presenter is a copy of the template).</summary>
    public IPolypolyFrontend? frontend;

    /// <summary>The bot's pause before a decision, in seconds; none for the default 2 to 5 s.</summary>
    public Func<float>? botPause;

    public enum TurnPhase
    {
        Decisions = 0,
        SellingAuction = 1,
        DecideTakeoverOrAuction = 2,
        BuyingAuction = 3,
    }

    public enum AuctionResponse
    {
        Pending = 0,
        Bidder = 1,
        DrawLot = 2,
        Skip = 3,
    }

    public enum CardType
    {
        Swap = 0,
        Expropriation = 1,
        Demolish = 2,
        Coup = 3,
        Compensation = 4,
        Taxi = 5,
    }

    public enum Zone
    {
        C1 = 0,
        D = 1,
        C2 = 2,
        B1 = 3,
        A1 = 4,
        A2 = 5,
        B2 = 6,
        Service = 7,
        None = 8,
    }

    public override StateBase CreateInitialState() => new State();

    public override void Bind()
    {
        var screen = new PolypolyFrontend();
        frontend = screen;
        screen.Build(this);
        screen.Bind(this);
    }

    public override void RefreshBeforeExecution() => frontend?.RefreshBeforeExecution();

    public override void Refresh() => frontend?.Refresh();

    public override void RequestBotAction() => frontend?.RequestBotAction();

    protected override void OnDestroyHook()
    {
    }

    /// <summary>Lets the screen build its drawing on the presenter's table once the table is drawn.</summary>
    internal bool EnsureDrawn() => EnsureBoard();

    /// <summary>An amount rounded to a multiple of 5, halves to the even multiple (12.5 → 10, 17.5 → 20).</summary>
    public static int CorrectValue(float value)
    {
        var quotient = (double)(float)(value / 5f);
        return (int)Math.Round(quotient, MidpointRounding.ToEven) * 5;
    }

    public static int CorrectValue(int value) => CorrectValue((float)value);

    /// <summary>Adds to a player's money without ever wrapping past the limits of an int.</summary>
    public static void AddMoney(Player player, long amount) =>
        player.money.Set((int)Math.Clamp(player.money.Get() + amount, int.MinValue, int.MaxValue));

    public readonly struct AuctionWinEventArgs(Player winner, Tile wonTile, bool wonByLottery, int price)
    {
        public Player Winner { get; } = winner;
        public Tile WonTile { get; } = wonTile;
        public bool WonByLottery { get; } = wonByLottery;
        public int Price { get; } = price;
    }

    public readonly struct CardSwapEventArgs(Player swapper, Player otherPlayer, Tile swapperTile, Tile otherTile, int swapperCompensation, int otherCompensation)
    {
        public Player Swapper { get; } = swapper;
        public Player OtherPlayer { get; } = otherPlayer;
        public Tile SwapperTile { get; } = swapperTile;
        public Tile OtherTile { get; } = otherTile;
        public int SwapperCompensation { get; } = swapperCompensation;
        public int OtherCompensation { get; } = otherCompensation;
    }

    public readonly struct CardExpropriationEventArgs(Player player, Player previousOwner, Tile tile, int compensation)
    {
        public Player Player { get; } = player;
        public Player PreviousOwner { get; } = previousOwner;
        public Tile Tile { get; } = tile;
        public int Compensation { get; } = compensation;
    }

    public readonly struct CardGainEventArgs(Player player, CardType type)
    {
        public Player Player { get; } = player;
        public CardType Type { get; } = type;
    }

    public readonly struct RentPaidEventArgs(Player payer, Player owner, Tile tile, int amount)
    {
        public Player Payer { get; } = payer;
        public Player Owner { get; } = owner;
        public Tile Tile { get; } = tile;
        public int Amount { get; } = amount;
    }

    public readonly struct PassStartEventArgs(Player player, int amount)
    {
        public Player Player { get; } = player;
        public int Amount { get; } = amount;
    }

    public readonly struct TakeoverEventArgs(Player player, Tile tile, int price)
    {
        public Player Player { get; } = player;
        public Tile Tile { get; } = tile;
        public int Price { get; } = price;
    }

    public readonly struct DemolishEventArgs(Player player, Player targetOwner, Tile tile, Tile.Type previousType, int compensation)
    {
        public Player Player { get; } = player;
        public Player TargetOwner { get; } = targetOwner;
        public Tile Tile { get; } = tile;
        public Tile.Type PreviousType { get; } = previousType;
        public int Compensation { get; } = compensation;
    }

    public readonly struct CoupEventArgs(Player player, int totalCollected, KeyValuePair<Player, int>[] collections)
    {
        public Player Player { get; } = player;
        public int TotalCollected { get; } = totalCollected;
        public KeyValuePair<Player, int>[] Collections { get; } = collections;
    }

    public readonly struct CompensationEventArgs(Player player, Player aggressor, int amount)
    {
        public Player Player { get; } = player;
        public Player Aggressor { get; } = aggressor;
        public int Amount { get; } = amount;
    }
}
