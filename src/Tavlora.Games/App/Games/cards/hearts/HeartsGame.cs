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

namespace Tavlora.Games.App.Games.Cards.Hearts;

/// <summary>
/// Hearts for four players: 52 cards, 13 dealt to each (announced by each player's draw banner). Before the play
/// each player passes three cards, all at once: to the left in the first hand, to the right in the second, across
/// in the third, none in the fourth, and so on (a card tapped from the hand goes to the passing row, a card tapped
/// there comes back; once every player has three there, they are passed; meanwhile a line over the passing row says
/// which way the cards go and to whom). Each hand lies in suit order, by rank within a suit. The holder of the two of clubs leads it
/// to the first trick, on which no heart and not the queen of spades may be played by a player who holds anything
/// else; the taker of a trick leads the next. Players follow the led suit when they can; hearts may not be led
/// until one has been played (the heart screen announces it), unless the leader holds nothing else. The highest
/// card of the led suit takes the trick (a particle flies to the taker's badge). Each heart taken counts 1 point
/// and the queen of spades 13; a player who takes all 26 gives every other player 26 instead (the moon screen).
/// Hands are dealt until a player reaches the lobby's end score; the fewest points win.
/// </summary>
public static class HeartsGame
{
    public const string Id = "hearts";

    public const int Players = 4;
    public const int HandSize = 13;
    public const int Hearts = 4;
    public const int Spades = 3;
    public const int Clubs = 1;
    public const int Queen = 12;

    /// <summary>How many cards each player passes, and the passing directions by hand, in turn.</summary>
    public const int PassSize = 3;

    public const int PassLeft = 0;
    public const int PassRight = 1;
    public const int PassAcross = 2;
    public const int PassNone = 3;

    /// <summary>The end score a match is played to unless the lobby picks another, and the lobby's choices.</summary>
    public const int DefaultTarget = 50;

    public static readonly int[] Targets = [50, 100];

    // Variables.
    public const string kRunning = "running";
    public const string kPlaying = "playing";
    public const string kPassing = "passing";
    public const string kPassDir = "passDir";
    public const string kCurrent = "current";
    public const string kLeader = "leader";
    public const string kTaker = "taker";
    public const string kSuit = "suit";
    public const string kBroken = "broken";
    public const string kTricks = "tricks";
    public const string kHands = "hands";
    public const string kTarget = "target";
    public const string kPoints = "points";
    public const string kHandPoints = "handPoints";
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";
    public const string kPassTo = "passTo";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kHand = "Hand";
    public const string kTrick = "Trick";
    public const string kWon = "Won";
    public const string kPass = "Pass";
    public const string kPassBack = "PassBack";
    public const string kCard = "Card";
    public const string kBadge = "Badge";
    public const string kBadges = "Badges";
    public const string kSuitSign = "Suit";
    public const string kBanner = "DrawBanner";
    public const string kHeart = "HeartScreen";
    public const string kMoon = "MoonScreen";
    public const string kParticle = "Particle";
    public const string kPassNote = "PassNote";

    /// <summary>How long a trick's particle flies to its taker's badge.</summary>
    public const int FlightMs = 800;

    /// <summary>The localisation key of the moon screen's title.</summary>
    public const string kMoonTitle = "hearts_moon";

    /// <summary>The catalogue record: four players, bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = Players, maxPlayers = Players, hasBots = true, defaultNumberBots = 3, alwaysFree = true };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>What the steps and the bot share: the seats and whether a card may be played.</summary>
    public const string Library = """
        local function Seats() local t = {} for p in GetPlayers("order") do t[#t + 1] = p end return t end
        local function SeatOf(id) for i, p in ipairs(Seats()) do if p.id == id then return i end end return 0 end
        local function NextSeat(p) local s = Seats() return s[SeatOf(p.id) % #s + 1] end
        local function Scores(c) return c.suit == 4 or (c.suit == 3 and c.rank == 12) end
        -- A hand is kept in suit order (clubs, diamonds, spades, hearts), each suit from its lowest rank up.
        local function SortHand(p)
          p.GetPool("Hand").Sort(function(a, b) return (a.suit * 100 + a.rank) - (b.suit * 100 + b.rank) end)
        end
        -- The seat a hand's passing goes to from seat i: the next one (left), the one before (right) or across.
        local function PassSeat(s, i) return s[(i - 1 + ({ 1, #s - 1, 2 })[Neutral.passDir + 1]) % #s + 1] end
        -- A card of the player's hand may be played: the first trick's lead is the two of clubs; a lead is anything
        -- but a heart before hearts are broken (unless the hand holds only hearts); a follower plays the led suit
        -- while holding it, and on the first trick no heart nor the queen of spades while holding another card.
        local function Legal(p, c)
          if Neutral.passing then return false end
          local held, hasLed, hasOther, hasPlain = false, false, false, false
          for h in p.GetPool("Hand").PieceEnumerator() do
            if h == c then held = true end
            if h.suit == Neutral.suit then hasLed = true end
            if h.suit ~= 4 then hasOther = true end
            if not Scores(h) then hasPlain = true end
          end
          if not held then return false end
          if Neutral.GetPool("Trick").PieceCount() == 0 then
            if Neutral.tricks == 0 then return c.suit == 1 and c.rank == 2 end
            return c.suit ~= 4 or Neutral.broken or not hasOther
          end
          if c.suit == Neutral.suit then return true end
          if hasLed then return false end
          return Neutral.tricks > 0 or not Scores(c) or not hasPlain
        end
        -- The holder of the two of clubs is on turn and leads.
        local function Lead()
          for p in GetPlayers("order") do
            for c in p.GetPool("Hand").PieceEnumerator() do
              if c.suit == 1 and c.rank == 2 then Neutral.current = p.id end
            end
          end
          Neutral.leader = Neutral.current
        end

        """;

    private const string Deal = Library + """
        local deck = Neutral.GetPool("Deck")
        for p in GetPlayers("order") do
          for _, pool in ipairs({ p.GetPool("Hand"), p.GetPool("Won"), p.GetPool("Pass") }) do
            while pool.PieceCount() > 0 do pool.PieceAt(1).SendTo(deck) end
          end
          p.handPoints = 0
          p.playerId = p.id
          p.playerName = p.kNickName or p.id
        end
        local trick = Neutral.GetPool("Trick")
        while trick.PieceCount() > 0 do trick.PieceAt(1).SendTo(deck) end
        for i = 1, 13 do
          for p in GetPlayers("order") do deck.PieceAt(math.random(1, deck.PieceCount())).SendTo(p.GetPool("Hand")) end
        end
        Neutral.broken = false
        Neutral.suit = 0
        Neutral.tricks = 0
        Neutral.hands = Neutral.hands + 1
        Neutral.passDir = (Neutral.hands - 1) % 4
        Neutral.passing = Neutral.passDir ~= 3
        Neutral.current = ""
        Neutral.leader = ""
        local s = Seats()
        for i, p in ipairs(s) do
          SortHand(p)
          if Neutral.passing then p.passTo = PassSeat(s, i).id else p.passTo = "" end
        end
        if not Neutral.passing then Lead() end
        Neutral.playing = true
        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kPlaying, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kBroken, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kPassing, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kPassDir, CustomFieldTypeEnum.Int, PassLeft);
        foreach (var name in new[] { kCurrent, kLeader, kTaker })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        foreach (var name in new[] { kSuit, kTricks, kHands })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        var target = game.Neutral(kTarget, CustomFieldTypeEnum.Int, DefaultTarget);
        // The room's stepper starts at the default score, as the match does when the host leaves it.
        var targetPicker = new CustomDataLobbyPicker
        {
            fieldName = kTarget,
            definition = new CustomDataDefinition(target),
            allowedValues = Targets,
            displayName = new LocalizedString("hearts_target"),
        };
        targetPicker.SetValueFromLobby(DefaultTarget);
        game.Variables.lobby.Add(targetPicker);
        game.PerPlayer(kPoints, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kHandPoints, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPassTo, CustomFieldTypeEnum.String, "");

        // Pieces and pools.
        var deck = game.Pool(kDeck);
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        var trick = game.Pool(kTrick);
        game.Pool(kWon, CreationRule.OnePerPlayer);
        var back = game.Widget(kPassBack, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var pass = game.Pool(kPass, CreationRule.OnePerPlayer, back);
        var card = game.PieceType(kCard, new HeartsCardPresenter { hasBounceInteraction = true }, deck,
            (nameof(HeartsCardPresenter.suit), CustomFieldTypeEnum.Int), (nameof(HeartsCardPresenter.rank), CustomFieldTypeEnum.Int));
        for (var suit = 1; suit <= 4; suit++)
        {
            for (var rank = 2; rank <= 14; rank++)
                game.Pieces(card, "S" + suit.ToString(CultureInfo.InvariantCulture) + "R" + rank.ToString(CultureInfo.InvariantCulture), 1,
                    (nameof(HeartsCardPresenter.suit), suit), (nameof(HeartsCardPresenter.rank), rank));
        }

        // The badges (a row of every player's points), the suit led, the trick and the own hand.
        var badge = game.Widget(kBadge, HeartsTemplates.PointsWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.playerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.nicknameOrId), kPlayerName, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.points), kPoints, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.subPoints), kHandPoints, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(CopasPointsWidget.showHighlight), true, typeof(bool));
        });
        var badges = game.PlayerRow(kBadges, badge);
        var suitSign = game.Widget(kSuitSign, HeartsTemplates.SuitDisplay(), b => RulesGameBuilder.FromVariable(b, nameof(CurrentSuitDisplay.SuitIndex), kSuit));
        // The badges stand below the phone's menu and chat buttons, which would cover the last one's name.
        var table = game.PlayerTable("Table",
            game.Place(badges, 0f, 0.27f, 0.98f, 0.14f),
            game.Place(suitSign, 0f, 0.16f, 0.12f, 0.06f),
            game.Place(game.PoolView("TrickView", trick, new PoolHorizontalLayoutBlock()), 0f, 0.04f, 0.7f, 0.14f),
            game.Place(PassNote(game, kPassNote), 0f, -0.05f, 0.96f, 0.04f),
            game.Place(game.PoolView("PassView", pass, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.13f, 0.5f, 0.12f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.3f, 0.98f, 0.12f));
        var tvBadge = game.Widget("TvBadge", HeartsTemplates.PointsWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.playerId), kPlayerId, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.nicknameOrId), kPlayerName, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.points), kPoints, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(CopasPointsWidget.subPoints), kHandPoints, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(CopasPointsWidget.showHighlight), true, typeof(bool));
        });
        var tv = game.TvTable("TvTable",
            game.Place(game.PlayerRow("TvBadges", tvBadge), 0f, 0.35f, 0.9f, 0.25f),
            game.Place(game.Widget("TvSuit", HeartsTemplates.SuitDisplay(), b => RulesGameBuilder.FromVariable(b, nameof(CurrentSuitDisplay.SuitIndex), kSuit)), 0.3f, 0f, 0.08f, 0.12f),
            game.Place(game.PoolView("TvTrick", trick, TrickRow()), 0f, -0.1f, 0.9f, 0.3f));
        game.Displays(table, tv, HeartsTemplates.Felt);

        // The screens.
        var banner = Screen(game, kBanner, HeartsTemplates.Banner());
        var heart = Screen(game, kHeart, HeartsTemplates.HeartScreen());
        var moon = Screen(game, kMoon, HeartsTemplates.MoonScreen());
        moon.titleKeys[nameof(Copas_Fullscreen_Moon.localizedString)] = kMoonTitle;
        var particle = Screen(game, kParticle, HeartsTemplates.Particle());
        particle.badges = [badge, tvBadge];

        // While passing, a card of the own hand goes to the passing row (three at most), and one tapped there comes
        // back; once every player has three there, each row goes to the hand it is passed to and the two of clubs leads.
        const string Exchange = """
            local s = Seats()
            for _, p in ipairs(s) do if p.GetPool("Pass").PieceCount() < 3 then return end end
            local moves = {}
            for i, p in ipairs(s) do
              local to = PassSeat(s, i)
              for c in p.GetPool("Pass").PieceEnumerator() do moves[#moves + 1] = { c, to } end
            end
            for _, m in ipairs(moves) do m[1].SendTo(m[2].GetPool("Hand")) end
            for _, p in ipairs(s) do
              SortHand(p)
              p.passTo = ""
            end
            Neutral.passing = false
            Lead()
            """;
        var backAction = game.Action(back, BasePoolActionWidget.kPoolAction);
        var takeBack = game.Script("TakeBack", Library + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or not Neutral.passing then return end
            for h in p.GetPool("Pass").PieceEnumerator() do
              if h == c then
                c.SendTo(p.GetPool("Hand"))
                SortHand(p)
                return
              end
            end
            """);

        // A play: a card of the current player's hand that the rules allow; the first heart is announced.
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        var play = game.Script("ApplyPlay", Library + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or not Neutral.playing then return end
            if Neutral.passing then
              local held = false
              for h in p.GetPool("Hand").PieceEnumerator() do if h == c then held = true end end
              if not held or p.GetPool("Pass").PieceCount() >= 3 then return end
              c.SendTo(p.GetPool("Pass"))
            """ + Exchange + """
              return
            end
            if p.id ~= Neutral.current then return end
            local trick = Neutral.GetPool("Trick")
            if trick.PieceCount() >= 4 or not Legal(p, c) then return end
            if trick.PieceCount() == 0 then Neutral.suit = c.suit end
            c.SendTo(trick)
            if c.suit == 4 and not Neutral.broken then
              Neutral.broken = true
              InvokeOutput(0)
            end
            if trick.PieceCount() < 4 then Neutral.current = NextSeat(p).id else Neutral.current = "" end
            """);
        Show(game, play, 0, heart, false);
        var turn = game.Actions("Turn", (cardAction, play), (backAction, takeBack));
        game.Flow.Condition(turn, game.Judge("Turn?", "local p = Context.Player\nreturn p ~= nil and (Neutral.passing or p.id == Neutral.current)"));

        // A full trick: its highest card of the led suit takes it; the particle flies from that card to the taker's badge.
        var trickEnd = game.Script("TrickEnd", Library + """
            local trick = Neutral.GetPool("Trick")
            if trick.PieceCount() < 4 then return end
            local s = Seats()
            local lead = SeatOf(Neutral.leader)
            local best, at = nil, 0
            for i = 1, trick.PieceCount() do
              local c = trick.PieceAt(i)
              if c.suit == Neutral.suit and (best == nil or c.rank > best.rank) then best, at = c, i end
            end
            local taker = s[(lead + at - 2) % #s + 1]
            Neutral.taker = taker.id
            Output(
            """ + V(0) + """
            , 
            """ + FlightMs.ToString(CultureInfo.InvariantCulture) + """
            )
            Output(
            """ + V(1) + """
            , best)
            Output(
            """ + V(2) + """
            , taker.id)
            InvokeOutput(0)
            """);
        var flight = Show(game, trickEnd, 0, particle, true,
            (nameof(Hearts_ParticleGoTo.durationInMS), 0), (nameof(Hearts_ParticleGoTo.origin), 1), (nameof(Hearts_ParticleGoTo.target), 2));
        var collect = game.Script("Collect", """
            local taker = GetPlayerById(Neutral.taker)
            local trick = Neutral.GetPool("Trick")
            local points = 0
            while trick.PieceCount() > 0 do
              local c = trick.PieceAt(1)
              if c.suit == 4 then points = points + 1 elseif c.suit == 3 and c.rank == 12 then points = points + 13 end
              c.SendTo(taker.GetPool("Won"))
            end
            taker.handPoints = taker.handPoints + points
            Neutral.tricks = Neutral.tricks + 1
            Neutral.suit = 0
            Neutral.current = taker.id
            Neutral.leader = taker.id
            if Neutral.tricks < 13 then return end
            -- The hand's end: a player with every point gives the others 26 each instead.
            Neutral.playing = false
            Neutral.current = ""
            local moon = nil
            for p in GetPlayers("order") do if p.handPoints == 26 then moon = p end end
            local top = 0
            for p in GetPlayers("order") do
              if moon ~= nil then
                if p == moon then p.handPoints = 0 else p.handPoints = 26 end
              end
              p.points = p.points + p.handPoints
              if p.points > top then top = p.points end
            end
            if top >= Neutral.target then Neutral.running = false end
            if moon ~= nil then InvokeOutput(0) end
            """);
        game.Flow.Chain(flight, collect);
        Show(game, collect, 0, moon, false);

        // Each hand: the deal, each player's banner counting the hand up to thirteen, the tricks.
        var deal = game.Script("Deal", Deal);
        var bannerValues = game.Script("BannerValues", """
            local p = Context.Player
            Output(10, p.id)
            Output(11, p.kNickName or p.id)
            Output(12, 13)
            Output(13, 0)
            """);
        var banners = game.Flow.Add<EachPlayerNode>("Banners", e => e.list = RulesGameBuilder.kOrder);
        game.Flow.Children(banners, bannerValues);
        game.Flow.Chain(bannerValues, ShowFor(game, "ShowBanner", banner, bannerValues,
            nameof(DrawCardBanner.playerSprite), nameof(DrawCardBanner.playerName), nameof(DrawCardBanner.cardsToBuy), nameof(DrawCardBanner.currentCardAmmount)));
        var tricks = game.Loop("Tricks", kPlaying, turn, trickEnd);
        var hands = game.Loop("Hands", kRunning, deal, banners, tricks);
        game.Flow.Chain(game.Flow.Start, game.Seat(), hands, game.End());
        game.Stats((kPoints, false));
        HeartsBot.Add(game, cardAction);
        return game.Build();
    }

    /// <summary>The line telling the person which cards to pass and to whom, bound to the hand's passing and the own receiver.</summary>
    private static WidgetBlock PassNote(RulesGameBuilder game, string title) => game.Widget(title, new HeartsPassNote { name = nameof(HeartsPassNote) }, b =>
    {
        RulesGameBuilder.FromVariable(b, nameof(HeartsPassNote.passing), kPassing);
        RulesGameBuilder.FromVariable(b, nameof(HeartsPassNote.passDir), kPassDir);
        RulesGameBuilder.FromVariable(b, nameof(HeartsPassNote.passTo), kPassTo, SourceScope.Player);
    });

    /// <summary>The trick as the TV lays it: room for its four cards side by side, none covering another.</summary>
    private static PoolHorizontalLayoutBlock TrickRow() => new() { nPiecesToFit = Players, maxCover = 0f };

    private static HeartsScreenBlock Screen(RulesGameBuilder game, string title, AnimationPresenter template)
    {
        var block = game.Scope.AddBlock(new HeartsScreenBlock { title = title, template = new TemplateComponent<AnimationPresenter>(template) });
        block.Refresh();
        return block;
    }

    /// <summary>Output <paramref name="output"/> of the script shows the screen on every display, its values from the script's value outputs.</summary>
    private static ShowAnimation Show(RulesGameBuilder game, ScriptNode script, int output, FullScreenBlock block, bool wait, params (string Field, int Value)[] values)
    {
        var show = game.Flow.Add<ShowAnimation>(block.title + "Show" + output.ToString(CultureInfo.InvariantCulture), s =>
        {
            s.animationBlock = block;
            s.shouldWait = wait;
        });
        show.Refresh();
        Connect(game, show, block, script, values);
        game.OnOutput(script, output, show);
        return show;
    }

    /// <summary>A step showing the screen on the context player's phone, its flow values from the script's value outputs in order.</summary>
    private static ShowAnimation ShowFor(RulesGameBuilder game, string title, FullScreenBlock block, ScriptNode script, params string[] fields)
    {
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = ShowOnGameScreen.PlayerOnly;
            s.playerRule = PlayerScreenRule.ContextPlayer;
        });
        show.Refresh();
        Connect(game, show, block, script, [.. fields.Select((f, i) => (f, i))]);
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

/// <summary>
/// The hearts game's screens: before a set-up, a particle's target given as a player's id becomes that player's
/// badge on the screen's table, and the titles named by a localisation key take its text in the current language.
/// </summary>
public sealed class HeartsScreenBlock : FullScreenBlock
{
    /// <summary>The badge blocks whose badges a particle may fly to.</summary>
    public List<WidgetBlock> badges = [];

    /// <summary>String fields that show the text of a localisation key, by field.</summary>
    public Dictionary<string, string> titleKeys = new(StringComparer.Ordinal);

    public override void InjectCustomParameters(AnimationPresenter presenter)
    {
        base.InjectCustomParameters(presenter);
        if (presenter is Copas_Fullscreen_Moon moon && titleKeys.TryGetValue(nameof(Copas_Fullscreen_Moon.localizedString), out var key) && string.IsNullOrEmpty(moon.localizedString))
            moon.localizedString = new LocalizedString(key).value;
        if (presenter is Hearts_ParticleGoTo { target: string id } particle)
        {
            var table = presenter.display?.CurrentTable;
            particle.target = badges.SelectMany(b => b.GetAllPresenters()).OfType<CopasPointsWidget>()
                .FirstOrDefault(w => string.Equals(w.PlayerId, id, StringComparison.Ordinal) && (table == null || ReferenceEquals(w.table, table)));
        }
    }
}
