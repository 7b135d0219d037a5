/*
 * Builds the fruit-blender game as a graph of blocks and nodes, with its rules written in Lua
 * strings. Definition declares variables, pools, pieces, widgets and screens first, then the
 * actions and the scripts that apply them, because later steps take earlier blocks as arguments.
 * At play the flow seats the players, deals, and repeats the Turn node while running is true. The
 * scripts share their state through the Neutral variables current, phase and victim and through
 * the pools. C# and Lua meet only in names and port numbers, so a rename must be made on both
 * sides.
 */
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
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>
/// The fruit-blender game for 2 to 4 players. Fruit tokens of five kinds and a few durians lie in a bag; six of
/// them are on offer in the market, and three juice cards face up, each a recipe of fruits worth stars. Every
/// player has two blenders. On a turn a player takes a market token and puts it into one of the blenders, or
/// blends a blender that holds a face-up recipe: its fruits go back to the bag, the card scores its stars and a
/// new card is turned. Taking a durian hits the next player, who chooses one of their blenders to empty. The match
/// ends when the juice cards run out (or when nobody can take or blend any more); most stars win.
/// </summary>
public static class BlenderGame
{
    public const string Id = "blender";
    /// <summary>
    /// Passed to Lua as MARKET. Refill tops the market up to this number, but stops earlier when
    /// the bag is empty.
    /// </summary>
    public const int MarketSize = 6;
    public const int MenuSize = 3;
    public const int FruitCopies = 8;
    /// <summary>
    /// With five fruits of eight copies the bag starts with 44 tokens, 40 fruits and 4 durians;
    /// after the deal 38 remain in it.
    /// </summary>
    public const int Durians = 4;

    // Piece values.
    public const string kFruit = "fruit";
    public const string kMainImage = TokenPresenter.kMainImage;
    /// <summary>
    /// This name and the next two come from the presenter's fields, while the Lua reads
    /// card.recipe, card.stars and card.blend literally. Renaming a field therefore means changing
    /// the scripts too.
    /// </summary>
    public const string kRecipe = nameof(JuiceCardPresenter.recipe);
    public const string kStars = nameof(JuiceCardPresenter.stars);
    public const string kBlend = nameof(JuiceCardPresenter.blend);

    // Variables.
    public const string kRunning = "running";
    /// <summary>
    /// The id of the player who may act. A durian that hits moves it to the victim at once, and the
    /// victim keeps it for their own turn after emptying a blender.
    /// </summary>
    public const string kCurrent = "current";
    /// <summary>
    /// Goes from "take" to "place" when a fruit is taken, or to "durian" when a durian hits a
    /// player with something to lose; PassTurn sets it back to "take".
    /// </summary>
    public const string kPhase = "phase";
    /// <summary>
    /// Holds an id only during the "durian" phase; Deal and ApplyEmpty set it to an empty text.
    /// </summary>
    public const string kVictim = "victim";
    public const string kPoints = "points";
    public const string kBlends = "blends";
    public const string kColour = "colour";
    /// <summary>
    /// Holds the player's points as text, not a place in the standings: Deal writes "0" and each
    /// blend rewrites it from points.
    /// </summary>
    public const string kRank = "rank";
    public const string kPlayerId = "playerId";
    public const string kTake = "take";
    public const string kPlace = "place";
    /// <summary>
    /// Spelt like the durian's fruit value, but compared with Neutral.phase and not with a token's
    /// fruit.
    /// </summary>
    public const string kDurianPhase = "durian";

    // Blocks.
    public const string kBag = "Bag";
    public const string kMarket = "Market";
    /// <summary>
    /// Carries the one token between taking and putting: ApplyTake fills it on entering "place" and
    /// ApplyPut empties it before the turn passes.
    /// </summary>
    public const string kHold = "Hold";
    public const string kBlender1 = "Blender1";
    public const string kBlender2 = "Blender2";
    public const string kJuices = "Juices";
    public const string kMenu = "Menu";
    public const string kServed = "Served";
    public const string kToken = "Token";
    public const string kPut1 = "Put1";
    public const string kPut2 = "Put2";
    public const string kBlend1 = "Blend1";
    public const string kBlend2 = "Blend2";
    public const string kEmpty1 = "Empty1";
    public const string kEmpty2 = "Empty2";
    public const string kBlenders = "Blenders";
    public const string kDurianBlenders = "DurianBlenders";
    public const string kDurianPopup = "DurianPopup";
    public const string kBadge = "Badge";
    public const string kTvBadge = "TvBadge";
    public const string kOverview = "Overview";
    public const string kBannerBlend = "BannerBlend";
    public const string kFullscreenBlend = "FullscreenBlend";
    public const string kBannerDurian = "BannerDurian";
    public const string kFullscreenDurian = "FullscreenDurian";

    /// <summary>
    /// The index ties things together: entry 0 belongs to the first put, blend and empty button and
    /// to the scripts numbered 1, entry 1 to the second. Reordering it would send a button's effect
    /// to the other blender.
    /// </summary>
    public static string[] BlenderPools => [kBlender1, kBlender2];

    /// <summary>The juice cards: recipe (fruits joined by ","), stars and blend colour, in the deck's order.</summary>
    public static readonly (string Recipe, int Stars, string Blend)[] Juices =
    [
        ("strawberry,strawberry,banana", 2, "#F06080"),
        ("banana,kiwi", 1, "#C8D840"),
        ("kiwi,kiwi,blueberry", 2, "#4C9870"),
        ("orange,orange", 1, "#F89830"),
        ("blueberry,strawberry,orange", 3, "#A04870"),
        ("orange,banana,strawberry,blueberry", 4, "#C06850"),
        ("blueberry,blueberry", 1, "#5060D0"),
        ("kiwi,orange,orange", 2, "#B8A038"),
    ];

    /// <summary>The catalogue record: 2 to 4 players, bots filling seats.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 4, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    /// <summary>
    /// Turns a value's number into the port number that Lua's Output expects.
    /// RulesGameBuilder.ValuePort is given the plain number instead, so V(1) in a script pairs with
    /// ValuePort(script, 1).
    /// </summary>
    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the fruits as bare keys of a Lua table, so each name must be a valid Lua identifier.
    /// The durian has no entry and needs none, since a taken durian goes back to the bag and not
    /// into a blender.
    /// </summary>
    private static string Colours() =>
        "local COLOURS = {" + string.Join(", ", BlenderFaces.Fruits.Select(f => f.Name + " = \"" + BlenderFaces.Hex(f.Colour) + "\"")) + "}\n";

    /// <summary>The Lua the rules and the bot share: reading recipes and blenders.</summary>
    public static readonly string Shared = "local MARKET = " + MarketSize.ToString(CultureInfo.InvariantCulture)
        + "\nlocal MENU = " + MenuSize.ToString(CultureInfo.InvariantCulture) + "\n" + Colours() + """
        local function Split(text)
          local t = {}
          for w in string.gmatch(text, "[^,]+") do t[#t + 1] = w end
          return t
        end
        local function Counts(pool)
          local n = {}
          for c in pool.PieceEnumerator() do n[c.fruit] = (n[c.fruit] or 0) + 1 end
          return n
        end
        local function Holds(pool, recipe)
          local have = Counts(pool)
          local need = {}
          for _, f in ipairs(Split(recipe)) do need[f] = (need[f] or 0) + 1 end
          for f, k in pairs(need) do
            if (have[f] or 0) < k then return false end
          end
          return true
        end
        local function Best(pool)
          local best = nil
          for card in Neutral.GetPool("Menu").PieceEnumerator() do
            if Holds(pool, card.recipe) and (best == nil or card.stars > best.stars) then best = card end
          end
          return best
        end
        local function Players()
          local t = {}
          for q in GetPlayers("order") do t[#t + 1] = q end
          return t
        end
        local function After(p)
          local players = Players()
          for i, q in ipairs(players) do
            if q.id == p.id then return players[i % #players + 1] end
          end
          return players[1]
        end

        """;

    // Refilling the market and the menu, and passing the turn to the next player who can take or blend.
    private const string Turns = """
        local function Refill()
          local bag = Neutral.GetPool("Bag")
          local market = Neutral.GetPool("Market")
          while market.PieceCount() < MARKET and bag.PieceCount() > 0 do
            bag.PieceAt(math.random(1, bag.PieceCount())).SendTo(market)
          end
        end
        local function TurnCards()
          local deck = Neutral.GetPool("Juices")
          local menu = Neutral.GetPool("Menu")
          while menu.PieceCount() < MENU and deck.PieceCount() > 0 do
            deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(menu)
          end
        end
        local function CanAct(q)
          return Neutral.GetPool("Market").PieceCount() > 0 or Best(q.GetPool("Blender1")) ~= nil or Best(q.GetPool("Blender2")) ~= nil
        end
        local function PassTurn(p)
          Neutral.phase = "take"
          if Neutral.GetPool("Menu").PieceCount() == 0 then
            Neutral.running = false
            return
          end
          local q = After(p)
          for _ = 1, #Players() do
            if CanAct(q) then
              Neutral.current = q.id
              return
            end
            q = After(q)
          end
          Neutral.running = false
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        // Starts true and is not touched by Deal; PassTurn sets it to false when the menu is empty
        // or when no player can take or blend, and that ends the loop.
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kCurrent, CustomFieldTypeEnum.String, "");
        game.Neutral(kPhase, CustomFieldTypeEnum.String, "");
        game.Neutral(kVictim, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPoints, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kBlends, CustomFieldTypeEnum.Int, 0);
        // An index into BlenderFaces.PlayerColours, given out by Deal in seat order.
        game.PerPlayer(kColour, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kRank, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");

        // Pieces and pools: the tokens (a piece set per fruit and the durians) and the juice cards.
        var bag = game.Pool(kBag);
        var tap = game.Widget(kToken, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        // Only the market is given the tap widget, so the take action comes from tokens lying
        // there and not from those in a hand or a blender.
        var market = game.Pool(kMarket, CreationRule.Neutral, tap);
        var hold = game.Pool(kHold, CreationRule.OnePerPlayer);
        var blender1 = game.Pool(kBlender1, CreationRule.OnePerPlayer);
        var blender2 = game.Pool(kBlender2, CreationRule.OnePerPlayer);
        var token = game.PieceType(kToken + "Type", BlenderTemplates.Token(), bag, (kFruit, CustomFieldTypeEnum.String), (kMainImage, CustomFieldTypeEnum.Image));
        foreach (var (fruit, _) in BlenderFaces.Fruits)
            Pieces(game, token, fruit, FruitCopies, "token:" + fruit, (kFruit, fruit));
        // Durians share the fruits' piece type, so Refill draws them like any other token; only
        // the value of the fruit field tells ApplyTake and the bot what they are.
        Pieces(game, token, BlenderFaces.kDurian, Durians, "token:" + BlenderFaces.kDurian, (kFruit, BlenderFaces.kDurian));
        var juices = game.Pool(kJuices);
        var menu = game.Pool(kMenu);
        var served = game.Pool(kServed, CreationRule.OnePerPlayer);
        var card = game.PieceType("JuiceType", new JuiceCardPresenter(), juices,
            (kRecipe, CustomFieldTypeEnum.String), (kStars, CustomFieldTypeEnum.Int), (kBlend, CustomFieldTypeEnum.String));
        // The card type needs the deck's pool before it can be made, so the pools can be told
        // their type only afterwards.
        foreach (var pool in new[] { juices, menu, served })
            pool.pieceType = card;
        // Each card exists once. The eight cards carry 16 stars in all, and after three are turned
        // up five remain in the deck.
        for (var n = 0; n < Juices.Length; n++)
        {
            var (recipe, stars, blend) = Juices[n];
            // The second card, for example, gets the key "juice:banana,kiwi:1:#C8D840".
            // BlenderFaces.Picture splits it at the colons and accepts exactly four parts, so
            // neither a recipe nor a colour may contain a colon.
            Pieces(game, card, "Juice" + n.ToString(CultureInfo.InvariantCulture), 1,
                "juice:" + recipe + ":" + stars.ToString(CultureInfo.InvariantCulture) + ":" + blend, (kRecipe, recipe), (kStars, stars), (kBlend, blend));
        }

        // The buttons: put into a blender, blend it, and (in the durian's popup) empty it.
        // The buttons inside the blenders are glass over the jugs. Each is greyed while the rules would refuse it (a
        // blend without a juice's fruits, a put with nothing in hand), so a tap that cannot play is not offered.
        WidgetBlock Button(string title, string key, Color colour) => game.Widget(title, new FacesButton(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), colour, typeof(Color));
            // The state it follows comes from the Lua condition handed to game.Action for the same
            // button further down.
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.autoDisable), true, typeof(bool));
        });
        var put1 = Button(kPut1, "blender_put", BlenderTemplates.Glass);
        var put2 = Button(kPut2, "blender_put", BlenderTemplates.Glass);
        var blend1 = Button(kBlend1, "blender_blend", FacesGame.ButtonColour);
        var blend2 = Button(kBlend2, "blender_blend", FacesGame.ButtonColour);
        var empty1 = Button(kEmpty1, "blender_empty", BlenderTemplates.Glass);
        var empty2 = Button(kEmpty2, "blender_empty", BlenderTemplates.Glass);
        WidgetBlock Blenders(string title, WidgetBlock first, WidgetBlock second) => game.Widget(title, BlenderTemplates.Blenders(), b =>
        {
            // The caller chooses the buttons while the pools below stay the same, so the table and
            // the durian popup show the same two blenders with different actions.
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerBlendersWidget.BlenderButton1), first, typeof(WidgetBlock));
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerBlendersWidget.BlenderButton2), second, typeof(WidgetBlock));
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerBlendersWidget.Blender1PoolList), blender1, typeof(ListPoolBlock));
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerBlendersWidget.Blender2PoolList), blender2, typeof(ListPoolBlock));
            // Read from the player's variable and not fixed here, because the colour is known only
            // once Deal has run.
            RulesGameBuilder.FromVariable(b, nameof(DezezUzaPlayerBlendersWidget.playerColor), kColour, SourceScope.Player);
        });
        var tableBlenders = Blenders(kBlenders, put1, put2);
        var durianBlenders = Blenders(kDurianBlenders, empty1, empty2);
        var popup = game.Widget(kDurianPopup, BlenderTemplates.DurianPopup(), b =>
            RulesGameBuilder.Constant(b, nameof(DezezUzaDurianPopUp.Blenders), durianBlenders, typeof(WidgetBlock)));
        var badge = game.Widget(kBadge, BlenderTemplates.PlayerWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerWidget.blender1), blender1, typeof(ListPoolBlock));
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerWidget.blender2), blender2, typeof(ListPoolBlock));
            RulesGameBuilder.FromVariable(b, nameof(DezezUzaPlayerWidget.rank), kRank, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DezezUzaPlayerWidget.playerImage), DataReference_Source.kAvatarImage, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DezezUzaPlayerWidget.PlayerColorInt), kColour, SourceScope.Player);
        });
        var tvBadge = game.Widget(kTvBadge, BlenderTemplates.PlayerWidgetTv(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerWidgetTV.Blender1PoolList), blender1, typeof(ListPoolBlock));
            RulesGameBuilder.Constant(b, nameof(DezezUzaPlayerWidgetTV.Blender2PoolList), blender2, typeof(ListPoolBlock));
            RulesGameBuilder.FromVariable(b, nameof(DezezUzaPlayerWidgetTV.PlayerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DezezUzaPlayerWidgetTV.PlayerColorInt), kColour, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(DezezUzaPlayerWidgetTV.Points), kPoints, SourceScope.Player);
        });
        // Repeats the one badge block for the players; its inputs are read in player scope, so
        // each copy shows its own player's values.
        var tvBadges = game.PlayerRow("TvBadges", tvBadge);
        // A function, because the phone and the TV each need a widget block of their own, under
        // different titles, over the same market pool.
        WidgetBlock Overview(string title) => game.Widget(title, BlenderTemplates.Overview(), b =>
            RulesGameBuilder.Constant(b, nameof(TokenOverviewWidget.pool), market, typeof(PoolBlock)));

        // The phone: the own badge and the overview on top, the juice cards, the market, the token in hand, the
        // blenders with their put buttons and the blend buttons; the TV: every player's badge, the cards and the market.
        var table = game.PlayerTable("Table",
            game.Place(badge, 0f, 0.445f, 0.96f, 0.08f),
            game.Place(Overview(kOverview), 0f, 0.37f, 0.9f, 0.05f),
            game.Place(game.PoolView("MenuView", menu, new PoolHorizontalLayoutBlock()), 0f, 0.23f, 0.8f, 0.17f),
            game.Place(game.PoolView("MarketView", market, new PoolHorizontalLayoutBlock(), interactable: true), 0f, 0.06f, 0.96f, 0.12f),
            game.Place(game.PoolView("HoldView", hold, new PoolPileLayoutBlock()), 0f, -0.06f, 0.2f, 0.08f),
            game.Place(tableBlenders, 0f, -0.24f, 0.9f, 0.24f),
            game.Place(blend1, -0.23f, -0.43f, 0.4f, 0.05f),
            game.Place(blend2, 0.23f, -0.43f, 0.4f, 0.05f));
        // Unlike the phone's market view, the one here is not interactable, and the tokens in hand
        // and the buttons are left out, so moves are made on the phones.
        var tv = game.TvTable("TvTable",
            game.Place(tvBadges, 0f, 0.36f, 0.96f, 0.22f),
            game.Place(game.PoolView("TvMenu", menu, new PoolHorizontalLayoutBlock()), 0f, 0.1f, 0.6f, 0.22f),
            game.Place(game.PoolView("TvMarket", market, new PoolHorizontalLayoutBlock()), 0f, -0.15f, 0.8f, 0.18f),
            game.Place(Overview("TvOverview"), 0f, -0.33f, 0.6f, 0.08f));
        game.Displays(table, tv, BlenderTemplates.Felt, BlenderTemplates.Background(), popup);

        var bannerBlend = game.Animation(kBannerBlend, BlenderTemplates.BannerBlend());
        var fullBlend = game.Animation(kFullscreenBlend, BlenderTemplates.FullscreenBlend());
        var bannerDurian = game.Animation(kBannerDurian, BlenderTemplates.BannerDurianed());
        var fullDurian = game.Animation(kFullscreenDurian, BlenderTemplates.FullscreenDurianed());
        // Refreshed before Show makes nodes for them, since Show looks up their flow fields by
        // label and throws when one is missing.
        foreach (var block in new[] { bannerBlend, fullBlend, bannerDurian, fullDurian })
            block.Refresh();

        // The actions: a market token (judged where it is applied: the token's gesture exists only where the
        // market is shown), the buttons judged for the player on turn in the phase, the empties for the player hit.
        const string OnTurn = "local p = Context.Player\nif p == nil or p.id ~= Neutral.current or not Neutral.running then return false end\n";
        var take = game.Action(tap, BasePoolActionWidget.kPoolAction);
        // OnTurn returns false early for a wrong player or an ended match, so the text appended to
        // it has to supply the final return.
        var puts = new[] { put1, put2 }.Select(b => game.Action(b, ClickableWidget.kOnClick, OnTurn + "return Neutral.phase == \"place\"")).ToArray();
        // Best gives the face-up card with the most stars that the blender can cover, the first
        // one on a tie, or nil. With banana, kiwi, kiwi and blueberry both "banana,kiwi" (1) and
        // "kiwi,kiwi,blueberry" (2) fit, and the second is chosen.
        var blends = new[] { blend1, blend2 }.Select((b, n) => game.Action(b, ClickableWidget.kOnClick,
            Shared + OnTurn + "return Neutral.phase == \"take\" and Best(p.GetPool(\"" + BlenderPools[n] + "\")) ~= nil")).ToArray();
        // These leave out OnTurn and ask for the victim and the phase instead, so the button
        // answers only to the player who was hit.
        var empties = new[] { empty1, empty2 }.Select(b => game.Action(b, ClickableWidget.kOnClick,
            "local p = Context.Player\nreturn p ~= nil and Neutral.running and Neutral.phase == \"durian\" and p.id == Neutral.victim")).ToArray();

        // The take action carries no condition, so player, phase and token are all checked here. A
        // fruit goes to the hand and the same player stays on turn. A durian returns to the bag
        // before Refill, so it can be drawn again at once. The next player in order, the first
        // after the last, is the victim. Output 1 means a blender must be emptied; output 2 means
        // both were empty and PassTurn has already moved on.
        var applyTake = game.Script("ApplyTake", Shared + Turns + """
            local p = Context.Player
            local token = InputPiece(0)
            if p == nil or token == nil or p.id ~= Neutral.current or Neutral.phase ~= "take" or not Neutral.running then return end
            local offered = false
            for c in Neutral.GetPool("Market").PieceEnumerator() do if c == token then offered = true end end
            if not offered then return end
            if token.fruit ~= "durian" then
              token.SendTo(p.GetPool("Hold"))
              Refill()
              Neutral.phase = "place"
              return
            end
            token.SendTo(Neutral.GetPool("Bag"))
            Refill()
            local victim = After(p)
            """ + "\nOutput(" + V(0) + ", victim.kNickName or victim.id)\nOutput(" + V(1) + ", victim.id)\n" + """
            if victim.GetPool("Blender1").PieceCount() + victim.GetPool("Blender2").PieceCount() > 0 then
              Neutral.phase = "durian"
              Neutral.victim = victim.id
              Neutral.current = victim.id
              InvokeOutput(1)
            else
              PassTurn(p)
              InvokeOutput(2)
            end
            """, (take, "Piece Controller"));
        // The durian's screens, then (when the player hit has something to lose) the popup for that player.
        var hitShows = DurianShows(game, applyTake, bannerDurian, fullDurian, "Hit");
        var showPopup = game.Invoke("ShowDurianPopup", popup, nameof(PopupWidgetPresenter.Show));
        // Value 1 is the victim's id, so the popup opens for that player alone. A missing port
        // stops the build here instead of failing during a match.
        RulesGameBuilder.ValuePort(applyTake, 1).Connect(showPopup.GetPort("PlayerId") ?? throw new InvalidOperationException("the popup takes no player"));
        // Chained after the banner, which holds the flow, so the popup does not appear over it.
        game.Flow.Chain(hitShows, showPopup);
        // The miss has the same two shows but no popup, since nothing has to be chosen.
        DurianShows(game, applyTake, bannerDurian, fullDurian, "Miss");

        // Each entry pairs an action with the script that applies it; the loop below adds three
        // pairs per blender, which makes seven.
        var steps = new List<(ActionRpcNode, StepNode?)> { (take, applyTake) };
        for (var n = 0; n < 2; n++)
        {
            var pool = BlenderPools[n];
            var number = (n + 1).ToString(CultureInfo.InvariantCulture);
            // The C# pieces join on one line, giving p.GetPool("Blender1") for the first blender.
            // Turn and phase were judged by the action's condition, so only an empty hand is
            // checked here. PassTurn then returns the phase to "take".
            var put = game.Script("ApplyPut" + number, Shared + Turns + """
                local p = Context.Player
                local held = p.GetPool("Hold")
                if held.PieceCount() == 0 then return end
                held.PieceAtTop().SendTo(p.GetPool("
                """ + pool + "\"))\nPassTurn(p)");
            // Best is asked again at the moment of applying. The whole blender goes back to the
            // bag, including fruits the recipe does not need; the matching loop only picks tokens
            // to show. Marking them as used makes "strawberry,strawberry,banana" find two
            // different strawberries. The tokens are listed first and moved later, so the pool is
            // not changed while it is being read. TurnCards comes before PassTurn, because
            // PassTurn ends the match when the menu is empty.
            var blend = game.Script("ApplyBlend" + number, Shared + Turns + "local BLENDER = \"" + pool + "\"\n" + """
                local p = Context.Player
                local pool = p.GetPool(BLENDER)
                local card = Best(pool)
                if card == nil then return end
                local fruits = {}
                for c in pool.PieceEnumerator() do fruits[#fruits + 1] = c end
                local shown, used = {}, {}
                for _, f in ipairs(Split(card.recipe)) do
                  for i, c in ipairs(fruits) do
                    if not used[i] and c.fruit == f then
                      used[i] = true
                      shown[#shown + 1] = c
                      break
                    end
                  end
                end
                for _, c in ipairs(fruits) do c.SendTo(Neutral.GetPool("Bag")) end
                card.SendTo(p.GetPool("Served"))
                p.points = p.points + card.stars
                p.blends = p.blends + 1
                p.rank = string.format("%d", p.points)
                TurnCards()
                """ + "\nOutput(" + V(0) + ", card.stars)\nOutput(" + V(1) + ", card)\nOutput(" + V(2) + ", p.kNickName or p.id)\nOutput("
                + V(3) + ", p.id)\nOutput(" + V(4) + ", card.blend)\n" + """
                for i = 1, 5 do
                  local c = shown[i]
                  if c ~= nil then
                    Output(14 + i, c)
                    Output(19 + i, COLOURS[c.fruit])
                  else
                    Output(19 + i, "#00000000")
                  end
                end
                PassTurn(p)
                InvokeOutput(0)
                """);
            // The second number in each pair is the script's value output: 0 stars, 1 card, 2
            // name, 3 player id, 4 blend colour.
            var banner = Show(game, bannerBlend, blend, "ShowBannerBlend" + number, ShowOnGameScreen.PlayerOnly, true,
                (nameof(DezezUza_Banner_Blend.starsAcquired), 0), (nameof(DezezUza_Banner_Blend.juiceCard), 1),
                (nameof(DezezUza_Banner_Blend.playerName), 2), (nameof(DezezUza_Banner_Blend.playerIcon), 3), (nameof(DezezUza_Banner_Blend.BlendColor), 4));
            // Letters A to E take pieces from values 5 to 9 and colours from 10 to 14. The Lua
            // writes these as 14 + i and 19 + i, which line up only while ValueOutputs is 10. The
            // longest recipe has four fruits, so slot E gets no piece and the colour "#00000000".
            var full = Show(game, fullBlend, blend, "ShowFullscreenBlend" + number, ShowOnGameScreen.SpectatorOnly, false,
                [(nameof(DezezUza_Fullscreen_Blend.estrelasAdquiridas), 0), (nameof(DezezUza_Fullscreen_Blend.juiceCard), 1),
                 (nameof(DezezUza_Fullscreen_Blend.playerIcon), 3), (nameof(DezezUza_Fullscreen_Blend.BlendColor), 4),
                 .. "ABCDE".Select((letter, i) => ("Fruit_" + letter, 5 + i)),
                 .. "ABCDE".Select((letter, i) => ("Fruit_" + letter + "_Color", 10 + i))]);
            game.OnOutput(blend, 0, full);
            // The full screen comes first because it does not hold the flow: the banner starts
            // beside it, and the next round waits for the banner.
            game.Flow.Chain(full, banner);
            // Player, victim and phase are checked again before anything moves. The victim then
            // goes on with a normal turn of their own, so a hit costs the fruits and not the turn.
            // Only when the market is empty and neither blender can be blended does PassTurn look
            // for someone else.
            var empty = game.Script("ApplyEmpty" + number, Shared + Turns + "local BLENDER = \"" + pool + "\"\n" + """
                local p = Context.Player
                if p == nil or p.id ~= Neutral.victim or Neutral.phase ~= "durian" then return end
                local spilled = {}
                for c in p.GetPool(BLENDER).PieceEnumerator() do spilled[#spilled + 1] = c end
                for _, c in ipairs(spilled) do c.SendTo(Neutral.GetPool("Bag")) end
                Neutral.victim = ""
                Neutral.phase = "take"
                Neutral.current = p.id
                if not CanAct(p) then PassTurn(p) end
                """ + "\nOutput(" + V(0) + ", p.id)\nInvokeOutput(0)");
            var hide = game.Invoke("HideDurianPopup" + number, popup, nameof(PopupWidgetPresenter.Hide));
            // Value 0 is the id of the player who emptied a blender, the same one the popup was
            // opened for.
            RulesGameBuilder.ValuePort(empty, 0).Connect(hide.GetPort("PlayerId") ?? throw new InvalidOperationException("the popup takes no player"));
            game.OnOutput(empty, 0, hide);
            steps.Add((puts[n], put));
            steps.Add((blends[n], blend));
            steps.Add((empties[n], empty));
        }
        // The loop's body. A turn with a fruit passes through it twice, once for the take and once
        // for the put, while a blend needs one pass.
        var turn = game.Actions("Turn", [.. steps]);

        // Needs seated players, because it reads the id of the first one. Colours follow the
        // seats: players 1 to 4 get 0 to 3, so no two share one. The menu and the market are
        // filled before the first player is put on turn.
        var deal = game.Script("Deal", Shared + Turns + """
            for i, p in ipairs(Players()) do
              p.points = 0
              p.blends = 0
              p.colour = (i - 1) % 4
              p.rank = "0"
              p.playerId = p.id
            end
            TurnCards()
            Refill()
            Neutral.current = Players()[1].id
            Neutral.phase = "take"
            Neutral.victim = ""
            """);
        // The order is binding: Deal needs the seats, and the loop needs the current player and
        // the phase that Deal sets.
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, game.Loop("Rounds", kRunning, turn), game.End());
        game.Stats((kPoints, true), (kBlends, true));
        // The bot sends the same action nodes as the buttons, so its moves reach the same scripts.
        // It addresses them by number, so index 0 of each array must stay the first blender.
        BlenderBot.Add(game, take, puts, blends, empties);
        return game.Build();
    }

    // A set of pieces whose picture (main sprite) is drawn from <paramref name="picture"/>.
    private static BlenderPieceBlock Pieces(RulesGameBuilder game, PieceTypeBlock type, string title, int amount, string picture, params (string Field, object? Value)[] values)
    {
        var set = game.Scope.AddBlock(new BlenderPieceBlock { title = title, pieceType = type, amount = amount, picture = picture, pieceMainSpriteField = kMainImage });
        // Comes after the piece type is set and before the values are filled in, because the
        // fields filled below are those of the type.
        set.Refresh();
        foreach (var (field, value) in values)
        {
            // A field the type does not declare stops the build, so a misspelt name shows up
            // before any match starts.
            if (!set.SetCustomValue(field, value))
                throw new ArgumentException("The piece type " + type.title + " has no field " + field);
        }
        return set;
    }

    // The durian's full screen on the TV, and with it its banner on the phones, which holds the flow; the banner
    // names the player hit.
    private static ShowAnimation DurianShows(RulesGameBuilder game, ScriptNode values, FullScreenBlock banner, FullScreenBlock full, string title)
    {
        // Takes no values from the script, which is why null is passed in their place.
        var first = Show(game, full, null, "ShowFullscreenDurian" + title, ShowOnGameScreen.SpectatorOnly, false);
        var second = Show(game, banner, values, "ShowBannerDurian" + title, ShowOnGameScreen.PlayerOnly, true,
            (nameof(DezezUza_Banner_Durianed.playerName), 0), (nameof(DezezUza_Banner_Durianed.playerIcon), 1));
        // The title does two jobs: it keeps the node names of the two uses apart and it picks the
        // output, 1 for "Hit" and 2 for anything else.
        game.OnOutput(values, title == "Hit" ? 1 : 2, first);
        game.Flow.Chain(first, second);
        // The banner is returned because it holds the flow, so whatever the caller chains to it
        // starts after the banner has ended.
        return second;
    }

    // A show of an animation on the chosen screens, the flow held until it ends when asked (the phones' banners; the
    // TV's full screens play beside them); its fields named in the pairs take the script's value outputs of the numbers given.
    private static ShowAnimation Show(RulesGameBuilder game, FullScreenBlock block, ScriptNode? values, string title, ShowOnGameScreen screens, bool wait,
        params (string Field, int Value)[] ports)
    {
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = screens;
            s.shouldWait = wait;
        });
        // Must follow the setting of animationBlock, since the labels searched below depend on the
        // block being shown.
        show.Refresh();
        foreach (var (field, value) in ports)
        {
            // A label is the field's name, a space and its source, such as "playerName FromFlow",
            // so a field with another source is not found. The position in the list also gives the
            // port its name.
            var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new InvalidOperationException(block.title + " takes no " + field);
            // An existing port is used again; otherwise one is added under the same list name, so
            // that it belongs to the variable at that position.
            var port = show.GetPort(NodeExtensions.ListPortName("variables", at))
                ?? show.AddDynamicInput(typeof(object), NNode.ConnectionType.Override, NNode.TypeConstraint.None, NodeExtensions.ListPortName("variables", at));
            // The values script may be null only when no pairs are given, for then this line is
            // not reached.
            RulesGameBuilder.ValuePort(values!, value).Connect(port);
        }
        return show;
    }
}

/// <summary>A set of the game's pieces: its picture (the main sprite) is drawn in code from its key.</summary>
public class BlenderPieceBlock : PieceBlock
{
    /// <summary>"token:" and a fruit, or "juice:" recipe ":" stars ":" colour (see <see cref="BlenderFaces.Picture"/>).</summary>
    public string picture = string.Empty;

    /// <summary>
    /// A key that is in neither of the two forms gives null and not a default picture.
    /// </summary>
    public override object? GetMainSprite() => BlenderFaces.Picture(picture);
}

/// <summary>A juice card, face up: its recipe's fruits and its stars on a plate of its blend colour.</summary>
public class JuiceCardPresenter : DrawnCardPresenter
{
    [PieceField]
    public string recipe = "";

    [PieceField]
    public int stars;

    [PieceField]
    public string blend = "";

    /// <summary>
    /// The cases are the same names as kRecipe, kStars and kBlend, under which Definition stores
    /// the values. An unknown field returns false, which tells the caller that it was not taken.
    /// </summary>
    protected override bool TakeField(string field, object? newValue)
    {
        switch (field)
        {
            case nameof(recipe):
                // Null or a value that is not text becomes an empty recipe, which is drawn as a
                // plate without fruits.
                recipe = newValue as string ?? "";
                return true;
            case nameof(stars):
                stars = Tavlora.Core.Utils.DataUtils.ToInt(newValue);
                return true;
            case nameof(blend):
                blend = newValue as string ?? "";
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Drawn from the values held at the time of the call. They all go into the sprite's name, such
    /// as "juice-banana,kiwi-1#C8D840", so cards that differ get different pictures.
    /// </summary>
    protected override Sprite Face() => BlenderFaces.Juice(recipe, stars, blend);

    /// <summary>
    /// The same for all cards, so a card lying face down gives nothing away about its recipe or
    /// stars.
    /// </summary>
    protected override Sprite Back() => BlenderFaces.JuiceBack();
}
