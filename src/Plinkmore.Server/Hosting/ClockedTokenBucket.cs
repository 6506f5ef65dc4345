using System.Threading.RateLimiting;

namespace Plinkmore.Server.Hosting;

/// <summary>
/// A token bucket for one client address that reads the time from the server's clock: it holds at
/// most <c>burst</c> requests and earns <c>perSecond</c> back each second, continuously. On the
/// server's own clock (not a timer of its own) it behaves the same under a test's hand-moved clock.
/// </summary>
internal sealed class ClockedTokenBucket(int perSecond, int burst, TimeProvider clock) : RateLimiter
{
    private readonly object _lock = new();
    private double _tokens = burst;
    private DateTimeOffset _last = clock.GetUtcNow();

    /// <summary>How long the bucket has been full, so the partition can be dropped when idle.</summary>
    public override TimeSpan? IdleDuration
    {
        get
        {
            lock (_lock)
            {
                var missing = burst - _tokens;
                var fullAt = _last + TimeSpan.FromSeconds(missing / perSecond);
                var idle = clock.GetUtcNow() - fullAt;
                return idle > TimeSpan.Zero ? idle : null;
            }
        }
    }

    public override RateLimiterStatistics? GetStatistics()
    {
        lock (_lock)
        {
            Refill();
            return new RateLimiterStatistics { CurrentAvailablePermits = (long)_tokens };
        }
    }

    protected override RateLimitLease AttemptAcquireCore(int permitCount)
    {
        lock (_lock)
        {
            Refill();
            if (_tokens < permitCount) return Lease.Refused;
            _tokens -= permitCount;
            return Lease.Granted;
        }
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
        new(AttemptAcquireCore(permitCount));

    private void Refill()
    {
        var now = clock.GetUtcNow();
        var seconds = (now - _last).TotalSeconds;
        _last = now;
        if (seconds > 0) _tokens = Math.Min(burst, _tokens + seconds * perSecond); // a clock set back earns nothing
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true), Refused = new(false);

        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => [];
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
