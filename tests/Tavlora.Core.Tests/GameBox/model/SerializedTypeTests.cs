using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;

namespace Tavlora.Core.Tests.GameBox.Model;

public class SerializedTypeTests
{
    [Fact]
    public void A_name_of_no_type_is_a_custom_enumeration()
    {
        var colors = (SerializedType)"Colors";
        Assert.True(colors.IsValid);
        Assert.True(colors.IsCustomEnum);
        Assert.False(colors.IsCompiledType);
        Assert.Equal("Colors", colors.ToString());
        Assert.False(colors == null as Type);
        Assert.True(new SerializedType(string.Empty) == null as Type);
        Assert.True(null as SerializedType == null as Type);
    }

    [Fact]
    public void Names_resolve_only_through_the_allow_list()
    {
        Assert.Equal(typeof(List<int>), (Type?)new SerializedType(NrbfTypeRegistry.NameOf(typeof(List<int>))));
        Assert.Equal(typeof(Dictionary<string, FixedPoint[]>),
            NrbfTypeRegistry.Resolve(NrbfTypeRegistry.NameOf(typeof(Dictionary<string, FixedPoint[]>))));
        Assert.Equal(typeof(PoolBlock), (Type?)new SerializedType(NrbfTypeRegistry.NameOf(typeof(PoolBlock))));
        Assert.Null(NrbfTypeRegistry.Resolve("System.IO.File, System.Private.CoreLib"));
        Assert.Null(NrbfTypeRegistry.Resolve(typeof(System.IO.FileInfo).AssemblyQualifiedName));
        Assert.Null(NrbfTypeRegistry.Resolve("System.Collections.Generic.List`1[[System.IO.FileInfo, System.Private.CoreLib]], System.Private.CoreLib"));
        Assert.Null(NrbfTypeRegistry.Resolve("System.Int32[][][][][][][][][][][][], System.Private.CoreLib"));
        Assert.Null(NrbfTypeRegistry.Resolve("System.Collections.Generic.List`1[[, System.Private.CoreLib"));

        SerializedType own = typeof(System.IO.FileInfo);
        Assert.Equal(typeof(System.IO.FileInfo), own.ValueType);
        Assert.Null(new SerializedType(own.typeString).ValueType);
    }

    // The names of blocks, engines and piece controllers are found when a name is first looked up, not at the start.
    [Theory]
    [InlineData(typeof(PoolBlock))]
    [InlineData(typeof(Tavlora.Core.GameBox.Runtime.NNodeGraph))]
    [InlineData(typeof(Tavlora.Core.Table.Pieces.PoolController))]
    [InlineData(typeof(Tavlora.Core.Table.Pieces.SlotController))]
    public void The_model_types_names_resolve_as_names_only(Type type)
    {
        Assert.Equal(type, NrbfTypeRegistry.Resolve(NrbfTypeRegistry.NameOf(type)));
        Assert.True(NrbfTypeRegistry.IsNameOnly(type));
        Assert.False(NrbfTypeRegistry.IsAllowed(type));
    }

    [Fact]
    public void Questions_about_the_resolved_type()
    {
        SerializedType list = typeof(List<string>);
        Assert.True(list.IsIEnumerable());
        Assert.Equal(typeof(string), list.GetEnumerableType());
        Assert.False(((SerializedType)typeof(string)).IsIEnumerable());
        Assert.Equal(typeof(int), ((SerializedType)typeof(int[])).GetElementType());
        Assert.True(((SerializedType)typeof(int)).IsCastableTo(typeof(long)));
        Assert.True(((SerializedType)typeof(PoolBlock)).IsCastableTo(typeof(BaseBlock)));
        Assert.True(new SerializedType(NrbfTypeRegistry.NameOf(typeof(PoolBlock))).ExpectsABlock());
        Assert.False(((SerializedType)typeof(int)).ExpectsABlock());
        Assert.False(((SerializedType)"Colors").IsCastableTo(typeof(object)));
        Assert.True(((SerializedType)typeof(FixedPoint)).IsValueType);
        Assert.Equal("Int32", ((SerializedType)typeof(int)).ToString());
        Assert.Equal((SerializedType)typeof(int), new SerializedType(NrbfTypeRegistry.NameOf(typeof(int))));
        Assert.True((SerializedType)typeof(int) == typeof(int));
    }
}
