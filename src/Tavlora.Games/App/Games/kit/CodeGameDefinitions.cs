using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Kit.ConnectFour;
using Tavlora.Games.App.Games.Kit.Ludo;
using Tavlora.Games.App.Games.Kit.TicTac;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The definitions of the games written in code, built in code: a variable repository with the player variable
/// "Score" and the neutral "GameRunning", a table per player and a TV table holding the game's presenter, a
/// scoreboard, and a flow that waits for moves on the host node until "GameRunning" turns false.
/// </summary>
public static class CodeGameDefinitions
{
    public const string kScore = "Score";
    public const string kGameRunning = "GameRunning";
    public const string TictactoeId = "tictactoe";
    public const string ConnectFourId = "connectfour";
    public const string LudoId = "ludo";

    /// <summary>The block names the definitions use.</summary>
    public const string GameBlockName = "Game";
    public const string SpectatorBlockName = "TvGame";
    public const string MoveNodeName = "Move";
    public const string CountdownBlockName = "StartCountdown";
    public const string SyncNodeName = "SyncPlayers";
    public const string MissionsNodeName = "CountMissions";

    /// <summary>The first-run game: tic-tac-toe against a bot, with its intro storyboard.</summary>
    public static GameGraphs Tictactoe()
    {
        var graphs = Build(TictactoeId, () => new Tictactoe(), tutorials: TictactoeTutorials);
        graphs.introSteps = TictactoeIntro.Steps();
        graphs.endFeedbackSeconds = TicTac.Tictactoe.kWinFeedbackSeconds;
        return graphs;
    }

    /// <summary>The keys of the tutorial hints of tic-tac-toe, in the order the game shows them.</summary>
    public static readonly string[] TictactoeTutorials = ["tictactoe_hint_0", "tictactoe_hint_1", "tictactoe_hint_2"];

    /// <summary>The keys of the tutorial hints of connect four.</summary>
    public static readonly string[] ConnectFourTutorials = ["connectfour_hint_0", "connectfour_hint_1"];

    /// <summary>Connect four; its bot level is the neutral text "DifficultyLevel" ("Easy", "Average", "Hard").</summary>
    public static GameGraphs ConnectFour(string difficulty = "Average")
    {
        var graphs = Build(ConnectFourId, () => new ConnectFourGame(), tutorials: ConnectFourTutorials, variables: repository =>
        {
            var level = new CustomDataDefinition(ConnectFourGame.kDifficultyLevel, CustomFieldTypeEnum.String, repository);
            level.SetNewDefaultValue(difficulty);
            repository.neutralData.Add(level);
        });
        graphs.endFeedbackSeconds = ConnectFourGame.kWinFeedbackSeconds;
        return graphs;
    }

    public static GameGraphs Ludo() => Build(LudoId, () => new LudoGame());

    /// <summary>True for the id of a game written in code.</summary>
    public static bool Has(string? id) => id is TictactoeId or ConnectFourId or LudoId;

    /// <summary>The definition of the code-written game <paramref name="id"/>, or none.</summary>
    public static GameGraphs? ById(string? id) => id switch
    {
        TictactoeId => Tictactoe(),
        ConnectFourId => ConnectFour(),
        LudoId => Ludo(),
        _ => null,
    };

    /// <summary>The catalogue records of the games written in code.</summary>
    public static IReadOnlyList<GameInfo> CatalogueRecords() =>
    [
        new GameInfo { id = TictactoeId, productionStatus = "Live", minPlayers = 2, maxPlayers = 2, hasBots = true, defaultNumberBots = 1, alwaysFree = true, dailyMissions = Missions(TictactoeId) },
        new GameInfo { id = ConnectFourId, productionStatus = "Live", minPlayers = 2, maxPlayers = 2, hasBots = true, defaultNumberBots = 1, alwaysFree = true, dailyMissions = Missions(ConnectFourId) },
        new GameInfo { id = LudoId, productionStatus = "Live", minPlayers = 2, maxPlayers = 4, hasBots = true, defaultNumberBots = 1, alwaysFree = true, dailyMissions = Missions(LudoId) },
    ];

    /// <summary>A game's daily missions: play a match, and play three; every finished match counts one for each.</summary>
    public static List<Tavlora.Core.Economy.DailyMission> Missions(string id) =>
    [
        new("mission_" + id + "_play", "mission_" + id + "_play_desc", 1),
        new("mission_" + id + "_play3", "mission_" + id + "_play3_desc", 3),
    ];

    /// <summary>A definition hosting the presenters <paramref name="presenter"/> makes.</summary>
    /// <remarks>
    /// With <paramref name="startCountdown"/> the match opens with the stock start countdown, held until every player's
    /// device is there. Tutorial hint i is titled <paramref name="tutorialTitles"/>[i] when the list has that entry,
    /// else "Tutorial" and its index.
    /// </remarks>
    public static GameGraphs Build(string id, Func<StandaloneGame> presenter, Action<DataRepoBlock>? variables = null, IReadOnlyList<string>? tutorials = null,
        bool startCountdown = false, IReadOnlyList<string?>? tutorialTitles = null)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        KitTypes.Register();
        var game = new GameGraphsBuilder(id);
        var repository = game.Variables;
        repository.playerData.Add(new CustomDataDefinition(kScore, CustomFieldTypeEnum.Int, repository));
        var running = new CustomDataDefinition(kGameRunning, CustomFieldTypeEnum.Bool, repository);
        running.SetNewDefaultValue(true);
        repository.neutralData.Add(running);
        variables?.Invoke(repository);

        var scope = game.Scope;
        var board = scope.AddBlock(new StructureBlock { title = GameBlockName, template = new TemplateComponent<StructurePresenter>(presenter()) });
        var tvBoard = scope.AddBlock(new StructureBlock { title = SpectatorBlockName, template = new TemplateComponent<StructurePresenter>(presenter()) });
        var playerTable = scope.AddBlock(new TableBlock
        {
            title = "PlayerTable",
            creationRule = CreationRule.OnePerPlayer,
            stateNames = ["Default"],
            containers = [Container(scope, "GameContainer", board)],
        });
        var tvTable = scope.AddBlock(new TableBlock
        {
            title = "TvTable",
            creationRule = CreationRule.Neutral,
            stateNames = ["Default"],
            containers = [Container(scope, "TvGameContainer", tvBoard)],
        });
        scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [playerTable] });
        scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [tvTable] });
        for (var i = 0; i < (tutorials?.Count ?? 0); i++)
        {
            var title = tutorialTitles != null && i < tutorialTitles.Count && !string.IsNullOrEmpty(tutorialTitles[i])
                ? tutorialTitles[i]!
                : "Tutorial" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            scope.AddBlock(new TutorialBlock { title = title, text = new Tavlora.Core.App.Generic.Core.App.LocalizedString(tutorials![i]) });
        }
        scope.AddBlock(new GameStatsBlock { title = "Scoreboard", rankSortingProps = [kScore], OrderByDescending = [true] });

        var loop = game.Flow.Add<WhileNode>("GameLoop");
        // Once the game is over the loop ends, and with it the match. The loop is joined to the start first, so that
        // what is hung on it below finds it connected. With the start countdown every device shows it until all
        // players' devices are there.
        var end = game.Flow.Add<EndNode>("End");
        var missions = game.Flow.Add<EachPlayerNode>(MissionsNodeName, n => n.list = DataRepoBlock.kOrder);
        if (startCountdown)
        {
            var countdown = scope.AddBlock(new FullScreenBlock { title = CountdownBlockName, template = StartCountdownPresenter.Template() });
            game.Flow.Chain(game.Flow.Start, game.Flow.Add<SyncPlayersNode>(SyncNodeName, n => n.animationBlock = countdown), loop, missions, end);
        }
        else
        {
            game.Flow.Chain(game.Flow.Start, loop, missions, end);
        }
        game.Flow.Condition(loop, game.Flow.Add<NeutralFlagCondition>("IsRunning"));
        var wait = game.Flow.Add<PlayerActionContext>("WaitForMove", w =>
        {
            w.actionType = PlayerActionType.Simultaneous;
            w.countType = PlayerActionCount.Total;
            w.actionCount = 1;
        });
        var move = game.Flow.Add<StandaloneGameAdapterNode>(MoveNodeName, n =>
        {
            n.gameBlock = board;
            n.spectatorBlock = tvBoard;
        });
        game.Flow.Children(loop, wait);
        game.Flow.Children(wait, move);
        CountFinishedMatch(game, missions, id);
        var graphs = game.Build();
        graphs.botsInCode = true;
        return graphs;
    }

    /// <summary>
    /// Hangs on the step between the game loop and the end one count of the finished match for each of the game's
    /// daily missions, for every player: each device counts it only for its own user.
    /// </summary>
    private static void CountFinishedMatch(GameGraphsBuilder game, EachPlayerNode each, string id)
    {
        var steps = new List<StepNode>();
        foreach (var mission in Missions(id))
        {
            var block = game.Scope.AddBlock(new MissionBlock { title = mission.titleId ?? "", missionTitle = new(mission.titleId ?? ""), completionThreshold = mission.completionThreshold });
            steps.Add(game.Flow.Add<ProgressMissionNode>("Count " + mission.titleId, n =>
            {
                n.missionBlock = block;
                n.operation = ProgressMissionNode.SetOperation.Add;
                n.value = 1;
            }));
        }
        game.Flow.Children(each, [.. steps]);
    }

    private static ContainerBlock Container(ScopeEngine scope, string title, VisualBlock block)
    {
        var container = scope.AddBlock(new ContainerBlock { title = title, visualBlock = block });
        container.SetStatePosition(new StateData
        {
            stateName = "Default",
            transformData = new ContainerTransformData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter),
        });
        return container;
    }
}
