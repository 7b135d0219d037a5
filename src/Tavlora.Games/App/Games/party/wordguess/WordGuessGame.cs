using System.Globalization;
using System.Numerics;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.WordGuess;

/// <summary>
/// The role and word guessing game for three to eight (bots fill the seats): a session per player, the patient
/// rotating by seat. A session draws its key word, which only the patient's table shows, and a few candidate words
/// with it for everyone to see. The doctors take turns in seat order to pick one of a few unasked questions, which
/// the patient answers yes, no or maybe; a doctor's "I know" or the last question ends the questions, and every
/// doctor guesses the key word among the candidates. A right guess earns the doctor 2 stars (3 after its "I know")
/// and the patient 1; the most stars after the last session win.
/// </summary>
public static class WordGuessGame
{
    public const string Id = "wordguess";

    /// <summary>The questions block's answer action.</summary>
    public const string kOnClick = QuestionsBlockWidget.kOnClick;

    /// <summary>The questions a session asks at most.</summary>
    public const int QuestionsPerSession = 6;

    /// <summary>The unasked questions an asking doctor picks from.</summary>
    public const int Offered = 3;

    /// <summary>The words a doctor guesses among, the key word one of them.</summary>
    public const int Candidates = 4;

    /// <summary>The answers as the questions block sends them.</summary>
    public const int No = 1;
    public const int Yes = 2;
    public const int Maybe = 3;

    // Variables of the match.
    public const string kRunning = "running";
    public const string kQuestioning = "questioning";
    public const string kAnswering = "answering";
    public const string kGuessing = "guessing";
    public const string kPhase = "phase";
    public const string kSession = "session";
    public const string kSessions = "sessions";
    public const string kPatient = "patient";
    public const string kAsker = "asker";
    public const string kWord = "word";
    public const string kKeyWord = "keyWord";
    public const string kTheme = "theme";
    public const string kUsedWords = "usedWords";
    public const string kCandidates = "candidates";
    public const string kOffers = "offers";
    public const string kCurrent = "current";
    public const string kCurrentLine = "currentLine";
    public const string kArchive = "archive";
    public const string kAnswered = "answered";
    public const string kMaxQuestions = "maxQuestions";
    public const string kArrived = "arrived";
    public const string kLastAnswer = "lastAnswer";
    public const string kIKnower = "iKnower";
    public const string kWinner = "winner";

    // The phases of a session.
    public const string kAsk = "ask";
    public const string kAnswer = "answer";
    public const string kGuess = "guess";
    public const string kReveal = "reveal";

    // Variables of each player.
    public const string kStars = "stars";
    public const string kSessionStars = "sessionStars";
    public const string kIsPatient = "isPatient";
    public const string kAskedThisRound = "askedThisRound";
    public const string kControls = "controls";
    public const string kSecret = "secret";
    public const string kGuessWord = "guess";
    public const string kSaidIKnow = "saidIKnow";

    // Blocks.
    public const string kQuestionsBlock = "Questions";
    public const string kCurrentQuestion = "CurrentQuestion";
    public const string kPreviousQuestions = "PreviousQuestions";
    public const string kAskPopup = "AskPopup";
    public const string kGuessPopup = "GuessPopup";
    public const string kIKnow = "IKnow";
    public const string kSecretText = "SecretWord";
    public const string kSessionText = "SessionText";

    /// <summary>The block title of the asking popup's button <paramref name="k"/> (1 on).</summary>
    public static string AskButton(int k) => "Ask" + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The block title of the guessing popup's button <paramref name="k"/> (1 on).</summary>
    public static string GuessButton(int k) => "Guess" + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The match variable holding the key of offered question <paramref name="k"/>.</summary>
    public static string OfferVariable(int k) => "offer" + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The match variable holding the key of candidate word <paramref name="k"/>.</summary>
    public static string CandidateVariable(int k) => "candidate" + k.ToString(CultureInfo.InvariantCulture);

    /// <summary>The questions, as text keys, in their fixed order.</summary>
    public static readonly string[] Questions =
    [
        "wordguess_q_alive", "wordguess_q_bigger", "wordguess_q_eat", "wordguess_q_home", "wordguess_q_outdoors",
        "wordguess_q_electric", "wordguess_q_fly", "wordguess_q_water", "wordguess_q_hold", "wordguess_q_sound",
    ];

    /// <summary>The answer texts by answer value (index 0 for none).</summary>
    public static readonly string[] AnswerKeys = ["", "wordguess_answer_no", "wordguess_answer_yes", "wordguess_answer_maybe"];

    /// <summary>
    /// The key words: text key, theme key and the answer to every question in order ('2' yes, '1' no, '3' maybe).
    /// </summary>
    public static readonly (string Key, string Theme, string Answers)[] Words =
    [
        ("wordguess_word_cat", "wordguess_theme_animals", "2121311132"),
        ("wordguess_word_elephant", "wordguess_theme_animals", "2211211312"),
        ("wordguess_word_eagle", "wordguess_theme_animals", "2111212312"),
        ("wordguess_word_shark", "wordguess_theme_animals", "2211211211"),
        ("wordguess_word_apple", "wordguess_theme_food", "1122211121"),
        ("wordguess_word_pizza", "wordguess_theme_food", "1122311131"),
        ("wordguess_word_soup", "wordguess_theme_food", "1122111311"),
        ("wordguess_word_icecream", "wordguess_theme_food", "1122331121"),
        ("wordguess_word_phone", "wordguess_theme_objects", "1112321122"),
        ("wordguess_word_umbrella", "wordguess_theme_objects", "1112213321"),
        ("wordguess_word_guitar", "wordguess_theme_objects", "1112331112"),
        ("wordguess_word_lamp", "wordguess_theme_objects", "1112121131"),
        ("wordguess_word_beach", "wordguess_theme_places", "1211211213"),
        ("wordguess_word_library", "wordguess_theme_places", "1211121111"),
        ("wordguess_word_airport", "wordguess_theme_places", "1211223112"),
        ("wordguess_word_volcano", "wordguess_theme_places", "1211211312"),
    ];

    /// <summary>The answer of word <paramref name="word"/> to question <paramref name="question"/> (both from 0).</summary>
    public static int AnswerOf(int word, int question) => Words[word].Answers[question] - '0';

    /// <summary>The catalogue record: three to eight players, bots filling the seats.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 3, maxPlayers = 8, hasBots = true, defaultNumberBots = 3, alwaysFree = true };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    private static string Lua(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string LuaList(IEnumerable<string> texts) => "{ " + string.Join(", ", texts.Select(t => "\"" + t + "\"")) + " }";

    /// <summary>
    /// The Lua the rules and the bot share: the questions and words (from 1), lists of numbers as text, the seats,
    /// the archive of answered questions and whether a word fits every answer given.
    /// </summary>
    public static string Shared()
    {
        var lua = new StringBuilder();
        lua.Append("local QUESTIONS = ").Append(LuaList(Questions)).Append('\n');
        lua.Append("local ANSWER_KEYS = ").Append(LuaList(AnswerKeys.Skip(1))).Append('\n');
        lua.Append("local WORDS = ").Append(LuaList(Words.Select(w => w.Key))).Append('\n');
        lua.Append("local THEMES = ").Append(LuaList(Words.Select(w => w.Theme))).Append('\n');
        lua.Append("local ANSWERS = ").Append(LuaList(Words.Select(w => w.Answers))).Append('\n');
        lua.Append("local OFFERED = ").Append(Lua(Offered)).Append('\n');
        lua.Append("local CANDIDATES = ").Append(Lua(Candidates)).Append('\n');
        lua.Append("""
            local function AnswerOf(w, q) return tonumber(string.sub(ANSWERS[w], q, q)) end
            local function Split(text)
              local list = {}
              for t in string.gmatch(text or "", "[^,]+") do list[#list + 1] = tonumber(t) end
              return list
            end
            local function Join(list)
              local parts = {}
              for i, v in ipairs(list) do parts[i] = tostring(v) end
              return table.concat(parts, ",")
            end
            local function Seats()
              local list = {}
              for q in GetPlayers("order") do list[#list + 1] = q end
              return list
            end
            -- The doctors in seat order from the one after the patient.
            local function Doctors()
              local seats = Seats()
              local at = 0
              for i, q in ipairs(seats) do if q.id == Neutral.patient then at = i end end
              local list = {}
              for k = 1, #seats - 1 do list[k] = seats[(at + k - 1) % #seats + 1] end
              return list
            end
            local function IsDoctor(p) return p ~= nil and Neutral.patient ~= "" and p.id ~= Neutral.patient end
            -- The answered questions in the order asked: pairs of question and answer.
            local function Archive()
              local list = {}
              local nums = Split(Neutral.archive)
              for k = 1, #nums - 1, 2 do list[#list + 1] = { q = nums[k], a = nums[k + 1] } end
              return list
            end
            local function Asked(q)
              for _, e in ipairs(Archive()) do if e.q == q then return true end end
              return q == Neutral.current
            end
            local function Offer(k)
              local q = Split(Neutral.offers)[k]
              if q == nil or Asked(q) then return nil end
              return q
            end
            local function Candidate(k) return Split(Neutral.candidates)[k] end
            -- How many of the answers given word w's table agrees with.
            local function Agrees(w)
              local n = 0
              for _, e in ipairs(Archive()) do if AnswerOf(w, e.q) == e.a then n = n + 1 end end
              return n
            end
            local function Fits(w) return Agrees(w) == #Archive() end

            """);
        return lua.ToString();
    }

    /// <summary>The game's definition: a session per player, each of at most <see cref="QuestionsPerSession"/> questions.</summary>
    public static GameGraphs Definition() => Definition(0, QuestionsPerSession);

    /// <summary>
    /// The game's definition with <paramref name="sessions"/> sessions (one per player when 0 or less), each of at
    /// most <paramref name="questions"/> questions.
    /// </summary>
    public static GameGraphs Definition(int sessions, int questions)
    {
        // An asking doctor is always offered a full choice of unasked questions.
        if (questions < 1 || questions > Questions.Length - Offered + 1)
            throw new ArgumentOutOfRangeException(nameof(questions), questions, "A session asks 1 to " + (Questions.Length - Offered + 1) + " questions");
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        foreach (var flag in new[] { kQuestioning, kAnswering, kGuessing, kArrived })
            game.Neutral(flag, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kSession, kSessions, kWord, kCurrent, kAnswered })
            game.Neutral(name, CustomFieldTypeEnum.Int, 0);
        game.Neutral(kMaxQuestions, CustomFieldTypeEnum.Int, questions);
        foreach (var name in new[] { kPhase, kPatient, kAsker, kKeyWord, kTheme, kUsedWords, kCandidates, kOffers, kCurrentLine, kArchive, kLastAnswer, kIKnower, kWinner })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        for (var k = 1; k <= Offered; k++)
            game.Neutral(OfferVariable(k), CustomFieldTypeEnum.String, "");
        for (var k = 1; k <= Candidates; k++)
            game.Neutral(CandidateVariable(k), CustomFieldTypeEnum.String, "");
        game.PerPlayer(kStars, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kSessionStars, CustomFieldTypeEnum.Int, 0);
        foreach (var flag in new[] { kIsPatient, kAskedThisRound, kControls, kSaidIKnow })
            game.PerPlayer(flag, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kSecret, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kGuessWord, CustomFieldTypeEnum.String, "");

        // The views: the header of the table's own player over the others' avatars on top, the word's theme, the own
        // word (the patient's) and the candidates under it, the questions block with the current question and the
        // archive in its middle, "I know" at the bottom; the two choice popups over everything. The TV shows every
        // player's plaque, the theme, the candidates and the questions.
        var askButtons = Enumerable.Range(1, Offered).Select(k => game.Widget(AskButton(k), new FacesButton(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ButtonWidget.buttonText), OfferVariable(k));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), WordGuessPalette.Button, typeof(Color));
        })).ToArray();
        var guessButtons = Enumerable.Range(1, Candidates).Select(k => game.Widget(GuessButton(k), new FacesButton(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ButtonWidget.buttonText), CandidateVariable(k));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), WordGuessPalette.Button, typeof(Color));
        })).ToArray();
        var askPopup = Popup(game, kAskPopup, "wordguess_ask_title", askButtons);
        var guessPopup = Popup(game, kGuessPopup, "wordguess_guess_title", guessButtons);
        var iKnow = game.Widget(kIKnow, new FacesButton(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString("wordguess_i_know"), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), WordGuessPalette.IKnow, typeof(Color));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.autoHides), true, typeof(bool));
        });
        WidgetBlock Line(string title, string variable, SourceScope scope) =>
            game.Widget(title, new FacesAnswerText(), b => RulesGameBuilder.FromVariable(b, nameof(FacesAnswerText.answerKey), variable, scope));
        var secret = Line(kSecretText, kSecret, SourceScope.Player);
        WidgetBlock[] CandidateLines(string prefix) =>
            [.. Enumerable.Range(1, Candidates).Select(k => Line(prefix + "Candidate" + k.ToString(CultureInfo.InvariantCulture), CandidateVariable(k), SourceScope.Neutral))];
        var current = game.Structure(kCurrentQuestion, new WordGuessQuestionList());
        RulesGameBuilder.FromVariable(current, nameof(WordGuessQuestionList.Entries), kCurrentLine);
        var archive = game.Structure(kPreviousQuestions, new WordGuessQuestionList());
        RulesGameBuilder.FromVariable(archive, nameof(WordGuessQuestionList.Entries), kArchive);
        var questionsBlock = WordGuessFlow.QuestionsBlock(game, current, archive);

        var candidates = CandidateLines("");
        var tvCandidates = CandidateLines("Tv");
        var containers = new List<ContainerBlock>
        {
            // Below the shell's top line, which holds the chat button and, in its right corner, the menu button.
            game.Place(WordGuessFlow.Header(game), 0f, 0.364f, 0.96f, 0.12f),
            game.Place(Line(kSessionText, kTheme, SourceScope.Neutral), 0f, 0.285f, 0.9f, 0.03f),
            game.Place(secret, 0f, 0.245f, 0.9f, 0.05f),
        };
        for (var k = 0; k < Candidates; k++)
            containers.Add(game.Place(candidates[k], -0.36f + 0.24f * k, 0.195f, 0.22f, 0.04f));
        // The two question lists lie in the block's content area, the current question above its messages.
        containers.Add(game.Place(questionsBlock, 0f, -0.11f, 0.94f, 0.54f));
        containers.Add(game.Place(current, 0f, -0.01f, 0.86f, 0.26f));
        containers.Add(game.Place(archive, 0f, -0.13f, 0.86f, 0.44f));
        containers.Add(game.Place(iKnow, 0f, -0.43f, 0.5f, 0.07f));
        containers.Add(game.Place(askPopup, 0f, 0f, 0.86f, 0.5f));
        // The guess popup holds its question over a row for each candidate.
        containers.Add(game.Place(guessPopup, 0f, 0f, 0.86f, 0.72f));
        var table = game.PlayerTable("Table", [.. containers]);
        var tvContainers = new List<ContainerBlock>
        {
            game.Place(WordGuessFlow.Plaques(game), 0f, 0.44f, 0.9f, 0.1f),
            game.Place(Line("Tv" + kSessionText, kTheme, SourceScope.Neutral), 0f, 0.36f, 0.9f, 0.06f),
        };
        for (var k = 0; k < Candidates; k++)
            tvContainers.Add(game.Place(tvCandidates[k], -0.36f + 0.24f * k, 0.28f, 0.22f, 0.07f));
        var tvCurrent = game.Structure("Tv" + kCurrentQuestion, new WordGuessQuestionList());
        RulesGameBuilder.FromVariable(tvCurrent, nameof(WordGuessQuestionList.Entries), kCurrentLine);
        var tvArchive = game.Structure("Tv" + kPreviousQuestions, new WordGuessQuestionList());
        RulesGameBuilder.FromVariable(tvArchive, nameof(WordGuessQuestionList.Entries), kArchive);
        tvContainers.Add(game.Place(tvCurrent, 0f, 0.18f, 0.8f, 0.12f));
        tvContainers.Add(game.Place(tvArchive, 0f, -0.16f, 0.8f, 0.5f));
        var tv = game.TvTable("TvTable", [.. tvContainers]);
        game.Displays(table, tv, WordGuessPalette.Felt);

        // The actions, each judged where it is applied too: the phase, the sender as the payload's player, the role,
        // once each, a question or a word on offer.
        var shared = Shared();
        var ask = Enumerable.Range(1, Offered).Select(k => game.Action(askButtons[k - 1], ClickableWidget.kOnClick, shared + "local K = " + Lua(k) + "\n" + """
            local p = Context.Player
            if p == nil or Neutral.phase ~= "ask" or p.id ~= Neutral.asker then return false end
            if payload ~= nil and payload.playerId ~= p.id then return false end
            return Offer(K) ~= nil
            """)).ToArray();
        var guess = Enumerable.Range(1, Candidates).Select(k => game.Action(guessButtons[k - 1], ClickableWidget.kOnClick, shared + "local K = " + Lua(k) + "\n" + """
            local p = Context.Player
            if not IsDoctor(p) or Neutral.phase ~= "guess" or (p.guess or "") ~= "" then return false end
            if payload ~= nil and payload.playerId ~= p.id then return false end
            return Candidate(K) ~= nil
            """)).ToArray();
        const string IKnowJudge = """
            local p = Context.Player
            if not IsDoctor(p) or (Neutral.phase ~= "ask" and Neutral.phase ~= "answer") or Neutral.iKnower ~= "" then return false end
            return payload == nil or payload.playerId == p.id
            """;
        // The same action in both waits of the questions (a step has one parent).
        var iKnowAsk = game.Action(iKnow, ClickableWidget.kOnClick, shared + IKnowJudge);
        var iKnowAnswer = game.Action(iKnow, ClickableWidget.kOnClick, shared + IKnowJudge);
        var answer = game.Action(questionsBlock, WordGuessGame.kOnClick, shared + """
            local p = Context.Player
            if p == nil or Neutral.phase ~= "answer" or p.id ~= Neutral.patient then return false end
            if payload == nil then return true end
            local v = payload.value
            return payload.playerId == p.id and (v == 1 or v == 2 or v == 3)
            """);

        // A pick: the question waits for the patient, whose controls open.
        var asks = new List<(ActionRpcNode, StepNode?)>();
        for (var k = 1; k <= Offered; k++)
        {
            var apply = game.Script("ApplyAsk" + Lua(k), shared + "local K = " + Lua(k) + "\n" + """
                local p = Context.Player
                if p == nil or Neutral.phase ~= "ask" or p.id ~= Neutral.asker then return end
                local q = Offer(K)
                if q == nil then return end
                Neutral.current = q
                Neutral.currentLine = tostring(q) .. ",0"
                p.askedThisRound = true
                Neutral.phase = "answer"
                Neutral.answering = true
                Neutral.arrived = true
                GetPlayerById(Neutral.patient).controls = true
                """ + "\nOutput(" + V(0) + ", p.id)\nInvokeOutput(0)");
            game.OnOutput(apply, 0, game.Invoke("HideAsk" + Lua(k), askPopup, nameof(VisualPresenter.Hide), apply, "PlayerId"));
            asks.Add((ask[k - 1], apply));
        }

        // "I know": the questions end (a waiting question goes back unasked) and every table hears it.
        ScriptNode IKnowStep(string title)
        {
            var applyIKnow = game.Script(title, shared + """
                local p = Context.Player
                if not IsDoctor(p) or (Neutral.phase ~= "ask" and Neutral.phase ~= "answer") or Neutral.iKnower ~= "" then return end
                Neutral.iKnower = p.id
                p.saidIKnow = true
                Neutral.current = 0
                Neutral.currentLine = ""
                Neutral.arrived = false
                GetPlayerById(Neutral.patient).controls = false
                Neutral.answering = false
                Neutral.questioning = false
                Neutral.phase = "guess"
                """ + "\nOutput(" + V(0) + ", Neutral.asker)\nOutput(" + V(1) + ", p.kNickName or p.id)\nOutput(" + V(2) + ", p.kAvatarImageName or \"\")\nInvokeOutput(0)");
            var hideAskAll = game.Invoke("HideAsk" + title, askPopup, nameof(VisualPresenter.Hide), applyIKnow, "PlayerId");
            game.OnOutput(applyIKnow, 0, hideAskAll);
            WordGuessFlow.AfterIKnow(game, hideAskAll, applyIKnow);
            return applyIKnow;
        }

        // An answer: the question and its answer go to the archive; the last question opens the guesses.
        var applyAnswer = game.Script("ApplyAnswer", shared + """
            local p = Context.Player
            local v = InputNumber(0)
            if p == nil or Neutral.phase ~= "answer" or p.id ~= Neutral.patient or Neutral.current == 0 then return end
            if v ~= 1 and v ~= 2 and v ~= 3 then return end
            local list = Split(Neutral.archive)
            list[#list + 1] = Neutral.current
            list[#list + 1] = v
            Neutral.archive = Join(list)
            Neutral.current = 0
            Neutral.currentLine = ""
            Neutral.answered = Neutral.answered + 1
            Neutral.arrived = false
            Neutral.lastAnswer = ANSWER_KEYS[v]
            p.controls = false
            Neutral.answering = false
            if Neutral.answered >= Neutral.maxQuestions then
              Neutral.questioning = false
              Neutral.phase = "guess"
            else
              Neutral.phase = "ask"
            end
            """, (answer, "Int Value"));

        // A guess: once each doctor, scored at once.
        var guesses = new List<(ActionRpcNode, StepNode?)>();
        for (var k = 1; k <= Candidates; k++)
        {
            var apply = game.Script("ApplyGuess" + Lua(k), shared + "local K = " + Lua(k) + "\n" + """
                local p = Context.Player
                if not IsDoctor(p) or Neutral.phase ~= "guess" or (p.guess or "") ~= "" then return end
                local w = Candidate(K)
                if w == nil then return end
                p.guess = WORDS[w]
                if w == Neutral.word then
                  local s = 2
                  if p.id == Neutral.iKnower then s = 3 end
                  p.sessionStars = s
                  p.stars = p.stars + s
                  local patient = GetPlayerById(Neutral.patient)
                  patient.sessionStars = patient.sessionStars + 1
                  patient.stars = patient.stars + 1
                end
                local left = false
                for _, d in ipairs(Doctors()) do if (d.guess or "") == "" then left = true end end
                if not left then Neutral.guessing = false end
                """ + "\nOutput(" + V(0) + ", p.id)\nInvokeOutput(0)");
            game.OnOutput(apply, 0, game.Invoke("HideGuess" + Lua(k), guessPopup, nameof(VisualPresenter.Hide), apply, "PlayerId"));
            guesses.Add((guess[k - 1], apply));
        }

        var askTurn = game.Actions("AskTurn", [.. asks, (iKnowAsk, IKnowStep("IKnowWhileAsking"))]);
        var answerTurn = game.Actions("AnswerTurn", (answer, applyAnswer), (iKnowAnswer, IKnowStep("IKnowWhileAnswering")));
        var guessTurn = game.Actions("GuessTurn", [.. guesses]);

        var deal = game.Script("Deal", shared + "local SESSIONS = " + Lua(sessions) + "\n" + """
            local players = Seats()
            for _, q in ipairs(players) do
              q.stars = 0
              q.sessionStars = 0
            end
            Neutral.session = 0
            if SESSIONS > 0 then Neutral.sessions = SESSIONS else Neutral.sessions = #players end
            Neutral.usedWords = ""
            """);

        // A session: the patient by seat, a key word not drawn before in the match (all again once each was), the
        // candidates (words of the key word's theme, which heads them, others only where the theme has too few) in a
        // drawn order, every table's role.
        var openSession = game.Script("OpenSession", shared + """
            local players = Seats()
            Neutral.session = Neutral.session + 1
            local patient = players[(Neutral.session - 1) % #players + 1]
            Neutral.patient = patient.id
            local used = {}
            for _, w in ipairs(Split(Neutral.usedWords)) do used[w] = true end
            local free = {}
            for w = 1, #WORDS do if not used[w] then free[#free + 1] = w end end
            if #free == 0 then
              Neutral.usedWords = ""
              for w = 1, #WORDS do free[w] = w end
            end
            local word = free[math.random(1, #free)]
            local list = Split(Neutral.usedWords)
            list[#list + 1] = word
            Neutral.usedWords = Join(list)
            Neutral.word = word
            Neutral.keyWord = WORDS[word]
            Neutral.theme = THEMES[word]
            local others = {}
            for w = 1, #WORDS do if w ~= word and THEMES[w] == THEMES[word] then others[#others + 1] = w end end
            local rest = {}
            for w = 1, #WORDS do if THEMES[w] ~= THEMES[word] then rest[#rest + 1] = w end end
            local cands = { word }
            for k = 2, CANDIDATES do
              if #others == 0 then others, rest = rest, {} end
              local i = math.random(1, #others)
              cands[k] = others[i]
              table.remove(others, i)
            end
            for i = #cands, 2, -1 do
              local j = math.random(1, i)
              cands[i], cands[j] = cands[j], cands[i]
            end
            Neutral.candidates = Join(cands)
            for k = 1, CANDIDATES do Neutral["candidate" .. k] = WORDS[cands[k]] end
            for k = 1, OFFERED do Neutral["offer" .. k] = "" end
            Neutral.offers = ""
            Neutral.archive = ""
            Neutral.current = 0
            Neutral.currentLine = ""
            Neutral.answered = 0
            Neutral.arrived = false
            Neutral.lastAnswer = ""
            Neutral.iKnower = ""
            Neutral.asker = ""
            for _, q in ipairs(players) do
              q.isPatient = q.id == patient.id
              q.askedThisRound = false
              q.controls = false
              q.guess = ""
              q.sessionStars = 0
              q.saidIKnow = false
              if q.id == patient.id then q.secret = WORDS[word] else q.secret = "" end
            end
            Neutral.questioning = true
            Neutral.answering = false
            Neutral.guessing = false
            Neutral.phase = "ask"
            """ + (WordGuessFlow.HasTransition ? "\nif Neutral.session > 1 then InvokeOutput(0) end" : ""));

        // An ask: the next doctor in seat order after the last asker who has not asked this round (all again once
        // every doctor has), offered a few unasked questions in a drawn order.
        var openAsk = game.Script("OpenAsk", shared + """
            local doctors = Doctors()
            local at = 0
            for i, d in ipairs(doctors) do if d.id == Neutral.asker then at = i end end
            if Neutral.asker == "" then at = #doctors end
            local pick = nil
            for k = 1, #doctors do
              local d = doctors[(at + k - 1) % #doctors + 1]
              if pick == nil and not d.askedThisRound then pick = d end
            end
            if pick == nil then
              for _, d in ipairs(doctors) do d.askedThisRound = false end
              pick = doctors[at % #doctors + 1]
            end
            Neutral.asker = pick.id
            local free = {}
            for q = 1, #QUESTIONS do if not Asked(q) then free[#free + 1] = q end end
            local offers = {}
            for k = 1, OFFERED do
              if #free > 0 then
                local i = math.random(1, #free)
                offers[k] = free[i]
                table.remove(free, i)
              end
            end
            Neutral.offers = Join(offers)
            for k = 1, OFFERED do
              if offers[k] ~= nil then Neutral["offer" .. k] = QUESTIONS[offers[k]] else Neutral["offer" .. k] = "" end
            end
            Neutral.phase = "ask"
            """ + "\nOutput(" + V(0) + ", pick.id)\nInvokeOutput(0)");
        game.OnOutput(openAsk, 0, game.Invoke("ShowAsk", askPopup, nameof(ChoicesPopupWidget.ShowPopupWithTitle), openAsk, "PlayerId"));

        var openGuess = game.Script("OpenGuess", """
            Neutral.phase = "guess"
            Neutral.guessing = true
            """ + "\nOutput(" + V(0) + ", Neutral.patient)\nInvokeOutput(0)");
        var showGuess = game.Invoke("ShowGuess", guessPopup, nameof(ChoicesPopupWidget.ShowPopupWithTitle));
        game.OnOutput(openGuess, 0, showGuess);
        game.Flow.Chain(showGuess, game.Invoke("HideGuessOfPatient", guessPopup, nameof(VisualPresenter.Hide), openGuess, "PlayerId"));

        var closeSession = game.Script("CloseSession", shared + """
            Neutral.phase = "reveal"
            local patient = GetPlayerById(Neutral.patient)
            patient.guess = Neutral.keyWord
            if Neutral.session >= Neutral.sessions then
              local best, winner = -1, ""
              for _, q in ipairs(Seats()) do
                if q.stars > best then best, winner = q.stars, q.id end
              end
              Neutral.winner = winner
              Neutral.running = false
            end
            """);

        var questionsLoop = game.Loop("QuestionsLoop", kQuestioning, openAsk, askTurn, game.Loop("Answers", kAnswering, answerTurn));
        var sessionSteps = new List<StepNode> { openSession };
        sessionSteps.AddRange(WordGuessFlow.SessionOpening(game, openSession));
        sessionSteps.AddRange([questionsLoop, openGuess, game.Loop("Guesses", kGuessing, guessTurn), closeSession]);
        sessionSteps.AddRange(WordGuessFlow.SessionClosing(game));
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal,
            game.Invoke("HideAskAll", askPopup, nameof(VisualPresenter.Hide)),
            game.Invoke("HideGuessAll", guessPopup, nameof(VisualPresenter.Hide)),
            game.Loop("Sessions", kRunning, [.. sessionSteps]),
            game.End());
        game.Stats((kStars, true));
        WordGuessBot.Add(game, ask, guess, iKnowAsk, answer);
        return game.Build();
    }

    // The stock choice popup with the given buttons in its column (each element names its button's block).
    private static WidgetBlock Popup(RulesGameBuilder game, string title, string key, WidgetBlock[] buttons) => game.Widget(title, new ChoicesPopupWidget(), b =>
    {
        RulesGameBuilder.Constant(b, nameof(ChoicesPopupWidget.title), key, typeof(string));
        var list = (DataReference_Constant)b.templateFields.Single(f => f.label == nameof(ChoicesPopupWidget.buttons)).GetContext();
        foreach (var button in buttons)
        {
            var element = new DataReference(typeof(WidgetBlock), "button");
            ((DataReference_Constant)element.GetContext()).SetValueByte(button, typeof(WidgetBlock));
            list.EnumerableList.Add(element);
        }
    });
}

/// <summary>The game's colours a test can look for.</summary>
public static class WordGuessPalette
{
    public static readonly Color Felt = Color.FromBytes(34, 40, 70);
    public static readonly Color Button = Color.FromBytes(80, 120, 210);
    public static readonly Color IKnow = Color.FromBytes(230, 120, 50);
    public static readonly Color Line = Color.FromBytes(245, 240, 230);
}

/// <summary>
/// A list of questions as the questions block shows them: a line per entry of <see cref="Entries"/> (question and
/// answer numbers from 1, joined by commas; answer 0 while it waits), the question's text and its answer's.
/// </summary>
/// <remarks>
/// A table's structures lie under its widgets, so on a table whose questions block shows this list the lines are
/// drawn in the block's rectangle for it (its current question's or its archive's), shown while the list is;
/// elsewhere (the TV) on the list's own object.
/// </remarks>
public class WordGuessQuestionList : StructurePresenter
{
    private string _entries = string.Empty;

    /// <summary>The lines drawn, in order (the texts as shown).</summary>
    public List<TextComponent> lines = [];

    /// <summary>The questions block this list is drawn in, once found on its table.</summary>
    public QuestionsBlockWidget? host;

    /// <summary>What holds the lines: the block's rectangle's copy, or the list's own object.</summary>
    public SceneObject? holder;

    [VisualField]
    public string Entries
    {
        get => _entries;
        set
        {
            _entries = value ?? string.Empty;
            Redraw();
        }
    }

    /// <summary>The entries as pairs of question and answer, from 0 and 1 respectively; a malformed entry is left out.</summary>
    public static List<(int Question, int Answer)> Parse(string entries)
    {
        var numbers = entries.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1).ToList();
        var list = new List<(int, int)>();
        for (var k = 0; k + 1 < numbers.Count; k += 2)
        {
            var (q, a) = (numbers[k] - 1, numbers[k + 1]);
            if (q >= 0 && q < WordGuessGame.Questions.Length && a >= 0 && a < WordGuessGame.AnswerKeys.Length)
                list.Add((q, a));
        }
        return list;
    }

    /// <summary>The text of an entry's line.</summary>
    public static string LineOf(int question, int answer) =>
        answer == 0 ? WordGuessGame.Questions[question].Localize() : WordGuessGame.Questions[question].Localize() + "  " + WordGuessGame.AnswerKeys[answer].Localize();

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        lines = [];
        host = null;
        holder = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        FindHost();
        Redraw();
    }

    protected override void Update()
    {
        base.Update();
        if (host == null && FindHost())
            Redraw();
        if (host != null && holder is { IsDestroyed: false } && holder.ActiveSelf != IsVisible)
            holder.SetActive(IsVisible);
    }

    public override void Show()
    {
        base.Show();
        if (host != null)
            holder?.SetActive(IsVisible);
    }

    public override void Hide()
    {
        base.Hide();
        if (host != null)
            holder?.SetActive(false);
    }

    // The questions block of this table that shows this list, with its rectangle for it; the lines move there.
    private bool FindHost()
    {
        if (host != null || !IsInScene || block == null || table == null)
            return false;
        var match = block.Controller ?? GameController.ActiveController;
        var found = match?.gameGraphs?.scopeEngine?.GetBlocksOfType<WidgetBlock>()
            .SelectMany(b => b.GetAllPresenters().OfType<QuestionsBlockWidget>())
            .FirstOrDefault(w => ReferenceEquals(w.table, table) && (ReferenceEquals(w.CurrentQuestion, block) || ReferenceEquals(w.PreviousQuestions, block)));
        var area = found == null ? null : ReferenceEquals(found.CurrentQuestion, block) ? found.currentQuestionContainer : found.previousQuestionsContainer;
        if (found == null || area == null)
            return false;
        host = found;
        foreach (var line in lines)
            line.SceneObject.Destroy();
        lines.Clear();
        holder?.Destroy();
        holder = FireworksTemplates.Box(area.SceneObject, "QuestionLines", new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.97f));
        holder.SetActive(IsVisible);
        return true;
    }

    private void Redraw()
    {
        if (!IsInScene)
            return;
        var parent = holder is { IsDestroyed: false } ? holder : SceneObject;
        var entries = Parse(_entries);
        var height = Math.Min(0.2f, 1f / Math.Max(entries.Count, 1));
        for (var i = 0; i < Math.Max(entries.Count, lines.Count); i++)
        {
            if (i >= lines.Count)
            {
                var label = FireworksTemplates.Text(parent, "Line" + i.ToString(CultureInfo.InvariantCulture), Vector2.Zero, Vector2.One);
                if (label.textMesh != null)
                    label.textMesh.Color = WordGuessPalette.Line;
                lines.Add(label);
            }
            var line = lines[i];
            line.SceneObject.SetActive(i < entries.Count);
            if (i >= entries.Count)
                continue;
            if (line.SceneObject.Transform is Tavlora.Engine.Canvas.RectTransform rect)
            {
                rect.AnchorMin = new Vector2(0f, 1f - height * (i + 1));
                rect.AnchorMax = new Vector2(1f, 1f - height * i);
            }
            line.SetTextNotLocalized(LineOf(entries[i].Question, entries[i].Answer));
        }
    }
}

/// <summary>The definition's parts that bind the game's own views.</summary>
internal static class WordGuessFlow
{
    /// <summary>The questions block of every table, showing the two question lists and the counts.</summary>
    public static WidgetBlock QuestionsBlock(RulesGameBuilder game, StructureBlock current, StructureBlock archive) =>
        game.Widget(WordGuessGame.kQuestionsBlock, WordGuessTemplates.QuestionsBlock(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(QuestionsBlockWidget.CurrentQuestion), current, typeof(VisualBlock));
            RulesGameBuilder.Constant(b, nameof(QuestionsBlockWidget.PreviousQuestions), archive, typeof(VisualBlock));
            RulesGameBuilder.FromVariable(b, nameof(QuestionsBlockWidget.ControlsState), WordGuessGame.kControls, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(QuestionsBlockWidget.MaxQuestionNumber), WordGuessGame.kMaxQuestions);
            RulesGameBuilder.FromVariable(b, nameof(QuestionsBlockWidget.QuestionsAnswered), WordGuessGame.kAnswered);
            RulesGameBuilder.FromVariable(b, nameof(QuestionsBlockWidget.CurrentAnwser), WordGuessGame.kLastAnswer);
            RulesGameBuilder.FromVariable(b, nameof(QuestionsBlockWidget.AllQuestionsArrived), WordGuessGame.kArrived);
        });

    /// <summary>Whether a transition plays between sessions (hung on the session script's output 0).</summary>
    public static bool HasTransition => true;


    /// <summary>The header of each table's own player over a carousel of the others' avatars.</summary>
    public static WidgetBlock Header(RulesGameBuilder game)
    {
        var avatar = game.Widget("Avatar", WordGuessTemplates.Avatar(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(InkblotPlayerAvatar.IsPatient), WordGuessGame.kIsPatient, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(ReadyPlayerWidget.IsReady), WordGuessGame.kAskedThisRound, SourceScope.Player);
        });
        return game.Widget("SessionHeader", WordGuessTemplates.SessionHeader(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(PlayerCarouselWidget.playerWidget), avatar, typeof(WidgetBlock));
            RulesGameBuilder.FromVariable(b, nameof(SessionHeaderWidget.PlayerId), "kId", SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(SessionHeaderWidget.PlayerName), "kNickName", SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(SessionHeaderWidget.AvatarImageName), "kAvatarImageName", SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(SessionHeaderWidget.Points), WordGuessGame.kStars, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(SessionHeaderWidget.IsPacient), WordGuessGame.kIsPatient, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(SessionHeaderWidget.SessionCount), WordGuessGame.kSession);
        });
    }

    /// <summary>The TV's row of every player's plaque: the role and the name.</summary>
    public static WidgetBuilderBlock Plaques(RulesGameBuilder game) =>
        game.PlayerRow("Plaques", game.Widget("Plaque", WordGuessTemplates.Plaque(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(InkblotPlayerPlaque.IsPatient), WordGuessGame.kIsPatient, SourceScope.Player);
            RulesGameBuilder.FromVariable(b, nameof(InkblotPlayerPlaque.PlayerName), "kNickName", SourceScope.Player);
        }));

    /// <summary>What follows a doctor's "I know" on every table: its announcement with the doctor's name.</summary>
    public static void AfterIKnow(RulesGameBuilder game, StepNode after, ScriptNode values)
    {
        var block = game.Animation("Iknow" + values.title, WordGuessTemplates.Iknow());
        block.Refresh();
        var show = game.ShowAnimation("ShowIknow" + values.title, block);
        FeedValue(show, values, 1, nameof(Inkblot_Fullscreen_Iknow.playerName));
        FeedValue(show, values, 2, nameof(Inkblot_Fullscreen_Iknow.playerImg));
        game.Flow.Chain(after, show);
    }

    /// <summary>The steps that open a session, after its script: the curtain between sessions (its output 0), then each table's role.</summary>
    public static IEnumerable<StepNode> SessionOpening(RulesGameBuilder game, ScriptNode openSession)
    {
        var curtain = game.Animation("BubbleCurtain", WordGuessTemplates.BubbleCurtain());
        curtain.Refresh();
        game.OnOutput(openSession, 0, game.ShowAnimation("ShowCurtain", curtain));
        var role = game.Animation("RoleReveal", WordGuessTemplates.RoleReveal());
        role.Refresh();
        var show = game.ShowAnimation("ShowRole", role, ShowOnGameScreen.PlayerOnly, PlayerScreenRule.AllPlayers, null);
        var node = game.Flow.Add<WordGuessRoleNode>("Role");
        foreach (var field in new[] { nameof(WordGuessRoleNode.playerName), nameof(WordGuessRoleNode.isPatient), nameof(WordGuessRoleNode.sessionCount) })
            Feed(show, node, field, field);
        return [show];
    }

    /// <summary>The steps that close a session: the word reveal on every screen.</summary>
    public static IEnumerable<StepNode> SessionClosing(RulesGameBuilder game)
    {
        var reveal = game.Animation("WordReveal", WordGuessTemplates.WordReveal());
        reveal.Refresh();
        var show = game.ShowAnimation("ShowWord", reveal);
        var node = game.Flow.Add<WordGuessRevealNode>("Reveal");
        foreach (var field in new[] { nameof(WordGuessRevealNode.playersNicknames), nameof(WordGuessRevealNode.playersAvatars), nameof(WordGuessRevealNode.guesses),
            nameof(WordGuessRevealNode.starValues), nameof(WordGuessRevealNode.leadingDocName), nameof(WordGuessRevealNode.keyWord),
            nameof(WordGuessRevealNode.sessionTheme), nameof(WordGuessRevealNode.cardRotation), nameof(WordGuessRevealNode.sessionInkblot) })
            Feed(show, node, field, field);
        return [show];
    }

    // A show's flow value from a script's value output n.
    private static void FeedValue(ShowAnimation show, ScriptNode script, int n, string field) =>
        RulesGameBuilder.ValuePort(script, n).Connect(Port(show, field));

    private static NNodePort Port(ShowAnimation show, string field)
    {
        var at = show.variableLabels.IndexOf(field + " " + AnimationFieldSource.FromFlow);
        if (at < 0)
            throw new ArgumentException(show.animationBlock?.title + " has no flow value " + field);
        return show.GetPort(NodeExtensions.ListPortName("variables", at))
            ?? show.AddDynamicInput(typeof(object), NNode.ConnectionType.Override, NNode.TypeConstraint.None, NodeExtensions.ListPortName("variables", at));
    }

    // A show's flow value from a node's output port.
    private static void Feed(ShowAnimation show, NNode node, string nodePort, string field) =>
        (node.GetPort(nodePort) ?? throw new ArgumentException(node.title + " has no port " + nodePort)).Connect(Port(show, field));
}

/// <summary>
/// The role of the player whose table the device's phone shows, for the role reveal: each table its own player's
/// name and role, and the session's number.
/// </summary>
public sealed class WordGuessRoleNode : GameBoxNode
{
    [Output] public object? playerName;
    [Output] public object? isPatient;
    [Output] public object? sessionCount;

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (Controller is not { } match)
            return null;
        var owner = match.GetDisplayController(true)?.CurrentTable?.ownerId;
        var player = match.GetPlayer(owner) ?? match.LocalPlayer;
        return port.fieldName switch
        {
            nameof(playerName) => player?.nickname ?? player?.id ?? "",
            nameof(isPatient) => player != null && string.Equals(player.id, Convert.ToString(match.data?.GetValue(WordGuessGame.kPatient), CultureInfo.InvariantCulture), StringComparison.Ordinal),
            nameof(sessionCount) => DataUtils.ToInt(match.data?.GetValue(WordGuessGame.kSession)),
            _ => null,
        };
    }
}

/// <summary>
/// What the word reveal shows of a session: every player in seat order with its avatar, its guess (the patient the
/// key word) and its stars of the session, the leading doctor (the most stars of the session, the first in seat
/// order on a tie, none when no doctor earned any), the key word, its theme and a turn of the card from the device's
/// own generator.
/// </summary>
public sealed class WordGuessRevealNode : GameBoxNode
{
    [Output] public object? playersNicknames;
    [Output] public object? playersAvatars;
    [Output] public object? guesses;
    [Output] public object? starValues;
    [Output] public object? leadingDocName;
    [Output] public object? keyWord;
    [Output] public object? sessionTheme;
    [Output] public object? cardRotation;
    [Output] public object? sessionInkblot;

    /// <inheritdoc/>
    protected override object? GetValueInternal(NNodePort port)
    {
        if (Controller is not { } match)
            return null;
        string Text(GameData? data, string name) => Convert.ToString(data?.GetValue(name), CultureInfo.InvariantCulture) ?? "";
        var seats = match.gameGraphs?.scopeEngine?.dataRepoBlock?.GetPlayerList(RulesGameBuilder.kOrder) is { Count: > 0 } order
            ? order.Select(id => match.GetPlayer(id)).OfType<PlayerData>().ToList()
            : match.playerDatas;
        switch (port.fieldName)
        {
            case nameof(playersNicknames):
                return seats.Select(p => p.nickname ?? p.id).ToList();
            case nameof(playersAvatars):
                return seats.Select(p => p.avatarImageName ?? "").ToList();
            case nameof(guesses):
                return seats.Select(p => Text(p, WordGuessGame.kGuessWord)).ToList();
            case nameof(starValues):
                return seats.Select(p => DataUtils.ToInt(p.GetValue(WordGuessGame.kSessionStars)).ToString(CultureInfo.InvariantCulture)).ToList();
            case nameof(leadingDocName):
                var patient = Text(match.data, WordGuessGame.kPatient);
                var lead = seats.Where(p => p.id != patient).Select(p => (Player: p, Stars: DataUtils.ToInt(p.GetValue(WordGuessGame.kSessionStars))))
                    .Where(d => d.Stars > 0).OrderByDescending(d => d.Stars).Select(d => d.Player).FirstOrDefault();
                return lead == null ? "" : lead.nickname ?? lead.id;
            case nameof(keyWord):
                return Text(match.data, WordGuessGame.kKeyWord);
            case nameof(sessionTheme):
                return Text(match.data, WordGuessGame.kTheme);
            case nameof(cardRotation):
                return RandomUtil.GetInt(-12, 13);
            case nameof(sessionInkblot):
                // A picture is only a look: each device draws the session's blot itself.
                return WordGuessTemplates.Inkblot(DataUtils.ToInt(match.data?.GetValue(WordGuessGame.kSession)));
            default:
                return null;
        }
    }
}

/// <summary>
/// The game's bot: as the patient it answers from the key word's table; as a doctor it says "I know" once exactly
/// one candidate fits every answer, asks the offered question that splits the fitting candidates most (the first on
/// a tie) and guesses the candidate that agrees with the most answers (the first on a tie).
/// </summary>
public static class WordGuessBot
{
    public static string Decide() => WordGuessGame.Shared() + """
        local me = Context.Player
        if me == nil or not Neutral.running then return end
        local phase = Neutral.phase
        if me.id == Neutral.patient then
          if phase == "answer" and Neutral.current > 0 then
            Output(10, AnswerOf(Neutral.word, Neutral.current))
            InvokeOutput(0)
          end
          return
        end
        local cands = Split(Neutral.candidates)
        local fits = {}
        for _, w in ipairs(cands) do if Fits(w) then fits[#fits + 1] = w end end
        if (phase == "ask" or phase == "answer") and Neutral.iKnower == "" and #fits == 1 then
          InvokeOutput(1)
          return
        end
        if phase == "ask" and me.id == Neutral.asker then
          local best, pick = -1, 0
          for k = 1, OFFERED do
            local q = Offer(k)
            if q ~= nil then
              local seen, distinct = {}, 0
              for _, w in ipairs(fits) do
                local a = AnswerOf(w, q)
                if not seen[a] then
                  seen[a] = true
                  distinct = distinct + 1
                end
              end
              if distinct > best then best, pick = distinct, k end
            end
          end
          if pick > 0 then InvokeOutput(1 + pick) end
          return
        end
        if phase == "guess" and (me.guess or "") == "" then
          local best, pick = -1, 0
          for k, w in ipairs(cands) do
            local n = Agrees(w)
            if n > best then best, pick = n, k end
          end
          if pick > 0 then InvokeOutput(1 + OFFERED + pick) end
        end
        """;

    /// <summary>Adds the bot graph: the answer (0), "I know" (1), the asks (2 on) and the guesses (after them).</summary>
    public static void Add(RulesGameBuilder game, ActionRpcNode[] ask, ActionRpcNode[] guess, ActionRpcNode iKnow, ActionRpcNode answer)
    {
        var bot = game.Bot();
        bot.Decide(Decide());
        bot.Send(0, answer, "Int Value");
        bot.Send(1, iKnow);
        for (var k = 0; k < ask.Length; k++)
            bot.Send(2 + k, ask[k]);
        for (var k = 0; k < guess.Length; k++)
            bot.Send(2 + ask.Length + k, guess[k]);
    }
}
