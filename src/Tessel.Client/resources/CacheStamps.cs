using System.Globalization;

namespace Tessel;

/// <summary>
/// The cache-passing part of download addresses: "?v=" and the whole seconds since 1970 (UTC), so a cache
/// between the client and the content server cannot answer a retry with what it answered before.
/// </summary>
public static class CacheStamps
{
    public static string Stamp(TimeProvider clock) =>
        clock.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The address with its query replaced by a fresh stamp.</summary>
    public static string WithFreshStamp(string url, TimeProvider clock)
    {
        int q = url.IndexOf('?');
        return (q >= 0 ? url[..q] : url) + "?v=" + Stamp(clock);
    }
}
