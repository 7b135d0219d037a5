using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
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
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.Shedding;

/// <summary>
/// The shedding game for 2 to 6 players: 32 cards (7 to ace in four suits), 5 dealt to each (each player's draw
/// banner announces them) and one turned up. On turn a player plays a card of the top card's suit or rank, or draws
/// one. A 7 makes the next player draw 2 unless they answer with a 7, the draws adding up (the attack, protection
/// and buy-card screens); an 8 skips the next player; a 9 reverses the direction; a jack lets its player choose
/// the suit to follow (the options popup, then the suit screen); an ace lets its player play again. A player down
/// to one card is announced; the first to empty the hand wins. The draw button sits under the deck; a player on turn
/// who holds no card it may play reads over the hand that it has to draw. Suits travel as "spades", "hearts",
/// "clubs", "diamonds".
/// </summary>
public static class SheddingGame
{
    public const string Id = "shedding";

    public const int MinPlayers = 2;
    public const int MaxPlayers = 6;
    public const int HandSize = 5;
    public const int Seven = 7;
    public const int Eight = 8;
    public const int Nine = 9;
    public const int Jack = 11;
    public const int Ace = 14;

    // Variables.
    public const string kPlaying = "playing";
    public const string kPhase = "phase";
    public const string kCurrent = "current";
    public const string kSuit = "suit";
    public const string kSuitIndex = "suitIndex";
    public const string kRank = "rank";
    public const string kStack = "stack";
    public const string kDirection = "direction";
    public const string kAttacker = "attacker";
    public const string kLastPlayer = "lastPlayer";
    public const string kWinner = "winner";
    public const string kLeft = "left";
    public const string kWon = "won";
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";
    /// <summary>Each player's hint: the key of the line shown over the hand, empty for none.</summary>
    public const string kHint = "hint";
    public const string kBadge = "Badge";

    /// <summary>The phases: a card to play or draw, or the suit a jack's player chooses.</summary>
    public const string kPlay = "play";
    public const string kChoose = "suit";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kDiscard = "Discard";
    public const string kHand = "Hand";
    public const string kCard = "Card";
    public const string kDraw = "DrawButton";
    public const string kHintLine = "HintLine";
    public const string kSuitSign = "Suit";
    public const string kChooseSuit = "ChooseSuit";
    public const string kBanner = "DrawBanner";
    public const string kAlone = "AloneScreen";
    public const string kProtect = "ProtectScreen";
    public const string kAttack = "AttackScreen";
    public const string kBuyCard = "BuyCardScreen";
    public const string kColour = "ColourScreen";
    public const string kPlayAgain = "PlayAgainScreen";
    public const string kReverse = "ReverseScreen";
    public const string kReverseNew = "ReverseNewScreen";
    public const string kSkip = "SkipScreen";

    // Texts.
    public const string kDrawLabel = "shedding_draw";
    public const string kChooseLabel = "shedding_choose_suit";
    public const string kDrewText = "shedding_drew";
    public const string kCardsText = "shedding_cards";
    public const string kSkippedText = "shedding_skipped";
    public const string kNoPlayText = "shedding_no_play";

    /// <summary>The draw button's face.</summary>
    public static readonly Tavlora.Engine.Graphics.Color DrawButtonColour = Tavlora.Engine.Graphics.Color.FromBytes(45, 95, 190);

    /// <summary>The catalogue record: 2 to 6 players, bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = MinPlayers, maxPlayers = MaxPlayers, hasBots = true, defaultNumberBots = 2, alwaysFree = true };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>What the steps and the bot share: the seats in the direction of play, the suits, the legal cards.</summary>
    public const string Library = """
        local SuitNames = { "clubs", "diamonds", "spades", "hearts" }
        local function SuitName(s) return SuitNames[s] or "" end
        local function SuitNumber(name) for i, n in ipairs(SuitNames) do if n == name then return i end end return 0 end
        local function Seats() local t = {} for p in GetPlayers("order") do t[#t + 1] = p end return t end
        local function SeatOf(id) for i, p in ipairs(Seats()) do if p.id == id then return i end end return 0 end
        local function NextSeat(p) local s = Seats() return s[(SeatOf(p.id) - 1 + Neutral.direction) % #s + 1] end
        local function Name(p) return p.kNickName or p.id end
        local function Holds(p, c) for h in p.GetPool("Hand").PieceEnumerator() do if h == c then return true end end return false end
        -- A card of the hand may be played on the top card: under a stack of sevens only a seven; otherwise one
        -- of the suit to follow or of the top card's rank.
        local function Legal(p, c)
          if not Holds(p, c) then return false end
          if Neutral.stack > 0 then return c.rank == 7 end
          return SuitName(c.suit) == Neutral.suit or c.rank == Neutral.rank
        end

        """;

    /// <summary>
    /// Gives every player the hint that fits the match now: the player on turn who holds no card it may play is told
    /// to draw; every other player has none.
    /// </summary>
    private const string Hints = """
        local function Hints()
          for p in GetPlayers("order") do
            local stuck = Neutral.playing and Neutral.phase == "play" and p.id == Neutral.current
            if stuck then
              for c in p.GetPool("Hand").PieceEnumerator() do
                if Legal(p, c) then stuck = false break end
              end
            end
            if stuck then p.hint = "shedding_no_play" else p.hint = "" end
          end
        end

        """;

    private const string Deal = """
        local deck = Neutral.GetPool("Deck")
        local discard = Neutral.GetPool("Discard")
        for p in GetPlayers("order") do
          for i = 1, 5 do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
          p.left = 5
          p.won = 0
          p.playerId = p.id
          p.playerName = p.kNickName or p.id
        end
        local first = deck.PieceAt(math.random(1, deck.PieceCount()))
        first.SendTo(discard)
        Neutral.suit = SuitName(first.suit)
        Neutral.suitIndex = first.suit
        Neutral.rank = first.rank
        Neutral.stack = 0
        Neutral.direction = 1
        Neutral.phase = "play"
        Neutral.current = PlayerAt("order", 1).id
        Neutral.playing = true
        Hints()
        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kPlaying, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kPhase, kCurrent, kSuit, kAttacker, kLastPlayer, kWinner })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        foreach (var name in new[] { kSuitIndex, kRank, kStack })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kDirection, CustomFieldTypeEnum.Int, 1);
        game.PerPlayer(kLeft, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kWon, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kHint, CustomFieldTypeEnum.String, "");

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        var discard = game.Pool(kDiscard);
        var card = game.PieceType(kCard, new HeartsCardPresenter { hasBounceInteraction = true }, deck,
            (nameof(HeartsCardPresenter.suit), CustomFieldTypeEnum.Int), (nameof(HeartsCardPresenter.rank), CustomFieldTypeEnum.Int));
        for (var suit = 1; suit <= 4; suit++)
        {
            for (var rank = Seven; rank <= Ace; rank++)
                game.Pieces(card, "S" + suit.ToString(CultureInfo.InvariantCulture) + "R" + rank.ToString(CultureInfo.InvariantCulture), 1,
                    (nameof(HeartsCardPresenter.suit), suit), (nameof(HeartsCardPresenter.rank), rank));
        }

        // The table: the deck with the draw button under it, the top card, the suit to follow, the hint and the own hand.
        var draw = game.Widget(kDraw, new Kit.FittedButtonWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString(kDrawLabel), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), DrawButtonColour, typeof(Tavlora.Engine.Graphics.Color));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.TextColor), new AppColor(Tavlora.Engine.Graphics.Color.White), typeof(AppColor));
            // It shows while its player may draw (on turn, a card to play or to draw), so it stays out of the suit popup's way.
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.autoHides), true, typeof(bool));
        });
        var hint = game.Widget(kHintLine, new SheddingHintLine(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(SheddingHintLine.hintKey), kHint, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(SheddingHintLine.Color), new AppColor(Tavlora.Engine.Graphics.Color.White), typeof(AppColor));
        });
        var suitSign = game.Widget(kSuitSign, HeartsTemplates.SuitDisplay(), b => RulesGameBuilder.FromVariable(b, nameof(CurrentSuitDisplay.SuitIndex), kSuitIndex));
        // Each player's badge, as the double-call game's: the nickname and the cards in hand, lit while on turn.
        var table = game.PlayerTable("Table",
            // The row starts below the menu button in the phone's top right corner.
            game.Place(game.PlayerRow("Badges", Badge(game, kBadge)), 0f, 0.34f, 0.98f, 0.14f),
            game.Place(game.PoolView("DeckView", deck, new PoolPileLayoutBlock { forceShowBack = true }), -0.2f, 0.12f, 0.18f, 0.16f),
            game.Place(game.PoolView("DiscardView", discard, new PoolPileLayoutBlock()), 0.15f, 0.12f, 0.18f, 0.16f),
            game.Place(suitSign, 0.38f, 0.12f, 0.1f, 0.05f),
            game.Place(draw, -0.2f, 0.01f, 0.26f, 0.06f),
            game.Place(hint, 0f, -0.12f, 0.94f, 0.05f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.3f, 0.98f, 0.12f));
        var tv = game.TvTable("TvTable",
            game.Place(game.PlayerRow("TvBadges", Badge(game, "TvBadge")), 0f, 0.35f, 0.9f, 0.25f),
            game.Place(game.PoolView("TvDeck", deck, new PoolPileLayoutBlock { forceShowBack = true }), -0.15f, 0f, 0.12f, 0.3f),
            game.Place(game.PoolView("TvDiscard", discard, new PoolPileLayoutBlock()), 0.1f, 0f, 0.12f, 0.3f),
            game.Place(game.Widget("TvSuit", HeartsTemplates.SuitDisplay(), b => RulesGameBuilder.FromVariable(b, nameof(CurrentSuitDisplay.SuitIndex), kSuitIndex)), 0.3f, 0f, 0.08f, 0.12f));
        game.Displays(table, tv, SheddingTemplates.Felt);

        // The screens.
        var banner = Screen(game, kBanner, SheddingTemplates.DrawCards());
        banner.titleKeys[nameof(MauMau_Banner_DrawCards.displayText1)] = kDrewText;
        banner.titleKeys[nameof(MauMau_Banner_DrawCards.displayText2)] = kCardsText;
        var alone = Screen(game, kAlone, SheddingTemplates.Alone());
        var protect = Screen(game, kProtect, SheddingTemplates.Protect());
        var attack = Screen(game, kAttack, SheddingTemplates.Attack());
        var buyCard = Screen(game, kBuyCard, SheddingTemplates.BuyCard());
        var colour = Screen(game, kColour, SheddingTemplates.Colour());
        var playAgain = Screen(game, kPlayAgain, SheddingTemplates.PlayAgain());
        var reverse = Screen(game, kReverse, SheddingTemplates.Reverse());
        var reverseNew = Screen(game, kReverseNew, SheddingTemplates.ReverseNew());
        var skip = Screen(game, kSkip, SheddingTemplates.Skip());
        skip.titleKeys[nameof(MauMau_Fullscreen_Skip.Text)] = kSkippedText;

        // A play: a legal card of the current player's hand, its effect announced.
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        var play = game.Script("ApplyPlay", Library + Hints + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or not Neutral.playing or Neutral.phase ~= "play" or p.id ~= Neutral.current then return end
            if not Legal(p, c) then
              -- A card of the hand that may not go says why over the hand, until the next move.
              if Holds(p, c) then
                if Neutral.stack > 0 then p.hint = "shedding_refused_seven" else p.hint = "shedding_refused_" .. Neutral.suit end
              end
              return
            end
            c.SendTo(Neutral.GetPool("Discard"))
            local suit = SuitName(c.suit)
            Neutral.suit = suit
            Neutral.suitIndex = c.suit
            Neutral.rank = c.rank
            Neutral.lastPlayer = p.id
            local left = p.GetPool("Hand").PieceCount()
            p.left = left
            if left == 0 then
              p.won = 1
              Neutral.winner = p.id
              Neutral.current = ""
              Neutral.playing = false
              Hints()
              return
            end
            Output(
            """ + V(0) + """
            , p.id)
            if left == 1 then InvokeOutput(0) end
            Output(
            """ + V(1) + """
            , suit)
            Output(
            """ + V(2) + """
            , Name(p))
            if c.rank == 7 then
              local defender = NextSeat(p)
              if Neutral.stack > 0 then InvokeOutput(1) end
              Neutral.stack = Neutral.stack + 2
              Neutral.attacker = p.id
              Output(
            """ + V(3) + """
            , defender.id)
              Output(
            """ + V(4) + """
            , Name(defender))
              InvokeOutput(2)
              Neutral.current = defender.id
            elseif c.rank == 8 then
              local skipped = NextSeat(p)
              Output(
            """ + V(3) + """
            , skipped.id)
              InvokeOutput(3)
              Neutral.current = NextSeat(skipped).id
            elseif c.rank == 9 then
              Neutral.direction = -Neutral.direction
              Output(
            """ + V(5) + """
            , Neutral.direction == 1)
              InvokeOutput(4)
              Neutral.current = NextSeat(p).id
            elseif c.rank == 11 then
              Neutral.phase = "suit"
            elseif c.rank == 14 then
              Output(
            """ + V(6) + """
            , p.kAvatarImageName or "")
              InvokeOutput(5)
            else
              Neutral.current = NextSeat(p).id
            end
            Hints()
            """);
        Show(game, play, 0, alone, (nameof(MauMau_Fullscreen_Alone.playerIcon), 0));
        Show(game, play, 1, protect, (nameof(MauMau_Fullscreen_Protect.playerIcon), 0));
        Show(game, play, 2, attack, (nameof(MauMau_Fullscreen_Attack.AttackerAvatar), 0), (nameof(MauMau_Fullscreen_Attack.AttackerName), 2),
            (nameof(MauMau_Fullscreen_Attack.DefenderAvatar), 3), (nameof(MauMau_Fullscreen_Attack.DefenderName), 4));
        Show(game, play, 3, skip, (nameof(MauMau_Fullscreen_Skip.CardColor), 1), (nameof(MauMau_Fullscreen_Skip.SkippedPlayer), 3));
        // A reverse: the phones show the newer arrows, the TV the turning ones.
        var reversePhones = Show(game, play, -1, reverseNew, ShowOnGameScreen.PlayerOnly,
            (nameof(MauMau_Fullscreen_ReverseNEW.CardColor), 1), (nameof(MauMau_Fullscreen_ReverseNEW.Direction), 5));
        var reverseTv = Show(game, play, -1, reverse, ShowOnGameScreen.SpectatorOnly,
            (nameof(MauMau_Fullscreen_Reverse.CardColor), 1), (nameof(MauMau_Fullscreen_Reverse.Direction), 5));
        // The TV's screen plays beside the phones' and holds nothing: the match goes on when the phones' has played.
        reverseTv.shouldWait = false;
        game.Flow.Chain(reverseTv, reversePhones);
        game.OnOutput(play, 4, reverseTv);
        Show(game, play, 5, playAgain, (nameof(MauMau_Fullscreen_PlayAgain.CardColor), 1), (nameof(MauMau_Fullscreen_PlayAgain.playerName), 2),
            (nameof(MauMau_Fullscreen_PlayAgain.playerImgName), 6));

        // A draw: the stack of sevens, or one card; the deck refilled from under the top card when it runs out.
        var drawAction = game.Action(draw, PopupWidgetPresenter.kOnClick,
            "local p = Context.Player\nreturn p ~= nil and Neutral.playing and Neutral.phase == \"play\" and p.id == Neutral.current");
        var drawn = game.Script("ApplyDraw", Library + Hints + """
            local p = Context.Player
            if p == nil or not Neutral.playing or Neutral.phase ~= "play" or p.id ~= Neutral.current then return end
            local deck = Neutral.GetPool("Deck")
            local discard = Neutral.GetPool("Discard")
            local hand = p.GetPool("Hand")
            local stack = Neutral.stack
            local want = 1
            if stack > 0 then want = stack end
            local got = 0
            for i = 1, want do
              if deck.PieceCount() == 0 then
                while discard.PieceCount() > 1 do discard.PieceAt(1).SendTo(deck) end
              end
              if deck.PieceCount() == 0 then break end
              deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(hand)
              got = got + 1
            end
            p.left = hand.PieceCount()
            Neutral.stack = 0
            local from = Neutral.lastPlayer
            if stack > 0 then from = Neutral.attacker end
            if from == "" then from = p.id end
            Output(
            """ + V(0) + """
            , Neutral.suit)
            Output(
            """ + V(1) + """
            , stack)
            Output(
            """ + V(2) + """
            , from)
            Output(
            """ + V(3) + """
            , p.id)
            Output(
            """ + V(4) + """
            , Name(p))
            Output(
            """ + V(5) + """
            , got)
            InvokeOutput(0)
            if stack > 0 then InvokeOutput(1) end
            Neutral.current = NextSeat(p).id
            Hints()
            """);
        Show(game, drawn, 0, buyCard, (nameof(MauMau_Fullscreen_BuyCard.CardColor), 0), (nameof(MauMau_Fullscreen_BuyCard.StackCount), 1),
            (nameof(MauMau_Fullscreen_BuyCard.CardPlayer), 2), (nameof(MauMau_Fullscreen_BuyCard.TargetPlayer), 3));
        var stackBanner = ShowFor(game, "StackBanner", banner, drawn, (nameof(MauMau_Banner_DrawCards.playerSprite), 3),
            (nameof(MauMau_Banner_DrawCards.playerName), 4), (nameof(MauMau_Banner_DrawCards.cardsToBuy), 5));
        game.OnOutput(drawn, 1, stackBanner);

        // A jack's suit: the options popup on its player's phone; the choice is announced.
        var choose = game.Flow.Add<SelectOptionsNode>(kChooseSuit, s =>
        {
            s.label = new LocalizedString(kChooseLabel);
            s.options = [.. SheddingSuits.Choice.Select(Option)];
        });
        game.Flow.Condition(choose, game.Judge(kChooseSuit + "?", Library + """
            local p = Context.Player
            if p == nil or not Neutral.playing or Neutral.phase ~= "suit" or p.id ~= Neutral.current then return false end
            if payload == nil then return true end
            return SuitNumber(payload.stringValue) > 0
            """), "actionCondition");
        var chosen = game.Script("ApplySuit", Library + Hints + """
            local p = Context.Player
            local suit = InputString(0)
            if p == nil or not Neutral.playing or Neutral.phase ~= "suit" or p.id ~= Neutral.current or SuitNumber(suit) == 0 then return end
            Neutral.suit = suit
            Neutral.suitIndex = SuitNumber(suit)
            Neutral.phase = "play"
            Neutral.current = NextSeat(p).id
            Hints()
            Output(
            """ + V(0) + """
            , suit)
            InvokeOutput(0)
            """, (choose, "selectedOption"));
        Show(game, chosen, 0, colour, (nameof(MauMau_Fullscreen_Color.SelectedColor), 0));

        var turn = game.Actions("Turn", (cardAction, play), (drawAction, drawn));
        game.Flow.Children(turn, cardAction, drawAction, choose);
        game.Flow.Chain(choose, chosen);

        // The deal: five cards each, announced on each player's phone, one card turned up; then the turns.
        var deal = game.Script("Deal", Library + Hints + Deal);
        var bannerValues = game.Script("BannerValues", """
            local p = Context.Player
            Output(10, p.id)
            Output(11, p.kNickName or p.id)
            Output(12, 5)
            """);
        var banners = game.Flow.Add<EachPlayerNode>("Banners", e => e.list = RulesGameBuilder.kOrder);
        game.Flow.Children(banners, bannerValues);
        game.Flow.Chain(bannerValues, ShowFor(game, "DealBanner", banner, bannerValues, (nameof(MauMau_Banner_DrawCards.playerSprite), 0),
            (nameof(MauMau_Banner_DrawCards.playerName), 1), (nameof(MauMau_Banner_DrawCards.cardsToBuy), 2)));
        var turns = game.Loop("Turns", kPlaying, turn);
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, banners, turns, game.End());
        game.Stats((kWon, true), (kLeft, false));
        SheddingBot.Add(game, cardAction, drawAction, choose);
        return game.Build();
    }

    private static SelectOptionInfo Option(string suit)
    {
        var option = new SelectOptionInfo { text = suit };
        ((DataReference_Constant)option.condition.GetContext()).SetValueByte(true, typeof(bool));
        return option;
    }

    private static WidgetBlock Badge(RulesGameBuilder game, string title) => game.Widget(title, DoubleCall.DoubleCallTemplates.PlayerWidget(), b =>
    {
        RulesGameBuilder.FromVariable(b, nameof(DoubleCall.DobroPlayerWidget.playerId), kPlayerId, SourceScope.Player);
        RulesGameBuilder.FromVariable(b, nameof(DoubleCall.DobroPlayerWidget.nicknameOrId), kPlayerName, SourceScope.Player);
        RulesGameBuilder.FromVariable(b, nameof(DoubleCall.DobroPlayerWidget.cardsInHand), kLeft, SourceScope.Player);
        RulesGameBuilder.Constant(b, nameof(DoubleCall.DobroPlayerWidget.showCardsInHand), true, typeof(bool));
        RulesGameBuilder.Constant(b, nameof(DoubleCall.DobroPlayerWidget.showHighlight), true, typeof(bool));
    });

    private static SheddingScreenBlock Screen(RulesGameBuilder game, string title, AnimationPresenter template)
    {
        var block = game.Scope.AddBlock(new SheddingScreenBlock { title = title, template = new TemplateComponent<AnimationPresenter>(template) });
        block.Refresh();
        return block;
    }

    private static ShowAnimation Show(RulesGameBuilder game, ScriptNode script, int output, FullScreenBlock block, params (string Field, int Value)[] values) =>
        Show(game, script, output, block, ShowOnGameScreen.BothScreens, values);

    /// <summary>
    /// Output <paramref name="output"/> of the script (none when negative) shows the screen on the displays named,
    /// waiting for it, its flow values from the script's value outputs.
    /// </summary>
    private static ShowAnimation Show(RulesGameBuilder game, ScriptNode script, int output, FullScreenBlock block, ShowOnGameScreen screens, params (string Field, int Value)[] values)
    {
        var show = game.Flow.Add<ShowAnimation>(block.title + "Show" + script.title, s =>
        {
            s.animationBlock = block;
            s.screenRule = screens;
        });
        show.Refresh();
        Connect(game, show, block, script, values);
        if (output >= 0)
            game.OnOutput(script, output, show);
        return show;
    }

    /// <summary>A step showing the screen on the context player's phone, its flow values from the script's value outputs.</summary>
    private static ShowAnimation ShowFor(RulesGameBuilder game, string title, FullScreenBlock block, ScriptNode script, params (string Field, int Value)[] values)
    {
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = ShowOnGameScreen.PlayerOnly;
            s.playerRule = PlayerScreenRule.ContextPlayer;
        });
        show.Refresh();
        Connect(game, show, block, script, values);
        return show;
    }

    private static void Connect(RulesGameBuilder game, ShowAnimation show, FullScreenBlock block, ScriptNode script, (string Field, int Value)[] values)
    {
        if (values.Length == 0)
            return;
        var ports = game.Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        foreach (var (field, value) in values)
        {
            var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new ArgumentException(block.title + " takes no " + field);
            RulesGameBuilder.ValuePort(script, value).Connect(ports[at]);
        }
    }
}

/// <summary>The line over the own hand that tells its player what to do: the text of the key it is bound to, none for an empty key.</summary>
public class SheddingHintLine : Tavlora.Gameplay.App.Generic.Gameplay.Displays.TextWidget
{
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        TextSettings = Kit.FittedButtonWidget.LabelStyle();
        if (textLabel?.textMesh != null)
            textLabel.textMesh.RaycastTarget = false;
    }

    [VisualField]
    public string? hintKey
    {
        get => Text?.key;
        set => Text = new LocalizedString(value ?? string.Empty);
    }
}

/// <summary>
/// The shedding game's screens: before a set-up, the words named by a localisation key (the banner's "drew ... cards",
/// the skip's word) take their text in the match's language.
/// </summary>
public sealed class SheddingScreenBlock : FullScreenBlock
{
    /// <summary>String fields that show the text of a localisation key, by field.</summary>
    public Dictionary<string, string> titleKeys = new(StringComparer.Ordinal);

    public override void InjectCustomParameters(AnimationPresenter presenter)
    {
        base.InjectCustomParameters(presenter);
        foreach (var (field, key) in titleKeys)
        {
            if (presenter.GetType().GetField(field) is { } member && member.FieldType == typeof(string))
                member.SetValue(presenter, new LocalizedString(key).value);
        }
    }
}
