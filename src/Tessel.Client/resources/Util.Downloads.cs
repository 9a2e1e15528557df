using Tessel.Lua;

namespace Tessel;

// The scripts' way into the background downloader.
public static partial class Util
{
    private static IBackgroundDownloads Downloads => AppFacade.Instance.Service<IBackgroundDownloads>();

    public static void SetDownloadFileFunc(LuaFunction? func) => Downloads.SetDownloadFileFunc(func);

    /// <summary>Fetches a published file in the background; the address gets its published version, the file must be in the data folder.</summary>
    public static void DownloadFile(string server_asset_path, string local_asset_path, int timeout) =>
        Downloads.DownloadFile(server_asset_path, local_asset_path, timeout);

    public static void AutoWriteVersionFile(int file_count) => Downloads.AutoWriteVersionFile(file_count);

    public static void WriteVersionFileList(string[] file_list) => Downloads.WriteVersionFileList(file_list ?? []);
}
