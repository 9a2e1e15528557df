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

/// <summary>The history until one is kept: every addition is logged, nothing is remembered.</summary>
public sealed class LoggedDownloadHistory : IDownloadHistory
{
    public void Add(string path) => Util.Log("download history not kept yet: " + path);
    public bool Contains(string path) => false;
}

/// <summary>The downloads that run while the game plays, told when the loader is about to fetch a file itself.</summary>
public interface IBackgroundDownloads
{
    void Abandon(string file);
}

/// <summary>No background downloads run, so there is nothing to abandon.</summary>
public sealed class NoBackgroundDownloads : IBackgroundDownloads
{
    public void Abandon(string file) { }
}
