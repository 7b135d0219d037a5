/*
 * Builds the functions and tables through which a Lua script reads and changes the running match.
 * InstallAPI fills the globals of an existing sandbox, and the metatables made here turn access to
 * players, teams, pieces, pools, Neutral and Context into lookups in live game objects. Changes to
 * the match pass two guards: Writing raises a script error while ReadOnly is set, and
 * RefusesMatchWrite logs and drops a change from a bot graph. Values cross over through
 * ConvertToLua on the way in and ConvertToGame or AsHanded on the way out. Lists count from 1 for
 * scripts, but inputs and the At function count from 0.
 */
using System.Collections;
using System.Globalization;
using MoonSharp.Interpreter;
using MoonSharp.Interpreter.Interop;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using LuaTable = MoonSharp.Interpreter.Table;

namespace Tavlora.Core.GameBox.Nodes.Lua;

public sealed partial class LuaExecution
{
    static LuaExecution()
    {
        // Function headers pass through scripts as opaque values: a script can hand one back, never reach into it.
        UserData.RegisterType(typeof(FunctionHeaderNode), new OpaqueDescriptor(typeof(FunctionHeaderNode)));
        // Tasks are registered so that a script can hold one and hand it to WaitTask, which
        // unwraps it from the user data.
        UserData.RegisterType(typeof(Task), new OpaqueDescriptor(typeof(Task)));
    }

    /// <summary>Installs the game interface in the script's globals: neutral, players, teams, flow, miscellaneous.</summary>
    public void InstallAPI()
    {
        // Each installer writes to Globals, so _sandbox must be set before this point.
        InstallNeutralAPI();
        InstallPlayerAPI();
        InstallTeamAPI();
        InstallFlowIntegrationAPI();
        InstallMiscAPI();
    }

    private LuaTable Globals => _sandbox!.Script.Globals;

    /// <summary>
    /// Sets a global under the same name the callback carries. Callback below makes the same kind
    /// of value without a global, for metamethods, iterators and functions looked up on a table.
    /// </summary>
    private void Function(string name, Func<CallbackArguments, DynValue> body) =>
        Globals[name] = DynValue.NewCallback((_, args) => body(args), name);

    private static DynValue Callback(string name, Func<CallbackArguments, DynValue> body) =>
        DynValue.NewCallback((_, args) => body(args), name);

    private static ScriptRuntimeException Error(string message) => new(message);

    private const string ReadOnlyMessage = " is not allowed while a play is judged: the judge only reads the match";

    /// <summary>Refuses a write, move, wait or output while the script only judges; false otherwise.</summary>
    private bool Writing() => ReadOnly ? throw Error("Changing the match" + ReadOnlyMessage) : false;

    /// <summary>
    /// True, with a warning, when the script runs in a bot graph: a bot remembers things in its own bot variables
    /// only, and the bot graph runs on the host alone, so a write to the match's data would change one device's match.
    /// </summary>
    private bool RefusesMatchWrite(string? variable)
    {
        // Other graphs get false and go on to write. For a bot graph the caller must stop when
        // this returns true; unlike Writing, it does not end the script.
        if (turing is not BotBox)
            return false;
        Log.Warning(Tavlora.Core.GameBox.Nodes.BotGraphWrites.kBotWriteRefused + (nodeTitle ?? turing.name) + " may not change " + variable);
        return true;
    }

    /// <summary>Nothing, once the refusal of a bot graph's change is logged.</summary>
    private DynValue Refused(string what)
    {
        RefusesMatchWrite(what);
        return DynValue.Nil;
    }

    private static string Text(int number) => number.ToString(CultureInfo.InvariantCulture);

    private void InstallNeutralAPI()
    {
        // This table stays empty on purpose. Lua consults __index and __newindex only for keys a
        // table lacks, so storing a value in it would hide the live data from scripts.
        var neutral = NewTable();
        var metatable = NewTable();
        metatable["__index"] = Callback("__index", args =>
        {
            // GetPool is tested first, so a data value of that name cannot be read here. Scripts
            // call it with a dot; a colon would pass the table itself as a[0].
            var key = args[1].CastToString();
            if (key == "GetPool")
                return Callback("GetPool", a => GetPoolHandler(a[0].CastToString(), GameController.kNeutral));
            // Without a controller, or for a name the data doesn't hold, the script gets nil and
            // no error.
            var data = Controller?.data;
            return key != null && data != null && data.Contains(key) ? ConvertToLua(data.GetValue(key)) : DynValue.Nil;
        });
        metatable["__newindex"] = Callback("__newindex", args =>
        {
            // The judge check precedes the others, so a judged script gets an error even for a
            // write that would have been dropped for a bot.
            Writing();
            var key = args[1].CastToString() ?? throw Error("Neutral needs a text key");
            if (RefusesMatchWrite(key))
                return DynValue.Void;
            // A variable the definition declares as a whole number stays one: no fractions in the match's data.
            var whole = Repository?.neutralData.Exists(d => string.Equals(d.name, key, StringComparison.Ordinal) && d.fieldType == CustomFieldTypeEnum.Int) == true;
            Controller?.data?.SetValue(key, whole && args[2].Type == DataType.Number ? ToInt(args[2].Number) : AsHanded(args[2]));
            // Raised after the value is stored, so that listeners reading the variable find the
            // new one.
            Repository?.OnSetData.Trigger(key);
            return DynValue.Void;
        });
        neutral.MetaTable = metatable;
        Globals["Neutral"] = neutral;
        InstallMathRandom();
    }

    // A value as stored without conversion: numbers as 64-bit floats, texts, booleans; a table becomes the game
    // value it stands for (a script table cannot outlive its interpreter in the match data).
    private object? AsHanded(DynValue value) => value.Type switch
    {
        DataType.Nil or DataType.Void => null,
        DataType.Number => value.Number,
        DataType.String => value.String,
        DataType.Boolean => value.Boolean,
        DataType.Table => ConvertToGame(value),
        DataType.UserData => value.UserData.Object,
        _ => value,
    };

    private void InstallMathRandom()
    {
        // Flow graphs run on every device and draw from the room's generator; bot graphs run on the host alone
        // and draw from a local one.
        var local = turing is { runsOnHostAlone: true };
        // ReadOnly is read again at each draw, whereas local is fixed at installation. Judging a
        // play uses the local generator, so it takes no number from the synchronised sequence,
        // which must advance alike on all devices.
        _sandbox!.UseGenerator((min, maxExclusive) => local || ReadOnly ? RandomUtil.GetInt(min, maxExclusive) : RandomUtil.GetSyncedInt(min, maxExclusive));
    }

    private void InstallPlayerAPI()
    {
        Function("GetPlayerById", args => GetPlayerById(args[0].CastToString()));
        Function("IsPlayer", args => DynValue.NewBoolean(IsPlayerProxy(args[0])));
        InstallListAPI("Player", true);
    }

    private void InstallTeamAPI()
    {
        Function("GetTeamById", args => GetTeamById(args[0].CastToString()));
        Function("IsTeam", args => DynValue.NewBoolean(IsTeamProxy(args[0])));
        InstallListAPI("Team", false);
    }

    private DynValue ProxyById(string? id, bool players) => players ? GetPlayerById(id) : GetTeamById(id);

    /// <summary>
    /// Registers one family of list functions under a prefix: with "Player" these are PlayerAt,
    /// PlayerCount, PlayerEnumerator, LoadPlayerList and SavePlayerList. The flag decides which
    /// lists and which proxies they use.
    /// </summary>
    private void InstallListAPI(string kind, bool players)
    {
        Function(kind + "At", args =>
        {
            var list = args[0];
            // An index that is missing or not a number becomes 0, which the range check for named
            // lists rejects.
            var index = ToInt(args[1].CastToNumber() ?? 0);
            if (list.Type == DataType.String)
            {
                // Scripts count from 1 and the host list from 0: for the ids a, b, c, index 2
                // reads ids[1], which is b. Indexes 0 and 4 raise an error.
                var ids = NamedList(list.String, players);
                if (index < 1 || index > ids.Count)
                    throw Error("Index " + Text(index) + " is outside the list " + list.String);
                return ProxyById(ids[index - 1], players);
            }
            if (list.Type != DataType.Table)
                return DynValue.Nil;
            var element = list.Table.Get(index);
            // A table element is taken to be a proxy already and returned as it is; anything else
            // is read as an id and looked up.
            return element.Type == DataType.Table ? element : ProxyById(element.CastToString(), players);
        });
        Function(kind + "Count", args => args[0].Type switch
        {
            DataType.String => DynValue.NewNumber(NamedList(args[0].String, players).Count),
            DataType.Table => DynValue.NewNumber(args[0].Table.Length),
            _ => DynValue.NewNumber(0),
        });
        var enumerator = DynValue.NewCallback((_, args) =>
        {
            var list = args[0];
            // The list is resolved once, when the enumerator is made. A name is loaded into a
            // table of its own, so saving that list during the loop doesn't affect the walk; a
            // script's table is used directly.
            LuaTable? table = list.Type switch
            {
                DataType.String => LoadList(list.String, players)?.Table,
                DataType.Table => list.Table,
                DataType.Nil or DataType.Void => null,
                _ => throw Error(kind + "Enumerator needs a list name or a table"),
            };
            var position = 0;
            return Callback("iterator", _ =>
            {
                // A missing list is reported at the first step of the iterator, not when the
                // enumerator is created.
                if (table == null)
                    throw Error(kind + "Enumerator was given no list");
                // The position is raised before the test, so the walk covers 1 to Length; the nil
                // after that ends a generic for loop.
                if (++position > table.Length)
                    return DynValue.Nil;
                var element = table.Get(position);
                return element.Type == DataType.Table ? element : ProxyById(element.CastToString(), players);
            });
        }, kind + "Enumerator");
        Globals[kind + "Enumerator"] = enumerator;
        // GetPlayers is the same callback as PlayerEnumerator, so it needs a list argument too.
        if (players)
            Globals["GetPlayers"] = enumerator;
        // Only a text is taken as a name, and any other argument gives nil. A name the repository
        // doesn't know raises an error in NamedList.
        Function("Load" + kind + "List", args => LoadList(args[0].Type == DataType.String ? args[0].String : null, players) ?? DynValue.Nil);
        Function("Save" + kind + "List", args =>
        {
            Writing();
            var name = args[0].CastToString() ?? throw Error("Save" + kind + "List needs a list name");
            if (RefusesMatchWrite(name))
                return DynValue.Void;
            if (args[1].Type != DataType.Table)
                throw Error("Save" + kind + "List needs a table");
            var repository = Repository ?? throw Error("The game has no data repository");
            // IdsOf checks the whole table before SetList runs, so one bad element leaves the
            // stored list as it was.
            repository.SetList(name, IdsOf(args[1].Table), players);
            return DynValue.Void;
        });
    }

    private List<string> NamedList(string name, bool players) =>
        Repository?.GetList(name, players) ?? throw Error("There is no " + (players ? "player" : "team") + " list " + name);

    // The raw "id" of t[1] … t[#t]; every element must be a table.
    private static List<string> IdsOf(LuaTable table)
    {
        var ids = new List<string>();
        for (var i = 1; i <= table.Length; i++)
        {
            var element = table.Get(i);
            if (element.Type != DataType.Table)
                throw Error("Element " + Text(i) + " of the list is not a player or team");
            // An element without an id still takes its place as an empty text, which keeps
            // positions and length equal to the table's.
            ids.Add(element.Table.RawGet("id")?.CastToString() ?? string.Empty);
        }
        return ids;
    }

    /// <summary>A list of the repository by name, or a host list, as a table of proxies; nil for anything else.</summary>
    private DynValue? LoadList(object? list, bool players)
    {
        IEnumerable? elements = list switch
        {
            string name => NamedList(name, players),
            string[] or IList => (IEnumerable)list,
            _ => null,
        };
        if (elements == null)
            return null;
        var table = NewTable();
        var i = 0;
        // Proxies go into the new table as they are, and other elements become id texts that are
        // looked up again. That lets the same method serve repository names, host id arrays and
        // lists already holding proxies.
        foreach (var element in elements)
        {
            i++;
            table[i] = element switch
            {
                DynValue { Type: DataType.Table } proxy => proxy,
                LuaTable proxy => DynValue.NewTable(proxy),
                _ => ProxyById(element is DynValue d ? d.CastToString() : Convert.ToString(element, CultureInfo.InvariantCulture), players),
            };
        }
        return DynValue.NewTable(table);
    }

    private void InstallFlowIntegrationAPI()
    {
        Function("Wait", _ =>
        {
            Writing();
            return Wait();
        });
        // Writing gives false when allowed, so its negation lets the type test run. While judging
        // it throws first, and the script sees that error instead of the one about a missing task.
        Function("WaitTask", args => !Writing() && args[0].Type == DataType.UserData && args[0].UserData.Object is Task task
            ? WaitTask(task)
            : throw Error("WaitTask needs a task"));
        Function("Output", args =>
        {
            Writing();
            Output(ToInt(args[0].CastToNumber() ?? throw Error("Output needs an index")), args[1]);
            return DynValue.Void;
        });
        Function("InvokeOutput", args => Writing() ? DynValue.Nil : InvokeOutput(ToInt(args[0].CastToNumber() ?? throw Error("InvokeOutput needs an index"))));
        InstallContextAPI();
        InstallInputAPI();
    }

    private void InstallContextAPI()
    {
        // Kept empty for the same reason as Neutral: each read and write must reach ReadContext or
        // WriteContext.
        var table = NewTable();
        var metatable = NewTable();
        metatable["__index"] = Callback("__index", args => ReadContext(args[1].CastToString()));
        metatable["__newindex"] = Callback("__newindex", args =>
        {
            Writing();
            WriteContext(args[1].CastToString(), args[2]);
            return DynValue.Void;
        });
        table.MetaTable = metatable;
        Globals["Context"] = table;
    }

    private ContextData RunContext => context ?? throw Error("The script runs without a context");

    private DynValue ReadContext(string? key)
    {
        var run = RunContext;
        // The read is passed as a function so that it runs only after the field is known to be
        // set; the unset case then ends in a script error that names the key.
        DynValue Require(ContextField field, Func<DynValue> read) =>
            run.HasValue(field) ? read() : throw Error("The context has no " + key);
        // An unknown key gives nil, whereas a known key with no value raises an error. A script
        // without a context fails on any key, because RunContext is evaluated first.
        return key switch
        {
            "Player" => Require(ContextField.PlayerId, () => GetPlayerById(run.PlayerId)),
            "Team" => Require(ContextField.TeamId, () => GetTeamById(run.TeamId)),
            "Piece" => Require(ContextField.PieceController, () => DynValue.NewTable(GetPieceHandler(run.PieceController!))),
            "Pool" => Require(ContextField.PoolController, () => DynValue.NewTable(GetPoolHandler(run.PoolController!))),
            "PlayerArray" => Require(ContextField.PlayerList, () => Array(run.PlayerList.Select(id => GetPlayerById(id)))),
            "TeamArray" => Require(ContextField.TeamList, () => Array(run.TeamList.Select(id => GetTeamById(id)))),
            "PieceArray" => Require(ContextField.PieceList, () => Array(run.PieceList!.Select(p => DynValue.NewTable(GetPieceHandler(p))))),
            _ => DynValue.Nil,
        };
    }

    /// <summary>
    /// Numbers the values from 1, as Lua's length operator and the enumerators here expect. An
    /// empty sequence gives an empty table, not nil.
    /// </summary>
    private DynValue Array(IEnumerable<DynValue> values)
    {
        var table = NewTable();
        var i = 0;
        foreach (var value in values)
            table[++i] = value;
        return DynValue.NewTable(table);
    }

    private void WriteContext(string? key, DynValue value)
    {
        var run = RunContext;
        // Accepts an id text or a proxy. A proxy's id is read raw, as it is stored in the table
        // itself and not in the record behind it.
        string Id() => value.Type switch
        {
            DataType.String => value.String,
            DataType.Table => value.Table.RawGet("id")?.CastToString() ?? throw Error("The table has no id"),
            _ => throw Error("Context " + key + " needs an id or a table"),
        };
        // A list name is loaded into proxies first, and IdsOf then reduces these to ids, so names
        // and tables take one path from there on.
        LuaTable ListTable(bool players) => value.Type switch
        {
            DataType.Table => value.Table,
            DataType.String when LoadList(value.String, players) is { } loaded => loaded.Table,
            _ => throw Error("Context " + key + " needs a table or a list name"),
        };
        // Players and teams are stored as ids, pieces and pools as the controllers themselves,
        // which is what ReadContext expects to find. A key not listed here changes nothing.
        switch (key)
        {
            case "Player":
                run.SetValue(ContextField.PlayerId, Id());
                break;
            case "Team":
                run.SetValue(ContextField.TeamId, Id());
                break;
            case "Piece":
                run.SetValue(ContextField.PieceController, PieceOf(value) ?? throw Error("Context Piece needs a piece"));
                break;
            case "Pool":
                run.SetValue(ContextField.PoolController, PoolOf(value) ?? throw Error("Context Pool needs a pool"));
                break;
            case "PlayerArray":
                run.SetValue(ContextField.PlayerList, IdsOf(ListTable(true)).Cast<string?>().ToList());
                break;
            case "TeamArray":
                run.SetValue(ContextField.TeamList, IdsOf(ListTable(false)).Cast<string?>().ToList());
                break;
            case "PieceArray":
                if (value.Type != DataType.Table)
                    throw Error("Context PieceArray needs a table of pieces");
                // The list is filled completely before it is set, so an element that is not a
                // piece leaves the context's former list in place.
                var pieces = new List<PieceController>();
                for (var i = 1; i <= value.Table.Length; i++)
                    pieces.Add(PieceOf(value.Table.Get(i)) ?? throw Error("Element " + Text(i) + " is not a piece"));
                run.SetValue(ContextField.PieceList, pieces);
                break;
        }
    }

    /// <summary>
    /// Input indexes start at 0, unlike the script lists: with three inputs, 0 to 2 are valid and 3
    /// raises an error. The index goes back to the caller so that Converted can replace the entry.
    /// </summary>
    private object? InputEntry(CallbackArguments args, out int index)
    {
        index = ToInt(args[0].CastToNumber() ?? throw Error("An input needs an index"));
        if (input == null || index < 0 || index >= input.Length)
            throw Error("There is no input " + Text(index));
        return input[index];
    }

    private void InstallInputAPI()
    {
        // Only a boxed int matches. A null entry or a fractional number raises an error and is not
        // converted.
        Function("InputNumber", args => InputEntry(args, out _) is int number
            ? DynValue.NewNumber(number) : throw Error("The input is not a whole number"));
        Function("InputString", args => InputEntry(args, out _) switch
        {
            null => DynValue.Nil,
            string text => DynValue.NewString(text),
            _ => throw Error("The input is not a text"),
        });
        Function("InputBoolean", args => InputEntry(args, out _) is bool flag
            ? DynValue.NewBoolean(flag) : throw Error("The input is not a truth value"));
        Function("InputRaw", args => DynValue.FromObject(_sandbox!.Script, InputEntry(args, out _)));
        // An empty or non-text id counts as "no player" and gives nil. With nullIsNil false that
        // nil is stored as well, so the lookup is not repeated.
        Converted("InputPlayer", entry => entry is string { Length: > 0 } id ? GetPlayerById(id) : DynValue.Nil, nullIsNil: false);
        Converted("InputTeam", entry => entry is string { Length: > 0 } id ? GetTeamById(id) : DynValue.Nil, nullIsNil: false);
        Converted("InputPiece", entry => entry is PieceController piece
            ? DynValue.NewTable(GetPieceHandler(piece)) : throw Error("The input is not a piece"));
        Converted("InputPool", entry => entry is PoolController pool
            ? DynValue.NewTable(GetPoolHandler(pool)) : throw Error("The input is not a pool"));
        Converted("InputPlayerList", entry => LoadList(entry, true) ?? throw Error("The input is not a player list"));
        Converted("InputTeamList", entry => LoadList(entry, false) ?? throw Error("The input is not a team list"));
        // A text is enumerable too, so it must be excluded or its characters would be checked as
        // pieces. Array walks the sequence at once, so a wrong element throws before anything is
        // stored.
        Converted("InputPieceList", entry => entry is IEnumerable pieces and not string
            ? Array(pieces.Cast<object?>().Select(p => p is PieceController piece
                ? DynValue.NewTable(GetPieceHandler(piece)) : throw Error("The input list holds something other than pieces")))
            : throw Error("The input is not a piece list"));
    }

    // An input function that converts its entry once and keeps the conversion in its place.
    private void Converted(string name, Func<object, DynValue> convert, bool nullIsNil = true) => Function(name, args =>
    {
        // The stored DynValue replaces the host value in the input array. Later calls for the
        // index return the same value, whichever converting function asks, and InputNumber,
        // InputString and InputBoolean no longer find their host type there.
        var entry = InputEntry(args, out var index);
        if (entry is DynValue done)
            return done;
        if (entry == null)
            return DynValue.Nil;
        var value = convert(entry);
        // A nil result is normally left unstored, so the next call converts again; nullIsNil false
        // stores it too.
        if (value.IsNotNil() || !nullIsNil)
            input![index] = value;
        return value;
    });

    private void InstallMiscAPI()
    {
        var print = DynValue.NewCallback((_, args) =>
        {
            // Only the first argument is printed; no argument or nil prints as "null".
            Log.Info(args.Count == 0 || args[0].IsNil() ? "null" : args[0].ToPrintString());
            return DynValue.Void;
        }, "print");
        Globals["print"] = print;
        Globals["Print"] = Globals.Get("print");
        // Counts pairs under any key, so a table with two numbered entries and one text key gives
        // 3, where walking it with Enumerator visits 2.
        Function("Count", args => DynValue.NewNumber(TableArg(args, "Count").Pairs.Count()));
        Function("First", args =>
        {
            foreach (var pair in TableArg(args, "First").Pairs)
                return pair.Value;
            throw Error("First of an empty table");
        });
        Function("At", args =>
        {
            // The index is a zero-based place in the order of the pairs and not a Lua key: 0 gives
            // the first pair's value. A missing index counts as 0, while a negative one matches
            // nothing and ends in the error.
            var index = ToInt(args[1].CastToNumber() ?? 0);
            var position = 0;
            foreach (var pair in TableArg(args, "At").Pairs)
                if (position++ == index)
                    return pair.Value;
            throw Error("At " + Text(index) + " is past the end of the table");
        });
        Function("Enumerator", args =>
        {
            var table = TableArg(args, "Enumerator");
            var position = 0;
            // Visits the numbered entries 1 to Length only. The length is read again at each step,
            // so entries appended during the loop are visited too.
            return Callback("iterator", _ => ++position > table.Length ? DynValue.Nil : table.Get(position));
        });
    }

    private static LuaTable TableArg(CallbackArguments args, string function) =>
        args[0].Type == DataType.Table ? args[0].Table : throw Error(function + " needs a table");

    private LuaTable PlayerMetatable() => RecordMetatable(true);

    private LuaTable TeamMetatable() => RecordMetatable(false);

    /// <summary>
    /// Serves proxies that carry a raw id. The record is looked up by that id at each access, so a
    /// proxy kept by a script shows the current values instead of those from when it was made.
    /// </summary>
    private LuaTable RecordMetatable(bool players)
    {
        var metatable = NewTable();
        metatable["__index"] = Callback("__index", args =>
        {
            var id = args[0].Table.RawGet("id")?.CastToString();
            var key = args[1].CastToString();
            // The pool handler gets this record's id as owner, where Neutral passes kNeutral. As
            // there, GetPool hides a data value of the same name.
            if (key == "GetPool")
                return Callback("GetPool", a => GetPoolHandler(a[0].CastToString(), id));
            var record = players ? (Net.GameData?)Controller?.GetPlayer(id) : Controller?.GetTeam(id);
            return key != null && record != null && record.Contains(key) ? ConvertToLua(record.GetValue(key)) : DynValue.Nil;
        });
        metatable["__newindex"] = Callback("__newindex", args =>
        {
            Writing();
            var id = args[0].Table.RawGet("id")?.CastToString();
            var key = args[1].CastToString() ?? throw Error("A record needs a text key");
            if (RefusesMatchWrite(key))
                return DynValue.Void;
            var record = players ? (Net.GameData?)Controller?.GetPlayer(id) : Controller?.GetTeam(id);
            // Writing to an unknown id is an error, though reading from one gives nil.
            if (record == null)
                throw Error("There is no " + (players ? "player " : "team ") + id);
            // Player values are whole numbers; team values keep the script's number as it is.
            record.SetValue(key, players ? ConvertToGame(args[2]) : AsHanded(args[2]));
            return DynValue.Void;
        });
        return metatable;
    }

    private LuaTable PieceMetatable()
    {
        var metatable = NewTable();
        metatable["__index"] = Callback("__index", args =>
        {
            var piece = PieceOrValuesOf(args[0]) ?? throw Error("The table is not a piece");
            var key = args[1].CastToString();
            // The order of the arms matters. The judge's arm throws as soon as the name is read,
            // the bot's arm returns a function that only logs, and the arms that act must stay
            // below both, or they would match first.
            return key switch
            {
                "GetPool" => Callback(key, _ => piece.pool == null ? DynValue.Nil : DynValue.NewTable(GetPoolHandler(piece.pool))),
                "GetRank" => Callback(key, _ => DynValue.NewNumber((piece.pool?.GetPieces().IndexOf(piece) ?? -1) + 1)),
                "GetOwner" => Callback(key, _ =>
                {
                    // An owner id may belong to a player or a team, so the team is tried once no
                    // player is found.
                    var owner = piece.ownerId ?? string.Empty;
                    var player = GetPlayerById(owner);
                    return player.IsNotNil() ? player : GetTeamById(owner);
                }),
                "SendTo" or "SendToKeepOwner" or "Swap" or "SwapKeepOwner" or "CallFunction" when ReadOnly => throw Error(key + ReadOnlyMessage),
                // A bot's move would happen on the host alone: the bot acts on the match only through its actions.
                "SendTo" or "SendToKeepOwner" or "Swap" or "SwapKeepOwner" or "CallFunction" when turing is BotBox =>
                    Callback(key, _ => Refused("the piece " + piece.uniqueId + " (" + key + ")")),
                "SendTo" => Callback(key, a => WaitTask(piece.SendToPool(PoolOf(a[0]) ?? throw Error("SendTo needs a pool"), true))),
                "SendToKeepOwner" => Callback(key, a => WaitTask(piece.SendToPool(PoolOf(a[0]) ?? throw Error("SendToKeepOwner needs a pool"), false))),
                "Swap" => Callback(key, a => WaitTask(piece.SwapWith(PieceOf(a[0]) ?? throw Error("Swap needs a piece"), true))),
                "SwapKeepOwner" => Callback(key, a => WaitTask(piece.SwapWith(PieceOf(a[0]) ?? throw Error("SwapKeepOwner needs a piece"), false))),
                "CallFunction" => Callback(key, a =>
                {
                    // Runs only if the named value of the piece is a function header; any other
                    // name is ignored. The script gets nil and no result of the function.
                    if (a[0].CastToString() is { } name && piece.GetCustomValue(name) is FunctionHeaderNode header)
                        CallFunction(piece, header);
                    return DynValue.Nil;
                }),
                null => DynValue.Nil,
                _ => KeepWhileJudging(args[0], key, ConvertToLua(piece.GetCustomValue(key))),
            };
        });
        metatable["__newindex"] = Callback("__newindex", args =>
        {
            Writing();
            var piece = PieceOrValuesOf(args[0]) ?? throw Error("The table is not a piece");
            var key = args[1].CastToString() ?? throw Error("A piece value needs a text key");
            if (RefusesMatchWrite(key))
                return DynValue.Void;
            // A piece's whole-number value stays one: the script's number is truncated, no fraction reaches the match.
            piece.SetCustomValue(key, args[2].Type == DataType.Number && piece.GetCustomValue(key) is int ? ToInt(args[2].Number) : AsHanded(args[2]));
            return DynValue.Void;
        });
        return metatable;
    }

    private void CallFunction(PieceController piece, FunctionHeaderNode header)
    {
        var controller = Controller;
        // The function gets a context of its own, built around the piece: its owner, the owner's
        // team, its pool and the piece itself. From the running script it takes only the start
        // node, so what the function sets there leaves the script's context alone.
        var call = new ContextData(context?.startNode);
        call.SetValue(ContextField.PlayerId, piece.ownerId);
        call.SetValue(ContextField.TeamId, controller?.GetTeamIdFromPlayerId(piece.ownerId));
        call.SetValue(ContextField.PoolController, piece.pool);
        call.SetValue(ContextField.PieceController, piece);
        controller?.StartFunctionThread(header, call, null);
    }

    private LuaTable PoolMetatable()
    {
        var metatable = NewTable();
        metatable["__index"] = DynValue.NewCallback((ctx, args) =>
        {
            // Resolved when a name is read from the table, so the functions returned below stay
            // bound to this pool.
            var pool = PoolOf(args[0]) ?? throw Error("The table is not a pool");
            var key = args[1].CastToString();
            return key switch
            {
                "PieceAt" => Callback(key, a =>
                {
                    var pieces = pool.GetPieces();
                    // Positions count from 1: in a pool of four, PieceAt(4) reads pieces[3], the
                    // piece that PieceAtTop gives. A missing index becomes 0 and raises the error.
                    var index = ToInt(a[0].CastToNumber() ?? 0);
                    return index >= 1 && index <= pieces.Count
                        ? DynValue.NewTable(GetPieceHandler(pieces[index - 1]))
                        : throw Error("PieceAt " + Text(index) + " is outside the pool");
                }),
                "PieceAtTop" => Callback(key, _ => pool.GetPieces() is { Count: > 0 } pieces
                    ? DynValue.NewTable(GetPieceHandler(pieces[^1]))
                    : throw Error("PieceAtTop of an empty pool")),
                "PieceCount" => Callback(key, _ => DynValue.NewNumber(pool.GetPieces().Count)),
                "PieceEnumerator" => Callback(key, _ =>
                {
                    // The walk uses a copy, so a script can move pieces out of the pool inside the
                    // loop without skipping any.
                    var pieces = pool.GetPieces().ToList();
                    var position = 0;
                    return Callback("iterator", _ => position < pieces.Count ? DynValue.NewTable(GetPieceHandler(pieces[position++])) : DynValue.Nil);
                }),
                "Sort" when ReadOnly => throw Error(key + ReadOnlyMessage),
                "Sort" when turing is BotBox => Callback(key, _ => Refused("the pool " + pool.block?.title + " of " + pool.ownerId + " (Sort)")),
                "Sort" => DynValue.NewCallback((sortContext, a) =>
                {
                    var compare = a[0];
                    // Sorts the list from GetPieces in place. List.Sort is not stable, so pieces
                    // that compare as equal may change places.
                    pool.GetPieces().Sort((x, y) =>
                    {
                        var answer = sortContext.Call(compare, DynValue.NewTable(GetPieceHandler(x)), DynValue.NewTable(GetPieceHandler(y)));
                        // A number works as in a host comparison: negative puts x first, positive
                        // puts y first. True counts as 1 and so puts x after y; false and any
                        // other answer count as equal.
                        return answer.Type switch
                        {
                            DataType.Number => ToInt(answer.Number),
                            DataType.Boolean => answer.Boolean ? 1 : 0,
                            _ => 0,
                        };
                    });
                    // Raised once, after the whole sort, so listeners meet the final order and no
                    // state in between.
                    pool.OnPieceOrderUpdated.Trigger();
                    return DynValue.Void;
                }, key),
                _ => DynValue.Nil,
            };
        });
        return metatable;
    }

    /// <summary>A host type whose values pass through scripts untouched: no member of it can be read, written or called.</summary>
    private sealed class OpaqueDescriptor(Type type) : IUserDataDescriptor
    {
        public string Name => type.Name;

        public Type Type => type;

        /// <summary>
        /// Null tells the interpreter that there is no such member, so the script gets an error.
        /// SetIndex and MetaIndex below give the same answer for writes and for metamethods such as
        /// a call.
        /// </summary>
        public DynValue? Index(Script script, object obj, DynValue index, bool isDirectIndexing) => null;

        public bool SetIndex(Script script, object obj, DynValue index, DynValue value, bool isDirectIndexing) => false;

        /// <summary>
        /// Gives the type's name alone, so printing such a value shows nothing of the object's
        /// state.
        /// </summary>
        public string AsString(object obj) => type.Name;

        public DynValue? MetaIndex(Script script, object obj, string metaname) => null;

        /// <summary>
        /// The parameter hides the descriptor's own type: the object is tested against the type the
        /// interpreter asks for.
        /// </summary>
        public bool IsTypeCompatible(Type type, object obj) => type.IsInstanceOfType(obj);
    }
}
