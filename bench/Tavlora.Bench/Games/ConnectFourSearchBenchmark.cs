using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Tavlora.Games.App.Games.Kit.AIToolkit;
using static Tavlora.Games.App.Games.Kit.ConnectFour.ConnectFourGame;

namespace Tavlora.Bench.Games;

/// <summary>Fixed connect four positions, as the columns played from the empty board, Blue first.</summary>
internal static class ConnectFourPositions
{
    public static readonly (string Name, string Columns)[] All =
    [
        ("early", "3646"),
        ("middle", "3254521302356356"),
        ("late", "225566151516550461201640261023"),
    ];

    /// <summary>The board of a position and the colour to move.</summary>
    public static (PieceType[,] Board, PieceType ToMove) Board(string columns)
    {
        var board = new PieceType[kCollumnCount, kRowCount];
        var heights = new int[kCollumnCount];
        for (var i = 0; i < columns.Length; i++)
        {
            var column = columns[i] - '0';
            board[column, kRowCount - 1 - heights[column]++] = i % 2 == 0 ? PieceType.Blue : PieceType.Yellow;
        }
        var toMove = columns.Length % 2 == 0 ? PieceType.Blue : PieceType.Yellow;
        if (new ConnectFourMinimaxSolver(board, toMove).GetResult() != MinimaxResult.Unknown)
            throw new InvalidOperationException("The position " + columns + " is already won.");
        return (board, toMove);
    }

    /// <summary>One search of the bot at a level, on the calling thread: the positions visited.</summary>
    public static long Search(string columns, string difficulty)
    {
        var (board, toMove) = Board(columns);
        var level = LevelOf(difficulty);
        var algorithm = new MinimaxSolver<int>.Algorithm(new ConnectFourMinimaxSolver(board, toMove), (depth, _) => level.Width(depth), level.Depth, new Random(1));
        algorithm.SolveThread(null);
        return algorithm.Nodes;
    }
}

/// <summary>The connect four bot's search per level on early, middle and late positions, without its think delay.</summary>
[MemoryDiagnoser]
public class ConnectFourSearchBenchmark
{
    [Params("Easy", "Average", "Hard")]
    public string Level { get; set; } = "Average";

    [Params("early", "middle", "late")]
    public string Position { get; set; } = "early";

    private string _columns = "";

    [GlobalSetup]
    public void Setup() => _columns = ConnectFourPositions.All.Single(p => p.Name == Position).Columns;

    [Benchmark]
    public long Search() => ConnectFourPositions.Search(_columns, Level);
}

/// <summary>"connect-four [--runs N]": nodes per second and move time per level and position, as a table.</summary>
internal static class ConnectFourSearchRun
{
    public static int Run(string[] args)
    {
        var runs = args.Length >= 2 && args[0] == "--runs" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        Console.WriteLine("level    position  nodes      move ms   nodes/s");
        foreach (var level in new[] { "Easy", "Average", "Hard" })
        {
            foreach (var (name, columns) in ConnectFourPositions.All)
            {
                ConnectFourPositions.Search(columns, level);
                var watch = Stopwatch.StartNew();
                long nodes = 0;
                for (var i = 0; i < runs; i++)
                    nodes = ConnectFourPositions.Search(columns, level);
                var ms = watch.Elapsed.TotalMilliseconds / runs;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{level,-8} {name,-9} {nodes,-10} {ms,-9:F2} {nodes / (ms / 1000),12:F0}"));
            }
        }
        return 0;
    }
}
