using System.Globalization;
using System.Net;
using Tessel.Engine;
using Tessel.Formats;
using Tessel.Servers.Game;

namespace Tessel.Desktop.Embedded;

/// <summary>
/// The demo game server run inside the client process on loopback, so the demo can be played without starting
/// anything else. It stops when the client does.
/// </summary>
public sealed class EmbeddedGameServer : IAsyncDisposable
{
    public GameServer Server { get; }

    private EmbeddedGameServer(GameServer server) { Server = server; }

    /// <summary>The demo town's map, next to the executable, where the development run reads it too.</summary>
    public static string TownMapPath => Path.Combine(AppContext.BaseDirectory, "maps", "town.map");

    /// <summary>The demo's item table as the embedded content server publishes it (its second version), next to the executable.</summary>
    public static string ItemsPath => Path.Combine(AppContext.BaseDirectory, "luaconfig", "items.lua");

    /// <summary>
    /// Starts the server on a free loopback port, on the demo town's map and with the demo's items when they are
    /// there, and points the client's game connection at it.
    /// </summary>
    public static async Task<EmbeddedGameServer> StartAsync(int bots = 3)
    {
        Map? map = null;
        try { if (File.Exists(TownMapPath)) map = GameMaps.Load(File.ReadAllBytes(TownMapPath)); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"the demo town's map did not load ({e.Message}); the game server runs an open world");
        }
        IReadOnlyList<GameItem> items = [];
        try { if (File.Exists(ItemsPath)) items = GameItems.Load(ItemsPath); }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            Log.Warning($"the demo's item table did not load ({e.Message}); players carry nothing");
        }
        var server = await GameServer.StartAsync(new GameServerOptions { Bots = bots, Map = map, Items = items });
        AppConst.SocketAddress = IPAddress.Loopback.ToString();
        AppConst.SocketPort = server.Port;
        Log.Info($"embedded game server on {AppConst.SocketAddress}:{server.Port.ToString(CultureInfo.InvariantCulture)} with {bots} bots");
        return new EmbeddedGameServer(server);
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();

    /// <summary>Reads "HOST:PORT" ("127.0.0.1:7000", "[::1]:7000", "game.example:7000").</summary>
    public static (string Host, int Port) ParseAddress(string text)
    {
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) throw new ArgumentException($"--game-server wants HOST:PORT, not '{text}'");
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) throw new ArgumentException($"--game-server: write an IPv6 address in brackets, as [::1]:7000, not '{text}'");
        if (host.Length == 0 || host.Any(ch => char.IsWhiteSpace(ch) || char.IsControl(ch)))
            throw new ArgumentException($"--game-server: '{host}' is not a host name");
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            throw new ArgumentException($"--game-server: the port must be 1 to 65535, not '{text[(colon + 1)..]}'");
        return (host, port);
    }
}
