/*
 * Builds the whole definition of a two-stack burger card game as a graph: C# declares the
 * variables, pools, pieces, widgets and tables, while Lua text holds the rules. Control runs from
 * seating to Deal, then loops over player actions until the Lua clears the running variable, and
 * ends with Final and the results show. In the loop an action node judges a click and a paired
 * script changes the state; a serve then also drives the animations, the sticker offer and the
 * pet's skill. Scripts and widgets share nothing but the named variables and pools, so a rule
 * takes effect on screen by writing a variable a widget is bound to. Every script that uses the
 * common Lua helpers must have Shared pasted before its body, and Turns after Shared, because
 * Turns reads MARKET and ROUNDS from it.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The burger-stacking game for 2 to 4 players over 8 rounds. A neutral market row of four ingredient cards is
/// refilled from the deck; each player builds two stacks. On a turn a player either takes a market ingredient and
/// puts it on one of the own stacks, or serves a stack of three or more: it scores the sum of its values unless two
/// equal ingredients touch in it, when the serving is refused and the stack is lost. The served burger is built on
/// screen; at the end the results grow a burger per player as tall as the points. The most points win.
/// </summary>
public static class BurgerGame
{
    public const string Id = "burger";
    /// <summary>
    /// Reaches the Lua as ROUNDS. PassTurn compares it when the last seat in order has finished: in
    /// round 8 it clears running and returns, in any earlier round it adds one to the round and
    /// hands the turn to the first seat. A round is therefore one turn per player, whether that
    /// turn was a take with its put or a serve.
    /// </summary>
    public const int Rounds = 8;
    /// <summary>
    /// Reaches the Lua as MARKET, the count Refill draws up to. The market stays shorter once the
    /// deck is empty, because Refill stops there instead of failing.
    /// </summary>
    public const int MarketSize = 4;
    /// <summary>
    /// The number of cards made of each ingredient in BurgerFaces.Ingredients. Cards that leave
    /// play go to the eaten pool and Refill draws from the deck alone, so this also bounds how long
    /// the market can be refilled.
    /// </summary>
    public const int Copies = 6;
    /// <summary>
    /// Checked in the condition of the serve buttons. It is a lower bound only: a stack of three
    /// can be served or go on growing for a higher sum, at a greater risk from the pet.
    /// </summary>
    public const int MinServe = 3;

    /// <summary>The heights (points) of the results' three star levels.</summary>
    public static readonly int[] Levels = [5, 10, 15];

    // Piece values.
    public const string kIngredient = nameof(BurgerCardPresenter.ingredient);
    /// <summary>
    /// The Lua reads the piece values as plain text, such as c.ingredient and c.value. Renaming a
    /// presenter field changes the nameof constants around this one but not the scripts, so both
    /// have to be changed together.
    /// </summary>
    public const string kColour = "colour";
    public const string kValue = nameof(BurgerCardPresenter.value);

    // Variables.
    public const string kRunning = "running";
    /// <summary>
    /// Holds 0 until Deal sets it to 1, then counts up in PassTurn. Like the other variables it is
    /// spelled out literally in the Lua (Neutral.round), so a new value for a constant here needs
    /// the same change in the scripts.
    /// </summary>
    public const string kRound = "round";
    /// <summary>
    /// The id of the player on turn, compared with p.id by the button conditions and by ApplyTake.
    /// PassTurn has already moved it on when a serve's animations start.
    /// </summary>
    public const string kCurrent = "current";
    public const string kPhase = "phase";
    public const string kPoints = "points";
    /// <summary>
    /// Counts the burgers that scored, while the next variable counts the refused ones. Each commit
    /// raises exactly one of the two.
    /// </summary>
    public const string kServed = "served";
    public const string kLost = "lost";
    /// <summary>
    /// The two values of the phase. In "take" the player may take a market card or serve; taking
    /// moves to "place", where only the put buttons answer, and PassTurn returns to "take" for the
    /// next player.
    /// </summary>
    public const string kTake = "take";
    public const string kPlace = "place";
    /// <summary>
    /// The ids of the stickers held, oldest first. The order matters: SwapSticker drops from the
    /// front when the list is full.
    /// </summary>
    public const string kStickers = "stickers";
    /// <summary>
    /// The id of the sticker waiting for the player's next commit, with "" meaning none.
    /// ApplySticker fills it only when it is empty, so at most one waits, and each serve clears it,
    /// a refused one included.
    /// </summary>
    public const string kSticker = "sticker";
    /// <summary>
    /// Three ids after a serve and an empty list after a pick. The length is the test for an open
    /// offer, so emptying it is what stops a second pick from the same one. An offer left alone is
    /// replaced by the player's next serve.
    /// </summary>
    public const string kOffer = "offer";
    /// <summary>
    /// A copy of the sum of Stack1, kept for the widget. It isn't computed on reading: each script
    /// that moves cards in or out of a stack has to call Values(p) afterwards, or the display shows
    /// the old sum.
    /// </summary>
    public const string kValue1 = "value1";
    public const string kValue2 = "value2";
    /// <summary>
    /// Counts the serves of all players together, refused ones too. Puts don't count, so the pet's
    /// rhythm follows serves and not turns.
    /// </summary>
    public const string kCommits = "commits";
    /// <summary>
    /// The interval the pet's script divides by, copied from SkillTick by Deal so that the counter
    /// widget can be bound to it. At zero or below the script returns before the modulo, which
    /// switches the skills off.
    /// </summary>
    public const string kSkillTick = "skillTick";
    /// <summary>
    /// Drawn at random from Pets by Deal and kept for the match. The same name picks the picture in
    /// the pet widget and the skill in the SKILLS table.
    /// </summary>
    public const string kPet = "pet";
    /// <summary>
    /// The pet's effect on the next commit: 0 for none, 3 to triple, -2 to halve. It belongs to the
    /// table and not to a player, so if the player on turn takes a card instead of serving, it
    /// waits for whoever serves next. A refused serve uses it up as well.
    /// </summary>
    public const string kBoost = "boost";
    /// <summary>
    /// Mirrors a boost of 3 as a flag, and the next variable mirrors -2, because the pile effects
    /// bind to booleans. They have to be set and cleared together with the boost.
    /// </summary>
    public const string kTripled = "tripled";
    public const string kHalved = "halved";
    /// <summary>
    /// The number of the stack the player can't use this turn, 1 or 2, with 0 for neither. Two
    /// flags named with the suffixes "1" and "2" repeat it for the pile effects, and PassTurn
    /// clears all three when that player's turn ends.
    /// </summary>
    public const string kBlocked = "blocked";
    /// <summary>
    /// True from the moment a sticker is applied until the next serve, so that both of the player's
    /// piles can show that one is waiting.
    /// </summary>
    public const string kStuck = "stuck";
    /// <summary>
    /// Deal copies the player's id and name into these two variables so that the TV badge can read
    /// them as ordinary variables.
    /// </summary>
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";

    /// <summary>The enemy pets by colour name, and the skill each has.</summary>
    public static readonly (string Pet, string Skill)[] Pets =
    [
        ("Purple", "block"), ("Yellow", "triple"), ("Green", "halve"), ("Blue", "block"), ("Red", "triple"), ("Gray", "swap"), ("White", "paw"),
    ];

    /// <summary>The enemy pet acts on every this many commits of the table.</summary>
    public const int SkillTick = 3;

    /// <summary>The stickers a player holds at most, the number dealt at the start, and what a basic sticker adds.</summary>
    public const int MaxStickers = 4;
    public const int DealtStickers = 2;
    /// <summary>
    /// Only one sticker rides on a commit, so this bonus and the doubling of a special one don't
    /// meet. A stack worth 11 scores 14 with a basic sticker whose colour it holds and 22 with a
    /// special one; a halving then makes that 7 or 11, a tripling 42 or 66. A basic sticker of a
    /// colour the stack lacks adds nothing and is still spent.
    /// </summary>
    public const int BasicBonus = 3;

    // Blocks.
    public const string kDeck = "Deck";
    /// <summary>
    /// The scripts ask for the pools by literal name, as in Neutral.GetPool("Market"), so the pool
    /// constants and the Lua must agree.
    /// </summary>
    public const string kMarket = "Market";
    /// <summary>
    /// Takes the cards of every serve, scored or refused, and those the cat's paw takes. Nothing
    /// here moves a card out of it.
    /// </summary>
    public const string kEaten = "Eaten";
    /// <summary>
    /// Keeps the card between taking and putting. It holds one at most, since a take is accepted
    /// only in the "take" phase and moves on to "place" at once.
    /// </summary>
    public const string kHold = "Hold";
    public const string kStack1 = "Stack1";
    public const string kStack2 = "Stack2";
    public const string kCard = "Card";
    public const string kPut1 = "Put1";
    public const string kPut2 = "Put2";
    public const string kServe1 = "Serve1";
    public const string kServe2 = "Serve2";
    public const string kPointsWidget = "Points";
    public const string kCommit = "PileCommit";
    public const string kResults = "Results";
    public const string kInventory = "Stickers";
    public const string kSwapPopup = "StickerSwap";
    public const string kScoreDelta = "ScoreDelta";
    public const string kStars = "Stars";
    public const string kStackValues = "StackValues";
    public const string kCounter = "PetCounter";
    public const string kPetWidget = "Pet";
    public const string kPileEffect = "PileEffect";
    public const string kSkillFeedback = "PetSkill";
    public const string kPetBanner = "PetBanner";

    /// <summary>The sticker colour of each ingredient (a basic sticker of that colour scores on a stack holding it).</summary>
    public static readonly (string Ingredient, string Colour)[] IngredientColours =
    [
        ("lettuce", "Green"), ("tomato", "Red"), ("cheese", "Yellow"), ("onion", "Purple"),
        ("patty", "Black"), ("pickle", "Gray"), ("bacon", "Red"), ("egg", "White"),
    ];

    /// <summary>
    /// The stickers the offers and the deal draw from: every special one, and the basic ones of a colour some
    /// ingredient has (no ingredient is blue, so the blue basic sticker is never drawn).
    /// </summary>
    public static string[] DrawnStickers => [.. StickerButton.AllStickers.Select(s => s.Id)
        .Where(id => id.EndsWith("Special", StringComparison.Ordinal)
            || (id.StartsWith("Basic", StringComparison.Ordinal) && IngredientColours.Any(c => string.Equals("Basic" + c.Colour, id, StringComparison.Ordinal))))];

    /// <summary>
    /// The position is the stack's number less one, so code looping over it uses n for the array
    /// and n + 1 for the names, the labels and the blocked variable. With n = 1 that is "Stack2",
    /// "ApplyServe2" and "blocked2".
    /// </summary>
    public static string[] Stacks => [kStack1, kStack2];

    /// <summary>The catalogue record: 2 to 4 players, bots filling seats.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 4, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    /// <summary>
    /// Gives the script output number of the nth value output, as text for pasting into Lua.
    /// Connect, Show and ValuePort count from the same zero, so V(2) in a script and 2 in a Connect
    /// mean the same output. InvokeOutput uses the plain flow output numbers instead.
    /// </summary>
    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>The Lua the rules and the bot share.</summary>
    public static readonly string Shared = """
        local ROUNDS = 
        """ + Rounds.ToString(CultureInfo.InvariantCulture) + "\nlocal MARKET = " + MarketSize.ToString(CultureInfo.InvariantCulture) + "\n" + """
        local function Top(pool)
          local t = nil
          for c in pool.PieceEnumerator() do t = c end
          return t
        end
        local function Touching(pool)
          local prev = nil
          for c in pool.PieceEnumerator() do
            if prev ~= nil and prev.ingredient == c.ingredient then return true end
            prev = c
          end
          return false
        end
        local function Fits(pool, card)
          local t = Top(pool)
          return t == nil or t.ingredient ~= card.ingredient
        end
        local COLOURS = {
        """ + string.Join(", ", IngredientColours.Select(c => c.Ingredient + " = \"" + c.Colour + "\"")) + """
         }
        local function IsSpecial(id) return string.sub(id, -7) == "Special" end
        local function IsBasic(id) return string.sub(id, 1, 5) == "Basic" end
        -- Whether the stack holds an ingredient of the basic sticker's colour.
        local function Holds(pool, id)
          local colour = string.sub(id, 6)
          for c in pool.PieceEnumerator() do if COLOURS[c.ingredient] == colour then return true end end
          return false
        end
        local function Sum(pool)
          local sum = 0
          for c in pool.PieceEnumerator() do sum = sum + c.value end
          return sum
        end
        -- The values of a player's two stacks, as the stack widget shows them.
        local function Values(p)
          p.value1 = Sum(p.GetPool("Stack1"))
          p.value2 = Sum(p.GetPool("Stack2"))
        end
        local function Has(list, id)
          if list == nil then return false end
          for _, s in ipairs(list) do if s == id then return true end end
          return false
        end

        """;

    // Refilling the market and passing the turn (the round ends after the last seat; the match after the last round).
    private static readonly string Turns = "local DRAWN = {" + string.Join(", ", DrawnStickers.Select(id => "\"" + id + "\"")) + "}\nlocal MAX_STICKERS = "
        + MaxStickers.ToString(CultureInfo.InvariantCulture) + "\n" + """
        local function Draw() return DRAWN[math.random(1, #DRAWN)] end
        local function Refill()
          local deck = Neutral.GetPool("Deck")
          local market = Neutral.GetPool("Market")
          while market.PieceCount() < MARKET and deck.PieceCount() > 0 do
            deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(market)
          end
        end
        local function PassTurn(p)
          -- A block lasts the blocked player's turn.
          p.blocked = 0
          p.blocked1 = false
          p.blocked2 = false
          local players = {}
          for q in GetPlayers("order") do players[#players + 1] = q end
          local at = 1
          for i, q in ipairs(players) do if q.id == p.id then at = i end end
          Neutral.phase = "take"
          if at >= #players then
            if Neutral.round >= ROUNDS then
              Neutral.running = false
              return
            end
            Neutral.round = Neutral.round + 1
            Neutral.current = players[1].id
          else
            Neutral.current = players[at + 1].id
          end
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        // The Lua pasted in below comes from the static fields Shared and Turns, which are built
        // in the order the fields are written. IngredientColours must stay above both: moved
        // below, it would still be null when they read it and the class would fail to initialise.
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kRound, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kCurrent, CustomFieldTypeEnum.String, "");
        game.Neutral(kPhase, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPoints, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kServed, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kLost, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kStickers, CustomFieldTypeEnum.List);
        game.PerPlayer(kSticker, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kOffer, CustomFieldTypeEnum.List);
        game.PerPlayer(kValue1, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kValue2, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kCommits, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kSkillTick, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kPet, CustomFieldTypeEnum.String, "");
        game.Neutral(kBoost, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kTripled, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kHalved, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kBlocked, CustomFieldTypeEnum.Int, 0);
        // These two flags are the boolean form of the stack number above them, one per pile
        // effect. Their names are composed again when the effects are bound, so the suffixes must
        // stay "1" and "2".
        game.PerPlayer(kBlocked + "1", CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kBlocked + "2", CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kStuck, CustomFieldTypeEnum.Bool, false);

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        // Handed to the market pool alone, so a single tap on a market card raises the take action
        // while cards in hand or on a stack don't react.
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var market = game.Pool(kMarket, CreationRule.Neutral, tap);
        game.Pool(kEaten);
        var hold = game.Pool(kHold, CreationRule.OnePerPlayer);
        var stack1 = game.Pool(kStack1, CreationRule.OnePerPlayer);
        var stack2 = game.Pool(kStack2, CreationRule.OnePerPlayer);
        // The names given here become the fields the Lua reads on a piece. Values must be numbers
        // for Sum, and the ingredient is what Touching compares.
        var card = game.PieceType(kCard + "Type", new BurgerCardPresenter(), deck,
            (kIngredient, CustomFieldTypeEnum.String), (kColour, CustomFieldTypeEnum.String), (kValue, CustomFieldTypeEnum.Int));
        // The name also serves as the key into the Lua COLOURS table built from IngredientColours.
        // An ingredient missing there finds no colour, so no basic sticker would ever score on it.
        // The colour stored on the card is only for drawing and plays no part in that match.
        foreach (var (name, colour, value) in BurgerFaces.Ingredients)
            game.Pieces(card, name, Copies, (kIngredient, name), (kColour, BurgerFaces.Hex(colour)), (kValue, value));

        // The widgets: the buttons under the stacks, the points and the round.
        WidgetBlock Button(string title, string key) => game.Widget(title, new FacesButton(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), FacesGame.ButtonColour, typeof(Tavlora.Engine.Graphics.Color));
        });
        var put1 = Button(kPut1, "burger_put");
        var put2 = Button(kPut2, "burger_put");
        var serve1 = Button(kServe1, "burger_serve");
        var serve2 = Button(kServe2, "burger_serve");
        var points = game.Widget(kPointsWidget, new BurgerPointsWidget { caption = new LocalizedString(BurgerCounterWidget.kPointsCaption) },
            b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kPoints, SourceScope.Player));
        var round = game.Widget("Round", new BurgerCounterWidget { caption = new LocalizedString(BurgerCounterWidget.kRoundCaption) },
            b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kRound));
        // Receives the name of the list variable as a constant, unlike the widgets nearby, which
        // are bound to a variable's value.
        var inventory = game.Widget(kInventory, new StickerInventory(), b => RulesGameBuilder.Constant(b, nameof(StickerInventory.ListField), kStickers, typeof(string)));
        var swapPopup = game.Widget(kSwapPopup, new ChangeStickerPopup { name = "ChangeStickerPopup" });
        // Not bound to any variable: it shows only what the ScoreOp and ShowScore calls after a
        // serve hand to it.
        var scoreDelta = game.Structure(kScoreDelta, new RUV_ScoreDelta { name = "RUV_ScoreDelta" });
        // The goal bar measures against the results' star levels.
        var stars = game.Widget(kStars, new StarsDisplay { starsThresholds = [.. Levels] }, b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(StarsDisplay.CurrentPoints), kPoints, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(StarsDisplay.Level), kRound);
        });
        var stackValues = game.Widget(kStackValues, new StacksValueDisplay(), b =>
        {
            // Bound to the stored sums, so it follows Values(p) and not the pools themselves.
            RulesGameBuilder.FromVariable(b, nameof(StacksValueDisplay.StackOneValue), kValue1, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(StacksValueDisplay.StackTwoValue), kValue2, SourceScope.Player);
        });
        var counter = game.Widget(kCounter, new OpponentCounter(), b =>
        {
            // Counter and interval come from the same two variables the pet's script tests, so the
            // ring and the skill stay in step.
            RulesGameBuilder.FromVariable(b, nameof(OpponentCounter.SubmitCounter), kCommits);
            RulesGameBuilder.FromVariable(b, nameof(OpponentCounter.SkillTick), kSkillTick);
            RulesGameBuilder.Constant(b, nameof(OpponentCounter.CountOnPlay), false, typeof(bool));
        });
        var pet = game.Widget(kPetWidget, new EnemyPetsController(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(EnemyPetsController.CurrentEnemy), kPet);
            RulesGameBuilder.Constant(b, nameof(EnemyPetsController.FirstInstance), false, typeof(bool));
        });
        // One effect per stack, with effects[0] lying over Stack1. PetSkill relies on this order
        // when it picks the pile the paw strikes.
        var effects = Enumerable.Range(1, 2).Select(n => game.Structure(kPileEffect + n.ToString(CultureInfo.InvariantCulture), new PileEffect { name = "PileEffect" })).ToArray();
        for (var n = 0; n < 2; n++)
        {
            // The block differs per pile, so n = 0 binds "blocked1" and n = 1 binds "blocked2".
            // The other three are the same for both piles, because a sticker or a boost goes with
            // the next commit from either stack.
            RulesGameBuilder.FromVariable(effects[n], nameof(PileEffect.IsBlocked), kBlocked + (n + 1).ToString(CultureInfo.InvariantCulture), SourceScope.Player);
            RulesGameBuilder.FromVariable(effects[n], nameof(PileEffect.IsPositive), kStuck, SourceScope.Player);
            RulesGameBuilder.FromVariable(effects[n], nameof(PileEffect.IsTripled), kTripled);
            RulesGameBuilder.FromVariable(effects[n], nameof(PileEffect.IsNegative), kHalved);
        }
        var skillFeedback = game.Animation(kSkillFeedback, BurgerTemplates.SkillFeedback());
        skillFeedback.Refresh();
        var petBanner = game.Animation(kPetBanner, BurgerTemplates.InfoBanner());
        petBanner.Refresh();
        var commit = game.Animation(kCommit, BurgerTemplates.Commit());
        commit.Refresh();
        var results = game.Animation(kResults, BurgerTemplates.Results());
        results.Refresh();

        // The phone: the round and the points on top, the market, the card in hand, the two stacks and their buttons.
        var table = game.PlayerTable("Table",
            // The top line keeps clear of the shell's round chat button right of the middle and of its menu
            // button in the right corner: the round, the opponent's ring and pet to the left, the points between.
            game.Place(round, -0.34f, 0.465f, 0.24f, 0.04f),
            game.Place(points, 0.215f, 0.465f, 0.22f, 0.04f),
            game.Place(game.PoolView("MarketView", market, new PoolHorizontalLayoutBlock(), interactable: true), 0f, 0.3f, 0.9f, 0.14f),
            game.Place(game.PoolView("HoldView", hold, new PoolPileLayoutBlock()), 0f, 0.14f, 0.2f, 0.1f),
            game.Place(game.PoolView("Stack1View", stack1, new PoolVerticalLayoutBlock()), -0.23f, -0.1f, 0.3f, 0.34f),
            game.Place(game.PoolView("Stack2View", stack2, new PoolVerticalLayoutBlock()), 0.23f, -0.1f, 0.3f, 0.34f),
            game.Place(put1, -0.23f, -0.33f, 0.4f, 0.05f),
            game.Place(put2, 0.23f, -0.33f, 0.4f, 0.05f),
            game.Place(serve1, -0.23f, -0.41f, 0.4f, 0.05f),
            game.Place(serve2, 0.23f, -0.41f, 0.4f, 0.05f),
            // The drawer's tab shows at the right edge; open, its body ends there.
            game.Place(inventory, 0.5f + 0.4f * DrawerWidth, 0.14f, DrawerWidth, 0.08f),
            game.Place(stars, -0.31f, 0.14f, 0.36f, 0.07f),
            game.Place(counter, -0.13f, 0.465f, 0.09f, 0.045f),
            game.Place(stackValues, 0f, 0.09f, 0.76f, 0.025f),
            game.Place(scoreDelta, 0.215f, 0.41f, 0.22f, 0.05f),
            game.Place(pet, -0.05f, 0.465f, 0.07f, 0.045f),
            game.Place(effects[0], -0.23f, -0.1f, 0.3f, 0.34f),
            game.Place(effects[1], 0.23f, -0.1f, 0.3f, 0.34f));
        // Shows the stacks of all the players, not only the others', since the TV is one view for
        // the whole table.
        var tvStacks1 = game.PerPlayerStructures("TvStacks1", game.PoolView("TvStack1", stack1, new PoolHorizontalLayoutBlock()), othersOnly: false);
        var tvStacks2 = game.PerPlayerStructures("TvStacks2", game.PoolView("TvStack2", stack2, new PoolHorizontalLayoutBlock()), othersOnly: false);
        // The TV names each player, with the points served, in a badge at the left of the player's row of stacks.
        var tvBadge = DoubleCallTemplates.CountingBadge(game, "TvBadge", kPlayerId, kPlayerName, kPoints);
        var tvBadges = game.PlayerRow("TvBadges", tvBadge, ContainerDirection.Vertical);
        var tv = game.TvTable("TvTable",
            game.Place(tvBadges, -0.4f, -0.15f, 0.16f, 0.6f),
            game.Place(game.Widget("TvRound", new BurgerCounterWidget { caption = new LocalizedString(BurgerCounterWidget.kRoundCaption) },
                b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), kRound)), 0f, 0.46f, 0.2f, 0.06f),
            game.Place(game.PoolView("TvMarket", market, new PoolHorizontalLayoutBlock()), 0f, 0.3f, 0.6f, 0.2f),
            game.Place(tvStacks1, -0.25f, -0.15f, 0.45f, 0.6f),
            game.Place(tvStacks2, 0.25f, -0.15f, 0.45f, 0.6f),
            game.Place(pet, 0.42f, 0.44f, 0.1f, 0.1f));
        // The popup has no place on either table. It is handed over here and opened by the
        // OfferStickers call after a serve.
        game.Displays(table, tv, BurgerTemplates.Felt, null, swapPopup);

        // The actions: a market card (judged where it is applied: the card's gesture exists only where the market
        // is shown), and the buttons, judged for the player on turn in the phase.
        const string OnTurn = "local p = Context.Player\nif p == nil or p.id ~= Neutral.current or not Neutral.running then return false end\n";
        // Has no condition of its own, in contrast to the buttons below, so ApplyTake has to check
        // player, phase and card before it moves anything.
        var take = game.Action(tap, BasePoolActionWidget.kPoolAction);
        // A stack the pet blocked takes nothing and is not served for the blocked player's turn.
        var putActions = new[] { put1, put2 }.Select((b, n) => game.Action(b, ClickableWidget.kOnClick, OnTurn + "return Neutral.phase == \"place\" and p.blocked ~= "
            + (n + 1).ToString(CultureInfo.InvariantCulture))).ToArray();
        // The blocked variable counts stacks from 1, hence n + 1: the second button demands
        // p.blocked ~= 2 and at least three cards in Stack2. Touching ingredients aren't tested
        // here, because serving such a stack is a legal move that ApplyServe answers by taking the
        // stack without points.
        var serveActions = new[] { serve1, serve2 }.Select((b, n) => game.Action(b, ClickableWidget.kOnClick,
            OnTurn + "return Neutral.phase == \"take\" and p.blocked ~= " + (n + 1).ToString(CultureInfo.InvariantCulture) + " and p.GetPool(\"" + Stacks[n] + "\").PieceCount() >= "
            + MinServe.ToString(CultureInfo.InvariantCulture))).ToArray();

        // A sticker goes on the player's next commit: one held, none waiting already. A pick takes one of the three
        // offered, at its position.
        var apply = game.Action(inventory, StickerInventory.kApply, Shared + """
            local p = Context.Player
            if p == nil or not Neutral.running or p.sticker ~= "" then return false end
            if payload == nil then return p.stickers ~= nil and #p.stickers > 0 end
            return payload.label ~= nil and Has(p.stickers, payload.label)
            """);
        // Doesn't ask whose turn it is, since the offer arrives when the turn has already passed
        // on. Without a payload it answers whether a pick is possible at all; with one, the
        // position must be 1 to 3 and hold exactly the id sent, so a pick from an older offer is
        // turned down unless the same id stands there again.
        var swap = game.Action(swapPopup, ChangeStickerPopup.kSwap, Shared + """
            local p = Context.Player
            if p == nil or not Neutral.running or p.offer == nil or #p.offer ~= 3 then return false end
            if payload == nil then return true end
            return payload.number >= 1 and payload.number <= 3 and p.offer[payload.number] == payload.label
            """);
        // Removes a single copy of the sticker: from BasicRed, BasicRed one BasicRed remains. The
        // conditions are tested again before the list is rebuilt, so a second request while one
        // sticker waits changes nothing.
        var applySticker = game.Script("ApplySticker", Shared + """
            local p = Context.Player
            local id = InputString(0)
            if p == nil or p.sticker ~= "" or not Has(p.stickers, id) then return end
            local kept, taken = {}, false
            for _, s in ipairs(p.stickers) do
              if s == id and not taken then taken = true else kept[#kept + 1] = s end
            end
            p.stickers = kept
            p.sticker = id
            p.stuck = true
            """, (apply, "String Label"));
        // Keeps the list within MAX_STICKERS by leaving out the oldest. With four held, from = 4 -
        // 4 + 2 = 2, so stickers 2 to 4 stay and the pick becomes the fourth; with two held, from
        // stays 1 and the list grows to three.
        var swapSticker = game.Script("SwapSticker", Shared + Turns + """
            local p = Context.Player
            local at = InputNumber(0)
            local id = InputString(1)
            if p == nil or p.offer == nil or p.offer[at] ~= id then return end
            local kept = {}
            local held = p.stickers or {}
            local from = 1
            if #held >= MAX_STICKERS then from = #held - MAX_STICKERS + 2 end
            for i = from, #held do kept[#kept + 1] = held[i] end
            kept[#kept + 1] = id
            p.stickers = kept
            p.offer = {}
            """, (swap, "Int Value"), (swap, "String Label"));
        // Walks the market to confirm that the tapped piece lies there, because the action carries
        // whatever piece was tapped. Refill runs after the card has left, as before that the
        // market would still count as full. Changing the phase last closes the take, so a second
        // tap in the same turn is dropped.
        var applyTake = game.Script("ApplyTake", Shared + Turns + """
            local p = Context.Player
            local card = InputPiece(0)
            if p == nil or card == nil or p.id ~= Neutral.current or Neutral.phase ~= "take" or not Neutral.running then return end
            local offered = false
            for c in Neutral.GetPool("Market").PieceEnumerator() do if c == card then offered = true end end
            if not offered then return end
            card.SendTo(p.GetPool("Hold"))
            Refill()
            Neutral.phase = "place"
            """, (take, "Piece Controller"));
        // Pairs each action with the script that applies it. The sticker actions sit in the same
        // list as the moves and neither changes phase nor passes the turn, so a player can use
        // them before, between or after the moves.
        var steps = new List<(ActionRpcNode, StepNode?)> { (take, applyTake), (apply, applySticker), (swap, swapSticker) };
        for (var n = 0; n < 2; n++)
        {
            var stack = Stacks[n];
            // An empty hand ends the script before the turn is passed, so the player stays on
            // turn. Equal ingredients may be put on each other; this is judged only when the stack
            // is served. Values must run before PassTurn is of no concern to the rules, but both
            // are needed: one for the display, the other to end the turn.
            var put = game.Script("ApplyPut" + (n + 1).ToString(CultureInfo.InvariantCulture), Shared + Turns + """
                local p = Context.Player
                local held = p.GetPool("Hold")
                if held.PieceCount() == 0 then return end
                held.PieceAtTop().SendTo(p.GetPool("
                """ + stack + "\"))\nValues(p)\nPassTurn(p)");
            // Gathers the cards into a list before sending any away, because moving pieces while
            // enumerating the pool would disturb the walk, and judges Touching while the stack is
            // still whole. Sticker and boost are copied and cleared before scoring, so a refused
            // serve spends them too. A refusal adds to lost and nothing to the points, yet it
            // still counts as a commit and brings an offer. PassTurn comes near the end, and the
            // outputs use p, who served, and not the new player on turn.
            var serve = game.Script("ApplyServe" + (n + 1).ToString(CultureInfo.InvariantCulture), Shared + Turns + "local STACK = \"" + stack + "\"\nlocal BONUS = "
                + BasicBonus.ToString(CultureInfo.InvariantCulture) + "\n" + """
                local p = Context.Player
                local pool = p.GetPool(STACK)
                local names, cards, sum = {}, {}, 0
                for c in pool.PieceEnumerator() do
                  names[#names + 1] = c.ingredient
                  cards[#cards + 1] = c
                  sum = sum + c.value
                end
                local refused = Touching(pool)
                -- The sticker on this commit: a basic one adds its bonus when the stack holds its colour, a special
                -- one doubles the commit; it is used up either way.
                local sticker = p.sticker or ""
                local bonus, factor = 0, 1
                if sticker ~= "" and not refused then
                  if IsSpecial(sticker) then factor = 2 elseif IsBasic(sticker) and Holds(pool, sticker) then bonus = BONUS end
                end
                p.sticker = ""
                p.stuck = false
                -- The pet's boost lands on this commit: tripled, or halved (rounded down).
                local boost = Neutral.boost
                Neutral.boost = 0
                Neutral.tripled = false
                Neutral.halved = false
                local scored = 0
                if refused then p.lost = p.lost + 1 else
                  scored = (sum + bonus) * factor
                  if boost == 3 then scored = scored * 3 elseif boost == -2 then scored = math.floor(scored / 2) end
                  p.points = p.points + scored
                  p.served = p.served + 1
                end
                for _, c in ipairs(cards) do c.SendTo(Neutral.GetPool("Eaten")) end
                Values(p)
                Neutral.commits = Neutral.commits + 1
                -- Three stickers on offer for the next pick.
                local offer = { Draw(), Draw(), Draw() }
                p.offer = offer
                PassTurn(p)
                """ + "\nOutput(" + V(0) + ", names)\nOutput(" + V(1) + ", refused)\nOutput(" + V(2) + ", p.id)\nOutput(" + V(3) + ", STACK)"
                + "\nOutput(" + V(4) + ", offer[1])\nOutput(" + V(5) + ", offer[2])\nOutput(" + V(6) + ", offer[3])"
                + "\nlocal shown = 0\nif not refused then shown = sum end\nlocal doubled = 0\nif factor == 2 and not refused then doubled = 2 end"
                + "\nOutput(" + V(7) + ", shown)\nOutput(" + V(8) + ", bonus)\nOutput(" + V(9) + ", doubled)\nOutput(" + V(10) + ", false)\nOutput(" + V(11) + ", true)\nInvokeOutput(0)");
            // Show matches the names to value outputs 0 to 3 by position: ingredients, refusal,
            // player id and stack name. Reordering the outputs in the script means reordering
            // these.
            var showCommit = Show(game, commit, serve, "ShowCommit" + (n + 1).ToString(CultureInfo.InvariantCulture),
                nameof(RUV_PileCommit.contents), nameof(RUV_PileCommit.ignoreCommit), nameof(RUV_PileCommit.playerId), nameof(RUV_PileCommit.stack));
            // This 0 is the flow output fired by InvokeOutput(0) at the script's end, not value
            // output 0. The script sets its values before firing it, so the animation finds them
            // filled.
            game.OnOutput(serve, 0, showCommit);
            // Once the burger is served, the server's popup offers the three stickers.
            var offer = game.Invoke("OfferStickers" + (n + 1).ToString(CultureInfo.InvariantCulture), swapPopup, ChangeStickerPopup.kDisplayOptions);
            // Addresses the popup to the player who served, through the id the script saved, since
            // Neutral.current names the next player by now.
            Connect(serve, 2, offer, "PlayerId");
            Connect(serve, 4, offer, "stickerOne");
            Connect(serve, 5, offer, "stickerTwo");
            Connect(serve, 6, offer, "stickerThree");
            // The commit's modifiers float over the server's table: the stack's sum, the basic sticker's bonus, the doubling.
            var ops = new[] { (7, 10), (8, 10), (9, 11) }.Select((o, i) =>
            {
                // Each pair gives the delta and the flag that says whether it multiplies: outputs
                // 7 and 8 are added (output 10 is the constant false), output 9 multiplies (output
                // 11 is true). All three calls run after each serve; a missing bonus or doubling,
                // or a refused stack, arrives as 0.
                var op = game.Invoke("ScoreOp" + (n + 1).ToString(CultureInfo.InvariantCulture) + i.ToString(CultureInfo.InvariantCulture), scoreDelta, nameof(RUV_ScoreDelta.Op));
                Connect(serve, 2, op, "PlayerId");
                Connect(serve, o.Item1, op, "delta");
                Connect(serve, o.Item2, op, "multiplying");
                return (StepNode)op;
            }).ToArray();
            var showScore = game.Invoke("ShowScore" + (n + 1).ToString(CultureInfo.InvariantCulture), scoreDelta, nameof(RUV_ScoreDelta.ShowScore));
            Connect(serve, 2, showScore, "PlayerId");
            // The commit animation holds the flow, so the offer opens only after the burger has
            // been served on screen. The pet comes last: it acts on the player now on turn and
            // changes that player's stacks, which must not happen in the middle of showing this
            // commit.
            game.Flow.Chain([showCommit, offer, .. ops, showScore, PetSkill(game, pet, stackValues, effects, skillFeedback, n)]);
            steps.Add((putActions[n], put));
            steps.Add((serveActions[n], serve));
        }
        var turn = game.Actions("Turn", [.. steps]);

        // Fills the variables the later scripts take for granted: empty strings and lists in place
        // of nil, a full market and a first player. Stickers are drawn independently, so a player
        // can be dealt two alike. Outputs 10 and 11 are written as literals and read by the banner
        // as value outputs 0 and 1, which holds only while ValueOutputs is 10.
        var deal = game.Script("Deal", Shared + Turns + "local DEALT = " + DealtStickers.ToString(CultureInfo.InvariantCulture) + "\nlocal SKILL_TICK = "
            + SkillTick.ToString(CultureInfo.InvariantCulture) + "\nlocal PETS = {" + string.Join(", ", Pets.Select(p => "\"" + p.Pet + "\"")) + "}\n" + """
            for p in GetPlayers("order") do
              p.playerId = p.id
              p.playerName = p.kNickName or p.id
              p.points = 0
              p.served = 0
              p.lost = 0
              local dealt = {}
              for i = 1, DEALT do dealt[i] = Draw() end
              p.stickers = dealt
              p.sticker = ""
              p.offer = {}
              p.value1 = 0
              p.value2 = 0
            end
            Neutral.commits = 0
            Neutral.skillTick = SKILL_TICK
            Neutral.boost = 0
            Neutral.tripled = false
            Neutral.halved = false
            Neutral.pet = PETS[math.random(1, #PETS)]
            for p in GetPlayers("order") do
              p.blocked = 0
              p.blocked1 = false
              p.blocked2 = false
              p.stuck = false
            end
            Output(10, "bb_pet_title")
            Output(11, "bb_pet_" .. Neutral.pet)
            Refill()
            Neutral.round = 1
            Neutral.current = PlayerAt("order", 1).id
            Neutral.phase = "take"
            """);
        // Builds three lists in seat order, so the same index means the same player in each. A
        // missing nickname falls back to the id and a missing avatar to "", which keeps the lists
        // equally long; a nil would leave a gap and shift the entries after it.
        var final = game.Script("Final", """
            local points, names, avatars = {}, {}, {}
            for p in GetPlayers("order") do
              points[#points + 1] = p.points
              names[#names + 1] = p.kNickName or p.id
              avatars[#avatars + 1] = p.kAvatarImageName or ""
            end
            """ + "\nOutput(" + V(0) + ", points)\nOutput(" + V(1) + ", names)\nOutput(" + V(2) + ", avatars)\nOutput(" + V(3) + ", "
            + Levels[0].ToString(CultureInfo.InvariantCulture) + ")\nOutput(" + V(4) + ", " + Levels[1].ToString(CultureInfo.InvariantCulture)
            + ")\nOutput(" + V(5) + ", " + Levels[2].ToString(CultureInfo.InvariantCulture) + ")\nInvokeOutput(0)");
        // Six names for value outputs 0 to 5, in the script's order: the three lists, then the
        // three entries of Levels.
        var showResults = Show(game, results, final, "ShowResults",
            nameof(RUV_ResultsAnimation.points), nameof(RUV_ResultsAnimation.names), nameof(RUV_ResultsAnimation.avatars),
            nameof(RUV_ResultsAnimation.level1), nameof(RUV_ResultsAnimation.level2), nameof(RUV_ResultsAnimation.level3));
        game.OnOutput(final, 0, showResults);
        // The game ends only after the results, because Show builds its nodes to hold the flow.
        game.Flow.Chain(showResults, game.End());
        var banner = game.ShowAnimation("ShowPet", petBanner, deal, nameof(VAZI_InfoBanner.title), nameof(VAZI_InfoBanner.subTitle));
        // The loop repeats the turn node as long as running is true, and PassTurn clears it after
        // the last seat of the last round. Deal must come before the loop, as without a current
        // player and a phase no move would be accepted.
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, banner, game.Loop("Rounds", kRunning, turn), final);
        game.Stats((kPoints, true), (kServed, true));
        // The bot gets the very action nodes the players use, so its moves pass through the same
        // conditions and scripts.
        BurgerBot.Add(game, take, putActions, serveActions, apply, swap);
        return game.Build();
    }

    // After a commit, on every SkillTick-th of the table, the pet acts on the player now on turn: it blocks the fuller
    // stack for that turn, triples or halves the next commit, swaps the two stacks (the raccoon) or eats the fuller
    // stack's top ingredient (the cat's paw). Its eyes flash and the skill is announced.
    private static StepNode PetSkill(RulesGameBuilder game, WidgetBlock pet, WidgetBlock stackValues, StructureBlock[] effects, FullScreenBlock feedback, int n)
    {
        var suffix = (n + 1).ToString(CultureInfo.InvariantCulture);
        // Pet names are written as bare Lua table keys, so a name in Pets must be a valid Lua
        // identifier; one with a space or hyphen would break the script.
        var skills = "local SKILLS = {" + string.Join(", ", Pets.Select(p => p.Pet + " = \"" + p.Skill + "\"")) + "}\n";
        // With an interval of 3 it acts after commits 3, 6, 9 and so on, and not once the match is
        // over. It runs after PassTurn, so Neutral.current is the player about to move. Equal
        // stacks count the first as fuller. The swap lists both stacks before moving a card, as
        // otherwise cards just moved into Stack1 would be sent straight back. On an empty stack
        // the paw takes nothing. The amount shown is 3 or 2 for a boost and the interval for other
        // skills.
        var skill = game.Script("PetSkill" + suffix, Shared + skills + """
            if not Neutral.running or Neutral.skillTick <= 0 or Neutral.commits % Neutral.skillTick ~= 0 then return end
            local skill = SKILLS[Neutral.pet]
            if skill == nil then return end
            local q = GetPlayerById(Neutral.current)
            local s1, s2 = q.GetPool("Stack1"), q.GetPool("Stack2")
            local fuller = 1
            if s2.PieceCount() > s1.PieceCount() then fuller = 2 end
            local amount = Neutral.skillTick
            if skill == "block" then
              q.blocked = fuller
              if fuller == 1 then q.blocked1 = true else q.blocked2 = true end
            elseif skill == "triple" then
              Neutral.boost = 3
              Neutral.tripled = true
              amount = 3
            elseif skill == "halve" then
              Neutral.boost = -2
              Neutral.halved = true
              amount = 2
            elseif skill == "swap" then
              local one, two = {}, {}
              for c in s1.PieceEnumerator() do one[#one + 1] = c end
              for c in s2.PieceEnumerator() do two[#two + 1] = c end
              for _, c in ipairs(two) do c.SendTo(s1) end
              for _, c in ipairs(one) do c.SendTo(s2) end
              Values(q)
            elseif skill == "paw" then
              local pool = q.GetPool("Stack" .. fuller)
              local top = Top(pool)
              if top ~= nil then top.SendTo(Neutral.GetPool("Eaten")) end
              Values(q)
            end
            Output(10, q.id)
            Output(11, "bb_skill_" .. skill)
            Output(12, amount)
            InvokeOutput(0)
            if skill == "swap" then InvokeOutput(1) end
            if skill == "paw" then
              if fuller == 1 then InvokeOutput(2) else InvokeOutput(3) end
            end
            """);
        var eyes = game.Invoke("RedEyes" + suffix, pet, nameof(EnemyPetsController.ShowRedEye));
        var show = game.ShowAnimation("ShowSkill" + suffix, feedback, ShowOnGameScreen.BothScreens, PlayerScreenRule.AllPlayers, null);
        var ports = game.Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        // Takes value outputs 1 and 2 for the skill's text key and amount; output 0 is the player
        // id, which goes to the calls below. The script writes them as 11, 12 and 10, so those
        // literals depend on ValueOutputs too.
        foreach (var (field, output) in new[] { (nameof(PetSkillFeedback.description), 1), (nameof(PetSkillFeedback.amount), 2) })
            RulesGameBuilder.ValuePort(skill, output).Connect(ports[show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow)]);
        game.OnOutput(skill, 0, eyes);
        game.Flow.Chain(eyes, show);
        var swap = game.Invoke("SwapStacks" + suffix, stackValues, nameof(StacksValueDisplay.SwapStacks));
        Connect(skill, 0, swap, "PlayerId");
        // Fired only by the swap skill, after the cards have moved and the sums are refreshed.
        game.OnOutput(skill, 1, swap);
        // Flow output 2 + e belongs to stack e + 1: the script fires 2 when the first stack was
        // struck and 3 for the second, so only one paw plays.
        for (var e = 0; e < 2; e++)
        {
            var paw = game.Invoke("CatPaw" + suffix + (e + 1).ToString(CultureInfo.InvariantCulture), effects[e], nameof(PileEffect.PlayCatPaw));
            Connect(skill, 0, paw, "PlayerId");
            game.OnOutput(skill, 2 + e, paw);
        }
        return skill;
    }

    /// <summary>The drawer's width on the phone's table.</summary>
    public const float DrawerWidth = 0.4f;

    /// <summary>
    /// Fails while the definition is being built when the port name is unknown, so a misspelt or
    /// renamed parameter shows up at once and not as a value that silently never arrives.
    /// </summary>
    private static void Connect(ScriptNode values, int n, InvokeActionNode invoke, string port) =>
        RulesGameBuilder.ValuePort(values, n).Connect(invoke.GetPort(port) ?? throw new InvalidOperationException(invoke.title + " takes no " + port));

    // A show of an animation on every display, the flow held until it lets the flow go on; its fields named by
    // <paramref name="ports"/> take the script's value outputs in order.
    private static ShowAnimation Show(RulesGameBuilder game, FullScreenBlock block, ScriptNode values, string title, params string[] ports)
    {
        // Sets the block before Refresh, since the labels searched below come from the fields of
        // that animation.
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = ShowOnGameScreen.BothScreens;
            s.shouldWait = true;
        });
        show.Refresh();
        for (var n = 0; n < ports.Length; n++)
        {
            // A field is listed under its name followed by its source, so only fields set to be
            // fed from the flow can be found. A field missing or fed otherwise gives -1 and stops
            // the build with the names in the message.
            var at = show.variableLabels.IndexOf(ports[n] + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new InvalidOperationException(block.title + " takes no " + ports[n]);
            // Uses the list port at the label's position, not at n, because the animation's own
            // field order may differ from the order of the names passed in. The port is added when
            // the node doesn't have it yet.
            var port = show.GetPort(NodeExtensions.ListPortName("variables", at))
                ?? show.AddDynamicInput(typeof(object), NNode.ConnectionType.Override, NNode.TypeConstraint.None, NodeExtensions.ListPortName("variables", at));
            RulesGameBuilder.ValuePort(values, n).Connect(port);
        }
        return show;
    }
}

/// <summary>A player's points, the place a served burger goes to.</summary>
public class BurgerPointsWidget : BurgerCounterWidget
{
}
