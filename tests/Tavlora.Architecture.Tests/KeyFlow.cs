using Mono.Cecil;
using Mono.Cecil.Cil;
using System.Text.RegularExpressions;

namespace Tavlora.Architecture.Tests;

/// <summary>
/// Every text key the compiled code can ask the localisation table for: the constant texts (and the texts built
/// from constants around a part known only at run time) that reach a lookup, a localised string or a member that
/// holds a key, each with the source line that asks for it.
/// </summary>
/// <remarks>
/// A small data-flow reading of the method bodies: a value on the evaluation stack, in a local, a field, an array,
/// a collection, a tuple or a method's result is the set of constant texts that can be there. Locals, fields and
/// results are read without regard to order (everything a local is ever given), which errs towards more keys, never
/// fewer. A collection, a dictionary (its keys and its values apart), a tuple (item by item) or a pair made in the
/// code holds what is put in it, and an enumerator, a pair or an element taken from it holds that again; a method
/// that answers nothing is given its callers' collections (one that answers would hand them to all its callers).
/// A part known only at run time is written <see cref="Wildcard"/> in a built key.
/// </remarks>
internal sealed class KeyFlow
{
    public const char Wildcard = '*';

    private const string LocalizedStringType = "Tavlora.Core.App.Generic.Core.App.LocalizedString";
    private const string LookupType = "Tavlora.Core.App.Generic.Core.App.AppLocalization";
    private const string ExtensionsType = "Tavlora.Core.App.Generic.Core.App.LocalizedStringExtensions";

    // Methods whose first text argument is a key, by declaring type and name.
    private static readonly HashSet<(string Type, string Method)> KeyArguments =
    [
        (LocalizedStringType, "op_Implicit"),
        (LocalizedStringType, ".ctor"),
        (LookupType, "GetLocalizedValue"),
        (LookupType, "GetParsedValue"),
        (ExtensionsType, "Localize"),
        ("Tavlora.Core.App.Generic.Core.UIComponents.LocalizedLabel", "SetRawText"),
    ];

    private readonly Dictionary<FieldDefinition, Val> _fields = [];
    private readonly Dictionary<MethodDefinition, Val> _results = [];
    private readonly Dictionary<string, List<MethodDefinition>> _overrides = new(StringComparer.Ordinal);
    private readonly List<MethodDefinition> _methods = [];
    private readonly HashSet<ParameterDefinition> _keyParameters = [];
    private readonly HashSet<FieldDefinition> _keyFields = [];
    private readonly HashSet<ModuleDefinition> _modules = [];
    private readonly Dictionary<Instruction, Arr> _sites = [];
    private readonly Dictionary<ParameterDefinition, HashSet<Arr>> _given = [];
    private readonly HashSet<string> _builtFromNames = new(StringComparer.Ordinal);
    private Func<string, bool> _isName = _ => false;

    /// <summary>The members found to hold keys: "Type::field" and "Type::Method(parameter)".</summary>
    public IEnumerable<string> Holders =>
        _keyFields.Select(Name).Concat(_keyParameters.Select(p => Name(p, (MethodDefinition)p.Method))).Order(StringComparer.Ordinal);

    private static string Name(FieldDefinition field) => SourceName(field.DeclaringType.FullName + "::" + field.Name);

    private static string Name(ParameterDefinition parameter, MethodDefinition method) =>
        SourceName(method.DeclaringType.FullName + "::" + method.Name + "(" + parameter.Name + ")");

    private static string Name(MethodDefinition method) => SourceName(method.DeclaringType.FullName + "::" + method.Name);

    /// <summary>
    /// A member as the source names it: a parameter or local that an async method, an iterator, a lambda or a local
    /// function keeps in a compiler-made field reads "Type::Method(name)", a captured variable "Type::name", a
    /// property's field the property ("Type::Name"), a method made for a lambda the method that holds it.
    /// </summary>
    internal static string SourceName(string member)
    {
        member = Regex.Replace(member, @"<(\w+)>(?:k__BackingField|5__\d+|P)\b", "$1");
        member = Regex.Replace(member, @"/<(\w+)>d__\d+(?:`\d+)?::(?:MoveNext\b)?", "::$1(");
        member = Regex.Replace(member, @"::(\w+)\((\w+)$", "::$1($2)");
        member = Regex.Replace(member, @"::(\w+)\($", "::$1");
        member = Regex.Replace(member, @"/<>c(?:__DisplayClass\d+_\d+)?(?:`\d+)?::<(\w+)>b__[\w]+", "::$1");
        member = Regex.Replace(member, @"/<>c(?:__DisplayClass\d+_\d+)?(?:`\d+)?::<\w+>g__(\w+)\|[\d_]+", "::$1");
        member = Regex.Replace(member, @"::<\w+>g__(\w+)\|[\d_]+", "::$1");
        return Regex.Replace(member, @"/<>c(?:__DisplayClass\d+_\d+)?(?:`\d+)?::", "::");
    }

    /// <summary>The keys asked for, each with where: "file:line (method)".</summary>
    public SortedDictionary<string, SortedSet<string>> Keys { get; } = new(StringComparer.Ordinal);

    /// <summary>Where each constant text is written ("file:line"): a key that reaches its lookup through a list or a dictionary is named there too.</summary>
    public Dictionary<string, SortedSet<string>> Written { get; } = new(StringComparer.Ordinal);

    /// <summary>The texts given to <c>LocalizedString.Plain</c>, shown as typed and never looked up, each with where.</summary>
    public SortedDictionary<string, SortedSet<string>> Typed { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the libraries at <paramref name="paths"/> (with their debug symbols for the lines); a member for which
    /// <paramref name="isName"/> is true ("Type::field", "Type::Method(parameter)") holds names, not keys, and a method
    /// for which it is true ("Type::Method") asks for texts that are no keys. Members are written as
    /// <see cref="SourceName"/> writes them.
    /// </summary>
    public static KeyFlow Of(IEnumerable<string> paths, string sourceRoot, Func<string, bool> isName)
    {
        var flow = new KeyFlow { _isName = isName };
        var modules = new List<ModuleDefinition>();
        try
        {
            var resolver = new Resolver();
            resolver.AddSearchDirectory(AppContext.BaseDirectory);
            // The libraries resolve one another to the very definitions read here.
            foreach (var path in paths)
            {
                var assembly = AssemblyDefinition.ReadAssembly(path, new ReaderParameters { ReadSymbols = true, AssemblyResolver = resolver });
                resolver.RegisterAssembly(assembly);
                modules.Add(assembly.MainModule);
            }
            foreach (var type in modules.SelectMany(m => m.GetTypes()))
            {
                foreach (var method in type.Methods)
                {
                    if (method.HasBody)
                        flow._methods.Add(method);
                    if (method.IsVirtual)
                        Add(flow._overrides, Signature(method), method);
                }
            }
            flow._modules.UnionWith(modules);
            // What fields, results and key-holding members are settles after a few readings; the last one records the keys.
            var known = -1;
            for (var pass = 0; pass < 12; pass++)
            {
                foreach (var method in flow._methods)
                    new Reader(flow, method, false, sourceRoot).Run();
                var now = flow._keyParameters.Count + flow._keyFields.Count;
                if (now == known && pass >= 2)
                    break;
                known = now;
            }
            foreach (var method in flow._methods)
                new Reader(flow, method, true, sourceRoot).Run();
        }
        finally
        {
            foreach (var module in modules)
                module.Dispose();
        }
        return flow;
    }

    private sealed class Resolver : DefaultAssemblyResolver
    {
        public new void RegisterAssembly(AssemblyDefinition assembly) => base.RegisterAssembly(assembly);
    }

    private static void Add<T>(Dictionary<string, List<T>> map, string key, T value)
    {
        if (!map.TryGetValue(key, out var list))
            map[key] = list = [];
        list.Add(value);
    }

    private static string Signature(MethodReference method) =>
        method.Name + "(" + string.Join(",", method.Parameters.Select(p => p.ParameterType.FullName)) + ")";

    private void Record(string key, string where) => Record(Keys, key, where);

    private static void Record(IDictionary<string, SortedSet<string>> map, string key, string where)
    {
        if (!map.TryGetValue(key, out var places))
            map[key] = places = new SortedSet<string>(StringComparer.Ordinal);
        places.Add(where);
    }

    /// <summary>A parameter: where a value in it came from, and the arrays and containers its callers give it.</summary>
    private Val ParameterValue(ParameterDefinition parameter) =>
        _given.TryGetValue(parameter, out var given) ? new Val(new HashSet<string>(), given, -1, new HashSet<object> { parameter }) : Val.From(parameter);

    // The arrays and containers a call gives its callee's parameters (and those of the methods it may dispatch to). Only
    // a method that answers nothing is given them: one shared answer would hand every caller's containers to all callers.
    private void Give(MethodDefinition called, Val[] arguments, bool isVirtual)
    {
        if (called.ReturnType.MetadataType != MetadataType.Void || arguments.All(a => a.Arrays.Count == 0))
            return;
        IEnumerable<MethodDefinition> targets = [called];
        if (isVirtual && called.IsVirtual && _overrides.TryGetValue(Signature(called), out var others))
            targets = targets.Concat(others.Where(o => o != called && Derives(o.DeclaringType, called.DeclaringType)));
        foreach (var target in targets)
        {
            for (var i = 0; i < target.Parameters.Count && i < arguments.Length; i++)
            {
                if (arguments[i].Arrays.Count == 0)
                    continue;
                if (!_given.TryGetValue(target.Parameters[i], out var given))
                    _given[target.Parameters[i]] = given = [];
                given.UnionWith(arguments[i].Arrays);
            }
        }
    }

    /// <summary>The one array or container made at <paramref name="instruction"/>, whichever reading of the method makes it.</summary>
    private Arr Site(Instruction instruction)
    {
        if (!_sites.TryGetValue(instruction, out var made))
            _sites[instruction] = made = new Arr();
        return made;
    }

    /// <summary>Whether <paramref name="type"/> is declared in the libraries read (not the runtime's).</summary>
    private bool IsOwn(TypeReference type) => type.Resolve() is { } definition && _modules.Contains(definition.Module);

    private Val FieldValue(FieldReference field)
    {
        if (field.Resolve() is not { } definition || !_modules.Contains(definition.Module))
            return Val.Unknown;
        // A field may also be set by a reader of stored data, markup or reflection: it is never closed.
        return (_fields.TryGetValue(definition, out var value) ? value.Union(Val.Unknown) : Val.Unknown).With(definition);
    }

    /// <summary>The parameters of <paramref name="called"/> (or of a method it dispatches to) that hold keys.</summary>
    private bool IsKeyParameter(MethodDefinition called, int index, bool isVirtual)
    {
        if (_keyParameters.Contains(called.Parameters[index]))
            return true;
        if (!isVirtual || !called.IsVirtual || !_overrides.TryGetValue(Signature(called), out var others))
            return false;
        return others.Any(o => o != called && _keyParameters.Contains(o.Parameters[index]) && Derives(o.DeclaringType, called.DeclaringType));
    }

    private void Store(FieldReference field, Val value)
    {
        if (field.Resolve() is not { } definition || !_modules.Contains(definition.Module))
            return;
        value = value.WithoutParameters();
        _fields[definition] = _fields.TryGetValue(definition, out var old) ? old.Union(value) : value;
    }

    private Val Result(MethodReference called, bool isVirtual)
    {
        var definition = called.Resolve();
        if (definition == null || !_modules.Contains(definition.Module))
            return Val.Unknown;
        var value = _results.TryGetValue(definition, out var own) ? own : Val.Unknown;
        if (isVirtual && definition.IsVirtual && _overrides.TryGetValue(Signature(definition), out var others))
        {
            foreach (var other in others)
            {
                if (other != definition && _results.TryGetValue(other, out var more) && Derives(other.DeclaringType, definition.DeclaringType))
                    value = value.Union(more);
            }
        }
        return value;
    }

    private static bool Derives(TypeDefinition type, TypeDefinition from)
    {
        for (var t = type; t != null; t = t.BaseType?.Resolve())
        {
            if (t == from || t.Interfaces.Any(i => i.InterfaceType.Resolve() == from))
                return true;
        }
        return false;
    }

    /// <summary>What a slot can hold: constant texts (built ones with wildcards), arrays, the address of a local.</summary>
    private sealed class Val
    {
        private static readonly HashSet<object> NoOrigins = [];

        public static readonly Val Unknown = new(new HashSet<string>(), new HashSet<Arr>(), -1);

        /// <summary>Nothing yet: what a local or an array element holds before anything is stored.</summary>
        public static readonly Val None = new(new HashSet<string>(), new HashSet<Arr>(), -1, null, false);

        public Val(IReadOnlySet<string> texts, IReadOnlySet<Arr> arrays, int local, IReadOnlySet<object>? origins = null, bool open = true)
        {
            Open = open;
            Texts = texts;
            Arrays = arrays;
            Local = local;
            Origins = origins ?? NoOrigins;
        }

        /// <summary>The parameters (by <see cref="ParameterDefinition"/>) and fields the value may have come from.</summary>
        public IReadOnlySet<object> Origins { get; }

        public static Val From(object origin) => new(new HashSet<string>(), new HashSet<Arr>(), -1, new HashSet<object> { origin });

        public Val WithoutParameters() =>
            Origins.Any(o => o is ParameterDefinition) ? new(Texts, Arrays, Local, Origins.Where(o => o is not ParameterDefinition).ToHashSet(), Open) : this;

        /// <summary>The texts alone, without arrays or containers (a container holds texts, never other containers).</summary>
        public Val TextsOnly() => Arrays.Count == 0 && Local == -1 ? this : new(Texts, new HashSet<Arr>(), -1, Origins, Open);

        /// <summary>The texts and the tuples among the arrays and containers (a list of tuples keeps them).</summary>
        public Val TuplesOnly() => Arrays.All(a => a.Items != null) && Local == -1 ? this : new(Texts, Arrays.Where(a => a.Items != null).ToHashSet(), -1, Origins, Open);

        /// <summary>The same value as the address of local <paramref name="index"/>.</summary>
        public Val At(int index) => new(Texts, Arrays, index, Origins, Open);

        public Val With(object origin) => new(Texts, Arrays, Local, new HashSet<object>(Origins) { origin }, Open);

        public IReadOnlySet<string> Texts { get; }

        /// <summary>Whether the slot may also hold a text not among <see cref="Texts"/>.</summary>
        public bool Open { get; }

        /// <summary>The texts, with the wildcard for what is known only at run time.</summary>
        public IEnumerable<string> Parts => Open ? Texts.Where(t => t.Length > 0).Append(Wildcard.ToString()) : Texts;
        public IReadOnlySet<Arr> Arrays { get; }
        public int Local { get; }

        public static Val Text(string text) => new(new HashSet<string>(StringComparer.Ordinal) { text }, new HashSet<Arr>(), -1, null, false);

        public static Val Closed(IEnumerable<string> texts) => new(texts.ToHashSet(StringComparer.Ordinal), new HashSet<Arr>(), -1, null, false);

        public Val Union(Val other)
        {
            if (ReferenceEquals(this, other) || ReferenceEquals(other, None))
                return this;
            if (ReferenceEquals(this, None))
                return other;
            if ((Open || !other.Open) && other.Texts.IsSubsetOf(Texts) && other.Arrays.IsSubsetOf(Arrays) && other.Origins.IsSubsetOf(Origins)
                && (Local == other.Local || Local == -1))
                return this;
            var texts = new HashSet<string>(Texts, StringComparer.Ordinal);
            texts.UnionWith(other.Texts);
            var arrays = new HashSet<Arr>(Arrays);
            arrays.UnionWith(other.Arrays);
            // Texts built from too many choices say nothing useful.
            var origins = new HashSet<object>(Origins);
            origins.UnionWith(other.Origins);
            return new Val(texts.Count > 400 ? Texts : texts, arrays, Local == other.Local ? Local : -1, origins, Open || other.Open || texts.Count > 400);
        }
    }

    private sealed class Arr
    {
        /// <summary>The elements, or a dictionary's values.</summary>
        public Val Elements { get; set; } = Val.None;

        /// <summary>A dictionary's keys.</summary>
        public Val Keys { get; set; } = Val.None;

        /// <summary>A tuple's items by position (none for other containers).</summary>
        public Val[]? Items { get; set; }
    }

    private sealed class Reader(KeyFlow flow, MethodDefinition method, bool record, string sourceRoot)
    {
        private readonly Dictionary<Instruction, List<Val>> _saved = [];
        private readonly Val[] _locals = new Val[method.Body.Variables.Count];
        private readonly Dictionary<int, Val> _handlers = [];

        public void Run()
        {
            Array.Fill(_locals, Val.None);
            // Locals are read without regard to order: a second walk sees what later lines gave them.
            Walk(false);
            Walk(record);
        }

        private void Walk(bool report)
        {
            _saved.Clear();
            foreach (var handler in method.Body.ExceptionHandlers)
            {
                if (handler.HandlerType is ExceptionHandlerType.Catch or ExceptionHandlerType.Filter)
                    _saved[handler.HandlerStart] = [Val.Unknown];
                if (handler.FilterStart != null)
                    _saved[handler.FilterStart] = [Val.Unknown];
            }
            List<Val>? stack = [];
            foreach (var instruction in method.Body.Instructions)
            {
                if (_saved.TryGetValue(instruction, out var saved))
                    stack = stack == null ? [.. saved] : Merge(stack, saved);
                stack ??= [];
                stack = Step(instruction, stack, report);
            }
        }

        private static List<Val> Merge(List<Val> a, List<Val> b)
        {
            if (a.Count != b.Count)
                return a.Count < b.Count ? [.. a] : [.. b];
            return a.Select((v, i) => v.Union(b[i])).ToList();
        }

        private void Save(Instruction target, List<Val> stack) =>
            _saved[target] = _saved.TryGetValue(target, out var old) ? Merge(old, stack) : [.. stack];

        private static Val Pop(List<Val> stack)
        {
            if (stack.Count == 0)
                return Val.Unknown;
            var value = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            return value;
        }

        // The stack after the instruction; none when nothing falls through to the next one.
        private List<Val>? Step(Instruction instruction, List<Val> stack, bool report)
        {
            var code = instruction.OpCode;
            switch (code.Code)
            {
                case Code.Ldstr:
                    stack.Add(Val.Text((string)instruction.Operand));
                    if (report)
                        Record(flow.Written, (string)instruction.Operand, Where(instruction));
                    return stack;
                case Code.Ldloc_0 or Code.Ldloc_1 or Code.Ldloc_2 or Code.Ldloc_3 or Code.Ldloc or Code.Ldloc_S:
                    stack.Add(_locals[LocalIndex(instruction)]);
                    return stack;
                case Code.Ldloca or Code.Ldloca_S:
                {
                    // The address of a local: a struct's methods (an enumerator, a tuple) read what it holds.
                    var index = LocalIndex(instruction);
                    stack.Add(_locals[index].At(index));
                    return stack;
                }
                case Code.Stloc_0 or Code.Stloc_1 or Code.Stloc_2 or Code.Stloc_3 or Code.Stloc or Code.Stloc_S:
                {
                    var index = LocalIndex(instruction);
                    _locals[index] = _locals[index].Union(Pop(stack));
                    return stack;
                }
                case Code.Ldarg_0 or Code.Ldarg_1 or Code.Ldarg_2 or Code.Ldarg_3 or Code.Ldarg or Code.Ldarg_S:
                    stack.Add(Argument(instruction));
                    return stack;
                case Code.Ldsfld:
                    stack.Add(flow.FieldValue((FieldReference)instruction.Operand));
                    return stack;
                case Code.Ldfld:
                {
                    var owner = Pop(stack);
                    var field = (FieldReference)instruction.Operand;
                    // An item of a tuple or a pair holds what the container holds.
                    stack.Add(!flow.IsOwn(field.DeclaringType) && owner.Arrays.Count > 0 ? Item(owner, field.Name) : flow.FieldValue(field));
                    return stack;
                }
                case Code.Stsfld:
                    StoreField(instruction, Pop(stack), report);
                    return stack;
                case Code.Stfld:
                {
                    var value = Pop(stack);
                    Pop(stack);
                    StoreField(instruction, value, report);
                    return stack;
                }
                case Code.Dup:
                    stack.Add(stack.Count > 0 ? stack[^1] : Val.Unknown);
                    return stack;
                case Code.Newarr:
                    Pop(stack);
                    stack.Add(new Val(new HashSet<string>(), new HashSet<Arr> { flow.Site(instruction) }, -1));
                    return stack;
                case Code.Stelem_Ref or Code.Stelem_Any:
                {
                    var value = Pop(stack);
                    Pop(stack);
                    foreach (var array in Pop(stack).Arrays)
                        array.Elements = array.Elements.Union(value);
                    return stack;
                }
                case Code.Ldelem_Ref or Code.Ldelem_Any or Code.Ldelema:
                {
                    Pop(stack);
                    var array = Pop(stack);
                    stack.Add(array.Arrays.Aggregate(Val.Unknown, (v, a) => v.Union(a.Elements)));
                    return stack;
                }
                case Code.Call or Code.Callvirt or Code.Newobj:
                    Call(instruction, stack, report);
                    return stack;
                case Code.Ret:
                    if (method.ReturnType.MetadataType != MetadataType.Void)
                    {
                        var value = Pop(stack);
                        value = value.WithoutParameters();
                        flow._results[method] = flow._results.TryGetValue(method, out var old) ? old.Union(value) : value;
                    }
                    return null;
                case Code.Switch:
                    Pop(stack);
                    foreach (var target in (Instruction[])instruction.Operand)
                        Save(target, stack);
                    return stack;
                case Code.Leave or Code.Leave_S:
                    Save((Instruction)instruction.Operand, []);
                    return null;
            }

            Effect(instruction, stack);
            if (code.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch)
                Save((Instruction)instruction.Operand, stack);
            return code.FlowControl is FlowControl.Branch or FlowControl.Throw or FlowControl.Return ? null : stack;
        }

        private Val Argument(Instruction instruction)
        {
            var index = instruction.OpCode.Code switch
            {
                Code.Ldarg_0 => 0,
                Code.Ldarg_1 => 1,
                Code.Ldarg_2 => 2,
                Code.Ldarg_3 => 3,
                _ => -1,
            };
            if (index < 0)
                return instruction.Operand is ParameterDefinition named && named.Index >= 0 ? flow.ParameterValue(named) : Val.Unknown;
            index -= method.HasThis ? 1 : 0;
            return index >= 0 && index < method.Parameters.Count ? flow.ParameterValue(method.Parameters[index]) : Val.Unknown;
        }

        private void StoreField(Instruction instruction, Val value, bool report)
        {
            var field = (FieldReference)instruction.Operand;
            if (field.Resolve() is { } definition && flow._keyFields.Contains(definition))
                Key(value, instruction, report);
            flow.Store(field, value);
        }

        // A value that reaches a key: its texts are keys, and the parameters and fields it came from hold keys.
        private void Key(Val value, Instruction instruction, bool report)
        {
            // A member that holds names, codes or ids passes none of its texts for keys, nor makes the members beside it
            // hold keys; the texts beside it still are keys.
            var names = value.Origins.OfType<FieldDefinition>().Where(f => flow._isName(Name(f))).ToList();
            var named = names.Count > 0 || value.Origins.Any(o => o is ParameterDefinition p && flow._isName(Name(p, (MethodDefinition)p.Method)));
            // A method that asks for texts that are no keys (a text shown as typed) records none of them.
            if (report && !flow._isName(Name(method)))
            {
                var nameTexts = names.SelectMany(f => flow._fields.TryGetValue(f, out var held) ? held.Texts : (IEnumerable<string>)[]).ToHashSet(StringComparer.Ordinal);
                foreach (var key in value.Texts.Where(t => !nameTexts.Contains(t) && !flow._builtFromNames.Contains(t)))
                    flow.Record(key, Where(instruction));
            }
            if (named)
                return;
            foreach (var origin in value.Origins)
            {
                if (origin is ParameterDefinition parameter && parameter.ParameterType.MetadataType == MetadataType.String
                    && !flow._isName(Name(parameter, (MethodDefinition)parameter.Method)))
                    flow._keyParameters.Add(parameter);
                else if (origin is FieldDefinition field && field.FieldType.MetadataType == MetadataType.String && !flow._isName(Name(field)))
                    flow._keyFields.Add(field);
            }
        }

        private int LocalIndex(Instruction instruction) => instruction.OpCode.Code switch
        {
            Code.Ldloc_0 or Code.Stloc_0 => 0,
            Code.Ldloc_1 or Code.Stloc_1 => 1,
            Code.Ldloc_2 or Code.Stloc_2 => 2,
            Code.Ldloc_3 or Code.Stloc_3 => 3,
            _ => ((VariableDefinition)instruction.Operand).Index,
        };

        private static void Effect(Instruction instruction, List<Val> stack)
        {
            var code = instruction.OpCode;
            var pops = code.StackBehaviourPop switch
            {
                StackBehaviour.Pop0 or StackBehaviour.Varpop => 0,
                StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
                StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8
                    or StackBehaviour.Popi_popr4 or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi => 2,
                StackBehaviour.PopAll => stack.Count,
                _ => 3,
            };
            for (var i = 0; i < pops; i++)
                Pop(stack);
            var pushes = code.StackBehaviourPush switch
            {
                StackBehaviour.Push0 or StackBehaviour.Varpush => 0,
                StackBehaviour.Push1_push1 => 2,
                _ => 1,
            };
            for (var i = 0; i < pushes; i++)
                stack.Add(Val.Unknown);
        }

        private void Call(Instruction instruction, List<Val> stack, bool report)
        {
            var called = (MethodReference)instruction.Operand;
            var isNew = instruction.OpCode.Code == Code.Newobj;
            var count = called.Parameters.Count + (called.HasThis && !isNew ? 1 : 0);
            var args = new Val[count];
            for (var i = count - 1; i >= 0; i--)
                args[i] = Pop(stack);
            var parameters = called.HasThis && !isNew ? args.Skip(1).ToArray() : args;
            var type = called.DeclaringType.FullName;
            var own = flow.IsOwn(called.DeclaringType);
            var collection = !own && IsCollection(called.DeclaringType);

            if (report && type == LocalizedStringType && called.Name == "Plain" && parameters.Length > 0)
            {
                foreach (var text in parameters[0].Texts)
                    Record(flow.Typed, text, Where(instruction));
            }
            if (KeyArguments.Contains((type, called.Name)) && called.Parameters.Count > 0
                && called.Parameters[0].ParameterType.MetadataType == MetadataType.String)
                Key(parameters[0], instruction, report);
            else if (called.Resolve() is { } definition && flow._modules.Contains(definition.Module))
            {
                for (var i = 0; i < definition.Parameters.Count && i < parameters.Length; i++)
                {
                    if (flow.IsKeyParameter(definition, i, instruction.OpCode.Code == Code.Callvirt))
                        Key(parameters[i], instruction, report);
                }
            }
            if (called.Resolve() is { } callee && flow._modules.Contains(callee.Module))
                flow.Give(callee, parameters, instruction.OpCode.Code == Code.Callvirt);

            var held = args.SelectMany(a => a.Arrays).ToHashSet();
            if (isNew)
            {
                // A collection, a tuple or a pair made here holds what it is made of and what is later put in it.
                if (collection)
                {
                    var made = flow.Site(instruction);
                    var parts = parameters.Select(a => (a.Arrays.Count > 0 ? Elements(a) : a).TextsOnly()).ToArray();
                    made.Elements = parts.Aggregate(made.Elements, (v, a) => v.Union(a));
                    if (called.DeclaringType.Name.StartsWith("ValueTuple", StringComparison.Ordinal) || called.DeclaringType.Name.StartsWith("Tuple", StringComparison.Ordinal))
                    {
                        made.Items ??= [.. parts.Select(_ => Val.None)];
                        for (var i = 0; i < parts.Length && i < made.Items.Length; i++)
                            made.Items[i] = made.Items[i].Union(parts[i]);
                    }
                    else if (called.DeclaringType.Name.StartsWith("KeyValuePair", StringComparison.Ordinal) && parts.Length == 2)
                    {
                        made.Keys = made.Keys.Union(parts[0]);
                        made.Elements = made.Elements.Union(parts[1]);
                    }
                    // A tuple's own texts are its items only.
                    held = [made];
                }
                stack.Add(held.Count > 0 ? new Val(new HashSet<string>(), held, -1) : Val.Unknown);
                return;
            }
            // A container's own method: what it is given goes in, what it hands back or writes to a local given by reference
            // (an enumerator, a pair's parts, a found value) is one of its elements.
            var container = collection && called.HasThis ? args[0] : null;
            if (container is { Arrays.Count: > 0 })
            {
                if (Fills.Contains(called.Name))
                {
                    // A dictionary's key and value go to their own sides: what is looked up in it is a value.
                    var keyed = parameters.Length == 2 && called.DeclaringType is GenericInstanceType { GenericArguments.Count: 2 };
                    var added = parameters.Skip(keyed ? 1 : 0).Aggregate(Val.None, (v, a) => v.Union(a.TuplesOnly()));
                    foreach (var made in container.Arrays)
                    {
                        made.Elements = made.Elements.Union(added);
                        if (keyed)
                            made.Keys = made.Keys.Union(parameters[0].TextsOnly());
                    }
                }
                for (var i = 0; i < called.Parameters.Count; i++)
                {
                    if (!called.Parameters[i].ParameterType.IsByReference || parameters[i].Local < 0)
                        continue;
                    // A pair's Deconstruct writes its key, then its value.
                    var part = called.Name == "Deconstruct" ? (i == 0 ? Side.Keys : Side.Values) : LookUps.Contains(called.Name) ? Side.Values : Side.Both;
                    _locals[parameters[i].Local] = _locals[parameters[i].Local].Union(Elements(container, part));
                }
            }

            Val result = Val.Unknown;
            if (type == "System.String" && called.Name == "Concat" && called.Parameters.All(p => p.ParameterType.MetadataType == MetadataType.String))
                result = Concat(parameters);
            else if (type == "System.Runtime.CompilerServices.DefaultInterpolatedStringHandler")
                result = Interpolation(called.Name, args);
            else if (called.Name == "Format" && type == "System.String" && FormatArgument(called, parameters) is { Texts.Count: > 0 } format)
                result = Val.Closed(format.Texts.Select(FormatPattern));
            else
                result = flow.Result(called, instruction.OpCode.Code == Code.Callvirt);
            // A text picked from a collection (a random one, the first), an enumerator, a pair or a copy of it holds its elements.
            if (ReferenceEquals(result, Val.Unknown) && container is { Arrays.Count: > 0 })
                result = Elements(container, LookUps.Contains(called.Name) ? Side.Values : called.Name is "get_Key" or "get_Keys" ? Side.Keys : Side.Both);
            else if (ReferenceEquals(result, Val.Unknown) && held.Count > 0)
                result = collection ? Elements(new Val(new HashSet<string>(), held, -1)) : held.Aggregate(Val.None, (v, a) => v.Union(a.Elements));

            if (called.ReturnType.MetadataType != MetadataType.Void)
                stack.Add(result);
        }

        // The runtime's collections, tuples and pairs, and the queries over them.
        private static bool IsCollection(TypeReference type)
        {
            var name = type.Namespace.Length > 0 ? type.Namespace : type.DeclaringType?.Namespace ?? "";
            return name is "System.Collections.Generic" or "System.Collections.ObjectModel" or "System.Collections.Immutable" or "System.Collections.Frozen"
                || type.Name.StartsWith("ValueTuple", StringComparison.Ordinal) || type.Name.StartsWith("Tuple", StringComparison.Ordinal)
                || type.FullName is "System.Linq.Enumerable" or "System.Collections.Generic.CollectionExtensions";
        }

        // The methods that answer a dictionary's value (or a list's element), never its key.
        private static readonly HashSet<string> LookUps = new(StringComparer.Ordinal)
        {
            "get_Item", "TryGetValue", "GetValueOrDefault", "get_Values", "get_Value", "Remove", "TryPop", "TryDequeue", "Pop", "Dequeue", "Peek",
        };

        // The methods that put their arguments in a container.
        private static readonly HashSet<string> Fills = new(StringComparer.Ordinal)
        {
            "Add", "TryAdd", "Insert", "set_Item", "Push", "Enqueue", "AddRange", "InsertRange", "AddFirst", "AddLast", "Append", "Prepend",
        };

        // The format text of a string.Format call: its first text argument, whether or not a format provider comes first.
        private static Val? FormatArgument(MethodReference called, Val[] parameters)
        {
            for (var i = 0; i < called.Parameters.Count && i < parameters.Length; i++)
            {
                if (called.Parameters[i].ParameterType.MetadataType == MetadataType.String)
                    return parameters[i];
            }
            return null;
        }

        // Item n of a tuple ("Item1"…); a container that is no tuple answers all it holds.
        private static Val Item(Val owner, string name)
        {
            var at = name.StartsWith("Item", StringComparison.Ordinal) && int.TryParse(name.AsSpan(4), out var n) ? n - 1 : -1;
            var value = Val.None;
            foreach (var made in owner.Arrays)
                value = value.Union(made.Items is { } items && at >= 0 && at < items.Length ? items[at] : made.Elements.Union(made.Keys));
            return ReferenceEquals(value, Val.None) ? Val.Unknown : value;
        }

        // What the containers of a value hold, the containers still carried along (an enumerator of a dictionary yields pairs of it).
        private enum Side
        {
            Both,
            Keys,
            Values,
        }

        private static Val Elements(Val value, Side side = Side.Both)
        {
            var elements = value.Arrays.Aggregate(Val.None, (v, a) => v.Union(side == Side.Keys ? Val.None : a.Elements).Union(side == Side.Values ? Val.None : a.Keys));
            if (ReferenceEquals(elements, Val.None))
                elements = Val.Unknown;
            return new Val(elements.Texts, value.Arrays, -1, elements.Origins, elements.Open);
        }

        // A text built from a name, a code or an id ("title#3") is one too, and so is every text built from it.
        private Val Concat(Val[] parts)
        {
            IEnumerable<string> texts = [""];
            foreach (var part in parts)
                texts = texts.SelectMany(t => part.Parts.Select(p => t + p)).Take(401).ToList();
            var result = Val.Closed(texts.Select(Squeeze));
            if (parts.Any(p => p.Origins.Any(o => o is FieldDefinition f && flow._isName(Name(f)) || o is ParameterDefinition q && flow._isName(Name(q, (MethodDefinition)q.Method)))
                    || p.Texts.Any(flow._builtFromNames.Contains)))
                flow._builtFromNames.UnionWith(result.Texts);
            return result;
        }

        private static string Squeeze(string text)
        {
            var doubled = Wildcard + "" + Wildcard;
            while (text.Contains(doubled, StringComparison.Ordinal))
                text = text.Replace(doubled, Wildcard.ToString(), StringComparison.Ordinal);
            return text;
        }

        // "{0}" and its siblings are run-time parts of a built key.
        private static string FormatPattern(string format) =>
            Squeeze(System.Text.RegularExpressions.Regex.Replace(format, @"\{\d+(:[^}]*)?\}", Wildcard.ToString()));

        private Val Interpolation(string name, Val[] args)
        {
            var local = args.Length > 0 ? args[0].Local : -1;
            if (local < 0)
                return Val.Unknown;
            switch (name)
            {
                case ".ctor":
                    _handlers[local] = Val.Text("");
                    return Val.Unknown;
                case "AppendLiteral":
                    _handlers[local] = Concat([Handler(local), args.Length > 1 ? args[1] : Val.Unknown]);
                    return Val.Unknown;
                case "AppendFormatted":
                    _handlers[local] = Concat([Handler(local), args.Length > 1 ? args[1] : Val.Unknown]);
                    return Val.Unknown;
                case "ToStringAndClear":
                    return Handler(local);
                default:
                    return Val.Unknown;
            }
        }

        private Val Handler(int local) => _handlers.TryGetValue(local, out var value) ? value : Val.Unknown;

        private string Where(Instruction instruction)
        {
            var debug = method.DebugInformation;
            SequencePoint? point = null;
            for (var at = instruction; at != null && point == null; at = at.Previous)
            {
                point = debug.GetSequencePoint(at);
                if (point is { IsHidden: true })
                    point = null;
            }
            if (point == null)
                return method.DeclaringType.FullName + "." + method.Name;
            var file = point.Document.Url;
            if (file.StartsWith(sourceRoot, StringComparison.Ordinal))
                file = file[sourceRoot.Length..].TrimStart('/');
            return file + ":" + point.StartLine;
        }
    }
}
