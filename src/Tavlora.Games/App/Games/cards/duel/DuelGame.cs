/*
 * Builds the duel as data for the game engine: variables, pools, cards, views, full screens and a
 * flow of Lua scripts, all put together by Definition. The flow seats the players, deals, plays
 * the intro, loops over rounds while the running variable is true, then shows the endings. The
 * scripts work together through match variables and pools: ApplyChoice fills Chosen, Resolve
 * judges the two cards and stores the outcome, the duel animation shows it, and AfterDuel empties
 * Chosen and decides whether to stop. The scripts write names and limits as plain text, so a
 * changed constant must be changed in them too.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.Duel;

/// <summary>
/// The two-team card duel: green (the first player, Vavor) against orange (the last, Duduvi), each with health 6
/// and ammunition 3 and a deck of the same fourteen action cards, four in hand. Each round both choose a card at
/// once; then the cards are resolved together: a card costing more ammunition than its side holds does nothing,
/// an interrupting card (hide, pulverize, calculated shot) cancels the other side's card, valid attacks deal their
/// damage, buffs heal or add ammunition. The exchange plays as the duel animation, both cards go to their side's
/// discard and each side draws one. The match ends when a health reaches 0 (both at once: a draw) or after 10
/// rounds (the higher health wins).
/// </summary>
public static class DuelGame
{
    public const string Id = "duel";

    /// <summary>
    /// Starting health, given to the match variables and to the players' copies. Resolve caps
    /// healing with its own literal 6, so a new value here has to be written there as well.
    /// </summary>
    public const int Health = 6;
    /// <summary>
    /// Starting ammunition: enough for one calculated shot (cost 3), or for a double shot and a
    /// shot (2 + 1), before a reload is needed.
    /// </summary>
    public const int Ammo = 3;
    /// <summary>
    /// Resolve applies this ceiling as a literal 6: a reload at 5 gives 5 + 2 = 7, which is cut to
    /// 6.
    /// </summary>
    public const int MaxAmmo = 6;
    /// <summary>
    /// Deal counts these out with its own loop from 1 to 4. Playing one card and drawing one in
    /// AfterDuel brings the hand back to four.
    /// </summary>
    public const int HandSize = 4;
    /// <summary>
    /// AfterDuel tests this limit as a literal 10. It fits the deck: 14 cards less the 4 dealt
    /// leave 10, one draw for each round. In a longer match the decks would run empty and the hands
    /// would shrink.
    /// </summary>
    public const int Rounds = 10;

    // Variables.
    public const string kRunning = "running";
    /// <summary>
    /// True while cards may be chosen. NewRound sets it, and ApplyChoice clears it once both sides
    /// have a card in Chosen, which ends the inner loop of the round.
    /// </summary>
    public const string kChoosing = "choosing";
    public const string kRound = "round";
    /// <summary>
    /// The id of the green player, written by Deal. The scripts find the two sides through this and
    /// the orange id, not through seat positions.
    /// </summary>
    public const string kGreen = "greenId";
    public const string kOrange = "orangeId";
    /// <summary>
    /// Empty until AfterDuel writes "Green", "Orange" or "Draw"; the ending screen picks its
    /// picture by exactly these words.
    /// </summary>
    public const string kWinner = "winner";
    /// <summary>
    /// The player's own copy of health, there for the badge. Resolve reckons with greenHealth and
    /// orangeHealth and then overwrites this, so a change made only here is lost at the next round.
    /// </summary>
    public const string kHealth = "health";
    public const string kAmmo = "ammo";
    public const string kReady = "ready";
    public const string kCharacter = "character";
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";

    // Blocks.
    public const string kBox = "Box";
    /// <summary>
    /// The scripts ask for the pools by these titles in plain text, as in GetPool("Deck"), so
    /// renaming one means editing the Lua too.
    /// </summary>
    public const string kDeck = "Deck";
    public const string kHand = "Hand";
    public const string kChosen = "Chosen";
    public const string kDiscard = "Discard";
    public const string kCard = "Card";
    public const string kBadges = "Badges";
    public const string kBadge = "Badge";
    public const string kPopup = "DiscardPopup";
    public const string kDuel = "Duel";
    public const string kIntro = "Intro";
    public const string kDuelIntro = "DuelIntro";
    public const string kEnding = "Ending";

    // Card names.
    public const string kShot = "dudovuviCard_shot";
    public const string kDoubleShot = "dudovuviCard_doubleShot";
    /// <summary>
    /// Costs nothing, as do bandage and hide, so it can be played with no ammunition left. It adds
    /// 2 unless the other side's card interrupts it.
    /// </summary>
    public const string kReload = "dudovuviCard_reload";
    public const string kBandage = "dudovuviCard_bandage";

    /// <summary>One side's cards: name key, copies, damage, ammunition cost, healing, ammunition buff, interrupts.</summary>
    public static readonly (string Name, int Copies, int Damage, int Cost, bool Heal, bool AmmoBuff, bool Interrupts)[] Cards =
    [
        (kShot, 3, 1, 1, false, false, false),
        (kDoubleShot, 2, 2, 2, false, false, false),
        (kReload, 3, 0, 0, false, true, false),
        (kBandage, 2, 0, 0, true, false, false),
        (Dudovuvi_Fullscreen_Duelo.kHide, 2, 0, 0, true, false, true),
        (Dudovuvi_Fullscreen_Duelo.kPulverize, 1, 1, 2, false, false, true),
        (Dudovuvi_Fullscreen_Duelo.kCalculatedShot, 1, 2, 3, false, false, true),
    ];

    public static readonly Color Felt = Color.FromBytes(50, 30, 24);

    /// <summary>The catalogue record: two players, a bot filling the other seat.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 2, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    /// <summary>The flow values of the duel animation, in the order the resolution gives them.</summary>
    public static readonly string[] DuelFields =
    [
        nameof(Dudovuvi_Fullscreen_Duelo.leftCard_Name), nameof(Dudovuvi_Fullscreen_Duelo.rightCard_Name),
        nameof(Dudovuvi_Fullscreen_Duelo.leftCard_wasCanceled), nameof(Dudovuvi_Fullscreen_Duelo.rightCard_wasCanceled),
        nameof(Dudovuvi_Fullscreen_Duelo.leftCard_healingBuff), nameof(Dudovuvi_Fullscreen_Duelo.rightCard_healingBuff),
        nameof(Dudovuvi_Fullscreen_Duelo.leftCard_ammoBuff), nameof(Dudovuvi_Fullscreen_Duelo.rightCard_ammoBuff),
        nameof(Dudovuvi_Fullscreen_Duelo.leftCard_damage), nameof(Dudovuvi_Fullscreen_Duelo.rightCard_damage),
        nameof(Dudovuvi_Fullscreen_Duelo.leftCard_ammoCost), nameof(Dudovuvi_Fullscreen_Duelo.rightCard_ammoCost),
    ];

    /// <summary>The match variable that keeps a flow value of the duel animation for the round.</summary>
    public static string Shown(string field) => "shown_" + field;

    // The resolution of a round: the two chosen cards judged together, the sides' health and ammunition updated,
    // what the duel animation shows kept for it (the step giving the animation its values only reads them).
    public const string Resolve = """
        local g = GetPlayerById(Neutral.greenId)
        local o = GetPlayerById(Neutral.orangeId)
        local gc = g.GetPool("Chosen").PieceAt(1)
        local oc = o.GetPool("Chosen").PieceAt(1)
        local gAfford = gc.ammoCost <= Neutral.greenAmmo
        local oAfford = oc.ammoCost <= Neutral.orangeAmmo
        local gCancel = oAfford and oc.interrupts
        local oCancel = gAfford and gc.interrupts
        if gAfford then Neutral.greenAmmo = Neutral.greenAmmo - gc.ammoCost end
        if oAfford then Neutral.orangeAmmo = Neutral.orangeAmmo - oc.ammoCost end
        local gValid = gAfford and not gCancel
        local oValid = oAfford and not oCancel
        Neutral.greenAttacked = gValid and gc.damage >= 1
        Neutral.orangeAttacked = oValid and oc.damage >= 1
        if Neutral.greenAttacked then Neutral.orangeHealth = math.max(0, Neutral.orangeHealth - gc.damage) end
        if Neutral.orangeAttacked then Neutral.greenHealth = math.max(0, Neutral.greenHealth - oc.damage) end
        if gValid and gc.ammoBuff then Neutral.greenAmmo = math.min(6, Neutral.greenAmmo + 2) end
        if oValid and oc.ammoBuff then Neutral.orangeAmmo = math.min(6, Neutral.orangeAmmo + 2) end
        if gValid and gc.healingBuff and Neutral.greenHealth > 0 then Neutral.greenHealth = math.min(6, Neutral.greenHealth + 1) end
        if oValid and oc.healingBuff and Neutral.orangeHealth > 0 then Neutral.orangeHealth = math.min(6, Neutral.orangeHealth + 1) end
        -- The players' values are what their badges show, set whole from the match's.
        g.health = Neutral.greenHealth
        g.ammo = Neutral.greenAmmo
        o.health = Neutral.orangeHealth
        o.ammo = Neutral.orangeAmmo
        local function Cost(c, afford) if afford then return c.ammoCost end return -c.ammoCost end
        Neutral.shown_leftCard_Name = gc.nameKey
        Neutral.shown_rightCard_Name = oc.nameKey
        Neutral.shown_leftCard_wasCanceled = gCancel
        Neutral.shown_rightCard_wasCanceled = oCancel
        Neutral.shown_leftCard_healingBuff = gc.healingBuff
        Neutral.shown_rightCard_healingBuff = oc.healingBuff
        Neutral.shown_leftCard_ammoBuff = gc.ammoBuff
        Neutral.shown_rightCard_ammoBuff = oc.ammoBuff
        Neutral.shown_leftCard_damage = gc.damage
        Neutral.shown_rightCard_damage = oc.damage
        Neutral.shown_leftCard_ammoCost = Cost(gc, gAfford)
        Neutral.shown_rightCard_ammoCost = Cost(oc, oAfford)
        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        // Statements here depend on their order: a pool, widget or script is handed on as an
        // object to the views and steps that use it, so it has to be created before them.
        var game = new RulesGameBuilder(Id);
        // Starts true because the Rounds loop tests it; with false the match would have no round
        // to play.
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        // Starts false, so a tap during the opening is turned away by ApplyChoice; NewRound opens
        // the choice.
        game.Neutral(kChoosing, CustomFieldTypeEnum.Bool, false);
        // NewRound adds 1 before anything else, so the first round played is number 1.
        game.Neutral(kRound, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kGreen, CustomFieldTypeEnum.String, "");
        game.Neutral(kOrange, CustomFieldTypeEnum.String, "");
        game.Neutral(kWinner, CustomFieldTypeEnum.String, "");
        // What a side did in the last resolved round. The bot reads the other side's flag to
        // decide on an interrupting card; false at the start means it has nothing to react to in
        // round 1.
        game.Neutral("greenAttacked", CustomFieldTypeEnum.Bool, false);
        game.Neutral("orangeAttacked", CustomFieldTypeEnum.Bool, false);
        foreach (var side in new[] { "green", "orange" })
        {
            // The match's own health and ammunition, which Resolve and the bot work with and the
            // TV blocks show. The names are put together from the side, giving greenHealth or
            // orangeAmmo, and Bloc builds the same names to bind them.
            game.Neutral(side + "Health", CustomFieldTypeEnum.Int, Health);
            game.Neutral(side + "Ammo", CustomFieldTypeEnum.Int, Ammo);
            game.Neutral(side + "Character", CustomFieldTypeEnum.String, side == "green" ? nameof(Character.Vavor) : nameof(Character.Duduvi));
            game.Neutral(side + "Nickname", CustomFieldTypeEnum.String, "");
        }
        foreach (var field in DuelFields)
        {
            // The variable's type is taken from the animation's field, so the two can't drift
            // apart. GetField finds public fields only: turning one of them into a property would
            // give null here and stop the definition from being built.
            var type = typeof(Dudovuvi_Fullscreen_Duelo).GetField(field)!.FieldType;
            // Int and bool fields get their own kind of variable; a field of another type is
            // declared as a string.
            game.Neutral(Shown(field), type == typeof(int) ? CustomFieldTypeEnum.Int : type == typeof(bool) ? CustomFieldTypeEnum.Bool : CustomFieldTypeEnum.String);
        }
        game.PerPlayer(kHealth, CustomFieldTypeEnum.Int, Health);
        game.PerPlayer(kAmmo, CustomFieldTypeEnum.Int, Ammo);
        game.PerPlayer(kReady, CustomFieldTypeEnum.Bool, false);
        // Both players start as Duduvi until Deal writes "Vavor" for green. Characters.Of also
        // falls back to Duduvi for a text it doesn't know.
        game.PerPlayer(kCharacter, CustomFieldTypeEnum.String, nameof(Character.Duduvi));
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");

        // Pieces and pools: every card starts in the box and is shared out to the two decks.
        var box = game.Pool(kBox);
        // One tap widget serves the whole hand: the hand pool takes it here, and the card action
        // that people and the bot share is made from it further down.
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        game.Pool(kDeck, CreationRule.OnePerPlayer);
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        // Holds at most one card per side, since ApplyChoice refuses a second. Resolve and
        // AfterDuel rely on that and look at the first piece alone.
        var chosen = game.Pool(kChosen, CreationRule.OnePerPlayer);
        var discard = game.Pool(kDiscard, CreationRule.OnePerPlayer);
        // These field names come from the presenter, but the scripts read them as plain text
        // (gc.damage, c.ammoCost). Renaming a presenter field therefore needs the same change in
        // the Lua.
        var card = game.PieceType(kCard, new DuelCardPresenter { hasBounceInteraction = true }, box,
            (nameof(DuelCardPresenter.nameKey), CustomFieldTypeEnum.String), (nameof(DuelCardPresenter.kind), CustomFieldTypeEnum.String),
            (nameof(DuelCardPresenter.damage), CustomFieldTypeEnum.Int), (nameof(DuelCardPresenter.ammoCost), CustomFieldTypeEnum.Int),
            (nameof(DuelCardPresenter.healingBuff), CustomFieldTypeEnum.Bool), (nameof(DuelCardPresenter.ammoBuff), CustomFieldTypeEnum.Bool),
            (nameof(DuelCardPresenter.interrupts), CustomFieldTypeEnum.Bool));
        foreach (var c in Cards)
        {
            // Copies counts one side's cards, so twice as many are made: 3 shots per deck become 6
            // pieces, and the whole table gives 28. The name key is also stored as kind, the field
            // by which the discard popup and the TV piles are arranged.
            game.Pieces(card, c.Name, 2 * c.Copies, (nameof(DuelCardPresenter.nameKey), c.Name), (nameof(DuelCardPresenter.kind), c.Name),
                (nameof(DuelCardPresenter.damage), c.Damage), (nameof(DuelCardPresenter.ammoCost), c.Cost),
                (nameof(DuelCardPresenter.healingBuff), c.Heal), (nameof(DuelCardPresenter.ammoBuff), c.AmmoBuff),
                (nameof(DuelCardPresenter.interrupts), c.Interrupts));
        }

        // The views: a badge per player (tap or hold: the discard popup), the round, the own hand and chosen card.
        var popup = game.Widget(kPopup, new DudovuviDiscardPopup { discardListPool = discard, fieldToArrange = nameof(DuelCardPresenter.kind) },
            b =>
            {
                RulesGameBuilder.FromVariable(b, nameof(DudovuviDiscardPopup.PlayerCharacter), kCharacter, SourceScope.Player);
                RulesGameBuilder.Constant(b, nameof(DudovuviDiscardPopup.fieldToArrange), nameof(DuelCardPresenter.kind), typeof(string));
                RulesGameBuilder.Constant(b, nameof(DudovuviDiscardPopup.closeOnClick), true, typeof(bool));
            });
        // The badge opens the popup made just above. It binds to the player's own variables, so
        // one widget can stand for either player.
        var badge = game.Widget(kBadge, new DudovuviPlayerStatsWidget { DiscardPopup = popup }, b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(DudovuviPlayerStatsWidget.PlayerCharacter), kCharacter, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DudovuviPlayerStatsWidget.HealthValue), kHealth, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DudovuviPlayerStatsWidget.AmmoValue), kAmmo, SourceScope.Player);
            // ApplyChoice sets this and NewRound clears it, so a badge can tell that a player has
            // chosen without naming the card.
            RulesGameBuilder.FromVariable(b, nameof(DudovuviPlayerStatsWidget.IsReady), kReady, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DudovuviPlayerStatsWidget.PlayerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DudovuviPlayerStatsWidget.PlayerNickname), kPlayerName, SourceScope.Player);
        });
        // Repeats the badge for the players on the order list. The player id scope tells each copy
        // whose variables to read.
        var badges = game.Scope.AddBlock(new WidgetBuilderBlock
        {
            title = kBadges,
            scope = ContextField.PlayerId,
            listName = RulesGameBuilder.kOrder,
            direction = ContainerDirection.Horizontal,
            childWidget = badge,
        });
        badges.Refresh();
        var round = game.Widget("Round", new DudovuviRoundDisplayWidget(), b => RulesGameBuilder.FromVariable(b, nameof(DudovuviRoundDisplayWidget.RoundValue), kRound));
        // The hand is the one view passed as interactable; the chosen card is just shown, as a
        // choice can't be taken back.
        var table = game.PlayerTable("Table",
            // Below the shell's top line, whose right corner holds the menu button.
            game.Place(badges, 0f, 0.35f, 0.96f, 0.14f),
            game.Place(round, 0f, 0.23f, 0.5f, 0.05f),
            game.Place(game.PoolView("ChosenView", chosen, new PoolPileLayoutBlock()), 0f, -0.05f, 0.3f, 0.16f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.32f, 0.96f, 0.16f));

        // The TV: both sides' blocks, the round, and each side's discard pile in grey.
        var tvPiles = game.Scope.AddBlock(new WidgetBuilderBlock
        {
            title = "TvPiles",
            scope = ContextField.PlayerId,
            listName = RulesGameBuilder.kOrder,
            direction = ContainerDirection.Horizontal,
            childWidget = game.Widget("TvPile", new VaravuzTvDiscardWidget { DiscardListPool = discard },
                b => RulesGameBuilder.Constant(b, nameof(VaravuzTvDiscardWidget.fieldToArrange), nameof(DuelCardPresenter.kind), typeof(string))),
        });
        tvPiles.Refresh();
        // Green stands on the left and orange on the right, the same sides as the left and right
        // cards of the duel animation. The orange block is flipped.
        var tv = game.TvTable("TvTable",
            game.Place(Bloc(game, "green", false), -0.3f, 0.25f, 0.35f, 0.3f),
            game.Place(Bloc(game, "orange", true), 0.3f, 0.25f, 0.35f, 0.3f),
            game.Place(game.Widget("TvRound", new DudovuviRoundDisplayWidget(), b => RulesGameBuilder.FromVariable(b, nameof(DudovuviRoundDisplayWidget.RoundValue), kRound)), 0f, 0.44f, 0.3f, 0.08f),
            game.Place(tvPiles, 0f, -0.25f, 0.9f, 0.25f));
        game.Displays(table, tv, Felt, null, popup);

        // The full screens.
        var intro = Animation(game, kIntro, new Dudovuvi_Fullscreen_Intro());
        var duelIntro = Animation(game, kDuelIntro, new Dudovuvi_Fullscreen_DuelIntro());
        var duel = Animation(game, kDuel, new Dudovuvi_Fullscreen_Duelo());
        var ending = Animation(game, kEnding, new Dudovuvi_Fullscreen_Ending());

        // A choice: a card of the chooser's own hand while it has chosen none this round.
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        // Each check turns away a tap that must not count: one with no player or card, one made
        // outside the choosing phase, a card that isn't in the player's own hand, or a second
        // choice. If green taps first, orange's Chosen is still empty and choosing stays true;
        // orange's tap then clears it and the round moves on.
        var choose = game.Script("ApplyChoice", """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or not Neutral.choosing then return end
            local held = false
            for h in p.GetPool("Hand").PieceEnumerator() do if h == c then held = true end end
            if not held or p.GetPool("Chosen").PieceCount() > 0 then return end
            c.SendTo(p.GetPool("Chosen"))
            p.ready = true
            local g = GetPlayerById(Neutral.greenId)
            local o = GetPlayerById(Neutral.orangeId)
            if g.GetPool("Chosen").PieceCount() > 0 and o.GetPool("Chosen").PieceCount() > 0 then Neutral.choosing = false end
            """);
        var wait = game.Actions("Choose", (cardAction, choose));

        // Green is the first player on the order list and orange the last. Cards leave the box
        // alternately, so 28 pieces make two decks of 14; they are equal as long as the box keeps
        // the kinds together, since each kind has an even count. Hands are then drawn at random
        // places in the deck, which is what shuffles the game. A player with no nickname is shown
        // by id.
        var setup = game.Script("Deal", """
            local g = PlayerAt("order", 1)
            local o = PlayerAt("order", PlayerCount("order"))
            Neutral.greenId = g.id
            Neutral.orangeId = o.id
            for p in GetPlayers("order") do
              p.playerId = p.id
              p.playerName = p.kNickName or p.id
            end
            Neutral.greenNickname = g.playerName
            Neutral.orangeNickname = o.playerName
            g.character = "Vavor"
            o.character = "Duduvi"
            local box = Neutral.GetPool("Box")
            local turn = 0
            while box.PieceCount() > 0 do
              local to = g
              if turn % 2 == 1 then to = o end
              box.PieceAt(1).SendTo(to.GetPool("Deck"))
              turn = turn + 1
            end
            for p in GetPlayers("order") do
              local deck = p.GetPool("Deck")
              for i = 1, 4 do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
            end
            """);
        // Clears the ready marks before opening the choice, so no badge carries the last round's
        // mark into the new one.
        var newRound = game.Script("NewRound", """
            Neutral.round = Neutral.round + 1
            for p in GetPlayers("order") do p.ready = false end
            Neutral.choosing = true
            """);
        // Both cards are judged on the ammunition held before either is paid for, so neither side
        // goes first. A cancelled card still costs its ammunition; one that can't be paid costs
        // nothing and cancels nothing. Two paid interrupting cards cancel each other. Damage comes
        // before healing, and a side at 0 isn't healed: a bandage at health 1 against a shot ends
        // at 0. An unpaid cost is kept as a negative number, so a calculated shot with 2
        // ammunition is shown as -3.
        var resolve = game.Script("Resolve", Resolve);
        // Writes one Output line per entry of DuelFields, numbered upwards from ValueOutputs. Show
        // gets the same array, so position alone joins a value to its field, and reordering the
        // array keeps both ends in step.
        var duelValues = game.Script("DuelValues", string.Join("\n", DuelFields.Select((f, i) =>
            "Output(" + (RulesGameBuilder.ValueOutputs + i).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", Neutral." + Shown(f) + ")")));
        var show = Show(game, "ShowDuel", duel, ShowOnGameScreen.BothScreens, PlayerScreenRule.AllPlayers, duelValues, DuelFields);
        // Emptying Chosen lets the players choose again, as ApplyChoice refuses anyone who still
        // has a card there. The result compares the healths left: 4 against 2 after round 10 gives
        // "Green", and 0 against 0 gives "Draw". Clearing running ends the Rounds loop.
        var afterDuel = game.Script("AfterDuel", """
            for p in GetPlayers("order") do
              local c = p.GetPool("Chosen").PieceAt(1)
              if c ~= nil then c.SendTo(p.GetPool("Discard")) end
              local deck = p.GetPool("Deck")
              if deck.PieceCount() > 0 then deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
            end
            local g, o = Neutral.greenHealth, Neutral.orangeHealth
            if g <= 0 or o <= 0 or Neutral.round >= 10 then
              Neutral.running = false
              if g > o then Neutral.winner = "Green"
              elseif o > g then Neutral.winner = "Orange"
              else Neutral.winner = "Draw" end
            end
            """);
        // The order inside a round is fixed: Resolve reads both chosen cards without checking that
        // they exist, so it has to follow the choosing loop. The values must be output before the
        // animation takes them, and the cards may leave Chosen only after Resolve has read them.
        var rounds = game.Loop("Rounds", kRunning,
            newRound,
            Show(game, "ShowDuelIntro", duelIntro),
            game.Loop("Choosing", kChoosing, wait),
            resolve, duelValues, show, afterDuel);

        // The ending: each person sees victory or defeat on the phone, the TV the winning side.
        var endValues = game.Script("EndValues", """
            local p = Context.Player
            local w = Neutral.winner
            local mine = (w == "Green" and p.id == Neutral.greenId) or (w == "Orange" and p.id == Neutral.orangeId)
            Output(10, w)
            Output(11, w == "Draw")
            Output(12, mine)
            """);
        // Runs once per player because victory depends on who is looking: EndValues compares the
        // winning side with the context player's id.
        var endings = game.Flow.Add<EachPlayerNode>("Endings", e => e.list = RulesGameBuilder.kOrder);
        game.Flow.Children(endings, endValues);
        // The field names stand in the order of outputs 10, 11 and 12 of EndValues: the winner's
        // word, the draw flag, then whether this player won.
        game.Flow.Chain(endValues, Show(game, "ShowEnding", ending, ShowOnGameScreen.PlayerOnly, PlayerScreenRule.ContextPlayer, endValues,
            nameof(Dudovuvi_Fullscreen_Ending.winnerBackground), nameof(Dudovuvi_Fullscreen_Ending.isDraw), nameof(Dudovuvi_Fullscreen_Ending.isWinner)));
        // The TV has no player of its own, so whether the viewer won is a fixed false; the winner
        // and the draw flag come straight from the match.
        var tvValues = game.Script("TvEndValues", "Output(10, Neutral.winner)\nOutput(11, Neutral.winner == \"Draw\")\nOutput(12, false)");
        var tvEnding = Show(game, "ShowTvEnding", ending, ShowOnGameScreen.SpectatorOnly, PlayerScreenRule.AllPlayers, tvValues,
            nameof(Dudovuvi_Fullscreen_Ending.winnerBackground), nameof(Dudovuvi_Fullscreen_Ending.isDraw), nameof(Dudovuvi_Fullscreen_Ending.isWinner));

        // Deal comes after seating, as it picks the two sides from the order list, and the intro
        // follows the deal. The phone endings are chained before the TV's.
        game.Flow.Chain(game.Flow.Start, game.Seat(), setup, Show(game, "ShowIntro", intro), rounds, endings, tvValues, tvEnding, game.End());
        game.Stats((kHealth, true));
        AddBot(game, cardAction);
        return game.Build();
    }

    // One side's block on the TV, from the side's match variables.
    private static WidgetBlock Bloc(RulesGameBuilder game, string side, bool flip) =>
        game.Widget(side + "Bloc", new DudovuviStatsBlocWidget(), b =>
        {
            // Bound without a player scope, so it reads the match variables declared in Definition
            // under these same joined names. A misspelt suffix would not be caught when compiling.
            RulesGameBuilder.FromVariable(b, nameof(DudovuviStatsBlocWidget.PlayerCharacter), side + "Character");
            RulesGameBuilder.FromVariable(b, nameof(DudovuviStatsBlocWidget.PlayerNickname), side + "Nickname");
            RulesGameBuilder.FromVariable(b, nameof(DudovuviStatsBlocWidget.HealthValue), side + "Health");
            RulesGameBuilder.FromVariable(b, nameof(DudovuviStatsBlocWidget.AmmoValue), side + "Ammo");
            RulesGameBuilder.Constant(b, nameof(DudovuviStatsBlocWidget.ShouldFlip), flip, typeof(bool));
        });

    private static FullScreenBlock Animation(RulesGameBuilder game, string title, AnimationPresenter template)
    {
        var block = game.Animation(title, template);
        block.Refresh();
        return block;
    }

    /// <summary>
    /// A step showing <paramref name="block"/>'s animation and waiting for it; its flow values named by
    /// <paramref name="fields"/> come from <paramref name="values"/>' value outputs in that order.
    /// </summary>
    public static ShowAnimation Show(RulesGameBuilder game, string title, FullScreenBlock block, ShowOnGameScreen screens = ShowOnGameScreen.BothScreens,
        PlayerScreenRule players = PlayerScreenRule.AllPlayers, ScriptNode? values = null, params string[] fields) =>
        game.ShowAnimation(title, block, screens, players, values, fields);

    /// <summary>
    /// The bot: a random card it can afford, an interrupting one when the other side's last card attacked (the
    /// first card of its hand when it can afford none).
    /// </summary>
    public const string BotDecide = """
        local me = Context.Player
        if me == nil or not Neutral.choosing or me.GetPool("Chosen").PieceCount() > 0 then return end
        local attacked, ammo = Neutral.greenAttacked, Neutral.orangeAmmo
        if me.id == Neutral.greenId then attacked, ammo = Neutral.orangeAttacked, Neutral.greenAmmo end
        local affordable, interrupting = {}, {}
        for c in me.GetPool("Hand").PieceEnumerator() do
          if c.ammoCost <= ammo then
            affordable[#affordable + 1] = c
            if c.interrupts then interrupting[#interrupting + 1] = c end
          end
        end
        local pick = nil
        if attacked and #interrupting > 0 then pick = interrupting[math.random(1, #interrupting)]
        elseif #affordable > 0 then pick = affordable[math.random(1, #affordable)]
        else pick = me.GetPool("Hand").PieceAt(1) end
        if pick == nil then return end
        Output(10, pick)
        InvokeOutput(0)
        """;

    /// <summary>
    /// The bot plays through the same card action as a person's tap, so ApplyChoice checks its card
    /// too. BotDecide returns without invoking an output when choosing is closed or it already has
    /// a card, and then nothing is sent. With 1 ammunition and a hand of shot, pulverize, double
    /// shot and hide, it can afford shot and hide; if the other side has just attacked it takes
    /// hide, otherwise either at random.
    /// </summary>
    private static void AddBot(RulesGameBuilder game, ActionRpcNode card)
    {
        var bot = game.Bot();
        bot.Decide(BotDecide);
        // The 0 is the output that BotDecide invokes once it has put its picked card out; the two
        // numbers must agree.
        bot.Send(0, card, "Piece Controller");
    }
}
