using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Http;

/// <summary>A real content server on loopback serving a small temporary tree; faults and log are cleared per test.</summary>
public sealed class ContentFixture : IAsyncLifetime
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "tessel-http-" + Guid.NewGuid().ToString("N"));
    public readonly byte[] Small = new byte[1234];
    public readonly byte[] Data = new byte[50_000];
    public ContentServer Server = null!;

    public async Task InitializeAsync()
    {
        var rnd = new Random(11);
        rnd.NextBytes(Small);
        rnd.NextBytes(Data);
        Directory.CreateDirectory(Path.Combine(Root, "res"));
        File.WriteAllBytes(Path.Combine(Root, "res", "small.bin"), Small);
        File.WriteAllBytes(Path.Combine(Root, "res", "data.bin"), Data);
        Server = await ContentServer.StartAsync(Root);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch { }
    }

    public string Main(string rel) => Server.MainUrl + rel;
    public string Backup(string rel) => Server.BackupUrl + rel;

    public void Fresh()
    {
        Server.Faults.Clear();
        Server.ClearLog();
    }

    /// <summary>A new folder for files a test writes.</summary>
    public string Scratch()
    {
        var d = Path.Combine(Root, "..", Path.GetFileName(Root) + "-out-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>Runs the headless world for request tests: frames are stepped while waiting in real time for the server.</summary>
public abstract class HttpTestBase : IClassFixture<ContentFixture>, IDisposable
{
    protected readonly ContentFixture F;
    protected readonly HeadlessHost Host;
    protected readonly List<string> Errors = new();
    private readonly Log.Handler _onLog;

    protected HttpTestBase(ContentFixture fixture)
    {
        F = fixture;
        F.Fresh();
        World.Reset();
        AppFacade.ResetForTests();
        new ClientComposition().Wire();
        // About one virtual millisecond per frame, so engine time (which the stall rule uses) keeps pace with the server's real time.
        Host = new HeadlessHost { FrameDelta = 0.001f };
        _onLog = (text, _, type) => { if (type != LogType.Log) lock (Errors) Errors.Add(text); };
        Log.MessageReceived += _onLog;
        HTTPManager.TakeQueuedErrors();
    }

    protected bool Until(Func<bool> cond, double seconds = 10) => Host.StepUntilReal(cond, TimeSpan.FromSeconds(seconds));

    protected string[] LoggedErrors() { lock (Errors) return Errors.ToArray(); }

    public virtual void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Host.Quit();
    }
}
