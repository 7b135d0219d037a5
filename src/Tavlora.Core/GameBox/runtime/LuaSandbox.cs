using System.Globalization;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Debugging;
using LuaTable = MoonSharp.Interpreter.Table;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The interpreter every Lua text of a game definition runs in: a hard sandbox (no io, os, load or debug) whose
/// runs are metered against a <see cref="ScriptBudget"/>.
/// </summary>
/// <remarks>
/// Every instruction is counted and the thread's allocated bytes are checked at each one, so a runaway loop or
/// a doubling concatenation stops within one instruction of its limit. The library calls that can build a large
/// text or many values in a single instruction (<c>string.rep</c>, <c>string.format</c>, <c>string.gsub</c>,
/// <c>string.byte</c>, <c>table.concat</c>, <c>unpack</c>) are checked against what is left before they run.
/// A run that passes a limit throws <see cref="ScriptBudgetException"/>, which the script's own <c>pcall</c>
/// cannot catch; the interpreter is left in an unknown state by it, so its owner makes a new sandbox before the
/// next run.
/// </remarks>
public sealed class LuaSandbox
{
    private readonly Meter _meter;

    /// <param name="owner">What the script belongs to (a node's block name); errors name it.</param>
    /// <param name="budget">The limits of each run; <see cref="ScriptBudget.Default"/> when none.</param>
    /// <param name="modules">The standard libraries; the hard sandbox's when none. The limits hold whatever is
    /// added (a script's <c>pcall</c> and coroutines included); only modules without io, os or load belong here.</param>
    public LuaSandbox(string owner, ScriptBudget? budget = null, CoreModules modules = CoreModules.Preset_HardSandbox)
    {
        Owner = owner;
        Budget = budget ?? ScriptBudget.Default;
        Script = new Script(modules);
        _meter = new Meter(this);
        Script.AttachDebugger(_meter);
        GuardLibrary();
        // Lua's math.huge is positive infinity; the interpreter's own is the largest finite number, which
        // compares and converts differently (a play judge's "MaxSize = math.huge" among others).
        if (Script.Globals.Get("math").Table is { } math)
            math["huge"] = double.PositiveInfinity;
    }

    /// <summary>The interpreter; run its code only through <see cref="Run{T}"/>.</summary>
    public Script Script { get; }

    public string Owner { get; }

    public ScriptBudget Budget { get; }

    /// <summary>Compiles and runs a chunk of Lua within one budget.</summary>
    public DynValue DoString(string code) => Run(() => Script.DoString(code));

    /// <summary>Calls a Lua function within one budget.</summary>
    public DynValue Call(DynValue function, params DynValue[] args) => Run(() => Script.Call(function, args));

    /// <summary>Runs <paramref name="work"/>, which executes this sandbox's Lua, within one budget.</summary>
    /// <exception cref="ScriptBudgetException">The run went past one of its limits.</exception>
    public T Run<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _meter.Begin();
        try
        {
            return work();
        }
        finally
        {
            _meter.End();
        }
    }

    /// <summary>
    /// Makes <c>math.random</c> draw from <paramref name="draw"/> (lowest, highest exclusive) with Lua's forms
    /// (no argument: a fraction; one: 1 to n; two: m to n) and <c>math.randomseed</c> do nothing, so no script
    /// reaches the interpreter's own unseeded generator.
    /// </summary>
    public void UseGenerator(Func<int, int, int> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var math = Script.Globals.Get("math").Table;
        if (math == null)
            return;
        math["random"] = DynValue.NewCallback((_, args) =>
        {
            if (args.Count == 0)
                return DynValue.NewNumber(draw(0, int.MaxValue) / (double)int.MaxValue);
            var low = args.Count > 1 ? ToInt(args[0].CastToNumber() ?? 1) : 1;
            var high = ToInt(args[args.Count > 1 ? 1 : 0].CastToNumber()
                ?? throw new ScriptRuntimeException("bad argument to 'random' (number expected)"));
            if (low > high)
                throw new ScriptRuntimeException("bad argument to 'random' (interval is empty)");
            return DynValue.NewNumber(draw(low, high == int.MaxValue ? high : high + 1));
        }, "random");
        math["randomseed"] = DynValue.NewCallback((_, _) => DynValue.Void, "randomseed");
    }

    /// <summary>A Lua number as an integer: truncated, clamped to the integer range, 0 for NaN.</summary>
    public static int ToInt(double number)
    {
        if (double.IsNaN(number))
            return 0;
        if (number >= int.MaxValue)
            return int.MaxValue;
        if (number <= int.MinValue)
            return int.MinValue;
        return (int)Math.Truncate(number);
    }

    // What one value costs when a call returns many: the value and its slot in the results.
    private const double ValueBytes = 64;

    private void GuardLibrary()
    {
        var strings = Script.Globals.Get("string").Table;
        var tables = Script.Globals.Get("table").Table;
        Guard(strings, "rep", args =>
        {
            var count = Math.Max(0, Number(args, 1) ?? 0);
            var piece = Length(args, 0) + (count > 1 ? Length(args, 2) : 0);
            return count * piece * sizeof(char);
        });
        Guard(strings, "format", args =>
        {
            // Every directive writes one argument and at most 99 characters of padding.
            var size = Length(args, 0);
            for (var i = 1; i < args.Count; i++)
                size += Length(args, i) + 99 + 24;
            return size * sizeof(char);
        });
        Guard(strings, "gsub", args =>
        {
            // Every position may match (an empty pattern); a replacement text's "%0" to "%9" repeat parts of the
            // match, whose lengths add up to the subject's at most.
            var subject = Length(args, 0);
            var replacement = args.Count > 2 ? args[2].Type switch
            {
                DataType.String or DataType.Number => 2 * Length(args, 2),
                DataType.Table => LongestValue(args[2].Table),
                _ => 0, // a function's results are made by metered instructions
            } : 0;
            return (subject + (subject + 1) * replacement) * sizeof(char);
        });
        Guard(strings, "byte", args =>
        {
            var length = Length(args, 0);
            var first = Position(Number(args, 1) ?? 1, length);
            var last = Math.Min(length, Position(Number(args, 2) ?? first, length));
            return Math.Max(0, last - Math.Max(1, first) + 1) * ValueBytes;
        });
        Guard(tables, "concat", args =>
        {
            if (args.Count < 1 || args[0].Type != DataType.Table)
                return 0;
            var table = args[0].Table;
            var separator = Length(args, 1);
            double size = 0;
            for (var k = Number(args, 2) ?? 1; k <= (Number(args, 3) ?? table.Length); k++)
            {
                var item = table.Get(k);
                if (item.Type is not (DataType.String or DataType.Number))
                    break; // concat refuses the rest anyway
                size += (item.CastToString()?.Length ?? 0) + separator;
                if (size > Budget.AllocatedBytes)
                    break;
            }
            return size * sizeof(char);
        });
        Func<CallbackArguments, double> unpack = args =>
        {
            var length = args.Count > 0 && args[0].Type == DataType.Table ? args[0].Table.Length : 0;
            return Math.Max(0, (Number(args, 2) ?? length) - (Number(args, 1) ?? 1) + 1) * ValueBytes;
        };
        Guard(tables, "unpack", unpack);
        Guard(Script.Globals, "unpack", unpack);
    }

    // Replaces a library function by one that first checks what it would allocate against what is left.
    private void Guard(LuaTable library, string name, Func<CallbackArguments, double> bytesNeeded)
    {
        var original = library.Get(name);
        if (original.Type != DataType.ClrFunction)
            return;
        library[name] = DynValue.NewCallback((context, args) =>
        {
            var bytes = bytesNeeded(args);
            if (bytes > _meter.Remaining)
                throw new ScriptBudgetException(Owner + ": " + name + " would take "
                    + bytes.ToString("0", CultureInfo.InvariantCulture) + " bytes, past the script's memory budget of "
                    + Budget.AllocatedBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
            return original.Callback.Invoke(context, args.GetArray(), args.IsMethodCall);
        }, name);
    }

    private static double? Number(CallbackArguments args, int index) =>
        index < args.Count && args[index].CastToNumber() is { } n && !double.IsNaN(n) ? n : null;

    // A string position as Lua reads it: negative counts from the end.
    private static double Position(double position, double length) => position < 0 ? length + position + 1 : position;

    private static double Length(CallbackArguments args, int index) =>
        index < args.Count && args[index].Type is DataType.String or DataType.Number ? args[index].CastToString()?.Length ?? 0 : 0;

    private static double LongestValue(LuaTable table)
    {
        double longest = 0;
        foreach (var pair in table.Pairs)
            if (pair.Value.Type is DataType.String or DataType.Number)
                longest = Math.Max(longest, pair.Value.CastToString()?.Length ?? 0);
        return longest;
    }

    /// <summary>Counts instructions and allocations through the interpreter's per-instruction debugger call.</summary>
    private sealed class Meter(LuaSandbox sandbox) : IDebugger
    {
        private long _instructions;
        private long _allocatedAtStart;
        private int _depth;
        private string? _exceeded;

        public double Remaining => sandbox.Budget.AllocatedBytes - (GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart);

        public void Begin()
        {
            // A run started from inside a run (a script calling back into game code that runs this sandbox
            // again) stays within the outer run's budget.
            if (_depth++ > 0)
                return;
            _instructions = 0;
            _exceeded = null;
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        }

        public void End() => _depth--;

        public bool IsPauseRequested()
        {
            // Once past a limit, every further instruction fails too, so nothing the script catches lets it go on.
            if (_exceeded != null)
                throw new ScriptBudgetException(_exceeded);
            var budget = sandbox.Budget;
            if (++_instructions > budget.Instructions)
                _exceeded = sandbox.Owner + ": the script ran past its budget of " + budget.Instructions.ToString(CultureInfo.InvariantCulture) + " instructions";
            else if (Remaining < 0)
                _exceeded = sandbox.Owner + ": the script allocated past its memory budget of " + budget.AllocatedBytes.ToString(CultureInfo.InvariantCulture) + " bytes";
            if (_exceeded != null)
                throw new ScriptBudgetException(_exceeded);
            return false;
        }

        public DebuggerAction GetAction(int ip, SourceRef sourceref) => new() { Action = DebuggerAction.ActionType.Run };

        public DebuggerCaps GetDebuggerCaps() => 0;

        public List<DynamicExpression> GetWatchItems() => new();

        public void SetDebugService(DebugService debugService)
        {
        }

        public void SetSourceCode(SourceCode sourceCode)
        {
        }

        public void SetByteCode(string[] byteCode)
        {
        }

        public bool SignalRuntimeException(ScriptRuntimeException ex) => false;

        public void SignalExecutionEnded()
        {
        }

        public void Update(WatchType watchType, IEnumerable<WatchItem> items)
        {
        }

        public void RefreshBreakpoints(IEnumerable<SourceRef> refs)
        {
        }
    }
}

/// <summary>A script or formula of a game definition went past its <see cref="ScriptBudget"/>.</summary>
/// <remarks>Deliberately not an interpreter error, so a script's <c>pcall</c> does not catch it.</remarks>
public sealed class ScriptBudgetException(string message) : Exception(message);
