using System.Collections;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// What the scripts' download forwarders (<c>Util.SetDownloadFileFunc</c>, <c>DownloadFile</c>,
/// <c>AutoWriteVersionFile</c>, <c>WriteVersionFileList</c>) ask of the background downloader. The manager
/// registered as "DownLoadResManager" implements it and the forwarders find it there, so whichever class
/// carries the downloads serves them.
/// </summary>
public interface IBackgroundDownloadQueue
{
    /// <summary>The script callback told of every finished transfer (success, KiB received); replaces the last one.</summary>
    void SetDownloadFileFunc(LuaFunction? func);

    /// <summary>Queues one file: its address (with "?v=" and the version), where it goes, its priority and time-out (ms).</summary>
    void QueueDownload(string server_asset_path, string local_asset_path, uint type, int outtime);

    /// <summary>Records up to <paramref name="file_count"/> finished addresses in the pack database.</summary>
    void AutoWriteVersionFile(int file_count);

    /// <summary>A per-frame routine that records the first <paramref name="count"/> addresses of the list.</summary>
    IEnumerator WriteVersionFileList(string[] file_list, int count);
}
