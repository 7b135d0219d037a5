using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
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
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Cards.Shedding;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The climbing card game for four players in two teams of two, partners sitting opposite: 56 cards (four suits
/// 2 to A, the mah jong, the dog, the phoenix and the dragon). Each player gets 8 cards and may call a grand
/// (200), then 6 more; until a player's first card a call (100) may be made. The mah jong's holder leads. A lead
/// is a single, a pair, consecutive pairs, a triple, a full house or a straight of five or more; the others
/// follow with a higher play of the same kind and length, or a bomb (four of a kind, a straight flush) at any
/// time, or pass; when all the others pass, the last to play takes the trick. The mah jong's player wishes a
/// rank, which must be played while possible; the dog hands the lead to the partner; the phoenix is a wild card,
/// alone half a rank above the card it beats; a trick won with the dragon goes to the opponent its winner picks.
/// A hand ends when three players are out, or when partners go out first (200 for them); the cards count 5 (5s),
/// 10 (10s and kings), 25 (the dragon) and -25 (the phoenix), calls win or lose their 100 or 200. Hands are
/// played until a team reaches the target the lobby set.
/// </summary>
public static class ClimbingGame
{
    public const string Id = "climbing";

    // Special kinds of a card.
    public const int None = 0;
    public const int Mahjong = 1;
    public const int Dog = 2;
    public const int Phoenix = 3;
    public const int Dragon = 4;

    // Variables.
    public const string kRunning = "running";
    public const string kPhase = "phase";
    public const string kCurrent = "current";
    public const string kOwner = "owner";
    public const string kTableKind = "tableKind";
    public const string kTableLength = "tableLength";
    public const string kTableValue = "tableValue";
    public const string kPasses = "passes";
    public const string kWish = "wish";
    public const string kOuts = "outs";
    public const string kFirstOut = "firstOut";
    public const string kTarget = "target";
    public const string kScoreA = "scoreA";
    public const string kScoreB = "scoreB";
    public const string kTeamA = "teamA";
    public const string kTeamB = "teamB";
    public const string kHands = "hands";
    public const string kChooser = "chooser";
    public const string kSeats = "seats";

    /// <summary>Set while a step runs that waits for its cards' moves.</summary>
    public const string kBusy = "busy";

    // Per player.
    public const string kSeat = "seat";
    public const string kTeam = "team";
    public const string kCall = "call";
    public const string kPlayed = "played";
    /// <summary>Each player's hint: the key of the reason its last play or pass was refused, empty for none.</summary>
    public const string kHint = "hint";
    public const string kOut = "out";
    public const string kReady = "ready";
    public const string kScore = "score";
    // What each player's badge on the TV shows: the player, the name, the cards in hand.
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";
    public const string kLeft = "left";

    /// <summary>The target a match is played to unless the lobby picks another, and the lobby's choices.</summary>
    public const int DefaultTarget = 200;

    public static readonly int[] Targets = [200, 500, 1000];

    // Phases.
    public const string kGrand = "grand";
    public const string kPlay = "play";
    public const string kWishing = "wish";
    public const string kDragon = "dragon";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kHand = "Hand";
    public const string kTrick = "Trick";
    public const string kWon = "Won";
    public const string kCard = "Card";
    public const string kPlayButton = "PlayButton";
    public const string kPassButton = "PassButton";
    /// <summary>The line over the own hand that says why its player's last play or pass was refused.</summary>
    public const string kHintLine = "HintLine";
    public const string kCallButton = "CallButton";
    public const string kWishWidget = "Wish";
    public const string kWishSelector = "WishSelector";
    public const string kMahjongPopup = "MahjongPopup";
    public const string kDragonPopup = "DragonPopup";

    /// <summary>The catalogue record: four players in two teams of two, bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() => new()
    {
        id = Id,
        productionStatus = "Live",
        minPlayers = 4,
        maxPlayers = 4,
        hasBots = true,
        defaultNumberBots = 3,
        minNumberOfTeams = 2,
        maxNumberOfTeams = 2,
        minSizeOfATeam = 2,
        maxSizeOfATeam = 2,
        alwaysFree = true,
    };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    // What the rules steps share: the seats, the turn's passing on, the trick's end and the hand's end and scoring.
    private const string Shared = """
        local function Seats() local t = {} for p in GetPlayers("seats") do t[#t + 1] = p end return t end
        local function SeatOf(id) for i, p in ipairs(Seats()) do if p.id == id then return i end end return 0 end
        local function Partner(p) local s = Seats() return s[(p.seat + 1) % 4 + 1] end
        local function TeamId(p)
          if p.team == 1 and Neutral.teamA ~= "" then return Neutral.teamA end
          if p.team == 2 and Neutral.teamB ~= "" then return Neutral.teamB end
          return p.id
        end
        local function HandCount(p) return p.GetPool("Hand").PieceCount() end
        -- The next seat after seat i whose player still holds cards.
        local function NextActive(i)
          local s = Seats()
          for step = 1, 4 do
            local q = s[(i + step - 1) % 4 + 1]
            if HandCount(q) > 0 then return q end
          end
          return s[i]
        end
        local function ClearTable()
          Neutral.tableKind = ""
          Neutral.tableLength = 0
          Neutral.tableValue = 0
          Neutral.passes = 0
        end
        local function Collect(into)
          local trick = Neutral.GetPool("Trick")
          while trick.PieceCount() > 0 do trick.PieceAt(1).SendTo(into) end
        end
        """;

    private const string Deal = """
        local function DealHand()
          local deck = Neutral.GetPool("Deck")
          for p in GetPlayers("seats") do
            for _, pool in ipairs({ p.GetPool("Hand"), p.GetPool("Won") }) do
              while pool.PieceCount() > 0 do
                local c = pool.PieceAt(1)
                c.picked = false
                c.SendTo(deck)
              end
            end
            p.call = 0
            p.played = false
            p.out = 0
            p.ready = false
          end
          Collect(deck)
          for i = 1, 8 do
            for p in GetPlayers("seats") do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
          end
          ClearTable()
          Neutral.wish = 0
          Neutral.outs = 0
          Neutral.firstOut = ""
          Neutral.owner = ""
          Neutral.chooser = ""
          Neutral.phase = "grand"
          Neutral.hands = Neutral.hands + 1
        end
        """;

    // The hand's end: the last player's tricks to the first out, its hand to the opponents, the calls, the match's end or the next deal.
    private const string EndHand = """
        local function EndHand()
          local s = Seats()
          local points = { 0, 0 }
          local first = GetPlayerById(Neutral.firstOut)
          local double = false
          if Neutral.outs == 2 then
            local outs = {}
            for _, p in ipairs(s) do if p.out > 0 then outs[#outs + 1] = p end end
            double = #outs == 2 and outs[1].team == outs[2].team
          end
          if Neutral.owner ~= "" then
            local owner = GetPlayerById(Neutral.owner)
            local trick = Neutral.GetPool("Trick")
            if trick.PieceCount() > 0 and trick.PieceAtTop().special == 4 then owner = s[owner.seat % 4 + 1] end
            Collect(owner.GetPool("Won"))
          end
          if double then
            points[first.team] = 200
          else
            for _, p in ipairs(s) do
              if HandCount(p) > 0 then
                local other = 3 - p.team
                for _, c in ipairs(ReadCards(p.GetPool("Hand"), false)) do points[other] = points[other] + Points(c) end
                for _, c in ipairs(ReadCards(p.GetPool("Won"), false)) do points[first.team] = points[first.team] + Points(c) end
              else
                for _, c in ipairs(ReadCards(p.GetPool("Won"), false)) do points[p.team] = points[p.team] + Points(c) end
              end
            end
          end
          for _, p in ipairs(s) do
            if p.call > 0 then
              if p.id == Neutral.firstOut then points[p.team] = points[p.team] + p.call else points[p.team] = points[p.team] - p.call end
            end
          end
          Neutral.scoreA = Neutral.scoreA + points[1]
          Neutral.scoreB = Neutral.scoreB + points[2]
          for _, p in ipairs(s) do if p.team == 1 then p.score = Neutral.scoreA else p.score = Neutral.scoreB end end
          if (Neutral.scoreA >= Neutral.target or Neutral.scoreB >= Neutral.target) and Neutral.scoreA ~= Neutral.scoreB then
            Neutral.running = false
            Neutral.phase = "over"
            return
          end
          DealHand()
        end

        -- A player's last card went: the outs, and the hand's end when it came.
        local function CheckOut(p)
          if HandCount(p) > 0 or p.out > 0 then return false end
          Neutral.outs = Neutral.outs + 1
          p.out = Neutral.outs
          if Neutral.outs == 1 then Neutral.firstOut = p.id end
          local double = false
          if Neutral.outs == 2 then
            for _, q in ipairs(Seats()) do if q.out == 1 and q.team == p.team then double = true end end
          end
          if Neutral.outs >= 3 or double then
            EndHand()
            return true
          end
          return false
        end
        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.PlayerList(kSeats);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kBusy, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kPhase, kCurrent, kOwner, kTableKind, kFirstOut, kTeamA, kTeamB, kChooser })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        foreach (var name in new[] { kTableLength, kTableValue, kPasses, kWish, kOuts, kScoreA, kScoreB, kHands })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        var target = game.Neutral(kTarget, CustomFieldTypeEnum.Int, DefaultTarget);
        // The room's stepper starts at the default score, as the match does when the host leaves it.
        var targetPicker = new CustomDataLobbyPicker
        {
            fieldName = kTarget,
            definition = new CustomDataDefinition(target),
            allowedValues = Targets,
            displayName = new LocalizedString("climbing_target"),
        };
        targetPicker.SetValueFromLobby(DefaultTarget);
        game.Variables.lobby.Add(targetPicker);
        foreach (var name in new[] { kSeat, kTeam, kCall, kOut, kScore })
            game.PerPlayer(name, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayed, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kReady, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kLeft, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kHint, CustomFieldTypeEnum.String, "");

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        var trick = game.Pool(kTrick);
        game.Pool(kWon, CreationRule.OnePerPlayer);
        var card = game.PieceType(kCard, new ClimbingCardPresenter { hasBounceInteraction = true }, deck);
        for (var suit = 1; suit <= 4; suit++)
        {
            for (var rank = 2; rank <= 14; rank++)
                game.Pieces(card, "S" + suit.ToString(CultureInfo.InvariantCulture) + "R" + rank.ToString(CultureInfo.InvariantCulture), 1,
                    (nameof(ClimbingCardPresenter.suit), suit), (nameof(ClimbingCardPresenter.rank), rank), (nameof(ClimbingCardPresenter.special), None));
        }
        foreach (var (title, rank, special) in new[] { ("Mahjong", 1, Mahjong), ("Dog", 0, Dog), ("Phoenix", 0, Phoenix), ("Dragon", 15, Dragon) })
            game.Pieces(card, title, 1, (nameof(ClimbingCardPresenter.suit), 0), (nameof(ClimbingCardPresenter.rank), rank), (nameof(ClimbingCardPresenter.special), special));

        // Widgets and popups.
        var play = game.Widget(kPlayButton, new Kit.FittedButtonWidget(), b => Label(b, "climbing_play"));
        var pass = game.Widget(kPassButton, new Kit.FittedButtonWidget(), b => Label(b, "climbing_pass"));
        var call = game.Widget(kCallButton, new Kit.FittedButtonWidget(), b =>
        {
            Label(b, "climbing_call");
            // It shows while its player may still call: a call made, or the first card played, takes it away.
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.autoHides), true, typeof(bool));
        });
        var hint = game.Widget(kHintLine, new SheddingHintLine(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(SheddingHintLine.hintKey), kHint, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(SheddingHintLine.Color), new AppColor(Tavlora.Engine.Graphics.Color.White), typeof(AppColor));
        });
        var wish = game.Widget(kWishWidget, ClimbingTemplates.WishWidget(), b => RulesGameBuilder.FromVariable(b, nameof(WishWidgetTichu.WishCard), kWish));
        // The teams' scores name their team, not the phone's player.
        var scoreA = game.Widget("ScoreA", new Kit.CaptionedCounterWidget { caption = new LocalizedString("id_team", "A") }, b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kScoreA));
        var scoreB = game.Widget("ScoreB", new Kit.CaptionedCounterWidget { caption = new LocalizedString("id_team", "B") }, b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kScoreB));
        // The wish's hexagons: the ranks 2 to 14, labelled as the wish widget shows them.
        var selector = game.Widget(kWishSelector, new HexagonSelectorButtons(), b =>
        {
            ConstantList(b, nameof(HexagonSelectorButtons.values), Enumerable.Range(2, 13).Cast<object>());
            ConstantList(b, nameof(HexagonSelectorButtons.labels), Enumerable.Range(2, 13).Select(WishWidgetTichu.RankText));
        });
        var mahjongTemplate = ClimbingTemplates.MahjongPopup();
        mahjongTemplate.selectorBlock = selector;
        var mahjong = game.Widget(kMahjongPopup, mahjongTemplate);
        var dragon = game.Widget(kDragonPopup, ClimbingTemplates.DragonPopup());

        // The tables: the others' hands (backs) on top, the trick and the wish in the middle, the own hand and the buttons below.
        var others = game.PerPlayerStructures("OtherHands", game.PoolView("OtherHand", hand, new PoolHorizontalLayoutBlock { forceShowBack = true }), othersOnly: true);
        var table = game.PlayerTable("Table",
            game.Place(others, 0f, 0.28f, 0.96f, 0.3f),
            game.Place(game.PoolView("TrickView", trick, new PoolPileLayoutBlock()), 0f, 0.02f, 0.3f, 0.12f),
            game.Place(wish, 0.36f, 0.04f, 0.12f, 0.08f),
            game.Place(hint, 0f, -0.12f, 0.94f, 0.05f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.25f, 0.98f, 0.12f),
            game.Place(play, -0.32f, -0.42f, 0.3f, 0.06f),
            game.Place(pass, 0f, -0.42f, 0.3f, 0.06f),
            game.Place(call, 0.32f, -0.42f, 0.3f, 0.06f),
            game.Place(scoreA, -0.25f, 0.465f, 0.3f, 0.04f),
            // Between the shell's round chat button and its menu button in the right corner.
            game.Place(scoreB, 0.215f, 0.465f, 0.23f, 0.04f));
        // The TV: every player's badge (name and cards in hand, lit on turn) along the top, the trick and the wish in the
        // middle, the teams' scores below.
        var tvBadge = game.Widget("TvBadge", DoubleCallTemplates.PlayerWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(DobroPlayerWidget.playerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DobroPlayerWidget.nicknameOrId), kPlayerName, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DobroPlayerWidget.cardsInHand), kLeft, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(DobroPlayerWidget.showCardsInHand), true, typeof(bool));
            RulesGameBuilder.Constant(b, nameof(DobroPlayerWidget.showHighlight), true, typeof(bool));
        });
        var tv = game.TvTable("TvTable",
            game.Place(game.PlayerRow("TvBadges", tvBadge), 0f, 0.33f, 0.9f, 0.25f),
            game.Place(game.PoolView("TvTrick", trick, new PoolPileLayoutBlock()), 0f, -0.05f, 0.3f, 0.3f),
            game.Place(game.Widget("TvWish", ClimbingTemplates.WishWidget(), b => RulesGameBuilder.FromVariable(b, nameof(WishWidgetTichu.WishCard), kWish)), 0.3f, -0.05f, 0.1f, 0.15f),
            game.Place(game.Widget("TvScoreA", new AmountWidget(), b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kScoreA)), -0.2f, -0.42f, 0.2f, 0.06f),
            game.Place(game.Widget("TvScoreB", new AmountWidget(), b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kScoreB)), 0.2f, -0.42f, 0.2f, 0.06f));
        game.Displays(table, tv, ClimbingTemplates.Felt, null, mahjong, dragon);

        // The announcements.
        var grand = game.Animation("CalledGrand", ClimbingTemplates.FullScreen<FullScreen_CalledGrandTichu>());
        var tichu = game.Animation("CalledTichu", ClimbingTemplates.FullScreen<FullScreen_CalledTichu>());
        var dogShown = game.Animation("PlayedDog", ClimbingTemplates.FullScreen<FullScreen_PlayedDog>());
        var wishShown = game.Animation("GrantWish", ClimbingTemplates.FullScreen<FullScreen_GrantWish>());
        var bomb = game.Animation("PlayedBomb", ClimbingTemplates.FullScreen<FullScreen_PlayedBomb>());
        var dragonShown = game.Animation("PlayedDragon", ClimbingTemplates.FullScreen<FullScreen_PlayedDragon>());
        var won = game.Animation("WinTrick", ClimbingTemplates.FullScreen<FullScreen_WinTricky>());

        // The actions and their judges.
        const string Actor = "local p = Context.Player\nif p == nil then return false end\n";
        var playAction = game.Action(play, PopupWidgetPresenter.kOnClick, Actor + "return Neutral.phase == \"play\" and p.out == 0");
        var passAction = game.Action(pass, PopupWidgetPresenter.kOnClick, Actor
            + "if Neutral.phase == \"grand\" then return not p.ready end\nreturn Neutral.phase == \"play\" and p.id == Neutral.current and Neutral.tableKind ~= \"\"");
        var callAction = game.Action(call, PopupWidgetPresenter.kOnClick, Actor
            + "if Neutral.phase == \"grand\" then return not p.ready end\nreturn Neutral.phase == \"play\" and not p.played and p.call == 0 and p.out == 0");
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        var wishAction = game.Action(mahjong, PopupWidgetPresenter.kOnClick, Actor + """
            if Neutral.phase ~= "wish" or p.id ~= Neutral.chooser then return false end
            if payload == nil then return true end
            return payload.number >= 2 and payload.number <= 14
            """);
        const string Chooser = "local p = Context.Player\nreturn p ~= nil and Neutral.phase == \"dragon\" and p.id == Neutral.chooser";
        var chooseA = game.Action(dragon, Tichu_DragonPopup.kChooseA, Chooser);
        var chooseB = game.Action(dragon, Tichu_DragonPopup.kChooseB, Chooser);

        var lib = ClimbingLua.Library + "\n" + Shared + "\n" + Deal + "\n" + EndHand + "\n";

        // A tap picks a card of the own hand for the next play, or puts it back.
        var applyTap = game.Script("ApplyTap", """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or p.out > 0 then return end
            for h in p.GetPool("Hand").PieceEnumerator() do
              if h == c then c.picked = not (c.picked == true) return end
            end
            """);

        // A call: a grand while the first eight cards are held (answering for the player), else a call before the first card.
        var applyCall = game.Script("ApplyCall", Step(lib, """
            local p = Context.Player
            if Neutral.phase == "grand" then
              if p.ready then return end
              p.call = 200
              p.ready = true
            else
              if p.played or p.call > 0 or p.out > 0 then return end
              p.call = 100
            end
            Output(
            """ + V(0) + """
            , TeamId(p))
            Output(
            """ + V(1) + """
            , p.id)
            if p.call == 200 then InvokeOutput(0) else InvokeOutput(1) end
            local all = true
            for q in GetPlayers("seats") do if not q.ready then all = false end end
            if Neutral.phase == "grand" and all then
              local deck = Neutral.GetPool("Deck")
              for i = 1, 6 do for q in GetPlayers("seats") do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(q.GetPool("Hand")) end end
              Neutral.phase = "play"
              for q in GetPlayers("seats") do for c in q.GetPool("Hand").PieceEnumerator() do if c.special == 1 then Neutral.current = q.id end end end
            end
            """));
        Show(game, applyCall, 0, grand, ("teamColor", 0), ("playerId", 1));
        Show(game, applyCall, 1, tichu, ("teamColor", 0), ("playerId", 1));

        // A pass: in the grand phase, declining the grand call; else passing the turn, and the trick's end when all the others passed.
        var applyPass = game.Script("ApplyPass", Step(lib, """
            local p = Context.Player
            if Neutral.phase == "grand" then
              if p.ready then return end
              p.ready = true
              local all = true
              for q in GetPlayers("seats") do if not q.ready then all = false end end
              if all then
                local deck = Neutral.GetPool("Deck")
                for i = 1, 6 do for q in GetPlayers("seats") do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(q.GetPool("Hand")) end end
                Neutral.phase = "play"
                for q in GetPlayers("seats") do for c in q.GetPool("Hand").PieceEnumerator() do if c.special == 1 then Neutral.current = q.id end end end
              end
              return
            end
            if Neutral.phase ~= "play" or p.id ~= Neutral.current or Neutral.tableKind == "" then return end
            local hand = ReadCards(p.GetPool("Hand"), false)
            if CanHonour(hand, Neutral.wish, Neutral.tableKind, Neutral.tableLength, Neutral.tableValue) then p.hint = "climbing_refused_wish" return end
            p.hint = ""
            Neutral.passes = Neutral.passes + 1
            local owner = GetPlayerById(Neutral.owner)
            local others = 0
            for _, q in ipairs(Seats()) do if q.id ~= owner.id and HandCount(q) > 0 then others = others + 1 end end
            if Neutral.passes < others then
              Neutral.current = NextActive(p.seat).id
              return
            end
            -- Everyone else passed: the trick is the owner's; the dragon's is given away by its winner.
            local top = Neutral.GetPool("Trick").PieceAtTop()
            if top.special == 4 then
              Neutral.phase = "dragon"
              Neutral.chooser = owner.id
              Output(
            """ + V(0) + """
            , owner.id)
              InvokeOutput(1)
              return
            end
            Collect(owner.GetPool("Won"))
            ClearTable()
            Neutral.owner = ""
            if HandCount(owner) > 0 then Neutral.current = owner.id else Neutral.current = NextActive(owner.seat).id end
            Output(
            """ + V(1) + """
            , TeamId(owner))
            Output(
            """ + V(2) + """
            , TeamId(owner))
            InvokeOutput(0)
            """));
        Show(game, applyPass, 0, won, ("teamId", 1), ("teamColor", 2));
        OnOutputInvoke(game, applyPass, 1, dragon, "Show", 0);

        // A play: the picked cards of the actor's hand, a combination that beats the table (or a bomb at any time) and honours the wish.
        var applyPlay = game.Script("ApplyPlay", Step(lib, """
            local p = Context.Player
            if Neutral.phase ~= "play" or p.out > 0 then return end
            local handPool = p.GetPool("Hand")
            local picked = ReadCards(handPool, true)
            -- A refused play says why over the hand, until the next play or pass stands.
            if #picked == 0 then p.hint = "climbing_refused_none" return end
            local tk, tl, tv = Neutral.tableKind, Neutral.tableLength, Neutral.tableValue
            local kind, len, value = Classify(picked, tv, tk)
            if kind == nil then p.hint = "climbing_refused_combination" return end
            local onTurn = p.id == Neutral.current
            if not onTurn and not (IsBomb(kind) and tk ~= "") then p.hint = "climbing_refused_turn" return end
            if kind == "dog" and tk ~= "" then p.hint = "climbing_refused_dog" return end
            if not Beats(kind, len, value, tk, tl, tv) then p.hint = "climbing_refused_beat" return end
            local wished = Neutral.wish
            if onTurn and wished >= 2 and not Contains(picked, wished) and CanHonour(ReadCards(handPool, false), wished, tk, tl, tv) then p.hint = "climbing_refused_wish" return end
            -- The play stands.
            for q in GetPlayers("seats") do q.hint = "" end
            local trick = Neutral.GetPool("Trick")
            local hasMahjong, hasDragon = false, false
            for _, c in ipairs(picked) do
              if c.k == 1 then hasMahjong = true end
              if c.k == 4 then hasDragon = true end
              c.p.picked = false
              c.p.SendTo(trick)
            end
            p.played = true
            Output(
            """ + V(0) + """
            , p.kNickName or p.id)
            if wished >= 2 and Contains(picked, wished) then
              Neutral.wish = 0
              Output(
            """ + V(1) + """
            , wished)
              Output(
            """ + V(2) + """
            , true)
              InvokeOutput(3)
            end
            if IsBomb(kind) then InvokeOutput(0) end
            if hasDragon then InvokeOutput(1) end
            if kind == "dog" then
              -- The lead goes to the partner (or on, when the partner is out); the dog leaves the table.
              local partner = Partner(p)
              Collect(p.GetPool("Won"))
              ClearTable()
              Neutral.owner = ""
              Output(
            """ + V(3) + """
            , TeamId(p))
              Output(
            """ + V(4) + """
            , p.id)
              Output(
            """ + V(5) + """
            , partner.id)
              InvokeOutput(2)
              if CheckOut(p) then return end
              if HandCount(partner) > 0 then Neutral.current = partner.id else Neutral.current = NextActive(partner.seat).id end
              return
            end
            Neutral.tableKind = kind
            Neutral.tableLength = len
            Neutral.tableValue = value
            Neutral.passes = 0
            Neutral.owner = p.id
            if CheckOut(p) then return end
            Neutral.current = NextActive(p.seat).id
            if hasMahjong then
              Neutral.phase = "wish"
              Neutral.chooser = p.id
              Output(
            """ + V(6) + """
            , p.id)
              InvokeOutput(4)
            end
            """));
        Show(game, applyPlay, 0, bomb, ("playerName", 0));
        Show(game, applyPlay, 1, dragonShown);
        Show(game, applyPlay, 2, dogShown, ("teamColor", 3), ("firstPlayerId", 4), ("secondPlayerId", 5));
        Show(game, applyPlay, 3, wishShown, ("wishNumber", 1), ("playerName", 0), ("grantWish", 2));
        OnOutputInvoke(game, applyPlay, 4, mahjong, "Show", 6);

        // The wish: the rank to play while possible; the popup closes and the wish is announced.
        var applyWish = game.Script("ApplyWish", lib + """
            local p = Context.Player
            local number = InputNumber(0)
            if Neutral.phase ~= "wish" or p.id ~= Neutral.chooser or number < 2 or number > 14 then return end
            Neutral.wish = number
            Neutral.phase = "play"
            Neutral.chooser = ""
            Output(
            """ + V(0) + """
            , p.id)
            Output(
            """ + V(1) + """
            , number)
            Output(
            """ + V(2) + """
            , p.kNickName or p.id)
            Output(
            """ + V(3) + """
            , false)
            InvokeOutput(0)
            InvokeOutput(1)
            """, (wishAction, "Int Value"));
        OnOutputInvoke(game, applyWish, 0, mahjong, "Hide", 0);
        Show(game, applyWish, 1, wishShown, ("wishNumber", 1), ("playerName", 2), ("grantWish", 3));

        // The dragon's trick to the opponent chosen: "ChooseA" the opposing team's first player, "ChooseB" its second.
        ScriptNode Give(string title, int index) => game.Script(title, Step(lib, """
            local p = Context.Player
            if Neutral.phase ~= "dragon" or p.id ~= Neutral.chooser then return end
            local s = Seats()
            local opponent = s[3 - p.team + 
            """ + (index == 0 ? "0" : "2") + """
            ]
            Collect(opponent.GetPool("Won"))
            ClearTable()
            Neutral.owner = ""
            Neutral.phase = "play"
            Neutral.chooser = ""
            if HandCount(p) > 0 then Neutral.current = p.id else Neutral.current = NextActive(p.seat).id end
            Output(
            """ + V(0) + """
            , p.id)
            InvokeOutput(0)
            """));
        var giveA = Give("GiveDragonA", 0);
        var giveB = Give("GiveDragonB", 1);
        OnOutputInvoke(game, giveA, 0, dragon, "Hide", 0);
        OnOutputInvoke(game, giveB, 0, dragon, "Hide", 0);

        var turn = game.Actions("Turn",
            (playAction, applyPlay),
            (passAction, applyPass),
            (callAction, applyCall),
            (cardAction, applyTap),
            (wishAction, applyWish),
            (chooseA, giveA),
            (chooseB, giveB));

        // The seats: partners opposite, the first team's players at seats 1 and 3.
        var seat = game.Script("SeatTeams", Step(lib, """
            local teams, order = {}, {}
            for p in GetPlayers("order") do
              local t = p.kteamId or ""
              if teams[t] == nil then teams[t] = {} order[#order + 1] = t end
              local list = teams[t]
              list[#list + 1] = p
            end
            local seats = {}
            if #order == 2 and #teams[order[1]] == 2 and #teams[order[2]] == 2 then
              for i = 1, 2 do for j = 1, 2 do seats[#seats + 1] = teams[order[j]][i] end end
              Neutral.teamA = order[1]
              Neutral.teamB = order[2]
            else
              for p in GetPlayers("order") do seats[#seats + 1] = p end
            end
            SavePlayerList("seats", seats)
            for i, p in ipairs(seats) do
              p.seat = i
              p.team = (i - 1) % 2 + 1
              p.playerId = p.id
              p.playerName = p.kNickName or p.id
            end
            DealHand()
            """));
        game.Flow.Chain(game.Flow.Start, game.Seat(), seat, game.Loop("Hands", kRunning, turn), game.End());
        game.Stats((kScore, true));
        ClimbingBot.Add(game, playAction, passAction, cardAction, wishAction, chooseA, chooseB);
        return game.Build();
    }

    /// <summary>
    /// A step's Lua: the body runs as a function between the match's busy mark set and cleared, so that what is
    /// read while the step waits for its cards' moves is known to be part way through.
    /// </summary>
    private static string Step(string lib, string body) =>
        lib + "local function Apply()\n" + body + "\nend\nNeutral.busy = true\nApply()\nNeutral.busy = false\n"
        + "for q in GetPlayers(\"seats\") do q.left = HandCount(q) end\n";

    /// <summary>Output <paramref name="output"/> of the script plays the announcement, its values from the script's value outputs.</summary>
    private static void Show(RulesGameBuilder game, ScriptNode script, int output, FullScreenBlock block, params (string Field, int Value)[] values)
    {
        var show = game.Flow.Add<ShowAnimation>(block.title + "Show" + output.ToString(CultureInfo.InvariantCulture), s =>
        {
            s.animationBlock = block;
            s.shouldWait = false;
        });
        block.Refresh();
        show.Refresh();
        var ports = game.Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        foreach (var (field, value) in values)
        {
            var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new ArgumentException(block.title + " takes no " + field);
            RulesGameBuilder.ValuePort(script, value).Connect(ports[at]);
        }
        game.OnOutput(script, output, show);
    }

    /// <summary>Output <paramref name="output"/> of the script calls a popup's visual action for the player of value <paramref name="player"/>.</summary>
    private static void OnOutputInvoke(RulesGameBuilder game, ScriptNode script, int output, VisualBlock block, string action, int player)
    {
        var node = game.Invoke(block.title + action + output.ToString(CultureInfo.InvariantCulture) + script.title, block, action);
        var input = node.GetPort("PlayerId") ?? throw new ArgumentException(block.title + "." + action + " takes no player");
        RulesGameBuilder.ValuePort(script, player).Connect(input);
        game.OnOutput(script, output, node);
    }

    /// <summary>Binds a block's list value to constant elements, one value source each.</summary>
    private static void ConstantList<T>(VisualBlock block, string field, IEnumerable<T> values)
    {
        var reference = block.templateFields.First(f => string.Equals(f.label, field, StringComparison.Ordinal));
        var constant = (DataReference_Constant)reference.GetContext();
        constant.EnumerableList.Clear();
        foreach (var value in values)
        {
            var element = new DataReference(value!.GetType(), "E");
            ((DataReference_Constant)element.GetContext()).SetValueByte(value, value.GetType());
            constant.EnumerableList.Add(element);
        }
    }

    private static void Label(WidgetBlock block, string key) =>
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
}
