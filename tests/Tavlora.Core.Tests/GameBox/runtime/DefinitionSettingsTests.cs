/*
 * Checks that a game definition comes back unchanged from GameGraphsStore. The theory takes the
 * registered block and node kinds one by one, changes one setting at a time to a value built by
 * Other, sends the block through the store and compares the content. The second test fills the
 * parts of a definition that belong to no block, saves and loads the whole, and then checks that a
 * board which cannot be stored is refused. The kinds have to be registered first, which the static
 * constructor does, since both the list of cases and the making of blocks ask the registry.
 */
using System.Collections;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Whatever a definition may set on a block or a node survives its stored form.</summary>
public sealed class DefinitionSettingsTests
{
    /// <summary>
    /// Runs before the first call of Kinds, as a static constructor precedes any use of the type's
    /// static members. Without these registrations the IsRegistered filter would have nothing from
    /// them to let through.
    /// </summary>
    static DefinitionSettingsTests()
    {
        GameDefinitions.Register();
        NodeKinds.Register();
        Core.Table.Presenters.KitPartCodec.Register();
    }

    /// <summary>
    /// Marks "no value could be made". It is a private object compared by reference, so it cannot
    /// be confused with a real value or with null.
    /// </summary>
    private static readonly object NoValue = new();

    /// <summary>What a setting of the general object type holds, by kind and setting.</summary>
    private static readonly Dictionary<string, Func<object>> HeldAsObject = new(StringComparer.Ordinal)
    {
        ["TransitionBlock.Material"] = () =>
        {
            // The entries are factories, so a material or presenter is made only when a setting
            // asks for it, and a new one each time. Keys use the name of the kind under test, so a
            // derived kind that inherits the setting needs its own entry.
            var material = new Engine.Rendering.Material("Cover", "_Radius", "_Tint");
            material.SetVector("_Tint", new Vector4(0.25f, 0.5f, 0.75f, 1f));
            material.EnableKeyword("UNDERLAY");
            return material;
        },
        ["PieceTypeBlock.smartAdapterTemplate"] = () => Presenter(typeof(Core.Table.Presenters.SmartPiece)),
    };

    /// <summary>A presenter template of <paramref name="type"/> with its first plain setting changed.</summary>
    private static object Presenter(Type type)
    {
        var made = Activator.CreateInstance(type)!;
        // First throws when the presenter has no public bool, float or string field, so a type
        // passed here needs at least one. These simple types make no deeper call in Other, which
        // is why depth 0 is enough.
        var field = type.GetFields().First(f => f.FieldType == typeof(bool) || f.FieldType == typeof(float) || f.FieldType == typeof(string));
        field.SetValue(made, Other(field.FieldType, field.GetValue(made), 0));
        return made;
    }

    /// <summary>The runtime's and the node and block libraries' kinds on the allow-list that are <typeparamref name="T"/>, by name.</summary>
    public static IEnumerable<Type> RegisteredKinds<T>() where T : BaseBlock =>
        typeof(BaseBlock).Assembly.GetTypes().Where(t => typeof(T).IsAssignableFrom(t) && !t.IsAbstract && GameGraphsStore.IsRegistered(t))
            .OrderBy(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// Each kind becomes a test case of its own. The assembly-qualified name is needed because
    /// Type.GetType searches just the calling assembly and the core library for a plain name.
    /// </summary>
    public static TheoryData<string> Kinds() => [.. RegisteredKinds<BaseBlock>().Select(t => t.AssemblyQualifiedName!)];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_setting_of_a_registered_kind_given_a_value_of_its_own_is_stored_and_read_back(string kind)
    {
        var type = Type.GetType(kind, throwOnError: true)!;
        // Faults are collected and asserted at the end, so one run names all the settings of a
        // kind that fail.
        var faults = new List<string>();
        foreach (var (name, settingType, storable) in GameGraphsStore.SettingsOf(type))
        {
            var where = type.Name + "." + name;
            // What the store cannot hold at all (a port's running value, a controller of the match) no definition sets.
            if (!storable)
                continue;
            // A new block for each setting, so a fault can be put down to the one setting that was
            // changed.
            var block = (BaseBlock)Activator.CreateInstance(type)!;
            var field = type.GetField(name)!;
            // An object setting without an entry in HeldAsObject falls through Other and is
            // skipped. Depth 3 allows for a simple value inside three nested lists or records; a
            // fourth level brings back NoValue.
            var value = settingType == typeof(object) && HeldAsObject.TryGetValue(where, out var make) ? make() : Other(settingType, field.GetValue(block), 3);
            if (ReferenceEquals(value, NoValue))
                continue;
            field.SetValue(block, value);
            // A null result means the store refused the block and gave its reasons. A block that
            // does come back may still have lost the value, so the content is compared as well.
            var (read, problems) = GameGraphsStore.RoundTripSettings(block);
            if (read == null)
                faults.Add(where + " is refused: " + string.Join("; ", problems));
            else if (!GameGraphsStore.HoldSameContent(field.GetValue(block), field.GetValue(read)))
                faults.Add(where + " is lost");
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void A_definitions_intro_storyboard_quick_rules_debug_choices_and_localised_pictures_are_stored_and_read_back()
    {
        var built = new GameGraphsBuilder("every-part").Build();
        // The second step names no mascot, so the Lucky expected further down is the default
        // surviving the trip.
        built.introSteps =
        [
            new IntroStepData { text = new LocalizedString("intro_goal"), mascot = Mascot.Dicey },
            new IntroStepData
            {
                text = new LocalizedString("intro_turn"),
                board = Core.Table.Presenters.KitPart.Named("Board").With<Engine.Canvas.Image>(("Color", new Color(0.1f, 0.2f, 0.9f, 1f))),
            },
        ];
        built.quickRules = [new QuickRulesData { info = new LocalizedString("rule_one"), changeIconColor = true, iconColor = new Color(0.25f, 0.5f, 0.75f, 1f) }];
        built.gameDebugOptions = new GameDebugOptions { NeutralDataToShow = ["score"], PlayerDataToShow = ["hand"] };
        built.localizedAssetsManager = new GameLocalizedAssets { id = "pictures", localizedSprites = [new Dictionary<string, object?> { [""] = "board", ["pt"] = "tabuleiro" }] };

        var json = GameGraphsStore.Save(built);
        var loaded = GameGraphsStore.Load(json);

        // Saving the loaded definition must give the same text, which catches whatever loading
        // drops or alters. It cannot catch what Save leaves out both times, so the fields are
        // checked one by one below.
        Assert.Equal(json, GameGraphsStore.Save(loaded));
        Assert.Equal([("intro_goal", Mascot.Dicey), ("intro_turn", Mascot.Lucky)], loaded.introSteps.Select(s => (s.text!.key, s.mascot)));
        Assert.Null(loaded.introSteps[0].BoardTemplate);
        var board = Assert.IsType<Core.Table.Presenters.KitPart>(loaded.introSteps[1].board);
        Assert.Equal(("Board", typeof(Engine.Canvas.Image)), (board.name, Assert.Single(board.components).kind));
        // The same template object must come back each time, which holds only if the part keeps
        // the template it has made.
        Assert.Same(board.ToTemplate(), loaded.introSteps[1].BoardTemplate);
        var rule = Assert.Single(loaded.quickRules);
        Assert.Equal(("rule_one", true, new Color(0.25f, 0.5f, 0.75f, 1f)), (rule.info!.key, rule.changeIconColor, rule.iconColor));
        Assert.Equal(["score"], loaded.gameDebugOptions!.NeutralDataToShow);
        Assert.Equal(["hand"], loaded.gameDebugOptions.PlayerDataToShow);
        // The options were built without an id, so after loading they carry the id of the
        // definition.
        Assert.Equal("every-part", loaded.gameDebugOptions.id);
        Assert.Equal("tabuleiro", loaded.localizedAssetsManager!.GetSpriteForCurrentLanguage("board", "pt"));
        // The registry is static and keyed by id, so the entry is taken out to keep it from
        // reaching other tests.
        GameGraphs.Unregister("every-part");

        // A board drawn by code is no data: the storyboard that shows one is refused, naming it.
        built.introSteps[0].boardContent = new Engine.Scenes.Template("Board");
        // The same definition was saved without trouble above, so the refusal can come only from
        // the board just set. The message has to give the step, the setting and its type.
        var error = Assert.Throws<InvalidOperationException>(() => GameGraphsStore.Save(built));
        Assert.Contains("introSteps[0]: the setting boardContent (Template) cannot be stored", error.Message, StringComparison.Ordinal);
    }

    /// <summary>A value of <paramref name="type"/> other than <paramref name="current"/>; <see cref="NoValue"/> for a type none is made for.</summary>
    private static object? Other(Type type, object? current, int depth)
    {
        // Arrays, lists, dictionaries and records pass on one less, which ends the recursion for a
        // type that contains itself.
        if (depth < 0)
            return NoValue;
        // An empty nullable counts as the default of its inner type: a null int? is taken as 0 and
        // becomes 3.
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return Other(inner, current ?? Activator.CreateInstance(inner), depth);
        // Appending always gives a different text, and null becomes "set".
        if (type == typeof(string))
            return (current as string) + "set";
        if (type == typeof(bool))
            return !(bool)(current ?? false);
        if (type.IsEnum)
        {
            // An enum whose only value is the current one has no alternative. For an item of a
            // collection, current is null, so the first value is taken.
            var values = Enum.GetValues(type).Cast<object>().Where(v => !v.Equals(current)).ToList();
            return values.Count > 0 ? values[0] : NoValue;
        }
        // The sum is made as a long and converted back, and ChangeType throws when it does not fit
        // the type: a byte may start at 252 at most.
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ulong))
            return Convert.ChangeType(Convert.ToInt64(current ?? 0, System.Globalization.CultureInfo.InvariantCulture) + 3, type, System.Globalization.CultureInfo.InvariantCulture);
        if (type == typeof(float))
            return (float)(current ?? 0f) + 1.5f;
        if (type == typeof(double))
            return (double)(current ?? 0d) + 1.5d;
        // The components grow by different amounts, so two of them swapped in storage would show.
        // Halves are exact in binary, so adding them to zero brings no rounding.
        if (type == typeof(Vector2))
            return (Vector2)(current ?? Vector2.Zero) + new Vector2(1.5f, 2.5f);
        if (type == typeof(Vector3))
            return (Vector3)(current ?? Vector3.Zero) + new Vector3(1.5f, 2.5f, 3.5f);
        if (type == typeof(Vector4))
            return (Vector4)(current ?? Vector4.Zero) + new Vector4(1.5f, 2.5f, 3.5f, 4.5f);
        // The second colour is used just when the setting already holds the first, so the result
        // differs from the current value in either case.
        if (type == typeof(Color))
            return Equals(current, new Color(0.25f, 0.5f, 0.75f, 1f)) ? new Color(0.5f, 0.25f, 0.75f, 1f) : new Color(0.25f, 0.5f, 0.75f, 1f);
        if (type == typeof(LocalizedString))
            return new LocalizedString("set_key");
        if (type == typeof(FixedPoint))
            return (FixedPoint)7;
        // The new array replaces the old content with a single item. If no item can be made, the
        // array counts as impossible too, and lists and dictionaries below follow the same rule.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var item = Other(type.GetElementType()!, null, depth - 1);
            if (ReferenceEquals(item, NoValue))
                return NoValue;
            var array = Array.CreateInstance(type.GetElementType()!, 1);
            array.SetValue(item, 0);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var item = Other(type.GetGenericArguments()[0], null, depth - 1);
            if (ReferenceEquals(item, NoValue))
                return NoValue;
            var list = (IList)Activator.CreateInstance(type)!;
            list.Add(item);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var item = Other(type.GetGenericArguments()[1], null, depth - 1);
            if (ReferenceEquals(item, NoValue))
                return NoValue;
            var map = (IDictionary)Activator.CreateInstance(type)!;
            map["set"] = item;
            return map;
        }
        // The type of the current presenter is preferred, because the setting may be declared with
        // a base type.
        if (typeof(Core.Table.Presenters.TransitionPresenter).IsAssignableFrom(type))
            return Presenter(current?.GetType() ?? type);
        if (typeof(BaseBlock).IsAssignableFrom(type))
        {
            // A block of no engine (a layout, say) is held by its kind and settings.
            var held = RegisteredKinds<BaseBlock>().FirstOrDefault(type.IsAssignableFrom);
            if (held == null)
                return NoValue;
            // The kind chosen is the first by ordinal name that fits the setting, so the choice
            // does not change between runs. The title gives the block content of its own to be
            // compared.
            var block = (BaseBlock)Activator.CreateInstance(held)!;
            block.title = "Held";
            return block;
        }
        // Structs are let in separately, because reflection finds no parameterless constructor on
        // a struct that declares none, although Activator can still create it.
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.Namespace?.StartsWith("Tavlora.", StringComparison.Ordinal) == true && !type.IsAbstract
            && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            // A record with its first setting that a value is made for changed.
            var record = current != null && !type.IsValueType ? current : Activator.CreateInstance(type)!;
            // Stops at the first setting that can be changed, so one altered field stands for the
            // whole record. A class instance already held is changed in place and keeps its other
            // settings, while a struct starts from a new instance.
            foreach (var (name, settingType, storable) in GameGraphsStore.SettingsOf(type))
            {
                // A setting without a public field of that name cannot be set through reflection
                // here and is passed over.
                if (!storable || type.GetField(name) is not { } field)
                    continue;
                var value = Other(settingType, field.GetValue(record), depth - 1);
                if (ReferenceEquals(value, NoValue))
                    continue;
                // A struct is held boxed in an object variable, so SetValue changes that box and
                // the returned record carries the new value.
                field.SetValue(record, value);
                return record;
            }
            return NoValue;
        }
        // A type with no rule above makes the theory skip the setting and does not count as a
        // fault.
        return NoValue;
    }
}
