/*
 * Reads the localisation CSV under the repository root afresh on each call and turns it into a
 * header and rows. One pass over the characters gathers fields into records, and the first record
 * becomes the header. Repeated keys stay as separate rows, so a caller can still detect them.
 */
namespace Tavlora.Architecture.Tests;

/// <summary>The localisation table as the check reads it.</summary>
public sealed partial class TextKeyTests
{
    private sealed record Row(string Key, string[] Texts);

    private sealed record ParsedTable(string[] Header, List<Row> Rows);

    // The table's syntax: fields split by commas, quoted stretches keep commas and line breaks, "" is a quote.
    private static ParsedTable Table()
    {
        var text = File.ReadAllText(Path.Combine(Root(), "src", "Tavlora.Core", "App", "Generic", "Core", "app", "Resources", "localization.csv"));
        var records = new List<List<string>>();
        var record = new List<string>();
        var field = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                // Inside quotes a doubled quote must be tested before a closing one: "say ""hi"""
                // gives say "hi".
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                    quoted = false;
                else
                    field.Append(c);
            }
            else if (c == '"')
                quoted = true;
            else if (c == ',')
            {
                record.Add(field.ToString().Trim());
                field.Clear();
            }
            else if (c is '\n' or '\r')
            {
                // Takes \r\n as one line end, so it does not add an empty record.
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
                record.Add(field.ToString().Trim());
                field.Clear();
                records.Add(record);
                record = [];
            }
            else
                field.Append(c);
        }
        // Keeps a last record that has no line break after it.
        if (field.Length > 0 || record.Count > 0)
        {
            record.Add(field.ToString().Trim());
            records.Add(record);
        }
        // Drops blank lines and rows without a key. Texts excludes the key and may be shorter than
        // the header, so check its length before indexing.
        var rows = records.Skip(1).Where(r => r.Count > 0 && r[0].Length > 0).Select(r => new Row(r[0], [.. r.Skip(1)])).ToList();
        return new ParsedTable([.. records[0]], rows);
    }
}
