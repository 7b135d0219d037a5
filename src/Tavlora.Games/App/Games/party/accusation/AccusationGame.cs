using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>
/// The accusation party game for three to eight: a deck of prompt cards with a picture. Each turn the carousel
/// brings the player on turn to its slot, the card shows on every phone, and before the timer ends that player
/// accuses another by tapping their badge; everyone else then votes agree or disagree, before the timer ends anew.
/// A majority of the votes cast agreeing scores the accuser, else the accused scores; the accuser's timer running
/// out is a shout and scores nobody. Two turns each, the most points win.
/// </summary>
public static class AccusationGame
{
    public const string Id = "accusation";

    /// <summary>The cards of the deck.</summary>
    public const int Cards = 12;

    /// <summary>The seconds an accuser has, and then the voters have.</summary>
    public const int Seconds = 15;

    /// <summary>The turns each player has as the accuser.</summary>
    public const int TurnsEach = 2;

    // Variables of the match.
    public const string kRunning = "running";
    public const string kPhase = "phase";
    public const string kAccuser = "accuser";
    public const string kAccused = "accused";
    public const string kTurn = "turn";
    public const string kTurns = "turns";
    public const string kDeck = "deck";
    public const string kCard = "card";
    public const string kPrompt = "prompt";
    public const string kTimeLeft = "timeLeft";
    public const string kTicking = "ticking";
    public const string kAccusing = "accusing";
    public const string kShouting = "shouting";
    public const string kVoting = "voting";
    public const string kVoteTicking = "voteTicking";
    public const string kExpiring = "expiring";
    public const string kAgree = "agree";
    public const string kDisagree = "disagree";
    public const string kOutcome = "outcome";
    public const string kShowWin = "showWin";
    public const string kShowFail = "showFail";
    public const string kShowShout = "showShout";

    // Variables of each player.
    public const string kName = "name";
    public const string kScore = "score";
    public const string kVoted = "voted";
    public const string kIsAccuser = "isAccuser";

    /// <summary>The player list holding the accuser alone, for the timer's caption.</summary>
    public const string kAccuserList = "accuserList";
    /// <summary>The accuser and the accused of the vote, whom the vote's prompt names.</summary>
    public const string kAccusedList = "accusedList";

    // Phases and outcomes.
    public const string kAccuse = "accuse";
    public const string kVote = "vote";
    public const string kShout = "shout";
    public const string kAgreed = "agreed";
    public const string kRefused = "refused";

    // Blocks.
    public const string kCarousel = "Carousel";
    public const string kBadge = "Badge";
    public const string kTimer = "Timer";
    public const string kAnswers = "Answers";
    public const string kTargets = "Targets";
    public const string kTargetCarousel = "TargetCarousel";
    public const string kPromptText = "Prompt";
    public const string kAgreeButton = "Agree";
    public const string kDisagreeButton = "Disagree";
    public const string kAccuserBanner = "AccuserBanner";
    public const string kFailedBanner = "FailedBanner";
    public const string kAccuseScene = "AccuseScene";
    public const string kShoutScene = "ShoutScene";

    /// <summary>The slot of the player to act.</summary>
    public const int Slot = 1;

    /// <summary>The action id of an accusation: the badge's tap naming the shown player.</summary>
    public static string AccuseAction => kBadge + "#" + ZazaAvatarWidget.kOnClickWithLastId;

    /// <summary>The catalogue record: three to eight players, bots filling to three.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 3, maxPlayers = 8, hasBots = true, defaultNumberBots = 2, alwaysFree = true };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>The Lua the rules and the bot share: a player by id and the count of voters.</summary>
    public const string Shared = """
        local function Find(id)
          if id == nil then return nil end
          for q in GetPlayers("order") do if q.id == id then return q end end
          return nil
        end
        local function Voters()
          local n = 0
          for q in GetPlayers("order") do
            if q.id ~= Neutral.accuser and q.id ~= Neutral.accused then n = n + 1 end
          end
          return n
        end
        local function Settle()
          Neutral.voting = false
          local accuser = Find(Neutral.accuser)
          local accused = Find(Neutral.accused)
          if Neutral.agree > Neutral.disagree then
            accuser.score = accuser.score + 1
            Neutral.outcome = "agreed"
            Neutral.showWin = true
          else
            accused.score = accused.score + 1
            Neutral.outcome = "refused"
            Neutral.showFail = true
          end
          Neutral.phase = "done"
        end

        """;

    // The values of the scenes: accuser's name and id (the id becomes the avatar), then the victim's.
    private const string SceneValues = Shared + """
        local a = Find(Neutral.accuser)
        local v = Find(Neutral.accused)
        local an, ai, vn, vi = "", "", "", ""
        if a ~= nil then an, ai = a.name, a.id end
        if v ~= nil then vn, vi = v.name, v.id end
        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        FacesTypes.Register();
        var game = new RulesGameBuilder(Id);
        foreach (var flag in new[] { kRunning })
            game.Neutral(flag, CustomFieldTypeEnum.Bool, true);
        foreach (var flag in new[] { kTicking, kAccusing, kShouting, kVoting, kVoteTicking, kExpiring, kShowWin, kShowFail, kShowShout })
            game.Neutral(flag, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kPhase, kAccuser, kAccused, kDeck, kOutcome })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        game.Neutral(kPrompt, CustomFieldTypeEnum.String, "accusation_wait");
        foreach (var name in new[] { kTurn, kTurns, kTimeLeft, kAgree, kDisagree })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kCard, CustomFieldTypeEnum.Int, -1);
        game.PerPlayer(kName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kVoted, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kIsAccuser, CustomFieldTypeEnum.Bool, false);
        game.PlayerList(kAccuserList);
        game.PlayerList(kAccusedList);

        // The views: the badges' strip, the timer, the card and its prompt, the vote.
        WidgetBlock Badge(string title) => game.Widget(title, new ZazaAvatarWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ZazaAvatarWidget.SecondValue), kScore, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(ZazaAvatarWidget.nicknameOrId), kName, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(ZazaAvatarWidget.Desaturate), kVoted, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(ZazaAvatarWidget.ArrowBelow), kIsAccuser, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(ZazaAvatarWidget.bgColor), AccusationTemplates.Badge, typeof(Tavlora.Engine.Graphics.Color));
        });
        var badge = Badge(kBadge);
        WidgetBlock Carousel(string title) => game.Widget(title, new ZazaPlayerCarouselWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ZazaPlayerCarouselWidget.PlayerWidget), badge, typeof(WidgetBlock));
            ElectionGame.FromList(b, nameof(ZazaPlayerCarouselWidget.playerList), RulesGameBuilder.kOrder);
            Listeners(b, nameof(ZazaPlayerCarouselWidget.actionIds), AccuseAction);
            RulesGameBuilder.Constant(b, nameof(ZazaPlayerCarouselWidget.offset), Slot, typeof(int));
        });
        WidgetBlock Timer(string title) => game.Widget(title, new ZazaTimerWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ZazaTimerWidget.Text), new LocalizedString("accusation_timer"), typeof(LocalizedString));
            ElectionGame.FromList(b, nameof(ZazaTimerWidget.LocalizedParts), kAccuserList);
            RulesGameBuilder.FromVariable(b, nameof(ZazaTimerWidget.Duration), kTimeLeft);
        });
        WidgetBlock Prompt(string title) => game.Widget(title, new FacesAnswerText(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(FacesAnswerText.answerKey), kPrompt);
            ElectionGame.FromList(b, nameof(FacesAnswerText.LocalizedParts), kAccusedList);
        });
        var answers = game.Widget(kAnswers, new AccusationAnswersPopup());
        // The accuser picks a target from the badges of a strip of its own in a popup, open while it may accuse.
        var targets = game.Widget(kTargets, new ZazaTargetPopUp(), b =>
            RulesGameBuilder.Constant(b, nameof(ZazaTargetPopUp.Players), Carousel(kTargetCarousel), typeof(WidgetBlock)));
        WidgetBlock VoteButton(string title, string key, Tavlora.Engine.Graphics.Color colour) => game.Widget(title, new FacesButton(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), colour, typeof(Tavlora.Engine.Graphics.Color));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.autoHides), true, typeof(bool));
        });
        var agreeButton = VoteButton(kAgreeButton, "accusation_agree", ElectionTemplates.Yes);
        var disagreeButton = VoteButton(kDisagreeButton, "accusation_disagree", ElectionTemplates.No);
        var accuserBanner = game.Animation(kAccuserBanner, AccusationTemplates.AccuserBanner());
        var failedBanner = game.Animation(kFailedBanner, AccusationTemplates.FailedBanner());
        var accuseScene = game.Animation(kAccuseScene, AccusationTemplates.AccuseScene());
        var shoutScene = game.Animation(kShoutScene, AccusationTemplates.ShoutScene());
        foreach (var screen in new[] { accuserBanner, failedBanner, accuseScene, shoutScene })
            screen.Refresh();

        // The timer's caption and bar start under the shell's chat and menu buttons, which lie along the top edge.
        var table = game.PlayerTable("Table",
            game.Place(Timer(kTimer), 0f, 0.3945f, 0.92f, 0.055f),
            game.Place(Carousel(kCarousel), 0f, 0.27f, 0.98f, 0.18f),
            game.Place(Prompt(kPromptText), 0f, 0.14f, 0.92f, 0.06f),
            game.Place(answers, 0f, -0.08f, 0.6f, 0.36f),
            game.Place(agreeButton, -0.22f, -0.36f, 0.4f, 0.07f),
            game.Place(disagreeButton, 0.22f, -0.36f, 0.4f, 0.07f),
            game.Place(targets, 0f, -0.35f, 0.98f, 0.2f));
        var tv = game.TvTable("TvTable",
            game.Place(Timer("TvTimer"), 0f, 0.4f, 0.8f, 0.12f),
            game.Place(Prompt("TvPrompt"), 0f, 0.1f, 0.9f, 0.12f),
            // Every player's badge, its name and score, under the card's prompt.
            game.Place(game.PlayerRow("TvBadges", Badge("TvBadge")), 0f, -0.25f, 0.9f, 0.3f));
        game.Displays(table, tv, AccusationTemplates.Felt);

        // The actions: the accuser's tap on another player's badge; the votes of everyone else. Who may act is the
        // waits' own filter, read from the match alone: the badges are made by each phone's strip in its own time, so
        // no device may judge by them. The payloads are judged where they are applied.
        var accuse = game.Action(badge, ZazaAvatarWidget.kOnClickWithLastId);
        var agree = game.Action(agreeButton, ClickableWidget.kOnClick);
        var disagree = game.Action(disagreeButton, ClickableWidget.kOnClick);

        var applyAccuse = game.Script("ApplyAccuse", Shared + "local SECONDS = " + Seconds.ToString(CultureInfo.InvariantCulture) + "\n" + """
            local p = Context.Player
            local id = InputString(0)
            if p == nil or p.id ~= Neutral.accuser or Neutral.phase ~= "accuse" or id == p.id or Find(id) == nil then return end
            Neutral.accused = id
            Neutral.phase = "vote"
            Neutral.ticking = false
            Neutral.accusing = false
            Neutral.voting = true
            Neutral.timeLeft = SECONDS
            Neutral.voteTicking = true
            SavePlayerList("accusedList", { p, Find(id) })
            Neutral.prompt = "accusation_vote_named"
            """, (accuse, "Last CreationId"));
        string Vote(string counter) => Shared + "local counter = \"" + counter + "\"\n" + """
            local p = Context.Player
            if p == nil or Neutral.phase ~= "vote" or p.id == Neutral.accuser or p.id == Neutral.accused or p.voted then return end
            p.voted = true
            if counter == "agree" then Neutral.agree = Neutral.agree + 1 else Neutral.disagree = Neutral.disagree + 1 end
            local voters = Voters()
            if Neutral.agree + Neutral.disagree < voters then return end
            Settle()
            """;
        var applyAgree = game.Script("ApplyAgree", Vote(kAgree));
        var applyDisagree = game.Script("ApplyDisagree", Vote(kDisagree));

        var accusePac = game.Actions("AccuseTurn", (accuse, applyAccuse));
        game.Flow.Condition(accusePac, game.Judge("AccuseTurn?", """
            local p = Context.Player
            return p ~= nil and p.id == Neutral.accuser and Neutral.phase == "accuse"
            """), "condition");
        var votePac = game.Actions("VoteTurn", (agree, applyAgree), (disagree, applyDisagree));
        game.Flow.Condition(votePac, game.Judge("VoteTurn?", """
            local p = Context.Player
            return p ~= nil and Neutral.phase == "vote" and p.id ~= Neutral.accuser and p.id ~= Neutral.accused and not p.voted
            """), "condition");

        // The timer's thread: a second at a time while the accuser may accuse; the last second is a shout.
        var ticker = game.Flow.Add<ListenerNode>("Ticker");
        // A timer of one second, the step of both countdowns.
        TimerNode OneSecond(string title) => game.Flow.Add<TimerNode>(title, t =>
        {
            t.minValue = 0;
            t.maxValue = 1;
        });
        var second = OneSecond("Second");
        var tick = game.Script("Tick", """
            if Neutral.phase ~= "accuse" then
              Neutral.ticking = false
              return
            end
            Neutral.timeLeft = Neutral.timeLeft - 1
            if Neutral.timeLeft > 0 then return end
            Neutral.timeLeft = 0
            Neutral.phase = "shout"
            Neutral.outcome = "shout"
            Neutral.ticking = false
            Neutral.accusing = false
            Neutral.shouting = true
            Neutral.showShout = true
            Neutral.prompt = "accusation_shout"
            """);
        var stopAccusing = game.Flow.Add<SkipActionContext>("StopAccusing", s => s.skipNodes = [accusePac]);
        game.Flow.Chain(ticker, game.Loop("Ticks", kTicking, second, tick, game.Loop("Shouting", kShouting, stopAccusing, game.Script("Shouted", "Neutral.shouting = false"))));
        ticker.Refresh();
        var emit = game.Flow.Add<EmitterNode>("StartTimer", e => e.threadNode = ticker);
        var stopTimer = game.Flow.Add<SkipTimers>("StopTimer", s => s.skipNodes = [second]);

        // The vote's timer, a thread of its own: a second at a time while the vote is open; when the last second
        // ends, the votes cast settle it and the waits for the rest stop.
        var voteTicker = game.Flow.Add<ListenerNode>("VoteTicker");
        var voteSecond = OneSecond("VoteSecond");
        var voteTick = game.Script("VoteTick", Shared + """
            if Neutral.phase ~= "vote" then
              Neutral.voteTicking = false
              return
            end
            Neutral.timeLeft = Neutral.timeLeft - 1
            if Neutral.timeLeft > 0 then return end
            Neutral.timeLeft = 0
            Neutral.voteTicking = false
            Settle()
            Neutral.expiring = true
            """);
        var stopVoting = game.Flow.Add<SkipActionContext>("StopVoting", s => s.skipNodes = [votePac]);
        game.Flow.Chain(voteTicker, game.Loop("VoteTicks", kVoteTicking, voteSecond, voteTick, game.Loop("Expiring", kExpiring, stopVoting, game.Script("Expired", "Neutral.expiring = false"))));
        voteTicker.Refresh();
        var emitVote = game.Flow.Add<EmitterNode>("StartVoteTimer", e => e.threadNode = voteTicker);
        var stopVoteTimer = game.Flow.Add<SkipTimers>("StopVoteTimer", s => s.skipNodes = [voteSecond]);

        var openTurn = game.Script("OpenTurn", Shared + "local CARDS = " + Cards.ToString(CultureInfo.InvariantCulture) + "\nlocal SECONDS = " + Seconds.ToString(CultureInfo.InvariantCulture) + "\n" + """
            local players = {}
            for q in GetPlayers("order") do players[#players + 1] = q end
            local accuser = players[Neutral.turn % #players + 1]
            local at = Neutral.turn % CARDS + 1
            Neutral.turn = Neutral.turn + 1
            Neutral.card = string.byte(Neutral.deck, at) - 97
            Neutral.prompt = "accusation_card_" .. tostring(Neutral.card)
            Neutral.accuser = accuser.id
            Neutral.accused = ""
            Neutral.outcome = ""
            Neutral.agree = 0
            Neutral.disagree = 0
            for _, q in ipairs(players) do
              q.voted = false
              q.isAccuser = q.id == accuser.id
            end
            SavePlayerList("accuserList", { accuser })
            Neutral.timeLeft = SECONDS
            Neutral.phase = "accuse"
            Neutral.accusing = true
            Neutral.ticking = true
            """ + "\nOutput(" + V(0) + ", Neutral.card)");
        var showCard = game.Invoke("ShowCard", answers, nameof(AccusationAnswersPopup.ShowCard), openTurn, "card");

        string[] accuserFields = [nameof(Zaza_Banner_Zaza.playerName_accuser), nameof(Zaza_Banner_Zaza.playerImg_accuser)];
        string[] bothFields = [.. accuserFields, nameof(Zaza_Banner_Naoetop.playerName_victim), nameof(Zaza_Banner_Naoetop.playerImg_victim)];
        ScriptNode Values(string title) => game.Script(title, SceneValues + "\nOutput(" + V(0) + ", an)\nOutput(" + V(1) + ", ai)\nOutput(" + V(2) + ", vn)\nOutput(" + V(3) + ", vi)");
        var shoutValues = Values("ShoutValues");
        var winValues = Values("WinValues");
        var failValues = Values("FailValues");
        var shoutScenes = game.Loop("ShoutScenes", kShowShout, shoutValues,
            game.ShowAnimation("ShowShout", shoutScene, shoutValues, accuserFields), game.Script("ShoutShown", "Neutral.showShout = false"));
        var winScenes = game.Loop("WinScenes", kShowWin, winValues,
            game.ShowAnimation("ShowAccuserBanner", accuserBanner, winValues, accuserFields),
            game.ShowAnimation("ShowAccuseScene", accuseScene, winValues, bothFields), game.Script("WinShown", "Neutral.showWin = false"));
        var failScenes = game.Loop("FailScenes", kShowFail, failValues,
            game.ShowAnimation("ShowFailedBanner", failedBanner, failValues, bothFields), game.Script("FailShown", "Neutral.showFail = false"));
        var closeTurn = game.Script("CloseTurn", """
            Neutral.phase = "done"
            Neutral.prompt = "accusation_wait"
            for q in GetPlayers("order") do q.isAccuser = false end
            if Neutral.turn >= Neutral.turns then Neutral.running = false end
            """);

        var deal = game.Script("Deal", "local CARDS = " + Cards.ToString(CultureInfo.InvariantCulture) + "\nlocal TURNS = " + TurnsEach.ToString(CultureInfo.InvariantCulture) + "\n" + """
            local n = 0
            for q in GetPlayers("order") do
              n = n + 1
              q.name = q.kNickName or q.id
              q.score = 0
            end
            local deck = {}
            for i = 1, CARDS do deck[i] = string.char(96 + i) end
            for i = CARDS, 2, -1 do
              local j = math.random(1, i)
              deck[i], deck[j] = deck[j], deck[i]
            end
            Neutral.deck = table.concat(deck)
            Neutral.turns = n * TURNS
            Neutral.turn = 0
            """);

        var targetsFor = game.Script("TargetsFor", "Output(" + V(0) + ", Neutral.accuser)");
        var rounds = game.Loop("Rounds", kRunning,
            openTurn, showCard, targetsFor, game.Invoke("ShowTargets", targets, nameof(ZazaTargetPopUp.Show), targetsFor, "PlayerId"), emit,
            game.Loop("Accusing", kAccusing, accusePac),
            stopTimer,
            game.Invoke("HideTargets", targets, nameof(ZazaTargetPopUp.Hide)),
            shoutScenes,
            emitVote,
            game.Loop("Votes", kVoting, votePac),
            stopVoteTimer,
            winScenes,
            failScenes,
            closeTurn,
            game.Invoke("HideCard", answers, "Hide"));
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, game.Invoke("HideCardAtStart", answers, "Hide"), rounds, game.End());
        game.Stats((kScore, true));
        AccusationBot.Add(game, accuse, agree, disagree);
        return game.Build();
    }

    /// <summary>Binds a list of action ids to a block's listener array.</summary>
    public static void Listeners(WidgetBlock block, string field, params string[] actionIds)
    {
        var list = (DataReference_Constant)block.templateFields.Single(f => string.Equals(f.label, field, StringComparison.Ordinal)).GetContext();
        foreach (var id in actionIds)
        {
            var element = new DataReference(typeof(RpcListener), "E");
            ((DataReference_Constant)element.GetContext()).SetValueByte(new RpcListener(id), typeof(RpcListener));
            list.EnumerableList.Add(element);
        }
    }
}
