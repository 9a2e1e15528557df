using System.Globalization;
using Tessel.Tools.Content;

namespace Tessel.Tools.Games;

/// <summary>
/// Keeps a development run's data folder built while the game plays: a saved picture, template, map or table is
/// rebuilt (its bundle only) and put into the data folder, where the running client takes it. Scripts are not its
/// business: the client reads them from the game folder and reloads them itself. A build that fails leaves the
/// data folder as it was and says why.
/// </summary>
public sealed class DevWatcher : IDisposable
{
    private readonly GameBuild _build;
    private readonly string _data;
    private readonly FileSystemWatcher _watcher;
    private readonly SemaphoreSlim _signal = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _lastEvent;
    private volatile bool _settingsChanged;

    public DevWatcher(GameBuild build, string dataDir)
    {
        _build = build;
        _data = dataDir;
        _watcher = new FileSystemWatcher(build.GameDir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Saw(e.FullPath);
        _watcher.Created += (_, e) => Saw(e.FullPath);
        _watcher.Deleted += (_, e) => Saw(e.FullPath);
        _watcher.Renamed += (_, e) => { Saw(e.OldFullPath); Saw(e.FullPath); };
        _watcher.EnableRaisingEvents = true;
        _loop = Task.Run(LoopAsync);
    }

    private void Saw(string path)
    {
        if (!_build.IsSource(path)) return;
        string rel = Path.GetRelativePath(_build.GameDir, path).Replace('\\', '/');
        // The client reloads scripts from the folder itself; a release run packs them again at its next build.
        if (rel == ScriptPackStep.ScriptFolder || rel.StartsWith(ScriptPackStep.ScriptFolder + "/", StringComparison.Ordinal)) return;
        if (rel == ContentSettings.FileName) _settingsChanged = true;
        Interlocked.Exchange(ref _lastEvent, Environment.TickCount64);
        _signal.Release();
    }

    private async Task LoopAsync()
    {
        var ct = _stop.Token;
        try
        {
            while (true)
            {
                await _signal.WaitAsync(ct);
                // Wait until the folder has been quiet for a moment, then take every change at once.
                while (Environment.TickCount64 - Interlocked.Read(ref _lastEvent) < RunCommand.Settle.TotalMilliseconds)
                    await Task.Delay(RunCommand.Settle / 3, ct);
                while (_signal.CurrentCount > 0) await _signal.WaitAsync(ct);
                Rebuild();
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Rebuild()
    {
        try
        {
            var outcome = _build.Update();
            if (!outcome.Built) return;
            RunCommand.Report(outcome, _build);
            var written = DevData.Install(_build, _data);
            foreach (var f in written) Console.WriteLine("tessel run: updated " + f);
            if (_settingsChanged)
            {
                _settingsChanged = false;
                Console.WriteLine("tessel run: content.json changed: its boot texts and packs apply from the next run");
            }
            if (written.Count == 0) Console.WriteLine("tessel run: nothing the running game uses changed");
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("tessel run: not rebuilt, the game keeps what it has: " + e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tessel run: not rebuilt ({e.Message}); the next save tries again"));
        }
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _stop.Cancel();
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        _stop.Dispose();
        _signal.Dispose();
    }
}
