using System.Collections;
using System.Globalization;
using System.Xml;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The client's key/value configuration: the local document copied from the package, overlaid by the remote
/// document. It also owns the small flag files of the data folder (update state, data version, reset request,
/// custom update background). All file names are relative to <see cref="Util.DataPath"/>.
/// </summary>
[ScriptVisible("The key/value configuration: the local document overlaid with the remote one.")]
public class GameConfig
{
    [ScriptVisible("The one configuration (nothing before the boot makes it).")]
    public static GameConfig? Instance { get; set; }

    /// <summary>Where a new application package is kept when the configuration names no usable place.</summary>
    public const string DefaultAppPath = "/storage/emulated/0/Android/data/temp.apk";

    public Dictionary<string, string> m_config_map = new(StringComparer.Ordinal);
    public string m_reset_data_file = "reset.flag";
    public string m_local_version_file = "ver.flag";
    public string m_update_flag_file = "rdata/update.flag";
    public string m_config_path = "phone/config.cfg";
    public string m_custom_bg_cfg = "phone/custom_bg.cfg";
    public bool m_load_succeed;
    public int m_pack_data_version = 1;
    public bool m_has_sent_remote_config_error;

    [ScriptVisible("Makes this object the one configuration.")]
    public void Init() => Instance = this;

    [ScriptVisible("\"phone/config.cfg\".")]
    public string LocalConfigPath() => m_config_path;

    // ---- documents ----

    /// <summary>
    /// Reads a configuration document. DTDs are refused: the remote document comes from the network, and
    /// entity expansion would let it grow without bound.
    /// </summary>
    internal static XmlDocument ReadDocument(Stream stream)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
        using var reader = XmlReader.Create(stream, settings);
        doc.Load(reader);
        return doc;
    }

    /// <summary>
    /// Copies the packaged local document into the data folder and parses it. Run it on the game manager.
    /// Failures are reported, never thrown: the configuration then simply stays unloaded.
    /// </summary>
    public IEnumerator Load()
    {
        string content = Util.AppContentPath;
        string src = Util.FindFileByExtFromPath(content, ".cg") ?? content + m_config_path;
        string dst = Util.DataPath + m_config_path;
        Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
        Util.Log("try load game config");

        if (Application.platform == RuntimePlatform.Android)
        {
            // Package content is only readable through a request on the phone.
            var read = Task.Run(() => ReadPackageFile(src));
            while (!read.IsCompleted) yield return null;
            byte[]? bytes = read.Status == TaskStatus.RanToCompletion ? read.Result : null;
            if (bytes == null)
            {
                Seams.Scripts.RaiseError("game config file no exist");
                yield break;
            }
            AtomicFile.WriteAllBytes(dst, bytes);
        }
        else
        {
            if (!File.Exists(src))
            {
                Seams.Scripts.RaiseError("game config file no exist");
                yield break;
            }
            AtomicFile.WriteAllBytes(dst, File.ReadAllBytes(src));
        }

        try
        {
            XmlDocument doc;
            using (var fs = File.OpenRead(dst)) doc = ReadDocument(fs);
            ParseConfig(doc);
            string ver = GetValue("DataVersion");
            if (ver.Length > 0) m_pack_data_version = short.Parse(ver, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            Seams.Scripts.RaiseError("load local config error :" + e.Message);
        }
    }

    /// <summary>
    /// The bytes of a package file: a plain path, a "file://" address, or a "jar:file://package!/entry" address
    /// into the application package. Null when it cannot be read.
    /// </summary>
    internal static byte[]? ReadPackageFile(string address)
    {
        try
        {
            if (address.StartsWith("jar:file://", StringComparison.Ordinal))
            {
                string rest = address["jar:file://".Length..];
                int bang = rest.IndexOf("!/", StringComparison.Ordinal);
                if (bang < 0) return null;
                using var zip = System.IO.Compression.ZipFile.OpenRead(rest[..bang]);
                var entry = zip.GetEntry(rest[(bang + 2)..]);
                if (entry == null) return null;
                using var s = entry.Open();
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                return ms.ToArray();
            }
            if (address.StartsWith("file://", StringComparison.Ordinal)) address = address["file://".Length..];
            return File.Exists(address) ? File.ReadAllBytes(address) : null;
        }
        catch (Exception) { return null; }
    }

    /// <summary>Parses the remote document and lays its entries over the local ones. A parse error is sent once per process.</summary>
    [ScriptVisible("Parses a remote configuration document given as bytes; true when parsed.")]
    public bool LoadRemoteConfig(byte[] data)
    {
        try
        {
            XmlDocument doc;
            using (var ms = new MemoryStream(data ?? Array.Empty<byte>(), writable: false)) doc = ReadDocument(ms);
            ParseConfig(doc);
            return true;
        }
        catch (Exception e)
        {
            string msg = "load remote config error :" + e.Message;
            Tessel.Engine.Log.Write(msg, "", LogType.Error);
            if (!m_has_sent_remote_config_error)
            {
                Seams.ErrorReports.Send(msg);
                m_has_sent_remote_config_error = true;
            }
            return false;
        }
    }

    /// <summary>Adds the document's entries (<see cref="ConfigFiles.ReadInto"/>); later entries replace earlier ones.</summary>
    public bool ParseConfig(XmlDocument xml_doc)
    {
        ConfigFiles.ReadInto(xml_doc, m_config_map);
        m_load_succeed = true;
        Util.Log("load game config succeed");
        return true;
    }

    [ScriptVisible("Whether a configuration document has been parsed.")]
    public bool Finish() => m_load_succeed;

    [ScriptVisible("The value of a key, or the empty text when absent.")]
    public string GetValue(string name) =>
        name != null && m_config_map.TryGetValue(name, out var v) && v != null ? v : "";

    [ScriptVisible("Adds or replaces a key.")]
    public void SetValue(string key, string value) => m_config_map[key] = value ?? "";

    [ScriptVisible("Empties the configuration.")]
    public void clear() => m_config_map.Clear();

    /// <summary>Replaces, in map order, every occurrence of each key's text in the path by the key's value.</summary>
    [ScriptVisible("The path with every key name it contains replaced by the key's value.")]
    public string FindCustomString(string path)
    {
        foreach (var (key, value) in m_config_map)
        {
            // An empty key would match everywhere (and cannot be replaced).
            if (key.Length == 0) continue;
            if (path.Contains(key, StringComparison.Ordinal)) path = path.Replace(key, value, StringComparison.Ordinal);
        }
        return path;
    }

    // ---- flag files ----

    private string InData(string relative) => Util.DataPath + relative;

    [ScriptVisible("Writes the update flag file.")]
    public void WriteUpdateState(string flag)
    {
        Directory.CreateDirectory(Util.DataPath + "rdata");
        AtomicFile.WriteAllText(InData(m_update_flag_file), flag);
        Util.Log("WriteUpdateState:" + flag);
    }

    [ScriptVisible("Whether the update flag file says the update finished.")]
    public bool ReadUpdateFinishState()
    {
        if (!AppConst.OpenUpdateFinishNoCheckMode) return false;
        string path = InData(m_update_flag_file);
        if (!File.Exists(path)) return false;
        string content = File.ReadAllText(path);
        Util.Log("update flag: " + content);
        return content == "finish";
    }

    [ScriptVisible("Whether the data folder is marked for the bundle-name transform.")]
    public bool ReadPreAssetBundleState()
    {
        string path = InData(m_update_flag_file);
        if (!File.Exists(path)) return false;
        string content = File.ReadAllText(path);
        Util.Log("UseAssetBundlePre flag: " + content);
        return content == "UseAssetBundlePre";
    }

    [ScriptVisible("Whether the data folder is marked for plain bundle names.")]
    public bool ReaNormalAssetBundleState()
    {
        string path = InData(m_update_flag_file);
        if (!File.Exists(path)) return false;
        string content = File.ReadAllText(path);
        Util.Log("NormalAssetBundle flag: " + content);
        return content == "finish" || content == "update";
    }

    [ScriptVisible("Writes the packaged data version to \"ver.flag\".")]
    public void WriteVersion()
    {
        AtomicFile.WriteAllText(InData(m_local_version_file), m_pack_data_version.ToString(CultureInfo.InvariantCulture));
        Util.Log("WriteVersion succeed :" + m_pack_data_version.ToString(CultureInfo.InvariantCulture));
    }

    [ScriptVisible("The data version in \"ver.flag\" (\"0\" when absent).")]
    public string ReadLocalVersion()
    {
        string path = InData(m_local_version_file);
        string content = File.Exists(path) ? File.ReadAllText(path) : "0";
        Util.Log("read local version: " + content);
        return content;
    }

    [ScriptVisible("Whether the packaged data version differs from the one in \"ver.flag\".")]
    public bool IsPackChange()
    {
        if (!int.TryParse(ReadLocalVersion(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int local)) local = 0;
        Util.Log("curver:" + m_pack_data_version.ToString(CultureInfo.InvariantCulture) + " localver:" + local.ToString(CultureInfo.InvariantCulture));
        if (m_pack_data_version == local)
        {
            Util.Log("IsPackChange:false");
            return false;
        }
        Util.Log("IsPackChange:true");
        return true;
    }

    [ScriptVisible("Asks for the local data to be cleared at the next start.")]
    public void WriteResetData()
    {
        AtomicFile.WriteAllText(InData(m_reset_data_file), "1");
        Util.Log("WriteResetData succeed");
    }

    [ScriptVisible("Whether a reset of the local data was asked for.")]
    public bool NeedResetData()
    {
        bool exists = File.Exists(InData(m_reset_data_file));
        if (exists) Util.Log("NeedResetData succeed");
        return exists;
    }

    [ScriptVisible("Withdraws the reset request.")]
    public void DeleteResetData()
    {
        string path = InData(m_reset_data_file);
        if (!File.Exists(path)) return;
        File.Delete(path);
        Util.Log("DeleteResetData succeed");
    }

    [ScriptVisible("Remembers the file name of a custom update background.")]
    public void WriteCustomBg(string filename)
    {
        AtomicFile.WriteAllText(InData(m_custom_bg_cfg), filename);
        Util.Log("WriteCustomBg succeed :" + filename);
    }

    [ScriptVisible("The remembered custom update background file name.")]
    public string ReadLocalCustomBg()
    {
        string path = InData(m_custom_bg_cfg);
        string content = File.Exists(path) ? File.ReadAllText(path) : "";
        Util.Log("read local custom bg: " + content);
        return content;
    }

    // ---- application package ----

    [ScriptVisible("Address of a new application package (\"AppUrl\").")]
    public string GetAppUrl() => GetValue("AppUrl");

    /// <summary>
    /// Where the new application package is downloaded to and deleted from. The configured place is used only when
    /// it is a package file (".apk") inside the data folder or the default download folder: the remote document
    /// must not be able to pick an arbitrary file for the client to overwrite or delete.
    /// </summary>
    [ScriptVisible("Where a new application package is saved.")]
    public string GetAppPath()
    {
        string path = GetValue("AppLocalPath");
        if (path.Length == 0) return DefaultAppPath;
        bool isPackage = path.EndsWith(".apk", StringComparison.OrdinalIgnoreCase);
        string defaultFolder = Path.GetDirectoryName(DefaultAppPath)!;
        if (isPackage && (SafePath.IsInside(Util.DataPath, path) || SafePath.IsInside(defaultFolder, path))) return path;
        Util.Log("AppLocalPath refused, not a package file in the data folder: " + path);
        return DefaultAppPath;
    }

    /// <summary>0: no new package is published; 1: it must be downloaded; 2: it is downloaded and waits to be installed.</summary>
    [ScriptVisible("The application-update decision: 0 none, 1 optional, 2 required.")]
    public int AppChangeState()
    {
        string app = GetAppPath();
        if (GetAppUrl().Length > 0) return File.Exists(app) ? 2 : 1;
        if (File.Exists(app)) File.Delete(app);
        return 0;
    }
}
