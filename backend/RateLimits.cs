using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;

namespace Spinform.Backend;

/// <summary>
/// Token buckets counted by each instance for itself. A player's bucket is charged only once its signature has
/// been verified, so nobody can spend another player's requests by naming them. What carries no verified identity
/// is counted by client address: requests that name no player (a first start's creation, the typed records, an
/// unsigned settings fetch) in one bucket, refused signatures in another, so that guessing at made-up player ids
/// soon stops reaching the database while the honest players behind that address keep their own limits.
/// </summary>
internal sealed class RateLimits : IDisposable
{
    const string UNKNOWN_ADDRESS = "unknown";

    readonly PartitionedRateLimiter<string>? m_players;
    readonly PartitionedRateLimiter<string>? m_anonymous;
    readonly PartitionedRateLimiter<string>? m_refused;

    public RateLimits(ServerOptions options)
    {
        m_players = Buckets(options.RatePerSecond, options.RateBurst);
        m_anonymous = Buckets(options.AddressRatePerSecond, options.AddressRateBurst);
        m_refused = Buckets(options.AddressRatePerSecond, options.AddressRateBurst);
    }

    static PartitionedRateLimiter<string>? Buckets(int perSecond, int burst) => perSecond <= 0 ? null
        : PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetTokenBucketLimiter(key, _ => new TokenBucketRateLimiterOptions
        {
            TokenLimit = burst,
            TokensPerPeriod = perSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    /// <summary>The address the request came from: the connection's, or the forwarding header's when its proxy is trusted.</summary>
    public static string Address(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        // A dual-stack socket shows an IPv4 client as ::ffff:a.b.c.d; either way it is one client.
        return (address is { IsIPv4MappedToIPv6: true } ? address.MapToIPv4() : address)?.ToString() ?? UNKNOWN_ADDRESS;
    }

    /// <summary>Charges a verified player's request; null when it may go on, else the 429 answer.</summary>
    public IResult? TakePlayer(HttpContext context, string playerId) => Take(m_players, playerId, context);

    /// <summary>Charges a request that names no player to its address.</summary>
    public IResult? TakeAnonymous(HttpContext context) => Take(m_anonymous, Address(context), context);

    /// <summary>Counts a refused signature against its address.</summary>
    public void CountRefusal(HttpContext context)
    {
        using var lease = m_refused?.AttemptAcquire(Address(context));
    }

    /// <summary>Null while the address has refusals left, else the 429 answer; nothing is charged.</summary>
    public IResult? RefusalsLeft(HttpContext context)
    {
        // Asked by the bucket's count, not by a lease of no permits: a token bucket grants those even when empty.
        if (m_refused?.GetStatistics(Address(context)) is not { CurrentAvailablePermits: <= 0 })
        {
            return null;
        }
        return TooMany(context, 1);
    }

    static IResult? Take(PartitionedRateLimiter<string>? buckets, string key, HttpContext context)
    {
        if (buckets is null)
        {
            return null;
        }
        using var lease = buckets.AttemptAcquire(key);
        if (lease.IsAcquired)
        {
            return null;
        }
        return TooMany(context, lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)) : 1);
    }

    static IResult TooMany(HttpContext context, int seconds)
    {
        // The game's queue sends a refused request again after this long.
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Answers.Error(StatusCodes.Status429TooManyRequests, $"too many requests; retry after {seconds} s");
    }

    public void Dispose()
    {
        m_players?.Dispose();
        m_anonymous?.Dispose();
        m_refused?.Dispose();
    }
}
