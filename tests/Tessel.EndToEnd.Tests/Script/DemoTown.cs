using Tessel.Desktop.Embedded;
using Tessel.Engine;
using Tessel.Formats;
using Tessel.Servers.Game;
using Tessel.Tools.Content;

namespace Tessel.EndToEnd.Tests.Script;

/// <summary>
/// A released demo client in this process, headless, on a fresh data folder: the demo built by the content tool and
/// served by the embedded content server, a demo game server on loopback, the boot run up to the login screen and
/// the player logged in there by typing a name. Disposing stops the servers and forgets the client.
/// </summary>
internal sealed class DemoTown : IAsyncDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "tessel-e2e-town-" + Guid.NewGuid().ToString("N"));
    public string Data => Path.Combine(Root, "data");
    public Map Map { get; private set; } = null!;
    public EmbeddedContent Content { get; private set; } = null!;
    public GameServer Game { get; private set; } = null!;
    public HeadlessHost Host { get; private set; } = null!;
    public readonly List<(string Text, LogType Type)> Logs = new();
    private readonly Log.Handler _grab;

    private DemoTown() => _grab = (m, _, t) => { lock (Logs) Logs.Add((m, t)); };

    /// <summary>
    /// Boots a client to the login screen. <paramref name="game"/> makes the game server's options from the town's
    /// map; <paramref name="beforeBoot"/> may set up the content server (faults, say) before the client asks it anything.
    /// </summary>
    public static async Task<DemoTown> BootAsync(Func<Map, GameServerOptions> game, Action<EmbeddedContent>? beforeBoot = null)
    {
        var t = new DemoTown();
        try
        {
            string repo = InProcessClient.RepoRoot(), app = Path.Combine(t.Root, "app");
            ContentBuilder.Build(Path.Combine(repo, "demo"), Path.Combine(t.Root, "v1"));
            Directory.CreateDirectory(Path.Combine(app, "maps"));
            string mapFile = Path.Combine(repo, "demo", "maps", "town.map");
            File.Copy(mapFile, Path.Combine(app, "maps", "town.map"));
            t.Map = GameMaps.Load(File.ReadAllBytes(mapFile));

            ClientScene.ResetProcessState();
            AppConst.ResetToDefaults();
            t.Content = await EmbeddedContent.StartAsync(null, null,
                new DemoContent { PackageDir = Path.Combine(t.Root, "v1", "package"), CdnDir = Path.Combine(t.Root, "v1", "cdn") });
            beforeBoot?.Invoke(t.Content);
            t.Game = await GameServer.StartAsync(game(t.Map));
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = t.Game.Port;
            Application.Settings = new PlatformSettings
            {
                Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = t.Data, DataPath = app,
                PackagePath = t.Content.PackageDir, TemporaryCachePath = Path.Combine(t.Root, "cache"),
            };
            Util.ResetPathCache();
            Util.DataPathOverride = t.Data;
            AppConst.DebugMode = false;
            Log.MessageReceived += t._grab;

            t.Host = new HeadlessHost();
            new ClientComposition().Build();
            bool login = t.Host.StepUntilReal(() => GameObject.Find("Login")?.FindChild("Panel/Name")?.GetComponent<Tessel.Engine.UI.InputField>() is { isFocused: true },
                TimeSpan.FromSeconds(90));
            Assert.True(login, t.Tail());
            return t;
        }
        catch
        {
            await t.DisposeAsync();
            throw;
        }
    }

    /// <summary>Types a name over the proposed one, presses Enter and waits for the player's own character in the town.</summary>
    public void LogIn(string name, string alsoReady = "true")
    {
        World.Current.Input.Type(name);
        Host.Step();
        World.Current.Input.TapKey(KeyCode.Enter);
        bool ready = Host.StepUntilReal(() => Lua.lua != null && IsTrue($"return Town ~= nil and Town.ready and Network.myId ~= nil and Town.chars[Network.myId] ~= nil and ({alsoReady})"),
            TimeSpan.FromSeconds(90));
        Assert.True(ready, Tail());
    }

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    /// <summary>The first value a chunk of script returns (numbers come back as doubles).</summary>
    public object? Eval(string chunk)
    {
        var r = Lua.DoString(chunk, "test");
        return r.Length > 0 ? r[0] : null;
    }

    public bool IsTrue(string chunk) => Equals(Eval(chunk), true);

    /// <summary>The last lines logged, for a failure's message.</summary>
    public string Tail() { lock (Logs) return string.Join(" | ", Logs.TakeLast(20).Select(l => l.Text)); }

    public void AssertNoErrorLogged()
    {
        lock (Logs) Assert.DoesNotContain(Logs, l => l.Type is LogType.Error or LogType.Exception);
    }

    public async ValueTask DisposeAsync()
    {
        Log.MessageReceived -= _grab;
        if (Game != null) await Game.DisposeAsync();
        if (Content != null) await Content.DisposeAsync();
        InProcessClient.ForgetReleasedClient();
        try { Directory.Delete(Root, true); } catch { }
    }
}
