using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// The couples quiz: two to four couples (each team of two is a couple, bots fill the seats). Each round the rules
/// draw a question from the pool with the room's generator; both partners of every couple answer at once, "Myself"
/// or "You", about which of the two the question fits; once every answer is in, the game's transition covers the
/// phones, then the reveal shows every couple's answers and score change,
/// and the rules score: +1 for an agreement (one "Myself" and one "You"), +2 when the question is double, -1 for a
/// disagreement on a dangerous question, held 0 to 15. After eight questions, or as soon as a couple reaches 15,
/// the highest couple wins (the first couple of equals).
/// </summary>
public static class CouplesGame
{
    public const string Id = "couples";

    public const int Questions = 8;
    public const int MaxCouples = 4;
    public const int MaxPoints = VovResolutionComponent.kMaxScore;

    // Variables of the match.
    public const string kRunning = "running";
    public const string kAnswering = "answering";
    public const string kRound = "round";
    public const string kQuestion = "questionKey";
    public const string kDangerous = "dangerous";
    public const string kDouble = "double";
    public const string kWinner = "winner";
    public const string kCouples = "couples";
    public const string kAnnounced = "announced";
    public const string kSpecial = "special";
    public const string kSpicy = "spicy";

    // Variables of each player and each couple.
    public const string kAnswer = VovResultsAnimation.kAnswer;
    public const string kAnswered = "answered";
    public const string kPartner = "partner";
    public const string kScore = "score";
    public const string kPoints = VovResultsAnimation.kPoints;
    public const string kCoupleNick = VovResultsAnimation.kCoupleNick;
    public const string kFirst = "first";
    public const string kSecond = "second";
    public const string kRank = "rank";
    public const string kPickedMyself = "pickedMyself";
    public const string kPickedYou = "pickedYou";

    // Blocks.
    public const string kPool = "Questions";
    public const string kAsked = "Asked";
    public const string kQuestionPiece = "Question";
    public const string kMyselfButton = "MyselfButton";
    public const string kYouButton = "YouButton";
    public const string kQuestionText = "QuestionText";
    public const string kReveal = "Reveal";
    public const string kTransition = "Transition";
    public const string kIcon = "CoupleIcon";
    public const string kTvCouple = "TvCouple";
    public const string kAnnouncement = "TvAnnouncement";
    public const string kTrack = "Track";
    public const string kTvTrack = "TvTrack";
    public const string kHeader = "Header";

    /// <summary>The keys of the couples' nicknames, by couple in team order, shown in the player's language.</summary>
    public static readonly string[] Nicknames = ["couples_team_lovebirds", "couples_team_two_peas", "couples_team_sweethearts", "couples_team_soulmates"];

    /// <summary>The question pool: text key, dangerous, double.</summary>
    public static readonly (string Key, bool Dangerous, bool Double)[] Pool =
    [
        ("couples_q_cooks", false, false),
        ("couples_q_late", true, false),
        ("couples_q_sorry", false, true),
        ("couples_q_sings", false, false),
        ("couples_q_plans", false, false),
        ("couples_q_jealous", true, false),
        ("couples_q_romantic", false, true),
        ("couples_q_tidy", false, false),
        ("couples_q_lost", false, false),
        ("couples_q_spends", true, false),
        ("couples_q_laughs", false, false),
        ("couples_q_first_kiss", false, true),
    ];

    public static readonly Color Felt = Color.FromBytes(90, 28, 70);

    /// <summary>The neutral variable that mirrors couple <paramref name="k"/>'s (1 on) value <paramref name="name"/> for its badge.</summary>
    public static string Mirror(string name, int k) => "couple" + k.ToString(CultureInfo.InvariantCulture) + "_" + name;

    /// <summary>The catalogue record: two to four couples, bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() => new()
    {
        id = Id,
        productionStatus = "Live",
        minPlayers = 4,
        maxPlayers = 2 * MaxCouples,
        hasBots = true,
        defaultNumberBots = 3,
        minNumberOfTeams = 2,
        maxNumberOfTeams = MaxCouples,
        minSizeOfATeam = 2,
        maxSizeOfATeam = 2,
        alwaysFree = true,
    };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>What the rules steps share: the couples in team order and the scoring of one couple's answers.</summary>
    public const string Shared = """
        local function Couples()
          local list = {}
          for id in string.gmatch(Neutral.couples or "", "[^,]+") do list[#list + 1] = GetTeamById(id) end
          return list
        end
        local function Answer(id)
          local p = GetPlayerById(id or "")
          if p == nil then return "" end
          return p.choosenAnswer or ""
        end
        local function Agree(a, b)
          return (a == "Myself" and b == "You") or (a == "You" and b == "Myself")
        end
        local function Scored(points, a, b)
          local d = 0
          if Agree(a, b) then
            d = 1
            if Neutral.double == 1 then d = 2 end
          elseif Neutral.dangerous == 1 then
            d = -1
          end
          return math.max(0, math.min(15, points + d))
        end

        """;

    // A couple's values are kept in the match's whole-number variables of couple k (which its badges are bound to)
    // and copied to its team record after each step that changes them (CouplesTeamValuesNode); the ranks and the
    // players' scores follow the points.
    private const string MirrorCouples = """
        local function Pre(k) return "couple" .. tostring(k) .. "_" end
        local function Mirror()
          local list = Couples()
          for k, t in ipairs(list) do
            local points = Neutral[Pre(k) .. "points"]
            local rank = 1
            for j, _ in ipairs(list) do if Neutral[Pre(j) .. "points"] > points then rank = rank + 1 end end
            Neutral[Pre(k) .. "teamId"] = t.id
            Neutral[Pre(k) .. "rank"] = rank
            for _, id in ipairs({ t.first, t.second }) do
              local p = GetPlayerById(id or "")
              if p ~= nil then p.score = points end
            end
          end
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kAnswering, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kRound, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kQuestion, CustomFieldTypeEnum.String, "");
        game.Neutral(kDangerous, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kDouble, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kWinner, CustomFieldTypeEnum.String, "");
        game.Neutral(kCouples, CustomFieldTypeEnum.String, "");
        game.Neutral(kAnnounced, CustomFieldTypeEnum.String, "");
        game.Neutral(kSpecial, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kSpicy, CustomFieldTypeEnum.Bool, false);
        for (var k = 1; k <= MaxCouples; k++)
        {
            game.Neutral(Mirror("teamId", k), CustomFieldTypeEnum.String, "");
            game.Neutral(Mirror(kPoints, k), CustomFieldTypeEnum.Int, 0);
            game.Neutral(Mirror(kRank, k), CustomFieldTypeEnum.Int, 0);
            game.Neutral(Mirror(kCoupleNick, k), CustomFieldTypeEnum.String, "");
        }
        game.PerPlayer(kAnswer, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kAnswered, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kPartner, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPickedMyself, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kPickedYou, CustomFieldTypeEnum.Bool, false);
        PerTeam(game, kPoints, CustomFieldTypeEnum.Int, 0);
        PerTeam(game, kCoupleNick, CustomFieldTypeEnum.String, "");
        PerTeam(game, kFirst, CustomFieldTypeEnum.String, "");
        PerTeam(game, kSecond, CustomFieldTypeEnum.String, "");
        PerTeam(game, kRank, CustomFieldTypeEnum.Int, 1);

        // The questions as neutral pieces: the text key and the two flags.
        var pool = game.Pool(kPool);
        game.Pool(kAsked);
        var question = game.PieceType(kQuestionPiece, new CardPresenter(), pool,
            (kQuestion, CustomFieldTypeEnum.String), (kDangerous, CustomFieldTypeEnum.Bool), (kDouble, CustomFieldTypeEnum.Bool));
        for (var q = 0; q < Pool.Length; q++)
            game.Pieces(question, kQuestionPiece + q.ToString("00", CultureInfo.InvariantCulture), 1, (kQuestion, Pool[q].Key), (kDangerous, Pool[q].Dangerous), (kDouble, Pool[q].Double));

        // The views: the question over the answer buttons, a badge per couple on the phone; the couples and the
        // announcement of the answering players on the TV.
        var myself = game.Widget(kMyselfButton, new CoupleSelect { name = "CoupleSelect" }, b => Answer(b, "couples_myself", owner: true, kPickedMyself));
        var you = game.Widget(kYouButton, new CoupleSelect { name = "CoupleSelect", isMirrored = true }, b => Answer(b, "couples_you", owner: false, kPickedYou));
        var header = game.Widget(kHeader, new GradientWidget { name = "GradientWidget", internalGradient = CouplesTemplates.Header },
            b => RulesGameBuilder.Constant(b, nameof(GradientWidget.IsHorizontal), true, typeof(bool)));
        var questionText = game.Widget(kQuestionText, new FacesAnswerText(), b => RulesGameBuilder.FromVariable(b, nameof(FacesAnswerText.answerKey), kQuestion));
        var placed = new List<ContainerBlock>
        {
            game.Place(header, 0f, 0.08f, 0.98f, 0.1f),
            game.Place(questionText, 0f, 0.08f, 0.94f, 0.08f),
            game.Place(myself, -0.24f, -0.05f, 0.42f, 0.09f),
            game.Place(you, 0.24f, -0.05f, 0.42f, 0.09f),
            game.Place(game.Widget(kTrack, CouplesTemplates.Progression(), Track), 0f, -0.3f, 0.96f, 0.16f),
        };
        var tvPlaced = new List<ContainerBlock>();
        for (var k = 1; k <= MaxCouples; k++)
        {
            var icon = game.Widget(kIcon + k.ToString(CultureInfo.InvariantCulture), CouplesTemplates.Icon(), b => BindCouple(b, k, icon: true));
            // The couples' rows keep left of the shell's menu button and below its chat button, above the question.
            placed.Add(game.Place(icon, -0.06f, 0.41f - 0.078f * (k - 1), 0.78f, 0.068f));
            var tvCouple = game.Widget(kTvCouple + k.ToString(CultureInfo.InvariantCulture), CouplesTemplates.TvCouple(), b => BindCouple(b, k, icon: false));
            // Above the progress track, their names clear of its bar and steps.
            tvPlaced.Add(game.Place(tvCouple, -0.375f + 0.25f * (k - 1), -0.13f, 0.23f, 0.28f));
        }
        var announcement = game.Widget(kAnnouncement, CouplesTemplates.Announcement(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(TvAnnouncement.HeadingPlayerId), kAnnounced);
            RulesGameBuilder.Constant(b, nameof(TvAnnouncement.Announcement), "couples_tv_answering", typeof(string));
            RulesGameBuilder.Constant(b, nameof(TvAnnouncement.PrimaryColor), CouplesTemplates.AnnouncementPrimary, typeof(AppColor));
            RulesGameBuilder.Constant(b, nameof(TvAnnouncement.SecondaryColor), CouplesTemplates.AnnouncementSecondary, typeof(AppColor));
        });
        tvPlaced.Add(game.Place(announcement, 0f, 0.22f, 0.7f, 0.4f));
        tvPlaced.Add(game.Place(game.Widget(kTvTrack, CouplesTemplates.Progression(), Track), 0f, -0.4f, 0.96f, 0.16f));
        var table = game.PlayerTable("Table", [.. placed]);
        var tv = game.TvTable("TvTable", [.. tvPlaced]);
        game.Displays(table, tv, Felt, CouplesTemplates.Background());
        var reveal = game.Animation(kReveal, CouplesTemplates.Results());
        reveal.Refresh();
        var transition = game.Animation(kTransition, CouplesTemplates.Transition());
        transition.Refresh();

        // An answer: once per question, from the player itself, while the answering window is open.
        const string Open = """
            local p = Context.Player
            if p == nil or not Neutral.answering or p.answered then return false end
            if payload == nil then return true end
            return payload.playerId == p.id
            """;
        var answerMyself = game.Action(myself, ClickableWidget.kOnClick, Open);
        var answerYou = game.Action(you, ClickableWidget.kOnClick, Open);
        string Apply(string answer) => """
            local p = Context.Player
            if p == nil or p.answered or not Neutral.answering then return end
            """ + "\np.choosenAnswer = \"" + answer + "\"\n" + """
            p.answered = true
            p.PICKED = true
            local all = true
            for q in GetPlayers("order") do if not q.answered then all = false end end
            if all then Neutral.answering = false end
            """;
        var answers = game.Actions("Answer", (answerMyself, game.Script("ApplyMyself", Apply(VovResolutionComponent.kMyself).Replace("PICKED", kPickedMyself, StringComparison.Ordinal))),
            (answerYou, game.Script("ApplyYou", Apply(VovResolutionComponent.kYou).Replace("PICKED", kPickedYou, StringComparison.Ordinal))));

        var deal = game.Script("Deal", Shared + MirrorCouples + NicknamesLua() + """
            for k, t in ipairs(Couples()) do
              Neutral[Pre(k) .. "points"] = 0
              Neutral[Pre(k) .. "coupleNickname"] = NICKNAMES[(k - 1) % #NICKNAMES + 1]
            end
            Mirror()
            """);
        var ask = game.Script("Ask", Shared + """
            local pool = Neutral.GetPool("Questions")
            local q = pool.PieceAt(math.random(1, pool.PieceCount()))
            Neutral.questionKey = q.questionKey
            Neutral.dangerous = 0
            Neutral.double = 0
            if q.dangerous then Neutral.dangerous = 1 end
            if q.double then Neutral.double = 1 end
            Neutral.spicy = q.dangerous
            Neutral.special = q.double
            q.SendTo(Neutral.GetPool("Asked"))
            Neutral.round = Neutral.round + 1
            for p in GetPlayers("order") do
              p.choosenAnswer = ""
              p.answered = false
              p.pickedMyself = false
              p.pickedYou = false
            end
            local list = Couples()
            local t = list[(Neutral.round - 1) % #list + 1]
            Neutral.announced = t.first
            Neutral.answering = true
            """);
        var values = game.Script("RevealValues", "Output(" + V(0) + ", Neutral.dangerous)\nOutput(" + V(1) + ", Neutral.double)\nOutput(" + V(2) + ", Neutral.questionKey)");
        // The reveal plays on the phones and on the TV; the first phone through it moves the match on.
        var show = DuelGame.Show(game, "ShowReveal", reveal, ShowOnGameScreen.BothScreens, PlayerScreenRule.AllPlayers, values,
            nameof(VovResultsAnimation.dangerousValue), nameof(VovResultsAnimation.doubleValue), nameof(VovResultsAnimation.currentQuestion));
        var score = game.Script("Score", Shared + MirrorCouples + """
            local best, winner = -1, ""
            for k, t in ipairs(Couples()) do
              local points = Scored(Neutral[Pre(k) .. "points"], Answer(t.first), Answer(t.second))
              Neutral[Pre(k) .. "points"] = points
              if points > best then best, winner = points, t.id end
            end
            Mirror()
            if Neutral.round >= QUESTIONS or best >= 15 then
              Neutral.winner = winner
              Neutral.running = false
            end
            """.Replace("QUESTIONS", Questions.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        var seat = game.Flow.Add<CouplesSeatNode>("Couples");
        // Once every answer is in, the transition covers the phones before the reveal.
        var cover = game.ShowAnimation("ShowTransition", transition, ShowOnGameScreen.PlayerOnly, PlayerScreenRule.AllPlayers, null);
        var rounds = game.Loop("Rounds", kRunning, ask, game.Loop("Answering", kAnswering, answers), cover, values, show, score, game.Flow.Add<CouplesTeamValuesNode>("ScoredCouples"));
        game.Flow.Chain(game.Flow.Start, game.Seat(), seat, deal, game.Flow.Add<CouplesTeamValuesNode>("DealtCouples"), rounds, game.End());
        game.Stats((kScore, true));

        // Bots answer at random.
        var bot = game.Bot();
        bot.Decide("""
            local me = Context.Player
            if me == nil or not Neutral.answering or me.answered then return end
            InvokeOutput(math.random(0, 1))
            """);
        bot.Send(0, answerMyself);
        bot.Send(1, answerYou);
        return game.Build();
    }

    private static string NicknamesLua()
    {
        var text = new StringBuilder("local NICKNAMES = { ");
        foreach (var nick in Nicknames)
            text.Append('"').Append(nick).Append("\", ");
        return text.Append("}\n").ToString();
    }

    private static void PerTeam(RulesGameBuilder game, string name, CustomFieldTypeEnum type, object initial)
    {
        var definition = new CustomDataDefinition(name, type, game.Variables);
        definition.SetNewDefaultValue(initial);
        game.Variables.teamData.Add(definition);
    }

    // A couple's badge follows the match variables that mirror couple k.
    private static void BindCouple(WidgetBlock block, int k, bool icon)
    {
        RulesGameBuilder.FromVariable(block, nameof(BaseCoupleWidget.TeamId), Mirror("teamId", k));
        RulesGameBuilder.FromVariable(block, nameof(BaseCoupleWidget.CurrentScore), Mirror(kPoints, k));
        if (!icon)
        {
            RulesGameBuilder.Constant(block, nameof(BaseCoupleWidget.NicknameColor), Color.White, typeof(Color));
            RulesGameBuilder.Constant(block, nameof(BaseCoupleWidget.BgColor), CouplesTemplates.NicknameBackground, typeof(Color));
            return;
        }
        RulesGameBuilder.Constant(block, nameof(CoupleIcon.BaseColor), CouplesTemplates.IconBase, typeof(Color));
        RulesGameBuilder.Constant(block, nameof(CoupleIcon.AccentColor), CouplesTemplates.IconAccent, typeof(Color));
        RulesGameBuilder.FromVariable(block, nameof(CoupleIcon.CurrentRank), Mirror(kRank, k));
        RulesGameBuilder.FromVariable(block, nameof(CoupleIcon.CoupleNickname), Mirror(kCoupleNick, k));
    }

    // An answer button: its label, whose avatar it shows, the question's kind and whether the player chose it.
    private static void Answer(WidgetBlock block, string key, bool owner, string picked)
    {
        RulesGameBuilder.Constant(block, nameof(CoupleSelect.ButtonMessage), new LocalizedString(key), typeof(LocalizedString));
        RulesGameBuilder.Constant(block, nameof(CoupleSelect.IsTableOwner), owner, typeof(bool));
        RulesGameBuilder.FromVariable(block, nameof(CoupleSelect.IsSpecial), kSpecial);
        RulesGameBuilder.FromVariable(block, nameof(CoupleSelect.IsSpicy), kSpicy);
        RulesGameBuilder.FromVariable(block, nameof(CoupleSelect.IsSelected), picked, SourceScope.Player);
    }

    // The track places every couple by its points.
    private static void Track(WidgetBlock block)
    {
        RulesGameBuilder.Constant(block, nameof(CoupleProgression.FieldToObserve), kPoints, typeof(string));
        RulesGameBuilder.Constant(block, nameof(CoupleProgression.NumberColor), CouplesTemplates.TrackNumbers, typeof(AppColor));
    }
}

/// <summary>
/// Seats the couples: the match's playing teams in order, each team's first and second player (as its record
/// lists them) stored in the team's "first" and "second", each player's partner in "partner", and the teams' ids,
/// joined by commas, in the match's "couples".
/// </summary>
public sealed class CouplesSeatNode : GenericStepNode
{
    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        if (Controller is not { } match || this.RefusesMatchWrite("the couples"))
            return;
        var couples = new List<string>();
        foreach (var team in match.teamDatas.Where(t => !t.isSpectator && t.playerIds.Count > 0))
        {
            couples.Add(team.id);
            var first = team.playerIds[0];
            var second = team.playerIds.Count > 1 ? team.playerIds[1] : string.Empty;
            team.SetValue(CouplesGame.kFirst, first);
            team.SetValue(CouplesGame.kSecond, second);
            match.GetPlayer(first)?.SetValue(CouplesGame.kPartner, second);
            if (second.Length > 0)
                match.GetPlayer(second)?.SetValue(CouplesGame.kPartner, first);
        }
        match.data?.SetValue(CouplesGame.kCouples, string.Join(",", couples));
    }
}

/// <summary>
/// Copies each couple's points, rank and nickname from the match's variables of couple k to its team record, as
/// whole numbers and texts: the team's "points" is the couple's score before the next question.
/// </summary>
public sealed class CouplesTeamValuesNode : GenericStepNode
{
    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        if (Controller is not { data: { } data } match || this.RefusesMatchWrite("the couples' points"))
            return;
        var k = 0;
        foreach (var team in match.teamDatas.Where(t => !t.isSpectator && t.playerIds.Count > 0))
        {
            k++;
            var points = DataUtils.ToInt(data.GetValue(CouplesGame.Mirror(CouplesGame.kPoints, k)));
            team.SetValue(CouplesGame.kPoints, points);
            team.OnTeamDataChanged.Trigger(new[] { CouplesGame.kPoints, team.id }, points);
            team.SetValue(CouplesGame.kRank, DataUtils.ToInt(data.GetValue(CouplesGame.Mirror(CouplesGame.kRank, k))));
            team.SetValue(CouplesGame.kCoupleNick, Convert.ToString(data.GetValue(CouplesGame.Mirror(CouplesGame.kCoupleNick, k)), CultureInfo.InvariantCulture) ?? string.Empty);
        }
    }
}
