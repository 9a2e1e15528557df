using System.Globalization;
using System.Text;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Where the client's files live: the writable data folder and the read-only package content folder, the on-disk
/// names of bundles, the switch between the main and the backup content server, and clearing local data.
/// </summary>
public static partial class Util
{
    private const string FrameworkWord = "tessel";

    internal static string? data_path;
    internal static string? relative_Path;
    internal static string? app_content_path;

    /// <summary>
    /// A data folder given explicitly (the desktop's --data-dir): it wins over the platform and mode rules, so a
    /// development run can be pointed at a scratch folder instead of the package folder.
    /// </summary>
    public static string? DataPathOverride
    {
        get => _dataPathOverride;
        set { _dataPathOverride = value == null ? null : value.Replace('\\', '/').TrimEnd('/') + "/"; data_path = null; }
    }
    private static string? _dataPathOverride;

    /// <summary>Forgets every cached path (after the platform's folders change, and in tests).</summary>
    public static void ResetPathCache()
    {
        data_path = null;
        relative_Path = null;
        app_content_path = null;
        BundleNames.ClearCache();
    }

    /// <summary>The writable data folder, "/"-separated and ending with "/".</summary>
    [ScriptVisible("The data folder (\"/\"-separated, ending with \"/\").")]
    public static string DataPath
    {
        get
        {
            string? lang = SafeLanguageRoot();
            if (data_path != null && lang == null) return data_path;

            string word = lang == null ? FrameworkWord : FrameworkWord + "/" + lang;
            string path;
            var platform = Application.platform;
            if (_dataPathOverride != null)
                path = _dataPathOverride + (lang != null ? lang + "/" : "");
            else if (Application.isMobilePlatform)
                path = Application.persistentDataPath.TrimEnd('/', '\\') + "/" + word + "/";
            else if (AppConst.DebugMode)
                path = AppConst.AppDataPath + "/" + AppConst.StreamingAssets + "/";
            else if (platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor)
                path = "c:/" + AppConst.WindowDataPath.ToLowerInvariant() + "/";
            else
            {
                // Linux and macOS desktops: the per-user folder the engine was given (XDG data home or --data-dir),
                // which already names the application.
                path = Application.persistentDataPath.TrimEnd('/', '\\') + "/";
                if (lang != null) path += lang + "/";
            }
            data_path = path.Replace('\\', '/');
            return data_path;
        }
        set => data_path = value;
    }

    /// <summary>The package content folder, ending with "/"; on Android a "jar:file://" address into the package.</summary>
    [ScriptVisible("The package content folder, ending with \"/\".", ReadOnly = true)]
    public static string AppContentPath
    {
        get
        {
            var platform = Application.platform;
            bool iosAlpha = platform == RuntimePlatform.IPhonePlayer && AppConst.IOSAlphaState;
            if (app_content_path == null || iosAlpha)
            {
                switch (platform)
                {
                    case RuntimePlatform.Android:
                        app_content_path = "jar:file://" + Application.dataPath + "!/assets/";
                        break;
                    case RuntimePlatform.IPhonePlayer:
                        string? custom = AppConst.CustomAppResDir;
                        if (!string.IsNullOrEmpty(custom) && !SafePath.IsSafeRelative(custom))
                        {
                            Log("CustomAppResDir refused, it leaves the package: " + custom);
                            custom = null;
                        }
                        app_content_path = string.IsNullOrEmpty(custom)
                            ? Application.dataPath + "/Raw/"
                            : Application.dataPath + "/" + custom + "/";
                        break;
                    default:
                        // Desktops: the engine says where the package folder is; a script may rename the folder.
                        string pkg = Application.streamingAssetsPath.TrimEnd('/', '\\');
                        string parent = Path.GetDirectoryName(pkg) ?? pkg;
                        app_content_path = (parent + "/" + AppConst.StreamingAssets + "/").Replace('\\', '/');
                        break;
                }
            }
            string? lang = SafeLanguageRoot();
            return lang == null ? app_content_path : app_content_path + lang + "/";
        }
    }

    /// <summary>The language sub-folder when it is a plain relative name; a value that would leave the folder is ignored.</summary>
    private static string? SafeLanguageRoot()
    {
        string? lang = AppConst.LanguageDataRoot;
        if (string.IsNullOrEmpty(lang)) return null;
        lang = lang.Replace('\\', '/').Trim('/');
        if (lang.Length == 0 || !SafePath.IsSafeRelative(lang))
        {
            Tessel.Engine.Log.Warning("LanguageDataRoot refused, it leaves the data folder: " + AppConst.LanguageDataRoot);
            return null;
        }
        return lang;
    }

    /// <summary>File address of the local resource root the bundle loader reads from.</summary>
    [ScriptVisible("File address of the local resource root.")]
    public static string GetRelativePath()
    {
        if (relative_Path != null) return relative_Path;
        if (AppConst.UpdateMode || AppConst.StandaloneDebugMode)
            relative_Path = "file:///" + DataPath;
        else
            relative_Path = "file://" + Environment.CurrentDirectory.Replace('\\', '/') + "/" + AppConst.StreamingAssets + "/";
        return relative_Path;
    }

    /// <summary>The bundle's file name relative to the data folder: group prefix, Base64 of the name, extension.</summary>
    [ScriptVisible("The bundle file name (relative to the data folder) of a logical bundle path.")]
    public static string GetAssetsBundlePath(string res_path) => BundleNames.ForResource(res_path);

    /// <summary>The logical name behind a bundle file name, lower-cased. Throws <see cref="FormatException"/> on a name that is not Base64.</summary>
    [ScriptVisible("The logical name behind a bundle file name, lower-cased.")]
    public static string GetAssetsBundlePathFromBase64(string res_path) => BundleNames.LogicalName(res_path);

    [ScriptVisible("The path after the bundle-name transform.")]
    public static string GetPreAssetBundle(string file_path) => ChangeAssetBundleName(file_path, false);

    [ScriptVisible("The path after the reverse bundle-name transform.")]
    public static string GetPreAssetBundleSrcName(string file_path) => ChangeAssetBundleName(file_path, true);

    /// <summary>
    /// The optional rename of bundle files ("mode,parameter" in <see cref="AppConst.UseAssetBundlePre"/>): a prefix (3),
    /// a suffix (2) or a rotation (1) of the file name, applied forward or reversed.
    /// </summary>
    [ScriptVisible("The bundle-name transform, forward (false) or reverse (true).")]
    public static string ChangeAssetBundleName(string file_path, bool trans_src)
    {
        string? pre = AppConst.UseAssetBundlePre;
        if (string.IsNullOrEmpty(pre)) return file_path;
        if (!file_path.Contains(AppConst.LuaAssetsDir) && !file_path.Contains(AppConst.NormalAssetsDir)) return file_path;
        string[] parts = pre.Split(',');
        if (parts.Length != 2) return file_path;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int mode)) return file_path;
        string param = parts[1];
        string n = BundleNames.NameWithoutExtension(file_path);
        // An empty name has nothing to rename (and an empty search text cannot be replaced).
        if (n.Length == 0) return file_path;

        string? renamed = null;
        switch (mode)
        {
            case 3:
                if (!trans_src) renamed = param + n;
                else if (n.Length >= param.Length) renamed = n[param.Length..];
                break;
            case 2:
                if (!trans_src) renamed = n + param;
                else if (n.Length >= param.Length) renamed = n[..(n.Length - param.Length)];
                break;
            case 1:
                if (int.TryParse(param, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k > 0 && k < n.Length)
                    renamed = trans_src ? n[(n.Length - k)..] + n[..(n.Length - k)] : n[k..] + n[..k];
                break;
        }
        if (renamed == null) return file_path;
        string result = file_path.Replace(n, renamed);
        if (AppConst.OpenDownloadLog) Log("UseAssetBundlePre:" + result);
        return result;
    }

    [ScriptVisible("Whether the file exists.")]
    public static bool FileExists(string file_path) => File.Exists(file_path);

    [ScriptVisible("Whether the (transformed) bundle file exists.")]
    public static bool AssetBundleExists(string file_path) =>
        File.Exists(string.IsNullOrEmpty(AppConst.UseAssetBundlePre) ? file_path : GetPreAssetBundle(file_path));

    /// <summary>Deletes the renamed bundle file (when a rename is configured) and the plain one.</summary>
    [ScriptVisible("Deletes the transformed and the plain bundle file.")]
    public static void AssetBundleDelete(string file_path)
    {
        if (!string.IsNullOrEmpty(AppConst.UseAssetBundlePre))
        {
            string pre = GetPreAssetBundle(file_path);
            if (File.Exists(pre)) File.Delete(pre);
        }
        if (File.Exists(file_path)) File.Delete(file_path);
    }

    [ScriptVisible("A whole file as text.")]
    public static string GetFileText(string path) => File.ReadAllText(path);

    /// <summary>The first file directly in <paramref name="root"/> whose name ends with <paramref name="ext"/>, in name order; null on Android or when the folder is missing.</summary>
    [ScriptVisible("The first file of a folder whose name ends with ext, or nothing.")]
    public static string? FindFileByExtFromPath(string root, string ext)
    {
        if (Application.platform == RuntimePlatform.Android) return null;
        if (!Directory.Exists(root)) return null;
        var files = Directory.GetFiles(root, "*" + ext);
        if (files.Length == 0) return null;
        Array.Sort(files, StringComparer.Ordinal);
        return files[0].Replace('\\', '/');
    }

    /// <summary>Every file below <paramref name="path"/> at all depths, or null when the folder is missing.</summary>
    [ScriptVisible("Every file below a folder, or nothing when the folder is missing.")]
    public static string[]? GetPathFileList(string path)
    {
        if (!Directory.Exists(path)) return null;
        var files = Directory.GetFiles(path, "*", NoLinkRecursion);
        for (int i = 0; i < files.Length; i++) files[i] = files[i].Replace('\\', '/');
        return files;
    }

    // Linked folders may point anywhere on the machine: listing (and so deleting) stays inside the real tree.
    private static readonly EnumerationOptions NoLinkRecursion = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = false,
    };

    /// <summary>
    /// Moves a download address to the other content server: away from the server the address is on, to the
    /// backup when one is configured, else back to the main one. Unless "AutoMainCdn" is "0", later requests follow
    /// the switch.
    /// </summary>
    [ScriptVisible("The address moved to the other content server.")]
    public static string GetBackupDownloadPath(string srcpath)
    {
        var (from, to) = BackupSwitch(srcpath);
        if (to.Length == 0) return srcpath;
        string moved = srcpath.Replace(from, to);
        if ((GameConfig.Instance?.GetValue("AutoMainCdn") ?? "") != "0") AppConst.CdnUrl = to;
        return moved;
    }

    /// <summary>
    /// The server an address is on and the one a switch moves it to (empty when there is none to move to). The
    /// address itself tells which server it is on: downloads run in parallel, and when one of them has already
    /// moved the current server (<see cref="AppConst.CdnUrl"/>), comparing with that alone would send the next
    /// failing download back onto the server it just failed on. An address on neither configured server counts
    /// as on the current one.
    /// </summary>
    public static (string From, string To) BackupSwitch(string srcpath)
    {
        var cfg = GameConfig.Instance;
        string backup = cfg?.GetValue("BackUpUrl") ?? "";
        string resUrl = cfg?.GetValue("ResUrl") ?? "";
        string cdn = AppConst.CdnUrl ?? "";
        // Without a current server there is nothing in the address to move.
        if (cdn.Length == 0) return (cdn, "");
        string from = cdn;
        foreach (var server in new[] { backup, resUrl })
            if (server.Length > 0 && srcpath.StartsWith(server, StringComparison.Ordinal) && !(from.Length > server.Length && srcpath.StartsWith(from, StringComparison.Ordinal)))
                from = server;
        if (backup.Length > 0 && backup != from) return (from, backup);
        // No main server known (no configuration yet): moving to it would leave an address without a host.
        if (resUrl == from || resUrl.Length == 0) return (from, "");
        return (from, resUrl);
    }

    /// <summary>
    /// Switches the process into HTTPS mode once. Certificates are checked by the platform's standard chain and
    /// host-name validation, which is what the HTTP stack does unless told otherwise; nothing here relaxes it.
    /// </summary>
    [ScriptVisible("Switches HTTPS support on (once).")]
    public static void SupportHttps()
    {
        if (AppConst.SupportHttpsMode) return;
        AppConst.SupportHttpsMode = true;
        Log("SupportHttps");
    }

    /// <summary>Whether an address uses HTTPS, judged by its scheme alone (not by "https" anywhere in the text).</summary>
    public static bool IsHttpsUrl(string? url) =>
        !string.IsNullOrEmpty(url) && url.TrimStart().StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    [ScriptVisible("True unless the device reports no network.", ReadOnly = true)]
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    [ScriptVisible("True on a local-area network.", ReadOnly = true)]
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;
}
