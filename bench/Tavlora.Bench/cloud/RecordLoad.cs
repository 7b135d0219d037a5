using System.Diagnostics;
using System.Globalization;
using Amazon.DynamoDBv2.Model;
using Tavlora.App;
using Tavlora.Core.Cloud;
using Tavlora.Server.Records;

namespace Tavlora.Bench.Cloud;

/// <summary>
/// Record writes, reads, queries and counter updates per second on a table back end: the local SQLite record store
/// ("--backend sqlite", a temporary file) or the table service at an address ("--backend URL", such as a moto_server
/// started by hand: moto_server -H 127.0.0.1 -p 5005).
/// </summary>
internal static class RecordLoad
{
    public static async Task<int> RunAsync(string[] args)
    {
        var backend = "sqlite";
        var count = 500;
        var concurrency = 8;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--backend":
                    backend = args[i + 1];
                    break;
                case "--count":
                    count = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--concurrency":
                    concurrency = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                default:
                    Console.Error.WriteLine("Usage: records [--backend sqlite|URL] [--count N] [--concurrency C]");
                    return 2;
            }
        }
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var table = await OpenAsync(backend, folder);
            var filler = new string('x', 200);
            await Measure("put", count, concurrency, i => table.PutItem("{\"pk\":\"bench\",\"sk\":\"n#" + i.ToString("D6", CultureInfo.InvariantCulture) + "\",\"coins\":12.5,\"name\":\"" + filler + "\",\"tags\":[1,2,3]}"));
            await Measure("get", count, concurrency, i => table.GetItem("bench", "n#" + i.ToString("D6", CultureInfo.InvariantCulture)));
            await Measure("query(100)", Math.Max(1, count / 10), concurrency, i => table.Query("bench", "n#" + (i % (count / 100 + 1)).ToString("D4", CultureInfo.InvariantCulture), false, null));
            await Measure("counter", count, concurrency, i => table.IncrementCounter("bench", "counters", ["games", "g" + (i % 10).ToString(CultureInfo.InvariantCulture)], 1));
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    internal static async Task<ICloudTable> OpenAsync(string backend, string folder)
    {
        if (backend == "sqlite")
            return new LocalRecordClient(new SqliteRecordStore(Path.Combine(folder, "records.db"))).OpenTable("Tavlora-prod");
        var client = new DynamoCloudClient(new CloudSettings { AccessKeyId = "AKIAIOSFODNN7EXAMPLE", SecretAccessKey = "bench", TableServiceUrl = new Uri(backend) });
        var name = "bench-" + Guid.NewGuid().ToString("N")[..8];
        await client.Service.CreateTableAsync(new CreateTableRequest
        {
            TableName = name,
            BillingMode = Amazon.DynamoDBv2.BillingMode.PAY_PER_REQUEST,
            AttributeDefinitions = [new("pk", Amazon.DynamoDBv2.ScalarAttributeType.S), new("sk", Amazon.DynamoDBv2.ScalarAttributeType.S)],
            KeySchema = [new("pk", Amazon.DynamoDBv2.KeyType.HASH), new("sk", Amazon.DynamoDBv2.KeyType.RANGE)],
        });
        return client.OpenTable(name);
    }

    private static async Task Measure(string what, int count, int concurrency, Func<int, Task> operation)
    {
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
                await operation(i);
        }));
        clock.Stop();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-12} {1,7} ops in {2,8:F2} s = {3,9:F0} ops/s", what, count, clock.Elapsed.TotalSeconds, count / clock.Elapsed.TotalSeconds));
    }
}
