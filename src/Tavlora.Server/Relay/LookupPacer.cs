using System.Net;

namespace Tavlora.Server.Relay;

/// <summary>
/// Paces the joins and room queries of the relay's devices: each network address beyond loopback has one bucket for
/// all its connections, so that opening fresh connections does not buy fresh bursts; a loopback connection (this
/// machine's own programs) has a bucket of its own. A burst of <see cref="RelaySettings.LookupBurst"/>, then
/// <see cref="RelaySettings.LookupsPerSecond"/>; a rate of zero lifts the bound.
/// </summary>
internal sealed class LookupPacer(RelaySettings settings, TimeProvider time)
{
    /// <summary>Addresses kept before the full buckets are let go (a full bucket is the same as none).</summary>
    private const int KeptAddresses = 4096;

    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, Bucket> _byAddress = [];

    /// <summary>The bucket of a connection from <paramref name="remote"/>.</summary>
    public Bucket For(EndPoint? remote)
    {
        if (NetworkShares.Of(remote) is not { } address)
            return new Bucket(settings, time);
        lock (_gate)
        {
            if (_byAddress.TryGetValue(address, out var bucket))
                return bucket;
            if (_byAddress.Count >= KeptAddresses)
            {
                foreach (var (kept, full) in _byAddress.Where(b => b.Value.IsFull()).ToList())
                    _byAddress.Remove(kept);
            }
            return _byAddress[address] = new Bucket(settings, time);
        }
    }

    /// <summary>
    /// One bucket of lookups. Each lookup takes its token at once, going into debt when there is none, and waits
    /// until the debt is paid: lookups of several connections at once each wait for their own turn, and a held
    /// lookup waits only for what the bucket lacks.
    /// </summary>
    internal sealed class Bucket(RelaySettings settings, TimeProvider time)
    {
        private readonly Lock _gate = new();
        private double _tokens = Math.Max(1, settings.LookupBurst);
        private long _at = time.GetTimestamp();

        /// <summary>Waits until one more lookup may go.</summary>
        public async ValueTask TakeAsync(CancellationToken token)
        {
            var rate = settings.LookupsPerSecond;
            if (rate <= 0)
                return;
            double wait;
            lock (_gate)
            {
                Refill(rate);
                _tokens -= 1;
                wait = _tokens < 0 ? -_tokens / rate : 0;
            }
            if (wait > 0)
                await Task.Delay(TimeSpan.FromSeconds(wait), time, token);
        }

        /// <summary>Whether the bucket holds its whole burst again.</summary>
        public bool IsFull()
        {
            var rate = settings.LookupsPerSecond;
            lock (_gate)
            {
                if (rate > 0)
                    Refill(rate);
                return rate <= 0 || _tokens >= Math.Max(1, settings.LookupBurst);
            }
        }

        /// <summary>Adds what the time since the last look brought, up to the burst; under the lock.</summary>
        private void Refill(int rate)
        {
            var now = time.GetTimestamp();
            _tokens = Math.Min(Math.Max(1, settings.LookupBurst), _tokens + (time.GetElapsedTime(_at, now).TotalSeconds * rate));
            _at = now;
        }
    }
}
