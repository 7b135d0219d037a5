/*
 * Checks a group of unrelated helpers: text, colours, JSON, rounding and ranges, reflection,
 * enums, conditional display and fuzzy search. Each test stands alone and calls its helper
 * directly. The private types at the end and the Wide enum are fixtures whose field names,
 * attributes and values the assertions depend on. The colour tests also touch a text cache that is
 * kept between calls, so the texts they use matter.
 */
using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Utils;

public sealed class SmallHelpersTests
{
    /// <summary>
    /// High is declared before Mid, so declaration order differs from value order. With the top bit
    /// set, High would also sort first if its value were read as a signed int.
    /// </summary>
    private enum Wide : uint
    {
        Low = 1,
        High = 0x8000_0000,
        Mid = 40,
    }

    /// <summary>
    /// The last two digits decide first: 11, 12, 13, 111 and 112 take th, while 21 and 101 follow
    /// their last digit. A negative number takes th even when it ends in 1.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(-1, "-1th")]
    public void Ordinal_suffixes(int number, string expected)
    {
        Assert.Equal(expected, number.GetOrdinalSuffix());
    }

    [Fact]
    public void Text_conversions_are_culture_independent()
    {
        using var turkish = new CultureScope("tr-TR");
        Assert.Equal("HelloWorldAgain", "hello_world-again".ToCamelCase());
        Assert.Equal("MyID", "my_ID".ToCamelCase());
        Assert.Equal("IstanbulIzmir", "istanbul izmir".ToCamelCase());
        Assert.Equal("Player Score", "playerScore".SplitCamelCase());
        // A run of capitals stays together up to the one that starts the next word, so HTMLParser
        // splits before P.
        Assert.Equal("HTML Parser", "HTMLParser".SplitCamelCase());
        Assert.Equal("", "".SplitCamelCase());
        Assert.Equal("cafeole2", "Café-Olé 2!".Sanitize());
        Assert.Equal("istanbul", "İSTANBUL".Sanitize());
    }

    [Fact]
    public void Text_tests()
    {
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("  ".IsNullEmptyOrWhiteSpace());
        Assert.True("x".NotNullOrEmpty());
        Assert.True("Chess".IsValidSearch("CHE", StringComparison.OrdinalIgnoreCase));
        Assert.True("Chess".IsValidSearch("", StringComparison.Ordinal));
        // An empty search matches Chess but not a blank text, so the text itself is tested before
        // the search term.
        Assert.False(" ".IsValidSearch("", StringComparison.Ordinal));
        Assert.False("Chess".IsValidSearch("che", StringComparison.Ordinal));
    }

    [Fact]
    public void Colour_texts_and_offsets()
    {
        // Half of 255 is 127.5, which is cut to 127, or 7F. The alpha of 0.3 is left out of the
        // text.
        Assert.Equal("#FF7F00", ColorExtensions.ToHex(new Color(1, 0.5f, 0, 0.3f)));
        Assert.Equal(new Color(1, 0, 0), ColorExtensions.FromHex("#F00"));
        Assert.Equal(Color.FromBytes(0x11, 0x22, 0x33, 0x44), ColorExtensions.FromHex("#11223344"));
        // Short forms double each digit, so ABCD means AA, BB, CC and alpha DD.
        Assert.Equal(Color.FromBytes(0xAA, 0xBB, 0xCC, 0xDD), ColorExtensions.FromHex("#ABCD"));
        Assert.Equal(new Color(0, 1, 1), ColorExtensions.FromHex("cyan"));
        var lighter = new Color(0.5f, 0.5f, 1f, 0.2f).Lighter();
        // Each colour channel rises by 0.0625 with no upper clamp, so blue reaches 1.0625. Alpha
        // is not touched.
        Assert.Equal(new Color(0.5625f, 0.5625f, 1.0625f, 0.2f), lighter);
        Assert.Equal(new Color(0.4375f, 0.4375f, 0.9375f, 0.2f), new Color(0.5f, 0.5f, 1f, 0.2f).Darker());
        Assert.Equal(0.7f, new Color(1, 1, 1).WithAlphaSetTo(0.7f).A);
        using var pump = new FramePump();
        var image = new SceneObject("Tinted").AddComponent<Image>();
        image.Color = new Color(0.25f, 0.5f, 0.75f, 1f);
        image.SetAlpha(0.3f);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 0.3f), image.Color);
    }

    [Fact]
    public void Unparsable_colour_texts_are_remembered_only_by_FromHex()
    {
        Assert.False(ColorExtensions.TryGetFromHex("notacolour-a", out _));
        // The second call shows that a failed TryGetFromHex leaves nothing behind that would make
        // a later one succeed.
        Assert.False(ColorExtensions.TryGetFromHex("notacolour-a", out _));
        // FromHex stores the default colour for text it cannot parse, so the following
        // TryGetFromHex finds it and returns true. A different text from the one above keeps the
        // two cases apart in the cache.
        Assert.Equal(default, ColorExtensions.FromHex("notacolour-b"));
        Assert.True(ColorExtensions.TryGetFromHex("notacolour-b", out var cached));
        Assert.Equal(default, cached);
        Assert.False(ColorExtensions.TryGetFromHex(" ", out _));
        Assert.Throws<ArgumentNullException>(() => ColorExtensions.FromHex(null!));
    }

    [Fact]
    public void Random_colours_stay_in_their_ranges()
    {
        for (var i = 0; i < 50; i++)
        {
            var bright = ColorExtensions.RandomBright();
            Assert.InRange(bright.R, 0.4f, 1f);
            Assert.Equal(1f, bright.A);
            var dim = ColorExtensions.RandomDim();
            Assert.InRange(dim.R, 0.4f, 0.6f);
            Assert.InRange(dim.G, 0.4f, 0.8f);
            Assert.InRange(ColorExtensions.RandomColor().B, 0.1f, 0.9f);
        }
    }

    /// <summary>
    /// Members that are new or changed in the second text are listed. A member missing from an
    /// empty object is not, yet a null second text lists the members of the first. Nested values
    /// are compared by content, so equal arrays in separate texts give no difference.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":2}", "{\"a\":1,\"b\":3,\"c\":4}", new[] { "b", "c" })]
    [InlineData("{\"a\":1}", "{}", new string[0])]
    [InlineData("", "{\"x\":0}", new[] { "x" })]
    [InlineData("{\"x\":0,\"y\":1}", null, new[] { "x", "y" })]
    [InlineData(null, "", new string[0])]
    [InlineData("{\"n\":{\"d\":[1,2]}}", "{\"n\":{\"d\":[1,2]}}", new string[0])]
    public void GetDiff_lists_changed_and_new_members(string? first, string? second, string[] expected)
    {
        Assert.Equal(expected, JsonHelper.GetDiff(first, second));
    }

    [Fact]
    public void Json_arrays_and_filling_objects()
    {
        var json = JsonHelper.arrayToJson(new[] { 3, 4 });
        Assert.Equal("{\"array\":[3,4]}", json);
        Assert.Equal([3, 4], JsonHelper.getJsonArray<int>("[3,4]"));
        Assert.Throws<JsonReaderException>(() => JsonHelper.GetDiff("[1]", "{}"));

        var target = new Filled { Name = "old", Tags = ["t"], Count = 5 };
        JsonConvertExtra.DeserializeInto(target, "{\"Name\":\"new\"}");
        Assert.Equal("new", target.Name);
        // Tags is absent from the JSON and still becomes null, while the absent Count keeps its 5.
        // Callers cannot rely on a list surviving a partial fill.
        Assert.Null(target.Tags);
        Assert.Equal(5, target.Count);
    }

    [Fact]
    public void Rounding_clamping_and_ranges()
    {
        // Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -3.5 gives -4.
        Assert.Equal(2f, MyMath.Round(2.5f));
        Assert.Equal(4f, MyMath.Round(3.5f));
        Assert.Equal(2, MyMath.RoundToInt(2.5f));
        Assert.Equal(-4, MyMath.RoundToInt(-3.5f));
        Assert.Equal(5f, MyMath.Snap(7, 5));
        Assert.Equal(5, MyMath.Clamp(4, 5, 3));
        Assert.Equal(3, MyMath.Clamp(6, 5, 3));
        Assert.Equal(4, MyMath.Clamp(4, 1, 9));
        Assert.Equal("2", new RangedInt(2, 2).DisplayText());
        Assert.Equal("2-4", new RangedInt(2, 4).DisplayText());
        Assert.True(new RangedInt(2, 4).IsInRange(4));
        Assert.False(new RangedInt(4, 2).IsInRange(3));
        // Min returns the first argument even when it is the larger, so the bounds are not
        // swapped.
        Assert.Equal(5f, new RangedFloat(5, 1).Min);
    }

    [Fact]
    public void Fields_are_found_up_the_hierarchy()
    {
        // Reflection on Child does not return the private fields of Parent, so the lookup has to
        // walk up the base types.
        Assert.Equal("_secret", typeof(Child).GetFieldInfo("_secret")!.Name);
        Assert.NotNull(typeof(Child).GetFieldCustomAttribute<JsonPropertyAttribute>("Tags"));
        // A field without the attribute gives null, whereas a field that does not exist makes the
        // same call throw, as the last assertion shows.
        Assert.Null(typeof(Child).GetFieldCustomAttribute<DebugAttribute>("Tags"));
        using var log = Log.Capture();
        Assert.Null(typeof(Child).GetFieldInfo("missing"));
        Assert.True(log.Contains("Field missing not found on Child", LogLevel.Warning));
        Assert.Throws<ArgumentException>(() => typeof(Child).GetFieldCustomAttribute<DebugAttribute>("missing"));
    }

    [Fact]
    public void Enum_positions_follow_unsigned_order()
    {
        Assert.Equal(0, Wide.Low.Index());
        Assert.Equal(1, Wide.Mid.Index());
        Assert.Equal(2, Wide.High.Index());
        // The value 7 has no name in the enum, and that gives -1.
        Assert.Equal(-1, ((Wide)7).Index());
        Assert.Equal(["Low", "Mid", "High"], EnumExtensions.GetLocalizedStrings<Wide>().Select(l => l.key));
        Assert.Equal(["kLow", "kMid", "kHigh"], EnumExtensions.GetLocalizedStrings<Wide>(n => "k" + n).Select(l => l.key));
        Assert.All(EnumExtensions.GetLocalizedStrings<Wide>(), l => Assert.Empty(l.arguments));
    }

    [Fact]
    public void ShowIf_decides_from_the_named_field()
    {
        var settings = new Settings();
        // A condition that names no existing field shows the member.
        Assert.True(new ShowIfAttribute("absent").ShouldShow(settings));
        Assert.False(new ShowIfAttribute("_enabled").ShouldShow(settings));
        Assert.True(new ShowIfAttribute("_enabled", true).ShouldShow(settings));
        Assert.False(new ShowIfAttribute("_label").ShouldShow(settings));
        // The value of _mode is 3, which is among 2 and 3, so the member shows. In the next line
        // the second argument inverts a match and hides it.
        Assert.True(new ShowIfAttribute("_mode", false, 2, 3).ShouldShow(settings));
        Assert.False(new ShowIfAttribute("_mode", true, 3).ShouldShow(settings));
    }

    /// <summary>
    /// One candidate that matches is enough, as Checkers does after Ludo fails. For the single
    /// letter a, the candidate xabc passes and the one-letter-longer xabcd does not, which brackets
    /// the limit at 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "chess", new[] { "Chess" }, true)]
    [InlineData(0.3f, "q", new[] { "abcd" }, false)]
    [InlineData(0.3f, "a", new[] { "xabc" }, true)]
    [InlineData(0.3f, "a", new[] { "xabcd" }, false)]
    [InlineData(0.3f, "chekers", new[] { "Ludo", "Checkers" }, true)]
    [InlineData(0.3f, "poker", new string[0], false)]
    public void Matches_tolerates_case_accents_and_typos(float confidence, string term, string[] candidates, bool expected)
    {
        Assert.Equal(expected, FuzzySearch.Matches(confidence, term, candidates));
    }

    /// <summary>
    /// The confidence is the share of letters that may differ. The words flaw and lawn are 2 edits
    /// apart in 4 letters, exactly 0.5, and still match. For kitten and sitting it is 3 in 7, about
    /// 0.43, which passes at 0.5 and fails at 0.3.
    /// </summary>
    [Theory]
    [InlineData("flaw", "lawn", 0.5f, true)]
    [InlineData("abc", "xyz", 0.5f, false)]
    [InlineData("kitten", "sitting", 0.5f, true)]
    [InlineData("kitten", "sitting", 0.3f, false)]
    [InlineData("a", "abcdef", 0.5f, false)]
    public void FastLevenshtein_is_a_banded_distance(string a, string b, float confidence, bool expected)
    {
        Assert.Equal(expected, FuzzySearch.FastLevenshtein(a, b, confidence));
    }

    private sealed class Filled
    {
        [JsonProperty]
        public string? Name;

        [JsonProperty]
        public List<string>? Tags;

        [JsonProperty]
        public int Count;
    }

    private class Parent
    {
        [JsonProperty]
        public List<string>? Tags = [];

        private readonly int _secret = 1;

        public int Secret => _secret;
    }

    /// <summary>
    /// Declares nothing itself, so a lookup that succeeds on it was answered by Parent.
    /// </summary>
    private sealed class Child : Parent;

    /// <summary>
    /// The fields are found by their names as strings. Renaming one would turn its case into that
    /// of an absent field, which shows the member.
    /// </summary>
    private sealed class Settings
    {
        private readonly bool _enabled = false;
        private readonly string? _label = null;
        private readonly int _mode = 3;

        public override string ToString() => $"{_enabled}{_label}{_mode}";
    }
}
