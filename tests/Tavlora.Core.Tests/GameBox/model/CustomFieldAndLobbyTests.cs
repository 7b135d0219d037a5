/*
 * Checks how custom field types turn text into values, how definitions and fields hold encoded
 * defaults, and how lobby pickers and stored rules pass values to each other. Definitions are
 * built from a name, a type and an owner that may be null; pickers wrap a definition and hold one
 * value; CustomRulesData gathers the values of two picker lists and later writes them back by
 * position. Tests that need several pickers get them from the Pickers helper, whose predictable
 * numbers make a shifted or lost value visible. A second class repeats the text and encoding
 * checks under different cultures.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.GameBox.Model;

public class CustomFieldAndLobbyTests
{
    /// <summary>
    /// Unreadable text gives the type's zero value instead of an exception: "12.5" is no whole
    /// number, so it becomes 0, not 12. Surrounding blanks are ignored for Int and Bool, and only
    /// the words true and false count, so "1" reads as false. A type name that is not built in,
    /// such as Suits, returns its text unchanged.
    /// </summary>
    [Theory]
    [InlineData("Int", " 12 ", 12)]
    [InlineData("Int", "12.5", 0)]
    [InlineData("Int", "abc", 0)]
    [InlineData("Bool", " True ", true)]
    [InlineData("Bool", "yes", false)]
    [InlineData("Bool", "1", false)]
    [InlineData("String", "hello", "hello")]
    [InlineData("Suits", "Hearts", "Hearts")]
    [InlineData("List", "ignored", "list")]
    public void Parse_reads_text_by_type_and_never_raises(string type, string text, object expected)
    {
        var parsed = new CustomFieldType(type).Parse(text);
        // The expected text "list" is only a marker, because attribute arguments cannot hold a
        // List; such a row wants an empty list whatever the text was.
        if (Equals(expected, "list"))
        {
            Assert.Empty(Assert.IsType<List<object?>>(parsed));
        }
        else
        {
            Assert.Equal(expected, parsed);
        }
    }

    [Fact]
    public void Parse_reads_fixed_point_and_colour_texts()
    {
        Assert.Equal(FixedPoint.Parse("1.5"), new CustomFieldType(CustomFieldTypeEnum.FixedPoint).Parse("1.5"));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), new CustomFieldType(CustomFieldTypeEnum.Color).Parse("#FF0000"));
        // A colour that cannot be read falls back to opaque white, unlike numbers, which fall back
        // to zero.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), new CustomFieldType(CustomFieldTypeEnum.Color).Parse("not a colour"));
    }

    [Fact]
    public void Type_texts_name_built_in_types_or_custom_enumerations()
    {
        var suits = new CustomFieldType("Suits");
        Assert.True(suits.IsCustomEnum());
        Assert.False(suits == CustomFieldTypeEnum.Int);
        Assert.False(new CustomFieldType(CustomFieldTypeEnum.Vector2).IsCustomEnum());
        Assert.True(new CustomFieldType("BigInteger").IsNumeric());
        Assert.True(new CustomFieldType(CustomFieldTypeEnum.FixedPoint).IsNumeric());
        Assert.Equal("Int", new CustomFieldType(typeof(int)).data);
        Assert.Equal("FixedPoint", new CustomFieldType(typeof(FixedPoint)).data);
        Assert.Equal(new CustomFieldType("Int"), new CustomFieldType(CustomFieldTypeEnum.Int));
        // The cast to object picks the general Equals overload, which must accept a bare type name
        // as equal to the type.
        Assert.True(new CustomFieldType("Int").Equals((object)"Int"));
        Assert.Equal(typeof(Tavlora.Engine.Text.FontFace), new CustomFieldType(CustomFieldTypeEnum.FontAsset).GetFieldType());
        Assert.Equal("FontAsset", new CustomFieldType(typeof(Tavlora.Engine.Text.FontFace)).data);
        Assert.Equal(typeof(Tavlora.Core.GameBox.Runtime.FunctionHeaderNode), new CustomFieldType(CustomFieldTypeEnum.Function).GetFieldType());
        Assert.Equal("Function", new CustomFieldType(typeof(Tavlora.Core.GameBox.Runtime.FunctionHeaderNode)).data);
    }

    [Fact]
    public void Definitions_store_encoded_defaults_and_report_broken_ones()
    {
        var score = new CustomDataDefinition("score", CustomFieldTypeEnum.Int, null);
        var name = new CustomDataDefinition("name", CustomFieldTypeEnum.String, null);
        var id = new CustomDataDefinition("owner", CustomFieldTypeEnum.Id, null);
        // The Id default set here is not handed back by GetDefaultValue(true) below, which gives
        // null, while the Int definition with no default given still stores encoded bytes that
        // read as 0.
        id.SetNewDefaultValue("p1");

        Assert.NotNull(score.defaultValue);
        Assert.Equal(0, score.GetDefaultValue(true));
        Assert.Null(name.defaultValue);
        Assert.Null(id.GetDefaultValue(true));
        Assert.True(score.HasSameSignature(new CustomDataDefinition("score", CustomFieldTypeEnum.Int, null)));
        // Signatures compare names case-sensitively, so score and Score are different fields.
        Assert.False(score.HasSameSignature(new CustomDataDefinition("Score", CustomFieldTypeEnum.Int, null)));

        // Three arbitrary bytes do not decode as an Int. Validate has to return that as an error
        // result naming the field, not let an exception escape.
        var broken = new CustomDataDefinition("power", CustomFieldTypeEnum.Int, null) { defaultValue = new byte[] { 1, 2, 3 } };
        using (Log.Capture())
        {
            Assert.Equal(ValidationBloc.Error("Piece Field power has serialization error."), broken.Validate());
        }
    }

    [Fact]
    public void Fields_without_value_or_default_hold_empty_or_no_bytes()
    {
        var name = new CustomDataDefinition("name", CustomFieldTypeEnum.String, null);

        // The casts choose between the two constructors, which treat null differently: the one
        // taking bytes stores an empty array, the one taking a value stores null. Both read back
        // as null through GetValue.
        var fromBytes = new CustomDataField(name, (byte[]?)null, null);
        var fromValue = new CustomDataField(name, (object?)null, null);

        Assert.Empty(fromBytes.value!);
        Assert.Null(fromValue.value);
        Assert.Null(fromBytes.GetValue());
        Assert.Null(fromValue.GetValue());
        Assert.Equal(4, new CustomDataField(new CustomDataDefinition("n", CustomFieldTypeEnum.Int, null), (object?)4, null).GetValue());
    }

    [Fact]
    public void Lobby_pickers_offer_only_switches_numbers_and_enumerations()
    {
        var picker = new CustomDataLobbyPicker { fieldName = "mode" };
        picker.Setup(new List<CustomDataDefinition>
        {
            new("rounds", CustomFieldTypeEnum.Int, null),
            new("name", CustomFieldTypeEnum.String, null),
            new("fast", CustomFieldTypeEnum.Bool, null),
            new("mode", "Suits", null),
        });

        // The String definition is dropped and the rest keep their given order. Suits stays
        // because a custom enumeration has a choice to offer, and the picker finds its own
        // definition by fieldName.
        Assert.Equal(new[] { "rounds", "fast", "mode" }, picker.definitionStringOptions);
        Assert.True(picker.isInitialized);
        Assert.Equal("mode", picker.definition!.name);
    }

    [Fact]
    public void A_copied_picker_shares_its_value_until_given_a_new_one()
    {
        var original = new CustomDataLobbyPicker { fieldName = "rounds", definition = new CustomDataDefinition("rounds", CustomFieldTypeEnum.Int, null) };
        original.SetValueFromLobby(3);
        var copy = new CustomDataLobbyPicker(original);

        // Copying shares the encoded value but duplicates the definition. Setting a value must
        // therefore replace the stored value, not write into it, or the original would read 4 as
        // well.
        Assert.Same(original.value, copy.value);
        Assert.NotSame(original.definition, copy.definition);
        copy.SetValueFromLobby(4);
        Assert.Equal(3, original.GetValue());
        Assert.Equal(4, copy.GetValue());
    }

    [Fact]
    public void Stored_rules_go_back_to_the_pickers_at_the_same_positions()
    {
        var config = Pickers(3, 10);
        var expansions = Pickers(2, 20);
        // The pickers hold 10, 11, 12 and 20, 21; clearing the second one proves that an absent
        // value keeps its slot. Without that slot, 12 would move to the second picker and the
        // expansions would shift too.
        config[1].value = null;
        var rules = new CustomRulesData(true, "kLong", config, expansions);

        Assert.Equal(5, rules.rawData.Count);
        Assert.Null(rules.rawData[1]);

        var freshConfig = Pickers(3, 0);
        var freshExpansions = Pickers(2, 0);
        Assert.True(rules.LoadRawData(freshConfig, freshExpansions));
        // The second fresh picker held 1 before loading and is null afterwards: a stored null
        // overwrites the current value.
        Assert.Equal(new object?[] { 10, null, 12 }, freshConfig.Select(p => p.GetValue()));
        Assert.Equal(new object?[] { 20, 21 }, freshExpansions.Select(p => p.GetValue()));
    }

    [Fact]
    public void Stored_rules_of_another_length_are_refused_and_logged_instead_of_shifted()
    {
        // Four values are stored but five pickers wait for them. Loading must refuse before
        // writing anything, so the first picker still holds 0 and not 10.
        var rules = new CustomRulesData(false, "kDefaultRule", Pickers(2, 10), Pickers(2, 20));
        var config = Pickers(3, 0);
        var expansions = Pickers(2, 0);
        using var log = Log.Capture();

        Assert.False(rules.LoadRawData(config, expansions));

        Assert.True(log.Contains("Lobby rules refused", LogLevel.Error));
        Assert.Equal(new object?[] { 0, 1, 2 }, config.Select(p => p.GetValue()));
        Assert.Equal(new object?[] { 0, 1 }, expansions.Select(p => p.GetValue()));
    }

    [Fact]
    public void Empty_rules_keep_every_picker_value_without_complaint()
    {
        var config = Pickers(2, 5);
        using var log = Log.Capture();

        // Rules without stored values count as a successful load, even though two pickers are
        // passed, and a null expansion list is accepted.
        Assert.True(CustomRulesData.EmptyData().LoadRawData(config, null));
        Assert.Equal(new object?[] { 5, 6 }, config.Select(p => p.GetValue()));
        Assert.False(log.Contains("refused"));
        Assert.Equal(ScopeEngine.kDefaultRule, CustomRulesData.EmptyData().currentMode);
    }

    /// <summary>
    /// Builds Int pickers named o0, o1 and so on, each holding firstValue plus its index:
    /// Pickers(3, 10) holds 10, 11 and 12.
    /// </summary>
    private static List<CustomDataLobbyPicker> Pickers(int count, int firstValue)
    {
        var pickers = new List<CustomDataLobbyPicker>();
        for (var i = 0; i < count; i++)
        {
            var picker = new CustomDataLobbyPicker { fieldName = "o" + i, definition = new CustomDataDefinition("o" + i, CustomFieldTypeEnum.Int, null) };
            picker.SetValueFromLobby(firstValue + i);
            pickers.Add(picker);
        }

        return pickers;
    }
}

/// <summary>
/// Guards parsing, type names and encoding against the current culture, since the same texts and
/// bytes must mean the same on every machine.
/// </summary>
public class CustomFieldCultureTests
{
    [Theory]
    [InlineData("")]
    [InlineData("tr-TR")]
    [InlineData("de-DE")]
    public void Texts_read_and_encode_alike_in_every_culture(string culture)
    {
        // The reference bytes are made in their own culture scope, which closes before the tested
        // culture opens, so the later comparison spans two cultures.
        byte[]? reference;
        using (new Tavlora.Testing.CultureScope(string.Empty))
        {
            reference = new CustomFieldType(CustomFieldTypeEnum.FixedPoint).Serialize(FixedPoint.Parse("1.5"));
        }

        using var scope = new Tavlora.Testing.CultureScope(culture);
        // German uses the comma as decimal separator, so a culture-dependent parse would not read
        // 1.5 as one and a half.
        Assert.Equal(FixedPoint.Parse("1.5"), new CustomFieldType(CustomFieldTypeEnum.FixedPoint).Parse("1.5"));
        Assert.Equal(-12, new CustomFieldType(CustomFieldTypeEnum.Int).Parse("-12"));
        Assert.Equal(true, new CustomFieldType(CustomFieldTypeEnum.Bool).Parse(" TRUE "));
        Assert.True(new CustomFieldType("FixedPointInt").IsNumeric());
        Assert.Equal(reference, new CustomFieldType(CustomFieldTypeEnum.FixedPoint).Serialize(FixedPoint.Parse("1.5")));
        Assert.Equal("Player_kIndex", ContextDataField.SerializeAsString(new ContextDataField { scope = DataRepoScope.Player, field = "kIndex" }));
    }
}
