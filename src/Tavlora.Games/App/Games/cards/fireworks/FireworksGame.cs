using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The cooperative fireworks game: 50 cards (five colours, values 1,1,1,2,2,3,3,4,4,5), five in each hand (four
/// with four or five players), one pile per colour to build from 1 to 5, 8 hint tokens and 3 lives. On a turn
/// the player on turn plays a card (a wrong one is discarded and costs a life), discards one (a token back) or
/// gives another player a hint (a token spent: every card of that colour or value in the receiver's hand is
/// marked). Everyone sees every hand but their own. The match ends when every pile reaches 5, when the lives
/// are gone, a round after the deck runs out, or when every person votes to give up; its score is the sum of
/// the piles' tops, everyone's alike.
/// </summary>
public static class FireworksGame
{
    public const string Id = "fireworks";

    // Variables.
    public const string kRunning = "running";
    public const string kCurrent = "current";
    public const string kTurn = "turn";
    public const string kMode = "mode";
    public const string kHints = "hints";
    public const string kLives = "lives";
    public const string kFinalTurns = "finalTurns";
    public const string kVoting = "voting";
    public const string kGaveUp = "gaveUp";
    public const string kScore = "score";
    public const string kVote = "vote";
    public const string kHintsFull = "hintsFull";
    public const string kLamp = "lamp";

    public const int MaxHints = 8;

    /// <summary>How long the give-up vote waits for the people's answers before it lapses and play goes on.</summary>
    public const int VoteSeconds = 20;

    public const string kVoteTimer = "VoteTimer";
    public const int Lives = 3;

    // Blocks.
    public const string kDeck = "Deck";
    public const string kHand = "Hand";
    public const string kDiscard = "Discard";
    public const string kPile = "Pile";
    public const string kCard = "Card";
    public const string kPlay = "Play";
    public const string kDiscardButton = "DiscardButton";
    public const string kHintButton = "HintButton";
    public const string kGiveUpButton = "GiveUp";
    public const string kHintPopup = "HintPopup";
    public const string kGiveUpPopup = "GiveUpPopup";
    public const string kFireworks = "Fireworks";
    public const string kTokens = "Tokens";
    public const string kDiscardBoard = "DiscardBoard";
    public const string kNames = "Names";
    public const string kName = "Name";
    public const string kPlayCard = "PlayCard";
    public const string kEndGame = "EndGame";

    /// <summary>The copies of each value in each colour.</summary>
    public static readonly int[] Copies = [0, 3, 2, 2, 2, 1];

    /// <summary>The table's felt.</summary>
    public static readonly Color Felt = Color.FromBytes(18, 22, 48);

    /// <summary>The catalogue record: 2 to 5 players, bots allowed.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 5, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    // The turn's end, shared by the steps that apply a turn: the score so far, the end of the match, the next player.
    private const string EndTurn = """
        local Colours = {"White", "Green", "Red", "Blue", "Yellow"}
        local function EndTurn()
          Neutral.mode = ""
          local total = 0
          for c = 1, 5 do total = total + Neutral.GetPool("Pile" .. Colours[c]).PieceCount() end
          Neutral.score = total
          Neutral.hintsFull = Neutral.hints >= 8
          Neutral.lamp1 = Neutral.lives >= 1
          Neutral.lamp2 = Neutral.lives >= 2
          Neutral.lamp3 = Neutral.lives >= 3
          for p in GetPlayers("order") do p.score = total end
          local n = PlayerCount("order")
          if Neutral.finalTurns > 0 then Neutral.finalTurns = Neutral.finalTurns - 1
          elseif Neutral.finalTurns < 0 and Neutral.GetPool("Deck").PieceCount() == 0 then Neutral.finalTurns = n end
          if total == 25 or Neutral.lives <= 0 or Neutral.finalTurns == 0 then
            Neutral.running = false
            return
          end
          Neutral.turn = (Neutral.turn + 1) % n
          Neutral.current = PlayerAt("order", Neutral.turn + 1).id
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kCurrent, CustomFieldTypeEnum.String, "");
        game.Neutral(kTurn, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kMode, CustomFieldTypeEnum.String, "");
        game.Neutral(kHints, CustomFieldTypeEnum.Int, MaxHints);
        game.Neutral(kLives, CustomFieldTypeEnum.Int, Lives);
        game.Neutral(kFinalTurns, CustomFieldTypeEnum.Int, -1);
        game.Neutral(kVoting, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kGaveUp, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kVote, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kHintsFull, CustomFieldTypeEnum.Bool, true);
        for (var lamp = 1; lamp <= Lives; lamp++)
            game.Neutral(kLamp + lamp.ToString(CultureInfo.InvariantCulture), CustomFieldTypeEnum.Bool, true);

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        var discard = game.Pool(kDiscard);
        var piles = FireworksFaces.Names.Select(c => game.Pool(kPile + c)).ToArray();
        var card = game.PieceType(kCard, new HanabiCardPresenter { hasBounceInteraction = true }, deck);
        foreach (var colour in FireworksFaces.Names)
        {
            for (var value = 1; value <= 5; value++)
                FireworksCardSet.Add(game, card, colour, value, Copies[value]);
        }

        // Widgets: the actions' buttons, the tokens and lives, the names, the discard board, the popups.
        // The three choices of a turn, each labelled, lit while the rules wait for it from the player on turn.
        var play = game.Widget(kPlay, FireworksTemplates.ThreeStateButton(), b => Label(b, "hanabi_play"));
        var discardButton = game.Widget(kDiscardButton, FireworksTemplates.ThreeStateButton(), b => Label(b, "hanabi_discard"));
        var hintButton = game.Widget(kHintButton, FireworksTemplates.ThreeStateButton(), b =>
        {
            Label(b, "hanabi_hint");
            RulesGameBuilder.FromVariable(b, nameof(ThreeStateButtonWidget.IsHighlighted), kHintsFull);
        });
        var giveUpButton = game.Widget(kGiveUpButton, FireworksTemplates.ThreeStateButton(), b => Label(b, "hanabi_give_up"));
        var tokens = game.Widget(kTokens, new Hanabi_HintDisplay(), b => RulesGameBuilder.FromVariable(b, nameof(Hanabi_HintDisplay.HintIndex), kHints));
        var lamps = Enumerable.Range(1, Lives).Select(i => game.Widget(kLamp + i.ToString(CultureInfo.InvariantCulture), new Hanabi_LampWidget(),
            b => RulesGameBuilder.FromVariable(b, nameof(Hanabi_LampWidget.LampState), kLamp + i.ToString(CultureInfo.InvariantCulture)))).ToArray();
        var hintPopup = game.Widget(kHintPopup, FireworksTemplates.HintPopup(), b => RulesGameBuilder.FromVariable(b, nameof(HanabiHintPopup.CurrentPlayerId), kCurrent));
        var giveUpPopup = game.Widget(kGiveUpPopup, FireworksTemplates.GiveUpPopup());
        // The judged actions of the turn: open only for the player on turn.
        var turnActions = new[] { kPlay + "#OnClick", kDiscardButton + "#OnClick", kHintButton + "#OnClick", kHintPopup + "#" + HanabiHintPopup.kSendHint };
        var name = game.Widget(kName, new HanabiPlayerNameWidget(), b => Listeners(b, nameof(HanabiPlayerNameWidget.Actions), turnActions));
        var names = game.Widget(kNames, new HanabiPlayerNames { names = name });
        var board = game.Widget(kDiscardBoard, new HanabiDiscardWidget { collectionPool = discard });
        var fireworks = game.Structure(kFireworks, new HanabiCentralFireworks());

        // The tables: the names and the other hands on top, the piles, the deck and the discard board in the middle,
        // the own hand (its backs only) and the buttons below.
        var others = game.PerPlayerStructures("OtherHands", game.PoolView("OtherHand", hand, new PoolHorizontalLayoutBlock()), othersOnly: true);
        var table = game.PlayerTable("Table",
        [
            game.Place(names, 0f, 0.385f, 0.96f, 0.06f),
            game.Place(others, 0f, 0.23f, 0.96f, 0.2f),
            game.Place(fireworks, 0f, 0.03f, 0.9f, 0.1f),
            game.Place(game.PoolView("DeckView", deck, new PoolPileLayoutBlock { forceShowBack = true }), -0.36f, -0.11f, 0.16f, 0.1f),
            game.Place(board, 0.22f, -0.11f, 0.36f, 0.13f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock { forceShowBack = true }, interactable: true), 0f, -0.27f, 0.96f, 0.12f),
            game.Place(play, -0.32f, -0.42f, 0.3f, 0.06f),
            game.Place(discardButton, 0f, -0.42f, 0.3f, 0.06f),
            game.Place(hintButton, 0.32f, -0.42f, 0.3f, 0.06f),
            // The top line keeps clear of the shell's round chat button just right of the middle and of its
            // menu button in the right corner: the tokens and lamps to the left, giving up between the two.
            game.Place(tokens, -0.36f, 0.475f, 0.12f, 0.04f),
            .. lamps.Select((l, i) => game.Place(l, -0.22f + i * 0.08f, 0.475f, 0.07f, 0.035f)),
            game.Place(giveUpButton, 0.215f, 0.475f, 0.21f, 0.04f),
        ]);
        var tv = game.TvTable("TvTable",
        [
            game.Place(names, 0f, 0.4f, 0.8f, 0.1f),
            game.Place(fireworks, 0f, 0.1f, 0.9f, 0.2f),
            game.Place(board, 0.25f, -0.25f, 0.3f, 0.3f),
            game.Place(tokens, -0.3f, -0.25f, 0.12f, 0.12f),
            .. lamps.Select((l, i) => game.Place(l, -0.12f + i * 0.08f, -0.25f, 0.06f, 0.1f)),
        ]);
        game.Displays(table, tv, Felt, FireworksTemplates.Background(), hintPopup, giveUpPopup);
        name.SaveAndPropagateCreationHistory([CreationRule.OnePerPlayer, CreationRule.OnePerPlayer]);
        var playCard = game.Animation(kPlayCard, HanabiPlayCardAnimation.Template());
        var endGame = game.Animation(kEndGame, Hanabi_EndGameAnimation.Template());
        playCard.Refresh();
        endGame.Refresh();

        // The turn: one action of the player on turn (or a give-up vote of a person), applied by its step.
        const string OnTurn = "local p = Context.Player\nif p == nil or p.id ~= Neutral.current or Neutral.voting then return false end\n";
        var playAction = game.Action(play, PopupWidgetPresenter.kOnClick, OnTurn + "return true");
        var discardAction = game.Action(discardButton, PopupWidgetPresenter.kOnClick, OnTurn + "return Neutral.hints < " + MaxHints.ToString(CultureInfo.InvariantCulture));
        var hintAction = game.Action(hintButton, PopupWidgetPresenter.kOnClick, OnTurn + "return Neutral.hints > 0");
        // The card's gesture widget exists only where its pool is shown, so the card is judged where it is applied.
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        var sendHint = game.Action(hintPopup, HanabiHintPopup.kSendHint, OnTurn + """
            if Neutral.mode ~= "hint" or Neutral.hints <= 0 then return false end
            if payload == nil then return true end
            if payload.number < 1 or payload.number > 10 or payload.label == nil or payload.label == p.id then return false end
            for q in GetPlayers("order") do if q.id == payload.label then return true end end
            return false
            """);
        var closeHint = game.Action(hintPopup, PopupWidgetPresenter.kOnClose, OnTurn + "return Neutral.mode == \"hint\"");
        var giveUp = game.Action(giveUpButton, PopupWidgetPresenter.kOnClick, "local p = Context.Player\nreturn p ~= nil and not p.kisBot and not Neutral.voting");
        var vote = game.Action(giveUpPopup, HanabiGiveUpPopup.kOnClick, "local p = Context.Player\nreturn p ~= nil and not p.kisBot and Neutral.voting and p.vote == 0");

        var choosePlay = game.Script("ChoosePlay", "Neutral.mode = \"play\"");
        var chooseDiscard = game.Script("ChooseDiscard", "Neutral.mode = \"discard\"");
        var chooseHint = game.Script("ChooseHint", "Neutral.mode = \"hint\"\nOutput(" + RulesGameBuilder.ValueOutputs.ToString(CultureInfo.InvariantCulture) + ", Context.Player.id)\nInvokeOutput(0)");
        game.OnOutput(chooseHint, 0, game.Invoke("ShowHint", hintPopup, "Show", chooseHint, "PlayerId"));
        var applyCard = game.Script("ApplyCard", EndTurn + """
            local p = Context.Player
            local card = Context.Piece
            if p == nil or card == nil or p.id ~= Neutral.current or Neutral.voting then return end
            if Neutral.mode ~= "play" and Neutral.mode ~= "discard" then return end
            local hand = p.GetPool("Hand")
            local held = false
            for c in hand.PieceEnumerator() do if c == card then held = true end end
            if not held then return end
            local kind = 0
            if Neutral.mode == "play" then
              local pile = Neutral.GetPool("Pile" .. card.color)
              if pile.PieceCount() == card.value - 1 then
                card.SendTo(pile)
                kind = 1
                if card.value == 5 and Neutral.hints < 8 then Neutral.hints = Neutral.hints + 1 end
              else
                card.SendTo(Neutral.GetPool("Discard"))
                Neutral.lives = Neutral.lives - 1
              end
            else
              card.SendTo(Neutral.GetPool("Discard"))
              Neutral.hints = Neutral.hints + 1
              kind = 2
            end
            local deck = Neutral.GetPool("Deck")
            if deck.PieceCount() > 0 then deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(hand) end
            EndTurn()
            local index = 0
            for c = 1, 5 do if Colours[c] == card.color then index = c - 1 end end
            Output(10, card)
            Output(11, card.color)
            Output(12, kind)
            Output(13, index)
            Output(14, Neutral.GetPool("Pile" .. card.color).PieceCount())
            InvokeOutput(0)
            """);
        var showPlay = Show(game, "ShowPlayCard", playCard, applyCard, wait: false,
            (nameof(HanabiPlayCardAnimation.frontSprite), 0), (nameof(HanabiPlayCardAnimation.cardColor), 1), (nameof(HanabiPlayCardAnimation.playTypeIndex), 2));
        game.OnOutput(applyCard, 0, showPlay);
        var lightPile = game.Invoke("LightPile", fireworks, nameof(HanabiCentralFireworks.SetupEffects));
        RulesGameBuilder.ValuePort(applyCard, 3).Connect(lightPile.GetPort("index") ?? throw new InvalidOperationException("SetupEffects takes an index"));
        RulesGameBuilder.ValuePort(applyCard, 4).Connect(lightPile.GetPort("rate") ?? throw new InvalidOperationException("SetupEffects takes a rate"));
        game.Flow.Chain(showPlay, lightPile);
        var applyHint = game.Script("ApplyHint", EndTurn + """
            local kind = InputNumber(0)
            local receiver = GetPlayerById(InputString(1))
            for card in receiver.GetPool("Hand").PieceEnumerator() do
              if kind <= 5 and card.color == Colours[kind] then card.colorHint = true end
              if kind > 5 and card.value == kind - 5 then card.valueHint = true end
            end
            Neutral.hints = Neutral.hints - 1
            """ + "\nOutput(" + RulesGameBuilder.ValueOutputs.ToString(CultureInfo.InvariantCulture) + ", Context.Player.id)\nEndTurn()\nInvokeOutput(0)",
            (sendHint, "Int Value"), (sendHint, "String Label"));
        game.OnOutput(applyHint, 0, game.Invoke("HideHint", hintPopup, "Hide", applyHint, "PlayerId"));
        var cancelHint = game.Script("CancelHint", "Neutral.mode = \"\"");
        var startVote = game.Script("StartVote", "Neutral.voting = true\nfor q in GetPlayers(\"order\") do q.vote = 0 end\nInvokeOutput(0)");
        var showGiveUp = game.Invoke("ShowGiveUp", giveUpPopup, "Show");
        game.OnOutput(startVote, 0, showGiveUp);
        var v = RulesGameBuilder.ValueOutputs.ToString(CultureInfo.InvariantCulture);
        var applyVote = game.Script("ApplyVote", "local p = Context.Player\nlocal yes = InputBoolean(0)\n"
            + "if yes then p.vote = 1 else p.vote = 2 end\n"
            + "Output(" + v + ", p.id)\nOutput(" + v + " + 1, yes)\nInvokeOutput(0)\n"
            + """
            if not yes then
              Neutral.voting = false
              InvokeOutput(1)
              return
            end
            for q in GetPlayers("order") do
              if not q.kisBot and q.vote ~= 1 then return end
            end
            Neutral.voting = false
            Neutral.gaveUp = true
            Neutral.running = false
            InvokeOutput(2)
            """, (vote, "bool Value"));
        game.OnOutput(applyVote, 0, game.Invoke("ShowVote", giveUpPopup, nameof(HanabiGiveUpPopup.UpdateVote), applyVote, "votingPlayer", "vote"));
        var hideGiveUp = game.Invoke("HideGiveUp", giveUpPopup, "Hide");
        game.OnOutput(applyVote, 1, hideGiveUp);

        var turn = game.Actions("Turn",
            (playAction, choosePlay),
            (discardAction, chooseDiscard),
            (hintAction, chooseHint),
            (cardAction, applyCard),
            (sendHint, applyHint),
            (closeHint, cancelHint),
            (giveUp, startVote),
            (vote, applyVote));

        // The vote's clock, a thread of its own: when it runs out before every person answered, the vote lapses,
        // the popup closes and the turn waits for the player on turn again. An answered vote stops the clock.
        var clock = game.Flow.Add<ListenerNode>("VoteClock");
        var timer = game.Flow.Add<TimerNode>(kVoteTimer, t =>
        {
            t.hasField = false;
            t.minValue = 0;
            t.maxValue = VoteSeconds;
        });
        var lapse = game.Script("LapseVote", "if not Neutral.voting then return end\nNeutral.voting = false\nfor q in GetPlayers(\"order\") do q.vote = 0 end\nInvokeOutput(0)");
        var hideLapsed = game.Invoke("HideLapsedGiveUp", giveUpPopup, "Hide");
        game.OnOutput(lapse, 0, hideLapsed);
        game.Flow.Chain(hideLapsed, game.Flow.Add<SkipActionContext>("VoteLapsed", k => k.skipNodes = [turn]));
        game.Flow.Chain(clock, timer, lapse);
        game.Flow.Chain(showGiveUp, game.Flow.Add<EmitterNode>("OpenVote", e => e.threadNode = clock));
        game.Flow.Chain(hideGiveUp, game.Flow.Add<SkipTimers>("CloseVote", k => k.skipNodes = [timer]));
        game.OnOutput(applyVote, 2, game.Flow.Add<SkipTimers>("EndVote", k => k.skipNodes = [timer]));

        var deal = game.Script("Deal", """
            local n = PlayerCount("order")
            local size = 5
            if n >= 4 then size = 4 end
            local deck = Neutral.GetPool("Deck")
            for i = 1, size do
              for p in GetPlayers("order") do
                deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand"))
              end
            end
            Neutral.turn = 0
            Neutral.current = PlayerAt("order", 1).id
            """);
        var final = game.Script("Final", """
            local Colours = {"White", "Green", "Red", "Blue", "Yellow"}
            for c = 1, 5 do Output(9 + c, Neutral.GetPool("Pile" .. Colours[c]).PieceCount()) end
            """);
        var showEnd = Show(game, "ShowEnd", endGame, final, wait: true,
            (nameof(Hanabi_EndGameAnimation.whiteAmount), 0), (nameof(Hanabi_EndGameAnimation.greenAmount), 1), (nameof(Hanabi_EndGameAnimation.redAmount), 2),
            (nameof(Hanabi_EndGameAnimation.blueAmount), 3), (nameof(Hanabi_EndGameAnimation.yellowAmount), 4));
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, game.Loop("Rounds", kRunning, turn), game.Invoke("DarkPiles", fireworks, nameof(HanabiCentralFireworks.DisableAll)),
            final, showEnd, game.End());
        game.Stats((kScore, true));
        FireworksBot.Add(game, playAction, discardAction, hintAction, cardAction, sendHint);
        return game.Build();
    }

    /// <summary>
    /// Shows <paramref name="block"/> on every display, its flow fields taken from the value outputs of
    /// <paramref name="values"/> (each field with its output number); the flow waits for it when asked.
    /// </summary>
    private static ShowAnimation Show(RulesGameBuilder game, string title, FullScreenBlock block, ScriptNode values, bool wait, params (string Field, int Output)[] fields)
    {
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = ShowOnGameScreen.BothScreens;
            s.shouldWait = wait;
        });
        show.UpdateDynamicFields();
        var ports = game.Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        foreach (var (field, output) in fields)
        {
            var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new ArgumentException(block.title + " has no flow field " + field);
            RulesGameBuilder.ValuePort(values, output).Connect(ports[at]);
        }
        return show;
    }

    /// <summary>Binds a block's list of action listeners to the actions <paramref name="actionIds"/>, one element each.</summary>
    private static void Listeners(WidgetBlock block, string field, IEnumerable<string> actionIds)
    {
        var list = (DataReference_Constant)block.templateFields.Single(f => string.Equals(f.label, field, StringComparison.Ordinal)).GetContext();
        foreach (var id in actionIds)
        {
            var element = new DataReference(typeof(RpcListener), "E");
            ((DataReference_Constant)element.GetContext()).SetValueByte(new RpcListener(id), typeof(RpcListener));
            list.EnumerableList.Add(element);
        }
    }

    private static void Label(WidgetBlock block, string key) =>
        RulesGameBuilder.Constant(block, nameof(ThreeStateButtonWidget.BtnText), new LocalizedString(key), typeof(LocalizedString));
}
