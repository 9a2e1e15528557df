using System.Collections;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

// Registered so that the registry is complete; its own subsystem replaces this file. Until then the scripts'
// download calls are answered here: nothing is fetched, and each call says so in the log.
public class DownLoadResManager : Manager, IBackgroundDownloadQueue
{
    private LuaFunction? _func;

    public void SetDownloadFileFunc(LuaFunction? func)
    {
        if (!ReferenceEquals(_func, func)) _func?.Dispose();
        _func = func;
    }

    public void QueueDownload(string server_asset_path, string local_asset_path, uint type, int outtime) =>
        Log.Warning("background downloads are not available yet: " + server_asset_path + " not fetched");

    public void AutoWriteVersionFile(int file_count) { }

    public IEnumerator WriteVersionFileList(string[] file_list, int count) { yield break; }

    protected override void OnDestroy()
    {
        _func?.Dispose();
        _func = null;
    }
}
