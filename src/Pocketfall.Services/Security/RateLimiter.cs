using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pocketfall.Services.Security;

/// <summary>A token bucket per key: <c>burst</c> requests at once, refilled at <c>perSecond</c>.</summary>
internal sealed class RateLimiter(double perSecond, int burst)
{
    const int SweepThreshold = 50_000;

    readonly ConcurrentDictionary<string, Bucket> _buckets = new(StringComparer.Ordinal);
    readonly double _perSecond = perSecond > 0 ? perSecond : throw new ArgumentOutOfRangeException(nameof(perSecond));
    readonly double _burst = burst >= 1 ? burst : throw new ArgumentOutOfRangeException(nameof(burst));

    /// <summary>Takes one request from <paramref name="key"/>'s bucket; false (with a wait) when it is empty.</summary>
    public bool TryTake(string key, out TimeSpan retryAfter)
    {
        var now = Stopwatch.GetTimestamp();
        if (!_buckets.TryGetValue(key, out var bucket))
        {
            // Counting a concurrent dictionary locks all of it, so the size is looked at only when a key is new.
            if (_buckets.Count > SweepThreshold)
                Sweep(now);
            bucket = _buckets.GetOrAdd(key, static (_, state) => new Bucket(state.burst, state.now), (burst: _burst, now));
        }
        lock (bucket)
        {
            var elapsed = Stopwatch.GetElapsedTime(bucket.Stamp, now).TotalSeconds;
            if (elapsed > 0)
            {
                bucket.Tokens = Math.Min(_burst, bucket.Tokens + elapsed * _perSecond);
                bucket.Stamp = now;
            }
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens -= 1;
                retryAfter = TimeSpan.Zero;
                return true;
            }
            retryAfter = TimeSpan.FromSeconds((1 - bucket.Tokens) / _perSecond);
            return false;
        }
    }

    void Sweep(long now)
    {
        // Buckets that would be full again carry no information: drop them.
        var fullAfter = _burst / _perSecond;
        foreach (var (key, bucket) in _buckets)
        {
            if (Stopwatch.GetElapsedTime(bucket.Stamp, now).TotalSeconds > fullAfter)
                _buckets.TryRemove(key, out _);
        }
    }

    sealed class Bucket(double tokens, long stamp)
    {
        public double Tokens = tokens;
        public long Stamp = stamp;
    }
}
