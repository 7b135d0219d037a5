using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Testing.Fuzz;

namespace Tavlora.Core.Tests.Fuzz;

/// <summary>The published-sheet reader on localisation sheets: a sheet either gives its rows (each with a key) or
/// none when its header has no key column; it never throws.</summary>
/// <remarks>Reading a sheet records its languages in the stored copy in the background, so runs go in a device
/// folder of their own, and the end of a run waits for those saves.</remarks>
public sealed class SheetFuzzTarget : FuzzTarget
{
    private readonly List<byte[]> _seeds =
    [
        .. new[]
        {
            "key,en,pt-br,es\nhello,Hello,Olá,Hola\nonly_en,Yes,,Sí\n",
            "en,key\r\nHello,hello\r\n",
            "key,en\na,\"one, two\"\nb,\"say \"\"hi\"\"\"\nc,\"line\nbreak\"\n",
            "en,es,key\rHi,Hola,hi\rBye,Adiós,bye\r\r",
            "key,en,fr-fr\n\"{{0}} beats {{1}}\",x,y\n",
        }.Select(Encoding.UTF8.GetBytes),
    ];

    public override string Name => "sheet reader";

    public override IReadOnlyList<byte[]> Seeds => _seeds;

    public override FuzzOutcome Run(byte[] input)
    {
        var rows = GoogleCSVReader.PopulateObjectsFromString<LocalizedData>(Encoding.UTF8.GetString(input));
        if (rows == null)
            return FuzzOutcome.Refused;
        foreach (var row in rows)
        {
            if (row?.key == null || row.possibleValues == null)
                throw new InvalidOperationException("A sheet gave a row without a key or texts.");
        }

        return FuzzOutcome.Accepted;
    }

    protected override void Dispose(bool disposing)
    {
        // Saves take their turns in order: once this one is written, the languages of every sheet read are too.
        if (disposing)
            AppFiles.SaveOnPersistentFile(new SheetFuzzDone()).GetAwaiter().GetResult();
    }

    private sealed class SheetFuzzDone;
}
