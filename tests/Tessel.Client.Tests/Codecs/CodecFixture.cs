using Tessel.Engine;

namespace Tessel.Tests.Codecs;

/// <summary>A scratch folder, the client switches at their start values and the log lines captured around each test.</summary>
public sealed class CodecFixture : IDisposable
{
    public string Root { get; }
    public List<(string Text, LogType Type)> Logged { get; } = new();
    private readonly Log.Handler _handler;

    public CodecFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tessel-codecs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        ResetSwitches();
        _handler = (c, _, t) => { lock (Logged) Logged.Add((c, t)); };
        Log.MessageReceived += _handler;
    }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public string Write(string relative, byte[] content)
    {
        string p = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, content);
        return p;
    }

    /// <summary>Every file under the scratch folder, relative, "/"-separated and sorted.</summary>
    public string[] AllFiles() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    private void ResetSwitches()
    {
        AppConst.ResetToDefaults();
        LogManager.Reset();
    }

    /// <summary>Turns the script-switchable log facade on and routes it into <see cref="Logged"/>.</summary>
    public void OpenLogFacade()
    {
        LogManager.EnableLog = true;
        LogManager.RegisterLogCallback((m, t) => { lock (Logged) Logged.Add((m, t)); });
    }

    public void Dispose()
    {
        Log.MessageReceived -= _handler;
        ResetSwitches();
        try { Directory.Delete(Root, true); } catch { }
    }
}
