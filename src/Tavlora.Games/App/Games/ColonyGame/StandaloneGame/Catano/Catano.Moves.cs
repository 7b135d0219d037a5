namespace Tavlora.Games.App.Games.ColonyGame;

// The moves as they travel and are stored: class names, field names, field order and field types are a stored
// format, read back by late joiners and replays.
public partial class Catano
{
    [Serializable]
    public class PlaceVillagePlay
    {
        public NodeCoord nodeLocation;
    }

    [Serializable]
    public class PlaceRoadPlay
    {
        public PathCoord pathLocation;
    }

    [Serializable]
    public class PlaceCityPlay
    {
        public NodeCoord nodeLocation;
    }

    [Serializable]
    public class PlaceRobberPlay
    {
        public TileCoord coord;
    }

    [Serializable]
    public class StealPlay
    {
        public string? victim;
    }

    /// <summary>Discards one card per entry.</summary>
    [Serializable]
    public class LossPlay
    {
        public Resource[]? resources;
    }

    [Serializable]
    public class RollDicePlay
    {
    }

    [Serializable]
    public class PassPlay
    {
    }

    [Serializable]
    public class FundDevelopmentPlay
    {
    }

    [Serializable]
    public class DevelopmentCardPlay
    {
        public DevelopmentCard developmentCard;

        public DevelopmentCardPlay()
        {
        }

        public DevelopmentCardPlay(DevelopmentCard developmentCard) => this.developmentCard = developmentCard;
    }

    [Serializable]
    public class UndoDevelopmentCardPlay
    {
    }

    [Serializable]
    public class MonopolyPlay
    {
        public Resource resource;
    }

    [Serializable]
    public class YearOfPlentyPlay
    {
        public Resource resourceA;
        public Resource resourceB;
    }

    /// <summary>Opens a trade to every other player: positive counts are given, negative ones asked for.</summary>
    [Serializable]
    public class TradeRequestPlay
    {
        public ResourceAmmount ammount;
    }

    /// <summary>Answers the open trade, counted from the answering player's side.</summary>
    [Serializable]
    public class TradeCounterPlay
    {
        public ResourceAmmount ammount;
    }

    [Serializable]
    public class TradeCancelPlay
    {
    }

    [Serializable]
    public class TradeAcceptPlay
    {
        public string? otherPlayerId;
    }

    /// <summary>A trade with the bank: positive counts are given, negative ones received.</summary>
    [Serializable]
    public class TradeMarketPlay
    {
        public ResourceAmmount ammount;
    }

    /// <summary>Every move class, in the order the dispatcher tests them.</summary>
    public static readonly System.Type[] MoveTypes =
    [
        typeof(PlaceVillagePlay), typeof(PlaceCityPlay), typeof(PlaceRoadPlay), typeof(RollDicePlay), typeof(PassPlay), typeof(PlaceRobberPlay),
        typeof(LossPlay), typeof(DevelopmentCardPlay), typeof(StealPlay), typeof(MonopolyPlay), typeof(YearOfPlentyPlay), typeof(FundDevelopmentPlay),
        typeof(TradeRequestPlay), typeof(TradeCounterPlay), typeof(TradeCancelPlay), typeof(TradeAcceptPlay), typeof(TradeMarketPlay), typeof(UndoDevelopmentCardPlay),
    ];
}
