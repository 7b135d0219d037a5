using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;
using LuaTable = MoonSharp.Interpreter.Table;

namespace Tavlora.Core.GameBox.Nodes.Lua;

/// <summary>
/// One node's Lua script: its sandboxed interpreter with the game interface installed, the chunk compiled once,
/// and the coroutine of the current run, advanced one <see cref="Process"/> at a time.
/// </summary>
/// <remarks>
/// Game objects reach the script as proxy tables, one per object and run. Every resumption runs under the
/// match's <see cref="ScriptBudget"/>; a run that passes it ends as a failed run, and the next run starts in a
/// fresh interpreter (the stopped one is in an unknown state).
/// </remarks>
public sealed partial class LuaExecution
{
    /// <summary>Whether a finished run keeps the interpreter, its globals and the compiled chunk for the next run.</summary>
    public enum CacheBytecode
    {
        Yes = 0,
        No = 1,
    }

    // The standard libraries of a definition's script: base without the load functions, coroutine, string,
    // table, math, bit32, metatables and pcall; no io, os or debug.
    private const CoreModules Modules = CoreModules.Preset_HardSandbox | CoreModules.Metatables
        | CoreModules.ErrorHandling | CoreModules.Coroutine;

    public TuringBox turing;

    /// <summary>The title of the node that runs the script, as the log names it; the graph's name when none is given.</summary>
    public string? nodeTitle;
    public ContextData? context;
    public object?[]? input;
    public object?[]? output;

    private readonly string _source;
    private LuaSandbox? _sandbox;

    private readonly Dictionary<string, LuaTable> tableByPlayerId = new(StringComparer.Ordinal);
    private readonly Dictionary<LuaTable, PlayerData> playerByTable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, LuaTable> tableByTeamId = new(StringComparer.Ordinal);
    private readonly Dictionary<LuaTable, TeamData> teamByTable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PoolController, LuaTable> tableByPoolController = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LuaTable, PoolController> poolControllerByTable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PieceController, LuaTable> tableByPieceController = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<LuaTable, PieceController> pieceControllerByTable = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, LuaTable> tableByPoolKey = new(StringComparer.Ordinal);

    // Behind each piece proxy lies a table of its values, read through before the game is asked. It stays empty
    // except while a judge searches (see Judging): the match cannot change then, so a plain value read once is
    // kept there and met again inside the interpreter, without a call into the game.
    private readonly Dictionary<LuaTable, PieceController> pieceByValues = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<LuaTable> _keptValues = new(ReferenceEqualityComparer.Instance);
    private int _judging;

    private LuaTable? playerMetatable, teamMetatable, poolMetatable, pieceMetatable;
    private DynValue? coroutine;
    private DynValue? bytecode;
    private bool _stopped;

    /// <summary>What the script's main chunk returned in the last finished run.</summary>
    public DynValue? luaResult { get; private set; }

    /// <summary><see cref="luaResult"/> as a game value.</summary>
    public object? result { get; private set; }

    /// <summary>The task the script waits for; a completed one when it waits for none.</summary>
    public Task blockingTask { get; private set; } = Task.CompletedTask;

    /// <summary>The output the script asked the flow to follow; -1 for none.</summary>
    public int invokeRequest = -1;

    /// <summary>Makes the interpreter, installs the game interface and compiles <paramref name="source"/>.</summary>
    /// <exception cref="SyntaxErrorException">The source does not compile.</exception>
    public LuaExecution(TuringBox turing, string source)
    {
        this.turing = turing;
        _source = source ?? string.Empty;
        Build();
    }

    /// <summary>The interpreter; none once a run without caching was cleared.</summary>
    public Script? Script => _sandbox?.Script;

    private GameController? Controller => turing.Controller;

    private DataRepoBlock? Repository => turing.dataRepoBlock ?? turing.graphs?.scopeEngine?.dataRepoBlock;

    private void Build()
    {
        var owner = turing.name ?? "Lua";
        _sandbox = new LuaSandbox(owner, Controller?.scriptBudget, Modules);
        playerMetatable = teamMetatable = poolMetatable = pieceMetatable = null;
        InstallAPI();
        bytecode = _sandbox.Script.LoadString(_source, null, owner);
        _stopped = false;
    }

    /// <summary>Starts a run over a context and the node's input values; the script runs at the next <see cref="Process"/>.</summary>
    /// <exception cref="InvalidOperationException">A run is unfinished, or the execution was cleared without caching.</exception>
    public void Start(ContextData context, object?[]? input)
    {
        if (!IsFinished())
            throw new InvalidOperationException("Cannot start multiple executions for same LuaExecution at same time.");
        if (_sandbox == null)
            throw new InvalidOperationException("The execution was cleared and cannot run again");
        if (_stopped)
            Build();
        this.context = context;
        this.input = input;
        coroutine = _sandbox!.Script.CreateCoroutine(bytecode!);
    }

    /// <summary>Whether no run is going on: no coroutine, or a dead one.</summary>
    public bool IsFinished() => coroutine == null || coroutine.Coroutine.State == CoroutineState.Dead;

    /// <summary>Advances the run; true when the node may go on (the run ended, or the script asked for an output).</summary>
    /// <param name="origin">The caller, named in error messages.</param>
    public bool Process(string origin)
    {
        if (!blockingTask.IsCompleted)
            return false;
        if (invokeRequest >= 0)
            return true;
        if (IsFinished())
        {
            ClearState();
            return true;
        }
        try
        {
            var returned = _sandbox!.Run(() => coroutine!.Coroutine.Resume());
            if (!IsFinished())
                return invokeRequest >= 0;
            luaResult = returned;
            result = ConvertToGame(returned);
            ClearState();
            return true;
        }
        catch (SyntaxErrorException e)
        {
            Log.Error("Lua Syntax Error on " + origin + ": " + e.DecoratedMessage);
        }
        catch (ScriptRuntimeException e)
        {
            Log.Error("Lua Runtime Error on " + origin + ": " + e.DecoratedMessage);
        }
        catch (ScriptBudgetException e)
        {
            // The interpreter stopped mid-instruction; the next run builds a new one.
            Log.Error("Lua Runtime Error on " + origin + ": " + e.Message);
            _stopped = true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // The run is over; the next Process reports it finished.
        coroutine = null;
        return false;
    }

    /// <summary>Calls a function of the script (one the script returned) within one budget; an error is logged and gives nil.</summary>
    public DynValue Call(DynValue function, params DynValue[] args)
    {
        if (_sandbox == null)
            return DynValue.Nil;
        try
        {
            return _sandbox.Run(() => _sandbox.Script.Call(function, args));
        }
        catch (InterpreterException e)
        {
            Log.Error("Lua Runtime Error on " + turing.name + ": " + e.DecoratedMessage);
        }
        catch (ScriptBudgetException e)
        {
            Log.Error("Lua Runtime Error on " + turing.name + ": " + e.Message);
            _stopped = true;
        }
        return DynValue.Nil;
    }

    /// <summary>True while <see cref="CallReadOnly"/> runs: writes, moves, waits and outputs raise a script error and draws are local.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>
    /// Calls a function of the script within one budget as a judge that only reads the match (see
    /// <see cref="ReadOnly"/>); script errors and an exhausted budget reach the caller.
    /// </summary>
    public DynValue CallReadOnly(DynValue function, params DynValue[] args)
    {
        if (_sandbox == null)
            return DynValue.Nil;
        var before = ReadOnly;
        ReadOnly = true;
        try
        {
            return _sandbox.Run(() => _sandbox.Script.Call(function, args));
        }
        finally
        {
            ReadOnly = before;
        }
    }

    /// <summary>A script table of the pieces' proxies, from 1, in order.</summary>
    public DynValue PieceTable(IEnumerable<PieceController> pieces)
    {
        var table = NewTable();
        var i = 0;
        foreach (var piece in pieces)
            table[++i] = DynValue.NewTable(GetPieceHandler(piece));
        return DynValue.NewTable(table);
    }

    /// <summary>The requested output index, and no request left.</summary>
    public int PopInvokeOutput()
    {
        var index = invokeRequest;
        invokeRequest = -1;
        return index;
    }

    /// <summary>The outputs written by the script, by index; none before the first write.</summary>
    public object?[]? GetOutput() => output;

    /// <summary>Forgets the run: proxies, coroutine and inputs.</summary>
    public void ClearState()
    {
        tableByPlayerId.Clear();
        playerByTable.Clear();
        tableByTeamId.Clear();
        teamByTable.Clear();
        tableByPoolController.Clear();
        poolControllerByTable.Clear();
        tableByPieceController.Clear();
        pieceControllerByTable.Clear();
        pieceByValues.Clear();
        _keptValues.Clear();
        tableByPoolKey.Clear();
        coroutine = null;
        input = null;
    }

    /// <summary>Forgets the run and its results; without caching also the interpreter, which cannot run again.</summary>
    public void ClearEverything(CacheBytecode cacheBytecode)
    {
        ClearState();
        invokeRequest = -1;
        output = null;
        result = null;
        if (cacheBytecode != CacheBytecode.No)
            return;
        playerMetatable = teamMetatable = poolMetatable = pieceMetatable = null;
        _sandbox = null;
        bytecode = null;
    }

    private LuaTable NewTable() => new(_sandbox!.Script);

    private LuaTable NewProxy(LuaTable metatable)
    {
        var proxy = NewTable();
        proxy["__"] = NewTable();
        proxy.MetaTable = metatable;
        return proxy;
    }

    /// <summary>The proxy of the player with that id, or nil when the match has none.</summary>
    public DynValue GetPlayerById(string? id)
    {
        if (id == null)
            return DynValue.Nil;
        if (tableByPlayerId.TryGetValue(id, out var cached))
            return DynValue.NewTable(cached);
        if (Controller?.GetPlayer(id) is not { } player)
            return DynValue.Nil;
        var proxy = NewProxy(playerMetatable ??= PlayerMetatable());
        proxy["id"] = id;
        tableByPlayerId[id] = proxy;
        playerByTable[proxy] = player;
        return DynValue.NewTable(proxy);
    }

    /// <summary>The proxy of the team with that id, or nil when the match has none.</summary>
    public DynValue GetTeamById(string? id)
    {
        if (id == null)
            return DynValue.Nil;
        if (tableByTeamId.TryGetValue(id, out var cached))
            return DynValue.NewTable(cached);
        if (Controller?.GetTeam(id) is not { } team)
            return DynValue.Nil;
        var proxy = NewProxy(teamMetatable ??= TeamMetatable());
        proxy["id"] = id;
        tableByTeamId[id] = proxy;
        teamByTable[proxy] = team;
        return DynValue.NewTable(proxy);
    }

    /// <summary>The proxy of a piece, made on first request within the run.</summary>
    public LuaTable GetPieceHandler(PieceController piece)
    {
        if (tableByPieceController.TryGetValue(piece, out var cached))
            return cached;
        var values = NewTable();
        values.MetaTable = pieceMetatable ??= PieceMetatable();
        var metatable = NewTable();
        metatable["__index"] = DynValue.NewTable(values);
        metatable["__newindex"] = pieceMetatable.Get("__newindex");
        var proxy = NewProxy(metatable);
        proxy["name"] = piece.pieceBlock?.name ?? piece.block?.title;
        proxy["id"] = piece.uniqueId;
        tableByPieceController[piece] = proxy;
        pieceControllerByTable[proxy] = piece;
        pieceByValues[values] = piece;
        return proxy;
    }

    /// <summary>
    /// Marks a search by a read-only judge, until the result is disposed: piece values read during it are kept
    /// and read again without asking the game. Only for work that cannot change the match in between.
    /// </summary>
    public IDisposable Judging()
    {
        _judging++;
        return new JudgingScope(this);
    }

    private sealed class JudgingScope(LuaExecution run) : IDisposable
    {
        private bool _done;

        public void Dispose()
        {
            if (_done)
                return;
            _done = true;
            if (--run._judging > 0)
                return;
            foreach (var values in run._keptValues)
                values.Clear();
            run._keptValues.Clear();
        }
    }

    // A piece value as read through its proxy; a plain one is kept for the rest of a judge's search.
    private DynValue KeepWhileJudging(DynValue holder, string key, DynValue value)
    {
        if (_judging > 0 && value.Type is DataType.Number or DataType.String or DataType.Boolean
            && holder.Type == DataType.Table && pieceByValues.ContainsKey(holder.Table))
        {
            holder.Table.Set(key, value);
            _keptValues.Add(holder.Table);
        }
        return value;
    }

    private PieceController? PieceOrValuesOf(DynValue value) =>
        PieceOf(value) ?? (value.Type == DataType.Table && pieceByValues.TryGetValue(value.Table, out var piece) ? piece : null);

    /// <summary>The proxy of a pool, made on first request within the run.</summary>
    public LuaTable GetPoolHandler(PoolController pool)
    {
        if (tableByPoolController.TryGetValue(pool, out var cached))
            return cached;
        var proxy = NewProxy(poolMetatable ??= PoolMetatable());
        proxy["title"] = pool.poolBlock?.title ?? pool.block?.title;
        tableByPoolController[pool] = proxy;
        poolControllerByTable[proxy] = pool;
        return proxy;
    }

    /// <summary>The key of a pool by its block's title and its owner.</summary>
    public static string PoolKey(string? poolName, string? ownerId) => poolName + "#" + ownerId;

    /// <summary>The proxy of the pool of that block owned by <paramref name="ownerId"/>; nil when there is none.</summary>
    public DynValue GetPoolHandler(string? poolName, string? ownerId)
    {
        var key = PoolKey(poolName, ownerId);
        if (tableByPoolKey.TryGetValue(key, out var cached))
            return DynValue.NewTable(cached);
        if (turing.graphs?.scopeEngine?.GetPoolBlock(poolName)?.GetPool(ownerId) is not { } pool)
            return DynValue.Nil;
        var proxy = GetPoolHandler(pool);
        tableByPoolKey[key] = proxy;
        return DynValue.NewTable(proxy);
    }

    private PieceController? PieceOf(DynValue value) =>
        value.Type == DataType.Table && pieceControllerByTable.TryGetValue(value.Table, out var piece) ? piece : null;

    private PoolController? PoolOf(DynValue value) =>
        value.Type == DataType.Table && poolControllerByTable.TryGetValue(value.Table, out var pool) ? pool : null;

    private bool IsPlayerProxy(DynValue value) =>
        value.Type == DataType.Table && playerMetatable != null && ReferenceEquals(value.Table.MetaTable, playerMetatable);

    private bool IsTeamProxy(DynValue value) =>
        value.Type == DataType.Table && teamMetatable != null && ReferenceEquals(value.Table.MetaTable, teamMetatable);

    /// <summary>A script value as a game value: whole numbers, texts, controllers, lists, or the interpreter's value.</summary>
    public object? ConvertToGame(DynValue? value)
    {
        if (value == null)
            return null;
        switch (value.Type)
        {
            case DataType.Number:
                return ToInt(value.Number);
            case DataType.String:
                return value.String;
            case DataType.Boolean:
                return value.Boolean;
            case DataType.Table:
                if (IsPlayerProxy(value) || IsTeamProxy(value))
                    return value.Table.RawGet("id") ?? DynValue.Nil;
                if (PieceOf(value) is { } piece)
                    return piece;
                if (PoolOf(value) is { } pool)
                    return pool;
                var list = new List<object?>();
                var table = value.Table;
                for (var i = 1; i <= table.Length; i++)
                    list.Add(ConvertToGame(table.Get(i)));
                return list;
            default:
                return value;
        }
    }

    /// <summary>A host value as a game value, through the interpreter's standard conversion first.</summary>
    public object? ConvertToGame(object? value) => ConvertToGame(DynValue.FromObject(_sandbox!.Script, value));

    /// <summary>A number truncated toward zero to a 32-bit integer; out of range saturates, not-a-number is 0.</summary>
    public static int ToInt(double number) => LuaSandbox.ToInt(number);

    /// <summary>A game value for the script: lists of pieces and pools hold their proxies; the rest by the standard rules.</summary>
    /// <exception cref="ScriptRuntimeException">The value has a type scripts cannot hold (such as an exact decimal).</exception>
    public DynValue ConvertToLua(object? value)
    {
        switch (value)
        {
            case null:
                return DynValue.Nil;
            case DynValue dynValue:
                return dynValue;
            case PieceController piece:
                return DynValue.NewTable(GetPieceHandler(piece));
            case PoolController pool:
                return DynValue.NewTable(GetPoolHandler(pool));
            case List<object?> list:
                var table = NewTable();
                for (var i = 0; i < list.Count; i++)
                    table[i + 1] = list[i] switch
                    {
                        PieceController piece => DynValue.NewTable(GetPieceHandler(piece)),
                        PoolController pool => DynValue.NewTable(GetPoolHandler(pool)),
                        var other => DynValue.FromObject(_sandbox!.Script, other),
                    };
                return DynValue.NewTable(table);
            case FixedPoint:
                throw new ScriptRuntimeException("a decimal value cannot be read by a script");
            default:
                return DynValue.FromObject(_sandbox!.Script, value);
        }
    }

    /// <summary>Suspends the script until the next pass of the thread runner.</summary>
    public DynValue Wait() => DynValue.NewYieldReq([]);

    /// <summary>Suspends the script until <paramref name="task"/> is no longer pending.</summary>
    public DynValue WaitTask(Task task)
    {
        blockingTask = task;
        return DynValue.NewYieldReq([]);
    }

    /// <summary>Asks the node to follow output <paramref name="index"/> and suspends the script until the flow comes back.</summary>
    public DynValue InvokeOutput(int index)
    {
        invokeRequest = index;
        return DynValue.NewYieldReq([]);
    }

    /// <summary>Sets output <paramref name="n"/> to the converted value, growing the outputs as needed.</summary>
    public void Output(int n, DynValue value)
    {
        if (n < 0)
            throw new ScriptRuntimeException("Output index " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is out of range");
        if (output == null || n >= output.Length)
        {
            var grown = new object?[n + 1];
            output?.CopyTo(grown, 0);
            output = grown;
        }
        output[n] = ConvertToGame(value);
    }
}
