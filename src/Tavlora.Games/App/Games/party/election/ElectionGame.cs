/*
 * Builds the whole election match as a graph: variables, views, action judges, Lua scripts and the
 * flow that joins them. The flow seats and deals, then repeats rounds while running is true; in a
 * round OpenRound picks the president and the Turns loop takes actions while inRound is true. A
 * judge admits an action by phase, and its script changes the match variables, which the views are
 * bound to, and moves the phase on. Win ends both loops by clearing running and inRound, and the
 * closing animations follow.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>
/// The hidden-role election game for five to ten: roles drawn from the room's generator (a minority party with
/// its leader, the rest the majority), and a deck of 11 majority and 6 minority policies. Each round the
/// presidency passes to the next living player, who nominates a chancellor (not the last government, not the
/// dead); everyone living votes yes or no. A passed vote lets the president discard one of three policies and
/// the chancellor enact one of the two left; a failed one moves the election tracker, and the third failure in a
/// row enacts the top policy. The 4th and the 5th minority policy let the president execute a player. The
/// majority wins with 5 of its policies or the leader executed; the minority with 6 of its policies or the leader
/// elected chancellor once 3 of them are enacted. Each role card lies on its owner's table only.
/// </summary>
public static class ElectionGame
{
    public const string Id = "election";

    /// <summary>
    /// A policy is one letter, and a deck, a discard pile or a hand is a string of them, so "LFL"
    /// is three cards. The Lua scripts and the bot spell the two letters out themselves, so
    /// changing a constant here means changing them there too.
    /// </summary>
    public const char MajorityPolicy = 'L';
    public const char MinorityPolicy = 'F';

    // Variables of the match.
    public const string kRunning = "running";
    /// <summary>
    /// True from OpenRound until EndRound or Win clears it; the Turns loop runs on it, so a script
    /// that finishes a round must reach one of the two.
    /// </summary>
    public const string kInRound = "inRound";
    /// <summary>
    /// Goes nominate, vote, discard, enact, and then execute if the policy grants it. A failed vote
    /// ends the round straight from vote, and Win sets over. The judges compare it with literal
    /// strings in Lua, so the phase constants and those literals must stay equal.
    /// </summary>
    public const string kPhase = "phase";
    public const string kPresident = "president";
    public const string kChancellor = "chancellor";
    /// <summary>
    /// Set only when a vote passes and emptied after a third failure in a row, so a failed
    /// government does not make its members ineligible.
    /// </summary>
    public const string kLastPresident = "lastPresident";
    public const string kLastChancellor = "lastChancellor";
    public const string kLeader = "leader";
    public const string kLiberalPolicies = "liberalPolicies";
    public const string kFascistPolicies = "fascistPolicies";
    /// <summary>
    /// Failed votes in a row. The vote script resets it to 0 on a passed vote and also when it
    /// reaches 3, so other scripts see 0, 1 or 2.
    /// </summary>
    public const string kTracker = "tracker";
    /// <summary>
    /// Chosen by Deal from the number of players: 1 for up to 6, 2 for 7 or 8, 3 for more. Only the
    /// policies header is bound to it; the execution rule does not read it.
    /// </summary>
    public const string kPowerIndex = "powerIndex";
    public const string kDeck = "deck";
    public const string kDiscards = "discards";
    /// <summary>
    /// The cards left in the draw pile, without the discards. Draw updates it, so it can jump up
    /// when the discards are shuffled back in.
    /// </summary>
    public const string kCardsAmount = "cardsAmount";
    public const string kWinner = "winner";
    /// <summary>
    /// A position in the seating order counted from 1, as Lua does. Deal sets 0, so the first round
    /// moves on to seat 1.
    /// </summary>
    public const string kSeat = "presidentSeat";
    public const string kPlayerCount = "playerCount";
    /// <summary>
    /// Which news item is shown: 0 after a nomination, 1 after a policy picked by the chancellor, 2
    /// after an execution. OpenRound puts it back to -1 and turns breakingNews off.
    /// </summary>
    public const string kNewsIndex = "newsIndex";
    public const string kNewsTarget = "newsTarget";
    public const string kNewsCandidate = "newsCandidate";
    public const string kBreakingNews = "breakingNews";
    public const string kHeadline = "headline";
    public const string kIsLive = "isLive";

    // Variables of each player.
    public const string kRole = "role";
    public const string kIsFascist = "isFascist";
    public const string kRoleTitle = "roleTitle";
    /// <summary>
    /// The policies a player holds, as letters. It is filled only for the president while
    /// discarding and for the chancellor while enacting, and ApplyPick empties it with the pick.
    /// </summary>
    public const string kHand = "hand";
    public const string kPrompt = "prompt";
    public const string kScore = "score";

    // Player lists.
    public const string kFascists = "fascists";
    /// <summary>
    /// The dead stay in the seating list "order" and are added here, so a script that means the
    /// living must test both lists, as Alive does.
    /// </summary>
    public const string kDead = "dead";
    /// <summary>
    /// Made anew by OpenRound for each round. It bars a player from being nominated, not from
    /// voting or from being executed.
    /// </summary>
    public const string kIneligible = "ineligible";
    public const string kVotesYes = "votesYes";
    public const string kVotesNo = "votesNo";

    // Phases.
    public const string kNominate = "nominate";
    public const string kVote = "vote";
    public const string kDiscard = "discard";
    public const string kEnact = "enact";
    public const string kExecute = "execute";
    public const string kOver = "over";

    // Blocks.
    public const string kRoleCard = "RoleCard";
    public const string kNominateSelect = "Nominate";
    public const string kExecuteSelect = "Execute";
    public const string kPolls = "Polls";
    public const string kHeader = "Header";
    public const string kCandidates = "Candidates";
    public const string kCarousel = "Carousel";
    public const string kVoteYes = "VoteYes";
    public const string kVoteNo = "VoteNo";
    public const string kHandWidget = "Policies";
    public const string kTicker = "Ticker";
    public const string kBreakingNewsWidget = "BreakingNews";
    public const string kAnchor = "Anchor";
    public const string kFlavorPool = "Flavor";
    public const string kGridTransition = "GridTransition";
    public const string kJawsTransition = "JawsTransition";
    public const string kInfoBanner = "InfoBanner";
    public const string kShutdown = "TvShutdown";

    /// <summary>The ticker's flavour pieces: a text, a temperature and a weather icon.</summary>
    public static readonly (string Text, string Temperature, int Icon)[] Flavours =
    [
        ("Polls open across the capital as queues stretch around the block", "21°", 0),
        ("Analysts call tonight's vote the closest in living memory", "17°", 1),
        ("Rain expected in the north; turnout officials remain optimistic", "12°", 2),
        ("Parliament's clock tower repaired just in time for the count", "19°", 0),
        ("Street vendors report record sales of rosettes and flags", "15°", 1),
    ];

    /// <summary>The catalogue record: five to ten players, bots filling to five.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 5, maxPlayers = 10, hasBots = true, defaultNumberBots = 4, alwaysFree = true };

    /// <summary>
    /// Gives the number of a script's nth value output as text, to be joined into Lua source. Value
    /// outputs are numbered from ValueOutputs up, apart from the control outputs such as
    /// InvokeOutput(0). The invariant culture keeps the digits plain on every device.
    /// </summary>
    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>The Lua the rules and the bot share: list membership, the living, appending to a list.</summary>
    public const string Shared = """
        local function InList(name, id)
          if id == nil then return false end
          for q in GetPlayers(name) do if q.id == id then return true end end
          return false
        end
        local function Alive(id) return InList("order", id) and not InList("dead", id) end
        local function AliveCount()
          local n = 0
          for q in GetPlayers("order") do if not InList("dead", q.id) then n = n + 1 end end
          return n
        end
        local function Append(name, p)
          local list = {}
          for q in GetPlayers(name) do list[#list + 1] = q end
          list[#list + 1] = p
          SavePlayerList(name, list)
        end

        """;

    // The rules' own steps: enacting a policy, the end of the match and of a round, drawing three policies.
    private const string Rules = """
        local function Win(party)
          Neutral.winner = party
          Neutral.running = false
          Neutral.inRound = false
          Neutral.phase = "over"
          for q in GetPlayers("order") do
            q.hand = ""
            if (party == "minority") == (q.isFascist == true) then q.score = 1 else q.score = 0 end
          end
        end
        local function Enact(card)
          if card == "F" then Neutral.fascistPolicies = Neutral.fascistPolicies + 1 else Neutral.liberalPolicies = Neutral.liberalPolicies + 1 end
          if Neutral.liberalPolicies >= 5 then Win("majority") elseif Neutral.fascistPolicies >= 6 then Win("minority") end
        end
        local function EndRound() Neutral.inRound = false end
        local function Shuffle(cards)
          local list = {}
          for i = 1, #cards do list[i] = string.sub(cards, i, i) end
          for i = #list, 2, -1 do
            local j = math.random(1, i)
            list[i], list[j] = list[j], list[i]
          end
          return table.concat(list)
        end
        local function Draw(count)
          if #Neutral.deck < count then
            Neutral.deck = Shuffle(Neutral.deck .. Neutral.discards)
            Neutral.discards = ""
          end
          local drawn = string.sub(Neutral.deck, 1, count)
          Neutral.deck = string.sub(Neutral.deck, count + 1)
          Neutral.cardsAmount = #Neutral.deck
          return drawn
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        FacesTypes.Register();
        var game = new RulesGameBuilder(Id);
        // It starts true because the Rounds loop runs on it and no script ever turns it on; only
        // Win turns it off.
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kInRound, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kPhase, kPresident, kChancellor, kLastPresident, kLastChancellor, kLeader, kDeck, kDiscards, kWinner })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        foreach (var name in new[] { kLiberalPolicies, kFascistPolicies, kTracker, kSeat, kPlayerCount })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kPowerIndex, CustomFieldTypeEnum.Int, 1);
        // The full deck, 11 + 6 = 17, the same count that Deal writes after shuffling.
        game.Neutral(kCardsAmount, CustomFieldTypeEnum.Int, 17);
        game.Neutral(kNewsIndex, CustomFieldTypeEnum.Int, -1);
        foreach (var name in new[] { kNewsTarget, kNewsCandidate })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        game.Neutral(kHeadline, CustomFieldTypeEnum.String, "Election night");
        game.Neutral(kBreakingNews, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kIsLive, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kRole, kRoleTitle, kHand, kPrompt })
            game.PerPlayer(name, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kIsFascist, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);
        // The seating list "order" is read by the scripts but not declared here among the game's
        // own lists.
        foreach (var list in new[] { kFascists, kDead, kIneligible, kVotesYes, kVotesNo })
            game.PlayerList(list);

        // The views: the private role card, the picks, the vote and the public board.
        var roleCard = game.Widget(kRoleCard, new RoleDisplayWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(RoleDisplayWidget.RoleTitle), kRoleTitle, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(RoleDisplayWidget.IsFascist), kIsFascist, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(RoleDisplayWidget.TotalPlayerCount), kPlayerCount);
            FromList(b, nameof(RoleDisplayWidget.Fascists), kFascists);
            RulesGameBuilder.FromVariable(b, nameof(RoleDisplayWidget.MorvathId), kLeader);
        });
        // Two lists keep players out of the choice: the dead by list name, and the ineligible as a
        // bound list of ids. The judge of the nomination tests both again, so this only shapes
        // what is offered.
        var nominate = game.Widget(kNominateSelect, new PlayerSelectWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(PlayerSelectWidget.PlayersToIgnoreFlowListName), kDead, typeof(string));
            FromList(b, nameof(PlayerSelectWidget.PlayersToIgnore), kIneligible);
        });
        // Only the dead are left out here: a player who may not be nominated this round can still
        // be executed.
        var execute = game.Widget(kExecuteSelect, new PlayerSelectWidget(), b =>
            RulesGameBuilder.Constant(b, nameof(PlayerSelectWidget.PlayersToIgnoreFlowListName), kDead, typeof(string)));
        // A local function because the polls are needed twice, on the players' table and on the
        // TV, and each needs a block and title of its own. Both read the same two vote lists, so
        // they show the same result. Header is made twice in the same way.
        WidgetBlock Polls(string title) => game.Widget(title, new ElectionPollsWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ElectionPollsWidget.PositiveVotesListName), kVotesYes, typeof(string));
            RulesGameBuilder.Constant(b, nameof(ElectionPollsWidget.NegativeVotesListName), kVotesNo, typeof(string));
        });
        WidgetBlock Header(string title) => game.Widget(title, new PoliciesHeaderWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(PoliciesHeaderWidget.LiberalPolicies), kLiberalPolicies);
            RulesGameBuilder.FromVariable(b, nameof(PoliciesHeaderWidget.FascistPolicies), kFascistPolicies);
            RulesGameBuilder.FromVariable(b, nameof(PoliciesHeaderWidget.ElectionTracker), kTracker);
            RulesGameBuilder.FromVariable(b, nameof(PoliciesHeaderWidget.PowerIndex), kPowerIndex);
            RulesGameBuilder.FromVariable(b, nameof(PoliciesHeaderWidget.CardsAmount), kCardsAmount);
        });
        WidgetBlock Candidates(string title) => game.Widget(title, new CandidatesDisplayWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(CandidatesDisplayWidget.PresidentId), kPresident);
            RulesGameBuilder.FromVariable(b, nameof(CandidatesDisplayWidget.ChancellorId), kChancellor);
        });
        var polls = Polls(kPolls);
        var tvPolls = Polls("TvPolls");
        var carousel = game.Widget(kCarousel, new DrovanicCarouselWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(DrovanicCarouselWidget.PresidentId), kPresident);
            RulesGameBuilder.FromVariable(b, nameof(DrovanicCarouselWidget.ChancellorId), kChancellor);
            RulesGameBuilder.FromVariable(b, nameof(DrovanicCarouselWidget.CandidateCount), DataRepoBlock.kPlayerCount);
        });
        WidgetBlock VoteButton(string title, string key, Color colour) => game.Widget(title, new FacesButton(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), colour, typeof(Color));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.autoHides), true, typeof(bool));
        });
        var yesButton = VoteButton(kVoteYes, "election_vote_yes", ElectionTemplates.Yes);
        var noButton = VoteButton(kVoteNo, "election_vote_no", ElectionTemplates.No);
        // Hand and prompt are read in the scope of the player, so a table shows only its owner's
        // policies; the widget is not placed on the TV.
        var hand = game.Widget(kHandWidget, new PolicyHandWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(PolicyHandWidget.Hand), kHand, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(PolicyHandWidget.Prompt), kPrompt, SourceScope.Player);
        });

        // The news show on the TV: the flavour pieces of the ticker, the headline, the breaking news and the anchor.
        var flavorPool = game.Pool(kFlavorPool);
        var flavorType = game.PieceType("FlavorPiece", new PiecePresenter(), flavorPool,
            (GcTextWidget.kFlavorText, CustomFieldTypeEnum.String), (GcTextWidget.kTemperature, CustomFieldTypeEnum.String), (GcTextWidget.kIconIndex, CustomFieldTypeEnum.Int));
        // Makes one piece for each flavour, titled Flavor0, Flavor1 and so on. The three fields
        // must match the ones declared for the piece type just above, in name and in type; a new
        // entry in Flavours needs no change here.
        for (var i = 0; i < Flavours.Length; i++)
            game.Pieces(flavorType, "Flavor" + i.ToString(CultureInfo.InvariantCulture), 1,
                (GcTextWidget.kFlavorText, Flavours[i].Text), (GcTextWidget.kTemperature, Flavours[i].Temperature), (GcTextWidget.kIconIndex, Flavours[i].Icon));
        var ticker = game.Widget(kTicker, new GcTextWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(GcTextWidget.FlavorTextPool), flavorPool, typeof(PoolBlock));
            RulesGameBuilder.FromVariable(b, nameof(GcTextWidget.Headline), kHeadline);
            RulesGameBuilder.FromVariable(b, nameof(GcTextWidget.IsLive), kIsLive);
        });
        var news = game.Widget(kBreakingNewsWidget, new BreakingNewsWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(BreakingNewsWidget.NewsIndex), kNewsIndex);
            RulesGameBuilder.FromVariable(b, nameof(BreakingNewsWidget.targetId), kNewsTarget);
            RulesGameBuilder.FromVariable(b, nameof(BreakingNewsWidget.presidentId), kPresident);
            RulesGameBuilder.FromVariable(b, nameof(BreakingNewsWidget.chancellorId), kChancellor);
            RulesGameBuilder.FromVariable(b, nameof(BreakingNewsWidget.candidateId), kNewsCandidate);
        });
        var anchor = game.Widget(kAnchor, new TvAnchorPresenter(), b =>
            RulesGameBuilder.FromVariable(b, nameof(TvAnchorPresenter.IsBreakingNews), kBreakingNews));

        // The full-screen moments: the grid between rounds, the jaws before the results, the banners, the switch-off.
        var grid = game.Animation(kGridTransition, ElectionNewsTemplates.GridTransition());
        grid.Refresh();
        var jaws = game.Animation(kJawsTransition, ElectionNewsTemplates.JawsTransition());
        jaws.Refresh();
        var banner = game.Animation(kInfoBanner, ElectionNewsTemplates.Banner());
        banner.Refresh();
        var shutdown = game.Animation(kShutdown, ElectionNewsTemplates.Shutdown());
        shutdown.Refresh();

        // The role card hangs over the top edge with its tab showing, and slides down over the board when opened.
        var table = game.PlayerTable("Table",
            game.Place(Header(kHeader), 0f, 0.33f, 0.96f, 0.14f),
            game.Place(Candidates(kCandidates), 0f, 0.17f, 0.96f, 0.14f),
            game.Place(polls, 0f, -0.05f, 0.96f, 0.26f),
            game.Place(yesButton, -0.22f, -0.27f, 0.4f, 0.07f),
            game.Place(noButton, 0.22f, -0.27f, 0.4f, 0.07f),
            game.Place(hand, 0f, -0.32f, 0.96f, 0.26f),
            game.Place(nominate, 0f, 0f, 0.9f, 0.7f),
            game.Place(execute, 0f, 0f, 0.9f, 0.7f),
            game.Place(roleCard, 0f, 0.7f, 0.9f, 0.4f));
        // The TV carries only public views. The role card, the hand, the vote buttons and the two
        // player picks are placed on the players' table alone, since they are private or belong to
        // one player.
        var tv = game.TvTable("TvTable",
            game.Place(Header("TvHeader"), 0f, 0.38f, 0.9f, 0.2f),
            game.Place(anchor, -0.4f, 0.1f, 0.18f, 0.3f),
            game.Place(carousel, 0f, 0.1f, 0.6f, 0.3f),
            game.Place(news, 0.4f, 0.1f, 0.18f, 0.3f),
            game.Place(tvPolls, 0f, -0.26f, 0.9f, 0.32f),
            game.Place(ticker, 0f, -0.46f, 0.96f, 0.07f));
        game.Displays(table, tv, ElectionTemplates.Felt, new DrovanicBackgroundController());

        // The actions, each judged for its player in its phase, their payloads too.
        var nominateAction = game.Action(nominate, PlayerSelectWidget.kSelectPlayer, Shared + """
            local p = Context.Player
            if p == nil or p.id ~= Neutral.president or Neutral.phase ~= "nominate" then return false end
            if payload == nil then return true end
            local id = payload.stringValue
            if payload.playerId ~= p.id or id == nil or id == p.id then return false end
            return Alive(id) and not InList("ineligible", id)
            """);
        // The same test as for the nomination, in the execute phase and without the ineligible
        // list. It is what keeps the president from picking themselves or someone already dead;
        // ApplyExecute appends the id without another look.
        var executeAction = game.Action(execute, PlayerSelectWidget.kSelectPlayer, Shared + """
            local p = Context.Player
            if p == nil or p.id ~= Neutral.president or Neutral.phase ~= "execute" then return false end
            if payload == nil then return true end
            local id = payload.stringValue
            if payload.playerId ~= p.id or id == nil or id == p.id then return false end
            return Alive(id)
            """);
        // One judge for both buttons. It looks in both vote lists, so a player who voted yes can
        // neither repeat it nor add a no. The president and the nominated chancellor vote like
        // everyone else alive, which the vote script counts on when it waits for all the living.
        const string VoteJudge = Shared + """
            local p = Context.Player
            if p == nil or Neutral.phase ~= "vote" or not Alive(p.id) then return false end
            if InList("votesYes", p.id) or InList("votesNo", p.id) then return false end
            return payload == nil or payload.playerId == p.id
            """;
        var yes = game.Action(yesButton, ClickableWidget.kOnClick, VoteJudge);
        var no = game.Action(noButton, ClickableWidget.kOnClick, VoteJudge);
        // The payload is a position counted from 0: with the hand "LFL", 0 to 2 pass and 3 is
        // refused. The same pick serves the president in discard and the chancellor in enact. A
        // missing hand counts as empty, so no position is valid.
        var pick = game.Action(hand, PolicyHandWidget.kPickPolicy, """
            local p = Context.Player
            if p == nil then return false end
            local holds = (Neutral.phase == "discard" and p.id == Neutral.president) or (Neutral.phase == "enact" and p.id == Neutral.chancellor)
            if not holds then return false end
            if payload == nil then return true end
            local i = payload.value
            return payload.playerId == p.id and i ~= nil and i >= 0 and i < #(p.hand or "")
            """);

        // Stores the nominee and opens the vote. Both vote lists are emptied here, since the vote
        // script counts them to learn when all have voted and old votes would end the new vote
        // early. The two ids and the banner's message are output before InvokeOutput(0), because
        // the steps started by it read them.
        var applyNominate = game.Script("ApplyNominate", Shared + """
            Neutral.chancellor = InputString(0)
            Neutral.phase = "vote"
            Neutral.newsCandidate = Neutral.chancellor
            Neutral.newsIndex = 0
            Neutral.breakingNews = true
            Neutral.isLive = true
            Neutral.headline = "The vote is open"
            SavePlayerList("votesYes", {})
            SavePlayerList("votesNo", {})
            """ + "\nOutput(" + V(0) + ", Neutral.president)\nOutput(" + V(1) + ", Neutral.chancellor)\nOutput(" + V(2)
            + ", \"election_banner_government\")\nInvokeOutput(0)", (nominateAction, "String Value"));
        // Nothing in the flow hides the polls when a vote ends, so they are hidden here just
        // before they are shown for the next one. The nomination pick is hidden only for the
        // player who made it, taken from the script's PlayerId. The banner comes last and reads
        // the script's three values by position.
        game.Flow.Chain(Hook(game, applyNominate, game.Invoke("HideNominate", nominate, "Hide", applyNominate, "PlayerId")),
            game.Invoke("ClearPolls", polls, "Hide"), game.Invoke("ShowPolls", polls, "Show"),
            game.Invoke("ClearTvPolls", tvPolls, "Hide"), game.Invoke("ShowTvPolls", tvPolls, "Show"),
            game.ShowAnimation("GovernmentBanner", banner, applyNominate, nameof(Dv_InfoBanner.presidentId), nameof(Dv_InfoBanner.chancellorId), nameof(Dv_InfoBanner.message)));

        // Builds the script for one button; only the list the voter joins differs. The vote is
        // added before counting, so the last voter settles the result and earlier ones return at
        // once. A tie fails: with 6 living, 3 to 3 moves the tracker. An elected leader wins for
        // the minority before any card is drawn, if 3 of its policies are enacted. The third
        // failure enacts the top card and forgets the last government; that card grants no
        // execution, as only ApplyPick opens that phase.
        string Vote(string list) => Shared + Rules + "local into = \"" + list + "\"\n" + """
            Append(into, Context.Player)
            local yes = PlayerCount("votesYes")
            local no = PlayerCount("votesNo")
            if yes + no < AliveCount() then return end
            Neutral.isLive = false
            if yes > no then
              Neutral.headline = "A government is elected"
              Neutral.tracker = 0
              Neutral.lastPresident = Neutral.president
              Neutral.lastChancellor = Neutral.chancellor
              if Neutral.fascistPolicies >= 3 and Neutral.chancellor == Neutral.leader then
                Win("minority")
                return
              end
              local president = GetPlayerById(Neutral.president)
              president.hand = Draw(3)
              president.prompt = "election_discard_prompt"
              Neutral.phase = "discard"
              return
            end
            Neutral.headline = "The vote fails"
            Neutral.tracker = Neutral.tracker + 1
            if Neutral.tracker >= 3 then
              Neutral.tracker = 0
              Neutral.lastPresident = ""
              Neutral.lastChancellor = ""
              Enact(Draw(1))
            end
            EndRound()
            """;
        var applyYes = game.Script("ApplyYes", Vote(kVotesYes));
        var applyNo = game.Script("ApplyNo", Vote(kVotesNo));

        // Serves both picks and tells them apart by phase. The position counts from 0 and Lua
        // strings from 1, hence i + 1: with "LFL" and 1, the card is "F" and the rest "LL". In
        // discard the card goes to the discards and the rest to the chancellor; in enact the card
        // is enacted and the rest discarded. After Win it returns at once, or the phase would
        // change after the match is over. The 4th and 5th "F" return before EndRound, so the round
        // stays open for the execution.
        var applyPick = game.Script("ApplyPick", Shared + Rules + """
            local p = Context.Player
            local i = InputNumber(0)
            local held = p.hand or ""
            if i < 0 or i >= #held then return end
            local card = string.sub(held, i + 1, i + 1)
            local rest = string.sub(held, 1, i) .. string.sub(held, i + 2)
            p.hand = ""
            if Neutral.phase == "discard" then
              Neutral.discards = Neutral.discards .. card
              local chancellor = GetPlayerById(Neutral.chancellor)
              chancellor.hand = rest
              chancellor.prompt = "election_enact_prompt"
              Neutral.phase = "enact"
              return
            end
            Neutral.discards = Neutral.discards .. rest
            Neutral.newsIndex = 1
            Neutral.breakingNews = true
            Neutral.headline = "A new policy is enacted"
            Enact(card)
            if not Neutral.running then return end
            if card == "F" and (Neutral.fascistPolicies == 4 or Neutral.fascistPolicies == 5) then
              Neutral.phase = "execute"
            """ + "\n  Output(" + V(0) + ", Neutral.president)\n  InvokeOutput(0)\n  return\nend\nEndRound()", (pick, PresenterIntRpcData.kValue));
        // A script with the one task of supplying the banner's text, since ApplyPick outputs only
        // the president. It has to run before the banner step that reads its value.
        var powerValues = game.Script("PowerValues", "Output(" + V(0) + ", \"election_banner_execution\")");
        game.Flow.Chain(Hook(game, applyPick, game.Invoke("ShowExecute", execute, "Show", applyPick, "PlayerId")),
            powerValues, game.ShowAnimation("PowerBanner", banner, powerValues, nameof(Dv_InfoBanner.message)));

        // The player joins the dead first, then the match ends if it was the leader, or else the
        // round does. InvokeOutput(0) comes after both branches, so the pick is hidden from the
        // president even when the execution ends the match.
        var applyExecute = game.Script("ApplyExecute", Shared + Rules + """
            local id = InputString(0)
            Append("dead", GetPlayerById(id))
            Neutral.newsTarget = id
            Neutral.newsIndex = 2
            Neutral.breakingNews = true
            Neutral.headline = "An execution shakes the capital"
            if id == Neutral.leader then Win("majority") else EndRound() end
            """ + "\nOutput(" + V(0) + ", Neutral.president)\nInvokeOutput(0)", (executeAction, "String Value"));
        Hook(game, applyExecute, game.Invoke("HideExecute", execute, "Hide", applyExecute, "PlayerId"));

        // All five actions are offered together, and the turn itself sets no order: the phase
        // tested in each judge decides which can be taken. A new action needs its pair here as
        // well as a judge that names its phase.
        var turn = game.Actions("Turn", (nominateAction, applyNominate), (executeAction, applyExecute), (yes, applyYes), (no, applyNo), (pick, applyPick));

        // A round: the presidency passes to the next living player, the last government is ineligible (its president
        // only while more than five live), and the nomination opens once the views have the new lists.
        var openRound = game.Script("OpenRound", Shared + """
            local players = {}
            for q in GetPlayers("order") do players[#players + 1] = q end
            local n = #players
            local seat = Neutral.presidentSeat
            repeat seat = seat % n + 1 until Alive(players[seat].id)
            Neutral.presidentSeat = seat
            local president = players[seat]
            Neutral.president = president.id
            Neutral.chancellor = ""
            local ineligible = {}
            for _, q in ipairs(players) do
              if q.id ~= president.id and Alive(q.id) and (q.id == Neutral.lastChancellor or (q.id == Neutral.lastPresident and AliveCount() > 5)) then
                ineligible[#ineligible + 1] = q
              end
            end
            SavePlayerList("ineligible", ineligible)
            Neutral.phase = "nominate"
            Neutral.newsIndex = -1
            Neutral.breakingNews = false
            Neutral.headline = "A new president nominates"
            Neutral.inRound = true
            Wait()
            Wait()
            """ + "\nOutput(" + V(0) + ", president.id)\nInvokeOutput(0)");
        // OpenRound outputs the president's id last, so the pick opens only on that player's
        // table.
        Hook(game, openRound, game.Invoke("ShowNominate", nominate, "Show", openRound, "PlayerId"));

        // Gives the roles by a shuffled ranking of the seats. The minority has n - floor(n / 2) -
        // 1 members: 2 of 5 or 6, 3 of 7 or 8, 4 of 9 or 10. Rank 1 is the leader and the ranks up
        // to that number are the rest of the minority; with 7 players, ranks 2 and 3. Everything a
        // match builds up in hands, scores, lists, deck and seat is set here before the first
        // round.
        var deal = game.Script("Deal", Shared + Rules + """
            local players = {}
            for q in GetPlayers("order") do players[#players + 1] = q end
            local n = #players
            Neutral.playerCount = n
            local minority = n - math.floor(n / 2) - 1
            local drawn = {}
            for i = 1, n do drawn[i] = i end
            for i = n, 2, -1 do
              local j = math.random(1, i)
              drawn[i], drawn[j] = drawn[j], drawn[i]
            end
            local rank = {}
            for k = 1, n do rank[drawn[k]] = k end
            local fascists = {}
            for s, q in ipairs(players) do
              q.hand = ""
              q.score = 0
              if rank[s] <= minority then
                fascists[#fascists + 1] = q
                q.isFascist = true
                if rank[s] == 1 then
                  q.role = "leader"
                  q.roleTitle = "election_role_leader"
                  Neutral.leader = q.id
                else
                  q.role = "minority"
                  q.roleTitle = "election_role_minority"
                end
              else
                q.isFascist = false
                q.role = "majority"
                q.roleTitle = "election_role_majority"
              end
            end
            SavePlayerList("fascists", fascists)
            SavePlayerList("dead", {})
            SavePlayerList("ineligible", {})
            SavePlayerList("votesYes", {})
            SavePlayerList("votesNo", {})
            Neutral.deck = Shuffle(string.rep("L", 11) .. string.rep("F", 6))
            Neutral.discards = ""
            Neutral.cardsAmount = #Neutral.deck
            if n <= 6 then Neutral.powerIndex = 1 elseif n <= 8 then Neutral.powerIndex = 2 else Neutral.powerIndex = 3 end
            Neutral.presidentSeat = 0
            """);

        // OpenRound must come before the Turns loop, because it sets inRound to true, the variable
        // that loop runs on. EndRound clears only inRound, so the next round follows; Win clears
        // running too, and both loops end.
        var rounds = game.Loop("Rounds", kRunning, game.ShowAnimation("ShowGrid", grid), openRound, game.Loop("Turns", kInRound, turn));
        // Deal reads the seating order, so it follows Seat. The four Hide steps name no player,
        // unlike those after a pick, and clear the views before the first round. The jaws and the
        // switch-off play only after the Rounds loop has ended.
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal,
            game.Invoke("HideNominateAll", nominate, "Hide"),
            game.Invoke("HideExecuteAll", execute, "Hide"),
            game.Invoke("HidePollsAll", polls, "Hide"),
            game.Invoke("HideTvPollsAll", tvPolls, "Hide"),
            rounds,
            game.ShowAnimation("ShowJaws", jaws),
            game.ShowAnimation("ShowShutdown", shutdown),
            game.End());
        // The winning party's members all end first with a point: they won together, not drew.
        game.Stats((kScore, true)).firstPlaceWinsTogether = true;
        // The actions are passed by position and all have the same type, so swapping two of them
        // would still compile. The order must match the bot's outputs 0 to 4: nominate, execute,
        // yes, no, pick.
        ElectionBot.Add(game, nominateAction, executeAction, yes, no, pick);
        return game.Build();
    }

    // Hangs a step on the script's output 0 and gives it back, for chaining.
    private static InvokeActionNode Hook(RulesGameBuilder game, ScriptNode script, InvokeActionNode step)
    {
        // Only output 0 is wired, so the step runs when the script calls InvokeOutput(0). A script
        // that returns earlier skips it: ApplyPick does so in the discard phase, and the pick of
        // an execution stays closed.
        game.OnOutput(script, 0, step);
        return step;
    }

    /// <summary>Binds a block's bound value to a player list of the repository, as the list of its ids.</summary>
    public static void FromList(VisualBlock block, string field, string list)
    {
        // The label must match the field exactly, case included. A wrong name throws while the
        // definition is being built, with the block's title in the message, instead of leaving a
        // view without data.
        var reference = block.templateFields.FirstOrDefault(f => string.Equals(f.label, field, StringComparison.Ordinal))
            ?? throw new ArgumentException(block.title + " has no bound value " + field);
        // The source kind is selected first, because the cast on the next line relies on the
        // context being a DataReference_Source.
        reference.SetSelectedMacroContext("Source");
        var source = (DataReference_Source)reference.GetContext();
        source.SetSource(SourceScope.PlayerList);
        source.SetFieldName(list);
        source.listDataReturn = ListDataReturn.List;
    }
}
