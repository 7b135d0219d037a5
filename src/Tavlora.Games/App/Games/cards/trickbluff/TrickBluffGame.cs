using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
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

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>
/// The trick-taking bluff card game for two players, or two teams of two sitting alternately: 40 cards (ranks 1 to
/// 7 and 11 to 13 in four suits). Each hand deals three cards to everyone and turns one; the rank after it in the
/// order 4 5 6 7 Q J K A 2 3 (3 wrapping to 4) is trump, above every other card, trumps ordered by suit. Three
/// tricks at most: the first side to take two takes the hand, worth 1 point; a card that only equals the best of
/// the trick does not take it. On a turn, before playing, a player may call a raise of the hand's worth, 1 to 3,
/// then 6, 9 and 12; the other side answers in the popup: accept, raise (the turn to answer goes back) or run,
/// which gives the calling side the worth before the call. A side never calls twice in a row. The first side
/// to 12 points wins the match.
/// </summary>
public static partial class TrickBluffGame
{
    public const string Id = "trickbluff";

    public const int Target = 12;
    public const int HandSize = 3;

    /// <summary>The ranks from the weakest to the strongest; trump is the rank after the turned card's.</summary>
    public static readonly int[] Order = [4, 5, 6, 7, 12, 11, 13, 1, 2, 3];

    public static readonly int[] Ranks = [1, 2, 3, 4, 5, 6, 7, 11, 12, 13];

    /// <summary>The worths a hand is raised through.</summary>
    public static readonly int[] Worths = [1, 3, 6, 9, 12];

    // Variables.
    public const string kRunning = "running";
    public const string kPhase = "phase";
    public const string kCurrent = "current";
    public const string kValue = "value";
    public const string kProposed = "proposed";
    public const string kRaiser = "raiser";
    public const string kAnswering = "answering";
    public const string kChallenger = "challenger";
    public const string kDefender = "defender";
    public const string kScoreA = "scoreA";
    public const string kScoreB = "scoreB";
    public const string kTricksA = "tricksA";
    public const string kTricksB = "tricksB";
    public const string kTrick = "trick";
    public const string kTrickOrder = "trickOrder";
    public const string kBestPower = "bestPower";
    public const string kBestId = "bestId";
    public const string kTrumpRank = "trumpRank";
    public const string kStarter = "starter";
    public const string kHands = "hands";
    public const string kWinner = "winner";
    public const string kSeats = "seats";
    public const string kTaker = "taker";

    // Per player.
    public const string kSeat = "seat";
    public const string kSide = "side";
    public const string kScore = "score";

    // Phases.
    public const string kPlay = "play";
    public const string kCall = "call";

    // Blocks.
    public const string kDeck = "Deck";
    public const string kHand = "Hand";
    public const string kTrickPool = "Trick";
    public const string kTurned = "Turned";
    public const string kPlayed = "Played";
    public const string kCard = "Card";
    public const string kCallButton = "CallButton";
    public const string kAccept = "Accept";
    public const string kRaise = "Raise";
    public const string kRun = "Run";
    public const string kPopup = "CallPopup";
    public const string kPool = "Pool";
    public const string kTvPool = "TvPool";
    public const string kPlayedRow = "PlayedRow";
    public const string kTvPlayed = "TvPlayed";
    public const string kPedir = "Pedir";
    public const string kNumber = "Number";
    public const string kTakerLine = "TakerLine";
    public const string kTvTakerLine = "TvTakerLine";

    public const string kCallTitle = "trickbluff_call_title";

    /// <summary>The subtitle key of a call to a worth.</summary>
    public static string CallKey(int worth) => "trickbluff_call_" + worth.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the call screens shout for a call to a worth: the first call, then each raise.</summary>
    public static string Shout(int worth) => worth switch
    {
        3 => Truc_Fullscreen_Pedir.kDefault,
        6 => Truc_Fullscreen_Number.kDefault,
        9 => "Nueeeve!",
        _ => "Doooce!",
    };

    /// <summary>The catalogue record: two sides of one or two players (their team colours), bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() => new()
    {
        id = Id,
        productionStatus = "Live",
        minPlayers = 2,
        maxPlayers = 4,
        hasBots = true,
        defaultNumberBots = 1,
        minNumberOfTeams = 2,
        maxNumberOfTeams = 2,
        minSizeOfATeam = 1,
        maxSizeOfATeam = 2,
        alwaysFree = true,
    };

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.PlayerList(kSeats);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        foreach (var name in new[] { kPhase, kCurrent, kChallenger, kDefender, kTrickOrder, kBestId, kWinner, kTaker })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        foreach (var name in new[] { kProposed, kRaiser, kAnswering, kScoreA, kScoreB, kTricksA, kTricksB, kTrick, kBestPower, kTrumpRank, kStarter, kHands })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kValue, CustomFieldTypeEnum.Int, 1);
        foreach (var name in new[] { kSeat, kSide, kScore })
            game.PerPlayer(name, CustomFieldTypeEnum.Int, 0);

        // Pieces and pools: every card starts in the deck.
        var deck = game.Pool(kDeck);
        var tap = game.Widget(kCard, new PoolButtonWidget { actionType = RPCActionType.OneTap });
        var hand = game.Pool(kHand, CreationRule.OnePerPlayer, tap);
        game.Pool(kTrickPool);
        game.Pool(kTurned);
        game.Pool(kPlayed, CreationRule.OnePerPlayer);
        var card = game.PieceType(kCard, new TrickBluffCardPresenter { hasBounceInteraction = true }, deck);
        foreach (var suit in new[] { 1, 2, 3, 4 })
        {
            foreach (var rank in Ranks)
                Cards(game, card, "S" + suit.ToString(CultureInfo.InvariantCulture) + "R" + rank.ToString(CultureInfo.InvariantCulture), suit, rank);
        }

        // The call button, the popup's options and the popup.
        var call = game.Widget(kCallButton, new TrickBluffButton(), b => Label(b, "trickbluff_call"));
        var accept = game.Widget(kAccept, new TrucPopupButton(), b => Label(b, "trickbluff_accept"));
        var raise = game.Widget(kRaise, new TrucPopupButton(), b => Label(b, "trickbluff_raise"));
        var run = game.Widget(kRun, new TrucPopupButton(), b => Label(b, "trickbluff_run"));
        var popup = game.Widget(kPopup, new TrucDynamicPopupWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(TrucDynamicPopupWidget.title), new LocalizedString(kCallTitle), typeof(LocalizedString));
            RulesGameBuilder.FromVariable(b, nameof(TrucDynamicPopupWidget.ChallengerId), kChallenger);
            RulesGameBuilder.FromVariable(b, nameof(TrucDynamicPopupWidget.DefenderId), kDefender);
            var list = (DataReference_Constant)b.templateFields.Single(f => f.label == nameof(TrucDynamicPopupWidget.Children)).GetContext();
            foreach (var option in new[] { accept, raise, run })
            {
                var element = new DataReference(typeof(WidgetBlock), "option");
                ((DataReference_Constant)element.GetContext()).SetValueByte(option, typeof(WidgetBlock));
                list.EnumerableList.Add(element);
            }
        });
        WidgetBlock Pool(string title) => game.Widget(title, new TrucPoolWidget(), b => RulesGameBuilder.FromVariable(b, nameof(TrucPoolWidget.trumpValue), kValue));
        var pool = Pool(kPool);
        var tvPool = Pool(kTvPool);
        WidgetBuilderBlock Played(string title)
        {
            var row = game.Scope.AddBlock(new WidgetBuilderBlock
            {
                title = title,
                scope = ContextField.PlayerId,
                listName = kSeats,
                direction = ContainerDirection.Horizontal,
                childWidget = game.Widget(title + "Pool", new TrucPlayerPoolWidget()),
            });
            row.Refresh();
            return row;
        }
        var played = Played(kPlayedRow);
        var tvPlayed = Played(kTvPlayed);
        // The teams' scores name their team, not the phone's player.
        WidgetBlock Score(string title, string variable, string team) => game.Widget(title, new Kit.CaptionedCounterWidget { caption = new LocalizedString("id_team", team) },
            b => RulesGameBuilder.FromVariable(b, nameof(AmountWidget.points), variable));

        // Who took the last trick, under the own hand and under the TV's trick.
        WidgetBlock Taker(string title) => game.Widget(title, new TrickTakerLine(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(TrickTakerLine.takerId), kTaker);
            RulesGameBuilder.Constant(b, nameof(TrickTakerLine.Color), new AppColor(Tavlora.Engine.Graphics.Color.White), typeof(AppColor));
        });

        // The phone: the others' hands (backs) on top, the trick with the trump, the own hand, the call button; the popup over them.
        var others = game.PerPlayerStructures("OtherHands", game.PoolView("OtherHand", hand, new PoolHorizontalLayoutBlock { forceShowBack = true }), othersOnly: true);
        var table = game.PlayerTable("Table",
            game.Place(Score("ScoreA", kScoreA, "A"), -0.25f, 0.465f, 0.3f, 0.04f),
            // Between the shell's round chat button and its menu button in the right corner.
            game.Place(Score("ScoreB", kScoreB, "B"), 0.215f, 0.465f, 0.23f, 0.04f),
            game.Place(others, 0f, 0.3f, 0.96f, 0.2f),
            game.Place(pool, 0f, 0.06f, 0.9f, 0.17f),
            game.Place(played, 0f, -0.085f, 0.96f, 0.08f),
            game.Place(game.PoolView("OwnHand", hand, new PoolHorizontalLayoutBlock(), interactable: true), 0f, -0.22f, 0.9f, 0.14f),
            game.Place(Taker(kTakerLine), 0f, -0.335f, 0.9f, 0.04f),
            game.Place(call, 0f, -0.41f, 0.5f, 0.06f),
            game.Place(popup, 0f, 0.1f, 0.86f, 0.4f));
        var tv = game.TvTable("TvTable",
            game.Place(Score("TvScoreA", kScoreA, "A"), -0.2f, 0.44f, 0.2f, 0.06f),
            game.Place(Score("TvScoreB", kScoreB, "B"), 0.2f, 0.44f, 0.2f, 0.06f),
            game.Place(tvPool, 0f, 0.12f, 0.5f, 0.36f),
            game.Place(Taker(kTvTakerLine), 0f, -0.125f, 0.6f, 0.06f),
            game.Place(tvPlayed, 0f, -0.3f, 0.96f, 0.22f));
        game.Displays(table, tv, TrickBluffTemplates.Felt);

        var pedir = game.Animation(kPedir, new Truc_Fullscreen_Pedir());
        var number = game.Animation(kNumber, new Truc_Fullscreen_Number());

        // The actions and their judges.
        const string Actor = "local p = Context.Player\nif p == nil then return false end\n";
        var cardAction = game.Action(tap, BasePoolActionWidget.kPoolAction);
        var callAction = game.Action(call, ClickableWidget.kOnClick, Actor
            + "return Neutral.phase == \"play\" and p.id == Neutral.current and Neutral.value < 12 and Neutral.raiser ~= p.side");
        const string Answering = Actor + "if Neutral.phase ~= \"call\" or p.side ~= Neutral.answering then return false end\n";
        var acceptAction = game.Action(accept, ClickableWidget.kOnClick, Answering + "return true");
        var raiseAction = game.Action(raise, ClickableWidget.kOnClick, Answering + "return Neutral.proposed < 12");
        var runAction = game.Action(run, ClickableWidget.kOnClick, Answering + "return true");

        const string Lib = Library + Views + Hands;
        var applyPlay = game.Script("ApplyPlay", Lib + """
            local p = Context.Player
            local c = Context.Piece
            if p == nil or c == nil or Neutral.phase ~= "play" or p.id ~= Neutral.current or not Held(p, c) then return end
            local s = Seats()
            local trick = Neutral.GetPool("Trick")
            if trick.PieceCount() >= #s then
              for _, id in ipairs(Flush()) do Played(GetPlayerById(id)) end
            end
            c.SendTo(trick)
            if Neutral.trickOrder == "" then Neutral.trickOrder = p.id else Neutral.trickOrder = Neutral.trickOrder .. "," .. p.id end
            local power = Power(c)
            if trick.PieceCount() == 1 or power > Neutral.bestPower then
              Neutral.bestPower = power
              Neutral.bestId = p.id
            end
            Pools()
            if trick.PieceCount() < #s then
              Neutral.current = NextSeat(p).id
              return
            end
            local winner = GetPlayerById(Neutral.bestId)
            Neutral.taker = winner.id
            if winner.side == 1 then Neutral.tricksA = Neutral.tricksA + 1 else Neutral.tricksB = Neutral.tricksB + 1 end
            Neutral.bestPower = 0
            if Neutral.tricksA >= 2 or Neutral.tricksB >= 2 then
              local side = 1
              if Neutral.tricksB >= 2 then side = 2 end
              EndHand(side, Neutral.value)
              Fresh()
              return
            end
            Neutral.trick = Neutral.trick + 1
            Neutral.current = winner.id
            """);
        var applyCall = game.Script("ApplyCall", Lib + """
            local p = Context.Player
            if p == nil or Neutral.phase ~= "play" or p.id ~= Neutral.current or Neutral.value >= 12 or Neutral.raiser == p.side then return end
            Neutral.proposed = NextWorth(Neutral.value)
            OpenCall(p)
            """);
        const string Answer = "local p = Context.Player\nif p == nil or Neutral.phase ~= \"call\" or p.side ~= Neutral.answering then return end\n";
        var applyAccept = game.Script("ApplyAccept", Lib + Answer + """
            Neutral.value = Neutral.proposed
            Neutral.raiser = 3 - p.side
            Neutral.proposed = 0
            Neutral.phase = "play"
            HideCalls()
            """);
        var applyRaise = game.Script("ApplyRaise", Lib + Answer + """
            if Neutral.proposed >= 12 then return end
            Neutral.value = Neutral.proposed
            Neutral.raiser = p.side
            Neutral.proposed = NextWorth(Neutral.value)
            HideCalls()
            OpenCall(p)
            """);
        var applyRun = game.Script("ApplyRun", Lib + Answer + """
            local side = 3 - p.side
            Neutral.proposed = 0
            Neutral.phase = "play"
            HideCalls()
            EndHand(side, Neutral.value)
            Fresh()
            """);

        // The seats: with two teams of equal size, their players alternate; else the room's order.
        var seat = game.Script("SeatSides", Lib + """
            local teams, order = {}, {}
            for p in GetPlayers("order") do
              local t = p.kteamId or ""
              if teams[t] == nil then teams[t] = {} order[#order + 1] = t end
              local list = teams[t]
              list[#list + 1] = p
            end
            local seats = {}
            if #order == 2 and #teams[order[1]] == #teams[order[2]] then
              for i = 1, #teams[order[1]] do for j = 1, 2 do seats[#seats + 1] = teams[order[j]][i] end end
            else
              for p in GetPlayers("order") do seats[#seats + 1] = p end
            end
            SavePlayerList("seats", seats)
            for i, p in ipairs(seats) do
              p.seat = i
              p.side = (i - 1) % 2 + 1
            end
            DealHand()
            Fresh()
            """);
        foreach (var script in new[] { applyPlay, applyCall, applyAccept, applyRaise, applyRun, seat })
            WireViews(game, script, pool, tvPool, played, tvPlayed, popup, pedir, number);

        var turn = game.Actions("Turn",
            (cardAction, applyPlay),
            (callAction, applyCall),
            (acceptAction, applyAccept),
            (raiseAction, applyRaise),
            (runAction, applyRun));
        game.Flow.Chain(game.Flow.Start, game.Seat(), seat, game.Loop("Hands", kRunning, turn), game.End());
        game.Stats((kScore, true));
        TrickBluffBot.Add(game, cardAction, callAction, acceptAction, raiseAction, runAction);
        return game.Build();
    }

    // A card set of one card, its main picture its face.
    private static void Cards(RulesGameBuilder game, PieceTypeBlock type, string title, int suit, int rank)
    {
        var set = game.Scope.AddBlock(new TrickBluffCardSet { title = title, pieceType = type, amount = 1 });
        set.Refresh();
        if (!set.SetCustomValue(nameof(TrickBluffCardPresenter.suit), suit) || !set.SetCustomValue(nameof(TrickBluffCardPresenter.rank), rank))
            throw new InvalidOperationException("The card type has no suit or rank");
    }

    // The outputs every rules step may ask for (see Views): each its visual action, its values from the step's value outputs.
    private static void WireViews(RulesGameBuilder game, ScriptNode script, WidgetBlock pool, WidgetBlock tvPool, WidgetBuilderBlock played,
        WidgetBuilderBlock tvPlayed, WidgetBlock popup, FullScreenBlock pedir, FullScreenBlock number)
    {
        var name = script.title;
        game.OnOutput(script, 0, Quiet(game.Invoke(name + "Pool", pool, nameof(TrucPoolWidget.SetPool), script, "pool")));
        game.OnOutput(script, 1, Quiet(game.Invoke(name + "TvPool", tvPool, nameof(TrucPoolWidget.SetPool), script, "pool")));
        game.OnOutput(script, 2, Quiet(game.Invoke(name + "Trump", pool, nameof(TrucPoolWidget.SetTrump), script, "sprite")));
        game.OnOutput(script, 3, Quiet(game.Invoke(name + "TvTrump", tvPool, nameof(TrucPoolWidget.SetTrump), script, "sprite")));
        // On the phones the row's widgets are per table owner ("PlayerId") and listed player ("PlayerId2"): every table's for the player.
        game.OnOutput(script, 4, Quiet(game.Invoke(name + "Played", played.childWidget!, nameof(TrucPlayerPoolWidget.SetPool), script, "pool", "PlayerId2")));
        game.OnOutput(script, 5, Quiet(game.Invoke(name + "ShowCall", popup, nameof(TrucDynamicPopupWidget.ShowWithSubTitle), script, "subTitle", "PlayerId")));
        game.OnOutput(script, 6, Quiet(game.Invoke(name + "HideCall", popup, nameof(TrucDynamicPopupWidget.Hide), script, "PlayerId")));
        game.OnOutput(script, 7, Shout(game, name + "Pedir", pedir, script));
        game.OnOutput(script, 8, Shout(game, name + "Number", number, script));
        game.OnOutput(script, 9, Quiet(game.Invoke(name + "TvPlayed", tvPlayed.childWidget!, nameof(TrucPlayerPoolWidget.SetPool), script, "pool", "PlayerId")));
    }

    // A visual step of the rules: called often, so not logged.
    private static InvokeActionNode Quiet(InvokeActionNode node)
    {
        node.allowedDebugs = DebugLocal.None;
        return node;
    }

    // A call screen on every screen, its text the step's first value, not held for.
    private static ShowAnimation Shout(RulesGameBuilder game, string title, FullScreenBlock block, ScriptNode values)
    {
        block.Refresh();
        var show = game.Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = ShowOnGameScreen.BothScreens;
            s.playerRule = PlayerScreenRule.AllPlayers;
            s.shouldWait = false;
        });
        show.Refresh();
        var ports = game.Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        var at = show.variableLabels.IndexOf(nameof(Truc_Fullscreen_Pedir.translatedText) + " " + AnimationFieldSource.FromFlow);
        if (at < 0)
            throw new InvalidOperationException(block.title + " takes no text from the flow");
        RulesGameBuilder.ValuePort(values, 0).Connect(ports[at]);
        return show;
    }

    private static void Label(WidgetBlock block, string key)
    {
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonColor), TrickBluffTemplates.Button, typeof(Tavlora.Engine.Graphics.Color));
    }
}

/// <summary>The line that names who took the last trick: "… took the trick", nothing before the first.</summary>
public class TrickTakerLine : Tavlora.Gameplay.App.Generic.Gameplay.Displays.TextWidget
{
    public const string kTook = "trickbluff_took_trick";

    private string? _takerId;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        TextSettings = Kit.FittedButtonWidget.LabelStyle();
        if (textLabel?.textMesh != null)
            textLabel.textMesh.RaycastTarget = false;
        takerId = _takerId;
    }

    [VisualField]
    public string? takerId
    {
        get => _takerId;
        set
        {
            _takerId = value;
            // The id among the parts shows as the player's nickname.
            LocalizedParts = string.IsNullOrEmpty(value) ? null : [value];
            Text = new LocalizedString(string.IsNullOrEmpty(value) ? string.Empty : kTook);
        }
    }
}
