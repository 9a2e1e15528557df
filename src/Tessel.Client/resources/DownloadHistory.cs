using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The files fetched on demand, so a later update does not fetch them again: the update adds what it extracted
/// and downloaded, the packs leave out what the history holds when they list their files to update.
/// </summary>
public interface IDownloadHistory
{
    void Add(string path);
    bool Contains(string path);
}

/// <summary>The downloads that run while the game plays, told when the loader is about to fetch a file itself.</summary>
public interface IBackgroundDownloads
{
    /// <summary>Abandons the running transfer when its address names <paramref name="file"/> (the loader fetches it now).</summary>
    void Abandon(string file);
}

/// <summary>
/// A set of history keys with its file: "downloadhistory.temp" in the data folder, the keys joined by ":". Keys
/// are made from paths by the owner's rule. The set is read by the background downloader's worker while the main
/// thread adds to it, so every use takes its lock; the file is replaced whole when saved.
/// </summary>
public sealed class DownloadHistory : IDownloadHistory
{
    public const string FileName = "downloadhistory.temp";

    private readonly Func<string, string?> _keyOf;
    private readonly Dictionary<string, bool> _keys = new(StringComparer.Ordinal);

    /// <param name="keyOf">The key of a path, or null when the path has none (nothing is recorded for it).</param>
    public DownloadHistory(Func<string, string?> keyOf) => _keyOf = keyOf;

    public int Count { get { lock (_keys) return _keys.Count; } }

    public void Add(string path)
    {
        if (_keyOf(path) is { } key) AddKey(key);
    }

    public bool Contains(string path)
    {
        if (Count == 0) return false;
        return _keyOf(path) is { } key && ContainsKey(key);
    }

    /// <summary>Adds a key; false when it was there.</summary>
    public bool AddKey(string key)
    {
        lock (_keys) return _keys.TryAdd(key, true);
    }

    public bool ContainsKey(string key)
    {
        lock (_keys) return _keys.ContainsKey(key);
    }

    /// <summary>The keys in the order they came.</summary>
    public string[] Keys()
    {
        lock (_keys) return _keys.Keys.ToArray();
    }

    /// <summary>
    /// Adds the keys of a history file. A key the history already holds means the file is not one this client
    /// wrote: reading stops there with an error, keeping what came before it.
    /// </summary>
    public void Read(string file)
    {
        if (!File.Exists(file)) return;
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("download history cannot be read: " + e.Message);
            return;
        }
        foreach (var piece in text.Split(':'))
        {
            if (!AddKey(piece))
            {
                Log.Error("download history repeats " + piece);
                return;
            }
        }
    }

    /// <summary>Replaces the file with the keys held now; answers how many were written, or -1 when it could not be.</summary>
    public int Save(string file)
    {
        var keys = Keys();
        try
        {
            AtomicFile.WriteAllText(file, string.Join(":", keys));
            return keys.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("download history cannot be written: " + e.Message);
            return -1;
        }
    }
}

/// <summary>The history the bundle loader keeps, found through the registry: the update and the packs use it so.</summary>
public sealed class LoaderDownloadHistory : IDownloadHistory
{
    private static DownloadHistory? History()
    {
        var loader = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (loader == null) Log.Error("download history asked for before the bundle loader is registered");
        return loader?.m_download_history;
    }

    public void Add(string path) => History()?.Add(path);
    public bool Contains(string path) => History()?.Contains(path) ?? false;
}

/// <summary>The background downloader the registry holds.</summary>
public sealed class RegisteredBackgroundDownloads : IBackgroundDownloads
{
    // Without a downloader nothing runs in the background, so nothing needs to give way.
    public void Abandon(string file) =>
        AppFacade.Instance.GetManager<DownLoadResManager>(ManagerName.DownLoadRes)?.CheckDownloadFile(file);
}
