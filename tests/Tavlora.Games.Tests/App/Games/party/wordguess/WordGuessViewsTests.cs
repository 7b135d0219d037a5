using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.Table.Pieces;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.WordGuess;

/// <summary>
/// The word guessing game's views on one device and a manual clock: the questions block, the session header and its
/// carousel, the badges, the role and word reveals with their rows, and the curtain.
/// </summary>
public sealed class WordGuessViewsTests
{
    [Theory]
    [InlineData(3, 10, true)]
    [InlineData(0, 12, true)]
    // Without every question arrived the counter hides and the waiting text shows, whatever the counts.
    [InlineData(3, 10, false)]
    [InlineData(0, 0, false)]
    public void The_counter_fills_answered_then_maximum_and_shows_only_once_every_question_arrived(int answered, int max, bool arrived)
    {
        using var world = new WordGuessWorld();
        var block = world.Questions();
        world.Run(() =>
        {
            block.QuestionsAnswered = answered;
            block.MaxQuestionNumber = max;
            block.AllQuestionsArrived = arrived;
        });
        var (key, args) = world.Run(() => (block.questionsCounter!.localizedText!.key, block.questionsCounter.localizedText.arguments));
        Assert.Equal(QuestionsBlockWidget.kCounterKey, key);
        Assert.Equal(new string?[] { answered.ToString(System.Globalization.CultureInfo.InvariantCulture), max.ToString(System.Globalization.CultureInfo.InvariantCulture) }, args);
        Assert.Equal((arrived, !arrived), world.Run(() => (block.questionsCounter!.SceneObject.ActiveSelf, block.noQuestionMessage!.ActiveSelf)));
    }

    [Theory]
    [InlineData("yes", QuestionsBlockWidget.kYes)]
    [InlineData("no", QuestionsBlockWidget.kNo)]
    [InlineData("maybe", QuestionsBlockWidget.kMaybe)]
    public void Each_answer_sends_OnClick_with_its_value_minus_one_and_the_answering_player(string button, int value)
    {
        using var world = new WordGuessWorld();
        var block = world.Questions(owner: "p3");
        world.Run(() => Button(block, button).OnClicked.Trigger());
        var sent = Assert.Single(world.Room.Sent);
        Assert.Equal("Questions#" + QuestionsBlockWidget.kOnClick, sent.Id);
        var answer = Assert.IsType<IntValueRpcData>(sent.Data);
        Assert.Equal(("p3", value, -1), (answer.playerId, answer.value, answer.secondValue));
        Assert.Null(answer.piece.pieceId);
        // The panel changes nothing itself: the next look comes from its bound values.
        Assert.Equal((0, false), world.Run(() => (block.QuestionsAnswered, block.showingPreviousQuestions)));
    }

    [Fact]
    public void The_answer_buttons_follow_the_controls_state_without_keeping_it()
    {
        using var world = new WordGuessWorld();
        var block = world.Questions();
        foreach (var on in new[] { false, true, false })
        {
            world.Run(() => block.ControlsState = on);
            var expected = on ? ComponentState.Active : ComponentState.Disabled;
            Assert.Equal([expected, expected, expected], world.Run(() => new[] { block.yesButton!.State, block.noButton!.State, block.maybeButton!.State }));
            Assert.False(world.Run(() => block.ControlsState));
        }
    }

    [Fact]
    public void Tabs_switch_content_faces_and_sound_and_pressing_the_archive_twice_keeps_it()
    {
        using var world = new WordGuessWorld();
        var (current, archive) = world.Run(() => (world.Structure("Current"), world.Structure("Archive")));
        var block = world.Questions(bind: b =>
        {
            b.CurrentQuestion = current;
            b.PreviousQuestions = archive;
        });
        var own = world.Run(() => (block.currentQuestionPresenter, block.previousQuestionsPresenter));
        Assert.Same(world.Run(() => current.presenters["p1"]), own.currentQuestionPresenter);
        Assert.Same(world.Run(() => archive.presenters["p1"]), own.previousQuestionsPresenter);

        // The start is the question tab, reached through the same switch: the sound has played once.
        world.Seconds(0.5f);
        Assert.Equal((false, 1), world.Run(() => (block.showingPreviousQuestions, block.tabSoundPlays)));
        AssertTab(world, block, archiveShown: false);

        foreach (var plays in new[] { 2, 3 })
        {
            world.Run(() => block.archiveButton!.OnClicked.Trigger());
            world.Seconds(0.5f);
            Assert.Equal(plays, world.Run(() => block.tabSoundPlays));
            AssertTab(world, block, archiveShown: true);
        }
        world.Run(() => block.questionnaireButton!.OnClicked.Trigger());
        world.Seconds(0.5f);
        Assert.Equal(4, world.Run(() => block.tabSoundPlays));
        AssertTab(world, block, archiveShown: false);
        Assert.Empty(world.Room.Sent);
    }

    private static void AssertTab(WordGuessWorld world, QuestionsBlockWidget block, bool archiveShown)
    {
        var seen = world.Run(() => (
            current: !block.currentQuestionPresenter!.hidden,
            archive: !block.previousQuestionsPresenter!.hidden,
            messages: block.messages!.ActiveSelf,
            buttons: block.yesButton!.SceneObject.ActiveSelf && block.noButton!.SceneObject.ActiveSelf && block.maybeButton!.SceneObject.ActiveSelf));
        Assert.Equal((!archiveShown, archiveShown, !archiveShown, !archiveShown), seen);
        var (raised, lowered) = archiveShown ? (block.archiveButtonFace!, block.questionButtonFace!) : (block.questionButtonFace!, block.archiveButtonFace!);
        Assert.Equal((QuestionsBlockWidget.kRaisedMax, Vector2.Zero), world.Run(() => (Round(raised.AnchorMax), Round(raised.AnchorMin))));
        Assert.Equal((QuestionsBlockWidget.kLoweredMax, Vector2.Zero), world.Run(() => (Round(lowered.AnchorMax), Round(lowered.AnchorMin))));
    }

    [Fact]
    public void A_panel_without_structures_for_its_player_switches_tabs_without_content()
    {
        using var world = new WordGuessWorld();
        var other = world.Run(() => world.Structure("Current", owners: ["p2"]));
        var block = world.Questions(bind: b => b.CurrentQuestion = other);
        Assert.Null(world.Run(() => block.currentQuestionPresenter));
        world.Run(() => block.archiveButton!.OnClicked.Trigger());
        Assert.Equal((true, false), world.Run(() => (block.showingPreviousQuestions, block.messages!.ActiveSelf)));
        Assert.True(world.Run(() => other.presenters.Values.All(p => !p.hidden)), "another player's question stays as it was");
    }

    [Fact]
    public void A_destroyed_panel_answers_no_more_taps()
    {
        using var world = new WordGuessWorld();
        var block = world.Questions();
        world.Run(() => block.SceneObject.Destroy());
        world.Step(2);
        world.Run(() =>
        {
            block.yesButton!.OnClicked.Trigger();
            block.archiveButton!.OnClicked.Trigger();
        });
        Assert.Empty(world.Room.Sent);
        Assert.Equal(1, world.Run(() => block.tabSoundPlays));
    }

    private static ClickableComponent Button(QuestionsBlockWidget block, string name) => name switch
    {
        "yes" => block.yesButton!,
        "no" => block.noButton!,
        _ => block.maybeButton!,
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_header_tints_from_its_roles_gradient_and_shows_its_roles_plaque(bool patient)
    {
        using var world = new WordGuessWorld();
        var header = world.Header("p2", bind: h =>
        {
            h.PlayerName = "Ana";
            h.Points = 7;
            h.IsPacient = patient;
        });
        var (first, last) = patient
            ? (WordGuessTemplates.PatientFirst, WordGuessTemplates.PatientLast)
            : (WordGuessTemplates.DoctorFirst, WordGuessTemplates.DoctorLast);
        Assert.Equal((patient, !patient), world.Run(() => (header.pacientPlaque!.ActiveSelf, header.doctorPlaque!.ActiveSelf)));
        var tinted = world.Run(() => header.imagesToTint.Select(e => (e.useGradient, e.image!.UseGradient ? (e.image.GradientFirst, e.image.GradientSecond) : (e.image.Color, e.image.Color))).ToList());
        Assert.Contains((true, (first, last)), tinted);
        Assert.Contains((false, (first, first)), tinted);
        Assert.Equal("Ana", world.Run(() => header.nickname!.GetText()));
        Assert.Equal("points_string", world.Run(() => header.points!.localizedText!.key));
        Assert.Equal(new string?[] { "7" }, world.Run(() => header.points!.localizedText!.arguments));

        // The role changes with its binding.
        world.Run(() => header.IsPacient = !patient);
        Assert.Equal((!patient, patient), world.Run(() => (header.pacientPlaque!.ActiveSelf, header.doctorPlaque!.ActiveSelf)));
    }

    [Fact]
    public void The_header_players_badges_go_first_while_asked_this_round_and_last_after_and_other_labels_change_nothing()
    {
        using var world = new WordGuessWorld();
        var header = world.Header("p2", list: "order");
        Assert.Equal(["p1", "p2", "p3", "p4"], world.Run(() => header.playersIds.ToList()));
        Assert.Single(world.Run(() => header.players));
        Assert.Single(world.Run(() => header.datas));
        var p2 = world.Run(() => world.Player("p2"));

        world.Run(() => p2.SetValue(SessionHeaderWidget.kReadyLabel, true));
        Assert.Equal(["p2", "p1", "p3", "p4"], world.Run(() => header.playersIds.ToList()));
        Assert.Equal("p2", world.Run(() => Owner(header.row.children[0])));

        world.Run(() => p2.SetValue("score", 3));
        Assert.Equal(["p2", "p1", "p3", "p4"], world.Run(() => header.playersIds.ToList()));

        world.Run(() => p2.SetValue(SessionHeaderWidget.kReadyLabel, false));
        Assert.Equal(["p1", "p3", "p4", "p2"], world.Run(() => header.playersIds.ToList()));
        Assert.Equal("p2", world.Run(() => Owner(header.row.children[^1])));

        // Gone, the header follows the record no more.
        world.Run(() => header.SceneObject.Destroy());
        world.Step(2);
        world.Run(() => p2.SetValue(SessionHeaderWidget.kReadyLabel, true));
        Assert.Equal(["p1", "p3", "p4", "p2"], world.Run(() => header.playersIds.ToList()));
    }

    [Fact]
    public void A_header_whose_player_is_not_in_the_carousel_reorders_nothing()
    {
        using var world = new WordGuessWorld();
        // Without a list name the shown list is the match's, less the header's own player.
        var header = world.Header("p2");
        Assert.Equal(["p1", "p3", "p4"], world.Run(() => header.playersIds.ToList()));
        Assert.DoesNotContain("p2", world.Run(() => header.completeList));
        Assert.Empty(world.Run(() => header.players));
        var before = world.Run(() => header.row.children.Select(Owner).ToList());
        world.Run(() => world.Player("p2").SetValue(SessionHeaderWidget.kReadyLabel, true));
        Assert.Equal(before, world.Run(() => header.row.children.Select(Owner).ToList()));
    }

    private static string? Owner(VisualPresenter entry) => entry.GetPresentersInTree<InkblotPlayerAvatar>(true).Single().GetLastId();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Badges_show_the_patients_marks_while_their_player_is_the_patient(bool patient)
    {
        using var world = new WordGuessWorld();
        var avatar = world.Add(WordGuessTemplates.Avatar(), "Avatar", "p1");
        var plaque = world.Add(WordGuessTemplates.Plaque(), "Plaque", "p1");
        world.Run(() =>
        {
            avatar.IsPatient = patient;
            plaque.IsPatient = patient;
        });
        Assert.Equal(patient, world.Run(() => avatar.patientIcon!.ActiveSelf));
        Assert.Equal((patient, !patient), world.Run(() => (plaque.patientPlaque!.ActiveSelf, plaque.doctorPlaque!.ActiveSelf)));
    }

    [Theory]
    [InlineData(true, Inkblot_Fullscreen_RoleReveal.kPatientKey, 0)]
    [InlineData(false, Inkblot_Fullscreen_RoleReveal.kDoctorKey, 1)]
    public void The_role_reveal_names_the_player_the_role_and_the_session(bool patient, string key, int picture)
    {
        using var world = new WordGuessWorld();
        var reveal = world.Animation(WordGuessTemplates.RoleReveal(), r =>
        {
            r.playerName = "Ana";
            r.isPatient = patient;
            r.sessionCount = 4;
        });
        Assert.Equal("Ana", world.Run(() => reveal.playerNameHolder!.GetText()));
        Assert.Equal((key, 0), world.Run(() => (reveal.roleDescription!.localizedText!.key, reveal.roleDescription.localizedText.arguments.Length)));
        Assert.Equal(Inkblot_Fullscreen_RoleReveal.kSessionKey, world.Run(() => reveal.sessionText!.localizedText!.key));
        Assert.Equal(new string?[] { "4" }, world.Run(() => reveal.sessionText!.localizedText!.arguments));
        Assert.Same(world.Run(() => reveal.avatars[picture]), world.Run(() => reveal.avatarImage!.Sprite));
    }

    [Fact]
    public void The_announcement_shows_the_players_name()
    {
        using var world = new WordGuessWorld();
        var announcement = world.Animation(WordGuessTemplates.Iknow(), a =>
        {
            a.playerName = "Ben";
            a.playerImg = "avatar_ben";
        });
        Assert.Equal("Ben", world.Run(() => announcement.playerNameHolder!.GetText()));
    }

    [Theory]
    [InlineData(400, 40)]
    [InlineData(-30, -30)]
    [InlineData(720, 0)]
    [InlineData(-400, -40)]
    public void The_inkblot_turns_by_the_cards_rotation_modulo_a_full_turn_keeping_its_sign(int rotation, int degrees)
    {
        Assert.Equal(degrees, Inkblot_Fullscreen_WordReveal.InkblotAngle(rotation));
        using var world = new WordGuessWorld();
        var inkblot = WordGuessTemplates.Inkblot(2);
        var reveal = world.Reveal(r =>
        {
            r.cardRotation = rotation;
            r.sessionInkblot = inkblot;
        });
        var turned = world.Run(() => reveal.inkblotImage!.Transform.LocalRotation);
        var expected = Transform.FromEuler(new Vector3(0f, 0f, degrees));
        Assert.True(MathF.Abs(Quaternion.Dot(turned, expected)) > 0.9999f, "the inkblot is turned to " + degrees + " degrees");
        Assert.Same(inkblot, world.Run(() => reveal.inkblotImage!.Sprite));
    }

    [Fact]
    public void The_word_reveal_makes_a_hidden_row_per_player_and_marks_every_player_named_as_the_leading_doctor()
    {
        using var world = new WordGuessWorld();
        var reveal = world.Reveal(r =>
        {
            r.playersNicknames = ["Ana", "Ben", "Ana", "inkblot_session"];
            r.playersAvatars = ["a", "b", "c", "d"];
            r.guesses = ["Cat", "Dog", "Cow", "Cat"];
            r.starValues = ["3", "0", "2", "x"];
            r.leadingDocName = "Ana";
            r.keyWord = "Cat";
            r.sessionTheme = "Animals";
        });
        var rows = world.Run(() => reveal.playerAnswers.Select(r => (r.nickname!.GetText(), r.answer!.GetText(), r.pointsValue, r.showExtraObject)).ToList());
        // A nickname that spells a text key shows as typed.
        Assert.Equal([("Ana", "Cat", 3, true), ("Ben", "Dog", 0, false), ("Ana", "Cow", 2, true), ("inkblot_session", "Cat", 0, false)], rows);
        Assert.False(world.Run(() => reveal.playerAnswers[3].nickname!.isLocalized));
        Assert.Equal(4, world.Run(() => reveal.guessesContainer!.SceneObject.Children.Count));
        Assert.True(world.Run(() => reveal.playerAnswers.All(r => r.Transform.LocalScale == Vector3.Zero && !r.playerInfoHolder!.ActiveSelf && !r.extraObject!.ActiveSelf)));
        Assert.Equal(("Cat", "Animals"), world.Run(() => (reveal.keyWordText!.GetText(), reveal.themeText!.GetText())));
    }

    [Fact]
    public void A_reveal_with_short_lists_logs_them_and_leaves_the_missing_entries_blank()
    {
        using var world = new WordGuessWorld();
        var (reveal, warnings) = world.Run(() =>
        {
            using var log = Log.Capture();
            var made = world.MakeReveal(r =>
            {
                r.playersNicknames = ["Ana", "Ben", "Cy"];
                r.playersAvatars = ["a"];
                r.guesses = ["Cat", "Dog"];
                r.starValues = [];
            });
            return (made, log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList());
        });
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("guesses", StringComparison.Ordinal));
        var rows = world.Run(() => reveal.playerAnswers.Select(r => (r.nickname!.GetText(), r.answer!.GetText(), r.pointsValue)).ToList());
        Assert.Equal([("Ana", "Cat", 0), ("Ben", "Dog", 0), ("Cy", "", 0)], rows);
    }

    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(1, new[] { true, false, false })]
    [InlineData(3, new[] { true, true, true })]
    [InlineData(7, new[] { true, true, true })]
    [InlineData(-2, new[] { false, false, false })]
    public void Revealed_stars_light_up_as_earned_and_dim_as_missed(int points, bool[] earned)
    {
        using var world = new WordGuessWorld();
        var reveal = world.Reveal(r =>
        {
            r.playersNicknames = ["Ana"];
            r.playersAvatars = ["a"];
            r.guesses = ["Cat"];
            r.starValues = [points.ToString(System.Globalization.CultureInfo.InvariantCulture)];
        });
        var row = world.Run(() => reveal.playerAnswers.Single());
        var done = world.Run(() => row.RevealInfos());
        world.Seconds(6f);
        Assert.True(done.IsCompleted, "the reveal completed");
        var colours = world.Run(() => row.icons.Select(i => i.Color).ToList());
        Assert.Equal(earned.Select(e => e ? WordGuessTemplates.StarEarned : WordGuessTemplates.StarMissed), colours.Select(Round));
        Assert.True(world.Run(() => row.playerInfoHolder!.ActiveSelf && row.playerInfoHolder.Transform.LocalScale == Vector3.One));
        // The missed stars stay small; the earned ones end at their size.
        Assert.Equal(earned.Select(e => e ? 1f : 0.7f), world.Run(() => row.icons.Select(i => MathF.Round(i.Transform.LocalScale.X, 3)).ToList()));
    }

    [Fact]
    public void ShowGuesses_holds_the_clip_pops_and_reveals_every_row_then_resumes()
    {
        using var world = new WordGuessWorld();
        var reveal = world.Reveal(r =>
        {
            r.playersNicknames = ["Ana", "Ben"];
            r.playersAvatars = ["a", "b"];
            r.guesses = ["Cat", "Dog"];
            r.starValues = ["2", "1"];
            r.leadingDocName = "Ben";
        });
        world.Run(() => reveal.ShowGuesses());
        Assert.Equal(0f, world.Run(() => reveal.mainAnimator!.speed));
        // The first row pops in before the second starts.
        world.Seconds(0.5f);
        Assert.True(world.Run(() => reveal.playerAnswers[0].Transform.LocalScale.X > 0.5f && reveal.playerAnswers[1].Transform.LocalScale == Vector3.Zero));
        world.Seconds(12f);
        Assert.True(world.Run(() => reveal.guessesRoutine!.IsCompleted), "the rows were revealed");
        Assert.Equal(1f, world.Run(() => reveal.mainAnimator!.speed));
        var rows = world.Run(() => reveal.playerAnswers.Select(r => (MathF.Round(r.Transform.LocalScale.X, 3), r.playerInfoHolder!.ActiveSelf, r.extraObject!.ActiveSelf)).ToList());
        Assert.Equal([(1f, true, false), (1f, true, true)], rows);
        Assert.Equal(0.9f, world.Run(() => MathF.Round(reveal.playerAnswers[1].extraObject!.Transform.LocalScale.X, 3)));
    }

    [Fact]
    public void A_reveal_taken_down_while_its_rows_pop_in_ends_its_routine_quietly()
    {
        using var world = new WordGuessWorld();
        var reveal = world.Reveal(r =>
        {
            r.playersNicknames = ["Ana", "Ben", "Cy"];
            r.playersAvatars = ["a", "b", "c"];
            r.guesses = ["Cat", "Dog", "Cow"];
            r.starValues = ["2", "1", "0"];
        });
        world.Run(() => reveal.ShowGuesses());
        world.Seconds(0.3f);
        world.Run(() => reveal.SceneObject.Destroy());
        world.Seconds(1f);
        Assert.True(world.Run(() => reveal.guessesRoutine!.IsCompletedSuccessfully), "the routine ends without a fault");
    }

    [Fact]
    public void ShowGuesses_with_no_players_resumes_the_clip_at_once()
    {
        using var world = new WordGuessWorld();
        var reveal = world.Reveal(_ => { });
        var (speed, done) = world.Run(() =>
        {
            reveal.mainAnimator!.speed = 0.5f;
            reveal.ShowGuesses();
            return (reveal.mainAnimator.speed, reveal.guessesRoutine!.IsCompleted);
        });
        Assert.Equal((1f, true), (speed, done));
        Assert.Empty(world.Run(() => reveal.playerAnswers));
    }

    [Fact]
    public void A_new_expand_stops_the_rows_running_sequence_where_it_stands()
    {
        using var world = new WordGuessWorld();
        var reveal = world.Reveal(r =>
        {
            r.playersNicknames = ["Ana"];
            r.playersAvatars = ["a"];
            r.guesses = ["Cat"];
            r.starValues = ["1"];
        });
        var row = world.Run(() => reveal.playerAnswers.Single());
        var first = world.Run(() => row.RevealInfos());
        world.Seconds(0.1f);
        var second = world.Run(() => row.Expand());
        world.Seconds(2f);
        Assert.True(first.IsCompleted && second.IsCompleted, "a stopped sequence ends its wait too");
        // The info stays as far grown as it was, and no star was judged.
        var grown = world.Run(() => row.playerInfoHolder!.Transform.LocalScale.X);
        Assert.InRange(grown, 1.01f, 1.19f);
        Assert.Equal((1f, WordGuessTemplates.StarIdle), world.Run(() => (MathF.Round(row.Transform.LocalScale.X, 3), Round(row.icons[0].Color))));
    }

    [Fact]
    public void The_curtain_lets_out_every_bubble_effect_at_its_clips_event()
    {
        using var world = new WordGuessWorld();
        var host = world.Add(new WidgetPresenter(), "Host", null);
        var curtain = world.Run(() =>
        {
            var made = (BubbleCurtainTransition)WordGuessTemplates.BubbleCurtain().Instantiate(host);
            made.gameController = world.Controller;
            made.SetupAnimation(false);
            made.PlayAnimation(1f, null);
            return made;
        });
        Assert.NotEmpty(world.Run(() => curtain.particles));
        Assert.False(world.Run(() => curtain.particles.Any(p => p.IsPlaying)));
        world.Seconds(WordGuessTemplates.BubblesAt + 0.1f);
        Assert.True(world.Run(() => curtain.particles.All(p => p.IsPlaying)), "every effect plays");
        // By then the cover has dropped most of the way over the screen.
        Assert.InRange(world.Run(() => curtain.cover!.RectTransform.AnchorMin.Y), 0f, 0.3f);
    }

    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3));

    private static Color Round(Color c) => Color.FromBytes(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
}

/// <summary>
/// One device of a match of "p1" to "p4" on a manual clock: the word guessing views made for a player's table under a
/// scene object, their parts built, the actions they send recorded.
/// </summary>
internal sealed class WordGuessWorld : IDisposable
{
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly string _graphsId = "wordguess-" + Guid.NewGuid().ToString("N");

    public WordGuessWorld()
    {
        _device = _frames.Add("device");
        Run(() =>
        {
            var graphs = new GameGraphs { id = _graphsId, GameName = "WordGuess" };
            Scope = new ScopeEngine { graphs = graphs };
            graphs.scopeEngine = Scope;
            Scope.dataRepoBlock = Scope.AddBlock(new DataRepoBlock { title = "Variables" });
            Scope.dataRepoBlock.playerLists.Add("order");
            Controller = new GameController(Room) { gameGraphs = graphs };
            foreach (var id in new[] { "p1", "p2", "p3", "p4" })
                Controller.playerDatas.Add(new PlayerData { id = id, nickname = id.ToUpperInvariant() });
            Controller.turnListener = new GameTurnListener(Controller);
            GameGraphs.Register(graphs);
            GameController.ActiveController = Controller;
            Scope.Setup();
            Root = new SceneObject("Table", new RectTransform { SizeDelta = new Vector2(375f, 812f) });
            Table = new TablePresenter { ownerId = "p1" };
        });
    }

    public RecordingMatchRoom Room { get; } = new(upToDate: true);

    public ScopeEngine Scope { get; private set; } = null!;

    public GameController Controller { get; private set; } = null!;

    public SceneObject Root { get; private set; } = null!;

    public TablePresenter Table { get; private set; } = null!;

    public void Run(Action action) => _device.Run(action);

    public T Run<T>(Func<T> read) => _device.Run(read);

    public void Step(int frames = 1) => _frames.Step(frames);

    public void Seconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f) + 1);

    public PlayerData Player(string id) => Controller.playerDatas.Single(p => p.id == id);

    /// <summary>A widget of a block titled <paramref name="title"/> for <paramref name="owner"/> (neutral when none), bound, placed and started.</summary>
    public T Add<T>(T template, string title, string? owner, Action<T>? bind = null) where T : WidgetPresenter
    {
        var widget = Run(() =>
        {
            // A copy of the template, as a block makes it.
            var made = (T)template.Instantiate(null);
            made.block = Scope.AddBlock(new WidgetBlock { title = title });
            made.creationHistory = owner == null ? CreationHistory.Neutral : new CreationHistory(CreationRule.OnePerPlayer, owner);
            made.table = Table;
            made.SetTransformData(new ContainerTransformData { size = Vector2.One });
            made.PutUnder(Root);
            bind?.Invoke(made);
            made.OnFieldsSetup();
            made.SetupRequiredComponents();
            return made;
        });
        Step();
        return widget;
    }

    public QuestionsBlockWidget Questions(string owner = "p1", Action<QuestionsBlockWidget>? bind = null) =>
        Add(WordGuessTemplates.QuestionsBlock(), "Questions", owner, bind);

    /// <summary>A structure block with one presenter on the table per owner, in order (by default another player's first, then "p1"'s).</summary>
    public StructureBlock Structure(string title, string[]? owners = null)
    {
        var block = Scope.AddBlock(new StructureBlock { title = title, template = new TemplateComponent<StructurePresenter>(new StructurePresenter()) });
        foreach (var owner in owners ?? ["p2", "p1"])
        {
            var presenter = new StructurePresenter
            {
                block = block,
                table = Table,
                creationHistory = new CreationHistory(CreationRule.OnePerPlayer, owner),
            };
            block.presenters[owner] = presenter;
        }
        return block;
    }

    /// <summary>A header of <paramref name="player"/> over a carousel of the avatars (of the list <paramref name="list"/>, or the match's players).</summary>
    public SessionHeaderWidget Header(string player, string list = "", Action<SessionHeaderWidget>? bind = null)
    {
        var badges = Run(() =>
        {
            var block = Scope.AddBlock(new WidgetBlock { title = "Badge" });
            block.template = new TemplateComponent<WidgetPresenter>(WordGuessTemplates.Avatar());
            if (list.Length > 0)
                Scope.dataRepoBlock!.SetPlayerList(list, ["p1", "p2", "p3", "p4"]);
            return block;
        });
        return Add(WordGuessTemplates.SessionHeader(), "Header", "p1", h =>
        {
            h.playerWidget = badges;
            h.playerListName = list;
            h.PlayerId = player;
            bind?.Invoke(h);
        });
    }

    /// <summary>An animation made from its template under a host, its fields injected, set up.</summary>
    public T Animation<T>(T template, Action<T> inject) where T : AnimationPresenter
    {
        var host = Add(new WidgetPresenter(), "Host" + Guid.NewGuid().ToString("N"), null);
        var made = Run(() =>
        {
            var copy = (T)template.Instantiate(host);
            copy.gameController = Controller;
            inject(copy);
            copy.SetupAnimation(false);
            return copy;
        });
        Step();
        return made;
    }

    public Inkblot_Fullscreen_WordReveal Reveal(Action<Inkblot_Fullscreen_WordReveal> inject) => Animation(WordGuessTemplates.WordReveal(), inject);

    /// <summary>A word reveal made and set up on the calling device's flow (for a log capture around it).</summary>
    public Inkblot_Fullscreen_WordReveal MakeReveal(Action<Inkblot_Fullscreen_WordReveal> inject)
    {
        var host = new WidgetPresenter { name = "RevealHost" };
        host.PutUnder(Root);
        var copy = (Inkblot_Fullscreen_WordReveal)WordGuessTemplates.WordReveal().Instantiate(host);
        copy.gameController = Controller;
        inject(copy);
        copy.SetupAnimation(false);
        return copy;
    }

    public void Dispose()
    {
        Run(() =>
        {
            GameController.ActiveController = null;
            GameGraphs.Unregister(_graphsId);
        });
        _frames.Dispose();
    }
}

/// <summary>The questions block and the word reveal drawn in a real window, answered by injected taps.</summary>
[Collection(Kit.CodeGameWindowCollection.Name)]
public sealed class WordGuessViewsDrawingTests
{
    [Fact]
    public void The_panel_draws_its_tabs_and_answers_sends_only_while_enabled_and_the_reveal_draws_its_stars()
    {
        using var window = new ViewWindow();
        var block = window.Add(WordGuessTemplates.QuestionsBlock(), "Questions", "p1", new Vector2(0f, 0.5f), Vector2.One);
        window.Run(() =>
        {
            block.MaxQuestionNumber = 10;
            block.AllQuestionsArrived = true;
            block.ControlsState = true;
        });
        window.Frames(40);
        var pixels = window.Draw();
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(block.yesButton!.SceneObject, new Vector2(0.1f, 0.5f)), WordGuessTemplates.Yes, "the yes button");
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(block.noButton!.SceneObject, new Vector2(0.1f, 0.5f)), WordGuessTemplates.No, "the no button");
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(block.maybeButton!.SceneObject, new Vector2(0.1f, 0.5f)), WordGuessTemplates.Maybe, "the maybe button");
        // The selected tab's face rises out of its slot; the other's barely shows above it.
        var questionTop = window.Pixel(block.questionnaireButton!.SceneObject, new Vector2(0.5f, 1.35f));
        var archiveTop = window.Pixel(block.archiveButton!.SceneObject, new Vector2(0.5f, 1.35f));
        Kit.CodeGameWindow.AssertColour(pixels, questionTop, WordGuessTemplates.QuestionFace, "the raised question tab");
        Assert.False(pixels.IsNear((int)archiveTop.X, (int)archiveTop.Y, WordGuessTemplates.ArchiveFace, 24), "the archive tab is lowered");

        window.TapOn(block.yesButton.SceneObject);
        var sent = Assert.Single(window.Room.Sent);
        Assert.Equal((2, "p1"), (((IntValueRpcData)sent.Data!).value, sent.Data!.playerId));

        // Disabled, the answers fade and a tap sends nothing.
        window.Run(() => block.ControlsState = false);
        pixels = window.Draw();
        Assert.False(pixels.IsNear((int)window.Pixel(block.noButton.SceneObject, new Vector2(0.1f, 0.5f)).X, (int)window.Pixel(block.noButton.SceneObject, new Vector2(0.1f, 0.5f)).Y, WordGuessTemplates.No, 24), "the disabled no button fades");
        window.TapOn(block.noButton.SceneObject);
        Assert.Single(window.Room.Sent);

        // The archive tab rises, and the answers go.
        var yes = window.Pixel(block.yesButton.SceneObject, new Vector2(0.5f, 0.5f));
        window.TapOn(block.archiveButton.SceneObject);
        window.Frames(40);
        pixels = window.Draw();
        Kit.CodeGameWindow.AssertColour(pixels, archiveTop, WordGuessTemplates.ArchiveFace, "the raised archive tab");
        Assert.False(pixels.IsNear((int)yes.X, (int)yes.Y, WordGuessTemplates.Yes, 40), "the answers are hidden on the archive tab");
        Assert.True(block.showingPreviousQuestions);

        var reveal = window.Reveal(new Vector2(0f, 0f), new Vector2(1f, 0.5f), r =>
        {
            r.playersNicknames = ["Ana", "Ben"];
            r.playersAvatars = ["", ""];
            r.guesses = ["Cat", "Dog"];
            r.starValues = ["2", "0"];
            r.leadingDocName = "Ana";
            r.keyWord = "Cat";
            r.sessionInkblot = WordGuessTemplates.Inkblot(1);
        });
        window.Run(() => reveal.ShowGuesses());
        Assert.True(window.Within(() => reveal.guessesRoutine!.IsCompleted, 60 * 30), "the rows were revealed");
        window.Frames(2);
        pixels = window.Draw();
        var (ana, ben) = (reveal.playerAnswers[0], reveal.playerAnswers[1]);
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(ana.icons[0].SceneObject, new Vector2(0.5f, 0.5f)), WordGuessTemplates.StarEarned, "Ana's first star");
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(ana.icons[1].SceneObject, new Vector2(0.5f, 0.5f)), WordGuessTemplates.StarEarned, "Ana's second star");
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(ana.icons[2].SceneObject, new Vector2(0.5f, 0.5f)), WordGuessTemplates.StarMissed, "Ana's missed star");
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(ben.icons[0].SceneObject, new Vector2(0.5f, 0.5f)), WordGuessTemplates.StarMissed, "Ben's missed star");
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(ana.extraObject!, new Vector2(0.5f, 0.5f)), WordGuessTemplates.LeadMark, "the leading doctor's mark");
        Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(ben.SceneObject, new Vector2(0.7f, 0.05f)), WordGuessTemplates.RowPlate, "Ben's row");
        Assert.False(ben.extraObject!.ActiveInHierarchy);
    }

    [Fact]
    public void The_header_draws_its_band_from_the_roles_gradient_over_the_other_players_badges()
    {
        using var window = new ViewWindow();
        var header = window.Header("p2", new Vector2(0f, 0.75f), Vector2.One);
        window.Frames(3);
        foreach (var (patient, first, last) in new[] { (true, WordGuessTemplates.PatientFirst, WordGuessTemplates.PatientLast), (false, WordGuessTemplates.DoctorFirst, WordGuessTemplates.DoctorLast) })
        {
            window.Run(() => header.IsPacient = patient);
            var pixels = window.Draw();
            var band = header.imagesToTint.First(e => e.useGradient).image!.SceneObject;
            Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(band, new Vector2(0.5f, 0.03f)), first, "the band's foot", 30);
            Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(band, new Vector2(0.5f, 0.97f)), last, "the band's head", 30);
            var plaque = patient ? header.pacientPlaque! : header.doctorPlaque!;
            Kit.CodeGameWindow.AssertColour(pixels, window.Pixel(plaque, new Vector2(0.8f, 0.5f)), patient ? WordGuessTemplates.PatientPlaque : WordGuessTemplates.DoctorPlaque, "the role's plaque");
        }
        // The badges of the others, under the band.
        var badges = header.widgetsList.Values.SelectMany(w => w.GetPresentersInTree<InkblotPlayerAvatar>(true)).ToList();
        Assert.Equal(["p1", "p3", "p4"], badges.Select(b => b.GetLastId()));
        var bandBottom = window.Pixel(header.imagesToTint[0].image!.SceneObject, Vector2.Zero).Y;
        Assert.All(badges, b => Assert.True(b.IsInScene && window.Pixel(b.SceneObject, new Vector2(0.5f)).Y > bandBottom, "a badge lies under the band" + window.Pixel(b.SceneObject, Vector2.Zero) + window.Pixel(b.SceneObject, Vector2.One) + " parent " + window.Pixel(b.SceneObject.Parent!, Vector2.Zero) + window.Pixel(b.SceneObject.Parent!, Vector2.One) + b.SceneObject.Parent!.Name + " " + b.SceneObject.Parent!.Parent!.Name + window.Pixel(b.SceneObject.Parent!.Parent!, Vector2.Zero) + window.Pixel(b.SceneObject.Parent!.Parent!, Vector2.One)+ " data " + b.transformData?.position + b.transformData?.size));
    }

    /// <summary>One phone window of a match of "p1" to "p4": views put on a screen canvas, taps injected, pixels read.</summary>
    private sealed class ViewWindow : IDisposable
    {
        private readonly Tavlora.Engine.Hosting.WindowHost _host;
        private readonly Tavlora.Engine.Displays.DisplaySystem _displays;
        private readonly Canvas _canvas;
        private readonly string _graphsId = "wordguess-window-" + Guid.NewGuid().ToString("N");
        private readonly ScopeEngine _scope;
        private readonly TablePresenter _table = new() { ownerId = "p1" };

        public ViewWindow()
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            Kit.CodeGameWindowCollection.CloseLeftOpen();
            _host = new Tavlora.Engine.Hosting.WindowHost(new Tavlora.Engine.Hosting.WindowOptions { Width = 375, Height = 812, TargetFrameRate = 60, Title = "word guess views" });
            Kit.CodeGameWindowCollection.Opened(this);
            _displays = new Tavlora.Engine.Displays.DisplaySystem(_host.Loop, new Tavlora.Engine.Displays.DisplaySettings(), _host);
            _host.Loop.MakeCurrentForThread();
            var graphs = new GameGraphs { id = _graphsId, GameName = "WordGuess" };
            _scope = new ScopeEngine { graphs = graphs };
            graphs.scopeEngine = _scope;
            _scope.dataRepoBlock = _scope.AddBlock(new DataRepoBlock { title = "Variables" });
            var controller = new GameController(Room) { gameGraphs = graphs };
            foreach (var id in new[] { "p1", "p2", "p3", "p4" })
                controller.playerDatas.Add(new PlayerData { id = id, nickname = id.ToUpperInvariant() });
            controller.turnListener = new GameTurnListener(controller);
            Controller = controller;
            GameGraphs.Register(graphs);
            GameController.ActiveController = controller;
            _scope.Setup();
            _canvas = Canvas.Create("wordguess-views", _displays.Phone);
            _canvas.SceneObject.AddComponent<Image>(i => i.Color = Color.Black);
        }

        public RecordingMatchRoom Room { get; } = new(upToDate: true);

        public GameController Controller { get; }

        public void Run(Action action) => action();

        public T Add<T>(T template, string title, string? owner, Vector2 min, Vector2 max) where T : WidgetPresenter
        {
            var made = (T)template.Instantiate(null);
            made.block = _scope.AddBlock(new WidgetBlock { title = title });
            made.creationHistory = owner == null ? CreationHistory.Neutral : new CreationHistory(CreationRule.OnePerPlayer, owner);
            made.table = _table;
            made.SetTransformData(new ContainerTransformData { size = Vector2.One });
            made.PutUnder(Region(title, min, max));
            made.OnFieldsSetup();
            made.SetupRequiredComponents();
            Frames(2);
            return made;
        }

        public SessionHeaderWidget Header(string player, Vector2 min, Vector2 max)
        {
            var badges = _scope.AddBlock(new WidgetBlock { title = "Badge" });
            badges.template = new TemplateComponent<WidgetPresenter>(WordGuessTemplates.Avatar());
            var header = WordGuessTemplates.SessionHeader();
            header.playerWidget = badges;
            header.PlayerId = player;
            header.PlayerName = "Ana";
            return Add(header, "Header", "p1", min, max);
        }

        public Inkblot_Fullscreen_WordReveal Reveal(Vector2 min, Vector2 max, Action<Inkblot_Fullscreen_WordReveal> inject)
        {
            var host = new WidgetPresenter { name = "RevealHost" };
            host.PutUnder(Region("Reveal", min, max));
            var reveal = (Inkblot_Fullscreen_WordReveal)WordGuessTemplates.WordReveal().Instantiate(host);
            reveal.gameController = Controller;
            inject(reveal);
            reveal.SetupAnimation(false);
            Frames(3);
            return reveal;
        }

        private SceneObject Region(string name, Vector2 min, Vector2 max)
        {
            var region = new SceneObject(name + "Region", new RectTransform { AnchorMin = min, AnchorMax = max, SizeDelta = Vector2.Zero });
            region.SetParent(_canvas.SceneObject, worldPositionStays: false);
            return region;
        }

        /// <summary>The phone pixel (y down) over a point of an element given in fractions of its rectangle (0, 0 its lower left).</summary>
        public Vector2 Pixel(SceneObject element, Vector2 within)
        {
            var bounds = ((RectTransform)element.Transform).CanvasBounds();
            var at = new Vector2(bounds.X + bounds.Width * within.X, bounds.Y + bounds.Height * within.Y);
            return _canvas.CanvasToPixels(new Rect(at.X, at.Y, 0f, 0f)).Position;
        }

        public void TapOn(SceneObject element)
        {
            _displays.Input.InjectTap(_displays.ToWindow(_displays.Phone, Pixel(element, new Vector2(0.5f))));
            Frames(3);
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                _host.RunFrame();
        }

        public bool Within(Func<bool> done, int maxFrames)
        {
            for (var i = 0; i < maxFrames && !done(); i++)
                _host.RunFrame();
            return done();
        }

        public PixelBuffer Draw()
        {
            _host.RunFrame();
            var pixels = _displays.Phone.ReadPixels();
            if (Environment.GetEnvironmentVariable("WORDGUESS_SHOTS") is { Length: > 0 } folder)
                pixels.SavePng(Path.Combine(folder, "shot" + (_shots++).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".png"));
            return pixels;
        }

        private int _shots;

        public void Dispose() => Kit.CodeGameWindowCollection.Close(this, _host, _displays, () =>
        {
            GameController.ActiveController = null;
            GameGraphs.Unregister(_graphsId);
        });
    }
}
