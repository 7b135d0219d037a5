using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.App.Games.Property;

/// <summary>What the side panel shows: the auction, the takeover decision, an opened tile or an opened card.</summary>
public sealed partial class PolypolyFrontend
{
    private Color ZoneColor(Tile tile) => colors[(int)tile.zone.Get()];

    private void AuctionPanel(State s)
    {
        var tile = s.auctionTile.Get();
        visualizingTile = null;
        var refusal = new RespondToAuction { skip = true };
        var refusable = refusal.GetEffect(s, polypoly!.localPlayerId) != null;
        panel!.Begin(TileName(tile), ZoneColor(tile), refusable ? () => polypoly.Commit(refusal) : null);
        DescribeTile(tile, true);
        var bid = s.auctionBid.Get();
        var entries = new List<(Sprite?, string?)>();
        foreach (var player in s.players.Values)
        {
            var answer = player.auctionResponse.Get();
            if (answer == AuctionResponse.Skip)
                continue;
            entries.Add((RecordOf(player).Avatar, answer == AuctionResponse.Pending ? null : Money(bid)));
        }
        panel.AddPlayers(entries);
        panel.TryAddBusinessLogicButton(s, "polypoly_draw_lot", bid, new RespondToAuction { drawlot = true });
        var answers = s.players.Values.Select(p => p.auctionResponse.Get()).ToList();
        var lastOne = answers.Count(a => a == AuctionResponse.Pending) == 1 && answers.Count(a => a == AuctionResponse.Skip) == answers.Count - 1;
        if (lastOne)
            return;
        foreach (var raise in new[] { CorrectValue((float)(bid * 1.1f)), CorrectValue((float)(bid * 1.3f)), CorrectValue((float)(bid + bid)) })
            panel.TryAddBusinessLogicButton(s, "polypoly_increase", raise, new RespondToAuction { increaseBid = true, proposalBid = raise });
    }

    private void DecisionPanel(State s, Player turn)
    {
        var tile = s.tiles[turn.position.Get()];
        panel!.Begin(TileName(tile), ZoneColor(tile), () => polypoly!.Commit(new Skip()));
        DescribeTile(tile, false);
        panel.TryAddBusinessLogicButton(s, "polypoly_start_auction", tile.marketValue.Get(), new AuctionTile());
        panel.TryAddBusinessLogicButton(s, "polypoly_takeover", 2 * tile.marketValue.Get(), new TakeoverTile());
    }

    private void TilePanel(State s, Tile tile)
    {
        panel!.Begin(TileName(tile), ZoneColor(tile), () =>
        {
            visualizingTile = null;
            Refresh();
        });
        DescribeTile(tile, false);
        if (tile.owner.Get() is not { } owner || Local is not { } local)
            return;
        var index = tile.index.Get();
        if (ReferenceEquals(owner, local))
        {
            if (tile.type.Get() == Tile.Type.Lot)
            {
                panel.TryAddBusinessLogicButton(s, "polypoly_build_residence", RESIDENCE_COST, new BuildResidence { tileIndex = index });
                panel.TryAddBusinessLogicButton(s, "polypoly_build_commerce", COMMERCE_COST, new BuildCommerce { tileIndex = index });
            }
            else if (tile.type.Get() == Tile.Type.Residence)
                panel.TryAddBusinessLogicButton(s, "polypoly_upgrade_commerce", UPGRADE_COST, new UpgradeBuilding { tileIndex = index });
            if (s.turnPhase.Get() == TurnPhase.Decisions)
            {
                panel.TryAddBusinessLogicButton(s, "polypoly_sell", tile.marketValue.Get(), new SellTile(index));
                panel.TryAddBusinessLogicButton(s, "polypoly_sell_to_bank", tile.marketValue.Get(), new Sell(index));
            }
        }
        if (local.cardSwap.Get() >= 1)
        {
            if (swapPair == null)
                panel.AddButton("polypoly_swap_with", () =>
                {
                    swapPair = tile;
                    Refresh();
                });
            else if (!ReferenceEquals(swapPair, tile) && ReferenceEquals(swapPair.owner.Get(), local) != ReferenceEquals(owner, local))
            {
                var (own, other) = ReferenceEquals(owner, local) ? (tile, swapPair) : (swapPair, tile);
                panel.TryAddBusinessLogicButton(s, "polypoly_confirm_swap", 0, new UseCardSwap(own.index.Get(), other.index.Get()));
            }
        }
        if (local.cardDemolish.Get() >= 1 && tile.type.Get() is Tile.Type.Residence or Tile.Type.Commerce)
            panel.TryAddBusinessLogicButton(s, "polypoly_demolish", 0, new UseCardDemolish { tileIndex = index });
        if (local.cardExpropriation.Get() >= 1 && tile.type.Get() is Tile.Type.Lot or Tile.Type.Service)
            panel.TryAddBusinessLogicButton(s, "polypoly_expropriate", 0, new UseCardExpropriation(index));
    }

    public void DescribeTile(Tile tile, bool isAuction)
    {
        if (state is not { } s || panel == null)
            return;
        string Rent(Tile.Type? type = null, bool? monopoly = null, int? level = null) => Money(tile.GetRent(s, type, monopoly, level));
        if (tile.IsBuyable())
        {
            panel.AddText(tile.type.Get() switch
            {
                Tile.Type.Lot => "Empty Lot",
                Tile.Type.Residence => "Residence",
                Tile.Type.Commerce => "Commerce",
                _ => "Service",
            });
            panel.AddRow("Owner", tile.owner.Get() is { } owner ? NameOf(owner) : "None");
            if (!isAuction)
            {
                panel.AddRow("Auction", Money(tile.marketValue.Get()));
                panel.AddRow("Takeover", Money(2 * tile.marketValue.Get()));
            }
            if (tile.type.Get() == Tile.Type.Service)
            {
                panel.AddRow("Tax (1 service)", Rent(Tile.Type.Service, level: 1));
                panel.AddRow("Tax (2 services)", Rent(Tile.Type.Service, level: 2));
                panel.AddRow("Tax (3 services)", Rent(Tile.Type.Service, level: 3));
                panel.AddRow("Tax (4 services)", Rent(Tile.Type.Service, level: 4));
            }
            else
            {
                panel.AddRow("Initial Rent", Rent(Tile.Type.Lot, false));
                panel.AddRow("w/ Residence", string.Format(CultureInfo.InvariantCulture, "{0} ... {1}", Rent(Tile.Type.Residence, false), Rent(Tile.Type.Residence, true)));
                panel.AddRow("w/ Commerce", string.Format(CultureInfo.InvariantCulture, "{0} ...{1}", Rent(Tile.Type.Commerce, false), Rent(Tile.Type.Commerce, true)));
            }
        }
        else if (tile.type.Get() == Tile.Type.FreeParking)
            panel.AddText("Land here to rest a little.");
        else if (tile.type.Get() == Tile.Type.Office)
            panel.AddText("Land here to gain a strategic card.");
    }

    public void DescribeCard(CardType cardType)
    {
        if (state is not { } s || panel == null || polypoly == null)
            return;
        var local = Local;
        var count = local?.Cards(cardType)?.Get() ?? 0;
        panel.Begin(CardTitle(cardType, count), new Color(0f, 0f, 0f, 1f), () =>
        {
            visualizingCard = null;
            Refresh();
        });
        string[] lines = cardType switch
        {
            CardType.Swap => ["Trade your property for another player's.", "Your property must be equal/better than target.", "(LOT < RESIDENCE < COMMERCE)", "Both get compensated with original purchase price."],
            CardType.Expropriation => ["Take a LOT or SERVICE from another player.", "Owner gets compensated with purchase price.", "Property becomes available for purchase."],
            CardType.Demolish => ["Demolish a RESIDENCE or COMMERCE.", "Owner gets building cost as compensation.", "Becomes LOT. Owner can't rebuild until passing it."],
            CardType.Coup => ["Collect 10% money from all players."],
            CardType.Compensation => ["Collect 20% money from player who attacked you.", "(Attack = SWAP/EXPROPRIATE/DEMOLISH/COUP)"],
            CardType.Taxi => ["Move 1-6 spaces without rolling dice.", "Use 2 cards to move 7-12 spaces."],
            _ => [],
        };
        foreach (var line in lines)
            panel.AddText(line);
        var ownDecisions = local != null && s.IsTurn(local, TurnPhase.Decisions);
        if (cardType == CardType.Compensation && local != null && local.cardCompensation.Get() >= 1)
        {
            panel.AddText("\nPlayers who attacked you:");
            var any = false;
            foreach (var player in s.players.Values)
            {
                var id = player.id.Get();
                if (ReferenceEquals(player, local) || !local.attackedBy.ContainsKey(id) || !local.attackedBy[id])
                    continue;
                any = true;
                panel.TryAddBusinessLogicButton(s, new LocalizedString("polypoly_collect_from", NameOf(player)), 0, new UseCardCompensation(id));
            }
            if (!any)
                panel.AddText("No players have attacked you yet.");
        }
        if (cardType == CardType.Taxi && ownDecisions)
        {
            panel.AddText("Use 1 TAXI card:");
            panel.AddMultipleButton(["1", "2", "3", "4", "5", "6"], k => CommitIfLegal(new UseCardTaxi(k + 1, false)));
            if (local!.cardTaxi.Get() >= 2)
            {
                panel.AddText("Use 2 TAXI cards:");
                panel.AddMultipleButton(["7", "8", "9", "10", "11", "12"], k => CommitIfLegal(new UseCardTaxi(k + 7, true)));
            }
        }
        if (ownDecisions)
        {
            panel.AddText("\nSell this card to the bank:");
            panel.TryAddBusinessLogicButton(s, "polypoly_sell_card", CardSalePrice, new SellCard(cardType));
        }
    }

    private void CommitIfLegal(BusinessLogic move)
    {
        if (state is { } s && polypoly != null && move.GetEffect(s, polypoly.localPlayerId) != null)
            polypoly.Commit(move);
    }
}
