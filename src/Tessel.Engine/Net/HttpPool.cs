using System.Collections.Concurrent;
using System.Net;

namespace Tessel.Engine;

/// <summary>
/// The process's HTTP clients, shared by the engine's requests and the client's request layer: one without a
/// proxy and one per proxy address, so connections are reused across requests. One set of time-outs: a connect
/// gives up after <see cref="ConnectTimeout"/>; everything else is bounded per request, never on the client.
/// </summary>
public static class HttpPool
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(30);

    private static readonly ConcurrentDictionary<string, HttpClient> ByProxy = new(StringComparer.Ordinal);

    public static readonly HttpClient Direct = Make(null);

    public static HttpClient For(string? proxyHost, int proxyPort)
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
            ConnectTimeout = ConnectTimeout,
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
