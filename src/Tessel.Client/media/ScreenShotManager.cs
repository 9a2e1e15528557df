using System.Collections;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>The system's media gallery: asked to index a saved picture (Android's media scanner).</summary>
public interface IMediaScanner
{
    void ScanFile(string path);
}

/// <summary>
/// Platforms without an activity to ask: the request is logged and kept, in order, so that what would have been
/// indexed can be seen.
/// </summary>
public sealed class LoggedMediaScanner : IMediaScanner
{
    private readonly List<string> _asked = new();
    public IReadOnlyList<string> Asked { get { lock (_asked) return _asked.ToArray(); } }

    [ScriptVisible("On Android, asks the media scanner to show the file in the gallery; elsewhere nothing.")]
    public void ScanFile(string path)
    {
        lock (_asked) _asked.Add(path);
        Util.Log("ScanFile requested: " + path);
    }
}

/// <summary>
/// Saves the screen as a PNG file once the frame has been drawn, and registers saved pictures with the phone's
/// gallery. Files go only inside the data folder, through a temporary file and a rename.
/// </summary>
[ScriptVisible("Saves the screen as PNG files and shows them in the phone's gallery.")]
public sealed class ScreenShotManager : Manager
{
    /// <summary>The generated name: the data folder, "Screenshot_", the clock's fields without padding, ".png".</summary>
    public static string GeneratedPath(DateTime now) =>
        Util.DataPath + "Screenshot_" + string.Concat(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second) + ".png";

    [ScriptVisible("Saves the screen at the end of the frame to path (inside the data folder; a generated name when nil), then calls callback.")]
    public void Screenshot(string? path, LuaFunction? callback) =>
        Screenshot(path, callback == null ? null : () => { try { if (!callback.IsDisposed) callback.Run(); } finally { callback.Dispose(); } });

    /// <summary>Captures the screen to <paramref name="path"/> (a generated name when null); <paramref name="done"/> follows the write.</summary>
    public void Screenshot(string? path, Action? done)
    {
        string? target = MediaPaths.Writable(string.IsNullOrEmpty(path) ? GeneratedPath(DateTime.Now) : path, "Screenshot");
        if (target == null) return;
        StartCoroutine(Capture(target, done));
    }

    private IEnumerator Capture(string path, Action? done)
    {
        var read = ScreenCapture.ReadAtEndOfFrame();
        yield return read;
        if (read.rgb == null) { Tessel.Engine.Log.Error($"Screenshot {path}: {read.error}"); yield break; }
        yield return null;
        try { AtomicFile.WriteAllBytes(path, ScreenCapture.EncodePng(read.width, read.height, read.rgb)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Tessel.Engine.Log.Error($"Screenshot {path}: {e.Message}");
            yield break;
        }
        done?.Invoke();
    }

    /// <summary>On Android, asks the media scanner to index the file; elsewhere nothing.</summary>
    public void ScanFile(string path)
    {
        if (Application.platform != RuntimePlatform.Android) return;
        facade.Service<IMediaScanner>().ScanFile(path);
    }
}
