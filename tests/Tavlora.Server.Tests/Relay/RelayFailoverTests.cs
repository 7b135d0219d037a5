/*
 * Checks that a match survives the death of the relay that holds its room. Four MatchDevice
 * players enter through two relays, are sent on to a third, and play while that one is killed.
 * After reconnecting, each device greets the room; when the greetings are complete the host sends
 * its log as a snapshot, and the devices adopt it and send again what it lacks. The test then
 * compares digests of the ordered logs. It relies on the relay delivering messages in the same
 * order to the whole room.
 */
using System.Security.Cryptography;
using System.Text;
using Tavlora.Core.Net.Tavnet;
using Tavlora.Server.Relay;

namespace Tavlora.Server.Tests.Relay;

/// <summary>Three relay processes on one real Redis server; the room's instance is killed in the middle of a match.</summary>
public sealed class RelayFailoverTests
{
    /// <summary>
    /// Per device, so the four devices make 80 actions together.
    /// </summary>
    private const int Actions = 20;
    private const string Code = "FAIL";

    [Fact]
    public async Task Killing_the_room_s_instance_leaves_every_device_on_one_live_instance_with_the_same_match()
    {
        using var redis = await LoopbackProcess.StartRedisAsync();
        string[] settings = ["--Relay:Redis=" + redis.EndPoint, "--Relay:LeaseTime=00:00:01.5"];
        using var doomed = await LoopbackProcess.StartRelayAsync(settings);
        using var second = await LoopbackProcess.StartRelayAsync(settings);
        using var third = await LoopbackProcess.StartRelayAsync(settings);

        // The room starts on the instance that dies; the devices come in through the two others.
        // (Kept open: closing it would withdraw the doomed instance's announcement.)
        await using var directory = RedisRoomDirectory.Connect(new RelaySettings { Redis = redis.EndPoint, LeaseTime = TimeSpan.FromSeconds(1.5) });
        await directory.StartAsync(doomed.EndPoint);
        // Claiming the code in the doomed relay's name before anyone joins fixes where the room
        // lives, whichever relay a device enters by.
        Assert.Equal(doomed.EndPoint, await directory.ClaimAsync(Code));
        // Devices 0 and 2 enter through the second relay, 1 and 3 through the third, so none
        // connects to the doomed one directly.
        var devices = Enumerable.Range(0, 4).Select(i => new MatchDevice(i, i % 2 == 0 ? second.Port : third.Port, 4)).ToList();
        try
        {
            foreach (var device in devices)
                await device.JoinAsync();
            Assert.All(devices, d => Assert.Equal(doomed.Port, d.Manager.GetActiveConnection().port));

            // Left running on purpose: twenty actions at 25 ms take about half a second, so a kill
            // after device 0's tenth falls in the middle of play.
            var playing = devices.Select(d => d.PlayAsync(Actions, TimeSpan.FromMilliseconds(25))).ToArray();
            await devices[0].SentAsync(Actions / 2);
            doomed.Kill();
            await Task.WhenAll(playing);

            foreach (var device in devices)
                await device.HasEveryActionAsync(Actions * devices.Count);
            // The digest covers the order as well as the actions, so a single distinct value means
            // that the four logs are the same sequence.
            var digests = devices.Select(d => d.Digest()).Distinct().ToList();
            Assert.Single(digests);
            Assert.All(devices, d => Assert.True(d.Restored, "a device never took the host's snapshot"));
            var ports = devices.Select(d => d.Manager.GetActiveConnection().port).Distinct().ToList();
            Assert.Single(ports);
            Assert.Contains(ports[0], new[] { second.Port, third.Port });
        }
        finally
        {
            foreach (var device in devices)
                device.Dispose();
        }
    }

    /// <summary>
    /// A lockstep player in miniature: sends numbered actions, keeps the room's actions in the order the relay
    /// delivers them, and after a silent reconnect takes the host's snapshot and sends again what it is missing.
    /// </summary>
    private sealed class MatchDevice : IDisposable
    {
        /// <summary>
        /// Guards the log, the sets and the flags, which the Manager's callbacks change while the
        /// test is playing and polling.
        /// </summary>
        private readonly object _gate = new();
        private readonly int _index;
        private readonly int _devices;
        private readonly List<string> _log = [];
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
        private readonly HashSet<int> _greeted = [];
        private readonly List<string> _own = [];
        private bool _isHost;
        private bool _disconnected;

        public MatchDevice(int index, int entryPort, int devices)
        {
            _index = index;
            _devices = devices;
            Manager = new Manager("127.0.0.1", entryPort);
            Manager.onRpcReceived += OnMessage;
            Manager.onReconnected += OnReconnected;
            Manager.onDisconnected += () =>
            {
                lock (_gate)
                    _disconnected = true;
            };
        }

        public Manager Manager { get; }

        public bool Restored { get; private set; }

        public async Task JoinAsync() => await Manager.ConnectRoom(Code);

        public async Task PlayAsync(int actions, TimeSpan pace)
        {
            for (var n = 0; n < actions; n++)
            {
                var action = $"{_index}:{n}";
                // Recorded before it is sent: if the message is lost with the relay, the snapshot
                // branch still finds the action here and sends it again.
                lock (_gate)
                    _own.Add(action);
                Manager.SendRpc(Encoding.UTF8.GetBytes("A|" + action));
                await Task.Delay(pace);
            }
        }

        /// <summary>
        /// Counts actions recorded for sending, not ones that the relay has delivered.
        /// </summary>
        public async Task SentAsync(int count)
        {
            while (true)
            {
                lock (_gate)
                {
                    if (_own.Count >= count)
                        return;
                }
                await Task.Delay(5);
            }
        }

        public async Task HasEveryActionAsync(int count)
        {
            // After 30 seconds Task.Delay throws, so a match that never completes fails the test
            // rather than hanging it.
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            while (true)
            {
                lock (_gate)
                {
                    Assert.False(_disconnected, $"device {_index} lost its room");
                    if (_log.Count >= count && Restored)
                    {
                        Assert.Equal(count, _log.Count);
                        return;
                    }
                }
                await Task.Delay(20, timeout.Token);
            }
        }

        public string Digest()
        {
            lock (_gate)
                return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join(",", _log))));
        }

        public void Dispose() => Manager.Dispose();

        private void OnReconnected(ushort clientId, ushort hostId)
        {
            // Has to be set before the greeting goes out: the host's own greeting comes back
            // through OnMessage and may be the one that completes the count.
            lock (_gate)
                _isHost = clientId == hostId;
            Manager.SendRpc(Encoding.UTF8.GetBytes("H|" + _index));
        }

        private void OnMessage(byte[] bytes)
        {
            var parts = Encoding.UTF8.GetString(bytes).Split('|');
            List<string>? missing = null;
            lock (_gate)
            {
                switch (parts[0])
                {
                    case "A":
                        // An action that was sent again may arrive twice; the first delivery sets
                        // its place and later ones are ignored, which gives the same result on
                        // devices that see the same order.
                        if (_seen.Add(parts[1]))
                            _log.Add(parts[1]);
                        break;
                    // Add returns false for a device already heard, so the count reaches four once
                    // and the host sends at most one snapshot.
                    case "H":
                        // Once every device is back, the host sends the match as it has it.
                        if (_greeted.Add(int.Parse(parts[1])) && _isHost && _greeted.Count == _devices)
                            Manager.SendRpc(Encoding.UTF8.GetBytes("S|" + string.Join(",", _log)));
                        break;
                    case "S":
                        // The snapshot replaces the local log rather than merging with it, because
                        // the devices may have seen different amounts before the kill.
                        _log.Clear();
                        _seen.Clear();
                        foreach (var action in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
                        {
                            _seen.Add(action);
                            _log.Add(action);
                        }
                        Restored = true;
                        // If device 0 has recorded 0:0 to 0:9 and the snapshot ends its actions at
                        // 0:8, it sends 0:9 again.
                        missing = _own.Where(a => !_seen.Contains(a)).ToList();
                        break;
                }
            }
            foreach (var action in missing ?? [])
                Manager.SendRpc(Encoding.UTF8.GetBytes("A|" + action));
        }
    }
}
