/*
 * Runs Lua sources inside a script node of a real match and checks what reaches the ports, the
 * neutral data, the log and the random generator. Run builds the graph, lets the caller rewire it,
 * starts the match and steps a number of frames; most tests then look at the trace or at the node.
 * ProbeStep turns a port value into text for that trace. Values that the node keeps, such as
 * OutputValues, Result and LuaExecution, are read only after activating the device and selecting
 * its first thread.
 */
using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>Records the value of its "value" input in the match's trace.</summary>
public sealed class ProbeStep : GenericStepNode
{
    /// <summary>
    /// Without a type constraint the probe can be connected to any output, whatever its type.
    /// </summary>
    [Input(ShowBackingValue.Never, ConnectionType.Override, TypeConstraint.None)]
    public object? value;

    public override void Execute(ContextData context)
    {
        // The value is taken from the connected port; the field above only declares that port. A
        // Lua value that arrives unconverted gets the prefix "lua:", so a missing conversion shows
        // up in the trace. Other values are formatted independently of the machine's culture.
        var read = GetPort("value")!.GetInputValue();
        var text = read switch
        {
            null => "null",
            DynValue d => "lua:" + d.ToPrintString(),
            PieceController piece => piece.uniqueId,
            _ => Convert.ToString(read, System.Globalization.CultureInfo.InvariantCulture),
        };
        // The player is added only when the context has one, as in "Chosen=Green@p1" against
        // "result=5".
        Trace.Add(Controller!, title + "=" + text + (context.PlayerId is { } p ? "@" + p : ""));
    }
}

public class ScriptNodeTests : Tavlora.Testing.IsolatedTest
{
    /// <summary>Start → script (inputs from value nodes) → "After" → a wait for a roll.</summary>
    public sealed class ScriptMatch
    {
        public required MatchHarness Match { get; init; }
        public required ScriptNode Node { get; init; }
        public GameController Device => Match[0];

        /// <summary>
        /// The namespace part is needed because inside this class the plain name Trace means this
        /// property and not the static helper.
        /// </summary>
        public List<string> Trace => Runtime.Trace.Of(Device);

        public T Data<T>(string key) => Device.data!.GetValue<T>(key)!;
    }

    /// <summary>
    /// The wire callback runs after the standard chain is built and before the match starts, so it
    /// can still cut or replace links. With frames set to 0 the match is started but not stepped,
    /// which leaves the first pass to the caller.
    /// </summary>
    public static async Task<ScriptMatch> Run(string source, object?[]? inputs = null, Action<GameGraphsBuilder, ScriptNode>? wire = null,
        int frames = 3, Action<ScriptNode>? configure = null)
    {
        var game = new GameGraphsBuilder("lua");
        inputs ??= [];
        var node = game.Flow.Add<ScriptNode>("Script", s =>
        {
            s.source = source;
            // The length of this array sets the number of inputs and has to agree with the number
            // of ports made below, one per value.
            s.input = inputs.Select(_ => new DataReference(typeof(object), "v")).ToArray();
            configure?.Invoke(s);
        });
        var ports = game.Flow.ListInputs(node, "input", inputs.Length);
        for (var i = 0; i < inputs.Length; i++)
        {
            var value = inputs[i];
            game.Flow.Add<ValueNode>("V" + i, v => v.produced = value).GetPort("value")!.Connect(ports[i]);
        }
        var after = game.Flow.Add<TraceStep>("After");
        game.Flow.Chain(game.Flow.Start, node, after, game.Flow.Add<RollStep>("Hold"));
        wire?.Invoke(game, node);
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        match.Frames(frames);
        return new ScriptMatch { Match = match, Node = node };
    }

    /// <summary>
    /// Sizes the output array and adds one dynamic port for each index. The ports come back in
    /// index order, so position 1 in the result is the port that a script addresses as output 1.
    /// </summary>
    private static NNodePort[] Outputs(GameGraphsBuilder game, ScriptNode node, int count)
    {
        node.output = new ContextData[count];
        return Enumerable.Range(0, count).Select(i => node.AddDynamicOutput(typeof(ContextData), NNode.ConnectionType.Override,
            NNode.TypeConstraint.None, NodeExtensions.ListPortName("output", i))).ToArray();
    }

    [Fact]
    public async Task Result_and_numbered_outputs_reach_the_ports_and_a_missing_output_is_logged()
    {
        using var log = Log.Capture();
        // Covers the conversions in one go: the string passes as it is, 2.9 is cut to 2, and index
        // 2 is never written, which gives null and an error in the log.
        var run = await Run("Output(0, 'a') Output(1, 2.9) return 5", wire: (game, node) =>
        {
            Outputs(game, node, 3);
            var after = game.Flow.Graph.baseBlocks.OfType<TraceStep>().Single();
            var probes = new[] { "result", "output 0", "output 1", "output 2" }.Select(port =>
            {
                var probe = game.Flow.Add<ProbeStep>(port);
                game.Flow.Connect(node, port, probe, "value");
                return probe;
            }).ToArray();
            // Run has already linked the script to "After". That link is cut and the probes are
            // put in between, so that they read the ports before "After" is traced.
            node.GetPort("next")!.Disconnect(after.GetPort("previous")!);
            game.Flow.Chain([node, .. probes, after]);
        });

        Assert.Equal(["result=5", "output 0=a", "output 1=2", "output 2=null", "After"], run.Trace);
        Assert.True(log.Contains("ScriptNode Script didn't set an output for index 2", LogLevel.Error));
    }

    [Fact]
    public async Task A_script_waits_one_pass_per_wait()
    {
        // Starts with no frames so that each pass is counted. Passes one to three each stop at a
        // Wait, and the fourth runs to the end, hence 4 for three waits.
        var run = await Run("Wait() Wait() Wait()", frames: 0);
        var passes = 0;
        // The limit of 10 makes a script that never finishes fail the assertion instead of looping
        // forever.
        while (!run.Trace.Contains("After") && passes < 10)
        {
            run.Match.Frames(1);
            passes++;
        }
        Assert.Equal(4, passes);
    }

    /// <summary>
    /// The branch step has nothing chained after it, so the flow runs out there and goes back to
    /// the script that invoked the output.
    /// </summary>
    private static Action<GameGraphsBuilder, ScriptNode> Branch(int outputs, int branchAt) => (game, node) =>
    {
        var ports = Outputs(game, node, outputs);
        ports[branchAt].Connect(game.Flow.Add<TraceStep>("Branch").GetPort("previous"));
    };

    [Fact]
    public async Task An_invoked_output_runs_its_branch_with_the_scripts_context_and_the_script_resumes_when_the_flow_returns()
    {
        var run = await Run("Neutral.n = 1 Context.Player = 'p2' InvokeOutput(1) Neutral.n = Neutral.n + 1", wire: Branch(2, 1), frames: 10);

        // The branch ends back at the suspended script; once it finishes, "next" gets the context it was entered with.
        Assert.Equal(["Branch@p2", "After"], run.Trace);
        // Set to 1 before the branch and raised to 2 after it, which proves that the script was
        // resumed where it stopped and not started again. Script numbers are stored as doubles.
        Assert.Equal(2.0, run.Data<double>("n"));
    }

    [Fact]
    public async Task An_invalid_invoke_index_is_logged_and_goes_on_at_next_with_the_script_suspended()
    {
        using var log = Log.Capture();
        // With two outputs the valid indexes are 0 and 1. The branch hangs on 0, so its absence
        // from the trace shows that no other output was run instead.
        var run = await Run("InvokeOutput(2) Neutral.resumed = true", wire: Branch(2, 0), frames: 10);
        Assert.True(log.Contains("Invalid invoke index: 2", LogLevel.Error));
        Assert.Equal(["After"], run.Trace);
        Assert.False(run.Device.data!.Contains("resumed"));
        using var _ = run.Device.Activate();
        run.Device.CurrentThread = GameTuringMachine.kFirstThread;
        Assert.False(run.Node.LuaExecution!.IsFinished());
    }

    /// <summary>
    /// The loop runs the script twice. With caching the global "runs" is still 1 on the second pass
    /// and becomes 2; without it the global is nil again and the script returns 1 once more.
    /// </summary>
    [Theory]
    [InlineData(LuaExecution.CacheBytecode.Yes, "After:2")]
    [InlineData(LuaExecution.CacheBytecode.No, "After:1")]
    public async Task Cached_globals_survive_to_the_next_run_on_the_same_thread(LuaExecution.CacheBytecode cache, string second)
    {
        var game = new GameGraphsBuilder("lua");
        var loop = game.Flow.Add<ForNode>("Loop", f => f.count = 2);
        var node = game.Flow.Add<ScriptNode>("Script", s => { s.source = "runs = (runs or 0) + 1 return runs"; s.cacheBytecode = cache; });
        var probe = game.Flow.Add<ProbeStep>("After");
        game.Flow.Connect(node, "result", probe, "value");
        game.Flow.Children(loop, node);
        game.Flow.Chain(node, probe);
        game.Flow.Chain(game.Flow.Start, loop, game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1");
        match.Frames(10);
        Assert.Equal(["After=1", second.Replace(":", "=", StringComparison.Ordinal)], Trace.Of(match[0]));
    }

    /// <summary>
    /// Each source writes output 0 before it fails, by an explicit error, an endless loop, a
    /// refused input read or a negative output index. The 1 written first must survive all four.
    /// </summary>
    [Theory]
    [InlineData("Output(0, 1) error('bad')", "Lua Runtime Error on Flow#Script: ")]
    [InlineData("Output(0, 1) while true do end", "past its budget")]
    [InlineData("Output(0, 1) return InputRaw(0)", "Lua Runtime Error on Flow#Script: ")]
    [InlineData("Output(0, 1) Output(-1, 2)", "Lua Runtime Error on Flow#Script: ")]
    public async Task A_failing_script_is_logged_and_the_flow_goes_on_with_the_outputs_written_before(string source, string logged)
    {
        using var log = Log.Capture();
        // Only the InputRaw case reads this fixed-point input; the other sources ignore it.
        var run = await Run(source, [new FixedPoint(1500)], frames: 6);
        Assert.Equal(["After"], run.Trace);
        Assert.True(log.Contains(logged, LogLevel.Error), string.Join("\n", log.Entries.Select(e => e.Message)));
        using var _ = run.Device.Activate();
        run.Device.CurrentThread = GameTuringMachine.kFirstThread;
        Assert.Equal([1], run.Node.OutputValues!);
        // No return value was delivered, so Result stays null although an output was kept.
        Assert.Null(run.Node.Result);
    }

    /// <summary>
    /// Compilation happens in the constructor, so the unclosed bracket throws there and no match
    /// has to be run.
    /// </summary>
    [Fact]
    public void A_source_that_does_not_compile_fails_when_the_execution_is_made() =>
        Assert.Throws<SyntaxErrorException>(() => new LuaExecution(new FlowBox { name = "Flow" }, "return ("));

    /// <summary>
    /// Truncation drops the fraction, so -2.9 gives -2 and not -3. Values beyond the int range stop
    /// at its ends and NaN becomes 0; an unchecked C# cast would leave those results unspecified.
    /// </summary>
    [Theory]
    [InlineData(2.9, 2)]
    [InlineData(-2.9, -2)]
    [InlineData(1e300, int.MaxValue)]
    [InlineData(-1e300, int.MinValue)]
    [InlineData(double.PositiveInfinity, int.MaxValue)]
    [InlineData(double.NegativeInfinity, int.MinValue)]
    [InlineData(double.NaN, 0)]
    public void Script_numbers_become_whole_numbers_toward_zero_and_saturate(double number, int expected) =>
        Assert.Equal(expected, LuaExecution.ToInt(number));

    [Fact]
    public async Task The_sandbox_offers_no_io_os_or_loading_and_math_random_draws_from_the_rooms_generator()
    {
        // The first output lists those of the eight unwanted globals that the script can see, so a
        // failure names the culprit. The third makes sure that the useful libraries are still
        // present.
        var run = await Run("""
            local names = {}
            for _, n in ipairs({'io', 'os', 'load', 'loadstring', 'dofile', 'require', 'debug', 'loadfile'}) do
              if _G[n] ~= nil then names[#names + 1] = n end
            end
            Output(0, table.concat(names, ','))
            Output(1, math.random(1, 6))
            Output(2, coroutine ~= nil and pcall ~= nil and setmetatable ~= nil and bit32 ~= nil)
            """);
        using var _ = run.Device.Activate();
        run.Device.CurrentThread = GameTuringMachine.kFirstThread;
        var outputs = run.Node.OutputValues!;
        Assert.Equal("", outputs[0]);
        Assert.InRange((int)outputs[1]!, 1, 6);
        Assert.Equal(true, outputs[2]);
    }

    [Fact]
    public async Task Script_random_numbers_are_draws_of_the_rooms_generator()
    {
        var run = await Run("local t = {} for i = 1, 5 do t[i] = math.random(1000) end Neutral.draws = table.concat(t, ' ')", frames: 0);
        // Taken after the start and before the first frame, so the difference counts the script's
        // own draws: one for each of the five calls.
        var before = Tavlora.Core.Utils.RandomUtil.Count;
        run.Match.Frames(3);
        Assert.Equal(5, Tavlora.Core.Utils.RandomUtil.Count - before);
        Assert.All(run.Data<string>("draws").Split(' '), d => Assert.InRange(int.Parse(d, System.Globalization.CultureInfo.InvariantCulture), 1, 1000));
    }
}
