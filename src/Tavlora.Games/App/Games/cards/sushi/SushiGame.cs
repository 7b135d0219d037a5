using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The sushi drafting game for 2 to 5 players over 3 rounds. Each round deals a hand to everyone (10 cards with
/// two players, one fewer per extra player); on every turn all players pick one card of their hand at once (two
/// when chopsticks lie in their collection, which then go back to the hand), the picks are shown to everyone and
/// join the collections, and the hands pass to the next player. When the hands are empty the round is scored:
/// maki rolls (6 to the most, 3 to the second most, shared), tempura (5 a pair), sashimi (10 a set of three),
/// dumplings (1, 3, 6, 10, 15), nigiri (1 to 3, tripled by a wasabi before it) and, after the last round,
/// puddings (6 to the most, -6 to the fewest but with two players); the scoreboard replays the steps. The most
/// points win, ties going to the player with more puddings.
/// </summary>
public static class SushiGame
{
    public const string Id = "sushi";
    public const int Rounds = 3;

    /// <summary>The cards a TV row of a collection has room for side by side: a round's picks (ten at most) and one spare.</summary>
    public const int TvRowCards = 11;

    // Piece values.
    public const string kKind = "kind";
    public const string kValue = "value";
    public const string kDisplaySprite = "DisplaySprite";
    public const string kCountWeight = "CountWeight";

    // Variables.
    public const string kRunning = "running";
    public const string kPicking = "picking";
    public const string kRound = "round";
    public const string kTotalScore = "totalScore";
    public const string kPicked = "picked";
    public const string kNeeds = "needs";
    public const string kPuddings = "puddings";
    public const string kTieOrder = "puddingOrder";
    public const string kChoice = "choice";
    public const string kSecondChoice = "secondChoice";
    public const string kReady = "ready";
    public const string kPlayerId = "playerId";
    public const string kPuddingsShown = "puddingsShown";
    public const string kChopsticksUser = "chopsticksUser";

    /// <summary>The scoring steps in the scoreboard's order; each writes "&lt;step&gt;Points" and "&lt;step&gt;Count".</summary>
    public static readonly string[] Steps = ["maki", "tempura", "sashimi", "dumpling", "nigiri", "pudding"];

    public static string Points(string step) => step + "Points";

    public static string Count(string step) => step + "Count";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kDiscard = "Discard";
    public const string kHand = "Hand";
    public const string kCollection = "Collection";
    public const string kPick = "Pick";
    public const string kChopsticksPick = "ChopsticksPick";
    public const string kPuddingPile = "Puddings";
    public const string kCard = "Card";
    public const string kDraftSummary = "DraftSummary";
    public const string kScore = "RoundScore";
    public const string kBadges = "TurnBadges";
    public const string kBelt = "Belt";
    public const string kPuddingCounter = "PuddingCounter";
    public const string kRoundAnnouncement = "RoundAnnouncement";
    public const string kChopsticksBanner = "ChopsticksBanner";
    public const string kCollectionIcon = "CollectionIcon";
    public const string kCollectionBadge = "CollectionBadge";
    public const string kBadgePick = "BadgePick";
    public const string kBadgeChopsticksPick = "BadgeChopsticksPick";
    public const string kCounterPuddings = "CounterPuddings";
    public const string kChef = "Chef";

    /// <summary>The deck: each dish with its number and how many cards of it there are.</summary>
    public static readonly (string Kind, int Value, int Copies)[] Deck =
    [
        ("tempura", 1, 14), ("sashimi", 1, 14), ("dumpling", 1, 14),
        ("maki", 1, 6), ("maki", 2, 12), ("maki", 3, 8),
        ("nigiri", 1, 5), ("nigiri", 2, 10), ("nigiri", 3, 5),
        ("pudding", 1, 10), ("wasabi", 1, 6), ("chopsticks", 1, 4),
    ];

    /// <summary>The catalogue record: 2 to 5 players, bots allowed.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 5, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    // The start of a turn: how many cards each player picks.
    private const string StartTurn = """
        local function StartTurn()
          for p in GetPlayers("order") do
            p.picked = 0
            p.choice = ""
            p.secondChoice = ""
            p.needs = 1
            p.ready = false
            if p.GetPool("Hand").PieceCount() >= 2 then
              for c in p.GetPool("Collection").PieceEnumerator() do
                if c.kind == "chopsticks" then p.needs = 2 end
              end
            end
          end
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kPicking, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kRound, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kChopsticksUser, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kTotalScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPicked, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kNeeds, CustomFieldTypeEnum.Int, 1);
        game.PerPlayer(kPuddings, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kChoice, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kSecondChoice, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kReady, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPuddingsShown, CustomFieldTypeEnum.String, "0");
        foreach (var step in Steps)
        {
            game.PerPlayer(Points(step), CustomFieldTypeEnum.Int, 0);
            game.PerPlayer(Count(step), CustomFieldTypeEnum.Int, 0);
        }
        game.PlayerList(kTieOrder);

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        var discard = game.Pool(kDiscard);
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        var collection = game.Pool(kCollection, CreationRule.OnePerPlayer);
        var pick = game.Pool(kPick, CreationRule.OnePerPlayer);
        var chopsticksPick = game.Pool(kChopsticksPick, CreationRule.OnePerPlayer);
        var puddings = game.Pool(kPuddingPile, CreationRule.OnePerPlayer);
        var card = game.PieceType(kCard, new SushiCardPresenter { hasBounceInteraction = true }, deck,
            (kKind, CustomFieldTypeEnum.String), (kValue, CustomFieldTypeEnum.Int), (kDisplaySprite, CustomFieldTypeEnum.String), (kCountWeight, CustomFieldTypeEnum.Int));
        foreach (var (kind, value, copies) in Deck)
        {
            game.Pieces(card, kind + value.ToString(CultureInfo.InvariantCulture), copies,
                (kKind, kind), (kValue, value), (kDisplaySprite, SushiFaces.Name(kind, value)), (kCountWeight, kind == "maki" ? value : 1));
        }

        // Widgets: the draft summary, the round and the score.
        var summary = game.Widget(kDraftSummary, SushiTemplates.DraftSummary(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(DraftSummary.firstSushiPool), pick, typeof(ListPoolBlock));
            RulesGameBuilder.Constant(b, nameof(DraftSummary.secondSushiPool), chopsticksPick, typeof(ListPoolBlock));
        });
        var score = game.Widget("Score", new AmountWidget(), b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kTotalScore, SourceScope.Player));
        // The round's counter says what it counts, not whose it is: it is no player's.
        var roundWidget = game.Widget("Round", new Kit.CaptionedCounterWidget { caption = new LocalizedString("id_rodada") }, b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kRound));

        // A badge per player with its ready mark, the puddings' counter and the belt under the hand. The player's
        // picks of the turn gather at the badge, unseen, until they are revealed; the puddings kept from the rounds
        // before gather at the counter, which counts them.
        // (Another player's chopsticks pick also lies in that player's collection area, which keeps showing it.)
        var badgePick = HiddenPool(game, kBadgePick, pick);
        var badgeChopsticks = HiddenPool(game, kBadgeChopsticksPick, chopsticksPick);
        var badge = game.Widget("TurnBadge", new PlayerTurnCollection { Aspect = 1f }, b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(PlayerTurnCollection.PlayerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(PlayerTurnCollection.IsReady), kReady, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(PlayerTurnCollection.HiddenStructure1), badgePick, typeof(BaseBlock));
            RulesGameBuilder.Constant(b, nameof(PlayerTurnCollection.HiddenStructure2), badgeChopsticks, typeof(BaseBlock));
            // The avatar in its own colours on a white ring: a colour left unset would be clear, and hide the avatar.
            foreach (var colour in new[] { nameof(PlayerTurnCollection.BackgroundColor), nameof(PlayerTurnCollection.BgOutlineColor),
                nameof(PlayerTurnCollection.BgHighlightColor), nameof(PlayerTurnCollection.OutlineHightlightColor) })
                RulesGameBuilder.Constant(b, colour, Tavlora.Engine.Graphics.Color.White, typeof(Tavlora.Engine.Graphics.Color));
        });
        var badges = game.Scope.AddBlock(new WidgetBuilderBlock
        {
            title = kBadges,
            scope = ContextField.PlayerId,
            listName = RulesGameBuilder.kOrder,
            direction = ContainerDirection.Horizontal,
            childWidget = badge,
        });
        badges.Refresh();
        var counterPuddings = HiddenPool(game, kCounterPuddings, puddings);
        var counter = game.Widget(kPuddingCounter, new ItemUsesCounterWidget { ItemImage = SushiFaces.Face("pudding", 1) }, b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ItemUsesCounterWidget.ItemCount), kPuddingsShown, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(ItemUsesCounterWidget.hiddenStructure), counterPuddings, typeof(BaseBlock));
        });
        var belt = game.Structure(kBelt, new SushiGO_Belt { name = kBelt });
        // The chef beside the puddings idles while the table is shown and answers a touch.
        var chef = game.Widget(kChef, new SkeletonViewWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(SkeletonViewWidget.isAutoPlay), true, typeof(bool));
            RulesGameBuilder.Constant(b, nameof(SkeletonViewWidget.isMirrorable), true, typeof(bool));
            RulesGameBuilder.Constant(b, nameof(SkeletonViewWidget.breakPercentage), 10f, typeof(float));
        });

        // The tables: the others' collections on top, the picks, the own collection and puddings, the hand below.
        // Every hand lies on every device's tables, the others' face down: a pick names a card of a hand shown there.
        // Each other player's area holds the collection with the chopsticks just picked beside it, under the player's
        // icon: the player's badge on a structure's canvas.
        var areaBadge = game.Widget(kCollectionBadge, new PlayerTurnCollection { Aspect = 1f }, b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(PlayerTurnCollection.PlayerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(PlayerTurnCollection.IsReady), kReady, SourceScope.Player);
        });
        var areaIcon = game.Structure(kCollectionIcon, new HudStructure());
        var iconWidgets = (DataReference_Constant)areaIcon.templateFields.Single(f => f.label == nameof(HudStructure.display)).GetContext();
        var iconWidget = new DataReference(typeof(BaseBlock), areaBadge.title);
        ((DataReference_Constant)iconWidget.GetContext()).SetValueByte(areaBadge, typeof(BaseBlock));
        iconWidgets.EnumerableList.Add(iconWidget);
        iconWidgets.Serialize();
        var otherArea = game.Scope.AddBlock(new Tavlora.Games.App.Games.Cards.ColourRule.CollectionBlock
        {
            title = "OtherCollection",
            template = new TemplateComponent<StructurePresenter>(new SushiCollectionPresenter { name = "SushiCollectionPresenter" }),
            structures = [game.PoolView("OtherCollectionCards", collection, new PoolHorizontalLayoutBlock()), game.PoolView("OtherChopsticks", chopsticksPick, new PoolPileLayoutBlock()), areaIcon],
        });
        otherArea.Refresh();
        var others = game.PerPlayerStructures("OtherCollections", otherArea, othersOnly: true);
        var otherHands = game.PerPlayerStructures("OtherHands", game.PoolView("OtherHand", hand, new PoolPileLayoutBlock { forceShowBack = true }), othersOnly: true);
        var table = game.PlayerTable("Table",
            game.Place(badges, 0f, 0.42f, 0.96f, 0.04f),
            game.Place(others, 0.06f, 0.25f, 0.84f, 0.3f),
            game.Place(otherHands, -0.43f, 0.25f, 0.1f, 0.3f),
            game.Place(summary, 0f, -0.02f, 0.96f, 0.2f),
            game.Place(game.PoolView("OwnCollection", collection, new PoolHorizontalLayoutBlock()), 0.06f, -0.2f, 0.84f, 0.12f),
            game.Place(chef, -0.43f, -0.2f, 0.1f, 0.1f),
            game.Place(counter, -0.43f, -0.28f, 0.1f, 0.035f),
            game.Place(belt, 0f, -0.37f, 0.99f, 0.16f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.37f, 0.96f, 0.14f),
            game.Place(roundWidget, -0.3f, 0.465f, 0.3f, 0.04f),
            // Between the shell's round chat button and its menu button in the right corner.
            game.Place(score, 0.215f, 0.465f, 0.22f, 0.04f));
        // On the TV every player's collection has a row sized for a whole round's picks side by side, under the round.
        var all = game.PerPlayerStructures("AllCollections", game.PoolView("TvCollection", collection, new PoolHorizontalLayoutBlock { nPiecesToFit = TvRowCards, maxCover = 0f }), othersOnly: false);
        var allHands = game.PerPlayerStructures("AllHands", game.PoolView("TvHand", hand, new PoolPileLayoutBlock { forceShowBack = true }), othersOnly: false);
        // On the TV a row of the players' badges, left of the round, names each player and marks who has picked.
        var tvBadge = game.Widget("TvBadge", new PlayerTurnCollection { Aspect = 1f }, b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(PlayerTurnCollection.PlayerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(PlayerTurnCollection.IsReady), kReady, SourceScope.Player);
            foreach (var colour in new[] { nameof(PlayerTurnCollection.BackgroundColor), nameof(PlayerTurnCollection.BgOutlineColor),
                nameof(PlayerTurnCollection.BgHighlightColor), nameof(PlayerTurnCollection.OutlineHightlightColor) })
                RulesGameBuilder.Constant(b, colour, Tavlora.Engine.Graphics.Color.White, typeof(Tavlora.Engine.Graphics.Color));
        });
        var tv = game.TvTable("TvTable",
            game.Place(game.PlayerRow("TvBadges", tvBadge), -0.32f, 0.44f, 0.34f, 0.1f),
            game.Place(all, 0.06f, 0.1f, 0.84f, 0.62f),
            game.Place(allHands, -0.43f, 0.1f, 0.1f, 0.62f),
            game.Place(game.Widget("TvDraftSummary", SushiTemplates.DraftSummary(), b =>
            {
                RulesGameBuilder.Constant(b, nameof(DraftSummary.firstSushiPool), pick, typeof(ListPoolBlock));
                RulesGameBuilder.Constant(b, nameof(DraftSummary.secondSushiPool), chopsticksPick, typeof(ListPoolBlock));
            }), 0f, -0.36f, 0.6f, 0.24f),
            game.Place(game.Widget("TvRound", new AmountWidget(), b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kRound)), 0f, 0.46f, 0.2f, 0.06f));
        var tvSummary = game.Scope.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TvDraftSummary");
        game.Displays(table, tv, SushiTemplates.Felt);

        // The round's scoreboard.
        var scoreBlock = game.Scope.AddBlock(new ScoreBlock
        {
            title = kScore,
            template = new TemplateComponent<AnimationPresenter>(SushiTemplates.Scoreboard()),
            playerList = RulesGameBuilder.kOrder,
            totalScore = kTotalScore,
            roundCount = Rounds,
            currentRound = kRound,
            stepPoints = [.. Steps.Select(Points)],
            pieceAmount = [.. Steps.Select(s => new ScopeValueAndBool(Count(s), false))],
            stepSprite = [.. Steps.Select(s => (object?)SushiFaces.Face(s, s == "maki" ? 2 : 1))],
            stepTitle = [.. Steps.Select(s => new LocalizedString("sushi_step_" + s))],
            stepMenuInfo = [.. Steps.Select(s => new LocalizedString("sushi_step_" + s + "_info"))],
            scope = ContextField.PlayerId,
            listName = kTieOrder,
        });
        scoreBlock.Refresh();

        // A turn: every player taps a card of the own hand at once, and then, with chopsticks in the collection, a
        // second; the rules wait until each has sent one (the card's gesture widget exists only where its pool is
        // shown, so the card is judged where it is applied, and a refused pick is made from the hand's first card).
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        var secondAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        // A pick only names its card (the payload's piece): the cards move once everyone has picked, in seat order.
        const string ApplyPick = """
            local p = Context.Player
            local card = InputPiece(0)
            if p == nil or card == nil or not Neutral.picking or p.picked >= p.needs then return end
            local held = false
            for c in p.GetPool("Hand").PieceEnumerator() do if c == card then held = true end end
            if not held or card.id == p.choice then return end
            if p.picked == 0 then p.choice = card.id else p.secondChoice = card.id end
            p.picked = p.picked + 1
            p.ready = p.picked >= p.needs
            """;
        var applyPick = game.Script("ApplyPick", ApplyPick, (cardAction, "Piece Controller"));
        var applySecond = game.Script("ApplySecondPick", ApplyPick, (secondAction, "Piece Controller"));
        var turn = Simultaneous(game, "Turn", cardAction, applyPick);
        var second = Simultaneous(game, "SecondPick", secondAction, applySecond);
        game.Flow.Condition(second, game.Judge("SecondPick?", "local p = Context.Player\nreturn p ~= nil and p.needs == 2"));
        var place = game.Script("Place", """
            for p in GetPlayers("order") do
              local hand = p.GetPool("Hand")
              local first, second = nil, nil
              for c in hand.PieceEnumerator() do
                if p.picked >= 1 and c.id == p.choice then first = c end
                if p.picked >= 2 and c.id == p.secondChoice then second = c end
              end
              -- A pick the rules refused is made from the hand's first cards.
              for c in hand.PieceEnumerator() do
                if first == nil and c ~= second then first = c end
                if p.needs == 2 and second == nil and c ~= first then second = c end
              end
              if first ~= nil then first.SendTo(p.GetPool("Pick")) end
              if p.needs == 2 and second ~= nil then second.SendTo(p.GetPool("ChopsticksPick")) end
            end
            """);
        var showPicks = game.Invoke("ShowPicks", summary, nameof(DraftSummary.SetupDraft));
        var showTvPicks = game.Invoke("ShowTvPicks", tvSummary, nameof(DraftSummary.SetupDraft));
        var reveal = game.Script("Reveal", StartTurn + """
            local players = {}
            for p in GetPlayers("order") do players[#players + 1] = p end
            local n = #players
            Neutral.chopsticksUser = ""
            for _, p in ipairs(players) do
              local collection = p.GetPool("Collection")
              local used = nil
              if p.GetPool("ChopsticksPick").PieceCount() > 0 then
                for c in collection.PieceEnumerator() do
                  if used == nil and c.kind == "chopsticks" then used = c end
                end
                if Neutral.chopsticksUser == "" then Neutral.chopsticksUser = p.id end
              end
              for c in p.GetPool("Pick").PieceEnumerator() do c.SendTo(collection) end
              for c in p.GetPool("ChopsticksPick").PieceEnumerator() do c.SendTo(collection) end
              if used ~= nil then used.SendTo(p.GetPool("Hand")) end
            end
            local hands = {}
            local left = 0
            for i, p in ipairs(players) do
              local cards = {}
              for c in p.GetPool("Hand").PieceEnumerator() do cards[#cards + 1] = c end
              hands[i] = cards
              left = left + #cards
            end
            for i, cards in ipairs(hands) do
              local to = players[i % n + 1].GetPool("Hand")
              for _, c in ipairs(cards) do c.SendTo(to) end
            end
            if left == 0 then Neutral.picking = false else StartTurn() end
            """);

        var deal = game.Script("Deal", StartTurn + """
            Neutral.round = Neutral.round + 1
            local deck = Neutral.GetPool("Deck")
            for p in GetPlayers("order") do
              for c in p.GetPool("Collection").PieceEnumerator() do
                if c.kind == "pudding" then c.SendTo(p.GetPool("Puddings")) else c.SendTo(Neutral.GetPool("Discard")) end
              end
            end
            for p in GetPlayers("order") do
              p.playerId = p.id
              p.puddingsShown = tostring(p.GetPool("Puddings").PieceCount())
            end
            local size = 12 - PlayerCount("order")
            for i = 1, size do
              for p in GetPlayers("order") do
                deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand"))
              end
            end
            Neutral.picking = true
            StartTurn()
            """);
        var scoreRound = game.Script("ScoreRound", ScoreLua);
        var showScore = game.Flow.Add<ShowAnimatedScore>("ShowScore", s =>
        {
            s.scoreBlock = scoreBlock;
            s.screenRule = ShowOnGameScreen.BothScreens;
            s.shouldWait = true;
        });
        var announcement = game.Animation(kRoundAnnouncement, SushiTemplates.RoundAnnouncement());
        announcement.Refresh();
        var roundValues = game.Script("RoundValues", "Output(" + RulesGameBuilder.ValueOutputs.ToString(CultureInfo.InvariantCulture) + ", Neutral.round)");
        var showRound = game.ShowAnimation("ShowRound", announcement, roundValues, nameof(SushiGO_Fullscreen_Round.currentRound));
        var banner = game.Animation(kChopsticksBanner, SushiTemplates.Banner());
        banner.Refresh();
        // The player banner calls out a chopsticks pick: the first player of the turn who took two cards with them.
        var chopsticksValues = game.Script("ChopsticksValues", $$"""
            local p = GetPlayerById(Neutral.chopsticksUser)
            if p == nil then return end
            Output({{RulesGameBuilder.ValueOutputs}}, p)
            Output({{RulesGameBuilder.ValueOutputs + 1}}, p.kNickName or p.id)
            InvokeOutput(0)
            """);
        var showChopsticks = game.ShowAnimation("ShowChopsticks", banner, chopsticksValues, nameof(SushiGO_Banner_SushiGO.playerSprite), nameof(SushiGO_Banner_SushiGO.playerName));
        game.OnOutput(chopsticksValues, 0, showChopsticks);
        var beltStart = game.Invoke("BeltStart", belt, nameof(SushiGO_Belt.BeltStart));
        var beltStop = game.Invoke("BeltStop", belt, nameof(SushiGO_Belt.BeltStop));
        var afterScore = game.Script("AfterScore", "if Neutral.round >= " + Rounds.ToString(CultureInfo.InvariantCulture) + " then Neutral.running = false end");
        var pickLoop = game.Loop("Picking", kPicking, turn, second, place, showPicks, showTvPicks, beltStart, reveal, chopsticksValues, beltStop);
        var rounds = game.Loop("Rounds", kRunning, deal, roundValues, showRound, pickLoop, scoreRound, showScore, afterScore);
        game.Flow.Chain(game.Flow.Start, game.Seat(), rounds, game.End());
        game.Stats((kTotalScore, true), (kPuddings, true));
        SushiBot.Add(game, cardAction);
        return game.Build();
    }

    /// <summary>
    /// A view of <paramref name="pool"/> whose pieces shrink away where it stands, kept at a widget; below any other
    /// view of the pool on the same table, which keeps the pieces it shows.
    /// </summary>
    private static StructureBlock HiddenPool(RulesGameBuilder game, string title, ListPoolBlock pool)
    {
        var view = game.Structure(title, new PoolPresenter { PoolNode = pool, layout = new PoolInvisibleLayoutBlock(), PriorityOrder = -1 });
        RulesGameBuilder.Constant(view, nameof(BasePoolPresenter.PriorityOrder), -1, typeof(int));
        return view;
    }

    /// <summary>A wait for one <paramref name="action"/> from each player the wait allows, each then applied by <paramref name="then"/>.</summary>
    private static PlayerActionContext Simultaneous(RulesGameBuilder game, string title, ActionRpcNode action, StepNode then)
    {
        var wait = game.Flow.Add<PlayerActionContext>(title, w =>
        {
            w.actionType = PlayerActionType.Simultaneous;
            w.countType = PlayerActionCount.EachPlayer;
            w.actionCount = 1;
        });
        game.Flow.Children(wait, action);
        game.Flow.Chain(action, then);
        return wait;
    }

    /// <summary>
    /// The round's scoring: each step's points and pieces into the players' variables (the puddings only after
    /// the last round), the total into "totalScore", and the tie-order list (more puddings first, then seat order).
    /// </summary>
    public const string ScoreLua = """
        local players = {}
        for p in GetPlayers("order") do players[#players + 1] = p end
        local n = #players
        local rolls, puddings = {}, {}
        local dumplingPoints = { 0, 1, 3, 6, 10, 15 }
        for i, p in ipairs(players) do
          local r, t, s, d, nc, np, wasabi, pu = 0, 0, 0, 0, 0, 0, 0, 0
          for c in p.GetPool("Collection").PieceEnumerator() do
            local k = c.kind
            if k == "maki" then r = r + c.value
            elseif k == "tempura" then t = t + 1
            elseif k == "sashimi" then s = s + 1
            elseif k == "dumpling" then d = d + 1
            elseif k == "wasabi" then wasabi = wasabi + 1
            elseif k == "pudding" then pu = pu + 1
            elseif k == "nigiri" then
              nc = nc + 1
              if wasabi > 0 then
                np = np + 3 * c.value
                wasabi = wasabi - 1
              else
                np = np + c.value
              end
            end
          end
          rolls[i] = r
          puddings[i] = pu + p.GetPool("Puddings").PieceCount()
          p.makiPoints = 0
          p.makiCount = r
          p.tempuraPoints = math.floor(t / 2) * 5
          p.tempuraCount = t
          p.sashimiPoints = math.floor(s / 3) * 10
          p.sashimiCount = s
          p.dumplingPoints = dumplingPoints[math.min(d, 5) + 1]
          p.dumplingCount = d
          p.nigiriPoints = np
          p.nigiriCount = nc
          p.puddingPoints = 0
          p.puddingCount = puddings[i]
          p.puddings = puddings[i]
        end
        -- Shares a prize among the players holding the value; returns how many shared it.
        local function share(values, value, prize, field)
          local holders = 0
          for i = 1, n do if values[i] == value then holders = holders + 1 end end
          for i = 1, n do
            if values[i] == value then
              local part = prize / holders
              if part >= 0 then part = math.floor(part) else part = -math.floor(-part) end
              players[i][field] = players[i][field] + part
            end
          end
          return holders
        end
        local most = 0
        for i = 1, n do if rolls[i] > most then most = rolls[i] end end
        if most > 0 and share(rolls, most, 6, "makiPoints") == 1 then
          local second = 0
          for i = 1, n do if rolls[i] < most and rolls[i] > second then second = rolls[i] end end
          if second > 0 then share(rolls, second, 3, "makiPoints") end
        end
        if Neutral.round >= 3 then
          local high, low = puddings[1], puddings[1]
          for i = 1, n do
            if puddings[i] > high then high = puddings[i] end
            if puddings[i] < low then low = puddings[i] end
          end
          if high ~= low then
            share(puddings, high, 6, "puddingPoints")
            if n > 2 then share(puddings, low, -6, "puddingPoints") end
          end
        end
        for _, p in ipairs(players) do
          p.totalScore = p.totalScore + p.makiPoints + p.tempuraPoints + p.sashimiPoints + p.dumplingPoints + p.nigiriPoints + p.puddingPoints
        end
        local order = {}
        for i, p in ipairs(players) do
          local at = #order + 1
          while at > 1 and puddings[order[at - 1]] < puddings[i] do at = at - 1 end
          table.insert(order, at, i)
        end
        local list = {}
        for k, i in ipairs(order) do list[k] = players[i] end
        SavePlayerList("puddingOrder", list)
        """;
}
