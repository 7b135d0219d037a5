/*
 * Plays a Polypoly table of one person ("me") and a bot in a CodeGameWindow and checks the
 * person's screen against the game state. A test takes a presenter, its State and its
 * PolypolyFrontend, then either taps pixels (TapButton finds a panel button, TapPixel turns its
 * place into a world point) or changes the state through In and has the screen redraw. A tapped
 * move is applied only some frames later, so the count in window.Moves is read before the tap and
 * awaited after it. Turn order carries through a test: with two players, every second NextTurn
 * gives the turn back to the person.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Property;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.Tests.App.Games.Property;

/// <summary>The property-trading screen against the bot in a real window: the dice button, the panels and the alerts tapped over the window.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class PolypolyWindowTests
{
    /// <summary>
    /// Converts a display pixel to the point on the ground plane that the window taps. The origin
    /// lies at pixel (187.5, 406); pixels count downwards while world Z grows upwards, hence the
    /// reversed subtraction for Y. With 100 pixels right of and 100 above the origin, (287.5, 306)
    /// becomes (100, 0, 100) divided by PixelsPerUnit.
    /// </summary>
    private static void TapPixel(CodeGameWindow window, Vector2 pixel) =>
        window.Tap(new Vector3((pixel.X - 187.5f) / CodeGameWindow.PixelsPerUnit, 0f, (406f - pixel.Y) / CodeGameWindow.PixelsPerUnit));

    /// <summary>
    /// Matches by the start of the text because a label may end in a price, and takes the first
    /// match, so a prefix shared by two buttons hits the earlier one. It throws when no button
    /// matches or when the button has no display pixel.
    /// </summary>
    private static void TapButton(CodeGameWindow window, PolypolyFrontend screen, string text)
    {
        var button = screen.panel!.Buttons.First(b => b.Text.StartsWith(text, StringComparison.Ordinal)).Button;
        TapPixel(window, screen.DisplayPixelOf(button.SceneObject)!.Value);
    }

    /// <summary>
    /// IsOpen is asked first, so buttons left in a closed panel do not count as an offer.
    /// </summary>
    private static bool Has(PolypolyFrontend screen, string text) => screen.panel!.IsOpen && screen.panel.Buttons.Any(b => b.Text.StartsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// Plays on until each kind of move has happened often enough. The person's choices are
    /// scripted by phase: roll when the dice button shows, auction the first tile offered and take
    /// over the later ones, and draw a lot in any auction.
    /// </summary>
    [Fact]
    public void A_person_rolls_with_the_dice_button_answers_the_takeover_and_auction_panels_by_taps_and_reads_the_alerts()
    {
        using var window = CodeGameWindow.Start(() => PolypolyModule.Definition(), 5, ["me", "bot"], null, null, language: AppLanguage.English);
        var me = (Polypoly)window.Presenter("me")!;
        var state = (State)me.state!;
        var screen = (PolypolyFrontend)me.frontend!;
        window.Frames(5);
        Assert.Equal([("Me", "1500", "0"), ("Bot bot", "1600", "0")], screen.PlayerRows);
        Assert.Equal(28, screen.TileViews.Count);
        Assert.Equal("VALUE 200", screen.TileViews[1].descriptionText.Text);

        // The dice button shows on the person's turn, drawn where it lies.
        Assert.True(screen.rollDiceButton!.ActiveSelf);
        // The colour is sampled 40 pixels left of the centre rather than at the centre itself.
        var roll = screen.DisplayPixelOf(screen.rollDiceButton)!.Value;
        CodeGameWindow.AssertColour(window.Draw(), roll + new Vector2(-40f, 0f), PolypolyUI.ButtonFace, "the dice button");

        var rolls = 0;
        var auctions = 0;
        var takeovers = 0;
        var botMoves = 0;
        var seenAlerts = new List<string>();
        // The predicate plays at most one step per call. It reports the goal only after one of the
        // person's own taps, since the branch that waits for the bot returns false.
        window.FramesUntil(() =>
        {
            // Alerts vanish by themselves, so they are gathered on each pass. The query runs
            // lazily while the list grows, so a text that is on the screen twice is still added
            // once.
            seenAlerts.AddRange(screen.AlertTexts.Where(t => !seenAlerts.Contains(t)));
            // Calls still in the queue may change the phase, so nothing is decided until it is
            // empty.
            if (window.Controller.rpcHandler!.QueueCount > 0)
                return false;
            var mine = state.turnPlayer.Get().id.Get() == "me";
            // Read before any tap or wait, so that a move arriving at once is still counted as
            // progress.
            var before = window.Moves;
            if (state.turnPhase.Get() == TurnPhase.Decisions && mine && screen.rollDiceButton.ActiveSelf)
            {
                TapPixel(window, screen.DisplayPixelOf(screen.rollDiceButton)!.Value);
                rolls++;
            }
            else if (state.turnPhase.Get() == TurnPhase.DecideTakeoverOrAuction && mine && Has(screen, W("polypoly_takeover")))
            {
                // The auction opens at the tile's market value and a takeover costs twice that: a
                // tile worth 200 must offer 200 and 400. The button texts are the failure message.
                var value = state.tiles[state.players["me"].position.Get()].marketValue.Get();
                Assert.True(Has(screen, W("polypoly_start_auction") + " " + value) && Has(screen, W("polypoly_takeover") + " " + 2 * value), string.Join(",", screen.panel!.Buttons.Select(b => b.Text)));
                // The first offer goes to auction and the later ones are taken over, so the goal
                // needs at least two offers.
                if (auctions == 0)
                {
                    TapButton(window, screen, W("polypoly_start_auction"));
                    auctions++;
                }
                else
                {
                    TapButton(window, screen, W("polypoly_takeover"));
                    takeovers++;
                }
            }
            else if (state.auctionTile.Get() != null && Has(screen, W("polypoly_draw_lot")))
                TapButton(window, screen, W("polypoly_draw_lot"));
            else
            {
                // The bot's turn or answer comes 2 to 5 seconds after it is asked.
                var moved = window.Within(() => window.Moves > before, 400);
                // If no move arrives within 400 frames the game is stuck; the message names the
                // phase and the player it is stuck on.
                Assert.True(moved, "nothing happened in phase " + state.turnPhase.Get() + " of " + state.turnPlayer.Get().id.Get());
                botMoves++;
                return false;
            }
            // Reached only after a tap: the move must arrive within 30 frames, otherwise the tap
            // missed its button.
            Assert.True(window.Within(() => window.Moves > before, 30), "the tap reached no button");
            return rolls >= 3 && auctions >= 1 && takeovers >= 1 && botMoves >= 3;
        }, "three rolls, an auction, a takeover and the bot's turns", 60000);

        window.Frames(3);
        // With the variable set, the final picture is saved to the path it holds; the checks are
        // the same either way.
        if (Environment.GetEnvironmentVariable("PP25_SHOT") is { } shot)
            window.Draw().SavePng(shot);
        Assert.Contains(seenAlerts, a => a.Contains(" won the auction for ", StringComparison.Ordinal) || a.Contains(" took over ", StringComparison.Ordinal));
        // One auction and one takeover have been played by now, so at least two tiles must have an
        // owner.
        var owned = state.tiles.Count(t => t.owner.Get() != null);
        Assert.True(owned >= 2, owned + " tiles owned");
        // The rows must show the players in the state's order, with money written without regard
        // to the machine's culture.
        Assert.Equal(state.players.Values.Select(p => p.money.Get().ToString(System.Globalization.CultureInfo.InvariantCulture)), screen.PlayerRows.Select(r => r.Money));

        // An alert goes at a tap; the rest after ten seconds.
        screen.ShowAlert("tap me");
        window.Frames(2);
        Assert.Equal("tap me", screen.AlertTexts.First());
        TapPixel(window, screen.DisplayPixelOf(screen.Alerts.First())!.Value);
        Assert.DoesNotContain("tap me", screen.AlertTexts);
        screen.ShowAlert("wait for me");
        // 5 * 60 frames are five seconds, short of the ten an alert lasts; the 6 * 60 below bring
        // the total to eleven, past its end.
        window.Frames(5 * 60);
        Assert.Contains("wait for me", screen.AlertTexts);
        window.Frames(6 * 60);
        Assert.DoesNotContain("wait for me", screen.AlertTexts);
    }

    /// <summary>
    /// Changes made directly by a test run inside a ContextEnter scope. The using declaration keeps
    /// the scope open until the change returns and closes it even when the change throws.
    /// </summary>
    private static void In(Action change)
    {
        using var _ = new Tavlora.Games.App.Games.Kit.Safe.ContextEnter();
        change();
    }

    // A button's text in the table's current language.
    private static string W(string key) => new LocalizedString(key).value;

    /// <summary>
    /// Unlike Has, this does not ask whether the panel is open, and it keeps the buttons' order,
    /// which the comparisons rely on.
    /// </summary>
    private static string[] ButtonTexts(PolypolyFrontend screen) => [.. screen.panel!.Buttons.Select(b => b.Text)];

    /// <summary>
    /// Goes through the panels one state at a time. The steps build on each other: the tiles, cards
    /// and turn set in one block are the starting point of the next, so moving a block changes the
    /// later expectations.
    /// </summary>
    [Fact]
    public void The_panels_offer_only_legal_moves_and_the_alerts_narrate_the_rules_events_in_order()
    {
        using var window = CodeGameWindow.Start(() => PolypolyModule.Definition(), 5, ["me", "bot"], null, null, language: AppLanguage.English);
        var me = (Polypoly)window.Presenter("me")!;
        var state = (State)me.state!;
        var screen = (PolypolyFrontend)me.frontend!;
        var (mine, bots) = (state.players["me"], state.players["bot"]);
        window.Frames(3);

        // The bot's auction at 300: the person may draw lots or raise by a tenth, three tenths or double.
        In(() =>
        {
            // The turn passes to the bot, which walks 25 tiles and starts an auction there through
            // the move's own effect, without waiting for its decision delay.
            state.NextTurn();
            state.Walk(bots, 25);
            new AuctionTile().GetEffect(state, "bot")!();
        });
        screen.Refresh();
        Assert.True(screen.panel!.closeButton.SceneObject.ActiveSelf);
        // The raises are worked out from the bid of 300: 300 + 30 = 330, 300 + 90 = 390 and 300 +
        // 300 = 600.
        Assert.Equal([W("polypoly_draw_lot") + " 300", W("polypoly_increase") + " 330", W("polypoly_increase") + " 390", W("polypoly_increase") + " 600"], ButtonTexts(screen));
        Assert.Equal(["player 0", "player 1: 300"], screen.panel.Lines.Where(l => l.StartsWith("player", StringComparison.Ordinal)));
        Assert.Equal("Bank Street", screen.panel.title.Text);
        // Once the bot skips nobody is left to outbid, so the raises go, and so does the bot's
        // line in the list of bidders.
        In(() => bots.auctionResponse.Set(AuctionResponse.Skip));
        screen.Refresh();
        Assert.Equal([W("polypoly_draw_lot") + " 300"], ButtonTexts(screen));
        Assert.Equal(["player 0"], screen.panel.Lines.Where(l => l.StartsWith("player", StringComparison.Ordinal)));
        Assert.False(screen.rollDiceButton!.ActiveSelf);

        // Back to the person's decisions: a bare plot of 150 shows its rents without and with the zone.
        In(() =>
        {
            // The auction is cleared by hand instead of being resolved, so tile 25 changes no
            // owner; NextTurn then gives the turn back to the person.
            state.auctionTile.Set(null!);
            state.NextTurn();
        });
        screen.VisualizeTile(state.tiles[5]);
        Assert.Contains("Initial Rent | 20", screen.panel.Lines);
        Assert.Contains("w/ Residence | 100 ... 200", screen.panel.Lines);
        Assert.Contains("w/ Commerce | 450 ... 900", screen.panel.Lines);
        // Tile 5 does not belong to the person, so its panel only informs and offers neither
        // building nor selling.
        Assert.Empty(screen.panel.Buttons);
        Assert.True(screen.rollDiceButton.ActiveSelf);

        // Own tiles of a whole zone: build for the fixed costs, or sell at auction; an owned service shows its taxes.
        In(() =>
        {
            // Tiles 1 to 4 give the person a whole zone and one service (tile 4). Tile 11 goes to
            // the bot as the partner for the swap further down, which also needs the swap card.
            foreach (var t in new[] { 1, 2, 3, 4 })
                state.tiles[t].owner.Set(mine);
            state.tiles[11].owner.Set(bots);
            mine.cardSwap.Set(1);
        });
        screen.VisualizeTile(state.tiles[1]);
        Assert.Equal([W("polypoly_build_residence") + " 200", W("polypoly_build_commerce") + " 500", W("polypoly_sell") + " 200", W("polypoly_sell_to_bank") + " 200", W("polypoly_swap_with")], ButtonTexts(screen));
        screen.VisualizeTile(state.tiles[4]);
        // The panel lists the tax for one to four services, while the board below shows the one in
        // force: 50, as the person owns a single service.
        Assert.Equal(["Tax (1 service) | 50", "Tax (2 services) | 100", "Tax (3 services) | 250", "Tax (4 services) | 600"], screen.panel.Lines.Where(l => l.StartsWith("Tax", StringComparison.Ordinal)));
        Assert.Equal("TAX 50", screen.TileViews[4].descriptionText.Text);
        Assert.Equal("RENT 30", screen.TileViews[2].descriptionText.Text);

        // A swap is chosen in two taps: one's own tile, then another player's of the same kind.
        screen.VisualizeTile(state.tiles[1]);
        TapButton(window, screen, W("polypoly_swap_with"));
        Assert.Same(state.tiles[1], screen.swapPair);
        screen.VisualizeTile(state.tiles[2]);
        // Tile 2 is the person's own, so it cannot complete the pair begun with tile 1.
        Assert.DoesNotContain(W("polypoly_confirm_swap") + " 0", ButtonTexts(screen));
        screen.VisualizeTile(state.tiles[11]);
        Assert.Contains(W("polypoly_confirm_swap") + " 0", ButtonTexts(screen));
        // Ending the turn must drop a half-made swap, and here without a call to Refresh. The
        // second NextTurn below returns the turn to the person, whose card buttons are tested
        // next.
        In(() => state.NextTurn());
        Assert.Null(screen.swapPair);
        In(() => state.NextTurn());

        // The taxi card: one bar per card count, and the sale, only in the person's own decisions.
        In(() => mine.cardTaxi.Set(1));
        screen.Refresh();
        Assert.Equal(["TAXI (1)", "SWAP (1)"], screen.CardButtons.Select(c => c.Text));
        TapPixel(window, screen.DisplayPixelOf(screen.CardButtons[0].Button.SceneObject)!.Value);
        Assert.Equal(CardType.Taxi, screen.visualizingCard);
        // One taxi card gives six numbers and the sale, 7 buttons. With two cards there are two
        // bars of six and the one sale: 6 + 6 + 1 = 13.
        Assert.Equal(["1", "2", "3", "4", "5", "6", W("polypoly_sell_card") + " 100"], ButtonTexts(screen));
        In(() => mine.cardTaxi.Set(2));
        screen.Refresh();
        Assert.Equal(13, screen.panel.Buttons.Count);
        // On the bot's turn the card's panel stays open with its title, but its buttons are gone.
        In(() => state.NextTurn());
        screen.Refresh();
        Assert.Empty(screen.panel.Buttons);
        Assert.Equal("TAXI (2)", screen.panel.title.Text);
        // The person holds no such card yet, so the line about attackers is missing; it appears
        // once the count is 1.
        screen.VisualizeCard(CardType.Compensation);
        Assert.DoesNotContain("No players have attacked you yet.", screen.panel.Lines);
        In(() => mine.cardCompensation.Set(1));
        screen.Refresh();
        Assert.Contains("No players have attacked you yet.", screen.panel.Lines);
        // Two taxi cards, one swap card and one compensation card make 4.
        Assert.Equal("4", screen.PlayerRows[0].Cards);

        // Alerts stack newest first: the start bonus, then the rent on top of it.
        In(() =>
        {
            state.NextTurn();
            state.tiles[2].owner.Set(bots);
            // From tile 20, ten steps reach 30, which on a board of 28 tiles is tile 2, past
            // START. Tile 2 now belongs to the bot, so a single walk causes both the bonus and the
            // rent.
            mine.position.Set(20);
            state.Walk(mine, 10);
        });
        window.Frames(2);
        Assert.Equal(["Me paid $30 rent to Bot bot for landing on Oak Lane", "Me passed START and collected $100!"], screen.AlertTexts.Take(2));
        In(() =>
        {
            // The events are raised directly, so only their wording is tested and no auction or
            // coup has to be played. The texts below come in reverse order of the calls.
            state.OnWinAuction.Invoke(new AuctionWinEventArgs(mine, state.tiles[5], false, 300));
            state.OnWinAuction.Invoke(new AuctionWinEventArgs(bots, state.tiles[5], true, 500));
            state.OnCoup.Invoke(new CoupEventArgs(mine, 285, [new(bots, 125), new(mine, 160)]));
            state.OnCardGain.Invoke(new CardGainEventArgs(bots, CardType.Taxi));
            state.OnCardGain.Invoke(new CardGainEventArgs(mine, CardType.Taxi));
        });
        // A card's kind is named only to the player who gained it; for the bot the text just says
        // "a card". The third argument of the auction event selects the lottery wording.
        Assert.Equal(
        [
            "Me gained a Taxi card from landing on Office!",
            "Bot bot gained a card from landing on Office!",
            "Me executed a Coup and collected $285 total!\n- Bot bot: $125\n- Me: $160",
            "Bot bot was chosen by lottery and won the auction for Mill Yard for $500!",
            "Me won the auction for Mill Yard for $300!",
        ], screen.AlertTexts.Take(5));
    }

    /// <summary>
    /// Tile 2 has no owner here, so the walk from 25 by 5 steps (30 - 28 = 2) passes START without
    /// owing rent. Each row holds the texts expected in one language.
    /// </summary>
    [Theory]
    [InlineData(AppLanguage.Portuguese, "Terreno vazio", "Dono", "Troque sua propriedade pela de outro jogador.", "TROCA (1)", "Me passou pela PARTIDA e recebeu $100!")]
    [InlineData(AppLanguage.Spanish, "Solar vacío", "Dueño", "Cambia tu propiedad por la de otro jugador.", "CAMBIO (1)", "¡Me pasó por la SALIDA y cobró $100!")]
    public void A_tiles_description_a_cards_text_and_an_alert_read_in_the_players_language(AppLanguage language, string kind, string owner, string swap, string title, string alert)
    {
        using var window = CodeGameWindow.Start(() => PolypolyModule.Definition(), 5, ["me", "bot"], null, null, language: language);
        var me = (Polypoly)window.Presenter("me")!;
        var state = (State)me.state!;
        var screen = (PolypolyFrontend)me.frontend!;
        var mine = state.players["me"];
        window.Frames(3);

        screen.VisualizeTile(state.tiles[2]);
        Assert.Equal(kind, screen.panel!.Lines[0]);
        Assert.StartsWith(owner + " | ", screen.panel.Lines[1], StringComparison.Ordinal);
        In(() => mine.cardSwap.Set(1));
        screen.Refresh();
        Assert.Contains(title, screen.CardButtons.Select(c => c.Text));
        screen.VisualizeCard(CardType.Swap);
        Assert.Contains(swap, screen.panel.Lines);
        In(() =>
        {
            mine.position.Set(25);
            state.Walk(mine, 5);
        });
        window.Frames(2);
        Assert.Contains(alert, screen.AlertTexts);
    }

    /// <summary>
    /// Covers a sale from the tap to the state: the owner is cleared, the money grows by the market
    /// value and the turn goes to the bot.
    /// </summary>
    [Fact]
    public void A_tap_on_sell_to_bank_sells_the_persons_tile_at_its_value_and_ends_the_turn()
    {
        using var window = CodeGameWindow.Start(() => PolypolyModule.Definition(), 5, "me", "bot");
        var me = (Polypoly)window.Presenter("me")!;
        var state = (State)me.state!;
        var screen = (PolypolyFrontend)me.frontend!;
        var mine = state.players["me"];
        window.Frames(3);
        Assert.Equal(TurnPhase.Decisions, state.turnPhase.Get());
        Assert.Same(mine, state.turnPlayer.Get());
        In(() => state.tiles[3].owner.Set(mine));
        // Both numbers are read before the tap, because the sale changes the money that is
        // compared at the end.
        var (money, value) = (mine.money.Get(), state.tiles[3].marketValue.Get());
        screen.VisualizeTile(state.tiles[3]);
        Assert.Contains(W("polypoly_sell_to_bank") + " " + value, ButtonTexts(screen));
        var before = window.Moves;
        TapButton(window, screen, W("polypoly_sell_to_bank"));
        window.FramesUntil(() => window.Moves > before, "the sale delivered", 120);
        Assert.Null(state.tiles[3].owner.Get());
        Assert.Equal(money + value, mine.money.Get());
        Assert.Same(state.players["bot"], state.turnPlayer.Get());
    }

    /// <summary>
    /// Asks the bot's own screen directly for a decision, twice in a row, and measures the delay on
    /// the main loop's clock.
    /// </summary>
    [Fact]
    public void The_bot_acts_once_two_to_five_seconds_after_it_is_asked()
    {
        using var window = CodeGameWindow.Start(() => PolypolyModule.Definition(), 5, "me", "bot");
        var bot = (Polypoly)window.Presenter("bot")!;
        var state = (State)bot.state!;
        var screen = (PolypolyFrontend)bot.frontend!;
        In(state.NextTurn);
        var before = window.Moves;
        var clock = Tavlora.Engine.Loop.MainLoop.Current!.Time;
        var started = clock.Elapsed;
        screen.RequestBotAction();
        screen.RequestBotAction();
        // The flag is set as soon as a decision is pending, long before the move itself.
        Assert.True(screen.makingDecision);
        // 60 frames are one second, less than the shortest delay of two, so a move here would be
        // too early.
        Assert.False(window.Within(() => window.Moves > before, 60));
        Assert.True(window.Within(() => window.Moves > before, 400), "the bot did not act");
        var waited = clock.Elapsed - started;
        // The delay of two to five seconds is checked with some slack on both sides, as time is
        // read only after whole frames.
        Assert.InRange(waited.TotalSeconds, 1.9, 6.5);
        // One decision for the two requests (a later one may follow only after the move, when the host asks again).
        window.Frames(30);
        Assert.Equal(before + 1, window.Moves);
    }
}
