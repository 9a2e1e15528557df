using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

[ScriptVisible("Small services: numbers, time, random values, text, paths, codecs, byte order, memory, boot-screen messages.")]
public static partial class Util
{
    // ---- calls into the scripts and the one report path of their failures ----------------------------------

    /// <summary>Calls the script function <paramref name="module"/>.<paramref name="func"/>; nothing when there is no script host, no such function, or it fails.</summary>
    [ScriptVisible("Calls the script function module.func; its results, or nothing.")]
    public static object?[] CallMethod(string module, string func, params object?[]? args)
    {
        var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (lua == null || !Component.Alive(lua)) return Array.Empty<object?>();
        return lua.CallFunction(module + "." + func, args);
    }

    /// <summary>
    /// Reports a script failure (or a host failure the scripts should see): a warning on the phones and in the
    /// Windows editor, an error elsewhere; while the host's own start-up code runs it also goes to the error reports.
    /// </summary>
    [ScriptVisible("Reports a script error (logged; sent as an error report during the host's start-up).")]
    public static void ThrowLuaException(string? error, Exception? exception = null, int skip = 1)
    {
        string text = string.IsNullOrEmpty(error) ? exception?.Message ?? "script error" : error;
        string stack = exception is LuaException le ? le.LuaTraceback : exception?.StackTrace ?? "";
        var type = Application.platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android or RuntimePlatform.WindowsEditor
            ? LogType.Warning
            : LogType.Error;
        Tessel.Engine.Log.Write(text, stack, type);
        if (AppConst.IsEngineCodeState) Seams.ErrorReports.Send(text);
    }

    // ---- numbers --------------------------------------------------------------------------------------------

    private static double Number(object? o) => o switch
    {
        null => 0,
        string s => double.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture),
        bool b => b ? 1 : 0,
        _ => Convert.ToDouble(o, CultureInfo.InvariantCulture),
    };

    /// <summary>Signed 32-bit integer; fractions rounded half to even, texts read as decimal numbers.</summary>
    [ScriptVisible("The value as a signed 32-bit integer (half to even; texts read as decimal).")]
    public static int Int(object? o) => IntOf(Number(o));

    [ScriptVisible("The value as a signed 64-bit integer (half to even).")]
    public static long Long(object? o) => LongOf(Number(o));

    /// <summary>32-bit float rounded to two decimal places, half to even.</summary>
    [ScriptVisible("The value as a 32-bit float rounded to two places (half to even).")]
    public static float Float(object? o) => FloatOf(Number(o));

    private static int IntOf(double d) => Convert.ToInt32(d);
    private static long LongOf(double d) => Convert.ToInt64(d);
    private static float FloatOf(double d) => (float)Math.Round(d, 2, MidpointRounding.ToEven);

    // ---- random values --------------------------------------------------------------------------------------

    private static readonly System.Random EngineRandom = new();

    /// <summary>Uniform integer, <paramref name="min"/> inclusive, <paramref name="max"/> exclusive (min when the range is empty).</summary>
    [ScriptVisible("A uniform random number: integers min inclusive, max exclusive; floats both ends inclusive.")]
    public static int Random(int min, int max) => max <= min ? min : EngineRandom.Next(min, max);

    /// <summary>Uniform float, both ends inclusive.</summary>
    [ScriptVisible("A uniform random number: integers min inclusive, max exclusive; floats both ends inclusive.")]
    public static float Random(float min, float max)
    {
        if (max <= min) return min;
        // 2^24 + 1 steps reach max itself.
        double t = EngineRandom.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - min) * t);
    }

    /// <summary>An integer from a generator seeded with the low 32 bits of the local time's ticks: equal within one tick.</summary>
    [ScriptVisible("An integer from a generator seeded with the clock's tick count (equal within one tick).")]
    public static int RandomNum(int min, int max)
    {
        var r = new System.Random(unchecked((int)DateTime.Now.Ticks));
        return max <= min ? min : r.Next(min, max);
    }

    // ---- time -----------------------------------------------------------------------------------------------

    /// <summary>Whole seconds since 1970 (UTC), rounded half to even, as text.</summary>
    [ScriptVisible("Whole seconds since 1970 (UTC) as decimal text.")]
    public static string GetTimeStamp() => TimeStampAt(DateTime.UtcNow);

    internal static string TimeStampAt(DateTime utc) =>
        Math.Round((utc - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Milliseconds since 1970 (UTC), fraction dropped.</summary>
    [ScriptVisible("Milliseconds since 1970 (UTC).")]
    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    // ---- text -----------------------------------------------------------------------------------------------

    /// <summary>The part after the last "_"; the whole text when it has none.</summary>
    [ScriptVisible("The text after the last \"_\" (all of it when there is none).")]
    public static string Uid(string uid)
    {
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    [ScriptVisible("spaceNum ideographic spaces followed by str.")]
    public static string AddSpace(int spaceNum, string str) => spaceNum <= 0 ? str : new string('\u3000', spaceNum) + str;

    [ScriptVisible("The text with every space replaced by a no-break space.")]
    public static string SetNonBreakSpaceText(string str) => str.Replace(' ', '\u00A0');

    /// <summary>Every UTF-8 byte as "%" and two lower-case hex digits, letters and digits included.</summary>
    [ScriptVisible("Every UTF-8 byte as \"%\" and two lower-case hex digits.")]
    public static string UrlEncode(string str)
    {
        var bytes = Encoding.UTF8.GetBytes(str);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) sb.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    // ---- platform -------------------------------------------------------------------------------------------

    /// <summary>Opens a web address in the browser. Only http and https: anything else would be run by the shell.</summary>
    [ScriptVisible("Opens an http or https address in the browser; false when refused or no browser.")]
    public static bool OpenWeb(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Tessel.Engine.Log.Warning("OpenWeb refused, not a web address: " + url);
            return false;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Tessel.Engine.Log.Warning($"OpenWeb: no browser for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    [ScriptVisible("The device memory in megabytes.")]
    public static int GetSystemMemorySize() => SystemInfo.systemMemorySize;

    /// <summary>Host collection, then a full script collection when the script host exists.</summary>
    [ScriptVisible("Host and script garbage collections.")]
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    [ScriptVisible("Always 0.")]
    public static int GetIosGeneration() => 0;

    /// <summary>Hands a downloaded application package to the installer (the activity on Android; logged elsewhere).</summary>
    [ScriptVisible("Hands a downloaded application package to the installer.")]
    public static void InstallApk(string path)
    {
        if (!File.Exists(path))
        {
            Log("Install File Not Exist:" + path);
            return;
        }
        if (Application.platform == RuntimePlatform.Android && AppConst.androidObj != null)
        {
            var msg = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["module"] = "SDKSystem", ["func"] = "InstallApp", ["data"] = path,
            });
            var call = AppConst.androidObj.GetType().GetMethod("CallStringFunc", new[] { typeof(string) });
            if (call != null)
            {
                call.Invoke(AppConst.androidObj, new object[] { msg });
                return;
            }
        }
        Log("InstallApk:" + path);
    }

    // ---- updates and background downloads -------------------------------------------------------------------

    private static IBackgroundDownloadQueue? Downloads()
    {
        var d = AppFacade.Instance.GetManager<IBackgroundDownloadQueue>(ManagerName.DownLoadRes);
        if (d == null) Tessel.Engine.Log.Warning("no background downloader is registered as " + ManagerName.DownLoadRes);
        return d;
    }

    /// <summary>Runs the pack's listing of files not yet downloaded as a routine on the game manager; <paramref name="func"/> gets (state, count, names).</summary>
    [ScriptVisible("Lists a pack's files not yet downloaded, frame_check_count files per frame; func gets (state, count, names).")]
    public static void CheckUpdateFileList(string pack_name, LuaFunction? func, int frame_check_count)
    {
        var update = ResUpdateManager.Instance;
        if (update == null) { func?.Dispose(); return; }
        Action<uint, int, string[]?> call = (state, count, names) => { if (func is { IsDisposed: false }) func.Call(state, count, names); };
        RoutineHost.Start(update.CheckUpdateFileList(pack_name, call, frame_check_count, func));
    }

    [ScriptVisible("Whether a published file is newer than the local one (always with the digest check).")]
    public static bool FileNeedUpdate(string file_name) => ResUpdateManager.Instance?.FileNeedUpdate(file_name, true) ?? false;

    [ScriptVisible("The function told of every finished background download (success, KiB received).")]
    public static void SetDownloadFileFunc(LuaFunction? func)
    {
        var d = Downloads();
        if (d == null) func?.Dispose();
        else d.SetDownloadFileFunc(func);
    }

    /// <summary>Queues a background download of <paramref name="server_asset_path"/> (its published version appended) to <paramref name="local_asset_path"/>.</summary>
    [ScriptVisible("Queues a background download of an address (its published version appended) to a local path; timeout in ms.")]
    public static void DownloadFile(string server_asset_path, string local_asset_path, int timeout)
    {
        // The local path comes from a script: like every file a script has written, it stays in the data folder.
        string local = Path.IsPathRooted(local_asset_path) ? local_asset_path : DataPath + local_asset_path;
        if (!SafePath.IsInside(DataPath, local) || !SafePath.IsSafeRelative(Path.GetRelativePath(DataPath, local).Replace('\\', '/')))
        {
            Tessel.Engine.Log.Warning("DownloadFile refused, outside the data folder: " + local_asset_path);
            return;
        }
        string published = string.IsNullOrEmpty(AppConst.CdnUrl) ? server_asset_path : server_asset_path.Replace(AppConst.CdnUrl, "/");
        int version = ResUpdateManager.Instance?.GetFileVersion(published) ?? 0;
        Downloads()?.QueueDownload(server_asset_path + "?v=" + version.ToString(CultureInfo.InvariantCulture), local_asset_path, (uint)AssetsLoadLevel.LOW, timeout);
    }

    [ScriptVisible("Records up to file_count finished background downloads in the pack database.")]
    public static void AutoWriteVersionFile(int file_count) => Downloads()?.AutoWriteVersionFile(file_count);

    [ScriptVisible("Records the finished background downloads of the list in the pack database, as a routine.")]
    public static void WriteVersionFileList(string[] file_list)
    {
        var d = Downloads();
        if (d != null && file_list != null) RoutineHost.Start(d.WriteVersionFileList(file_list, file_list.Length));
    }

    // ---- boot screen ----------------------------------------------------------------------------------------

    /// <summary>Ends the boot: tells the boot screen to hand over, then tears the boot machine down.</summary>
    [ScriptVisible("Ends the boot: the boot screen hands over and the boot machine goes.")]
    public static void ClosePreLoadView()
    {
        AppFacade.Instance.SendMessageCommand(NotiConst.GOINTO_GAME, GameConfig.Instance?.GetValue("EnterGame") ?? "");
        LoopManager.Instance?.DestoryStateMachine();
    }

    [ScriptVisible("Shows a progress text and percentage on the boot screen.")]
    public static void UpdateLoopViewProcess(string process_message, float process_num)
    {
        var f = AppFacade.Instance;
        f.SendMessageCommand(NotiConst.UPDATE_MESSAGE, process_message);
        f.SendMessageCommand(NotiConst.UPDATE_PROGRESS, Math.Ceiling(process_num).ToString("0", CultureInfo.InvariantCulture));
    }

    /// <summary>Makes <paramref name="luafunc"/> the pause callback when the host object carries the pause component.</summary>
    [ScriptVisible("Makes luafunc the pause callback (called with true on pause, false on return).")]
    public static void GetAppPauseFocus(LuaFunction? luafunc)
    {
        if (luafunc == null) return;
        var host = GameObject.Find(Facade.HostObjectName);
        if (host?.GetComponent<AppPaused>() == null) return;
        AppPaused.SetCallbackFun(ScriptCallbacks.Bool(luafunc));
    }
}
