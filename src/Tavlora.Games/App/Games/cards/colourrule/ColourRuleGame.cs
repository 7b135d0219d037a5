/*
 * Builds the playable definition of the game: its variables, card pools, widgets, tables, Lua
 * scripts and the flow that joins them. Definition runs once from top to bottom, since later
 * blocks, actions and scripts take earlier ones as arguments. At play time the flow seats the
 * players, deals, loops over player actions while "running" is true, then shows the winner. The
 * Lua scripts hold the rules and share their state through Neutral and per-player variables, which
 * the buttons, popup and badges also read. Scripts that judge a palette are prefixed with the
 * leader test, and those that pass the turn with EndTurn, which contains it.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// The colour-rule game for 2 to 4 players: 49 cards, seven colours by 1 to 7. Each player holds 7 cards and a
/// palette that starts with one; the top card of the shared canvas names the rule (red, the highest card, at the
/// start). On a turn the player plays a card to the palette, or one to the canvas (the rule becomes its colour),
/// or one of each, and then presses done: leading under the rule the turn passes, else the player is out. The
/// last player in wins the round, which is the match.
/// </summary>
public static class ColourRuleGame
{
    public const string Id = "colourrule";

    // Variables.
    public const string kRunning = "running";
    /// <summary>
    /// Id of the player on turn. It is empty until Deal sets it, and the guards of the buttons, of
    /// ApplyCard and of the bot compare against it.
    /// </summary>
    public const string kCurrent = "current";
    /// <summary>
    /// Where the next tapped card goes: "palette" or "canvas". The two buttons set it, ApplyCard
    /// flips it after a play and NextTurn puts it back to "palette".
    /// </summary>
    public const string kMode = "mode";
    /// <summary>
    /// Index of the rule in force, 0 to 6, in the same order as the card colours, so a card's
    /// colour can be stored here as it is.
    /// </summary>
    public const string kRule = "rule";
    /// <summary>
    /// True once the player on turn has added a card to the palette; with its canvas twin it limits
    /// a turn to one card each way until NextTurn clears both.
    /// </summary>
    public const string kToPalette = "toPalette";
    public const string kToCanvas = "toCanvas";
    public const string kWinner = "winner";
    /// <summary>
    /// Id of the leading player, worked out again by ApplyCard after each play and by NextTurn. The
    /// done button reads it to know whether to ask first, so a new step that changes a palette or
    /// the rule must refresh it too.
    /// </summary>
    public const string kLeader = "leader";
    public const string kMistakePlayer = "mistakePlayer";
    public const string kMistakeOpponent = "mistakeOpponent";
    /// <summary>
    /// True when the beaten player's best set was as large as the leader's, so that only the
    /// strength of the best card decided.
    /// </summary>
    public const string kMistakeTie = "mistakeTie";
    /// <summary>
    /// Set when a player says done without leading. Entries() leaves such players out, so their
    /// palettes stop counting for the lead.
    /// </summary>
    public const string kOut = "out";
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";
    /// <summary>
    /// Cards left in the player's hand, kept as a variable for the TV badge; Deal and ApplyCard
    /// recount it after moving cards.
    /// </summary>
    public const string kLeft = "left";
    public const string kWon = "won";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kHand = "Hand";
    public const string kPalette = "Palette";
    public const string kCanvas = "Canvas";
    public const string kCard = "Card";
    public const string kPaletteButton = "PaletteButton";
    public const string kCanvasButton = "CanvasButton";
    public const string kDone = "Done";
    public const string kCanvasRule = "CanvasRule";
    public const string kRules = "Rules";
    public const string kMistake = "Mistake";
    public const string kHighlight = "Highlight";
    public const string kNewColour = "NewColour";
    public const string kRoundWon = "RoundWon";

    public const int HandSize = 7;

    /// <summary>The rule at the start: red.</summary>
    public const int Red = 6;

    public static readonly Color Felt = Color.FromBytes(28, 26, 40);

    /// <summary>The catalogue record: 2 to 4 players, bots allowed.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 4, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    /// <summary>
    /// Turns a script's own value number into the output number its Lua text must use, so that V(1)
    /// in a script pairs with ValuePort(script, 1) outside it. The result is spliced into Lua
    /// source, hence the invariant culture.
    /// </summary>
    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>The turn's end: the leader test, the player out when behind, the next player or the round's winner.</summary>
    private static readonly string EndTurn = ColourRuleLeader.Lua + """
        local function NextTurn()
          Neutral.leader = Leader(Entries(), Neutral.rule)
          Neutral.mode = "palette"
          Neutral.toPalette = false
          Neutral.toCanvas = false
          local ids, at = {}, 0
          for q in GetPlayers("order") do
            table.insert(ids, q)
            if q.id == Neutral.current then at = #ids end
          end
          local alive, last = 0, nil
          for _, q in ipairs(ids) do if not q.out then alive = alive + 1 last = q end end
          if alive <= 1 then
            if last ~= nil then
              Neutral.winner = last.id
              last.won = 1
            end
            Neutral.running = false
            return
          end
          for step = 1, #ids do
            local q = ids[(at - 1 + step) % #ids + 1]
            if not q.out then
              Neutral.current = q.id
              return
            end
          end
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        // Starts true so that the round loop is entered; NextTurn sets it to false when at most
        // one player is still in, which ends the loop.
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kCurrent, CustomFieldTypeEnum.String, "");
        game.Neutral(kMode, CustomFieldTypeEnum.String, "palette");
        // The canvas pool gets no card in the deal, so the opening rule comes from this default
        // and not from a card.
        game.Neutral(kRule, CustomFieldTypeEnum.Int, Red);
        game.Neutral(kToPalette, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kToCanvas, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kWinner, CustomFieldTypeEnum.String, "");
        game.Neutral(kLeader, CustomFieldTypeEnum.String, "");
        game.Neutral(kMistakePlayer, CustomFieldTypeEnum.String, "");
        game.Neutral(kMistakeOpponent, CustomFieldTypeEnum.String, "");
        game.Neutral(kMistakeTie, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kOut, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kLeft, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kWon, CustomFieldTypeEnum.Int, 0);

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        // Made before the hand because the hand pool takes it as its gesture; the same widget is
        // the source of the card action below.
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        var palette = game.Pool(kPalette, CreationRule.OnePerPlayer);
        var canvas = game.Pool(kCanvas);
        var card = game.PieceType(kCard, new ColourRuleCardPresenter { hasBounceInteraction = true }, deck);
        // One card for each colour and number, 7 × 7 = 49, named by both digits: colour 3 with
        // number 5 is "C35".
        for (var colour = 0; colour < 7; colour++)
        {
            for (var number = 1; number <= 7; number++)
                game.Pieces(card, "C" + colour.ToString(CultureInfo.InvariantCulture) + number.ToString(CultureInfo.InvariantCulture), 1,
                    (nameof(ColourRuleCardPresenter.colour), colour), (nameof(ColourRuleCardPresenter.number), number));
        }

        // Widgets.
        var toPalette = game.Widget(kPaletteButton, new Kit.FittedButtonWidget(), b => Label(b, "red7_to_palette"));
        var toCanvas = game.Widget(kCanvasButton, new Kit.FittedButtonWidget(), b => Label(b, "red7_to_canvas"));
        // The button decides by itself whether a press would put its player out, so it needs both
        // ids kept up to date from the variables.
        var done = game.Widget(kDone, new ColourRuleDoneButton(), b =>
        {
            Label(b, "red7_done");
            RulesGameBuilder.FromVariable(b, nameof(ColourRuleDoneButton.leaderId), kLeader);
            RulesGameBuilder.FromVariable(b, nameof(ColourRuleDoneButton.currentId), kCurrent);
        });
        var canvasRule = game.Widget(kCanvasRule, ColourRuleTemplates.CanvasReference());
        var rules = game.Widget(kRules, ColourRuleTemplates.RuleReference());
        var highlight = game.Widget(kHighlight, ColourRuleTemplates.Highlight());
        // The popup takes its players, rule and tie flag from variables, so ApplyDone has to write
        // the mistake variables before it fires the output that shows it.
        var mistake = game.Widget(kMistake, ColourRuleTemplates.MistakePopup(palette), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(Red7MistakePopup.PlayerId), kMistakePlayer);
            RulesGameBuilder.FromVariable(b, nameof(Red7MistakePopup.OpponentId), kMistakeOpponent);
            RulesGameBuilder.FromVariable(b, nameof(Red7MistakePopup.RuleIndex), kRule);
            RulesGameBuilder.FromVariable(b, nameof(Red7MistakePopup.IsTie), kMistakeTie);
            RulesGameBuilder.Constant(b, nameof(PopupWidgetPresenter.closeOnClick), true, typeof(bool));
        });
        var newColour = game.Animation(kNewColour, ColourRuleTemplates.NewColour());
        var roundWon = game.Animation(kRoundWon, ColourRuleTemplates.RoundWon());

        // The tables: the other palettes on top, the canvas with its rule, the own palette and hand in a
        // collection, the buttons below; the rules row starts below the menu button and the chat button.
        var others = game.PerPlayerStructures("OtherPalettes", game.PoolView("OtherPalette", palette, new PoolHorizontalLayoutBlock()), othersOnly: true);
        var ownHand = game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true);
        var ownPalette = game.PoolView("OwnPalette", palette, new PoolHorizontalLayoutBlock());
        var collection = game.Scope.AddBlock(new CollectionBlock
        {
            title = "Collection",
            template = new TemplateComponent<StructurePresenter>(ColourRuleTemplates.Collection()),
            structures = [ownPalette, ownHand],
        });
        collection.Refresh();
        // The highlight shares the collection's centre but is 0.02 wider and higher, leaving a rim
        // of 0.01 on each side. The three buttons stand 0.32 apart and are 0.3 wide, which leaves
        // gaps of 0.02; moving one piece means checking its neighbours.
        var table = game.PlayerTable("Table",
            game.Place(others, 0f, 0.25f, 0.96f, 0.24f),
            game.Place(game.PoolView("CanvasView", canvas, new PoolPileLayoutBlock()), -0.3f, 0.04f, 0.2f, 0.12f),
            game.Place(canvasRule, 0.15f, 0.04f, 0.6f, 0.08f),
            game.Place(highlight, 0f, -0.22f, 0.98f, 0.3f),
            game.Place(collection, 0f, -0.22f, 0.96f, 0.28f),
            game.Place(toPalette, -0.32f, -0.42f, 0.3f, 0.06f),
            game.Place(toCanvas, 0f, -0.42f, 0.3f, 0.06f),
            game.Place(done, 0.32f, -0.42f, 0.3f, 0.06f),
            game.Place(rules, 0f, 0.397f, 0.96f, 0.05f));
        // On the TV a row of badges in the top left corner, beside the canvas, names every player and counts the cards
        // left in each hand. The badges stay unlit: the rules wait for every player's actions at once, so a lit badge
        // would light them all.
        var tvBadge = DoubleCall.DoubleCallTemplates.CountingBadge(game, "TvBadge", kPlayerId, kPlayerName, kLeft);
        // Here every player's palette is shown, where the player's table lists only the others
        // because its own palette sits in the collection.
        var tv = game.TvTable("TvTable",
            game.Place(game.PlayerRow("TvBadges", tvBadge), -0.33f, 0.415f, 0.32f, 0.15f),
            game.Place(game.PoolView("TvCanvas", canvas, new PoolPileLayoutBlock()), -0.3f, 0.3f, 0.15f, 0.25f),
            game.Place(game.Widget("TvCanvasRule", ColourRuleTemplates.CanvasReference()), 0.15f, 0.3f, 0.5f, 0.1f),
            game.Place(game.PerPlayerStructures("TvPalettes", game.PoolView("TvPalette", palette, new PoolHorizontalLayoutBlock()), othersOnly: false), 0f, -0.2f, 0.9f, 0.6f));
        game.Displays(table, tv, Felt, null, mistake);

        // The turn: the player on turn chooses where the next card goes, taps it, and says done.
        const string OnTurn = "local p = Context.Player\nif p == nil or p.id ~= Neutral.current or p.out then return false end\n";
        // The guard text comes first and returns false for anyone not on turn or already out. What
        // follows refuses a destination already used: after a card to the palette, toPalette is
        // true and this button does nothing until the next turn.
        var paletteAction = game.Action(toPalette, PopupWidgetPresenter.kOnClick, OnTurn + "return not Neutral.toPalette");
        var canvasAction = game.Action(toCanvas, PopupWidgetPresenter.kOnClick, OnTurn + "return not Neutral.toCanvas");
        // Done needs no card played first: a player who already leads may pass, and one who is
        // behind goes out.
        var doneAction = game.Action(done, PopupWidgetPresenter.kOnClick, OnTurn + "return true");
        // The card's gesture widget exists only where its pool is shown, so the card is judged where it is applied.
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);

        // Choosing a destination moves nothing; it only sets the mode that the next card tap
        // reads.
        var choosePalette = game.Script("ChoosePalette", "Neutral.mode = \"palette\"");
        var chooseCanvas = game.Script("ChooseCanvas", "Neutral.mode = \"canvas\"");
        // Repeats the turn check, because the card action has no guard of its own, and looks for
        // the card in the player's hand so that a tap on any other card is ignored. Flipping the
        // mode lets a second tap go to the other pile without a button press; a third finds its
        // flag set and returns. Example: a palette card, then a canvas card of colour 2, leaves
        // the rule at 2 and both flags true. Output 0 fires only in the canvas branch, the one
        // that changes the rule. Hand count and leader are renewed after either.
        var applyCard = game.Script("ApplyCard", ColourRuleLeader.Lua + """
            local p = Context.Player
            local card = Context.Piece
            if p == nil or card == nil or p.id ~= Neutral.current or p.out then return end
            local held = false
            for c in p.GetPool("Hand").PieceEnumerator() do if c == card then held = true end end
            if not held then return end
            if Neutral.mode == "canvas" then
              if Neutral.toCanvas then return end
              card.SendTo(Neutral.GetPool("Canvas"))
              Neutral.toCanvas = true
              Neutral.rule = card.colour
              Neutral.mode = "palette"
            """ + "\n  Output(" + V(0) + ", card.colour)\n  InvokeOutput(0)\n" + """
            else
              if Neutral.toPalette then return end
              card.SendTo(p.GetPool("Palette"))
              Neutral.toPalette = true
              Neutral.mode = "canvas"
            end
            p.left = p.GetPool("Hand").PieceCount()
            Neutral.leader = Leader(Entries(), Neutral.rule)
            """);
        var showNewColour = game.Flow.Add<ShowAnimation>("ShowNewColour", s =>
        {
            s.animationBlock = newColour;
            // The announcement does not hold up the flow, so play goes on while it runs.
            s.shouldWait = false;
        });
        showNewColour.Refresh();
        RulesGameBuilder.ValuePort(applyCard, 0).Connect(game.Game.Flow.ListInputs(showNewColour, "variables", 1, typeof(object))[0]);
        // The TV's rule widget was created inline in the table, so it is fetched by title. Single
        // throws unless exactly one widget block bears that title, so rename both together.
        var tvRule = game.Scope.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TvCanvasRule");
        var showRule = game.Invoke("ShowRule", canvasRule, nameof(CanvasReferenceWidget.SetAndShowRule), applyCard, "index");
        var showTvNewRule = game.Invoke("ShowTvNewRule", tvRule, nameof(CanvasReferenceWidget.SetAndShowRule), applyCard, "index");
        game.OnOutput(applyCard, 0, showNewColour);
        game.Flow.Chain(showNewColour, showRule, showTvNewRule);

        // Judges the lead before anything changes, then marks the player out, and only then calls
        // NextTurn, which must see that mark to count who is left. The tie flag compares set
        // sizes: two different colours each under rule 2 gives 2 == 2, true, even if best cards of
        // strength 61 and 52 decided it. Under red each set is one card, so it is true there.
        // Output 0 fires only for a player put out; output 1 fires after every done, with the
        // current player unchanged if the round has just ended.
        var applyDone = game.Script("ApplyDone", EndTurn + """
            local p = Context.Player
            local entries = Entries()
            local leader, _, count = Leader(entries, Neutral.rule)
            if leader ~= p.id then
              p.out = true
              local mine = 0
              for _, e in ipairs(entries) do if e.id == p.id then mine = Score(e.cards, Neutral.rule) end end
              Neutral.mistakePlayer = p.id
              Neutral.mistakeOpponent = leader
              Neutral.mistakeTie = mine == count
            """ + "\n  Output(" + V(0) + ", p.id)\n  InvokeOutput(0)\n" + """
            end
            NextTurn()
            """ + "\nOutput(" + V(1) + ", Neutral.current)\nInvokeOutput(1)\n");
        game.OnOutput(applyDone, 0, game.Invoke("ShowMistake", mistake, "Show", applyDone, "PlayerId"));
        game.OnOutput(applyDone, 1, Highlight(game, highlight, applyDone, "Turn"));

        // A turn spans several of these actions, so what has been played so far lives in the
        // Neutral variables and not in the flow.
        var turn = game.Actions("Turn",
            (paletteAction, choosePalette),
            (canvasAction, chooseCanvas),
            (cardAction, applyCard),
            (doneAction, applyDone));

        // Picks each card at a random place in the deck, so no shuffle is needed; four players
        // take 4 × 8 = 32 of the 49 cards. Making the leader current and calling NextTurn hands
        // the start to the following player: with three seated and the third leading, at is 3 and
        // (3 - 1 + 1) % 3 + 1 gives seat 1. Value 0 carries the rule and value 1 the starting
        // player, as the nodes connected below expect.
        var deal = game.Script("Deal", EndTurn + """
            local deck = Neutral.GetPool("Deck")
            for p in GetPlayers("order") do
              for i = 1, 7 do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
              deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Palette"))
              p.playerId = p.id
              p.playerName = p.kNickName or p.id
              p.left = p.GetPool("Hand").PieceCount()
            end
            -- The player after the one leading under red begins.
            local leader = Leader(Entries(), Neutral.rule)
            Neutral.current = leader
            Neutral.mode = "palette"
            NextTurn()
            """ + "\nOutput(" + V(0) + ", Neutral.rule)\nOutput(" + V(1) + ", Neutral.current)\nInvokeOutput(0)\n");
        var showFirstRule = game.Invoke("ShowFirstRule", canvasRule, nameof(CanvasReferenceWidget.SetAndShowRule), deal, "index");
        var showTvRule = game.Invoke("ShowTvRule", tvRule, nameof(CanvasReferenceWidget.SetAndShowRule), deal, "index");
        game.OnOutput(deal, 0, showFirstRule);
        game.Flow.Chain(showFirstRule, showTvRule, Highlight(game, highlight, deal, "Deal"));

        // Runs after the loop, when NextTurn has stored the winner, and before the animation that
        // reads its value.
        var winnerValue = game.Script("Winner", "Output(" + V(0) + ", Neutral.winner)");
        var showWinner = game.Flow.Add<ShowAnimation>("ShowRoundWon", s =>
        {
            s.animationBlock = roundWon;
            // Unlike the new colour's animation, this one holds the flow, so the game does not end
            // before it has played.
            s.shouldWait = true;
        });
        showWinner.Refresh();
        RulesGameBuilder.ValuePort(winnerValue, 0).Connect(game.Game.Flow.ListInputs(showWinner, "variables", 1, typeof(object))[0]);

        // A comparison left open closes when the winner is shown, so that it does not lie over the winner's screen.
        var hideMistake = game.Invoke("HideMistake", mistake, nameof(Red7MistakePopup.Hide));
        // The whole match in order. Seating comes before the deal, which hands cards to the seated
        // players, and the loop repeats the turn node while "running" holds.
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, game.Loop("Round", kRunning, turn), winnerValue, hideMistake, showWinner, game.End());
        // Only the last player in gets won = 1, from NextTurn; the others keep the default 0.
        game.Stats((kWon, true));
        // The bot sends the same four actions as the buttons and cards, so its moves pass the same
        // checks. The order here must match the outputs 0 to 3 in its Lua.
        ColourRuleBot.Add(game, paletteAction, canvasAction, cardAction, doneAction);
        return game.Build();
    }

    /// <summary>The highlight off on every table, then on for the player on turn (value output 1 of <paramref name="values"/>).</summary>
    private static Tavlora.Core.GameBox.Nodes.Data.InvokeActionNode Highlight(RulesGameBuilder game, WidgetBlock highlight, ScriptNode values, string after)
    {
        // The suffix keeps the node names apart, as this pair is built once for the deal and once
        // for the turn.
        var off = game.Invoke("HighlightOff" + after, highlight, nameof(FlipbookHighlightWidget.DisableHighlight));
        var on = game.Invoke("HighlightOn" + after, highlight, nameof(FlipbookHighlightWidget.EnableHighlight));
        // Any script passed in must write the current player to value output 1, as Deal and
        // ApplyDone do. A missing port stops the build with an exception.
        RulesGameBuilder.ValuePort(values, 1).Connect(on.GetPort("PlayerId") ?? throw new InvalidOperationException("The highlight takes no player"));
        game.Flow.Chain(off, on);
        // Returns the first node of the pair, so that callers connect ahead of the switch-off and
        // the old highlight goes before the new one comes.
        return off;
    }

    private static void Label(WidgetBlock block, string key) =>
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
}
