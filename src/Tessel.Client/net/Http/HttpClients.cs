using System.Collections.Concurrent;
using System.Net;

namespace Tessel;

/// <summary>
/// The pooled HTTP clients of the request layer: one without a proxy and one per proxy address, so that
/// connections are reused across requests. Time-outs are per request, never on the client.
/// </summary>
internal static class HttpClients
{
    private static readonly ConcurrentDictionary<string, HttpClient> ByProxy = new(StringComparer.Ordinal);

    internal static readonly HttpClient Direct = Make(null);

    internal static HttpClient For(string? proxyHost, int proxyPort)
    {
        if (string.IsNullOrEmpty(proxyHost)) return Direct;
        var key = proxyHost + ":" + proxyPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ByProxy.GetOrAdd(key, _ => Make(new WebProxy(proxyHost, proxyPort)));
    }

    private static HttpClient Make(IWebProxy? proxy)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxConnectionsPerServer = 64,
            UseCookies = false,
            // HTTPS certificates are checked against the system's chain and host name: no callback overrides it.
        };
        if (proxy != null)
        {
            handler.Proxy = proxy;
            handler.UseProxy = true;
        }
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
