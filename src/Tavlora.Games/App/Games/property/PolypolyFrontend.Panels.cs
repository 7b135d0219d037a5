/*
 * Fills the side panel with one subject at a time, as Refresh chooses: a running auction first,
 * then the local player's takeover decision, then an opened tile, then an opened card. A panel
 * method calls Begin with a title, a colour and a closing action, then adds texts, rows and
 * buttons that carry moves. The game state is only read here; changes go out as committed moves.
 * What the player has opened is kept in visualizingTile, visualizingCard and swapPair, and
 * handlers that change these call Refresh to redraw the panel.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.App.Games.Property;

/// <summary>What the side panel shows: the auction, the takeover decision, an opened tile or an opened card.</summary>
public sealed partial class PolypolyFrontend
{
    /// <summary>
    /// The zone's number is the index into colors, which has nine entries by default; a zone beyond
    /// the array would throw.
    /// </summary>
    private Color ZoneColor(Tile tile) => colors[(int)tile.zone.Get()];

    /// <summary>
    /// Refresh calls this in either auction phase, and only when an auction tile is set.
    /// </summary>
    private void AuctionPanel(State s)
    {
        var tile = s.auctionTile.Get();
        // Forgets the opened tile, so its panel does not come back when the auction ends; an
        // opened card is kept and does.
        visualizingTile = null;
        var refusal = new RespondToAuction { skip = true };
        // GetEffect returning null marks a move the rules do not allow. The panel then gets no
        // closing action, so it cannot be used to refuse.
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
            // Players still to answer appear without a sum, those who stayed in appear with the
            // current bid, and those who skipped are left out above.
            entries.Add((RecordOf(player).Avatar, answer == AuctionResponse.Pending ? null : Money(bid)));
        }
        panel.AddPlayers(entries);
        panel.TryAddBusinessLogicButton(s, "polypoly_draw_lot", bid, new RespondToAuction { drawlot = true });
        var answers = s.players.Values.Select(p => p.auctionResponse.Get()).ToList();
        // True when one player is pending and all others have skipped: with four players, three
        // skips and one pending. Two skips, one pending and one bidder give false, since 2 is not
        // 3. Raises are then left out, as nobody remains to bid against, while the lot button
        // above is still tried.
        var lastOne = answers.Count(a => a == AuctionResponse.Pending) == 1 && answers.Count(a => a == AuctionResponse.Skip) == answers.Count - 1;
        if (lastOne)
            return;
        // Offers a tenth more, three tenths more and double: a bid of 200 gives about 220, 260 and
        // 400 before CorrectValue. The corrected sum is both shown on the button and sent as the
        // proposal.
        foreach (var raise in new[] { CorrectValue((float)(bid * 1.1f)), CorrectValue((float)(bid * 1.3f)), CorrectValue((float)(bid + bid)) })
            panel.TryAddBusinessLogicButton(s, "polypoly_increase", raise, new RespondToAuction { increaseBid = true, proposalBid = raise });
    }

    /// <summary>
    /// Refresh calls this for the local player's own turn, so the tile is the one that player
    /// stands on.
    /// </summary>
    private void DecisionPanel(State s, Player turn)
    {
        var tile = s.tiles[turn.position.Get()];
        // Closing this panel is itself an answer: it commits Skip instead of just hiding the
        // panel.
        panel!.Begin(TileName(tile), ZoneColor(tile), () => polypoly!.Commit(new Skip()));
        DescribeTile(tile, false);
        panel.TryAddBusinessLogicButton(s, "polypoly_start_auction", tile.marketValue.Get(), new AuctionTile());
        // A takeover costs twice the market value, 300 for a tile worth 150, the same sum
        // DescribeTile lists. The move carries no price, so keep the two in step.
        panel.TryAddBusinessLogicButton(s, "polypoly_takeover", 2 * tile.marketValue.Get(), new TakeoverTile());
    }

    private void TilePanel(State s, Tile tile)
    {
        panel!.Begin(TileName(tile), ZoneColor(tile), () =>
        {
            // Cleared before Refresh, which would otherwise open the same tile again.
            visualizingTile = null;
            Refresh();
        });
        DescribeTile(tile, false);
        // An unowned tile, or a watcher without a seat, gets the description and no buttons.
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
            // Selling is offered in the Decisions phase only; the building buttons above have no
            // such phase test here.
            if (s.turnPhase.Get() == TurnPhase.Decisions)
            {
                panel.TryAddBusinessLogicButton(s, "polypoly_sell", tile.marketValue.Get(), new SellTile(index));
                panel.TryAddBusinessLogicButton(s, "polypoly_sell_to_bank", tile.marketValue.Get(), new Sell(index));
            }
        }
        // A swap takes two visits: the first tile is remembered in swapPair, then a tile from the
        // other side is opened and confirmed. Exactly one of the two must belong to the local
        // player.
        if (local.cardSwap.Get() >= 1)
        {
            if (swapPair == null)
                panel.AddButton("polypoly_swap_with", () =>
                {
                    swapPair = tile;
                    // Redraws without the button: the pair is now this very tile, so neither
                    // branch applies.
                    Refresh();
                });
            else if (!ReferenceEquals(swapPair, tile) && ReferenceEquals(swapPair.owner.Get(), local) != ReferenceEquals(owner, local))
            {
                // The move wants the player's own tile first, whichever was picked first. Own tile
                // 5 and another's tile 12 give (5, 12) in either order of picking.
                var (own, other) = ReferenceEquals(owner, local) ? (tile, swapPair) : (swapPair, tile);
                panel.TryAddBusinessLogicButton(s, "polypoly_confirm_swap", 0, new UseCardSwap(own.index.Get(), other.index.Get()));
            }
        }
        // The "or" joins the two types inside the pattern, so the card count is required for both;
        // the same holds for the test below.
        if (local.cardDemolish.Get() >= 1 && tile.type.Get() is Tile.Type.Residence or Tile.Type.Commerce)
            panel.TryAddBusinessLogicButton(s, "polypoly_demolish", 0, new UseCardDemolish { tileIndex = index });
        if (local.cardExpropriation.Get() >= 1 && tile.type.Get() is Tile.Type.Lot or Tile.Type.Service)
            panel.TryAddBusinessLogicButton(s, "polypoly_expropriate", 0, new UseCardExpropriation(index));
    }

    /// <summary>
    /// Adds to the panel without starting it, so the caller must have called Begin first. During an
    /// auction the two price rows are left out.
    /// </summary>
    public void DescribeTile(Tile tile, bool isAuction)
    {
        if (state is not { } s || panel == null)
            return;
        // Asks the tile for its rent under a supposed type, monopoly or level, so the rows can
        // list cases that do not hold now.
        string Rent(Tile.Type? type = null, bool? monopoly = null, int? level = null) => Money(tile.GetRent(s, type, monopoly, level));
        if (tile.IsBuyable())
        {
            panel.AddText(KindName(tile.type.Get()));
            panel.AddRow(Say("polypoly_owner"), tile.owner.Get() is { } owner ? NameOf(owner) : Say("polypoly_no_owner"));
            if (!isAuction)
            {
                panel.AddRow(Say("polypoly_auction"), Money(tile.marketValue.Get()));
                panel.AddRow(Say("polypoly_takeover_price"), Money(2 * tile.marketValue.Get()));
            }
            if (tile.type.Get() == Tile.Type.Service)
            {
                // A service tile's rent is listed by level, 1 to 4, instead of by building.
                panel.AddRow(Say("polypoly_tax_one"), Rent(Tile.Type.Service, level: 1));
                for (var level = 2; level <= 4; level++)
                    panel.AddRow(Say("polypoly_tax_many", level), Rent(Tile.Type.Service, level: level));
            }
            else
            {
                panel.AddRow(Say("polypoly_initial_rent"), Rent(Tile.Type.Lot, false));
                // The range runs from the rent without a monopoly to the rent with one.
                panel.AddRow(Say("polypoly_with_residence"), string.Format(CultureInfo.InvariantCulture, "{0} ... {1}", Rent(Tile.Type.Residence, false), Rent(Tile.Type.Residence, true)));
                panel.AddRow(Say("polypoly_with_commerce"), string.Format(CultureInfo.InvariantCulture, "{0} ... {1}", Rent(Tile.Type.Commerce, false), Rent(Tile.Type.Commerce, true)));
            }
        }
        else if (tile.type.Get() == Tile.Type.FreeParking)
            panel.AddText(Say("polypoly_start_tile_text"));
        else if (tile.type.Get() == Tile.Type.Office)
            panel.AddText(Say("polypoly_office_tile_text"));
    }

    public void DescribeCard(CardType cardType)
    {
        if (state is not { } s || panel == null || polypoly == null)
            return;
        var local = Local;
        // A watcher, or a player who has just used up the last such card, sees the card's text
        // with a count of 0.
        var count = local?.Cards(cardType)?.Get() ?? 0;
        panel.Begin(CardTitle(cardType, count), new Color(0f, 0f, 0f, 1f), () =>
        {
            visualizingCard = null;
            Refresh();
        });
        // Each key becomes its own paragraph; a kind not listed here shows no text.
        string[] lines = cardType switch
        {
            CardType.Swap => ["polypoly_card_swap_1", "polypoly_card_swap_2", "polypoly_card_swap_3", "polypoly_card_swap_4"],
            CardType.Expropriation => ["polypoly_card_expropriation_1", "polypoly_card_expropriation_2", "polypoly_card_expropriation_3"],
            CardType.Demolish => ["polypoly_card_demolish_1", "polypoly_card_demolish_2", "polypoly_card_demolish_3"],
            CardType.Coup => ["polypoly_card_coup_1"],
            CardType.Compensation => ["polypoly_card_compensation_1", "polypoly_card_compensation_2"],
            CardType.Taxi => ["polypoly_card_taxi_1", "polypoly_card_taxi_2"],
            _ => [],
        };
        foreach (var line in lines)
            panel.AddText(Say(line));
        var ownDecisions = local != null && s.IsTurn(local, TurnPhase.Decisions);
        if (cardType == CardType.Compensation && local != null && local.cardCompensation.Get() >= 1)
        {
            panel.AddText("\n" + Say("polypoly_attackers"));
            var any = false;
            foreach (var player in s.players.Values)
            {
                var id = player.id.Get();
                // An entry set to false counts as no attack, so the player must be present and
                // flagged.
                if (ReferenceEquals(player, local) || !local.attackedBy.ContainsKey(id) || !local.attackedBy[id])
                    continue;
                any = true;
                panel.TryAddBusinessLogicButton(s, new LocalizedString("polypoly_collect_from", NameOf(player)), 0, new UseCardCompensation(id));
            }
            if (!any)
                panel.AddText(Say("polypoly_no_attackers"));
        }
        if (cardType == CardType.Taxi && ownDecisions)
        {
            panel.AddText(Say("polypoly_taxi_one"));
            // The callback's k counts from zero: the button "1" gives k = 0 and sends 1.
            panel.AddMultipleButton(["1", "2", "3", "4", "5", "6"], k => CommitIfLegal(new UseCardTaxi(k + 1, false)));
            // The second row needs two taxi cards and sends the flag as true; here "7" is k = 0,
            // hence k + 7. Local cannot be null, since ownDecisions has tested it.
            if (local!.cardTaxi.Get() >= 2)
            {
                panel.AddText(Say("polypoly_taxi_two"));
                panel.AddMultipleButton(["7", "8", "9", "10", "11", "12"], k => CommitIfLegal(new UseCardTaxi(k + 7, true)));
            }
        }
        if (ownDecisions)
        {
            panel.AddText("\n" + Say("polypoly_sell_card_prompt"));
            panel.TryAddBusinessLogicButton(s, "polypoly_sell_card", CardSalePrice, new SellCard(cardType));
        }
    }

    /// <summary>A tile kind's name, as its panel heads it.</summary>
    private static string KindName(Tile.Type type) => Say(type switch
    {
        Tile.Type.Lot => "polypoly_tile_lot",
        Tile.Type.Residence => "polypoly_tile_residence",
        Tile.Type.Commerce => "polypoly_tile_commerce",
        _ => "polypoly_tile_service",
    });

    /// <summary>
    /// The taxi's number buttons are added without asking the rules, so the move is tested when
    /// tapped, against the state of that moment. A move without effect is dropped silently.
    /// </summary>
    private void CommitIfLegal(BusinessLogic move)
    {
        if (state is { } s && polypoly != null && move.GetEffect(s, polypoly.localPlayerId) != null)
            polypoly.Commit(move);
    }
}
