using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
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

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>
/// The face-elimination game for two: twenty characters, each player's own hidden one drawn from the room's
/// generator, and a board per player in an order shuffled from it. On a turn the player asks one trait question
/// of the fixed list, which the rules answer from the other player's hidden character for both to see; then the
/// player flips faces down by tapping them (a tap on a face down turns it back up; a held press does the same), and
/// either ends the turn or presses "Guess", which asks for the face guessed ("Guess" again takes it back), and taps
/// it. A right guess wins; a wrong one marks the face and passes the turn. After <see cref="MaxRounds"/> rounds
/// without a right guess the match ends in a draw.
/// </summary>
public static class FacesGame
{
    public const string Id = "faces";

    // Variables of the match.
    public const string kRunning = "running";
    public const string kFlipping = "flipping";
    public const string kCurrent = "current";
    public const string kPhase = "phase";
    public const string kAnswer = "answer";
    public const string kLastQuestion = "lastQuestion";
    public const string kLastAnswer = "lastAnswer";
    public const string kWinner = "winner";
    public const string kName1 = "name1";
    public const string kName2 = "name2";
    public const string kOrder1 = "order1";
    public const string kOrder2 = "order2";
    public const string kStates1 = "states1";
    public const string kStates2 = "states2";
    public const string kTurns = "turns";

    /// <summary>The rounds (a turn of each player) a match lasts at most; past them it ends in a draw.</summary>
    public const int MaxRounds = 20;

    // Variables of each player: the own board and the other's, as the player's widget shows them.
    public const string kName = "name";
    public const string kOppName = "oppName";
    public const string kOrder = "faceOrder";
    public const string kOppOrder = "oppOrder";
    public const string kStates = "faceStates";
    public const string kOppStates = "oppStates";
    public const string kCharacter = "character";
    public const string kHidden = "hidden";
    public const string kMyTurn = "myTurn";
    public const string kAsked = "asked";
    public const string kScore = "score";

    public const string kAsk = "ask";
    public const string kFlip = "flip";
    public const string kGuessing = "guess";

    // Blocks.
    public const string kFaces = "Faces";
    public const string kFace = "Face";
    public const string kBoard = "FacesBoard";
    public const string kTvBoard = "TvFacesBoard";
    public const string kQuestions = "Questions";
    public const string kQuestion = "Question";
    public const string kEndTurn = "EndTurn";
    public const string kGuess = "Guess";
    public const string kAnswerText = "Answer";
    public const string kCharacterScreen = "CharacterScreen";
    public const string kReveal = "Reveal";

    public static readonly Color Felt = Color.FromBytes(28, 60, 52);

    /// <summary>The block title of question <paramref name="q"/>'s button.</summary>
    public static string QuestionButton(int q) => kQuestion + q.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text key of a question.</summary>
    public static string QuestionKey(int q) => "faces_question_" + FacesCharacters.Traits[q];

    /// <summary>The catalogue record: two players, a bot filling a seat.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 2, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The Lua the rules and the bot share: a board's order from its text, the traits of a character (read from its
    /// piece), the other player, and writing a state digit.
    /// </summary>
    public static string Shared()
    {
        var traits = new StringBuilder();
        for (var q = 0; q < FacesCharacters.Traits.Length; q++)
            traits.Append(q == 0 ? "  if" : "  elseif").Append(" q == ").Append(q.ToString(CultureInfo.InvariantCulture))
                .Append(" then return f.").Append(FacesCharacters.Traits[q]).Append(" == true\n");
        return """
            local function Perm(order)
              local perm = {}
              for i = 0, 19 do perm[i] = i end
              local nums = {}
              for t in string.gmatch(order or "", "[^,]+") do nums[#nums + 1] = tonumber(t) or 0 end
              for k = 1, #nums - 1, 2 do
                local a, b = nums[k], nums[k + 1]
                if a >= 0 and a <= 19 and b >= 0 and b <= 19 then perm[a], perm[b] = perm[b], perm[a] end
              end
              return perm
            end
            local function Trait(c, q)
              local f = nil
              for piece in Neutral.GetPool("Faces").PieceEnumerator() do if piece.character == c then f = piece end end
              if f == nil then return false end
            """ + traits + """
              end
              return false
            end
            local function Other(p)
              for q in GetPlayers("order") do if q.id ~= p.id then return q end end
              return nil
            end
            local function Digit(states, i)
              return tonumber(string.sub(states, i + 1, i + 1)) or 1
            end
            local function SetDigit(states, i, d)
              return string.sub(states, 1, i) .. tostring(d) .. string.sub(states, i + 2)
            end
            local function Down(states, i) return Digit(states, i) % 3 == 0 end
            local function Chosen(states, i) return Digit(states, i) % 2 == 0 end

            """;
    }

    // Writes a board's state to both copies of it: the owner's own and the other's mirror, and the TV's.
    private static readonly string Publish = "local MAX_ROUNDS = " + MaxRounds.ToString(CultureInfo.InvariantCulture) + "\n" + """
        local function Publish(p, states)
          p.faceStates = states
          local o = Other(p)
          o.oppStates = states
          if PlayerAt("order", 1).id == p.id then Neutral.states1 = states else Neutral.states2 = states end
        end
        local function PassTurn(p)
          local o = Other(p)
          Neutral.flipping = false
          Neutral.turns = Neutral.turns + 1
          p.myTurn = false
          if Neutral.turns >= 2 * MAX_ROUNDS then
            Neutral.answer = "faces_draw"
            Neutral.running = false
            return
          end
          o.myTurn = true
          Neutral.current = o.id
          Neutral.phase = "ask"
        end

        """;

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        FacesTypes.Register();
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kFlipping, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kCurrent, CustomFieldTypeEnum.String, "");
        game.Neutral(kPhase, CustomFieldTypeEnum.String, "");
        game.Neutral(kAnswer, CustomFieldTypeEnum.String, "faces_ask_prompt");
        game.Neutral(kLastQuestion, CustomFieldTypeEnum.Int, -1);
        game.Neutral(kLastAnswer, CustomFieldTypeEnum.Bool, false);
        game.Neutral(kWinner, CustomFieldTypeEnum.String, "");
        game.Neutral(kTurns, CustomFieldTypeEnum.Int, 0);
        foreach (var name in new[] { kName1, kName2, kOrder1, kOrder2, kStates1, kStates2 })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        foreach (var name in new[] { kName, kOppName, kOrder, kOppOrder, kStates, kOppStates, kAsked })
            game.PerPlayer(name, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kCharacter, CustomFieldTypeEnum.Int, -1);
        game.PerPlayer(kHidden, CustomFieldTypeEnum.Int, -1);
        game.PerPlayer(kMyTurn, CustomFieldTypeEnum.Bool, false);
        game.PerPlayer(kScore, CustomFieldTypeEnum.Int, 0);

        // The characters as pieces: index and traits; their pictures and names are the boards' faces asset.
        var faces = game.Pool(kFaces);
        var fields = new List<(string, CustomFieldTypeEnum)> { (kCharacter, CustomFieldTypeEnum.Int) };
        fields.AddRange(FacesCharacters.Traits.Select(t => (t, CustomFieldTypeEnum.Bool)));
        var face = game.PieceType(kFace, new CardPresenter(), faces, [.. fields]);
        for (var c = 0; c < FacesCharacters.Count; c++)
        {
            var values = new List<(string, object?)> { (kCharacter, c) };
            values.AddRange(FacesCharacters.Traits.Select((t, q) => (t, (object?)FacesCharacters.Has(c, q))));
            game.Pieces(face, kFace + c.ToString("00", CultureInfo.InvariantCulture), 1, [.. values]);
        }

        // The views.
        var board = game.Widget(kBoard, FacesTemplates.PhoneBoard(), b =>
        {
            Bind(b, nameof(DoviVavFacesWidget.player1Name), kName);
            Bind(b, nameof(DoviVavFacesWidget.player2Name), kOppName);
            Bind(b, nameof(DoviVavFacesWidget.myTurn), kMyTurn);
            Bind(b, nameof(DoviVavFacesWidget.playerHiddenFace), kHidden);
            Bind(b, nameof(DoviVavFacesWidget.player1HiddenFaces), kOrder);
            Bind(b, nameof(DoviVavFacesWidget.player2HiddenFaces), kOppOrder);
            Bind(b, nameof(DoviVavFacesWidget.player1FaceValues), kStates);
            Bind(b, nameof(DoviVavFacesWidget.player2FaceValues), kOppStates);
        });
        var tvBoard = game.Widget(kTvBoard, FacesTemplates.TvBoard(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(DoviVavFacesWidgetTV.player1Name), kName1);
            RulesGameBuilder.FromVariable(b, nameof(DoviVavFacesWidgetTV.player2Name), kName2);
            RulesGameBuilder.FromVariable(b, nameof(DoviVavFacesWidgetTV.player1HiddenFace), kOrder1);
            RulesGameBuilder.FromVariable(b, nameof(DoviVavFacesWidgetTV.player2HiddenFace), kOrder2);
            RulesGameBuilder.FromVariable(b, nameof(DoviVavFacesWidgetTV.player1FaceValues), kStates1);
            RulesGameBuilder.FromVariable(b, nameof(DoviVavFacesWidgetTV.player2FaceValues), kStates2);
        });
        var questionButtons = Enumerable.Range(0, FacesCharacters.Traits.Length)
            .Select(q => game.Widget(QuestionButton(q), new FacesButton(), b => Label(b, QuestionKey(q)))).ToArray();
        // The questions: the stock choice popup of the player on turn, a button per question in its column (each
        // element names its button's block, found again through the registered definition).
        var questions = game.Widget(kQuestions, new ChoicesPopupWidget(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ChoicesPopupWidget.title), "faces_ask_title", typeof(string));
            var list = (DataReference_Constant)b.templateFields.Single(f => f.label == nameof(ChoicesPopupWidget.buttons)).GetContext();
            foreach (var button in questionButtons)
            {
                var element = new DataReference(typeof(WidgetBlock), "button");
                ((DataReference_Constant)element.GetContext()).SetValueByte(button, typeof(WidgetBlock));
                list.EnumerableList.Add(element);
            }
        });
        var endTurn = game.Widget(kEndTurn, new FacesButton(), b => Label(b, "faces_end_turn"));
        var guessButton = game.Widget(kGuess, new FacesButton(), b => Label(b, "faces_guess"));
        WidgetBlock Answer(string title) => game.Widget(title, new FacesAnswerText(), b => RulesGameBuilder.FromVariable(b, nameof(FacesAnswerText.answerKey), kAnswer));
        var characterScreen = game.Animation(kCharacterScreen, FacesTemplates.CharacterScreen());
        characterScreen.Refresh();
        var reveal = game.Animation(kReveal, FacesTemplates.RevealScreen());
        reveal.Refresh();

        // The answer over the board, the end of the turn under it, the questions' popup over both.
        var table = game.PlayerTable("Table",
            // Below the shell's top line, which holds the chat button and, in its right corner, the menu button.
            game.Place(Answer(kAnswerText), 0f, 0.41f, 0.96f, 0.04f),
            game.Place(board, 0f, 0f, 0.98f, 0.76f),
            game.Place(guessButton, -0.245f, -0.435f, 0.46f, 0.06f),
            game.Place(endTurn, 0.245f, -0.435f, 0.46f, 0.06f),
            game.Place(questions, 0f, 0.02f, 0.86f, 0.8f));
        var tv = game.TvTable("TvTable",
            game.Place(Answer("TvAnswer"), 0f, 0.42f, 0.9f, 0.1f),
            game.Place(tvBoard, 0f, -0.06f, 0.96f, 0.82f));
        game.Displays(table, tv, Felt);

        // The actions, each judged for the player on turn in its phase; the faces' index and state are judged too.
        const string OnTurn = "local p = Context.Player\nif p == nil or p.id ~= Neutral.current then return false end\n";
        var ask = questionButtons.Select(b => game.Action(b, ClickableWidget.kOnClick, OnTurn + "return Neutral.phase == \"ask\"")).ToArray();
        var hold = game.Action(board, DoviVavFacesWidget.kOnFaceHold, Shared() + OnTurn + """
            if Neutral.phase ~= "flip" and Neutral.phase ~= "guess" then return false end
            if payload == nil then return true end
            local i = payload.value
            if i == nil or i < 0 or i > 19 or payload.playerId ~= p.id then return false end
            return not Down(p.faceStates, i) and not Chosen(p.faceStates, i)
            """);
        // A tap flips a face down or up; once "Guess" is pressed it guesses a face that is up.
        var tap = game.Action(board, DoviVavFacesWidget.kOnFaceClick, Shared() + OnTurn + """
            if Neutral.phase ~= "flip" and Neutral.phase ~= "guess" then return false end
            if payload == nil then return true end
            local i = payload.value
            if i == nil or i < 0 or i > 19 or payload.playerId ~= p.id or Chosen(p.faceStates, i) then return false end
            return Neutral.phase == "flip" or not Down(p.faceStates, i)
            """);
        var guess = game.Action(guessButton, ClickableWidget.kOnClick, OnTurn + "return Neutral.phase == \"flip\" or Neutral.phase == \"guess\"");
        // Only a face of the player's own that is down, and not marked by a wrong guess, turns up.
        var turnUp = game.Action(board, DoviVavFacesWidget.kOnFaceTurnUp, Shared() + OnTurn + """
            if Neutral.phase ~= "flip" and Neutral.phase ~= "guess" then return false end
            if payload == nil then return true end
            local i = payload.value
            if i == nil or i < 0 or i > 19 or payload.playerId ~= p.id then return false end
            return Down(p.faceStates, i) and not Chosen(p.faceStates, i)
            """);
        var end = game.Action(endTurn, ClickableWidget.kOnClick, OnTurn + "return Neutral.phase == \"flip\" or Neutral.phase == \"guess\"");

        var askSteps = new List<(ActionRpcNode, StepNode?)>();
        for (var q = 0; q < ask.Length; q++)
        {
            var apply = game.Script("Ask" + q.ToString(CultureInfo.InvariantCulture), Shared() + "local q = " + q.ToString(CultureInfo.InvariantCulture) + "\n" + """
                local p = Context.Player
                local o = Other(p)
                local yes = Trait(o.character, q)
                Neutral.lastQuestion = q
                Neutral.lastAnswer = yes
                local answer = "no"
                if yes then answer = "yes" end
                Neutral.answer = "faces_answer_" .. tostring(q) .. "_" .. answer
                p.asked = SetDigit(p.asked, q, 1)
                Neutral.phase = "flip"
                Neutral.flipping = true
                """ + "\nOutput(" + V(0) + ", p.id)\nInvokeOutput(0)");
            game.OnOutput(apply, 0, game.Invoke("HideQuestions" + q.ToString(CultureInfo.InvariantCulture), questions, "Hide", apply, "PlayerId"));
            askSteps.Add((ask[q], apply));
        }
        var applyHold = game.Script("ApplyHold", Shared() + Publish + """
            local p = Context.Player
            local i = InputNumber(0)
            if i < 0 or i > 19 or Down(p.faceStates, i) or Chosen(p.faceStates, i) then return end
            local d = 3
            if Chosen(p.faceStates, i) then d = 6 end
            Publish(p, SetDigit(p.faceStates, i, d))
            """, (hold, PresenterIntRpcData.kValue));
        var applyTurnUp = game.Script("ApplyTurnUp", Shared() + Publish + """
            local p = Context.Player
            local i = InputNumber(0)
            if i < 0 or i > 19 or not Down(p.faceStates, i) or Chosen(p.faceStates, i) then return end
            Publish(p, SetDigit(p.faceStates, i, 1))
            """, (turnUp, PresenterIntRpcData.kValue));
        // "Guess" asks for the face; pressed again it takes the guess back, and the answer shows again.
        var applyGuessMode = game.Script("ApplyGuessMode", """
            if Neutral.phase == "guess" then
              Neutral.phase = "flip"
              local answer = "no"
              if Neutral.lastAnswer then answer = "yes" end
              Neutral.answer = "faces_answer_" .. tostring(Neutral.lastQuestion) .. "_" .. answer
            else
              Neutral.phase = "guess"
              Neutral.answer = "faces_guess_prompt"
            end
            """);
        var applyTap = game.Script("ApplyTap", Shared() + Publish + """
            local p = Context.Player
            local o = Other(p)
            local i = InputNumber(0)
            if i < 0 or i > 19 or Chosen(p.faceStates, i) then return end
            if Neutral.phase ~= "guess" then
              local d = 3
              if Down(p.faceStates, i) then d = 1 end
              Publish(p, SetDigit(p.faceStates, i, d))
              return
            end
            if Down(p.faceStates, i) then return end
            local perm = Perm(p.faceOrder)
            local right = -1
            for k = 0, 19 do if perm[k] == o.character then right = k end end
            Neutral.phase = "flip"
            Publish(p, SetDigit(p.faceStates, i, 2))
            if perm[i] == o.character then
              Neutral.winner = p.id
              p.score = 1
              Neutral.answer = "faces_right_guess"
              Neutral.flipping = false
              Neutral.running = false
            else
              Neutral.answer = "faces_wrong_guess"
              PassTurn(p)
            end
            """ + "\nOutput(" + V(0) + ", i)\nOutput(" + V(1) + ", right)\nOutput(" + V(2) + ", true)\nInvokeOutput(0)", (tap, PresenterIntRpcData.kValue));
        game.OnOutput(applyTap, 0, ShowReveal(game, reveal, applyTap));
        var applyEnd = game.Script("ApplyEnd", Shared() + Publish + "Neutral.answer = \"faces_ask_prompt\"\nPassTurn(Context.Player)");

        var flipTurn = game.Actions("FlipTurn", (hold, applyHold), (turnUp, applyTurnUp), (tap, applyTap), (guess, applyGuessMode), (end, applyEnd));
        var askTurn = game.Actions("AskTurn", [.. askSteps]);
        var openAsk = game.Script("OpenAsk", "Output(" + V(0) + ", Neutral.current)\nInvokeOutput(0)");
        game.OnOutput(openAsk, 0, game.Invoke("ShowQuestions", questions, nameof(ChoicesPopupWidget.ShowPopupWithTitle), openAsk, "PlayerId"));

        var deal = game.Script("Deal", Shared() + """
            local function Shuffle()
              local list = {}
              for i = 0, 19 do list[i] = i end
              local pairs = {}
              for i = 19, 1, -1 do
                local j = math.random(0, i)
                list[i], list[j] = list[j], list[i]
                pairs[#pairs + 1] = tostring(i) .. "," .. tostring(j)
              end
              return table.concat(pairs, ",")
            end
            local fresh = "11111111111111111111"
            for p in GetPlayers("order") do
              p.character = math.random(0, 19)
              p.faceOrder = Shuffle()
              p.faceStates = fresh
              p.asked = "00000"
              p.score = 0
              p.name = p.kNickName or p.id
            end
            for p in GetPlayers("order") do
              local o = Other(p)
              p.oppName = o.name
              p.oppOrder = o.faceOrder
              p.oppStates = fresh
              local perm = Perm(o.faceOrder)
              for k = 0, 19 do if perm[k] == p.character then p.hidden = k end end
            end
            local first = PlayerAt("order", 1)
            local second = PlayerAt("order", 2)
            Neutral.name1 = first.name
            Neutral.name2 = second.name
            Neutral.order1 = first.faceOrder
            Neutral.order2 = second.faceOrder
            Neutral.states1 = fresh
            Neutral.states2 = fresh
            first.myTurn = true
            Neutral.current = first.id
            Neutral.phase = "ask"
            """);
        var showCharacter = game.Flow.Add<ShowAnimation>("ShowCharacter", s =>
        {
            s.animationBlock = characterScreen;
            s.screenRule = ShowOnGameScreen.PlayerOnly;
            s.shouldWait = false;
        });
        showCharacter.Refresh();

        var rounds = game.Loop("Rounds", kRunning,
            game.Invoke("RefreshBoards", board, nameof(DoviVavFacesWidget.UpdateFaces)),
            game.Invoke("RefreshTv", tvBoard, nameof(DoviVavFacesWidgetTV.UpdateTVFaces)),
            openAsk,
            askTurn,
            game.Loop("Flips", kFlipping,
                game.Invoke("RefreshFlips", board, nameof(DoviVavFacesWidget.UpdateFaces)),
                game.Invoke("RefreshTvFlips", tvBoard, nameof(DoviVavFacesWidgetTV.UpdateTVFaces)),
                flipTurn));
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal,
            game.Invoke("NumberBoards", board, nameof(DoviVavFacesWidget.InitializeWidget)),
            game.Invoke("NumberTv", tvBoard, nameof(DoviVavFacesWidgetTV.InitializeWidget)),
            showCharacter,
            rounds,
            game.Invoke("FinalBoards", board, nameof(DoviVavFacesWidget.UpdateFaces)),
            game.Invoke("FinalTv", tvBoard, nameof(DoviVavFacesWidgetTV.UpdateTVFaces)),
            game.End());
        game.Stats((kScore, true));
        FacesBot.Add(game, ask, hold, guess, tap, end);
        return game.Build();
    }

    // The reveal on the guesser's phone: the guessed face from the own board, and where the right one lay.
    private static ShowAnimation ShowReveal(RulesGameBuilder game, FullScreenBlock reveal, ScriptNode values)
    {
        var show = game.Flow.Add<ShowAnimation>("ShowReveal", s =>
        {
            s.animationBlock = reveal;
            s.screenRule = ShowOnGameScreen.PlayerOnly;
            s.playerRule = PlayerScreenRule.ContextPlayer;
            s.shouldWait = false;
        });
        show.Refresh();
        string[] ports = [nameof(DoviVavFullscreen_Reveal.characterIndex), nameof(DoviVavFullscreen_Reveal.correctCharacter), nameof(DoviVavFullscreen_Reveal.fromLocalPlayer)];
        for (var n = 0; n < ports.Length; n++)
        {
            var at = show.variableLabels.IndexOf(ports[n] + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new InvalidOperationException("The reveal takes no " + ports[n]);
            var port = show.GetPort(NodeExtensions.ListPortName("variables", at))
                ?? show.AddDynamicInput(typeof(object), NNode.ConnectionType.Override, NNode.TypeConstraint.None,
                    NodeExtensions.ListPortName("variables", at));
            RulesGameBuilder.ValuePort(values, n).Connect(port);
        }
        return show;
    }

    private static void Bind(WidgetBlock block, string field, string variable) => RulesGameBuilder.FromVariable(block, field, variable, SourceScope.Player);

    /// <summary>The plate of the game's buttons.</summary>
    public static readonly Color ButtonColour = Color.FromBytes(60, 110, 200);

    private static void Label(WidgetBlock block, string key)
    {
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonText), new LocalizedString(key), typeof(LocalizedString));
        RulesGameBuilder.Constant(block, nameof(ButtonWidget.buttonColor), ButtonColour, typeof(Color));
    }
}

/// <summary>The game's buttons: the stock button with its label shrunk to fit.</summary>
public class FacesButton : Kit.FittedButtonWidget
{
}

/// <summary>The answer line: a text widget showing the text of the key it is bound to.</summary>
public class FacesAnswerText : TextWidget
{
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        TextSettings = FacesTemplates.SmallText();
    }

    [VisualField]
    public string? answerKey
    {
        get => Text?.key;
        set => Text = new LocalizedString(value ?? string.Empty);
    }
}
