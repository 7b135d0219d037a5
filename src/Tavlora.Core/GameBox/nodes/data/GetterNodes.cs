/*
 * Supplies values to the other nodes of a game graph: constants, variables, context members, list
 * entries, random numbers, visual elements and localised texts. Apart from the fixed flag and
 * colour, which are read straight from their fields, the getters derive from StoredGetterNode and
 * work in two steps. Execute, or Setup for the context getter, stores a result under a key when
 * the thread reaches the node; GetValueInternal later hands it out when an output port is read. A
 * port read before that step gives null or a default such as 0. The public output fields declare
 * the ports and do not hold the results.
 */
using System.Collections;
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>Base of the getters that store their output when the thread runs them.</summary>
public abstract class StoredGetterNode : GenericStepNode
{
    /// <summary>The stored output under <paramref name="key"/> of this thread, while a match runs.</summary>
    protected object? Stored(string key) => Controller != null && ContainsData(key, null) ? GetDataValue<object?>(key, null) : null;
}

/// <summary>A fixed flag.</summary>
[CreateNodeMenu("Data/Get Bool")]
public class GetBoolNode : GenericStepNode
{
    public bool flag;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public bool value;

    /// <summary>
    /// Reads the field directly, so the flag is available even when no thread has run this node.
    /// </summary>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "value" ? flag : base.GetValueInternal(port);

    public override string? GetDefaultDescription() => "Get Bool Value: " + (flag ? "True" : "False");
}

/// <summary>A fixed colour: a palette colour, or any colour when not restricted to the palette.</summary>
[CreateNodeMenu("Data/Get Color")]
public class GetColorNode : GenericStepNode
{
    /// <summary>
    /// Decides which of the two colour fields the port returns. They are of different types, which
    /// is why the output is declared as object.
    /// </summary>
    public bool restrictToAppColors = true;
    public Tavlora.Engine.Graphics.Color openColor = new(1f, 1f, 1f);
    public Tavlora.Core.App.Generic.Core.Components.AppColor color;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? value;

    protected override object? GetValueInternal(NNodePort port) =>
        port.fieldName == "value" ? restrictToAppColors ? color : openColor : base.GetValueInternal(port);

    public override string? GetDefaultDescription() => "Get Color Value: " + color.colorEnum;
}

/// <summary>One member of the thread's context, captured when the thread enters the node.</summary>
[CreateNodeMenu("Data/Get Context")]
public class GetContextNode : StoredGetterNode
{
    /// <summary>
    /// Chosen when the port is read, not when the context is stored, because Setup keeps the whole
    /// context.
    /// </summary>
    public ContextField scope;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? value;

    public const string kContext = "kValue";

    /// <summary>
    /// Captures the context in Setup, not in Execute as the other stored getters do. The value port
    /// depends on this call and gives null until it has happened.
    /// </summary>
    public override void Setup(ContextData context)
    {
        base.Setup(context);
        SetDataValue(kContext, context, null);
    }

    protected override object? GetValueInternal(NNodePort port)
    {
        if (port.fieldName != "value")
            return base.GetValueInternal(port);
        // Covers a missing match, a thread that has not entered the node, and stored data of
        // another type.
        if (Stored(kContext) is not ContextData context)
            return null;
        // A field without a case here gives null, so a new context member needs its own line.
        return scope switch
        {
            ContextField.TeamId => context.TeamId,
            ContextField.PlayerId => context.PlayerId,
            ContextField.TeamList => context.TeamList,
            ContextField.PlayerList => context.PlayerList,
            ContextField.PoolController => context.PoolController,
            ContextField.PieceController => context.PieceController,
            ContextField.PieceList => context.PieceList,
            ContextField.ActionId => context.ActionId,
            ContextField.GameRpcData => context.GameRpcData,
            _ => null,
        };
    }

    public override string? GetDefaultDescription() => "Get " + scope + " from context";
}

/// <summary>A variable's current value, for the context's player or team in those scopes.</summary>
[CreateNodeMenu("Data/Get Data")]
public class GetDataNode : StoredGetterNode
{
    public DataRepoScope scope = DataRepoScope.Neutral;
    public string field = string.Empty;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? value;

    public const string kValue = "kValue";

    /// <summary>
    /// Null means that the repository has no such field in this scope; Validate relies on that to
    /// report a wrong name.
    /// </summary>
    public CustomFieldType? GetValueType() => this.Repo().GetDataField(scope, field)?.fieldType;

    public override ValidationBloc Validate() =>
        GetValueType() == null ? ValidationBloc.Error("field type cannot be null") : base.Validate();

    /// <summary>
    /// Team scope needs a team id and player scope a player id, because Execute takes the owner of
    /// the value from the context. Other scopes add no demand of their own.
    /// </summary>
    public override bool RequiredContextSignature(ContextField signature) =>
        DataNodeExtensions.HasScopeContext(scope, signature) && base.RequiredContextSignature(signature);

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // The variable is read at this moment. Assigning it a new value later does not change the
        // output until the thread passes the node again.
        SetDataValue(kValue, this.Repo().GetDataFieldValue(scope, field, DataNodeExtensions.OwnerFor(scope, context), null), null);
    }

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "value" ? Stored(kValue) : base.GetValueInternal(port);

    public override string? GetDefaultDescription() => "Get " + field + " (" + scope + ")";
}

/// <summary>The first presenter of a visual block for the owner ids on its creation-field ports.</summary>
[CreateNodeMenu("Data/Get Element")]
public class GetElementNode : StoredGetterNode
{
    public VisualBlock? block;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? value;

    public const string kPresenter = "kPresenter";

    /// <summary>
    /// Brings the dynamic ports in line with the block's creation fields. Ports whose names still
    /// exist are left in place; only missing ones are added and outdated ones removed.
    /// </summary>
    public override void Refresh()
    {
        base.Refresh();
        if (block == null)
        {
            ClearDynamicPorts();
            return;
        }
        // The block is refreshed first, before its creation fields are read.
        block.Refresh();
        var names = IGameplayBlockExtension.GetCreationFields(block);
        foreach (var name in names)
            if (GetPort(name) == null)
                AddDynamicInput(typeof(object), ConnectionType.Multiple, TypeConstraint.None, name);
        // ToList takes a snapshot, since removing ports while enumerating DynamicPorts would
        // change the collection under the loop.
        foreach (var port in DynamicPorts.Where(p => !names.Contains(p.fieldName, StringComparer.Ordinal)).ToList())
            RemoveDynamicPort(port);
    }

    public override ValidationBloc Validate() => block == null ? ValidationBloc.Error("container is null") : base.Validate();

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // Returns without storing, so a node without a block does not replace an earlier result.
        if (block == null)
            return;
        // The map holds an entry for each creation field. An unconnected port, or one that
        // delivers null, contributes an empty text instead of dropping its key.
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var name in IGameplayBlockExtension.GetCreationFields(block))
            map[name] = this.GetInputNode(name) != null ? Convert.ToString(GetPort(name)?.GetInputValue(), CultureInfo.InvariantCulture) ?? string.Empty : string.Empty;
        // When no presenter matches, null is stored, which also clears the element found by an
        // earlier run.
        SetDataValue(kPresenter, block.GetPresenters(map).FirstOrDefault(), null);
    }

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "value" ? Stored(kPresenter) : base.GetValueInternal(port);

    public override string? GetDefaultDescription() => "Get Visual Element: " + block?.name;
}

/// <summary>A designer enumeration's value at an index, and the index of a given value.</summary>
[CreateNodeMenu("Data/Get Enum Value")]
public class GetEnumValueNode : StoredGetterNode
{
    public CustomEnumBlock? block;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int index;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public string enumInput = string.Empty;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public string? value;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public int indexValue;

    public const string kEnum = "kEnum";
    public const string kInt = "kInt";

    /// <summary>
    /// Answers both questions in one run: the value at index goes to one port, the position of
    /// enumInput to the other. The two inputs are independent of each other.
    /// </summary>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // Run-time values take precedence over the designed ones, which are used only when the
        // run-time list is null. An empty run-time list is therefore not replaced and leads to the
        // exception below.
        var values = block?.RunTimeFields ?? block?.Fields ?? [];
        // Must come before the wrapping below, which divides by the count.
        if (values.Count == 0)
            throw new InvalidOperationException("The enumeration of " + title + " has no values");
        // A connected port that delivers something other than an int counts as index 0.
        var i = this.PortOr("index", index) is int n ? n : 0;
        if (i < 0 || i >= values.Count)
        {
            Log.Warning("Trying to access index out of range on: " + title + "  index: " + i.ToString(CultureInfo.InvariantCulture));
            // Wraps round in both directions. With 3 values, index 7 gives 1; index -1 gives a
            // remainder of -1, and adding 3 makes it 2. The second remainder brings results that
            // were already positive back into range.
            i = ((i % values.Count) + values.Count) % values.Count;
        }
        SetDataValue(kEnum, values[i], null);
        var text = Convert.ToString(this.PortOr("enumInput", enumInput), CultureInfo.InvariantCulture);
        // The comparison is exact and case-sensitive. A text that is not in the list stores -1,
        // and the first match wins for duplicates.
        SetDataValue(kInt, values.FindIndex(v => string.Equals(v, text, StringComparison.Ordinal)), null);
    }

    /// <summary>
    /// Before the node has run, indexValue reads 0, the same as the index of the first value, while
    /// value reads null.
    /// </summary>
    protected override object? GetValueInternal(NNodePort port) => port.fieldName switch
    {
        "value" => Stored(kEnum),
        "indexValue" => Stored(kInt) ?? 0,
        _ => base.GetValueInternal(port),
    };
}

/// <summary>A fixed integer, or a random one with both bounds included (synchronised; local in a bot graph).</summary>
[CreateNodeMenu("Data/Get Int")]
public class GetIntNode : StoredGetterNode
{
    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public int value;

    /// <summary>
    /// When set, number is ignored and the bounds are used; otherwise the bounds are ignored.
    /// </summary>
    public bool isRandom;
    public int number;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int minValue = 1;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int maxValue = 100;

    public const string kValue = "kValue";

    /// <summary>
    /// Draws once per pass and stores the number, so several readers of the port see the same value
    /// until the thread runs the node again.
    /// </summary>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        var result = number;
        if (isRandom)
        {
            // A bound whose port delivers no int becomes 0, not the node's own field; the field
            // counts only while the port is unconnected.
            var min = this.PortOr("minValue", minValue) is int a ? a : 0;
            var max = this.PortOr("maxValue", maxValue) is int b ? b : 0;
            // The largest int is refused as an upper bound because max + 1 below would overflow.
            if (min > max + 1 || max == int.MaxValue)
                throw new InvalidOperationException("The random range of " + title + " is empty: [" + min + ", " + max + "]");
            // The upper bound is passed as max + 1 so that max itself can be drawn: bounds of 1
            // and 100 are passed as 1 and 101.
            result = DrawInt(min, max + 1);
        }
        SetDataValue(kValue, result, null);
    }

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "value" ? Stored(kValue) ?? 0 : base.GetValueInternal(port);

    public override string? GetDefaultDescription() => isRandom
        ? "Get random [" + minValue.ToString(CultureInfo.InvariantCulture) + ", " + maxValue.ToString(CultureInfo.InvariantCulture) + "]"
        : "Get Int Value: " + number.ToString(CultureInfo.InvariantCulture);

    public override string GetNodeTooltip() => "If random, both min and max are inclusive, meaning the generated number can be either.";
}

/// <summary>A copy of a list variable (or of its own list), with its offset, first, last and count.</summary>
[CreateNodeMenu("Data/Get List")]
public class GetListNode : StoredGetterNode
{
    public DataRepoScope scopeOrigin;
    public string listName = string.Empty;
    /// <summary>
    /// When set, inputList is the source, and scopeOrigin and listName are not looked at.
    /// </summary>
    public bool useInputList;
    public List<object?> inputList = new();
    public bool useOffset;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int offset;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)] public List<object?>? list;
    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)] public object? fromOffset;
    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)] public object? first;
    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)] public object? last;
    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)] public int count;

    public const string kList = "kList";

    public bool useOffsetAndRepo => useOffset && !useInputList;

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // Player and team lists come from the graph's repository by name alone. Other scopes read
        // a variable through the start node's block, with the owner taken from the context, and a
        // value that cannot be enumerated turns into null.
        IEnumerable? source = useInputList ? inputList : scopeOrigin switch
        {
            DataRepoScope.PlayerList => this.Repository()?.GetPlayerList(listName),
            DataRepoScope.TeamList => this.Repository()?.GetTeamList(listName),
            _ => this.Repo().GetDataFieldValue(scopeOrigin, listName, DataNodeExtensions.OwnerFor(scopeOrigin, context), null) as IEnumerable,
        };
        // A string can be enumerated as characters, so it is ruled out here and gives an empty
        // list, as does a missing source. ToList makes a new list, so later additions to or
        // removals from the variable do not show in the output; the entries themselves are the
        // same objects.
        SetDataValue(kList, source is null or string ? new List<object?>() : source.Cast<object?>().ToList(), null);
    }

    /// <summary>
    /// Derives the ports from the one stored list. For an empty list, or before the node has run,
    /// count is 0 and the single-entry ports give null.
    /// </summary>
    protected override object? GetValueInternal(NNodePort port)
    {
        var items = Stored(kList) as List<object?>;
        switch (port.fieldName)
        {
            case "list":
                return items;
            case "count":
                return items?.Count ?? 0;
            case "first":
                return items is { Count: > 0 } ? items[0] : null;
            case "last":
                return items is { Count: > 0 } ? items[^1] : null;
            case "fromOffset":
                if (items is not { Count: > 0 })
                    return null;
                // The offset is read when the port is asked, not when the list is stored, so it
                // can change between two reads of the same list.
                var k = this.PortOr("offset", offset) is int n ? n : 0;
                // Wraps in both directions: with 3 entries, offset 5 gives entry 2 and offset -1
                // also gives entry 2, the last one. The check for an empty list above keeps this
                // from dividing by zero.
                return items[((k % items.Count) + items.Count) % items.Count];
            default:
                return base.GetValueInternal(port);
        }
    }

    public override string? GetDefaultDescription() => string.Format(CultureInfo.InvariantCulture, "Get {0} ({1})", listName, scopeOrigin);
}

/// <summary>
/// Selects both the object to read and which of the three field-name enumerations applies. GameBox
/// is the default branch in GetStaticFieldNode.
/// </summary>
public enum StaticScope
{
    PlayerStatic = 0,
    TeamStatic = 1,
    GameBox = 2,
}

/// <summary>
/// The member names are used as text to find a field or property on the player object by
/// reflection, so they must match its public members exactly, case included. Renaming one on either
/// side compiles but throws at run time.
/// </summary>
public enum PlayerStaticFields
{
    teamId = 0,
    nickname = 1,
    avatarImageName = 2,
}

/// <summary>
/// Looked up by name on the team object, under the same spelling rule as the player fields.
/// </summary>
public enum TeamStaticFields
{
    teamName = 0,
    teamImage = 1,
    teamColor = 2,
    teamSprite = 3,
}

/// <summary>
/// Looked up by name on the controller's gameGraphs object, so the spelling, such as nickName with
/// a capital N, must match there and not the player's nickname.
/// </summary>
public enum GameBoxStaticFields
{
    nickName = 0,
    thumbnail = 1,
    orientation = 2,
}

/// <summary>A fixed member of the context's player, the context's team, or the game definition.</summary>
[CreateNodeMenu("Data/Get Static Field")]
public class GetStaticFieldNode : StoredGetterNode
{
    public StaticScope scope;
    /// <summary>
    /// Only the field name that belongs to the chosen scope is read; the other two have no effect.
    /// </summary>
    public PlayerStaticFields playerFieldName;
    public TeamStaticFields teamFieldName;
    public GameBoxStaticFields gameBoxFieldName;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public object? output;

    public const string kValue = "kValue";

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        // There is no fallback value in this node: a missing match, player, team or game stops the
        // run with an exception that says which one is absent.
        var controller = Controller ?? throw new InvalidOperationException("No match");
        object? result = scope switch
        {
            StaticScope.PlayerStatic => Member(controller.GetPlayer(context.PlayerId)
                ?? throw new InvalidOperationException("The player " + context.PlayerId + " is not in the match"), playerFieldName.ToString()),
            StaticScope.TeamStatic => Member(controller.GetTeam(context.TeamId)
                ?? throw new InvalidOperationException("The team " + context.TeamId + " is not in the match"), teamFieldName.ToString()),
            _ => Member(controller.gameGraphs ?? throw new InvalidOperationException("No game"), gameBoxFieldName.ToString()),
        };
        SetDataValue(kValue, result, null);
    }

    /// <summary>
    /// Tries a public field first and then a public property, so a member can change from one to
    /// the other without touching the node. The exception for an unknown name keeps a spelling
    /// mismatch from passing as a null value.
    /// </summary>
    private static object? Member(object target, string name)
    {
        var type = target.GetType();
        if (type.GetField(name) is { } field)
            return field.GetValue(target);
        if (type.GetProperty(name) is { } property)
            return property.GetValue(target);
        throw new InvalidOperationException(type.Name + " has no member " + name);
    }

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "output" ? Stored(kValue) : null;
}

/// <summary>A localised text whose arguments are filled from variables, or from value sources naming players.</summary>
[CreateNodeMenu("Data/Get String")]
public class GetStringNode : StoredGetterNode
{
    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public LocalizedString? localizedString;

    /// <summary>
    /// Each entry fills the text argument at its own index. The list is used only while
    /// useContextSelectData is off; otherwise the variables supply the arguments.
    /// </summary>
    public List<ContextDataField> datas = new();
    public bool useContextSelectData;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None, dynamicPortList: true)]
    public List<DataReference> variables = new();

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public LocalizedString? value;

    public const string kLocalized = "kLocalized";

    /// <summary>
    /// A connected port replaces the node's own text. If it delivers a localised string only its
    /// key is taken, not its arguments; other values are converted to text and used as the key.
    /// </summary>
    private string? Key => this.GetInputNode("localizedString") != null
        ? Convert.ToString(GetPort("localizedString")?.GetInputValue() is LocalizedString l ? l.key : GetPort("localizedString")?.GetInputValue(), CultureInfo.InvariantCulture)
        : localizedString?.key;

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        var key = Key ?? string.Empty;
        Log.Info("Executing GetStringNode with key " + key);
        var language = Controller?.SelectedGameLanguage;
        // Starts with one empty slot per entry of datas. The slots are filled below by index, or
        // the whole array is replaced when the variables supply the arguments.
        var text = new LocalizedString(key, language, new string?[datas.Count]);
        if (useContextSelectData)
        {
            var values = variables.GetInputValues(this, "variables", context);
            // One missing variable stops the node, unlike the branch below, where a missing value
            // becomes an empty argument.
            if (values.Any(v => v == null))
                throw new InvalidOperationException("A variable of " + title + " has no value");
            text.objs = ArgumentTexts(values);
        }
        else
        {
            for (var i = 0; i < datas.Count; i++)
            {
                var data = datas[i];
                // Stays null for scopes that belong to neither a player nor a team.
                string? owner = null;
                if (data.scope == DataRepoScope.Team)
                {
                    if (context.TeamId == null)
                    {
                        Log.Warning("Tried to Read Team Data out of context!");
                        // Only this argument is given up: its slot stays null, and the entries
                        // after it keep their own indexes.
                        continue;
                    }
                    owner = context.TeamId;
                }
                else if (data.scope == DataRepoScope.Player)
                {
                    if (context.PlayerId == null)
                    {
                        Log.Warning("Tried to Read Player Data out of context!");
                        continue;
                    }
                    owner = context.PlayerId;
                }
                var read = this.Repo().GetDataFieldValue(data.scope, data.field, owner, null);
                // FixedPoint is written with its own ToString, while other values are converted
                // with the invariant culture, so numbers do not vary with the device's language.
                text.objs[i] = read == null ? string.Empty : read is FixedPoint f ? f.ToString() : Convert.ToString(read, CultureInfo.InvariantCulture);
            }
        }
        foreach (var argument in text.objs)
            Log.Info("String variable: " + argument);
        // The text is composed only after the arguments are set, so the log shows the same
        // arguments as the stored string.
        Log.Info("Final string is " + text.value);
        SetDataValue(kLocalized, text, null);
    }

    /// <summary>The values with the running match's player ids turned into nicknames, when any value is one.</summary>
    public object?[] TranslateIDsToNames(object?[] values)
    {
        var players = Controller?.playerDatas ?? [];
        // Only strings count as ids here, and without a match the player list is empty, so the set
        // is empty too.
        var ids = players.Select(p => p.id).Where(id => values.Any(v => v is string s && s == id)).ToHashSet(StringComparer.Ordinal);
        // Without any id the same array is returned with its value types untouched. With at least
        // one, all entries become text: the id "p1" of a player called Ann together with the
        // number 5 gives "Ann" and "5".
        if (ids.Count == 0)
            return values;
        return values.Select(v => v is string s && ids.Contains(s)
            ? (object?)players.First(p => p.id == s).nickname
            : Convert.ToString(v, CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>
    /// The texts of the variables: a player's id becomes the nickname as the player typed it (never looked up as a
    /// key, so a player called "loading" stays "loading"), a localised string its text, any other value its key's text.
    /// </summary>
    public string?[] ArgumentTexts(object?[] values)
    {
        var players = Controller?.playerDatas ?? [];
        return values.Select(v =>
        {
            // Must come before the conversion to text, since a localised string already carries
            // its own key and arguments.
            if (v is LocalizedString localized)
                return localized.value;
            var text = Convert.ToString(v, CultureInfo.InvariantCulture) ?? string.Empty;
            // Compares the converted text, so a value that is not a string also names a player
            // when its text equals the id. TranslateIDsToNames is stricter and accepts strings
            // only.
            var player = players.FirstOrDefault(p => string.Equals(p.id, text, StringComparison.Ordinal));
            return player != null ? LocalizedString.Plain(player.nickname).value : new LocalizedString(text).value;
        }).ToArray();
    }

    protected override object? GetValueInternal(NNodePort port) => port.fieldName == "value" ? Stored(kLocalized) : base.GetValueInternal(port);

    /// <summary>
    /// Reads Key, so with a connected port the description depends on what that port delivers at
    /// the time.
    /// </summary>
    public override string? GetDefaultDescription() => string.IsNullOrEmpty(Key) ? "No text Set yet" : Key;
}
