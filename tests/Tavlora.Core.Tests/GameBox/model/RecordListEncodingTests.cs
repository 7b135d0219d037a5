/*
 * Round-trips records whose members are lists, arrays or dictionaries of other records, and checks
 * that element types, nulls and shared instances survive. The private classes at the end form the
 * test graph, from Tree through Branch to Leaf, and the static constructor registers them before
 * any test runs. Streams are also given to the platform's decoder, so a layout that only our own
 * reader accepts would fail. The last test renames an element's class to show that the declared
 * element type is enforced.
 */
using System.Formats.Nrbf;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;

namespace Tavlora.Core.Tests.GameBox.Model;

/// <summary>Records whose members hold lists or arrays of records that may be derived from (not sealed).</summary>
public class RecordListEncodingTests
{
    /// <summary>
    /// Runs once before the first test, so the tests may run in any order or alone.
    /// </summary>
    static RecordListEncodingTests()
    {
        NrbfTypeRegistry.Register<Leaf>();
        NrbfTypeRegistry.Register<DerivedLeaf>();
        NrbfTypeRegistry.Register<Branch>();
        NrbfTypeRegistry.Register<Tree>();
        NrbfTypeRegistry.Register<Fake>();
    }

    [Fact]
    public void A_field_picker_with_offered_definitions_reads_back()
    {
        var picker = new CustomDataFieldPicker { fieldName = "rounds", isInitialized = true };
        picker.definitionOptions.Add(new CustomDataDefinition { name = "rounds", defaultValue = [1, 2] });
        picker.definitionOptions.Add(new CustomDataDefinition { name = "bonus" });
        // The first definition is added again as the same instance. After reading, entries 0 and 2
        // must again be one object and not two equal copies.
        picker.definitionOptions.Add(picker.definitionOptions[0]);
        picker.definitionStringOptions.AddRange(["rounds", "bonus"]);

        // The first form is the bare record and the second is written without a slot type. Both
        // must decode for the same slot.
        foreach (byte[] bytes in new[] { NrbfCodec.Write(picker), SerializerExtension.Serialize(picker, null)! })
        {
            // The result is not needed: the platform reader throws if the stream is malformed.
            NrbfDecoder.Decode(new MemoryStream(bytes));
            var back = Assert.IsType<CustomDataFieldPicker>(SerializerExtension.Deserialize(bytes, typeof(CustomDataFieldPicker)));
            Assert.Equal(["rounds", "bonus", "rounds"], back.definitionOptions.Select(d => d.name));
            Assert.Equal([1, 2], back.definitionOptions[0].defaultValue!);
            Assert.Same(back.definitionOptions[0], back.definitionOptions[2]);
            Assert.Equal(["rounds", "bonus"], back.definitionStringOptions);
            Assert.True(back.isInitialized);
        }
    }

    [Fact]
    public void Lists_and_arrays_of_records_nested_a_level_deeper_read_back()
    {
        // This one leaf is placed in a branch's array, in the jagged array and in the dictionary,
        // so the read graph can be checked for a single shared object.
        var shared = new Leaf { name = "shared" };
        var tree = new Tree
        {
            branches =
            [
                new Branch { leaves = [new Leaf { name = "a" }, null, new DerivedLeaf { name = "d", extra = 7 }], array = [shared, null] },
                new Branch(),
            ],
            grid = [[new Leaf { name = "g" }], []],
            jagged = [[shared], null],
            named = new Dictionary<string, Leaf> { ["s"] = shared },
            empty = [],
        };

        byte[] bytes = NrbfCodec.Write(tree);
        var platform = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.NotNull(platform.GetClassRecord("branches"));
        var back = Assert.IsType<Tree>(NrbfCodec.Read(bytes));

        Branch first = back.branches[0];
        Assert.Equal("a", first.leaves[0]!.name);
        Assert.Null(first.leaves[1]);
        // The list is declared for Leaf, so the concrete class has to come from the stream for
        // extra to survive.
        Assert.Equal(7, Assert.IsType<DerivedLeaf>(first.leaves[2]).extra);
        Assert.Same(first.array![0], back.named!["s"]);
        Assert.Same(back.jagged![0]![0], back.named["s"]);
        Assert.Null(back.jagged[1]);
        Assert.Empty(back.branches[1].leaves);
        Assert.Null(back.branches[1].array);
        Assert.Equal("g", back.grid[0][0].name);
        Assert.Empty(back.grid[1]);
        Assert.Empty(back.empty);
        // Writing the graph again must give identical bytes, which catches lost sharing, nulls or
        // order that the checks above do not look at.
        Assert.Equal(bytes, NrbfCodec.Write(back));
    }

    [Fact]
    public void An_array_member_holding_a_record_of_another_type_is_refused()
    {
        var tree = new Tree { branches = [new Branch { leaves = [new Leaf { name = "x" }] }] };
        byte[] bytes = NrbfCodec.Write(tree);

        // A name of the same length, so only the class the list entry names changes.
        byte[] forged = Replace(bytes, "RecordListEncodingTests+Leaf", "RecordListEncodingTests+Fake");
        // Replace here does not check that it found the name, so this makes sure the stream really
        // changed.
        Assert.NotEqual(bytes, forged);
        Assert.Throws<NrbfFormatException>(() => NrbfCodec.Read(forged));
    }

    /// <summary>
    /// Latin-1 keeps each byte as one character, so bytes outside the name come back unchanged. The
    /// names must have equal length to keep the stored text lengths right.
    /// </summary>
    private static byte[] Replace(byte[] bytes, string from, string to)
    {
        string text = System.Text.Encoding.Latin1.GetString(bytes);
        return System.Text.Encoding.Latin1.GetBytes(text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Left unsealed so that a slot declared as Leaf may hold a DerivedLeaf.
    /// </summary>
    [Serializable]
    private class Leaf
    {
        public string? name;
    }

    [Serializable]
    private sealed class DerivedLeaf : Leaf
    {
        public int extra;
    }

    /// <summary>
    /// Registered like the others and given the same name field as Leaf, so it is refused for not
    /// being a Leaf and not for being unknown.
    /// </summary>
    [Serializable]
    private sealed class Fake
    {
        public string? name = "fake";
    }

    [Serializable]
    private class Branch
    {
        public List<Leaf?> leaves = [];
        public Leaf?[]? array;
    }

    /// <summary>
    /// Each member nests records differently: a list of records that hold lists, a list of lists,
    /// an array of arrays with nulls, a dictionary and an empty list.
    /// </summary>
    [Serializable]
    private class Tree
    {
        public List<Branch> branches = [];
        public List<List<Leaf>> grid = [];
        public Leaf?[]?[]? jagged;
        public Dictionary<string, Leaf>? named;
        public List<Leaf> empty = [];
    }
}
