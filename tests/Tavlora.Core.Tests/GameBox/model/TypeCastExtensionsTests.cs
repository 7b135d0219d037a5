using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Model;

public class TypeCastExtensionsTests : IsolatedTest
{
    public static TheoryData<Type, object, object> Conversions => new()
    {
        { typeof(int), "3", 3 },
        { typeof(string), 3, "3" },
        { typeof(string), 1.5f, "1.5" },
        { typeof(float), "1.5", 1.5f },
        { typeof(Color), "#FF0000", Color.Red },
        { typeof(NodeStatus), "Warning", NodeStatus.Warning },
        { typeof(long), 3, 3 },
        { typeof(object), "x", "x" },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Values_convert_for_their_property(Type type, object value, object expected)
    {
        using var scope = new CultureScope("de-DE");
        Assert.Equal(expected, TypeCastExtensions.ConvertTypeForProperty(type, value));
    }

    [Fact]
    public void Texts_become_listeners_and_localised_texts()
    {
        Assert.Equal("A#b", Assert.IsType<RpcListener>(TypeCastExtensions.ConvertTypeForProperty(typeof(RpcListener), "A#b")).actionId);
        Assert.Equal("kKey", Assert.IsType<LocalizedString>(TypeCastExtensions.ConvertTypeForProperty(typeof(LocalizedString), "kKey")).key);
    }

    [Fact]
    public void Texts_become_images_by_name_and_blocks_the_presenters_of_their_templates()
    {
        var crest = new Sprite(Texture.White);
        AppAssets.Instance.cache.SetValue("crest_" + AppQuality.GetQualitySuffix(), crest);
        Assert.Same(crest, TypeCastExtensions.ConvertTypeForProperty(typeof(Sprite), "crest"));
        using (LogCapture log = Log.Capture())
        {
            Assert.Null(TypeCastExtensions.ConvertTypeForProperty(typeof(Sprite), "no such image"));
            Assert.True(log.Contains("could not convert  to Sprite for property", LogLevel.Error));
        }

        var structure = new Tavlora.Core.Table.Presenters.StructurePresenter();
        var widget = new Tavlora.Core.Table.Presenters.WidgetPresenter();
        Assert.Same(structure, TypeCastExtensions.ConvertTypeForProperty(typeof(Tavlora.Core.Table.Presenters.StructurePresenter),
            new Tavlora.Core.GameBox.Blocks.StructureBlock { template = new(structure) }));
        Assert.Same(widget, TypeCastExtensions.ConvertTypeForProperty(typeof(Tavlora.Core.Table.Presenters.WidgetPresenter),
            new Tavlora.Core.GameBox.Blocks.WidgetBlock { template = new(widget) }));
        Assert.Null(TypeCastExtensions.ConvertTypeForProperty(typeof(Tavlora.Core.Table.Presenters.WidgetPresenter),
            new Tavlora.Core.GameBox.Blocks.WidgetBlock()));
    }

    [Fact]
    public void An_impossible_conversion_is_logged_and_absent()
    {
        using LogCapture log = Log.Capture();
        Assert.Null(TypeCastExtensions.ConvertTypeForProperty(typeof(RpcListener), 5));
        Assert.True(log.Contains("could not convert Int32 to RpcListener for property", LogLevel.Error));
        Assert.Throws<FormatException>(() => TypeCastExtensions.ConvertTypeForProperty(typeof(int), "three"));
    }

    [Fact]
    public void Sequences_convert_item_by_item()
    {
        string[] texts = ["1", "2"];
        Assert.Equal(new List<int> { 1, 2 }, TypeCastExtensions.CastToEnumerable(texts, typeof(List<int>)));
        Assert.Equal(new[] { 1, 2 }, TypeCastExtensions.CastToEnumerable(texts, typeof(int[])));
        Assert.Null(TypeCastExtensions.CastToEnumerable(5, typeof(int[])));
        Assert.Null(TypeCastExtensions.CastToEnumerable(texts, typeof(int)));
        Assert.Equal(new[] { 4, 0 }, TypeCastExtensions.ConvertArrayForProperType(typeof(int), new object?[] { "4", null }));
        Assert.Equal(new[] { "4", null }, TypeCastExtensions.ConvertArrayForProperType<string>(new object?[] { 4, null }));
    }

    [Theory]
    [InlineData(typeof(bool), "TRUE", true, true)]
    [InlineData(typeof(bool), "false", true, false)]
    [InlineData(typeof(bool), "yes", false, null)]
    [InlineData(typeof(int), "1", false, null)]
    public void Texts_cast_to_booleans(Type type, string text, bool ok, object? expected)
    {
        Assert.Equal(ok, TypeCastExtensions.TryCastForType(type, text, out object? result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Texts_cast_to_colours()
    {
        Assert.True(TypeCastExtensions.TryCastForType(typeof(Color), "#00FF00", out object? green));
        Assert.Equal(Color.Green, green);
        Assert.False(TypeCastExtensions.TryCastForType(typeof(Color), string.Empty, out _));
    }
}
