/*
 * Builds the whole game as a flow graph whose rules run as Lua text. Definition declares the
 * variables, pools, cards, tables and screens, then chains seating, the deal, a banner for each
 * player, a loop of turns and the end. A turn accepts one of five actions, and the script paired
 * with it changes current, doubling, pending and clockwise, the shared state that the Library
 * functions, the judges and the bot read. Scripts hand values to the screens through numbered
 * outputs, so the numbers in the Lua and in the ShowAnimation calls must agree.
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
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>
/// Double-call for 2 to 6 players: four colours of 0 to 9 twice, with two reverses and two draw-twos of each
/// colour; seven cards each (each player's draw banner counts them in), one card turned up. On a turn a player
/// plays a card matching the top card's colour or number (a reverse on a reverse, a draw-two on a draw-two), or a
/// double (two cards of one colour whose numbers add up to the top card's number, staged with the double button
/// and played together: the double screen), or draws a card. A reverse turns the direction (the rainbow turns
/// with it); a draw-two makes the next player draw two (the banner) and lose the turn. A player down to one card
/// calls with the call button (on the own turn with three cards or fewer, or before the next play); a player who
/// has not called when the next play comes draws two (the forgotten screen). The first to empty the hand wins.
/// </summary>
public static class DoubleCallGame
{
    public const string Id = "doublecall";

    public const int MinPlayers = 2;
    public const int MaxPlayers = 6;
    public const int HandSize = 7;
    public const int Colours = 4;

    // Card kinds.
    public const int Number = 0;
    /// <summary>
    /// The Lua steps compare kind with the bare numbers 0, 1 and 2, so a change to these values
    /// must be made in the scripts too.
    /// </summary>
    public const int Reverse = 1;
    public const int DrawTwo = 2;

    // Variables.
    public const string kRunning = "running";
    public const string kCurrent = "current";
    public const string kClockwise = "clockwise";
    /// <summary>
    /// True from the press of the double button until the double is played, given up or replaced by
    /// a draw; meanwhile a tapped hand card is staged or paired, not played alone.
    /// </summary>
    public const string kDoubling = "doubling";
    /// <summary>
    /// Id of the player who went down to one card without calling. A call clears it; otherwise the
    /// next play or draw clears it and gives that player two cards.
    /// </summary>
    public const string kPending = "pending";
    public const string kWinner = "winner";
    /// <summary>
    /// A copy of the hand's size, made by Count. Staging a card does not recount, so a staged card
    /// still counts as held.
    /// </summary>
    public const string kCards = "cards";
    /// <summary>
    /// Set by a call and reset by Draw, so a call made at three cards still holds after a single
    /// play leaves two.
    /// </summary>
    public const string kCalled = "called";
    public const string kWon = "won";
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kDiscard = "Discard";
    public const string kHand = "Hand";
    public const string kPair = "Pair";
    public const string kCard = "Card";
    public const string kPairCard = "PairCard";
    public const string kDraw = "Draw";
    public const string kDouble = "Double";
    public const string kCall = "Call";
    public const string kBadge = "Badge";
    public const string kRainbow = "Rainbow";
    public const string kBanner = "DrawBanner";
    public const string kDoubleScreen = "DoubleScreen";
    public const string kForgottenScreen = "ForgottenScreen";

    // Localisation keys.
    public const string kDoubleTitle = "doublecall_double";
    public const string kForgottenTitle = "doublecall_forgotten";

    /// <summary>The catalogue record: 2 to 6 players, bots allowed.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = MinPlayers, maxPlayers = MaxPlayers, hasBots = true, defaultNumberBots = 3, alwaysFree = true };

    /// <summary>
    /// Gives the Lua text of the port for value output n. The C# side passes the same n to
    /// RulesGameBuilder.ValuePort, so a number changed in a script must be changed in its
    /// ShowAnimation call.
    /// </summary>
    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>What the steps and the bot share: the seats in the direction of play, the top card, what may be played.</summary>
    public const string Library = """
        local function Seats() local t = {} for p in GetPlayers("order") do t[#t + 1] = p end return t end
        local function SeatOf(id) for i, p in ipairs(Seats()) do if p.id == id then return i end end return 0 end
        local function NextSeat(p)
          local s = Seats()
          local step = 1
          if not Neutral.clockwise then step = -1 end
          return s[(SeatOf(p.id) - 1 + step) % #s + 1]
        end
        local function Top()
          local discard = Neutral.GetPool("Discard")
          if discard.PieceCount() == 0 then return nil end
          return discard.PieceAtTop()
        end
        local function Holds(p, c)
          for h in p.GetPool("Hand").PieceEnumerator() do if h == c then return true end end
          return false
        end
        -- A card alone matches the top card's colour, or its number (number cards), or its kind (the others).
        local function Legal(c)
          local top = Top()
          if top == nil then return true end
          if c.colour == top.colour then return true end
          if c.kind == 0 and top.kind == 0 then return c.number == top.number end
          return c.kind ~= 0 and c.kind == top.kind
        end
        -- Two different number cards of one colour whose numbers add up to the top card's number.
        local function Pairs(a, b)
          local top = Top()
          if top == nil or a == b or top.kind ~= 0 or a.kind ~= 0 or b.kind ~= 0 then return false end
          return a.colour == b.colour and a.number + b.number == top.number
        end
        local function HasPartner(p, a)
          for h in p.GetPool("Hand").PieceEnumerator() do if Pairs(a, h) then return true end end
          return false
        end
        local function Count(p) p.cards = p.GetPool("Hand").PieceCount() end
        -- Draws n cards to the player's hand, the discard (but its top) shuffled back when the deck runs out.
        local function Draw(p, n)
          local deck = Neutral.GetPool("Deck")
          local discard = Neutral.GetPool("Discard")
          for i = 1, n do
            if deck.PieceCount() == 0 then
              while discard.PieceCount() > 1 do discard.PieceAt(1).SendTo(deck) end
            end
            if deck.PieceCount() == 0 then break end
            deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand"))
          end
          p.called = false
          Count(p)
        end
        -- The staged card of a double goes back to the hand.
        local function Unstage(p)
          local pair = p.GetPool("Pair")
          while pair.PieceCount() > 0 do pair.PieceAt(1).SendTo(p.GetPool("Hand")) end
          Neutral.doubling = false
        end

        """;

    // A play is coming: a player who went down to one card without calling draws two first (the forgotten screen).
    private static readonly string Forgotten = """
        local function Forgotten()
          if Neutral.pending == "" then return end
          local late = GetPlayerById(Neutral.pending)
          Neutral.pending = ""
          if late == nil then return end
          Draw(late, 2)
          Output(
        """ + V(5) + """
        , late.id)
          InvokeOutput(1)
        end

        """;

    // After a play: the player's count, the win, or the call that is now owed.
    private const string AfterPlay = """
        local function AfterPlay(p)
          Count(p)
          if p.cards == 0 then
            Neutral.winner = p.id
            p.won = 1
            Neutral.running = false
            Neutral.current = ""
            return true
          end
          if p.cards == 1 and not p.called then Neutral.pending = p.id end
          return false
        end

        """;

    /// <summary>
    /// Picking a random position for each card does the shuffling, so the deck's own order does not
    /// matter. Six players take 42 cards and the turned-up one makes 43 of 96, so the deck cannot
    /// run out here. A reverse or draw-two turned up has no effect on the first turn, but no double
    /// can be played on it, since Pairs needs a number card on top. The 7 must agree with the 7
    /// that BannerValues sends.
    /// </summary>
    private const string Deal = """
        local deck = Neutral.GetPool("Deck")
        for p in GetPlayers("order") do
          p.playerId = p.id
          p.playerName = p.kNickName or p.id
          for i = 1, 7 do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
          Count(p)
        end
        deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(Neutral.GetPool("Discard"))
        Neutral.current = PlayerAt("order", 1).id
        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        // The scripts name pools and variables by literal text, such as Neutral.GetPool("Deck"),
        // so renaming one of the constants used below means renaming it in the Lua as well.
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        // NextSeat steps +1 when this is true and -1 when it is false, wrapping round the seats.
        // With four players, seat 4 going clockwise gives (4 - 1 + 1) % 4 + 1 = 1, and seat 1
        // going the other way gives (1 - 1 - 1) % 4 + 1 = 4, because Lua's % is never negative for
        // a positive divisor. With two players both directions reach the other player, so a
        // reverse simply passes the turn.
        game.Neutral(kClockwise, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kDoubling, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kCurrent, kPending, kWinner })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kCards, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kCalled, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kWon, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        var discard = game.Pool(kDiscard);
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        var pairTap = game.Widget(kPairCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var pair = game.Pool(kPair, CreationRule.OnePerPlayer, pairTap);
        var card = game.PieceType(kCard, new DoubleCallCardPresenter { hasBounceInteraction = true }, deck,
            (nameof(DoubleCallCardPresenter.colour), CustomFieldTypeEnum.Int), (nameof(DoubleCallCardPresenter.kind), CustomFieldTypeEnum.Int),
            (nameof(DoubleCallCardPresenter.number), CustomFieldTypeEnum.Int), (nameof(DoubleCallCardPresenter.label), CustomFieldTypeEnum.String));
        // Each colour gets 20 number cards, two reverses and two draw-twos, so the deck holds 4 x
        // 24 = 96 cards.
        for (var colour = 0; colour < Colours; colour++)
        {
            var c = colour.ToString(CultureInfo.InvariantCulture);
            // Zero comes twice like the rest, so on a 0 the two 0s of one colour make a double (0
            // + 0 = 0); Pairs rejects a card paired with itself.
            for (var n = 0; n <= 9; n++)
                game.Pieces(card, "C" + c + "N" + n.ToString(CultureInfo.InvariantCulture), 2,
                    (nameof(DoubleCallCardPresenter.colour), colour), (nameof(DoubleCallCardPresenter.kind), Number),
                    (nameof(DoubleCallCardPresenter.number), n), (nameof(DoubleCallCardPresenter.label), n.ToString(CultureInfo.InvariantCulture)));
            // The negative number is never compared: Legal and Pairs look at numbers just between
            // cards of kind 0. A reverse matches by colour or by kind.
            game.Pieces(card, "C" + c + "Reverse", 2, (nameof(DoubleCallCardPresenter.colour), colour), (nameof(DoubleCallCardPresenter.kind), Reverse),
                (nameof(DoubleCallCardPresenter.number), -1), (nameof(DoubleCallCardPresenter.label), ""));
            game.Pieces(card, "C" + c + "DrawTwo", 2, (nameof(DoubleCallCardPresenter.colour), colour), (nameof(DoubleCallCardPresenter.kind), DrawTwo),
                (nameof(DoubleCallCardPresenter.number), -2), (nameof(DoubleCallCardPresenter.label), "+2"));
        }

        // The table: the badges, the pile inside the rainbow, the staged double, the own hand and the buttons.
        var badge = Badge(game, kBadge);
        var material = DoubleCallTemplates.RainbowMaterial();
        var rainbow = game.Widget(kRainbow, DoubleCallTemplates.Rainbow(material), b => RulesGameBuilder.FromVariable(b, nameof(RainbowImageWidget.IsSpinningClockwise), kClockwise));
        var draw = game.Widget(kDraw, new DobroButtonWidget(), b => Label(b, "doublecall_draw"));
        var doubling = game.Widget(kDouble, new DobroButtonWidget(), b => Label(b, "doublecall_double_button"));
        var call = game.Widget(kCall, new DobroButtonWidget(), b => Label(b, "doublecall_call"));
        var table = game.PlayerTable("Table",
            // The row starts below the menu button in the phone's top right corner.
            game.Place(game.PlayerRow("Badges", badge), 0f, 0.34f, 0.98f, 0.14f),
            game.Place(rainbow, 0f, 0.12f, 0.34f, 0.2f),
            game.Place(game.PoolView("DiscardView", discard, new PoolPileLayoutBlock()), 0f, 0.12f, 0.14f, 0.12f),
            game.Place(game.PoolView("PairView", pair, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.08f, 0.4f, 0.1f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.26f, 0.98f, 0.12f),
            game.Place(draw, -0.32f, -0.4f, 0.3f, 0.07f),
            game.Place(doubling, 0f, -0.4f, 0.3f, 0.07f),
            game.Place(call, 0.32f, -0.4f, 0.3f, 0.07f));
        var tv = game.TvTable("TvTable",
            game.Place(game.PlayerRow("TvBadges", Badge(game, "TvBadge")), 0f, 0.35f, 0.9f, 0.25f),
            game.Place(game.Widget("TvRainbow", DoubleCallTemplates.Rainbow(material), b => RulesGameBuilder.FromVariable(b, nameof(RainbowImageWidget.IsSpinningClockwise), kClockwise)),
                0f, -0.1f, 0.4f, 0.4f),
            game.Place(game.PoolView("TvDiscard", discard, new PoolPileLayoutBlock()), 0f, -0.1f, 0.15f, 0.25f));
        game.Displays(table, tv, DoubleCallTemplates.Felt, DoubleCallTemplates.Background());

        // The screens.
        var banner = Screen(game, kBanner, DoubleCallTemplates.Banner());
        var doubleScreen = Screen(game, kDoubleScreen, DoubleCallTemplates.DoubleScreen());
        doubleScreen.titleKey = kDoubleTitle;
        var forgotten = Screen(game, kForgottenScreen, DoubleCallTemplates.ForgottenScreen());
        forgotten.titleKey = kForgottenTitle;

        // The turn. The card's gesture widgets exist only where their pools are shown, so cards are judged where applied.
        const string OnTurn = "local p = Context.Player\nreturn p ~= nil and Neutral.running and p.id == Neutral.current";
        // These two actions carry no judge. ApplyCard and ApplyPair test the player and the card
        // themselves and return without changing anything on a wrong tap, so the same player stays
        // on turn.
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        var pairAction = game.Action(pairTap, BasePoolActionWidget.kPoolAction);
        // The turn is tested here, in the OnTurn judge: ApplyDraw and ApplyDouble rely on it and
        // do not test the player again.
        var drawAction = game.Action(draw, PopupWidgetPresenter.kOnClick, OnTurn);
        var doubleAction = game.Action(doubling, PopupWidgetPresenter.kOnClick, OnTurn);
        // A call is taken from the player who owes one, even out of turn, or from the player on
        // turn with three cards or fewer in hand. Three is the limit because a double played from
        // three leaves one (3 - 2 = 1). A second call is refused while called is still true.
        var callAction = game.Action(call, PopupWidgetPresenter.kOnClick, Library + """
            local p = Context.Player
            if p == nil or not Neutral.running or p.called then return false end
            return p.id == Neutral.pending or (p.id == Neutral.current and p.GetPool("Hand").PieceCount() <= 3)
            """);

        // A card of the hand: played alone, or staged as a double's first card, or with the staged one as its second.
        var applyCard = game.Script("ApplyCard", Library + Forgotten + AfterPlay + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or not Neutral.running or p.id ~= Neutral.current or not Holds(p, c) then return end
            local discard = Neutral.GetPool("Discard")
            if Neutral.doubling then
              local pair = p.GetPool("Pair")
              if pair.PieceCount() == 0 then
                if HasPartner(p, c) then c.SendTo(pair) end
                return
              end
              local first = pair.PieceAt(1)
              if not Pairs(first, c) then return end
              Forgotten()
              local top = Top()
              first.SendTo(discard)
              c.SendTo(discard)
              Neutral.doubling = false
              Neutral.current = NextSeat(p).id
              AfterPlay(p)
              Output(
            """ + V(0) + """
            , top)
              Output(
            """ + V(1) + """
            , first)
              Output(
            """ + V(2) + """
            , c)
              InvokeOutput(0)
              return
            end
            if not Legal(c) then return end
            Forgotten()
            c.SendTo(discard)
            local next = nil
            if c.kind == 1 then Neutral.clockwise = not Neutral.clockwise end
            next = NextSeat(p)
            if AfterPlay(p) then return end
            if c.kind == 2 then
              local before = next.GetPool("Hand").PieceCount()
              Draw(next, 2)
              Output(
            """ + V(6) + """
            , next.id)
              Output(
            """ + V(7) + """
            , next.kNickName or next.id)
              Output(
            """ + V(8) + """
            , 2)
              Output(
            """ + V(9) + """
            , before)
              InvokeOutput(2)
              next = NextSeat(next)
            end
            Neutral.current = next.id
            """);
        // LeftCard is the top card read before the two cards move, since afterwards the second
        // card is the top. With a 7 on top, a 3 and a 4 of one colour give outputs 7, 3 and 4 (3 +
        // 4 = 7), and the next player must follow the 4. The true makes the flow wait for this
        // screen.
        var showDouble = ShowAnimation(game, "ShowDouble", doubleScreen, applyCard, true,
            (nameof(Dobro_Fullscreen_Dobro.LeftCard), 0), (nameof(Dobro_Fullscreen_Dobro.RightCard1), 1), (nameof(Dobro_Fullscreen_Dobro.RightCard2), 2));
        game.OnOutput(applyCard, 0, showDouble);
        // Fired inside Forgotten, before the new card is moved, so the penalty is drawn first.
        // That draw may send the discard back into the deck but leaves its top card, so a double
        // still reads the right one afterwards.
        game.OnOutput(applyCard, 1, ShowAnimation(game, "ShowForgotten", forgotten, applyCard, false, (nameof(Dobro_Fullscreen_Forgotten.avatar), 5)));
        // The count before the draw is sent, so a player with five cards gets 5 as
        // currentCardAmmount and 2 as cardsToBuy. The turn then skips that player: clockwise from
        // seat 1 of 4, seat 2 draws and seat 3 plays; with two players it returns to the one who
        // played the card. A draw-two played as the last card wins before this point, so nobody
        // draws.
        game.OnOutput(applyCard, 2, ShowAnimation(game, "ShowDrawTwo", banner, applyCard, false,
            (nameof(DrawCardBanner.playerSprite), 6), (nameof(DrawCardBanner.playerName), 7), (nameof(DrawCardBanner.cardsToBuy), 8), (nameof(DrawCardBanner.currentCardAmmount), 9)));

        // The staged card tapped again goes back to the hand.
        var applyPair = game.Script("ApplyPair", Library + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or p.id ~= Neutral.current then return end
            local pair = p.GetPool("Pair")
            for h in pair.PieceEnumerator() do if h == c then c.SendTo(p.GetPool("Hand")) end end
            """);

        // The double button starts staging a double, or gives it up.
        var applyDouble = game.Script("ApplyDouble", Library + """
            local p = Context.Player
            if Neutral.doubling then Unstage(p) else Neutral.doubling = true end
            """);

        // A draw: one card, and the turn passes.
        var applyDraw = game.Script("ApplyDraw", Library + Forgotten + """
            local p = Context.Player
            Forgotten()
            Unstage(p)
            Draw(p, 1)
            Neutral.current = NextSeat(p).id
            """);
        // ApplyDraw needs a show step of its own because the avatar port connects to the output of
        // one script. In that script Unstage runs before Draw, so the recount at the end of Draw
        // includes a card taken back from the pair.
        game.OnOutput(applyDraw, 1, ShowAnimation(game, "ShowForgottenOnDraw", forgotten, applyDraw, false, (nameof(Dobro_Fullscreen_Forgotten.avatar), 5)));

        // Calling does not pass the turn. A player who calls before the play does not become
        // pending, since AfterPlay tests called; one who calls later clears pending before the
        // penalty is drawn.
        var applyCall = game.Script("ApplyCall", """
            local p = Context.Player
            p.called = true
            if Neutral.pending == p.id then Neutral.pending = "" end
            """);

        // A player who owes a call also passes the test below, but a card tapped out of turn is
        // dropped by ApplyCard, and the draw and double buttons are refused by OnTurn, which
        // leaves the call.
        var turn = game.Actions("Turn", (cardAction, applyCard), (pairAction, applyPair), (drawAction, applyDraw), (doubleAction, applyDouble), (callAction, applyCall));
        // The rules wait for the player on turn, and for one who owes a call.
        game.Flow.Condition(turn, game.Judge("Turn?", "local p = Context.Player\nreturn p ~= nil and (p.id == Neutral.current or p.id == Neutral.pending)"));

        // The deal, each player's banner counting the hand in from nothing to seven.
        var deal = game.Script("Deal", Library + Deal);
        // The hand has already been dealt by now, so the banner's start and amount are fixed
        // values, 0 and 7, not counts. Outputs 10 to 13 stand in the same order as the field names
        // listed in ShowDealBanner.
        var bannerValues = game.Script("BannerValues", """
            local p = Context.Player
            Output(10, p.id)
            Output(11, p.kNickName or p.id)
            Output(12, 7)
            Output(13, 0)
            """);
        var banners = game.Flow.Add<EachPlayerNode>("Banners", e => e.list = RulesGameBuilder.kOrder);
        game.Flow.Children(banners, bannerValues);
        game.Flow.Chain(bannerValues, game.ShowAnimation("ShowDealBanner", banner, ShowOnGameScreen.PlayerOnly, PlayerScreenRule.ContextPlayer, bannerValues,
            nameof(DrawCardBanner.playerSprite), nameof(DrawCardBanner.playerName), nameof(DrawCardBanner.cardsToBuy), nameof(DrawCardBanner.currentCardAmmount)));
        // Deal must come before Turns, because it sets current; until then nobody passes the Turn?
        // test. The loop repeats while running is true, so End is reached after a win.
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, banners, game.Loop("Turns", kRunning, turn), game.End());
        game.Stats((kWon, true), (kCards, false));
        // The bot is given four of the players' own actions, so its moves lead to the same
        // scripts. It gets no pair action: it takes back a staged card by pressing the double
        // button again.
        DoubleCallBot.Add(game, cardAction, drawAction, doubleAction, callAction);
        return game.Build();
    }

    private static WidgetBlock Badge(RulesGameBuilder game, string title) =>
        DoubleCallTemplates.CountingBadge(game, title, kPlayerId, kPlayerName, kCards, highlight: true);

    private static DobroScreenBlock Screen(RulesGameBuilder game, string title, AnimationPresenter template)
    {
        var block = game.Scope.AddBlock(new DobroScreenBlock { title = title, template = new TemplateComponent<AnimationPresenter>(template) });
        block.Refresh();
        return block;
    }

    /// <summary>A step showing the screen on every display, its flow values from the script's value outputs.</summary>
    private static ShowAnimation ShowAnimation(RulesGameBuilder game, string title, FullScreenBlock block, ScriptNode script, bool wait, params (string Field, int Value)[] values)
    {
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.shouldWait = wait;
        });
        // Refresh comes after animationBlock is set and before the labels are read, since the
        // labels name the fields of that block's template.
        show.Refresh();
        var ports = game.Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        foreach (var (field, value) in values)
        {
            // A label is the field name, a space and its source, for example "avatar FromFlow",
            // and its index is also the index of its port. A field not marked FromFlow on the
            // presenter is not found.
            var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
            // Stops the build of the definition at a misspelt or unmarked field, instead of
            // leaving the screen's value unconnected.
            if (at < 0)
                throw new ArgumentException(block.title + " takes no " + field);
            RulesGameBuilder.ValuePort(script, value).Connect(ports[at]);
        }
        return show;
    }

    private static void Label(WidgetBlock block, string key)
    {
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonColor), DoubleCallTemplates.Button, typeof(Tavlora.Engine.Graphics.Color));
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.TextColor), new Tavlora.Core.App.Generic.Core.Components.AppColor(Tavlora.Engine.Graphics.Color.White), typeof(Tavlora.Core.App.Generic.Core.Components.AppColor));
    }
}
