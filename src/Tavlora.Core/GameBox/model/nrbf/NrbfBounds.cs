namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>The bounds of one encoded value, shared by the writer and the reader: what the writer accepts, the
/// reader reads back, and a value past any of them is refused when it is written.</summary>
/// <remarks>
/// A value is one outermost write or read together with every value nested inside it (list items, tagged values,
/// fields of a field map). The bounds are far above what a match, a game definition or a saved state holds: a list
/// of a hundred thousand numbers, an array of a million absent entries, a 16 MiB stream.
/// </remarks>
public static class NrbfBounds
{
    /// <summary>Entries of one array other than an array of bytes (whose length the stream bytes bound).</summary>
    public const int MaxArrayLength = 1 << 20;

    /// <summary>Array entries (arrays of bytes excepted) of one value and every value nested in it.</summary>
    public const int MaxEntries = 1 << 21;

    /// <summary>Records nested inside one another within one stream.</summary>
    public const int MaxGraphDepth = 64;

    /// <summary>Values nested inside one another (each in a stream of its own).</summary>
    public const int MaxNesting = 48;

    /// <summary>Bytes of one stream.</summary>
    public const int MaxStreamBytes = 16 << 20;

    /// <summary>The names the refusals give: "length", "entries", "depth", "nesting", "bytes".</summary>
    public const string Length = "length", Entries = "entries", Depth = "depth", Nesting = "nesting", Bytes = "bytes";
}

/// <summary>A value was refused at writing because it is past one of the <see cref="NrbfBounds"/>: written, the
/// reader would refuse it.</summary>
public sealed class NrbfBoundException : InvalidOperationException
{
    public NrbfBoundException(string bound, long limit, string message)
        : base($"The value is past the {bound} bound of the encoding ({limit}): {message}")
    {
        Bound = bound;
        Limit = limit;
    }

    /// <summary>Which bound: one of the names in <see cref="NrbfBounds"/>.</summary>
    public string Bound { get; }

    /// <summary>The bound's value.</summary>
    public long Limit { get; }
}
