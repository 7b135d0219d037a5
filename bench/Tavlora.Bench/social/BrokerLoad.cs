/*
 * Measures message delivery by stamping each payload with the sender's clock and subtracting that
 * stamp when a copy arrives. RunAsync reads the options and drives Run once per broker, one after
 * the other, and Run picks the scenario and prints its Result. Both scenarios connect and
 * subscribe their clients before they take the start time, publish, and then leave the waiting,
 * percentiles and disconnecting to Finish. Clients of a run share one Stopwatch, which makes the
 * stamps comparable, and one ConcurrentBag, to which the receive handlers add one latency per
 * counted copy.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using MQTTnet;
using MQTTnet.Protocol;
using Tavlora.Server.Broker;
using Tavlora.Testing;

namespace Tavlora.Bench.Social;

/// <summary>
/// Load on the MQTT broker as the social features use it, on the embedded broker (token logins, topic and payload
/// rules) and on Debian's mosquitto (when installed), over loopback:
/// "chat-fanout [--devices 8] [--seconds S] [--rate R]": every device of one room publishes R chat messages a second
/// (retained, quality of service 2, as the app does) and receives everyone's; delivered copies per second and the
/// p50/p99 latency from publish to delivery.
/// "presence [--users 1000] [--friends F] [--rounds N]": every user publishes its user record N times and each of
/// its F friends (the next F users in a ring) receives it; delivered updates per second and p50/p99 latency.
/// </summary>
internal static class BrokerLoad
{
    /// <summary>
    /// Returns 2 on an unknown option or a bad number, otherwise 0, also when mosquitto is missing;
    /// lost deliveries show only in the printed counts.
    /// </summary>
    public static async Task<int> RunAsync(string mode, string[] args)
    {
        // The keys double as the list of accepted options. Both modes accept all of them, and a
        // mode ignores those it does not read.
        var options = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            ["--devices"] = 8, ["--seconds"] = 5, ["--rate"] = 20, ["--users"] = 1000, ["--friends"] = 10, ["--rounds"] = 3,
        };
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            // NumberStyles.None admits digits only, so a sign, a space or a decimal point leads to
            // the usage text; zero passes.
            if (!options.ContainsKey(args[i]) || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var value))
            {
                Console.Error.WriteLine("Usage: chat-fanout [--devices N] [--seconds S] [--rate R] | presence [--users N] [--friends F] [--rounds R]");
                return 2;
            }
            options[args[i]] = value;
        }
        // The validator turns a token back into its user name, "token-u3" into "u3", and answers
        // null for anything else. It must match the password built by the login function below.
        await using (var embedded = await LocalBroker.StartAsync(0, validateToken: static token =>
            Task.FromResult(token.StartsWith("token-", StringComparison.Ordinal) ? token["token-".Length..] : null)))
        {
            // Runs inside the using block, so the embedded broker is disposed before mosquitto
            // starts and the two do not compete for the machine.
            await Run("embedded", mode, options, embedded.Port, static user => (user, "token-" + user));
        }
        if (ServiceProcess.MissingReason("mosquitto") != null)
        {
            Console.WriteLine("mosquitto is not installed: its run is skipped");
            return 0;
        }
        await using var mosquitto = await Mosquitto.StartAsync();
        // Null user and password: this run logs in without credentials.
        await Run("mosquitto", mode, options, mosquitto.Port, static _ => (null, null));
        return 0;
    }

    /// <summary>
    /// Any mode other than "chat-fanout" runs the presence scenario. The login function maps a user
    /// name to the credentials that the broker at this port expects.
    /// </summary>
    private static async Task Run(string broker, string mode, Dictionary<string, int> options, int port, Func<string, (string? User, string? Password)> login)
    {
        var result = mode == "chat-fanout"
            ? await ChatFanOut(port, login, options["--devices"], options["--seconds"], options["--rate"])
            : await Presence(port, login, options["--users"], options["--friends"], options["--rounds"]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{mode} on {broker}: {result.Delivered} delivered of {result.Expected} in {result.Elapsed.TotalSeconds:F2} s, {result.Delivered / result.Elapsed.TotalSeconds:F0}/s, p50 {result.P50:F2} ms, p99 {result.P99:F2} ms"));
    }

    /// <summary>
    /// Delivered can be below Expected when the wait in Finish gives up. P50 and P99 are
    /// milliseconds, or NaN when nothing arrived.
    /// </summary>
    private sealed record Result(long Delivered, long Expected, TimeSpan Elapsed, double P50, double P99);

    /// <summary>
    /// Connects the devices one by one, since device 0 has to publish the member list before any
    /// device subscribes to the room.
    /// </summary>
    private static async Task<Result> ChatFanOut(int port, Func<string, (string?, string?)> login, int devices, int seconds, int rate)
    {
        const string Room = "BNCH";
        var clock = Stopwatch.StartNew();
        var latencies = new ConcurrentBag<double>();
        var clients = new List<IMqttClient>();
        for (var d = 0; d < devices; d++)
        {
            // The predicate counts only payloads with a MessageType, which the chat messages below
            // carry and the member list does not.
            var client = await Connect(port, login("u" + d.ToString(CultureInfo.InvariantCulture)), latencies, clock, m => m.Contains("\"MessageType\"", StringComparison.Ordinal));
            // The room's host names the room's users, as the application's host does; the embedded broker lets only them in.
            if (d == 0)
                await Publish(client, "roomMembers-" + Room, "{\"userIds\":[" + string.Join(",", Enumerable.Range(0, devices).Select(i => "\"u" + i.ToString(CultureInfo.InvariantCulture) + "\"")) + "]}");
            // Subscribing at most once lowers the delivery leg to quality of service 0, although
            // publishing uses 2, so copies can be lost and Finish cannot count on receiving them
            // all.
            await client.SubscribeAsync(new MqttClientSubscribeOptionsBuilder().WithTopicFilter(Room, MqttQualityOfServiceLevel.AtMostOnce).Build());
            clients.Add(client);
        }
        var perDevice = seconds * rate;
        var start = clock.Elapsed;
        await Task.WhenAll(clients.Select(async (client, d) =>
        {
            var sender = "u" + d.ToString(CultureInfo.InvariantCulture);
            for (var i = 0; i < perDevice; i++)
            {
                // Due times are counted from the common start, not from the previous send, so a
                // slow publish does not shift the later ones; a late device sends at once until it
                // has caught up. At rate 20, message 5 is due 250 ms after the start.
                var due = start + TimeSpan.FromSeconds((double)i / rate);
                if (clock.Elapsed < due)
                    await Task.Delay(due - clock.Elapsed);
                // The stamp is taken after the delay, so pacing is not part of the latency. sentAt
                // must stay the last field, because the receive handler reads up to the closing
                // brace.
                var payload = "{\"SenderId\":\"" + sender + "\",\"MessageType\":0,\"Message\":\"hello " + i.ToString(CultureInfo.InvariantCulture)
                    + "\",\"sentAt\":" + clock.Elapsed.Ticks.ToString(CultureInfo.InvariantCulture) + "}";
                await Publish(client, Room, payload);
            }
        }));
        // A sender receives its own messages too, hence devices twice: 8 devices sending 100 each
        // give 8 * 100 * 8 = 6400 copies.
        long expected = (long)devices * perDevice * devices;
        return await Finish(clients, latencies, expected, clock, start);
    }

    private static async Task<Result> Presence(int port, Func<string, (string?, string?)> login, int users, int friends, int rounds)
    {
        var clock = Stopwatch.StartNew();
        var latencies = new ConcurrentBag<double>();
        var clients = new IMqttClient[users];
        await Parallel.ForEachAsync(Enumerable.Range(0, users), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (u, _) =>
        {
            // Each parallel body writes only its own slot of the array, so no lock is needed.
            clients[u] = await Connect(port, login(User(u)), latencies, clock, static _ => true);
            var subscribe = new MqttClientSubscribeOptionsBuilder();
            // A user follows the records of the users whose friend it is: the F users before it in the ring.
            for (var f = 1; f <= friends; f++)
                subscribe.WithTopicFilter("users-" + User(((u - f) % users + users) % users), MqttQualityOfServiceLevel.AtMostOnce);
            await clients[u].SubscribeAsync(subscribe.Build());
        });
        // Retained records already there are not counted: each round publishes afresh.
        await Task.Delay(500);
        // Clearing before the start time is taken keeps anything received during setup out of the
        // result.
        latencies.Clear();
        var start = clock.Elapsed;
        for (var r = 0; r < rounds; r++)
        {
            // The await ends a round only when its publishes have completed, so rounds do not
            // overlap on the sending side; at most 64 publishes are in flight.
            await Parallel.ForEachAsync(Enumerable.Range(0, users), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (u, _) =>
                await Publish(clients[u], "users-" + User(u), "{\"uid\":\"" + User(u) + "\",\"connectionStatus\":\"online\",\"round\":" + r.ToString(CultureInfo.InvariantCulture)
                    + ",\"sentAt\":" + clock.Elapsed.Ticks.ToString(CultureInfo.InvariantCulture) + "}"));
        }
        // By default 1000 users * 10 friends * 3 rounds = 30000 updates; the cast keeps the
        // product in long.
        return await Finish([.. clients], latencies, (long)users * friends * rounds, clock, start);
    }

    /// <summary>
    /// Pads to four digits, so 7 becomes "u0007". Topic, login and payload must all use this form
    /// to match.
    /// </summary>
    private static string User(int u) => "u" + u.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>
    /// Waits for the outstanding copies, then closes and disposes the clients, which must not be
    /// used afterwards.
    /// </summary>
    private static async Task<Result> Finish(List<IMqttClient> clients, ConcurrentBag<double> latencies, long expected, Stopwatch clock, TimeSpan start)
    {
        var waitUntil = clock.Elapsed + TimeSpan.FromSeconds(30);
        var last = -1;
        var lastChange = clock.Elapsed;
        // Ends when all copies are in, after 30 s in total, or once the count has stood still for
        // over 3 s.
        while (latencies.Count < expected && clock.Elapsed < waitUntil)
        {
            if (latencies.Count != last)
            {
                last = latencies.Count;
                lastChange = clock.Elapsed;
            }
            else if (clock.Elapsed - lastChange > TimeSpan.FromSeconds(3))
                break;
            await Task.Delay(10);
        }
        // Taken before sorting and disconnecting, but it includes the quiet seconds waited when
        // copies are missing, which lowers the printed rate.
        var elapsed = clock.Elapsed - start;
        var sorted = latencies.Order().ToArray();
        foreach (var client in clients)
        {
            await client.DisconnectAsync(new MqttClientDisconnectOptionsBuilder().Build());
            client.Dispose();
        }
        // Picks a sample without interpolating: with 6400 samples, 0.5 reads index 3200. An empty
        // run gives NaN instead of an index error.
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        return new Result(sorted.Length, expected, elapsed, At(0.5), At(0.99));
    }

    private static async Task<IMqttClient> Connect(int port, (string? User, string? Password) login, ConcurrentBag<double> latencies, Stopwatch clock, Func<string, bool> counts)
    {
        var client = new MqttClientFactory().CreateMqttClient();
        // Attached before connecting, so no message can arrive unseen. Brokers clear the retain
        // flag on copies sent to a live MQTT 3.1.1 subscription, so a set flag marks a stored
        // message replayed on subscribing, whose age is not a latency.
        client.ApplicationMessageReceivedAsync += e =>
        {
            var payload = e.ApplicationMessage.ConvertPayloadToString() ?? "";
            var at = payload.LastIndexOf("\"sentAt\":", StringComparison.Ordinal);
            if (at >= 0 && counts(payload) && !e.ApplicationMessage.Retain
                && long.TryParse(payload.AsSpan(at + 9, payload.Length - at - 10), NumberStyles.None, CultureInfo.InvariantCulture, out var sent))
                latencies.Add((clock.Elapsed - TimeSpan.FromTicks(sent)).TotalMilliseconds);
            return Task.CompletedTask;
        };
        // A fresh client id matters because a broker drops the older connection when an id is
        // reused.
        await client.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", port).WithCredentials(login.User, login.Password)
            .WithProtocolVersion(MQTTnet.Formatter.MqttProtocolVersion.V311).WithClientId(Guid.NewGuid().ToString("N")).WithCleanSession(true)
            .WithTimeout(TimeSpan.FromSeconds(60)).Build());
        return client;
    }

    /// <summary>
    /// At quality of service 2 the task completes after the handshake with the broker, so a caller
    /// that awaits it has one message in flight.
    /// </summary>
    private static Task Publish(IMqttClient client, string topic, string payload) =>
        client.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(Encoding.UTF8.GetBytes(payload))
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.ExactlyOnce).WithRetainFlag(true).Build());
}
