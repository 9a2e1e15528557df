using System.Diagnostics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The QQ game-hall build's login values and its external browser window ("Plugins/winform_webbrowser.exe" under
/// the application's folder, started on the Windows player only). The address reaches the browser as exactly one
/// argument: it goes through the process's argument list, never through a command line built from text, so quotes
/// or spaces in it cannot add arguments.
/// </summary>
public static class QQGameSDKHelper
{
    public const string BrowserProgram = "Plugins/winform_webbrowser.exe";
    public const string EditorBrowserProgram = "Plugins/x86_64/winform_webbrowser.exe";

    public static string openId = "", openKey = "", uid = "", token = "", sdkUid = "";
    public static bool isBlueUrl;
    public static Process? prePro;
    public static string openUrl = "";

    public static void SetInfo(string open_id, string open_key, string tmp_uid, string tmp_token, string tmp_sdkUid)
    {
        openId = open_id ?? "";
        openKey = open_key ?? "";
        uid = tmp_uid ?? "";
        token = tmp_token ?? "";
        sdkUid = tmp_sdkUid ?? "";
    }

    public static void OpenBrowser(string url, bool isBlue)
    {
        isBlueUrl = isBlue;
        openUrl = url ?? "";
        string program = Application.platform switch
        {
            RuntimePlatform.WindowsPlayer => BrowserProgram,
            RuntimePlatform.WindowsEditor => EditorBrowserProgram,
            _ => "",
        };
        if (program.Length == 0) return;
        string path = Path.Combine(Application.dataPath, program);
        try
        {
            var psi = new ProcessStartInfo(path) { UseShellExecute = false };
            psi.ArgumentList.Add(openUrl);
            prePro = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            prePro = null;
            Log.Warning("OpenBrowser: the browser did not start: " + e.Message);
        }
    }

    public static void CloseBrowser()
    {
        var p = prePro;
        if (p == null) return;
        try
        {
            if (!p.HasExited) p.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    public static void OpenInternalBrowser(string url, bool isBlue)
    {
        CloseBrowser();
        Thread.Sleep(10);
        OpenBrowser(url, isBlue);
    }

    /// <summary>False only while a browser opened for a blue address still runs.</summary>
    public static bool IsBlueUrlBrowserClosed()
    {
        if (!isBlueUrl || prePro == null) return true;
        try { return prePro.HasExited; }
        catch (InvalidOperationException) { return true; }
    }
}
