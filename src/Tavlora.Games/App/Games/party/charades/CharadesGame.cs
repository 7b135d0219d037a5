using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Party.Accusation;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Charades;

/// <summary>
/// Charades for two teams of two or more (bots fill the seats). Turns alternate between the teams, each team's
/// players acting in turn: the round banner opens the turn, then the actor's phone shows one word of the pool at a
/// time behind the show/hide button and the actor marks it guessed or skipped until the turn's clock runs out; a
/// guessed word scores the acting team 1. The match ends after a turn that brings a team to the target, or after
/// the last round (every team acting once a round); the team with more points wins.
/// </summary>
public static class CharadesGame
{
    public const string Id = "charades";

    public const int TurnSeconds = 60;
    public const int TargetScore = 30;
    public const int Rounds = 4;

    // Variables of the match.
    public const string kRunning = "running";
    public const string kMarking = "marking";
    public const string kRound = "round";
    public const string kTurn = "turn";
    public const string kActor = "actor";
    public const string kActingTeam = "actingTeam";
    public const string kWord = "word";
    public const string kClock = "clock";
    public const string kTeams = "teams";
    public const string kWinner = "winner";

    // Variables of each player and each team.
    public const string kPlayerName = "playerName";
    public const string kSecret = "secret";
    public const string kWatching = "watching";
    public const string kScore = "score";
    public const string kActed = "acted";
    public const string kPoints = "points";
    public const string kMembers = "members";
    public const string kNext = "next";

    // Blocks.
    public const string kPool = "Words";
    public const string kUsed = "Used";
    public const string kWordPiece = "Word";
    public const string kGuessed = "Guessed";
    public const string kSkip = "Skip";
    public const string kShowHide = "SecretWord";
    public const string kClockWidget = "Clock";
    public const string kProgress = "Progress";
    public const string kWordList = "WordList";
    public const string kDrawer = "Turns";
    public const string kBanner = "RoundBanner";
    public const string kTimer = "TurnClock";
    public const string kMarks = "Marks";

    /// <summary>The words to act, shown as they are written.</summary>
    public static readonly string[] Words =
    [
        "Elephant", "Guitar", "Swimming", "Pizza", "Rocket", "Umbrella", "Dancing", "Penguin", "Camera", "Volcano",
        "Kangaroo", "Juggling", "Ladder", "Snowman", "Telescope", "Pirate", "Sandwich", "Tornado", "Balloon", "Dentist",
        "Karate", "Lighthouse", "Octopus", "Skateboard", "Vampire", "Waterfall", "Zombie", "Bowling", "Chess", "Dragon",
        "Fishing", "Gorilla", "Helicopter", "Igloo", "Jellyfish", "Knitting", "Lasso", "Magician", "Ninja", "Orchestra",
        "Parachute", "Queen", "Robot", "Surfing", "Tightrope", "Unicorn", "Violin", "Windmill", "Yoga", "Zipper",
        "Astronaut", "Boxing", "Cowboy", "Dinosaur", "Escalator", "Firefighter", "Golf", "Hammock", "Ice skating", "Jump rope",
    ];

    /// <summary>The catalogue record: two teams of two to four, bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() => new()
    {
        id = Id,
        productionStatus = "Live",
        minPlayers = 4,
        maxPlayers = 8,
        hasBots = true,
        defaultNumberBots = 3,
        minNumberOfTeams = 2,
        maxNumberOfTeams = 2,
        minSizeOfATeam = 2,
        maxSizeOfATeam = 4,
        alwaysFree = true,
    };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    private static string Lua(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>What the rules steps share: the teams in order, a team's members, the next word.</summary>
    public const string Shared = """
        local function Split(text)
          local list = {}
          for id in string.gmatch(text or "", "[^,]+") do list[#list + 1] = id end
          return list
        end
        local function Teams()
          local list = {}
          for _, id in ipairs(Split(Neutral.teams)) do list[#list + 1] = GetTeamById(id) end
          return list
        end
        local function Draw(actor)
          local pool = Neutral.GetPool("Words")
          local used = Neutral.GetPool("Used")
          if pool.PieceCount() == 0 then
            local back = {}
            for w in used.PieceEnumerator() do back[#back + 1] = w end
            for _, w in ipairs(back) do w.SendTo(pool) end
          end
          local w = pool.PieceAt(math.random(1, pool.PieceCount()))
          w.SendTo(used)
          Neutral.word = w.word
          actor.secret = w.word
        end

        """;

    /// <summary>The game's definition: turns of <paramref name="turnSeconds"/>, to <paramref name="target"/> points or <paramref name="rounds"/> rounds.</summary>
    public static GameGraphs Definition() => Definition(TurnSeconds, TargetScore, Rounds);

    /// <inheritdoc cref="Definition()"/>
    public static GameGraphs Definition(int turnSeconds, int target, int rounds)
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kMarking, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kRound, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kTurn, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kActor, CustomFieldTypeEnum.String, "");
        game.Neutral(kActingTeam, CustomFieldTypeEnum.String, "");
        game.Neutral(kWord, CustomFieldTypeEnum.String, "");
        game.Neutral(kClock, CustomFieldTypeEnum.Int, turnSeconds);
        game.Neutral(kTeams, CustomFieldTypeEnum.String, "");
        game.Neutral(kWinner, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kSecret, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kWatching, CustomFieldTypeEnum.Bool, true);
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kActed, CustomFieldTypeEnum.Int, 0);
        PerTeam(game, kPoints, CustomFieldTypeEnum.Int, 0);
        PerTeam(game, kMembers, CustomFieldTypeEnum.String, "");
        PerTeam(game, kNext, CustomFieldTypeEnum.Int, 0);

        // The words as neutral pieces.
        var pool = game.Pool(kPool);
        game.Pool(kUsed);
        var word = game.PieceType(kWordPiece, new CardPresenter(), pool, (kWord, CustomFieldTypeEnum.String));
        for (var w = 0; w < Words.Length; w++)
            game.Pieces(word, kWordPiece + w.ToString("00", CultureInfo.InvariantCulture), 1, (kWord, Words[w]));

        // The views: the race and the turns on top, the clock, the secret word and the two marks for the actor, the
        // turn's words under them; the TV shows all but the secret word and the marks, and every player's badge.
        WidgetBlock Mark(string title, string key) => game.Widget(title, new FacesButton(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), FacesGame.ButtonColour, typeof(Tavlora.Engine.Graphics.Color));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.autoHides), true, typeof(bool));
        });
        var guessed = Mark(kGuessed, "charades_guessed");
        var skip = Mark(kSkip, "charades_skip");
        var secret = game.Widget(kShowHide, new ShowHideTextButtonWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ShowHideTextButtonWidget.Word), kSecret, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(VisualPresenter.hiddenFieldOverride), kWatching, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(ShowHideTextButtonWidget.bgColor), CharadesTemplates.ButtonFace, typeof(AppColor));
        });
        WidgetBlock Clock(string title) => game.Widget(title, new CharadesTurnClock(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(CharadesTurnClock.secondsLeft), kClock);
            RulesGameBuilder.FromVariable(b, nameof(ClockTimerWidget.curPlayerId), kActor);
            RulesGameBuilder.Constant(b, nameof(ClockTimerWidget.maxValue), (float)turnSeconds, typeof(float));
            RulesGameBuilder.Constant(b, nameof(ClockTimerWidget.fillColor), CharadesTemplates.ClockFill, typeof(Tavlora.Engine.Graphics.Color));
        });
        WidgetBlock Progress(string title) => game.Widget(title, new CharadesMatchProgressionWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(CharadesMatchProgressionWidget.PointsToWin), target, typeof(int));
            RulesGameBuilder.FromVariable(b, nameof(CharadesMatchProgressionWidget.TeamPoints), kPoints, SourceScope.Team);
        });
        WidgetBlock List(string title) => game.Widget(title, new CharadesWordListWidget(), b =>
            RulesGameBuilder.FromVariable(b, nameof(CharadesWordListWidget.CurrentPlayer), kActor));
        WidgetBlock Drawer(string title) => game.Widget(title, new TurnDrawerWidget(), b =>
            RulesGameBuilder.Constant(b, nameof(TurnDrawerWidget.NumRounds), rounds, typeof(int)));
        var tvBadge = game.Widget("TvBadge", new ZazaAvatarWidget(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ZazaAvatarWidget.SecondValue), kScore, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(ZazaAvatarWidget.nicknameOrId), kPlayerName, SourceScope.Player);
            RulesGameBuilder.Constant(b, nameof(ZazaAvatarWidget.bgColor), CharadesTemplates.ClockFace, typeof(Tavlora.Engine.Graphics.Color));
        });
        var list = List(kWordList);
        var tvList = List("Tv" + kWordList);
        var table = game.PlayerTable("Table",
            // Below the shell's top line, which holds the chat button and, in its right corner, the menu button.
            game.Place(Progress(kProgress), 0f, 0.4f, 0.94f, 0.05f),
            game.Place(Drawer(kDrawer), 0f, 0.335f, 0.6f, 0.045f),
            game.Place(Clock(kClockWidget), 0f, 0.22f, 0.3f, 0.14f),
            game.Place(secret, 0f, 0.06f, 0.8f, 0.12f),
            game.Place(guessed, -0.22f, -0.06f, 0.4f, 0.06f),
            game.Place(skip, 0.22f, -0.06f, 0.4f, 0.06f),
            game.Place(list, 0f, -0.3f, 0.94f, 0.36f));
        var tv = game.TvTable("TvTable",
            game.Place(Progress("Tv" + kProgress), 0f, 0.42f, 0.9f, 0.08f),
            game.Place(Drawer("Tv" + kDrawer), 0f, 0.32f, 0.5f, 0.06f),
            game.Place(Clock("Tv" + kClockWidget), -0.3f, -0.05f, 0.2f, 0.35f),
            game.Place(tvList, 0.15f, -0.05f, 0.6f, 0.5f),
            // Every player's badge, its name and its team's points, along the bottom.
            game.Place(game.PlayerRow("TvBadges", tvBadge), 0f, -0.4f, 0.9f, 0.16f));
        game.Displays(table, tv, CharadesTemplates.Felt, CharadesTemplates.Background());
        var banner = game.Animation(kBanner, CharadesTemplates.RoundBanner());
        banner.Refresh();

        // A mark: from the turn's actor, for itself, while the clock runs.
        const string Acting = """
            local p = Context.Player
            if p == nil or not Neutral.marking or p.id ~= Neutral.actor then return false end
            if payload == nil then return true end
            return payload.playerId == p.id
            """;
        var markGuessed = game.Action(guessed, ClickableWidget.kOnClick, Acting);
        var markSkip = game.Action(skip, ClickableWidget.kOnClick, Acting);
        ScriptNode Apply(string title, bool correct) => game.Script(title, Shared + "local CORRECT = " + (correct ? "true" : "false") + "\n" + """
            local p = Context.Player
            if p == nil or not Neutral.marking or p.id ~= Neutral.actor then return end
            local marked = Neutral.word
            if CORRECT then
              local t = GetTeamById(Neutral.actingTeam)
              t.points = t.points + 1
              for _, id in ipairs(Split(t.members)) do
                local q = GetPlayerById(id)
                if q ~= nil then q.score = t.points end
              end
            end
            Draw(p)
            """ + "\nOutput(" + V(0) + ", marked)\nOutput(" + V(1) + ", CORRECT)");
        var applyGuessed = Apply("ApplyGuessed", true);
        var applySkip = Apply("ApplySkip", false);
        game.Flow.Chain(applyGuessed, game.Invoke("ListGuessed", list, nameof(CharadesWordListWidget.AddWord), applyGuessed, "word", "correct"),
            game.Invoke("TvListGuessed", tvList, nameof(CharadesWordListWidget.AddWord), applyGuessed, "word", "correct"));
        game.Flow.Chain(applySkip, game.Invoke("ListSkipped", list, nameof(CharadesWordListWidget.AddWord), applySkip, "word", "correct"),
            game.Invoke("TvListSkipped", tvList, nameof(CharadesWordListWidget.AddWord), applySkip, "word", "correct"));
        var marks = game.Actions(kMarks, (markGuessed, applyGuessed), (markSkip, applySkip));

        // The clock runs in its own thread; when it runs out the marks close.
        var clockThread = game.Flow.Add<ListenerNode>("ClockThread");
        var timer = game.Flow.Add<TimerNode>(kTimer, t =>
        {
            t.maxValue = turnSeconds;
            t.minValue = 0;
            t.timerField = kClock;
            t.scope = DataRepoScope.Neutral;
        });
        var timeUp = game.Script("TimeUp", "Neutral.marking = false");
        var close = game.Flow.Add<SkipActionContext>("CloseMarks", s => s.skipNodes = [marks]);
        game.Flow.Chain(clockThread, timer, timeUp, close);
        var startClock = game.Flow.Add<EmitterNode>("StartClock", e => e.threadNode = clockThread);

        var deal = game.Script("Deal", """
            for p in GetPlayers("order") do
              p.score = 0
              p.acted = 0
              p.watching = true
              p.secret = ""
              p.playerName = p.kNickName or p.id
            end
            Neutral.turn = 0
            Neutral.round = 0
            """);
        var prepare = game.Script("Prepare", Shared + "local ROUNDS = " + Lua(rounds) + "\n" + """
            local teams = Teams()
            local t = teams[Neutral.turn % #teams + 1]
            local members = Split(t.members)
            local actor = GetPlayerById(members[t.next % #members + 1])
            t.next = t.next + 1
            Neutral.turn = Neutral.turn + 1
            Neutral.round = math.floor((Neutral.turn - 1) / #teams) + 1
            Neutral.actor = actor.id
            Neutral.actingTeam = t.id
            actor.acted = actor.acted + 1
            for p in GetPlayers("order") do
              p.watching = p.id ~= actor.id
              p.secret = ""
            end
            Draw(actor)
            Neutral.marking = true
            """ + "\nOutput(" + V(0) + ", actor.kNickName or actor.id)\nOutput(" + V(1) + ", Neutral.round == ROUNDS)");
        var show = game.ShowAnimation("ShowBanner", banner, prepare, nameof(Charades_RoundAnimation.title), nameof(Charades_RoundAnimation.final));
        // The banner's picture is the actor's avatar: the actor's record, which the show turns into its avatar.
        var avatarAt = show.variableLabels.IndexOf(nameof(Charades_RoundAnimation.avatar) + " " + AnimationFieldSource.FromFlow);
        var avatarPort = show.GetPort(NodeExtensions.ListPortName("variables", avatarAt))
            ?? show.AddDynamicInput(typeof(object), NNode.ConnectionType.Override, NNode.TypeConstraint.None, NodeExtensions.ListPortName("variables", avatarAt));
        game.Flow.Add<CharadesActorNode>("Actor").GetPort(nameof(CharadesActorNode.actor))!.Connect(avatarPort);
        var endTurn = game.Script("EndTurn", Shared + "local ROUNDS = " + Lua(rounds) + "\nlocal TARGET = " + Lua(target) + "\n" + """
            for p in GetPlayers("order") do
              p.watching = true
              p.secret = ""
            end
            local teams = Teams()
            local best, winner, reached = -1, "", false
            for _, t in ipairs(teams) do
              if t.points >= TARGET then reached = true end
              if t.points > best then best, winner = t.points, t.id end
            end
            if reached or Neutral.turn >= ROUNDS * #teams then
              Neutral.winner = winner
              Neutral.running = false
            end
            """);
        var seat = game.Flow.Add<CharadesSeatNode>("Teams");
        var turns = game.Loop("Turns", kRunning, prepare,
            game.Invoke("ClearList", list, nameof(CharadesWordListWidget.ClearList)),
            game.Invoke("TvClearList", tvList, nameof(CharadesWordListWidget.ClearList)),
            show, startClock, game.Loop("Marking", kMarking, marks), endTurn);
        game.Flow.Chain(game.Flow.Start, game.Seat(), seat, deal, turns, game.End());
        game.Stats((kScore, true), (kActed, false));

        // A bot acting marks a word guessed seven times in ten, after the bots' pause.
        var bot = game.Bot();
        bot.Decide("""
            local me = Context.Player
            if me == nil or not Neutral.marking or me.id ~= Neutral.actor then return end
            if math.random(1, 10) <= 7 then InvokeOutput(0) else InvokeOutput(1) end
            """);
        bot.Send(0, markGuessed);
        bot.Send(1, markSkip);
        return game.Build();
    }

    private static void PerTeam(RulesGameBuilder game, string name, CustomFieldTypeEnum type, object initial)
    {
        var definition = new CustomDataDefinition(name, type, game.Variables);
        definition.SetNewDefaultValue(initial);
        game.Variables.teamData.Add(definition);
    }
}

/// <summary>
/// Seats the teams: the match's playing teams in order, their ids joined by commas in the match's "teams" and each
/// team's players, in its record's order, in its "members".
/// </summary>
public sealed class CharadesSeatNode : GenericStepNode
{
    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        if (Controller is not { } match || this.RefusesMatchWrite("the teams"))
            return;
        var teams = new List<string>();
        foreach (var team in match.teamDatas.Where(t => !t.isSpectator && t.playerIds.Count > 0))
        {
            teams.Add(team.id!);
            team.SetValue(CharadesGame.kMembers, string.Join(",", team.playerIds));
        }
        match.data?.SetValue(CharadesGame.kTeams, string.Join(",", teams));
    }
}

/// <summary>The turn's actor: its player record, for the views that show the actor's avatar.</summary>
public sealed class CharadesActorNode : GameBoxNode
{
    [Output]
    public object? actor;

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port) =>
        Controller is { } match ? match.GetPlayer(Convert.ToString(match.data?.GetValue(CharadesGame.kActor), CultureInfo.InvariantCulture)) : null;
}

/// <summary>
/// The turn's clock: the round clock that, between the counts the rules write at the turn's start and end, shows
/// the seconds left as this device counts them.
/// </summary>
public class CharadesTurnClock : ClockTimerWidget
{
    private TimerNode? _timer;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (_timer != null)
            return;
        var match = block?.Controller ?? GameController.ActiveController;
        _timer = match?.gameGraphs?.flow?.baseBlocks.OfType<TimerNode>().FirstOrDefault(t => string.Equals(t.title, CharadesGame.kTimer, StringComparison.Ordinal));
        if (_timer != null)
            _timer.LocalCountChanged += OnCount;
    }

    /// <summary>The whole seconds left as the rules count them (at the turn's start and end).</summary>
    [VisualField]
    public int secondsLeft
    {
        get => (int)currentValue;
        set => currentValue = value;
    }

    private void OnCount(string? thread, int count) => currentValue = count;

    protected override void OnDestroy()
    {
        if (_timer != null)
            _timer.LocalCountChanged -= OnCount;
        _timer = null;
        base.OnDestroy();
    }
}

/// <summary>
/// The background's binding to the turn's clock: every count of the clock on this device gives the background the
/// seconds left, out of the clock's full time, so its vignette closes in as the turn runs out.
/// </summary>
public class CharadesTimeVignette : Behaviour
{
    public BackgroudCharades? background;

    private TimerNode? _timer;
    private GameController? _match;

    protected override void Update()
    {
        base.Update();
        var match = GameController.ActiveController;
        if (ReferenceEquals(match, _match))
            return;
        Unhook();
        _match = match;
        _timer = match?.gameGraphs?.flow?.baseBlocks.OfType<TimerNode>().FirstOrDefault(t => string.Equals(t.title, CharadesGame.kTimer, StringComparison.Ordinal));
        if (_timer == null)
            return;
        if (background != null)
            background.max = _timer.maxValue;
        _timer.LocalCountChanged += OnCount;
    }

    private void OnCount(string? thread, int count) => background?.SetRemaingTime(count);

    private void Unhook()
    {
        if (_timer != null)
            _timer.LocalCountChanged -= OnCount;
        _timer = null;
    }

    protected override void OnDestroy()
    {
        Unhook();
        _match = null;
        base.OnDestroy();
    }
}
