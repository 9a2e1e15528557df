using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "CheckAppUpdate": when the remote configuration announces a new application package, asks the player, downloads
/// it with a progress display, checks its digest and hands it to the platform installer. Without one the boot goes
/// on to the background state. A package is installed only when the configuration gives its digest and the file
/// on disk matches it at the moment of installing; anything else asks the player again.
/// </summary>
public sealed class CheckAppUpdateStateListner : IGameStateListner
{
    public bool m_finish_state;
    public bool m_download_state;
    public bool m_download_succeed;
    public WebRequest? webRequest;
    public string m_apk_local_path = "";

    private static GameConfig Config => BootStateCommon.Config;

    public override void OnStateEnter(GameState pCurState)
    {
        Util.Log("enter CheckAppUpdateStateListner");
        m_finish_state = false;
        m_download_state = false;
        m_download_succeed = false;
        webRequest = null;
        int decision;
        try
        {
            decision = Config.AppChangeState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stale package that cannot be deleted must not stop the boot.
            Util.Log("package file check failed: " + e.Message);
            decision = Config.GetAppUrl().Length > 0 ? 1 : 0;
        }
        if (decision == 0)
        {
            m_finish_state = true;
            return;
        }
        m_apk_local_path = PackagePath();
        if (decision == 2) InstallApp();
        else BootStateCommon.Post(NotiConst.UPDATE_APP_MESSAGE, Config.GetValue("UpdateApp"));
    }

    /// <summary>
    /// Where the package goes. Off the phone the default is the phone's shared download folder, which is no place
    /// of ours on a desktop: there the package stays inside the data folder.
    /// </summary>
    private static string PackagePath()
    {
        string path = Config.GetAppPath();
        if (Application.platform == RuntimePlatform.Android || SafePath.IsInside(Util.DataPath, path)) return path;
        string inData = Util.DataPath + Path.GetFileName(GameConfig.DefaultAppPath);
        Util.Log("package kept in the data folder instead of " + path);
        return inData;
    }

    /// <summary>Installs the package file after checking it against the published digest.</summary>
    public void InstallApp()
    {
        string expected = Config.GetValue("UpdateAppMd5").Trim();
        if (expected.Length == 0)
        {
            Util.Log("UpdateAppMd5 is empty, the package is not installed: " + m_apk_local_path);
            AskAgain();
            return;
        }
        if (!Pathtool.GetDataToFile(m_apk_local_path, out var bytes) || bytes == null)
        {
            Util.Log("package file cannot be read, not installed: " + m_apk_local_path);
            AskAgain();
            return;
        }
        string actual = Md5Helper.Md5Buffer(bytes).ToLowerInvariant();
        Util.Log("remote_md5:" + expected);
        Util.Log("local_md5:" + actual);
        if (actual != expected.ToLowerInvariant())
        {
            AskAgain();
            return;
        }
        BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, Config.GetValue("UpdateAppProgress") + "100%");
        BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, 100);
        AppFacade.Instance.Service<IBootPlatform>().InstallApk(m_apk_local_path);
    }

    private static void AskAgain() => BootStateCommon.Post(NotiConst.UPDATE_APP_MESSAGE, Config.GetValue("UpdateAppAgain"));

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        if (!m_download_state && ResUpdateManager.Instance?.UpdateApkState() == true)
        {
            m_download_state = true;
            BootStateCommon.StartRoutine(DownloadFile());
        }
        else if (m_download_succeed)
        {
            m_download_succeed = false;
            InstallApp();
        }
        else if (m_download_state && webRequest != null)
        {
            int p = (int)Math.Floor(webRequest.downloadProgress * 100.0);
            BootStateCommon.Post(NotiConst.UPDATE_MESSAGE,
                Config.GetValue("UpdateAppProgress") + p.ToString(CultureInfo.InvariantCulture) + "%");
            BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, p);
        }
        else if (m_finish_state && !AppConst.IsLowMemoryState)
        {
            m_finish_state = false;
            BootStateCommon.Loop?.ToLoadBgState();
        }
    }

    /// <summary>Fetches the package; a body whose digest is wrong never replaces the file on disk.</summary>
    public IEnumerator DownloadFile()
    {
        var request = WebRequest.Get(Config.GetAppUrl());
        webRequest = request;
        yield return request.SendWebRequest();

        m_download_state = false;
        ResUpdateManager.Instance?.SetUpdateApkState(false);
        byte[]? body = request.isNetworkError || request.isHttpError ? null : request.data;
        webRequest = null;
        request.Dispose();
        if (body is not { Length: > 0 })
        {
            Util.Log("package download failed: " + request.error);
            AskAgain();
            yield break;
        }

        string expected = Config.GetValue("UpdateAppMd5").Trim();
        if (expected.Length > 0 && Md5Helper.Md5Buffer(body).ToLowerInvariant() != expected.ToLowerInvariant())
        {
            Util.Log("downloaded package does not match UpdateAppMd5, not kept");
            AskAgain();
            yield break;
        }
        try
        {
            AtomicFile.WriteAllBytes(m_apk_local_path, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Util.Log("package file cannot be written: " + e.Message);
            AskAgain();
            yield break;
        }
        m_download_succeed = true;
    }

    public override void Free() { }
}
