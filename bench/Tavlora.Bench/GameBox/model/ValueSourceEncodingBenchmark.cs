/*
 * Measures the serializer in both directions over one fixed list of five value sources. Setup
 * builds that list once and encodes it once, so the encode benchmark starts from live objects, the
 * decode benchmark starts from finished bytes, and neither pays for building its input.
 */
using BenchmarkDotNet.Attributes;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Bench.GameBox.Model;

/// <summary>Encoding and decoding a block's value sources as a game definition stores them: constants, a
/// constant list, a repository field, an expression and a condition over further sources.</summary>
[MemoryDiagnoser]
public class ValueSourceEncodingBenchmark
{
    private List<DataReference> _sources = [];
    private byte[] _bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        var list = new DataReference(typeof(List<int>), "Values");
        // No context is selected first: the cast relies on a new reference starting out as a
        // constant.
        var elements = (DataReference_Constant)list.GetContext();
        for (int i = 0; i < 4; i++)
        {
            elements.EnumerableList.Add(Constant(i));
        }

        var source = new DataReference(typeof(int), "Score");
        // The kind must be selected before GetContext, because the cast on the next line expects
        // the context of that kind.
        source.SetSelectedMacroContext("Source");
        var field = (DataReference_Source)source.GetContext();
        field.SetSource("Player");
        field.SetFieldName("kScore");

        var expression = new DataReference(typeof(int), "Sum");
        expression.SetSelectedMacroContext("Expression");
        var sum = (DataReference_Expression)expression.GetContext();
        sum.SetExpression("A + B");
        sum.Variables = [Constant(2), Constant(3)];

        var condition = new DataReference(typeof(bool), "Ready");
        condition.SetSelectedMacroContext("Condition");
        ((DataReference_Condition)condition.GetContext()).SetExpression("A");

        _sources = [Constant(7), list, source, expression, condition];
        // Encoded with the same declared type that the decode benchmark passes, so the bytes match
        // what it reads.
        _bytes = SerializerExtension.Serialize(_sources, typeof(List<DataReference>))!;
    }

    [Benchmark]
    public byte[]? EncodeValueSources() => SerializerExtension.Serialize(_sources, typeof(List<DataReference>));

    [Benchmark]
    public object? DecodeValueSources() => SerializerExtension.Deserialize(_bytes, typeof(List<DataReference>));

    private static DataReference Constant(int value)
    {
        var reference = new DataReference(typeof(int), "N");
        ((DataReference_Constant)reference.GetContext()).SetValueByte(value, typeof(int));
        return reference;
    }
}
