/*
 * Builds the complete definition of a push-your-luck card game: variables, pools, widgets, tables,
 * judged actions, the Lua steps behind them and the views those steps drive. Definition declares
 * the blocks, pairs each action with a step, and nests them in two loops, the outer running while
 * "running" holds and the inner while "acting" holds. Judges and steps share Neutral.phase, which
 * decides whose action is open; EndTurn in Library resets it and closes the loops. Steps feed
 * views by number: Output(10 + n, x) sets value n in the C# wiring, and InvokeOutput(n) runs the
 * nodes attached to output n, so values must be set first.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// The gem-mining game for 2 to 5 players, push your luck. The mine deck holds gem cards (gem values 1 to 8 in the
/// card value "Score", eight quartz down to one amber), uranium cards and steal cards. On a turn the player on turn
/// either mines, or stores one gem group of the collection in the stash, which ends the turn. Mining puts the
/// mine's top two cards in the player's choice pool: one is kept, the other discarded; with one card left in the
/// mine it goes to the collection (kept) or to the exploration row. A kept gem joins the collection; a kept uranium
/// card raises the mine's uranium count, and the third explodes the player, whose collection is lost; a kept steal
/// card takes one gem group (or one card of each of two gems) from the collection of another player with gems,
/// whom the stealer chooses when there are several, who then may take one gem group back. The match ends when the mine is empty; a player scores the "Score" sum of
/// the stash.
/// </summary>
public static class GemsGame
{
    public const string Id = "gems";

    /// <summary>The card value holding a gem's value.</summary>
    public const string kScoreField = "Score";
    /// <summary>
    /// GemsCardPresenter.TakeField accepts a value only under the names of its own members, "kind"
    /// and "Score". This constant and kScoreField must therefore spell those two exactly, capital S
    /// included, and the Lua reads the same names as c.kind and c.Score.
    /// </summary>
    public const string kKind = "kind";
    /// <summary>
    /// Keep in Library tests for a gem, then for uranium, and handles whatever remains as a steal,
    /// while GemsFaces.Face draws whatever is neither uranium nor steal as a gem. A fourth kind
    /// would be kept as a steal and look like a gem until both places learn it.
    /// </summary>
    public const string kGem = "gem";
    public const string kUranium = "uranium";
    public const string kSteal = "steal";

    /// <summary>
    /// With 36 gems (8 + 7 + … + 1) and 5 steals the mine starts with 47 cards. No step returns a
    /// card to the mine, so 23 draws of two leave one card and the match comes to its one-card
    /// phase; an even total would instead empty the mine on a two-card draw, which EndTurn also
    /// takes as the end.
    /// </summary>
    public const int UraniumCards = 6;
    public const int StealCards = 5;
    public const int Explosion = 3;

    // Variables.
    public const string kRunning = "running";
    /// <summary>
    /// Condition of the inner loop. StartTurn sets it, EndTurn clears it, and in between the loop
    /// goes on taking actions, which is how one turn spans several of them, such as mine, choose,
    /// steal and counter.
    /// </summary>
    public const string kActing = "acting";
    /// <summary>
    /// The Lua texts write the names of variables, phases and pools out literally instead of using
    /// these constants. Renaming a value here also means changing Library, the judges, the step
    /// scripts and GemsBot.Decide.
    /// </summary>
    public const string kPhase = "phase";
    /// <summary>
    /// The id of the player on turn, empty until Setup fills it. It stays with the stealer during
    /// the counter phase, although the robbed player is the one who acts then.
    /// </summary>
    public const string kCurrent = "current";
    /// <summary>
    /// Position in the seat order, counted from 1. EndTurn moves it with turn % n + 1, so with
    /// three players it goes 1, 2, 3 and then 3 % 3 + 1 = 1.
    /// </summary>
    public const string kTurn = "turn";
    /// <summary>
    /// Uranium kept since the last explosion. Keep sets it back to 0 at the third card, whereas
    /// uraniumOut counts on through the whole match, up to the six uranium cards there are.
    /// </summary>
    public const string kUraniumCount = "uranium";
    public const string kTarget = "target";
    /// <summary>
    /// Set together with the phase when a steal starts. While the stealer still chooses whom to
    /// rob, this is filled and the target is still empty; EndTurn empties both.
    /// </summary>
    public const string kStealer = "stealer";
    public const string kScore = "score";
    /// <summary>
    /// Counts the player's explosions and is not lowered again. The keeping steps compare it before
    /// and after Keep to learn whether this card caused one, because the uranium count is already
    /// back at 0 by then.
    /// </summary>
    public const string kExploded = "exploded";
    public const string kPlayerId = "playerId";
    /// <summary>
    /// This, the card count and the cannot-attack flag are derived values that Marks recomputes
    /// from the pools and from exploded. A step that moves collection cards must call Marks
    /// afterwards, or the badges and the attack marker show the state before the move.
    /// </summary>
    public const string kHasUranium = "hasUranium";
    public const string kCardsInHand = "cardsInHand";
    public const string kCantAttack = "cantAttack";
    /// <summary>
    /// Written by MineIndex as base 3 digits, one per uranium kept. Two kept give 1 + 3 = 4; the
    /// third first gives 1 + 3 + 9 = 13 and, once blown is 3, 2 + 6 + 18 = 26. The fourth resets
    /// blown to 0, so the digits are 1 again: 1 + 3 + 9 + 27 = 40.
    /// </summary>
    public const string kMineIndex = "mineIndex";
    public const string kUraniumOut = "uraniumOut";
    /// <summary>
    /// How many of the newest crystals carry the digit 2 in the mine index: 3 from an explosion
    /// until the next uranium card is kept, otherwise 0.
    /// </summary>
    public const string kBlown = "blown";
    public const string kLittleGift = "littleGift";
    public const string kLockExplosion = "lockExplosion";
    /// <summary>
    /// True hides the player's button in the rob popup. Keep sets it to true for all players and
    /// then to false for the allowed targets, so flags left from an earlier steal cannot linger.
    /// </summary>
    public const string kNotTarget = "notTarget";

    /// <summary>The player record's nickname.</summary>
    public const string kNickName = "kNickName";

    // Phases.
    public const string kPhaseTurn = "turn";
    public const string kPhaseChoose = "choose";
    /// <summary>
    /// Entered when the mine held fewer than two cards, so the mine is empty throughout this phase.
    /// A steal kept here is still played out, because the empty mine is looked at when EndTurn runs
    /// and not before.
    /// </summary>
    public const string kPhaseLast = "last";
    public const string kPhaseStore = "store";
    public const string kPhaseRob = "rob";
    /// <summary>
    /// Reached straight from a kept steal card when one player can be robbed, or by way of "rob"
    /// when there are several. With no possible target, Keep ends the turn and this phase is
    /// skipped.
    /// </summary>
    public const string kPhaseSteal = "steal";
    /// <summary>
    /// The one phase in which a player other than the current one acts: its judge and its step
    /// compare with Neutral.target instead of Neutral.current.
    /// </summary>
    public const string kPhaseCounter = "counter";

    // Blocks.
    public const string kBox = "Box";
    public const string kMine = "Mine";
    public const string kExploration = "Exploration";
    public const string kDiscard = "Discard";
    /// <summary>
    /// Holds as many cards as Neutral.uranium says, 0 to 2 between steps, since the third card
    /// joins the pile and the whole pile then goes to the discard along with the exploder's
    /// collection.
    /// </summary>
    public const string kUraniumPile = "UraniumPile";
    public const string kChoice = "Choice";
    /// <summary>
    /// Gems are the only cards that get here: Keep sends no other kind, and a steal moves cards
    /// already in a collection. That is why a plain PieceCount() &gt; 0 serves as the test for
    /// having a gem to store or to lose.
    /// </summary>
    public const string kCollection = "Collection";
    /// <summary>
    /// No step moves a card out of this pool, so stored gems cannot be stolen or lost to an
    /// explosion, and the score can be recomputed from its contents at any time.
    /// </summary>
    public const string kStash = "Stash";
    public const string kCard = "Card";
    public const string kMineButton = "MineButton";
    public const string kStoreButton = "StoreButton";
    public const string kChoicePopup = "ChoicePopup";
    public const string kOneCardPopup = "OneCardPopup";
    public const string kCollectionPopup = "CollectionPopup";
    public const string kStealPopup = "StealPopup";
    public const string kRobPopup = "RobPopup";
    public const string kRobOptions = "RobOptions";
    public const string kRobButton = "RobButton";
    public const string kBadge = "Badge";
    public const string kBadges = "Badges";
    public const string kMineUranium = "MineUranium";
    public const string kAttack = "Attack";
    public const string kCardBanner = "CardBanner";
    public const string kEndTurnBanner = "EndTurnBanner";
    public const string kExplosionBanner = "ExplosionBanner";
    public const string kStashBanner = "StashBanner";
    public const string kCardEnable = "CardEnable";
    public const string kSlowCardDraw = "SlowCardDraw";
    public const string kActionBanner = "ActionBanner";

    /// <summary>The card banner's title key by card kind; a gem's title is its gem's name.</summary>
    public const string kUraniumTitle = "quartz_card_uranium";
    public const string kStealTitle = "quartz_card_steal";

    /// <summary>How many gem cards of value v the mine holds: 9 − v, the higher gems rarer.</summary>
    public static int Copies(int value) => 9 - value;

    /// <summary>The catalogue record: 2 to 5 players, bots allowed.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 5, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    /// <summary>The player action choosing whom a steal robs: the tap on a player's button of the rob popup.</summary>
    public const string RobAction = kRobButton + "#" + ClickableWidget.kOnClickWithLastId;

    /// <summary>The Lua shared by the steps: ending the turn, keeping a card, the steal's targets and the moves of gems.</summary>
    public const string Library = """
        local function Collection(p) return p.GetPool("Collection") end
        local function CountOf(pool, value)
          local n = 0
          for c in pool.PieceEnumerator() do if c.kind == "gem" and c.Score == value then n = n + 1 end end
          return n
        end
        local function FirstOf(pool, value)
          for c in pool.PieceEnumerator() do if c.kind == "gem" and c.Score == value then return c end end
          return nil
        end
        local function MoveGroup(from, to, value)
          local moving = {}
          for c in from.PieceEnumerator() do if c.kind == "gem" and c.Score == value then moving[#moving + 1] = c end end
          for _, c in ipairs(moving) do c.SendTo(to) end
          return #moving
        end
        local function EndTurn()
          Neutral.acting = false
          Neutral.phase = "turn"
          Neutral.target = ""
          Neutral.stealer = ""
          if Neutral.GetPool("Mine").PieceCount() == 0 then
            Neutral.running = false
            return
          end
          local n = PlayerCount("order")
          Neutral.turn = Neutral.turn % n + 1
          Neutral.current = PlayerAt("order", Neutral.turn).id
        end
        -- The mine's crystals, one per uranium card kept so far, in one integer in base 3 (least significant digit
        -- first): 1 for a crystal shown, 2 for the crystals that exploded with the last uranium kept (they stay
        -- shown, spent, once the next uranium is kept).
        local function MineIndex()
          local index, power = 0, 1
          for i = 0, Neutral.uraniumOut - 1 do
            local digit = 1
            if i >= Neutral.uraniumOut - Neutral.blown then digit = 2 end
            index = index + digit * power
            power = power * 3
          end
          return index
        end
        -- Whom a steal of p may rob: the other players with gems in the collection, in seat order.
        local function Targets(p)
          local targets = {}
          for q in GetPlayers("order") do
            if q.id ~= p.id and Collection(q).PieceCount() > 0 then targets[#targets + 1] = q end
          end
          return targets
        end
        -- A kept card: a gem to the collection, uranium to the mine's pile (the third explodes the keeper), a steal
        -- against another player. Gives the target when a steal starts on the only player it may rob, and true as
        -- the second value when the stealer must choose among several; else ends the turn.
        local function Keep(p, card)
          if card.kind == "gem" then
            card.SendTo(Collection(p))
          elseif card.kind == "uranium" then
            card.SendTo(Neutral.GetPool("UraniumPile"))
            Neutral.uranium = Neutral.uranium + 1
            Neutral.uraniumOut = Neutral.uraniumOut + 1
            Neutral.blown = 0
            -- The new crystal shows before it can explode.
            Neutral.mineIndex = MineIndex()
            if Neutral.uranium >= 3 then
              Neutral.blown = 3
              local lost = {}
              for c in Collection(p).PieceEnumerator() do lost[#lost + 1] = c end
              for c in Neutral.GetPool("UraniumPile").PieceEnumerator() do lost[#lost + 1] = c end
              for _, c in ipairs(lost) do c.SendTo(Neutral.GetPool("Discard")) end
              Neutral.uranium = 0
              p.exploded = p.exploded + 1
            end
          else
            card.SendTo(Neutral.GetPool("Discard"))
            local targets = Targets(p)
            if #targets == 1 then
              Neutral.phase = "steal"
              Neutral.stealer = p.id
              Neutral.target = targets[1].id
              return targets[1], false
            elseif #targets > 1 then
              -- The rob popup offers exactly the players the steal may rob.
              Neutral.phase = "rob"
              Neutral.stealer = p.id
              for q in GetPlayers("order") do q.notTarget = true end
              for _, q in ipairs(targets) do q.notTarget = false end
              return nil, true
            end
          end
          EndTurn()
          return nil, false
        end
        -- What the badges, the mine and the attack marker show: cards held, the uranium mark, whether a steal has a target.
        local function Marks()
          for q in GetPlayers("order") do
            q.cardsInHand = Collection(q).PieceCount()
            q.hasUranium = q.exploded > 0
            q.cantAttack = #Targets(q) == 0
          end
          Neutral.mineIndex = MineIndex()
        end
        local gemKeys = { "gem_quartz", "gem_morganite", "gem_emerald", "gem_sapphire", "gem_amethyst", "gem_ruby", "gem_topaz", "gem_amber" }
        local function GemKey(value) return gemKeys[value] or "" end
        local function Score(p)
          local s = 0
          for c in p.GetPool("Stash").PieceEnumerator() do s = s + c.Score end
          p.score = s
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        // Outer loop condition. EndTurn clears it once the mine is empty and returns before it
        // moves the seat on, so the match ends with the turn that used up the mine.
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kActing, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kPhase, CustomFieldTypeEnum.String, kPhaseTurn);
        game.Neutral(kCurrent, CustomFieldTypeEnum.String, "");
        game.Neutral(kTurn, CustomFieldTypeEnum.Int, 1);
        game.Neutral(kUraniumCount, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kTarget, CustomFieldTypeEnum.String, "");
        game.Neutral(kStealer, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kExploded, CustomFieldTypeEnum.Int, 0);
        // What the table's views show of each player: its id, whether an explosion marked it, the cards it holds
        // (its collection) and whether a steal of its would find no target.
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kHasUranium, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kCardsInHand, CustomFieldTypeEnum.Int, 0);
        // Starts as true because the collections are empty at first and nobody can be robbed.
        // Marks then sets it to false for each player with at least one other player holding
        // cards.
        game.PerPlayer(kCantAttack, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kMineIndex, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kUraniumOut, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kBlown, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kLittleGift, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kLockExplosion, CustomFieldTypeEnum.Bool, true);
        // Whether the player is left out of the rob popup (not one the steal under way may rob).
        game.PerPlayer(kNotTarget, CustomFieldTypeEnum.Bool, true);

        // Pieces and pools: every card starts in the box and is shuffled into the mine.
        var box = game.Pool(kBox);
        var mine = game.Pool(kMine);
        var exploration = game.Pool(kExploration);
        game.Pool(kDiscard);
        var uraniumPile = game.Pool(kUraniumPile);
        // With one pool per player the Lua gets these from the player, as in p.GetPool("Choice"),
        // while the shared pools come from Neutral. Changing the creation rule means changing
        // those calls as well.
        var choice = game.Pool(kChoice, CreationRule.OnePerPlayer);
        var collection = game.Pool(kCollection, CreationRule.OnePerPlayer);
        var stash = game.Pool(kStash, CreationRule.OnePerPlayer);
        // The box is the starting pool of the cards made from this type, and Setup empties it into
        // the mine in random order. The two fields listed here are the ones each batch of pieces
        // below gives values for.
        var card = game.PieceType(kCard, new GemsCardPresenter(), box, (kKind, CustomFieldTypeEnum.String), (kScoreField, CustomFieldTypeEnum.Int));
        // Runs once per entry of GemColours and takes 9 − value cards of each, so value 1 gives 8
        // cards and value 8 gives 1. A ninth colour would give Copies(9) = 0 cards, and
        // GemsFaces.Face clamps at 8, so a new gem needs changes in those places too.
        for (var value = 1; value <= GemsFaces.GemColours.Length; value++)
            game.Pieces(card, "Gem" + value.ToString(CultureInfo.InvariantCulture), Copies(value), (kKind, kGem), (kScoreField, value));
        // The score of 0 fills the declared field for cards without a gem value. The Lua tests the
        // kind along with the score when it looks for a gem, and 0 is also the "no gem" entry in
        // the steal's payload.
        game.Pieces(card, "Uranium", UraniumCards, (kKind, kUranium), (kScoreField, 0));
        game.Pieces(card, "Steal", StealCards, (kKind, kSteal), (kScoreField, 0));

        // Buttons, counters and the popups (one of each per player).
        var mineButton = game.Widget(kMineButton, new Kit.FittedButtonWidget(), b => Label(b, "quartz_mine"));
        var storeButton = game.Widget(kStoreButton, new Kit.FittedButtonWidget(), b => Label(b, "quartz_store"));
        var score = game.Widget("Score", new AmountWidget(), b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kScore, SourceScope.Player));
        // The mine's uranium count says what it counts, not whose it is: it is no player's.
        var uranium = game.Widget("Uranium", new Kit.CaptionedCounterWidget { caption = new LocalizedString(kUraniumTitle) }, b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kUraniumCount));
        // The popup is bound to the same choice pool that ApplyMine fills and ApplyKeep empties,
        // so the cards must have been sent there before the popup is shown.
        var choicePopup = game.Widget(kChoicePopup, GemsTemplates.ChoicePopup(),
            b => RulesGameBuilder.Constant(b, nameof(Quartz_MayIHelpPopup.MayIHelpPool), choice, typeof(ListPoolBlock)));
        var oneCardPopup = game.Widget(kOneCardPopup, GemsTemplates.OneCardPopup(),
            b => RulesGameBuilder.Constant(b, nameof(Quartz_MayIHelpPopupOneCardLeft.MayIHelpPool), choice, typeof(ListPoolBlock)));
        var collectionPopup = game.Widget(kCollectionPopup, GemsTemplates.CollectionPopup(), b =>
        {
            // The popup is given the gem value as its search field, matching the payload of its
            // action: the judge and ApplyStoreChoice both take the number as a Score and act on
            // the whole group with it.
            ConstantList(b, nameof(QuartzCollectionPopup.FieldsToSearch), [kScoreField]);
            RulesGameBuilder.Constant(b, nameof(QuartzCollectionPopup.CollectionController), collection, typeof(ListPoolBlock));
            RulesGameBuilder.Constant(b, nameof(QuartzCollectionPopup.StashController), stash, typeof(ListPoolBlock));
            // The id joins the block title and the action name with "#", the same form as
            // RobAction, and names the action declared below as storeChoice. Renaming the popup
            // block changes this id through the constant.
            ConstantList(b, nameof(QuartzCollectionPopup.TurnActions), [new RpcListener(kCollectionPopup + "#" + PopupWidgetPresenter.kOnClick)]);
        });
        var stealPopup = game.Widget(kStealPopup, GemsTemplates.StealPopup(), b =>
        {
            ConstantList(b, nameof(QuartzStealPopup.FieldsToSearch), [kScoreField]);
            RulesGameBuilder.Constant(b, nameof(QuartzStealPopup.CollectionBlock), collection, typeof(ListPoolBlock));
        });
        // Whom to rob: the stock choice popup with a button per player, by nickname, shown for the players the steal may rob.
        var robButton = game.Widget(kRobButton, new ButtonTextWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ButtonTextWidget.text), kNickName, SourceScope.Player);
            // Every player in the seat order has a button, the stealer and players without gems
            // included. The flag set by Keep before the popup opens is what leaves just the
            // allowed targets visible.
            RulesGameBuilder.FromVariable(b, nameof(VisualPresenter.hiddenFieldOverride), kNotTarget, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(ButtonTextWidget.backgroundColor), GemsTemplates.ConfirmButton, typeof(Tavlora.Engine.Graphics.Color));
        });
        var robOptions = Badges(game, kRobOptions, robButton, ContainerDirection.Vertical);
        var robPopup = game.Widget(kRobPopup, new ChoicesPopupWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ChoicesPopupWidget.title), "quartz_rob_title", typeof(string));
            // The type argument is written out because ConstantList types each element reference
            // by T. Left to inference it would be WidgetBuilderBlock, the type of robOptions,
            // instead of HUDBlock.
            ConstantList<HUDBlock>(b, nameof(ChoicesPopupWidget.buttons), [robOptions]);
        });

        // A badge per player bound to its collection, the mine's crystals and the attack marker.
        var badge = game.Widget(kBadge, GemsTableTemplates.Badge(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(QuartzCollectionDisplay.PlayerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(QuartzCollectionDisplay.CollectionController), collection, typeof(ListPoolBlock));
            RulesGameBuilder.FromVariable(b, nameof(QuartzCollectionDisplay.HasUranium), kHasUranium, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(QuartzCollectionDisplay.cardsInHand), kCardsInHand, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(QuartzCollectionDisplay.IndicatorDisabled), false, typeof(bool));
            // Names the mine and store actions by the ids their buttons raise, built from the
            // block constants so that they follow a renamed button.
            ConstantList(b, nameof(QuartzCollectionDisplay.TurnActions),
                [new RpcListener(kMineButton + "#" + PopupWidgetPresenter.kOnClick), new RpcListener(kStoreButton + "#" + PopupWidgetPresenter.kOnClick)]);
        });
        var badges = Badges(game, kBadges, badge, ContainerDirection.Vertical);
        var mineUranium = game.Widget(kMineUranium, new QuartzMineUranium { name = nameof(QuartzMineUranium) }, b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(QuartzMineUranium.ShowingLittleGift), kLittleGift);
            RulesGameBuilder.FromVariable(b, nameof(QuartzMineUranium.LockExplosion), kLockExplosion);
            RulesGameBuilder.FromVariable(b, nameof(QuartzMineUranium.MineUraniumIndex), kMineIndex);
        });
        // The TV's banner announcing a steal until the counter-steal ends it.
        var actionBanner = game.Widget(kActionBanner, new QuartzActionBannerWidget { name = nameof(QuartzActionBannerWidget) }, b =>
        {
            RulesGameBuilder.Constant(b, nameof(QuartzActionBannerWidget.SolidColor), GemsTemplates.BannerColours[1][0], typeof(Tavlora.Engine.Graphics.Color));
            RulesGameBuilder.Constant(b, nameof(QuartzActionBannerWidget.OutlineColor), GemsTemplates.BannerColours[0][0], typeof(Tavlora.Engine.Graphics.Color));
            RulesGameBuilder.Constant(b, nameof(QuartzActionBannerWidget.ParticleColor), GemsTableTemplates.Arrow, typeof(Tavlora.Engine.Graphics.Color));
        });
        var attack = game.Widget(kAttack, new QuartzAttackWidget { name = nameof(QuartzAttackWidget) },
            b => RulesGameBuilder.FromVariable(b, nameof(QuartzAttackWidget.CantAttack), kCantAttack, SourceScope.Player));

        // The tables: the badges on top, the others' collections, the mine, its uranium and the exploration row, the own choice
        // pool, collection and stash, the buttons below.
        var others = game.PerPlayerStructures("OtherCollections", game.PoolView("OtherCollection", collection, new PoolHorizontalLayoutBlock()), othersOnly: true);
        // The rob popup is placed on this table as one of its parts, unlike the other four popups,
        // which are handed to Displays. The badges and the mine's crystals are single blocks
        // placed both here and on the TV table.
        var table = game.PlayerTable("Table",
            game.Place(badges, -0.25f, 0.3f, 0.46f, 0.26f),
            game.Place(others, 0.24f, 0.3f, 0.48f, 0.26f),
            game.Place(mineUranium, 0f, 0.158f, 0.6f, 0.035f),
            game.Place(attack, 0.47f, -0.44f, 0.05f, 0.04f),
            game.Place(game.PoolView("MineView", mine, new PoolPileLayoutBlock { forceShowBack = true }), -0.34f, 0.08f, 0.18f, 0.12f),
            game.Place(game.PoolView("UraniumView", uraniumPile, new PoolPileLayoutBlock()), -0.1f, 0.08f, 0.14f, 0.1f),
            game.Place(game.PoolView("ExplorationView", exploration, new PoolHorizontalLayoutBlock()), 0.26f, 0.08f, 0.42f, 0.1f),
            game.Place(game.PoolView("ChoiceView", choice, new PoolHorizontalLayoutBlock()), 0f, -0.08f, 0.5f, 0.14f),
            game.Place(game.PoolView("OwnCollection", collection, new PoolHorizontalLayoutBlock()), 0f, -0.23f, 0.96f, 0.1f),
            game.Place(game.PoolView("OwnStash", stash, new PoolHorizontalLayoutBlock()), 0f, -0.34f, 0.96f, 0.08f),
            game.Place(mineButton, -0.25f, -0.44f, 0.4f, 0.06f),
            game.Place(storeButton, 0.25f, -0.44f, 0.4f, 0.06f),
            game.Place(score, -0.3f, 0.465f, 0.3f, 0.04f),
            // Between the shell's round chat button and its menu button in the right corner.
            game.Place(uranium, 0.215f, 0.465f, 0.22f, 0.04f),
            game.Place(robPopup, 0f, 0f, 0.8f, 0.5f));
        // The shared screen has no player of its own, so these structures include everybody,
        // whereas the phone's list leaves out the viewer, whose collection has its own view.
        var all = game.PerPlayerStructures("AllCollections", game.PoolView("TvCollection", collection, new PoolHorizontalLayoutBlock()), othersOnly: false);
        var allStashes = game.PerPlayerStructures("AllStashes", game.PoolView("TvStash", stash, new PoolHorizontalLayoutBlock()), othersOnly: false);
        var tv = game.TvTable("TvTable",
            game.Place(badges, -0.4f, 0.05f, 0.18f, 0.7f),
            game.Place(all, -0.05f, 0.05f, 0.46f, 0.7f),
            game.Place(allStashes, 0.34f, 0.05f, 0.3f, 0.7f),
            game.Place(mineUranium, 0f, -0.3f, 0.3f, 0.05f),
            game.Place(actionBanner, 0f, 0.44f, 0.4f, 0.08f),
            game.Place(game.PoolView("TvMine", mine, new PoolPileLayoutBlock { forceShowBack = true }), -0.4f, -0.4f, 0.1f, 0.15f),
            game.Place(game.PoolView("TvUranium", uraniumPile, new PoolPileLayoutBlock()), -0.25f, -0.4f, 0.1f, 0.15f),
            game.Place(game.PoolView("TvExploration", exploration, new PoolHorizontalLayoutBlock()), 0.2f, -0.4f, 0.5f, 0.12f),
            game.Place(game.Widget("TvUraniumCount", new AmountWidget(), b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kUraniumCount)), 0f, 0.46f, 0.2f, 0.06f));
        // The two display blocks are kept because KeptCardViews calls SetBackgroundSpeed, an
        // action of the background controller passed here, on each of them.
        var (phone, screen) = game.Displays(table, tv, GemsTemplates.Felt, new QuartzBackgroundController { name = nameof(QuartzBackgroundController) },
            choicePopup, oneCardPopup, collectionPopup, stealPopup);

        // The banners and the card animations.
        var cardBanner = Animation(game, kCardBanner, Quartz_CardBanner.Template());
        var endTurnBanner = Animation(game, kEndTurnBanner, QuartzEndTurn.Template());
        var explosionBanner = Animation(game, kExplosionBanner, Quartz_ExplosionBanner.Template());
        var stashBanner = Animation(game, kStashBanner, Quartz_StashBanner.Template());
        var cardEnable = Animation(game, kCardEnable, Quartz_CardEnable.Template());
        var slowCardDraw = Animation(game, kSlowCardDraw, SlowCardDraw.Template());

        // The actions and their judges: each is open to the player the phase waits for, its payload checked.
        const string Actor = "local p = Context.Player\nif p == nil then return false end\n";
        // Lua text that each judge starts with: it leaves p declared and known to be the player on
        // turn, so the text appended after it can use p and must end in a return.
        const string OnTurn = Actor + "if p.id ~= Neutral.current then return false end\n";
        // No look at the mine's size is needed: EndTurn stops the match when the mine is empty, so
        // during the turn phase there is at least one card to draw.
        var mineAction = game.Action(mineButton, PopupWidgetPresenter.kOnClick, OnTurn + "return Neutral.phase == \"turn\"");
        var storeAction = game.Action(storeButton, PopupWidgetPresenter.kOnClick, OnTurn
            + "return Neutral.phase == \"turn\" and p.GetPool(\"Collection\").PieceCount() > 0");
        // Without a payload the answer rests on player and phase alone. With one, the piece must
        // be in the player's own choice pool, so a card lying elsewhere is refused.
        var sendPiece = game.Action(choicePopup, Quartz_MayIHelpPopup.kSendPiece, OnTurn + """
            if Neutral.phase ~= "choose" then return false end
            if payload == nil then return true end
            if payload.piece == nil then return false end
            for c in p.GetPool("Choice").PieceEnumerator() do if c == payload.piece then return true end end
            return false
            """);
        var toCollection = game.Action(oneCardPopup, Quartz_MayIHelpPopupOneCardLeft.kSendToCollection, OnTurn + "return Neutral.phase == \"last\"");
        var toExploration = game.Action(oneCardPopup, Quartz_MayIHelpPopupOneCardLeft.kSendToExploration, OnTurn + "return Neutral.phase == \"last\"");
        // Accepts a number only when the collection holds a gem of that value. The store phase has
        // no other open action, and ApplyStoreChoice is the step that leaves it.
        var storeChoice = game.Action(collectionPopup, PopupWidgetPresenter.kOnClick, OnTurn + """
            if Neutral.phase ~= "store" then return false end
            if payload == nil then return true end
            for c in p.GetPool("Collection").PieceEnumerator() do if c.kind == "gem" and c.Score == payload.number then return true end end
            return false
            """);
        // Open to the stealer while it chooses; whom it names is judged where the choice is applied.
        var rob = game.Action(robButton, ClickableWidget.kOnClickWithLastId, OnTurn + "return Neutral.phase == \"rob\"");
        // The payload is two gem values, 0 meaning none. For a steal, (5, 0) asks for the whole
        // group of fives and (5, 3) for one five and one three, while (5, 5) and (0, 0) are
        // refused. For the counter at most one may be set: (4, 0) and (0, 4) both ask for the
        // fours, since a + b is 4 either way, and (0, 0) takes nothing back.
        var take = game.Action(stealPopup, QuartzStealPopup.kTakeCollumn, Actor + """
            local function Holds(id, value)
              for c in GetPlayerById(id).GetPool("Collection").PieceEnumerator() do if c.kind == "gem" and c.Score == value then return true end end
              return false
            end
            if Neutral.phase == "steal" then
              if p.id ~= Neutral.current then return false end
              if payload == nil then return true end
              local a, b = payload.value, payload.secondValue
              if a == 0 and b == 0 then return false end
              if a == b then return false end
              if a ~= 0 and not Holds(Neutral.target, a) then return false end
              if b ~= 0 and not Holds(Neutral.target, b) then return false end
              return true
            elseif Neutral.phase == "counter" then
              if p.id ~= Neutral.target then return false end
              if payload == nil then return true end
              local a, b = payload.value, payload.secondValue
              if a ~= 0 and b ~= 0 then return false end
              -- No gem at all: the robbed player takes nothing back.
              return a + b == 0 or Holds(Neutral.stealer, a + b)
            end
            return false
            """);

        // Draws two cards, or the single one left, into the choice pool and sets the phase before
        // any view runs. Output 2 then fires once per drawn card, with value 3 rewritten before
        // each firing, and the popup opens after that. PieceAtTop is asked again after each SendTo
        // because the first card has left the mine by then.
        var applyMine = game.Script("ApplyMine", Library + """
            local p = Context.Player
            if Neutral.phase ~= "turn" or p.id ~= Neutral.current then return end
            local mine = Neutral.GetPool("Mine")
            Output(10, p.id)
            local drawn = {}
            if mine.PieceCount() >= 2 then
              drawn[1] = mine.PieceAtTop()
              drawn[1].SendTo(p.GetPool("Choice"))
              drawn[2] = mine.PieceAtTop()
              drawn[2].SendTo(p.GetPool("Choice"))
              Neutral.phase = "choose"
            else
              drawn[1] = mine.PieceAtTop()
              drawn[1].SendTo(p.GetPool("Choice"))
              Neutral.phase = "last"
            end
            Marks()
            for _, c in ipairs(drawn) do
              Output(13, c)
              InvokeOutput(2)
            end
            if Neutral.phase == "choose" then InvokeOutput(0) else InvokeOutput(1) end
            """);
        // Value 3 is the card from Output(13, c). The show step waits for its animation, so the
        // cards are seen one after the other and before the choice popup.
        game.OnOutput(applyMine, 2, Show(game, "DrawSlowly", slowCardDraw, applyMine, (nameof(SlowCardDraw.piece), 3)));
        Invoke(game, applyMine, 0, choicePopup, nameof(PopupWidgetPresenter.Show));
        Invoke(game, applyMine, 1, oneCardPopup, nameof(PopupWidgetPresenter.Show));

        // Takes no cards: it moves the phase on to "store" and opens the popup, and the turn waits
        // for the group to be chosen. It repeats the judge's conditions and uses none of the
        // Library functions, which is why that text is not put in front.
        var applyStore = game.Script("ApplyStore", """
            local p = Context.Player
            if Neutral.phase ~= "turn" or p.id ~= Neutral.current or p.GetPool("Collection").PieceCount() == 0 then return end
            Neutral.phase = "store"
            Output(10, p.id)
            InvokeOutput(0)
            """);
        // Opened with closing disabled because no action leads from the store phase back to
        // mining; a popup closed without a choice would leave the turn with nothing else to tap.
        Invoke(game, applyStore, 0, collectionPopup, nameof(QuartzCollectionPopup.ShowWithCloseDisabled));

        // Keeping a card: the popup closes, the other card of the pool is discarded, a steal opens the steal popup.
        const string StartSteal = "\n" + """
            Output(10, p.id)
            InvokeOutput(0)
            if card.kind == "steal" then
              Output(13, card)
              InvokeOutput(2)
            end
            local exploded = p.exploded
            local kind, value = card.kind, card.Score
            local target, choosing = Keep(p, card)
            Marks()
            Output(15, p.AvatarImageName or "")
            Output(16, p.kNickName or p.id)
            if kind == "uranium" then
              Output(18, Neutral.uraniumOut)
              InvokeOutput(5)
            end
            if p.exploded > exploded then
              Output(17, p)
              InvokeOutput(4)
            end
            if kind == "gem" then Output(14, GemKey(value)) elseif kind == "uranium" then Output(14, "quartz_card_uranium") else Output(14, "quartz_card_steal") end
            InvokeOutput(3)
            if target ~= nil then
              Output(11, target.id)
              Output(12, false)
              Output(19, "quartz_steal_popup")
              InvokeOutput(1)
            elseif choosing then
              InvokeOutput(6)
            end
            """;
        // Checks the chosen card, discards the other one, and goes on into the shared StartSteal
        // text, which needs the locals p and card. The cards to discard are gathered first so that
        // the pool is not changed while it is being walked. Keep may already have run EndTurn when
        // the views fire, so they are given p's data and not Neutral.current, which can name the
        // next player. A third uranium fires outputs 0, 5, 4 and 3 in that order.
        var applyKeep = game.Script("ApplyKeep", Library + """
            local p = Context.Player
            local card = InputPiece(0)
            if Neutral.phase ~= "choose" or p.id ~= Neutral.current or card == nil then return end
            local pool = p.GetPool("Choice")
            local held = false
            for c in pool.PieceEnumerator() do if c == card then held = true end end
            if not held then return end
            local rest = {}
            for c in pool.PieceEnumerator() do if c ~= card then rest[#rest + 1] = c end end
            for _, c in ipairs(rest) do c.SendTo(Neutral.GetPool("Discard")) end
            """ + StartSteal, (sendPiece, "Piece Controller"));
        Invoke(game, applyKeep, 0, choicePopup, nameof(PopupWidgetPresenter.Hide));
        StealChain(game, applyKeep, stealPopup, actionBanner);
        KeptCardViews(game, applyKeep, cardEnable, cardBanner, explosionBanner, phone, screen);
        // Output 6 fires when Keep reports several possible targets. By then the notTarget flags
        // are set, so the popup opens with the right buttons.
        Invoke(game, applyKeep, 6, robPopup, nameof(PopupWidgetPresenter.Show));

        // The mine's last card is kept without a payload, since it is the one card in the choice
        // pool; PieceAt counts from 1. From there the shared StartSteal text treats it like any
        // kept card, so it can explode the player or start a steal before the match ends.
        var applyLast = game.Script("ApplyLast", Library + """
            local p = Context.Player
            if Neutral.phase ~= "last" or p.id ~= Neutral.current then return end
            local card = p.GetPool("Choice").PieceAt(1)
            if card == nil then return end
            """ + StartSteal);
        Invoke(game, applyLast, 0, oneCardPopup, nameof(PopupWidgetPresenter.Hide));
        StealChain(game, applyLast, stealPopup, actionBanner);
        KeptCardViews(game, applyLast, cardEnable, cardBanner, explosionBanner, phone, screen);
        Invoke(game, applyLast, 6, robPopup, nameof(PopupWidgetPresenter.Show));

        // The stealer's choice of whom to rob: one of the players the steal may rob; the popup closes and the steal
        // opens on that player.
        var applyRob = game.Script("ApplyRob", Library + """
            local p = Context.Player
            local id = InputString(0)
            if p == nil or Neutral.phase ~= "rob" or p.id ~= Neutral.current then return end
            local chosen = nil
            for _, q in ipairs(Targets(p)) do if q.id == id then chosen = q end end
            if chosen == nil then return end
            Neutral.phase = "steal"
            Neutral.target = chosen.id
            Output(10, p.id)
            InvokeOutput(0)
            Output(11, chosen.id)
            Output(12, false)
            Output(19, "quartz_steal_popup")
            InvokeOutput(1)
            """, (rob, "Last CreationId"));
        Invoke(game, applyRob, 0, robPopup, nameof(PopupWidgetPresenter.Hide));
        // Works for this step because ApplyRob sets the same values as the keeping steps before
        // firing output 1: 0 the stealer, 1 the target, 2 the mode and 9 the banner's text key.
        StealChain(game, applyRob, stealPopup, actionBanner);

        // Sends the last card to the exploration row without any effect, whatever its kind. The
        // mine is empty in this phase, so the EndTurn here ends the match.
        var applyLeave = game.Script("ApplyLeave", Library + """
            local p = Context.Player
            if Neutral.phase ~= "last" or p.id ~= Neutral.current then return end
            local card = p.GetPool("Choice").PieceAt(1)
            if card ~= nil then card.SendTo(Neutral.GetPool("Exploration")) end
            Output(10, p.id)
            InvokeOutput(0)
            EndTurn()
            Marks()
            """);
        Invoke(game, applyLeave, 0, oneCardPopup, nameof(PopupWidgetPresenter.Hide));

        // MoveGroup gives the number of cards moved, and 0 leaves the phase as it was, so the
        // player can choose again. Storing the fours from {4, 4, 4, 6, 6} moves 3 cards and adds
        // 12 to the score, and the two sixes stay in the collection. Score sums the whole stash
        // afresh instead of adding to the old total, so the stash remains the one source of the
        // score.
        var applyStoreChoice = game.Script("ApplyStoreChoice", Library + """
            local p = Context.Player
            local value = InputNumber(0)
            if Neutral.phase ~= "store" or p.id ~= Neutral.current then return end
            local stored = MoveGroup(Collection(p), p.GetPool("Stash"), value)
            if stored == 0 then return end
            Score(p)
            Marks()
            Output(10, p.id)
            InvokeOutput(0)
            Output(13, stored)
            Output(14, p.AvatarImageName or "")
            Output(15, p.kNickName or p.id)
            Output(16, Collection(p))
            InvokeOutput(1)
            InvokeOutput(2)
            EndTurn()
            Marks()
            """, (storeChoice, "Int Value"));
        Invoke(game, applyStoreChoice, 0, collectionPopup, nameof(PopupWidgetPresenter.Hide));
        // The numbers are the script's values: 3 is the count of stored cards, 4 the avatar and 5
        // the nickname, set by Output(13), Output(14) and Output(15).
        game.OnOutput(applyStoreChoice, 1, Show(game, "ShowStash", stashBanner, applyStoreChoice,
            (nameof(Quartz_StashBanner.stashedAmount), 3), (nameof(Quartz_StashBanner.avatarImageName), 4), (nameof(Quartz_StashBanner.nickName), 5)));
        // Value 6 is the collection pool itself, passed after the group has left it, so this view
        // gets what the player still holds.
        game.OnOutput(applyStoreChoice, 2, Show(game, "ShowLeaving", endTurnBanner, applyStoreChoice,
            (nameof(QuartzEndTurn.collectionPool), 6), (nameof(QuartzEndTurn.avatarImageName), 4), (nameof(QuartzEndTurn.playerId), 0), (nameof(QuartzEndTurn.nickName), 5)));

        // A steal: one gem takes its whole group, two gems one card of each; then the target takes one group back, or nothing.
        var applyTake = game.Script("ApplyTake", Library + """
            local p = Context.Player
            local a, b = InputNumber(0), InputNumber(1)
            if Neutral.phase == "steal" and p.id == Neutral.current then
              local from = Collection(GetPlayerById(Neutral.target))
              if a == b or (a ~= 0 and CountOf(from, a) == 0) or (b ~= 0 and CountOf(from, b) == 0) then return end
              if a ~= 0 and b ~= 0 then
                FirstOf(from, a).SendTo(Collection(p))
                FirstOf(from, b).SendTo(Collection(p))
              elseif MoveGroup(from, Collection(p), a + b) == 0 then
                return
              end
              Neutral.phase = "counter"
              Marks()
              Output(10, p.id)
              Output(11, Neutral.target)
              Output(12, p.id)
              Output(13, true)
              InvokeOutput(0)
              InvokeOutput(1)
            elseif Neutral.phase == "counter" and p.id == Neutral.target then
              -- The robbed player takes one group back, or nothing (no gem at all).
              if a ~= 0 and b ~= 0 then return end
              if a + b ~= 0 and MoveGroup(Collection(GetPlayerById(Neutral.stealer)), Collection(p), a + b) == 0 then return end
              Output(10, p.id)
              InvokeOutput(0)
              Output(19, false)
              InvokeOutput(2)
              EndTurn()
              Marks()
            end
            """, (take, "Int Value"), (take, "Second Int Value"));
        // Serves both halves of a steal: value 0 is the player who just acted, the stealer in the
        // steal phase and the robbed player in the counter phase, so each one's own popup closes.
        Invoke(game, applyTake, 0, stealPopup, nameof(PopupWidgetPresenter.Hide));
        // The player comes from value 1, the robbed one, whose popup opens for the counter. The
        // flag is value 3, which ApplyTake sets to true, where the steal itself passes false.
        var counterMode = Invoke(game, applyTake, 1, stealPopup, nameof(QuartzStealPopup.SetStealSingle), ("flag", 3), player: 1);
        var counterTarget = game.Invoke("CounterSetTarget", stealPopup, nameof(QuartzStealPopup.SetTarget));
        // The roles are swapped compared with StealChain: the robbed player (1) sees the popup,
        // and the stealer (2) is the target whose gems are offered.
        Rewire(counterTarget, applyTake, ("PlayerId", 1), ("target", 2));
        var counterShow = game.Invoke("CounterShow", stealPopup, nameof(PopupWidgetPresenter.Show));
        Rewire(counterShow, applyTake, ("PlayerId", 1));
        // Mode and target are set before the popup is shown, so it does not open with those of the
        // steal before. Output 1 is attached to the first node alone; the other two run through
        // this chain.
        game.Flow.Chain(counterMode, counterTarget, counterShow);
        var stealOver = game.Invoke("StealBannerHide", actionBanner, nameof(WidgetPresenter.SetPresenterState));
        // In ApplyTake value 9 is false and switches the banner off. The steps that open a steal
        // use the same number for the banner's text key, so it must be read per script.
        Rewire(stealOver, applyTake, ("state", 9));
        // Output 2 fires in the counter branch and also when nothing is taken back, so the banner
        // goes away with each finished steal.
        game.OnOutput(applyTake, 2, stealOver);

        // Pairs each action with the step that carries it out. The steps test phase and player
        // again, and one that returns early leaves "acting" set, so the inner loop takes the next
        // action and the turn is not lost.
        var turn = game.Actions("Turn",
            (mineAction, applyMine),
            (storeAction, applyStore),
            (sendPiece, applyKeep),
            (toCollection, applyLast),
            (toExploration, applyLeave),
            (storeChoice, applyStoreChoice),
            (take, applyTake),
            (rob, applyRob));
        // The current player is not chosen here: Setup does it for the first turn and EndTurn for
        // each later one, before the loop comes round to this step.
        var start = game.Script("StartTurn", "Neutral.acting = true\nNeutral.phase = \"turn\"");
        // Shuffles by moving a randomly picked card out of the box until it is empty: one of 47,
        // then one of 46, and so on. It then seats the first player and copies each id into
        // playerId, which the badges are bound to, and Marks gives the derived values their first
        // state.
        var setup = game.Script("Setup", Library + """
            local box = Neutral.GetPool("Box")
            local mine = Neutral.GetPool("Mine")
            while box.PieceCount() > 0 do
              box.PieceAt(math.random(1, box.PieceCount())).SendTo(mine)
            end
            Neutral.turn = 1
            Neutral.current = PlayerAt("order", 1).id
            for q in GetPlayers("order") do q.playerId = q.id end
            Marks()
            """);
        // Setup asks for the first player of the seat order and so stands after the seating step.
        // "Turns" runs StartTurn and then the inner loop for each turn; StartTurn has to come
        // first, because "acting" is false at the start and after each EndTurn.
        game.Flow.Chain(game.Flow.Start, game.Seat(), setup, game.Loop("Turns", kRunning, start, game.Loop("Acting", kActing, turn)), game.End());
        game.Stats((kScore, true));
        // All eight arguments have the same type, so the compiler does not notice a swapped pair.
        // Their order must match Add's parameters, which tie them to the output numbers 0 to 7
        // used in the bot's Lua.
        GemsBot.Add(game, mineAction, storeAction, sendPiece, toCollection, toExploration, storeChoice, take, rob);
        return game.Build();
    }

    // A kept card's views: a steal card drops onto the table (output 2), the card's banner (3), the explosion banner
    // of a third uranium (4) and the background's radiation at the uranium kept so far (5).
    private static void KeptCardViews(RulesGameBuilder game, ScriptNode script, FullScreenBlock cardEnable, FullScreenBlock cardBanner,
        FullScreenBlock explosionBanner, GameActorBlock phone, GameSpectatorBlock screen)
    {
        // The script's title goes in front of each step title because this method runs for both
        // ApplyKeep and ApplyLast, and their steps need to be told apart. Value 3 is the card, set
        // just before output 2 and only for a steal.
        game.OnOutput(script, 2, Show(game, script.title + "CardEnable", cardEnable, script, (nameof(Quartz_CardEnable.piece), 3)));
        var banner = Show(game, script.title + "CardBanner", cardBanner, script,
            (nameof(Quartz_CardBanner.title), 4), (nameof(Quartz_CardBanner.playerAvatarStr), 5), (nameof(Quartz_CardBanner.playerNicknameFlow), 6));
        // The three colours do not depend on the card, so they are constants in the step and take
        // no value number from the script.
        Colour(banner, nameof(Quartz_CardBanner.bgColor), GemsTableTemplates.BannerBack);
        Colour(banner, nameof(Quartz_CardBanner.tColor), GemsTableTemplates.Arrow);
        Colour(banner, nameof(Quartz_CardBanner.pColor), GemsTableTemplates.Arrow);
        game.OnOutput(script, 3, banner);
        // Output 4 fires when the player's explosion count rose during Keep. Value 7 is the player
        // itself and 6 the nickname.
        game.OnOutput(script, 4, Show(game, script.title + "Explosion", explosionBanner, script,
            (nameof(Quartz_ExplosionBanner.avatar), 7), (nameof(Quartz_ExplosionBanner.explodingPlayer), 6)));
        var phoneSpeed = game.Invoke(script.title + "PhoneRadiation", phone, nameof(QuartzBackgroundController.SetBackgroundSpeed));
        // Value 8 is uraniumOut, 1 to 6, which does not fall back after an explosion. A missing
        // port throws while the definition is being built and not in the middle of a match.
        RulesGameBuilder.ValuePort(script, 8).Connect(phoneSpeed.GetPort("intensity") ?? throw new ArgumentException("SetBackgroundSpeed takes no intensity"));
        var tvSpeed = game.Invoke(script.title + "TvRadiation", screen, nameof(QuartzBackgroundController.SetBackgroundSpeed));
        RulesGameBuilder.ValuePort(script, 8).Connect(tvSpeed.GetPort("intensity") ?? throw new ArgumentException("SetBackgroundSpeed takes no intensity"));
        // Just the phone's node hangs on the output; the TV's node follows it through the chain,
        // so both displays get the same intensity.
        game.OnOutput(script, 5, phoneSpeed);
        game.Flow.Chain(phoneSpeed, tvSpeed);
    }

    /// <summary>An animation block refreshed for its flow values.</summary>
    private static FullScreenBlock Animation(RulesGameBuilder game, string title, AnimationPresenter template)
    {
        var block = game.Animation(title, template);
        block.Refresh();
        return block;
    }

    /// <summary>
    /// A step showing <paramref name="block"/> on every display and waiting for it, its flow values taken from the
    /// script's value outputs (each field with its value number).
    /// </summary>
    private static ShowAnimation Show(RulesGameBuilder game, string title, FullScreenBlock block, ScriptNode values, params (string Field, int Value)[] fields)
    {
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = ShowOnGameScreen.BothScreens;
            s.shouldWait = true;
        });
        // Must come after the block is assigned and before the labels are read: the labels belong
        // to that block's flow values, and their count sets how many input ports are made below.
        show.UpdateDynamicFields();
        var ports = game.Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        foreach (var (field, value) in fields)
        {
            // A label is the field name, a space and the source, and its position is also the
            // position of its port. A field that does not come from the flow has no such label,
            // which gives −1 and the exception instead of a wrong port.
            var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new ArgumentException(block.title + " has no flow value " + field);
            RulesGameBuilder.ValuePort(values, value).Connect(ports[at]);
        }
        return show;
    }

    /// <summary>Gives a show's colour flow value a constant colour.</summary>
    private static void Colour(ShowAnimation show, string field, Tavlora.Engine.Graphics.Color colour)
    {
        var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
        if (at < 0)
            throw new ArgumentException(show.title + " has no flow value " + field);
        // The reference is named after its position in the list, for example "variables 2" for the
        // third entry, and replaces the entry at that same position.
        var reference = new DataReference(typeof(Tavlora.Engine.Graphics.Color), "variables " + at.ToString(CultureInfo.InvariantCulture));
        ((DataReference_Constant)reference.GetContext()).SetValueByte(colour, typeof(Tavlora.Engine.Graphics.Color));
        show.variables[at] = reference;
    }

    /// <summary>A widget block making one <paramref name="child"/> per player of the match, in seat order.</summary>
    private static WidgetBuilderBlock Badges(RulesGameBuilder game, string title, WidgetBlock child, ContainerDirection direction)
    {
        // One child is made per entry of the seat order, each in the scope of that player, which
        // is what lets the child's player variables, such as notTarget or cardsInHand, differ from
        // copy to copy.
        var block = game.Scope.AddBlock(new WidgetBuilderBlock
        {
            title = title,
            scope = ContextField.PlayerId,
            listName = RulesGameBuilder.kOrder,
            direction = direction,
            childWidget = child,
        });
        block.Refresh();
        return block;
    }

    // Output 1 of a keeping step opens the steal popup for the keeper: steal mode, the target, shown; the TV's banner
    // announces the steal.
    private static void StealChain(RulesGameBuilder game, ScriptNode script, WidgetBlock stealPopup, WidgetBlock actionBanner)
    {
        // The flag is value 2, which the steps opening a steal set to false, so two gems may be
        // chosen. Invoke attaches this node to output 1, and the three nodes after it are reached
        // through the chain.
        var mode = Invoke(game, script, 1, stealPopup, nameof(QuartzStealPopup.SetStealSingle), ("flag", 2));
        var target = game.Invoke(script.title + "SetTarget", stealPopup, nameof(QuartzStealPopup.SetTarget));
        Rewire(target, script, ("PlayerId", 0), ("target", 1));
        var show = game.Invoke(script.title + "ShowSteal", stealPopup, nameof(PopupWidgetPresenter.Show));
        Rewire(show, script, ("PlayerId", 0));
        var banner = game.Invoke(script.title + "StealBanner", actionBanner, nameof(QuartzActionBannerWidget.ShowWithText));
        // No player is wired here, unlike for the popup's nodes, because the banner stands on the
        // TV table. Value 9 is the text key from Output(19).
        Rewire(banner, script, ("key", 9));
        game.Flow.Chain(mode, target, show, banner);
    }

    /// <summary>
    /// Output <paramref name="output"/> of the script calls a popup's visual action for the player of value
    /// <paramref name="player"/>, its arguments from the script's other values.
    /// </summary>
    private static InvokeActionNode Invoke(RulesGameBuilder game, ScriptNode script, int output, VisualBlock block, string action,
        (string Argument, int Value)? argument = null, int player = 0)
    {
        // Block, action, output and script all go into the title, so hiding the same popup from
        // two scripts gives two distinct nodes.
        var node = game.Invoke(block.title + action + output.ToString(CultureInfo.InvariantCulture) + script.title, block, action);
        Rewire(node, script, ("PlayerId", player));
        if (argument is { } a)
            Rewire(node, script, (a.Argument, a.Value));
        // The node is attached to the output as its first step. It is also returned so that a
        // caller can chain more nodes behind it, as StealChain and the counter do.
        game.OnOutput(script, output, node);
        return node;
    }

    // Connects the node's inputs to the script's value outputs.
    private static void Rewire(InvokeActionNode node, ScriptNode script, params (string Port, int Value)[] inputs)
    {
        foreach (var (port, value) in inputs)
        {
            // An unknown port name stops the build with the node's title and the port in the
            // message; otherwise a misspelt argument would go unnoticed until the step ran.
            var input = node.GetPort(port) ?? throw new ArgumentException(node.title + " takes no " + port);
            RulesGameBuilder.ValuePort(script, value).Connect(input);
        }
    }

    /// <summary>Binds a block's list value to constant elements, one value source each.</summary>
    private static void ConstantList<T>(VisualBlock block, string field, IEnumerable<T> values)
    {
        // First throws when the block has no field of this label, so the fields must already be
        // there. Callers pass nameof of the widget's member, which keeps the label in step with a
        // rename.
        var reference = block.templateFields.First(f => string.Equals(f.label, field, StringComparison.Ordinal));
        var constant = (DataReference_Constant)reference.GetContext();
        // Cleared first so that the list ends up as exactly the given values, in their order, with
        // nothing left over from earlier elements; empty values give an empty list.
        constant.EnumerableList.Clear();
        foreach (var value in values)
        {
            var element = new DataReference(typeof(T), "E");
            ((DataReference_Constant)element.GetContext()).SetValueByte(value, typeof(T));
            constant.EnumerableList.Add(element);
        }
    }

    private static void Label(WidgetBlock block, string key) =>
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
}
