/*
 * Builds the rule graph of the game. Definition declares the variables, pools, cards, widgets and
 * screens, then wires Lua steps into a loop: seating and dealing come first, then picks, put-backs
 * and calls until running turns false. A call goes through ApplyCall, the banner, a timed
 * challenge wait and Resolve, which moves the laid cards and advances the number and the seat. The
 * steps hand state to each other through Neutral, the player variables and the pools, and Count
 * must follow card moves to keep cards and selected true. The Lua spells these names as literals,
 * so constants and scripts must change together.
 */
using System.Globalization;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.Bluff;

/// <summary>
/// The bluff card game for three to six players: 52 cards dealt out. The called number runs from 1 (the ace) to
/// 13 and round again, one step a turn. The player on turn picks one to four cards of the hand (the selection
/// widget counts them) and lays them face down as that number (the call banner announces it); then every other
/// player may challenge for a short while, the first challenge counting. A lie gives the pile to the liar (the
/// lie screen), the truth to the challenger (the truth screen). The first player whose hand is empty after an
/// unchallenged or truthful play wins; the others rank by the cards they hold.
/// </summary>
public static class BluffGame
{
    public const string Id = "bluff";

    public const int MinPlayers = 3;
    public const int MaxPlayers = 6;
    /// <summary>
    /// The card loop in Definition uses this constant, while Resolve and Label write 13 in their
    /// Lua; a different range needs all of them changed.
    /// </summary>
    public const int Numbers = 13;
    /// <summary>
    /// ApplyPick, ApplyCall and the bot write this limit as a literal 4, so a change here has to be
    /// repeated in their Lua.
    /// </summary>
    public const int MaxCall = 4;

    /// <summary>How long the others may challenge a call.</summary>
    public const int ChallengeSeconds = 3;

    // Variables.
    public const string kRunning = "running";
    /// <summary>
    /// Empty until Deal sets it to play; the turn scripts and the button conditions compare it, so
    /// none of them acts before the deal.
    /// </summary>
    public const string kPhase = "phase";
    /// <summary>
    /// The id of the player on turn. Resolve moves it to the seat after the claimer, or empties it
    /// once someone has won.
    /// </summary>
    public const string kCurrent = "current";
    /// <summary>
    /// Stays within 1 to 13: Resolve sets it to called % 13 + 1, so 5 gives 6 and 13 gives 1. It
    /// advances whether or not the call was challenged.
    /// </summary>
    public const string kCalled = "called";
    /// <summary>
    /// The label of the latest call as text, not its number: 1 is stored as A, 10 as 10 and 12 as
    /// Q.
    /// </summary>
    public const string kLastCard = "lastCard";
    /// <summary>
    /// The size of the current player's Chosen pool, recomputed by Count. The call button's
    /// condition reads it, so a script that moves picked cards without calling Count would leave
    /// the button wrong.
    /// </summary>
    public const string kSelected = "selected";
    /// <summary>
    /// Set by ApplyCall and emptied by Resolve, which first uses it to find the claimer and the
    /// next seat.
    /// </summary>
    public const string kClaimer = "claimer";
    /// <summary>
    /// How many cards the latest call laid. The bot adds it to its own cards of the called number:
    /// holding 2 with 2 claimed makes 4, and it challenges.
    /// </summary>
    public const string kClaimed = "claimed";
    /// <summary>
    /// Empty means that nobody has challenged. ApplyCall empties it before each wait, or the
    /// challenger of an earlier call would block new challenges and be judged again by Resolve.
    /// </summary>
    public const string kChallenger = "challenger";
    public const string kWinner = "winner";
    /// <summary>
    /// Counts resolved calls; picks and put-backs do not raise it.
    /// </summary>
    public const string kTurns = "turns";
    /// <summary>
    /// Hand plus Chosen, so picking a card leaves it unchanged. Laid cards are not counted: it
    /// drops at the call and rises again only for whoever takes the cards.
    /// </summary>
    public const string kCards = "cards";
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";

    // Phases.
    public const string kPlay = "play";
    /// <summary>
    /// Holds from ApplyCall until Resolve, so picks, put-backs and calls are refused during the
    /// banner and the wait.
    /// </summary>
    public const string kChallenge = "challenge";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kHand = "Hand";
    /// <summary>
    /// The cards picked for the coming call, still owned by the player and free to go back to the
    /// hand until ApplyCall moves them to Laid.
    /// </summary>
    public const string kChosen = "Chosen";
    /// <summary>
    /// Holds the cards of one call only: Resolve checks them against the called number and then
    /// empties the pool, so the next call starts with none.
    /// </summary>
    public const string kLaid = "Laid";
    /// <summary>
    /// Gathers the cards of unchallenged calls. A challenge empties it into the hand of the loser,
    /// together with the laid cards.
    /// </summary>
    public const string kPile = "Pile";
    public const string kCard = "Card";
    public const string kChosenCard = "ChosenCard";
    public const string kCallButton = "CallButton";
    public const string kChallengeButton = "ChallengeButton";
    public const string kSelectedWidget = "Selected";
    public const string kBadge = "Badge";
    public const string kBanner = "CallBanner";
    public const string kLie = "LieScreen";
    public const string kTruth = "TruthScreen";
    public const string kChallengeWait = "ChallengeWait";
    public const string kChallengeTimer = "ChallengeTimer";

    // Localisation keys.
    public const string kCallKey = "bluff_call";
    public const string kChallengeKey = "bluff_challenge";
    public const string kBannerKey = "bluff_banner";
    public const string kDuvidoKey = "bluff_duvido";
    public const string kLiarKey = "bluff_liar";
    public const string kTruthKey = "bluff_truth";

    /// <summary>The catalogue record: three to six players, bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = MinPlayers, maxPlayers = MaxPlayers, hasBots = true, defaultNumberBots = 2, alwaysFree = true };

    /// <summary>What the steps and the bot share: the seats, a player's cards and the label of a number.</summary>
    public const string Library = """
        local function Seats() local t = {} for p in GetPlayers("order") do t[#t + 1] = p end return t end
        local function SeatOf(id) for i, p in ipairs(Seats()) do if p.id == id then return i end end return 0 end
        local function NextSeat(p) local s = Seats() return s[SeatOf(p.id) % #s + 1] end
        local function Holds(pool, c) for h in pool.PieceEnumerator() do if h == c then return true end end return false end
        local function Label(n)
          if n == 1 then return "A" elseif n == 11 then return "J" elseif n == 12 then return "Q" elseif n == 13 then return "K" end
          return string.format("%d", n)
        end
        local function Count()
          for p in GetPlayers("order") do p.cards = p.GetPool("Hand").PieceCount() + p.GetPool("Chosen").PieceCount() end
          local current = GetPlayerById(Neutral.current)
          if current == nil then Neutral.selected = 0 else Neutral.selected = current.GetPool("Chosen").PieceCount() end
        end

        """;

    /// <summary>
    /// Draws a random card each time and gives it to the seats in order, so uneven hands differ by
    /// one card at most: with five players the first two get 11 and the others 10. The name falls
    /// back to the id when there is no nickname. Count comes last because it needs both the dealt
    /// hands and the current player.
    /// </summary>
    private const string Deal = Library + """
        local deck = Neutral.GetPool("Deck")
        local s = Seats()
        local i = 0
        while deck.PieceCount() > 0 do
          deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(s[i % #s + 1].GetPool("Hand"))
          i = i + 1
        end
        for _, p in ipairs(s) do
          p.playerId = p.id
          p.playerName = p.kNickName or p.id
        end
        Neutral.current = s[1].id
        Neutral.called = 1
        Neutral.phase = "play"
        Count()
        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        foreach (var name in new[] { kPhase, kCurrent, kClaimer, kChallenger, kWinner })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        // Before the first call the selection widget shows no number.
        game.Neutral(kLastCard, CustomFieldTypeEnum.String, DuvidoSelectedCardsWidget.kNoCall);
        foreach (var name in new[] { kSelected, kClaimed, kTurns })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        // Matches the first number that Deal sets; zero would lie outside the range that Label and
        // the cards use.
        game.Neutral(kCalled, CustomFieldTypeEnum.Int, 1);
        game.PerPlayer(kCards, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");

        // Pieces and pools: a tap on a hand's card picks it, a tap on a picked card puts it back.
        var deck = game.Pool(kDeck);
        var pick = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var unpick = game.Widget(kChosenCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        // Each player has a hand and a Chosen pool of their own, and the scripts reach them
        // through GetPool on the player. Deck, Laid and Pile are shared and are reached through
        // Neutral.
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, pick);
        var chosen = game.Pool(kChosen, CreationRule.OnePerPlayer, unpick);
        var laid = game.Pool(kLaid);
        var pile = game.Pool(kPile);
        // The deck is the cards' starting pool, which Deal then empties. The two fields carry the
        // presenter's member names, and the Lua reads c.number by that same name.
        var card = game.PieceType(kCard, new BluffCardPresenter { hasBounceInteraction = true }, deck,
            (nameof(BluffCardPresenter.suit), CustomFieldTypeEnum.Int), (nameof(BluffCardPresenter.number), CustomFieldTypeEnum.Int));
        // One piece for each suit and number, 4 times 13 making 52, with titles from S1N1 to
        // S4N13. The invariant culture keeps the titles the same under any locale.
        for (var suit = 1; suit <= 4; suit++)
        {
            for (var number = 1; number <= Numbers; number++)
                game.Pieces(card, "S" + suit.ToString(CultureInfo.InvariantCulture) + "N" + number.ToString(CultureInfo.InvariantCulture), 1,
                    (nameof(BluffCardPresenter.suit), suit), (nameof(BluffCardPresenter.number), number));
        }

        // The buttons, the badges (every player's cards), the pile and the last call laid face down, the own pick and hand.
        var call = game.Widget(kCallButton, new Kit.FittedButtonWidget(), b => Label(b, kCallKey, BluffTemplates.CallButton));
        var challenge = game.Widget(kChallengeButton, new Kit.FittedButtonWidget(), b => Label(b, kChallengeKey, BluffTemplates.Button));
        // The three bindings follow variables, so the widget changes when ApplyCall sets the label
        // and when Count or Resolve updates the selection and the player on turn.
        var selected = game.Widget(kSelectedWidget, BluffTemplates.SelectedWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(DuvidoSelectedCardsWidget.lastCard), kLastCard);
            RulesGameBuilder.FromVariable(b, nameof(DuvidoSelectedCardsWidget.selectedCards), kSelected);
            RulesGameBuilder.FromVariable(b, nameof(DuvidoSelectedCardsWidget.currentPlayer), kCurrent);
        });
        // Called once for each table, giving each its own widget under its own title. The Player
        // scope makes a badge read the variables of the player it stands for, and points and
        // subPoints both show the card count.
        WidgetBlock Badge(string title) => game.Widget(title, HeartsTemplates.PointsWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.playerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.nicknameOrId), kPlayerName, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.points), kCards, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.subPoints), kCards, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(CopasPointsWidget.showHighlight), true, typeof(bool));
        });
        var badge = Badge(kBadge);
        var tvBadge = Badge("TvBadge");
        var table = game.PlayerTable("Table",
            // Below the shell's top line, whose right corner holds the menu button.
            game.Place(game.PlayerRow("Badges", badge), 0f, 0.35f, 0.98f, 0.14f),
            game.Place(game.PoolView("PileView", pile, new PoolPileLayoutBlock { forceShowBack = true }), -0.2f, 0.17f, 0.2f, 0.14f),
            game.Place(game.PoolView("LaidView", laid, new PoolHorizontalLayoutBlock { forceShowBack = true }), 0.2f, 0.17f, 0.4f, 0.1f),
            game.Place(selected, 0f, 0.03f, 0.4f, 0.06f),
            game.Place(game.PoolView("ChosenView", chosen, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.1f, 0.6f, 0.1f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.26f, 0.98f, 0.12f),
            game.Place(call, -0.22f, -0.41f, 0.4f, 0.06f),
            game.Place(challenge, 0.22f, -0.41f, 0.4f, 0.06f));
        // The shared screen shows badges, pile and laid cards only. Hands and picked cards are
        // left out, and both card views force the backs, so a claim cannot be checked by looking.
        var tv = game.TvTable("TvTable",
            game.Place(game.PlayerRow("TvBadges", tvBadge), 0f, 0.35f, 0.9f, 0.25f),
            game.Place(game.PoolView("TvPile", pile, new PoolPileLayoutBlock { forceShowBack = true }), -0.15f, -0.1f, 0.15f, 0.3f),
            game.Place(game.PoolView("TvLaid", laid, new PoolHorizontalLayoutBlock { forceShowBack = true }), 0.15f, -0.1f, 0.3f, 0.25f));
        game.Displays(table, tv, BluffTemplates.Felt);

        // The screens: the call banner and the two outcomes of a challenge, their words in the match's language.
        var banner = Screen(game, kBanner, BluffTemplates.Banner(), (nameof(Cheat_Banner_Peixinho.bannerText), kBannerKey));
        // Both outcome screens share the first text and differ in the second, which names the
        // result.
        var lie = Screen(game, kLie, BluffTemplates.LieScreen(),
            (nameof(CheatChallengeScreen.translateTextduvido), kDuvidoKey), (nameof(CheatChallengeScreen.translateTextlegenda), kLiarKey));
        var truth = Screen(game, kTruth, BluffTemplates.TruthScreen(),
            (nameof(CheatChallengeScreen.translateTextduvido), kDuvidoKey), (nameof(CheatChallengeScreen.translateTextlegenda), kTruthKey));

        // A turn: picks and put-backs by the player on turn, then the call of the picked cards.
        var pickAction = game.Action(pick, BasePoolActionWidget.kPoolAction);
        var unpickAction = game.Action(unpick, BasePoolActionWidget.kPoolAction);
        // The condition needs at least one picked card, as counted by Count. ApplyCall checks the
        // phase, the player and the pool's real size again before it moves anything.
        var callAction = game.Action(call, ClickableWidget.kOnClick,
            "local p = Context.Player\nreturn p ~= nil and Neutral.phase == \"play\" and p.id == Neutral.current and Neutral.selected >= 1");
        // Open to everyone but the claimer while the challenge phase lasts. Whether somebody else
        // came first is decided in ApplyChallenge.
        var challengeAction = game.Action(challenge, ClickableWidget.kOnClick,
            "local p = Context.Player\nreturn p ~= nil and Neutral.phase == \"challenge\" and p.id ~= Neutral.claimer");
        // Accepts a card only from the player's own hand, in their turn, with fewer than four
        // picked: a fourth card goes in, a fifth is ignored. A refused pick changes nothing.
        var applyPick = game.Script("ApplyPick", Library + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or Neutral.phase ~= "play" or p.id ~= Neutral.current then return end
            local chosen = p.GetPool("Chosen")
            if chosen.PieceCount() >= 4 or not Holds(p.GetPool("Hand"), c) then return end
            c.SendTo(chosen)
            Count()
            """);
        // Mirrors ApplyPick: the card must lie in the player's own Chosen pool, and the last Count
        // lowers selected, which closes the call again at zero.
        var applyUnpick = game.Script("ApplyUnpick", Library + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or Neutral.phase ~= "play" or p.id ~= Neutral.current then return end
            if not Holds(p.GetPool("Chosen"), c) then return end
            c.SendTo(p.GetPool("Hand"))
            Count()
            """);
        // The count n is taken before the loop empties Chosen, since claimed needs it afterwards.
        // The cards move one at a time from position 1 because the pool shrinks with each move.
        // Claimer, challenger and phase are all set before output 0 starts the banner and the
        // wait. An early return fires no output, so no challenge opens. Outputs 10 to 12 carry the
        // id, the name and the number for the banner.
        var applyCall = game.Script("ApplyCall", Library + """
            local p = Context.Player
            if p == nil or Neutral.phase ~= "play" or p.id ~= Neutral.current then return end
            local chosen = p.GetPool("Chosen")
            local n = chosen.PieceCount()
            if n < 1 or n > 4 then return end
            local laid = Neutral.GetPool("Laid")
            while chosen.PieceCount() > 0 do chosen.PieceAt(1).SendTo(laid) end
            Neutral.claimer = p.id
            Neutral.claimed = n
            Neutral.challenger = ""
            Neutral.lastCard = Label(Neutral.called)
            Neutral.phase = "challenge"
            Count()
            Output(10, p.id)
            Output(11, p.kNickName or p.id)
            Output(12, Neutral.called)
            InvokeOutput(0)
            """);
        // The check for an empty challenger keeps the first one: a later tap finds the id already
        // set and returns. It only records who challenged; Resolve does the judging.
        var applyChallenge = game.Script("ApplyChallenge", """
            local p = Context.Player
            if p == nil or Neutral.phase ~= "challenge" or p.id == Neutral.claimer or Neutral.challenger ~= "" then return end
            Neutral.challenger = p.id
            """);

        // The call's outcome: unchallenged, the cards join the pile; challenged, they and the pile go to the liar or
        // to the challenger. A player left without cards by it wins.
        var resolve = game.Script("Resolve", Library + """
            local laid = Neutral.GetPool("Laid")
            local pile = Neutral.GetPool("Pile")
            local claimer = GetPlayerById(Neutral.claimer)
            if claimer == nil then return end
            local lie = false
            for c in laid.PieceEnumerator() do if c.number ~= Neutral.called then lie = true end end
            local challenger = GetPlayerById(Neutral.challenger)
            if challenger == nil then
              while laid.PieceCount() > 0 do laid.PieceAt(1).SendTo(pile) end
            else
              local taker = challenger
              if lie then taker = claimer end
              local into = taker.GetPool("Hand")
              while pile.PieceCount() > 0 do pile.PieceAt(1).SendTo(into) end
              while laid.PieceCount() > 0 do laid.PieceAt(1).SendTo(into) end
            end
            Neutral.phase = "play"
            Neutral.turns = Neutral.turns + 1
            Neutral.called = Neutral.called % 13 + 1
            Neutral.current = NextSeat(claimer).id
            Neutral.claimer = ""
            Count()
            if claimer.cards == 0 then
              Neutral.winner = claimer.id
              Neutral.running = false
              Neutral.current = ""
            end
            if challenger == nil then return end
            Output(10, challenger.id)
            Output(11, claimer.id)
            Output(12, challenger.kNickName or challenger.id)
            Output(13, claimer.kNickName or claimer.id)
            if lie then InvokeOutput(0) else InvokeOutput(1) end
            """);
        // The order has to match outputs 10 to 13 of Resolve: challenger id, claimer id,
        // challenger name, claimer name. Swapping entries would show the players on the wrong
        // sides.
        string[] sides = [nameof(CheatChallengeScreen.spriteInqusitorPlayer), nameof(CheatChallengeScreen.spriteDefenderPlayer),
            nameof(CheatChallengeScreen.nameInqusitorPlayer), nameof(CheatChallengeScreen.nameDefenderPlayer)];
        // Resolve fires output 0 for a lie and 1 for the truth. One card off the called number
        // makes the whole call a lie. An unchallenged call returns before either output, so no
        // outcome screen appears.
        game.OnOutput(resolve, 0, game.ShowAnimation("ShowLie", lie, resolve, sides));
        game.OnOutput(resolve, 1, game.ShowAnimation("ShowTruth", truth, resolve, sides));

        // The challenge: others may challenge until the first does or the clock, a thread of its own, runs out.
        var wait = game.Flow.Add<PlayerActionContext>(kChallengeWait, w =>
        {
            // All the others may act at once, but a total of one action completes the wait, so the
            // first challenge ends it for everybody.
            w.actionType = PlayerActionType.Simultaneous;
            w.countType = PlayerActionCount.Total;
            w.actionCount = 1;
        });
        game.Flow.Children(wait, challengeAction);
        game.Flow.Chain(challengeAction, applyChallenge);
        // Keeps the claimer out of the wait, in line with the button's condition and the check in
        // ApplyChallenge.
        game.Flow.Condition(wait, game.Judge("Challenger?", "local p = Context.Player\nreturn p ~= nil and p.id ~= Neutral.claimer"));
        // The head of the clock's own thread, which OpenChallenge starts. Run in the main chain,
        // the timer would have to finish before the wait could begin.
        var clock = game.Flow.Add<ListenerNode>("ChallengeClock");
        var timer = game.Flow.Add<TimerNode>(kChallengeTimer, t =>
        {
            t.hasField = false;
            t.minValue = 0;
            t.maxValue = ChallengeSeconds;
        });
        // When the time is up, skipping the wait lets the main chain go on with challenger still
        // empty, which Resolve takes as unchallenged.
        game.Flow.Chain(clock, timer, game.Flow.Add<SkipActionContext>("ChallengeOver", s => s.skipNodes = [wait]));
        var open = game.Flow.Add<EmitterNode>("OpenChallenge", e => e.threadNode = clock);
        // Stops the clock after an early challenge. Left running, it could expire later and cut
        // short the wait of another call.
        var close = game.Flow.Add<SkipTimers>("CloseChallenge", s => s.skipNodes = [timer]);
        // The three fields take outputs 10, 11 and 12 of ApplyCall in this order.
        var showCall = game.ShowAnimation("ShowCall", banner, applyCall,
            nameof(Cheat_Banner_Peixinho.playerSprite), nameof(Cheat_Banner_Peixinho.playerName), nameof(Cheat_Banner_Peixinho.cardNumber));
        game.OnOutput(applyCall, 0, showCall);
        // The clock opens after the banner step and just before the wait, and closes before
        // Resolve. Both ways out of the wait, a challenge or the end of the time, lead through the
        // same two last steps.
        game.Flow.Chain(showCall, open, wait, close, resolve);

        // Pairs each action with the script that applies it. Only ApplyCall leads on to the
        // challenge and Resolve; after a pick or a put-back the turn stays with the same player.
        var turn = game.Actions("Turn", (pickAction, applyPick), (unpickAction, applyUnpick), (callAction, applyCall));
        game.Flow.Condition(turn, game.Judge("Turn?", "local p = Context.Player\nreturn p ~= nil and p.id == Neutral.current"));
        var deal = game.Script("Deal", Deal);
        // The loop repeats the turn while running is true. Resolve clears it when the claimer has
        // no cards left after the outcome, so a last card laid as a lie does not win: the liar
        // takes it back with the pile.
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, game.Loop("Turns", kRunning, turn), game.End());
        // The count is fresh from Resolve when a win ends the loop: the winner stands at 0 and the
        // others hold at least one card each.
        game.Stats((kCards, false));
        // The bot sends the same three actions that players tap, so its moves pass through the
        // same scripts and checks. It therefore has to be added after the actions exist.
        BluffBot.Add(game, pickAction, callAction, challengeAction);
        return game.Build();
    }

    /// <summary>
    /// Each pair ties a text field of the template to a localisation key, such as bannerText to
    /// bluff_banner. The keys are set before Refresh, so the block is refreshed with them in place.
    /// </summary>
    private static BluffScreenBlock Screen(RulesGameBuilder game, string title, AnimationPresenter template, params (string Field, string Key)[] texts)
    {
        var block = game.Scope.AddBlock(new BluffScreenBlock { title = title, template = new TemplateComponent<AnimationPresenter>(template) });
        foreach (var (field, key) in texts)
            block.textKeys[field] = key;
        block.Refresh();
        return block;
    }

    /// <summary>
    /// Sets the text and colour as constants, since they do not change during a match. The text is
    /// passed as a localised key, not as finished words. This is separate from the Lua function
    /// Label, which names card numbers.
    /// </summary>
    private static void Label(WidgetBlock block, string key, Tavlora.Engine.Graphics.Color colour)
    {
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new Tavlora.Core.App.Generic.Core.App.LocalizedString(key), typeof(Tavlora.Core.App.Generic.Core.App.LocalizedString));
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonColor), colour, typeof(Tavlora.Engine.Graphics.Color));
        // A button shows only while the rules wait for its player's tap: the call once cards are picked, the challenge during a wait.
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.autoHides), true, typeof(bool));
    }
}
