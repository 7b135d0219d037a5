/*
 * Checks the couples quiz's views by building a small match in memory and reading the views'
 * fields after stepping frames by hand. Each test that needs a match makes a CouplesWorld, which
 * sets up one device, the game data and a root scene object. A test then makes a view through Add
 * or Reveal, or directly under Root, changes it inside Run and reads it back through Run. Time
 * moves only through Step and Until, so a test must step before it reads anything that a frame or
 * an animation produces. Points and answers are set before Reveal, and disposing the world clears
 * the active controller and the registered graphs.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.Table.Pieces;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Couples;
using Tavlora.Testing;
using Templates = Tavlora.Games.App.Games.Cards.Fireworks.FireworksTemplates;

namespace Tavlora.Games.Tests.App.Games.Party.Couples;

/// <summary>The couples quiz's views on one device and a manual clock: the reveal's rows, scroll steps and dots, the badges and the announcement.</summary>
public sealed partial class CouplesViewsTests
{
    /// <summary>
    /// Each partner answers from their own side, so the couple agrees when the two answers differ:
    /// the first partner's kMyself and the second's kYou both name the first partner. Two equal
    /// answers name two different people.
    /// </summary>
    private const string M = VovResolutionComponent.kMyself;
    private const string Y = VovResolutionComponent.kYou;

    /// <summary>Answers and modifiers, the score before and after, whether the partners agree, where each arrow ends (true: left).</summary>
    public static TheoryData<string, string, bool, bool, int, int, bool, bool, bool> Rows => new()
    {
        { M, Y, false, false, 4, 5, true, true, true },
        { Y, M, false, true, 3, 5, true, false, false },
        { M, Y, false, true, 15, 15, true, true, true },
        { M, M, true, false, 0, 0, false, true, false },
        { Y, Y, true, false, 6, 5, false, false, true },
        { M, M, false, false, 4, 4, false, true, false },
        { Y, M, true, true, 14, 15, true, false, false },
        // An empty or unknown answer never agrees, and its arrow ends on the left.
        { "", Y, true, false, 3, 2, false, true, true },
        { "Maybe", "", false, true, 3, 3, false, true, true },
    };

    /// <summary>
    /// The expected scores follow one rule: agreement adds 1, or 2 when double, up to 15, and
    /// disagreement takes 1 only when dangerous, down to 0. So 3 becomes 5 on a double agreement,
    /// 14 becomes 15 on a double one, 6 becomes 5 on a dangerous disagreement, and 4 stays 4 on a
    /// plain one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_settles_its_arrows_on_the_named_partners_and_steps_its_score(string mine, string yours, bool dangerous, bool isDouble, int before, int after,
        bool agree, bool mineLeft, bool yoursLeft)
    {
        using var world = new CouplesWorld(1);
        // The score and both answers are in the match data before the reveal is set up, so the row
        // starts from them.
        world.Points("team_A", before);
        world.Answer("p1", mine);
        world.Answer("p2", yours);
        var screen = world.Reveal(dangerous, isDouble);
        world.Until(() => screen.isDone, "the reveal");
        var row = Assert.Single(screen.couplesResults);
        // The reveal can be done while the last row's arrows still move. Both fields stay null
        // until their arrow settles, so this wait is what makes reading their Value below valid.
        world.Until(() => row.myselfEndedLeft != null && row.youEndedLeft != null, "both arrows settled");
        Assert.Equal(agree, row.isPositive);
        Assert.Equal((mineLeft, yoursLeft), (row.myselfEndedLeft!.Value, row.youEndedLeft!.Value));
        world.Run(() =>
        {
            // The flag alone could be set without the arrow having moved, so its position is
            // compared too, within 2 units of the left or the right mark.
            Assert.Equal((mineLeft ? row.lTransform : row.rTransform)!.LocalPosition.X, row.myselfArrow!.LocalPosition.X, 2f);
            Assert.Equal((yoursLeft ? row.lTransform : row.rTransform)!.LocalPosition.X, row.youArrow!.LocalPosition.X, 2f);
        });
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Run(() => row.ShownScore));
        Assert.Equal(agree ? CouplesTemplates.Positive : CouplesTemplates.Negative, world.Run(() => row.resultPlate!.Color));
        // Once its state has played, an agreeing row loops its positive animation.
        world.Step(60);
        // A row without agreement has no animation playing by now, so its current one is null.
        Assert.Equal(agree ? VovResolutionComponent.kPositiveLoop : null, world.Run(() => row.animator!.Current?.Name));
        // The rows show the partners as they are and the couple's nickname in the player's language.
        Assert.Equal(("P1", "P2", new LocalizedString(CouplesGame.Nicknames[0]).value), world.Run(() => (row.myselfNickname2!.GetText(), row.youNickname!.GetText(), row.coupleNickname!.GetText())));
    }

    [Fact]
    public void One_couple_is_revealed_without_a_scroll_step_and_three_step_to_0_half_and_1_and_the_end_button_waits_for_the_last_row()
    {
        // The first world lives in its own block so that its Dispose, which clears the active
        // controller, runs before the second world sets one.
        using (var one = new CouplesWorld(1))
        {
            var screen = one.Reveal(false, false);
            one.Until(() => screen.isDone, "one couple revealed");
            Assert.Empty(screen.autoScrollEnds);
        }
        using var world = new CouplesWorld(3);
        var reveal = world.Reveal(false, false);
        Assert.Equal(3, reveal.indexDots.Count);
        // The last dot is the current one from the start, before any scroll. The check after the
        // reveal relies on this to show that automatic steps do not move it.
        Assert.Same(reveal.indexDots[2], reveal.currentDot);
        // The clip holds while the rows are revealed; a tap on the end button before the last does nothing.
        world.Until(() => reveal.autoScrollEnds.Count == 1, "the first scroll step");
        // Speed 0 is the hold on the main clip while rows are still being revealed; it is back at
        // 1 once the reveal is done.
        Assert.Equal(0f, world.Run(() => reveal.mainAnimator!.speed));
        world.Run(() => reveal.action!.OnClicked.Trigger());
        // The task behind the reveal completes only through the end button, so an uncompleted task
        // shows that the early tap was ignored.
        Assert.False(reveal.internalTask!.Task.IsCompleted, "the end button ended the reveal early");
        world.Until(() => reveal.isDone, "three couples revealed");
        // Three rows spread evenly over the scroll range 0 to 1 give steps of 1 / (3 - 1) = 0.5.
        // Rounding to three places absorbs float error left by the scroll animation.
        Assert.Equal([0f, 0.5f, 1f], reveal.autoScrollEnds.Select(p => MathF.Round(p, 3)));
        Assert.Equal(1f, world.Run(() => reveal.mainAnimator!.speed));
        // The automatic steps leave the dots alone.
        Assert.Same(reveal.indexDots[2], reveal.currentDot);
        world.Run(() => reveal.action!.OnClicked.Trigger());
        Assert.True(reveal.internalTask!.Task.IsCompleted, "the end button ends the reveal once every couple is shown");
    }

    [Fact]
    public void A_failing_row_is_logged_and_the_reveal_goes_on()
    {
        // The capture opens before the world is made, so it is already listening when the first
        // row throws.
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        using var world = new CouplesWorld(2);
        var reveal = world.Reveal(false, false, row => row is FailingRow);
        world.Until(() => reveal.isDone, "the reveal past the failing first row");
        Assert.Contains(log.Entries, e => e.Exception?.Message == FailingRow.Failure);
        // The next row is revealed all the same: neither partner answered, which scores nothing.
        Assert.Equal("0", world.Run(() => reveal.couplesResults[1].ShownScore));
        // A negative plate proves the second row was really played, since a score of 0 could also
        // be the value it started with.
        Assert.True(world.Run(() => reveal.couplesResults[1].resultPlate!.Color) == CouplesTemplates.Negative, "the second row was not revealed");
    }

    /// <summary>Scroll position and row count, and the dot that lights after a drag ends there.</summary>
    public static TheoryData<float, int, int> Drags => new()
    {
        { 0f, 3, 0 },
        { 0.4f, 3, 1 },
        { 0.5f, 3, 2 },
        { 1f, 3, 2 },
        { 0.8f, 2, 1 },
        { 1.2f, 4, 3 },
        { -0.7f, 3, 0 },
        { 0.3f, 1, 0 },
    };

    /// <summary>
    /// The rows fit the whole part of (position + 0.25) * rows, held between 0 and rows - 1. With
    /// three rows, 0.4 gives 1.95 and so dot 1, while 0.5 gives 2.25 and so dot 2. Position 1.2
    /// with four rows gives 5.8, held to 3, and -0.7 falls below zero, held to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void The_dot_after_a_drag_is_the_whole_part_of_a_quarter_more_than_the_position_within_the_dots(float position, int rows, int dot)
    {
        Assert.Equal(dot, VovResultsAnimation.DotIndex(position, rows));
    }

    [Fact]
    public void A_drag_to_the_far_right_lights_the_last_dot_and_dims_the_one_before()
    {
        using var world = new CouplesWorld(3);
        var reveal = world.Reveal(false, false);
        world.Run(() =>
        {
            // The drag goes to the left end first because the last dot is already current. Going
            // straight to the right would leave the current dot where it was and prove nothing.
            // The position is set before the event, as the handler works from where the drag
            // ended.
            reveal.scroll!.horizontalNormalizedPosition = 0f;
            reveal.scroll.OnEndDragEvent.Trigger();
        });
        world.Step(20);
        Assert.Same(reveal.indexDots[0], reveal.currentDot);
        world.Run(() =>
        {
            reveal.scroll!.horizontalNormalizedPosition = 1f;
            reveal.scroll.OnEndDragEvent.Trigger();
        });
        // Twenty frames let the change of dots play out; the exact alpha and scale compared below
        // are its end values.
        world.Step(20);
        Assert.Equal(2, reveal.scrollIndex);
        Assert.Equal((1f, 0.5f), world.Run(() => (reveal.indexDots[2].Color.A, reveal.indexDots[0].Color.A)));
        Assert.Equal((1.05f, 1f), world.Run(() => (reveal.indexDots[2].SceneObject.Transform.LocalScale.X, reveal.indexDots[0].SceneObject.Transform.LocalScale.X)));
        // The background takes the clip's floats every frame.
        world.Run(() =>
        {
            reveal.offset = 0.25f;
            reveal.jaw = 0.75f;
        });
        // The fields reach the material during a frame, so one step is needed between setting them
        // and reading the material.
        world.Step();
        Assert.Equal((0.25f, 0.75f), world.Run(() => (reveal.material!.GetFloat(VovResultsAnimation.kOffset), reveal.material.GetFloat(VovResultsAnimation.kJaw))));
    }

    /// <summary>A couple icon's background and text colours on each table: the couple's first player's, its second's, another's.</summary>
    [Theory]
    [InlineData("p1", true)]
    [InlineData("p2", true)]
    [InlineData("p3", false)]
    public void A_couple_icon_swaps_its_colours_on_a_table_of_the_couple(string tableOwner, bool own)
    {
        // With two couples, p1 and p2 belong to team_A and p3 to team_B, so p3's table is the one
        // foreign to the badge.
        using var world = new CouplesWorld(2);
        var icon = world.Add(CouplesTemplates.Icon(), tableOwner);
        var (baseColour, accent) = (Color.FromBytes(10, 20, 30), Color.FromBytes(200, 100, 50));
        world.Run(() =>
        {
            icon.BaseColor = baseColour;
            icon.AccentColor = accent;
            icon.TeamId = "team_A";
            icon.CurrentScore = 7;
            icon.CoupleNickname = CouplesGame.Nicknames[0];
        });
        world.Step(2);
        Assert.Equal(own, icon.showingOnOwnerTable);
        // On the couple's own table the accent fills the background and the base colour goes to
        // the texts; on another table the two trade places, so text and background always differ.
        Assert.Equal(own ? accent : baseColour, world.Run(() => icon.BG!.Color));
        Assert.Equal((own ? baseColour : accent).ToBytes(), world.Run(() => icon.nickname!.customTextColor));
        Assert.Equal((own ? baseColour : accent).ToBytes(), world.Run(() => icon.score!.customTextColor));
        Assert.Equal(("7", new LocalizedString(CouplesGame.Nicknames[0]).value), world.Run(() => (icon.score!.GetText(), icon.nickname!.GetText())));
        // A badge of no couple shows nothing.
        world.Run(() => icon.TeamId = "team_Z");
        // No team has this id. The content is read without a Step in between, so setting the id
        // has to hide it at once.
        Assert.False(world.Run(() => icon.content!.ActiveSelf));
    }

    /// <summary>
    /// The key follows the last digit, except that 11, 12 and 13 take the general form: 21 ends in
    /// 1 and uses the first-rank key, while 11 does not. Ranks below 1 have no ordinal, and the
    /// number itself serves as the key.
    /// </summary>
    [Theory]
    [InlineData(1, "first_rank_index")]
    [InlineData(2, "second_rank_index")]
    [InlineData(3, "third_rank_index")]
    [InlineData(4, "ordinal_index")]
    [InlineData(11, "ordinal_index")]
    [InlineData(12, "ordinal_index")]
    [InlineData(13, "ordinal_index")]
    [InlineData(21, "first_rank_index")]
    [InlineData(0, "0")]
    [InlineData(-2, "-2")]
    public void A_couple_icon_shows_its_rank_as_an_ordinal(int rank, string key)
    {
        using var world = new CouplesWorld(2);
        var icon = world.Add(CouplesTemplates.Icon(), "p1");
        world.Run(() => icon.CurrentRank = rank);
        // The key and its arguments are compared rather than the final text, which keeps the test
        // independent of the player's language.
        var shown = world.Run(() => icon.rank!.localizedText!);
        Assert.Equal(key, shown.key);
        // An ordinal carries the rank as its one argument. A rank below 1 carries none, and a null
        // argument list counts as empty.
        Assert.Equal(rank < 1 ? [] : [rank.ToString(System.Globalization.CultureInfo.InvariantCulture)], shown.objs?.Select(o => o?.ToString()) ?? []);
    }

    [Fact]
    public void A_couple_widget_without_the_nicknames_option_ignores_their_colours_and_never_writes_them()
    {
        using var world = new CouplesWorld(2);
        var widget = world.Add(new BaseCoupleWidget(), "p1");
        var (mine, yours) = world.Run(() =>
        {
            // Labels and backgrounds the option would use, there all the same.
            var a = Templates.Text(widget.SceneObject, "A", Vector2.Zero, Vector2.One);
            var b = Templates.Text(widget.SceneObject, "B", Vector2.Zero, Vector2.One);
            // The labels and the background are attached before the team and colours are set, so
            // the setters find them in place and leave them alone only because the option is off.
            widget.myselfNickname = a;
            widget.youNickname = b;
            widget.nicknameBackgrounds = [Templates.Picture(widget.SceneObject, "BG", Color.White, Vector2.Zero, Vector2.One)];
            widget.TeamId = "team_B";
            widget.NicknameColor = Color.FromBytes(255, 0, 0);
            widget.BgColor = Color.FromBytes(0, 255, 0);
            return (a, b);
        });
        Assert.Equal(("", ""), world.Run(() => (mine.GetText() ?? "", yours.GetText() ?? "")));
        Assert.Equal(Color.White, world.Run(() => widget.nicknameBackgrounds[0].Color));
        Assert.NotEqual(Color.FromBytes(255, 0, 0).ToBytes(), world.Run(() => widget.score!.customTextColor));
        // With the option both partners' nicknames show and take the colours.
        var named = world.Add(CouplesTemplates.TvCouple(), null);
        world.Run(() =>
        {
            named.TeamId = "team_B";
            named.NicknameColor = Color.FromBytes(255, 0, 0);
        });
        // Team_B holds p3 and p4, and the world makes each nickname by putting the id in capitals.
        Assert.Equal(("P3", "P4"), world.Run(() => (named.myselfNickname!.GetText(), named.youNickname!.GetText())));
        Assert.Equal(Color.FromBytes(255, 0, 0).ToBytes(), world.Run(() => named.youNickname!.customTextColor));
    }

    [Fact]
    public void The_announcement_shows_the_player_with_the_partner_and_crosses_its_colour_schemes()
    {
        // Two couples use p1 to p4, which leaves p5 free to be the only member of team_S.
        using var world = new CouplesWorld(2, soloPlayer: true);
        var announcement = world.Add(CouplesTemplates.Announcement(), null);
        // The partner's image gets a sprite in advance, so the null expected for p5 further down
        // shows that the view cleared it.
        var placeholder = world.Run(() => announcement.you!.Sprite = Tavlora.Games.App.Games.Kit.Shapes.Get(Tavlora.Games.App.Games.Kit.ShapeKind.RoundedSquare));
        world.Run(() =>
        {
            announcement.HeadingPlayerId = "p1";
            announcement.Announcement = "couples_tv_answering";
        });
        // The words name whom the player answers with; the couple's heart stands between them.
        var words = world.Run(() => new LocalizedString("couples_tv_answering").value);
        Assert.Equal(("P1", words + " P2"), world.Run(() => (announcement.nickname!.GetText(), announcement.announcementText!.GetText())));
        // The comparison is by reference, so CoupleHeart has to hand out the same sprite on each
        // call.
        Assert.Same(world.Run(CouplesTemplates.CoupleHeart), world.Run(() => announcement.coupleIcon!.Sprite));
        // A player whose couple has no other player leaves the partner without an avatar or a name.
        world.Run(() => announcement.HeadingPlayerId = "p5");
        Assert.Equal(("P5", words), world.Run(() => (announcement.nickname!.GetText(), announcement.announcementText!.GetText())));
        Assert.Null(world.Run(() => announcement.you!.Sprite));

        // The schemes cross: PrimaryColor paints the texts among the secondary objects, and
        // SecondaryColor paints the images among the primary ones. The image colours are kept here
        // to show that setting PrimaryColor leaves them untouched.
        var primary = world.Run(() => announcement.PrimaryObjects.Select(p => ((AppImage)p).color).ToList());
        world.Run(() => announcement.PrimaryColor = new AppColor(AppColorsEnum.yellow));
        Assert.All(world.Run(() => announcement.SecondaryObjects.Cast<TextComponent>().Select(t => t.customTextColor).ToList()),
            c => Assert.Equal(new AppColor(AppColorsEnum.yellow).color.ToBytes(), c));
        Assert.Equal(primary, world.Run(() => announcement.PrimaryObjects.Select(p => ((AppImage)p).color).ToList()));
        world.Run(() => announcement.SecondaryColor = new AppColor(AppColorsEnum.blue));
        Assert.All(world.Run(() => announcement.PrimaryObjects.Select(p => ((AppImage)p).color).ToList()), c => Assert.Equal(new AppColor(AppColorsEnum.blue), c));
    }

    [Fact]
    public void A_couple_card_shows_its_character_pieces_set()
    {
        using var world = new CouplesWorld(1);
        // The card is added straight to the root, with its image and label filled in by hand
        // before SetupCouple writes to them.
        var card = world.Run(() =>
        {
            var made = world.Root.AddComponent<VovCoupleCard>();
            made.teamImage = Templates.Picture(world.Root, "Team", Color.White, Vector2.Zero, Vector2.One);
            made.teamName = Templates.Text(world.Root, "Name", Vector2.Zero, Vector2.One);
            made.SetupCouple(new PieceController { block = new PieceBlock { title = "couples_character_cupid" } });
            return made;
        });
        // The piece's title becomes the localization key of the name. The block has no picture
        // set, so the image stays without a sprite.
        Assert.Equal("couples_character_cupid", world.Run(() => card.teamName!.localizedText!.key));
        Assert.Null(world.Run(() => card.teamImage!.Sprite));
    }

    /// <summary>A row whose arrows fail.</summary>
    private sealed class FailingRow : VovResolutionComponent
    {
        /// <summary>
        /// The test finds the logged exception by this text, so it has to reach the log unchanged.
        /// </summary>
        public const string Failure = "the arrows broke";

        /// <summary>
        /// The exception leaves the call itself instead of a returned task, so the reveal's error
        /// handling has to cover the call as well as the await.
        /// </summary>
        public override Task AnimateArrows() => throw new InvalidOperationException(Failure);
    }

    /// <summary>
    /// One device of a match of couples "team_A" (p1 with p2), "team_B" (p3 with p4), "team_C" (p5 with p6) on a
    /// manual clock, with the reveal and the badges made under a scene object; with <c>soloPlayer</c> (and two
    /// couples) a team "team_S" of p5 alone.
    /// </summary>
    private sealed class CouplesWorld : IDisposable
    {
        /// <summary>
        /// A frame lasts a sixtieth of a second, so Step(60) is one second on the harness clock,
        /// before the time scale set below.
        /// </summary>
        private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
        private readonly HarnessDevice _device;
        /// <summary>
        /// A fresh id for each world keeps its graphs apart from those of other worlds in the
        /// registry; Dispose unregisters by the same id.
        /// </summary>
        private readonly string _graphsId = "couples-" + Guid.NewGuid().ToString("N");
        private GameController _controller = null!;

        public CouplesWorld(int couples, bool soloPlayer = false)
        {
            _device = _frames.Add("device");
            Run(() =>
            {
                var graphs = new GameGraphs { id = _graphsId, GameName = "Couples" };
                Scope = new ScopeEngine { graphs = graphs };
                graphs.scopeEngine = Scope;
                var repo = Scope.dataRepoBlock = Scope.AddBlock(new DataRepoBlock { title = "Variables" });
                // The fields are declared in the repository before Scope.Setup runs: the answer
                // belongs to a player, the points and the nickname to a team.
                repo.playerData.Add(new CustomDataDefinition(CouplesGame.kAnswer, CustomFieldTypeEnum.String, repo));
                repo.teamData.Add(new CustomDataDefinition(CouplesGame.kPoints, CustomFieldTypeEnum.Int, repo));
                repo.teamData.Add(new CustomDataDefinition(CouplesGame.kCoupleNick, CustomFieldTypeEnum.String, repo));
                _controller = new GameController(new RecordingMatchRoom(upToDate: true)) { gameGraphs = graphs };
                for (var k = 0; k < couples; k++)
                {
                    var letter = ((char)('A' + k)).ToString();
                    // Players are numbered in pairs: k = 0 gives p1 and p2, k = 1 gives p3 and p4.
                    // A third couple would take p5, the solo player's id.
                    var ids = new[] { "p" + (2 * k + 1), "p" + (2 * k + 2) };
                    var team = new TeamData { id = "team_" + letter, playerIds = [.. ids] };
                    team.SetValue(CouplesGame.kPoints, 0);
                    // The remainder wraps round the list, so more couples than nicknames would
                    // repeat names instead of running past its end.
                    team.SetValue(CouplesGame.kCoupleNick, CouplesGame.Nicknames[k % CouplesGame.Nicknames.Length]);
                    _controller.teamDatas.Add(team);
                    foreach (var id in ids)
                        _controller.playerDatas.Add(new PlayerData { id = id, nickname = id.ToUpperInvariant(), teamId = team.id });
                }
                if (soloPlayer)
                {
                    _controller.teamDatas.Add(new TeamData { id = "team_S", playerIds = ["p5"] });
                    _controller.playerDatas.Add(new PlayerData { id = "p5", nickname = "P5", teamId = "team_S" });
                }
                // This runs after all players are added, the solo one included, so each starts
                // with an empty answer, which counts as not agreeing.
                foreach (var player in _controller.playerDatas)
                    player.SetValue(CouplesGame.kAnswer, "");
                _controller.turnListener = new GameTurnListener(_controller);
                GameGraphs.Register(graphs);
                GameController.ActiveController = _controller;
                // Setup comes after the controller has its teams, players and turn listener and is
                // the active one, with the graphs registered, so whatever it starts finds a
                // complete match.
                Scope.Setup();
                Root = new SceneObject("Table", new Engine.Canvas.RectTransform { SizeDelta = new Vector2(375f, 812f) });
                // The reveals play four times faster than a person sees them.
                Tavlora.Engine.Loop.MainLoop.Current!.Time.TimeScale = 4f;
            });
        }

        public ScopeEngine Scope { get; private set; } = null!;

        public GameController Controller => _controller;

        public SceneObject Root { get; private set; } = null!;

        public void Run(Action action) => _device.Run(action);

        public T Run<T>(Func<T> read) => _device.Run(read);

        public void Step(int frames = 1) => _frames.Step(frames);

        /// <summary>
        /// The condition is read on the device between frames, for at most a minute, and the text
        /// names what was awaited.
        /// </summary>
        public void Until(Func<bool> done, string what) => _frames.StepUntil(() => Run(done), what, TimeSpan.FromMinutes(1));

        /// <summary>
        /// The team must exist, as must the player in Answer; a wrong id gives a null reference
        /// here.
        /// </summary>
        public void Points(string team, int points) => Run(() => _controller.GetTeam(team)!.SetValue(CouplesGame.kPoints, points));

        public void Answer(string player, string answer) => Run(() => _controller.GetPlayer(player)!.SetValue(CouplesGame.kAnswer, answer));

        /// <summary>A widget made for a table of <paramref name="tableOwner"/> (none: the TV's), bound and started.</summary>
        public T Add<T>(T made, string? tableOwner) where T : WidgetPresenter
        {
            var widget = Run(() =>
            {
                // The block, history, table and size are all given before the widget goes under
                // the root and its fields and components are set up. The frame stepped afterwards
                // lets it start before the caller uses it.
                made.block = Scope.AddBlock(new WidgetBlock { title = typeof(T).Name });
                made.creationHistory = CreationHistory.Neutral;
                made.table = new TablePresenter { ownerId = tableOwner ?? GameController.kNeutral };
                made.SetTransformData(new ContainerTransformData { size = Vector2.One });
                made.PutUnder(Root);
                made.OnFieldsSetup();
                made.SetupRequiredComponents();
                return made;
            });
            Step();
            return widget;
        }

        /// <summary>The reveal set up and playing; rows that <paramref name="failing"/> picks are made failing.</summary>
        public VovResultsAnimation Reveal(bool dangerous, bool isDouble, Func<VovResolutionComponent, bool>? failing = null)
        {
            // A plain widget on the neutral table serves as the parent under which the reveal's
            // template is instantiated.
            var host = Add(new WidgetPresenter(), null);
            var screen = Run(() =>
            {
                var template = CouplesTemplates.Results();
                if (failing != null)
                {
                    var first = true;
                    // Replaces the template's row factory. The captured flag turns only the first
                    // row into a FailingRow; later rows come from the usual template.
                    template.baseResultTemplate = holder =>
                    {
                        if (!first)
                            return CouplesTemplates.ResultRow(holder);
                        first = false;
                        var row = CouplesTemplates.ResultRow(holder);
                        var broken = row.SceneObject.AddComponent<FailingRow>();
                        // The failing component takes over the writable public fields of the
                        // finished row, so it refers to the same labels, arrows and plate.
                        // Constants and readonly fields cannot be set and are left out.
                        foreach (var field in typeof(VovResolutionComponent).GetFields().Where(f => !f.IsLiteral && !f.IsInitOnly))
                            field.SetValue(broken, field.GetValue(row));
                        // The ordinary component goes only after its fields are copied, leaving
                        // the failing one alone on the scene object.
                        row.Destroy();
                        return broken;
                    };
                }
                var made = (VovResultsAnimation)template.Instantiate(host);
                // The controller, both modifiers and the question are set before SetupAnimation,
                // and playing starts only after that. The modifiers are numbers, 1 for on and 0
                // for off.
                made.gameController = _controller;
                made.dangerousValue = dangerous ? 1 : 0;
                made.doubleValue = isDouble ? 1 : 0;
                made.currentQuestion = "couples_q_cooks";
                made.SetupAnimation(false);
                made.PlayAnimation(1f, null);
                return made;
            });
            Step(2);
            return screen;
        }

        public void Dispose()
        {
            // The shared state is cleared on the device while the harness can still run code
            // there, so the harness is disposed last.
            Run(() =>
            {
                GameController.ActiveController = null;
                GameGraphs.Unregister(_graphsId);
            });
            _frames.Dispose();
        }
    }
}
