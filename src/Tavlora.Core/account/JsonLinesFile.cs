using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Core.Account;

/// <summary>
/// A file of JSON lines that the local analytics and crash-reporting services append to: one object a line, each
/// written with one append, so lines of several writers never interleave.
/// </summary>
public sealed class JsonLinesFile(string path)
{
    public string Path { get; } = path ?? throw new ArgumentNullException(nameof(path));

    public void Append(JObject line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var bytes = Encoding.UTF8.GetBytes(line.ToString(Formatting.None) + "\n");
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        stream.Write(bytes);
    }

    /// <summary>The lines written so far (none when the file does not exist).</summary>
    public IReadOnlyList<JObject> ReadAll()
    {
        if (!File.Exists(Path))
            return [];
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var lines = new List<JObject>();
        while (reader.ReadLine() is { } text)
        {
            if (text.Length > 0)
                lines.Add(JObject.Parse(text));
        }
        return lines;
    }
}
