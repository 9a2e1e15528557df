/*
 * Holds the login values that SetInfo hands in, for scripts to read, and starts, stops and watches
 * an external browser process. The static fields carry the state between calls: OpenBrowser
 * records the address, the blue flag and the process, and CloseBrowser and IsBlueUrlBrowserClosed
 * work from that record. OpenInternalBrowser chains close and open, because OpenBrowser by itself
 * leaves an earlier process running and merely overwrites its handle.
 */
using System.Diagnostics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The QQ game-hall build's login values and its external browser window ("Plugins/winform_webbrowser.exe" under
/// the application's folder, started on the Windows player only). The address reaches the browser as exactly one
/// argument: it goes through the process's argument list, never through a command line built from text, so quotes
/// or spaces in it cannot add arguments.
/// </summary>
[ScriptVisible("The QQ game hall: its login values and its browser window (Windows only).")]
public static class QQGameSDKHelper
{
    public const string BrowserProgram = "Plugins/winform_webbrowser.exe";
    public const string EditorBrowserProgram = "Plugins/x86_64/winform_webbrowser.exe";

    [ScriptVisible("The hall's open id (SetInfo).", ReadOnly = true)]
    public static string openId = "";
    [ScriptVisible("The hall's open key (SetInfo).", ReadOnly = true)]
    public static string openKey = "";
    [ScriptVisible("The hall's user id (SetInfo).", ReadOnly = true)]
    public static string uid = "";
    [ScriptVisible("The hall's token (SetInfo).", ReadOnly = true)]
    public static string token = "";
    [ScriptVisible("The hall SDK's user id (SetInfo).", ReadOnly = true)]
    public static string sdkUid = "";
    [ScriptVisible("Whether the open browser shows the blue address.", ReadOnly = true)]
    public static bool isBlueUrl;
    /// <summary>
    /// Process of the latest start attempt, null before the first and after a failed one.
    /// CloseBrowser leaves it set, so HasExited can still be asked afterwards.
    /// </summary>
    public static Process? prePro;
    [ScriptVisible("The address the browser was opened with.", ReadOnly = true)]
    public static string openUrl = "";

    [ScriptVisible("Stores the hall login values: open id, open key, uid, token, SDK uid.")]
    public static void SetInfo(string open_id, string open_key, string tmp_uid, string tmp_token, string tmp_sdkUid)
    {
        // Null becomes the empty text, the same value the fields hold before the first call.
        openId = open_id ?? "";
        openKey = open_key ?? "";
        uid = tmp_uid ?? "";
        token = tmp_token ?? "";
        sdkUid = tmp_sdkUid ?? "";
    }

    [ScriptVisible("Opens the hall browser window at an address (Windows player only); true: the blue address.")]
    public static void OpenBrowser(string url, bool isBlue)
    {
        // Both values are stored before the platform check, so they change even where no browser
        // is started.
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
            // Without the shell the program is started directly; a missing file raises
            // Win32Exception, which is caught below and logged.
            var psi = new ProcessStartInfo(path) { UseShellExecute = false };
            psi.ArgumentList.Add(openUrl);
            prePro = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Drops the handle of any earlier browser, so after a failed start
            // IsBlueUrlBrowserClosed answers true and CloseBrowser does nothing.
            prePro = null;
            Log.Warning("OpenBrowser: the browser did not start: " + e.Message);
        }
    }

    [ScriptVisible("Closes the hall browser window.")]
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

    [ScriptVisible("Closes the browser window, then opens it at the address.")]
    public static void OpenInternalBrowser(string url, bool isBlue)
    {
        CloseBrowser();
        // Kill does not wait for the process to end; this pause blocks the calling thread for 10
        // ms before the next start.
        Thread.Sleep(10);
        OpenBrowser(url, isBlue);
    }

    /// <summary>False only while a browser opened for a blue address still runs.</summary>
    [ScriptVisible("False only while a browser opened for the blue address still runs.")]
    public static bool IsBlueUrlBrowserClosed()
    {
        // A running browser opened with isBlue false also gives true here, since the flag is
        // tested first.
        if (!isBlueUrl || prePro == null) return true;
        try { return prePro.HasExited; }
        catch (InvalidOperationException) { return true; }
    }
}
