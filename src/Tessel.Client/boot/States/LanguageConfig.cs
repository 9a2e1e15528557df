namespace Tessel;

/// <summary>One language of the configuration.</summary>
[ScriptVisible("One configured language.")]
public sealed class LanData
{
    [ScriptVisible("The language's data sub-folder.", ReadOnly = true)]
    public string dataroot = "";
    [ScriptVisible("Address of the language's remote configuration.", ReadOnly = true)]
    public string resurl = "";
    [ScriptVisible("The language's name.", ReadOnly = true)]
    public string showname = "";
}

/// <summary>
/// The languages the configuration offers ("LanguageConfig": entries "showname,resurl,dataroot" joined by ";")
/// and the one selected. Selecting a language moves the data and package folders into its sub-folder.
/// </summary>
[ScriptVisible("The languages the configuration offers and the one selected.")]
public sealed class LanguageConfig
{
    [ScriptVisible("The language list of the boot (nothing before the language step).", ReadOnly = true)]
    public static LanguageConfig? Instance { get; set; }

    [ScriptVisible("The languages by name.", ReadOnly = true)]
    public Dictionary<string, LanData> m_data = new(StringComparer.Ordinal);
    [ScriptVisible("The names in configuration order.", ReadOnly = true)]
    public List<string> m_language_key = new();
    [ScriptVisible("The selected language's name, or nothing.", ReadOnly = true)]
    public string? m_select_language;
    public bool m_select_finish;
    public string m_cache_language_file = "lan.flag";

    // The window data path before any language folder was appended to it in this process; the remembered
    // choice lives beside the language folders, not inside one of them.
    private static string? s_base_window_data_path;

    /// <summary>
    /// Makes this object the instance and parses the language list. Entries without exactly three parts are
    /// skipped, and so are entries whose folder is not one plain folder name: the folder is joined to the data
    /// folder, which a later reset empties, so it must never point beside or above it.
    /// </summary>
    [ScriptVisible("Makes this object the language list and parses \"showname,resurl,dataroot;...\" into it.")]
    public void InitData(string? data)
    {
        Instance = this;
        m_data.Clear();
        m_language_key.Clear();
        foreach (var entry in (data ?? "").Split(';'))
        {
            var parts = entry.Split(',');
            if (parts.Length != 3) continue;
            if (!IsPlainFolderName(parts[2]))
            {
                Util.Log("LanguageConfig entry skipped, its folder is not a plain folder name: " + entry);
                continue;
            }
            m_data[parts[0]] = new LanData { showname = parts[0], resurl = parts[1], dataroot = parts[2] };
            m_language_key.Add(parts[0]);
        }
    }

    /// <summary>Not empty, not "." or "..", and free of separators, drive marks and NUL.</summary>
    public static bool IsPlainFolderName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0;

    public void GetLanguageKey(out List<string> key) => key = m_language_key;

    /// <summary>
    /// Selects a configured language: the data folders move into its sub-folder. A name that is not configured
    /// has no folder; it is refused (answer false) and the language window is offered again.
    /// </summary>
    [ScriptVisible("Selects a language; the data folders move into its sub-folder. False when it is not configured.")]
    public bool SelectLanguage(string language)
    {
        if (language == null || !m_data.TryGetValue(language, out var d))
        {
            Util.Log("SelectLanguage refused, the language is not configured: " + language);
            AppFacade.Instance.SendMessageCommand(NotiConst.SHOW_LANGUAGE_WINDOW, "");
            return false;
        }
        if (string.IsNullOrEmpty(AppConst.LanguageDataRoot) || s_base_window_data_path == null)
            s_base_window_data_path = AppConst.WindowDataPath;
        m_select_language = language;
        AppConst.WindowDataPath = AppConst.WindowDataPath + "/" + d.dataroot;
        AppConst.LanguageDataRoot = d.dataroot;
        return true;
    }

    [ScriptVisible("The selected language's name.")]
    public string? GetSelectLanguage() => m_select_language;
    [ScriptVisible("The selected language's data sub-folder.")]
    public string? GetDataRoot() => Selected?.dataroot;
    [ScriptVisible("The selected language's configuration address.")]
    public string? GetResUrl() => Selected?.resurl;
    [ScriptVisible("Whether a language of that name is configured.")]
    public bool ExistLanguage(string lan) => lan != null && m_data.ContainsKey(lan);
    [ScriptVisible("Whether the selection has been taken into account.")]
    public bool IsSelectFinish() => m_select_finish;

    [ScriptVisible("The name of the first language with that data sub-folder, or nothing.")]
    public string? GetLanguageName(string dataroot) => m_data.Values.FirstOrDefault(d => d.dataroot == dataroot)?.showname;

    [ScriptVisible("Marks the selection taken into account (remembered when \"OnceLanguage\" is \"1\").")]
    public void SetSelectFinish()
    {
        m_select_finish = true;
        if (GameConfig.Instance?.GetValue("OnceLanguage") == "1") WriteCacheLanguage();
    }

    [ScriptVisible("Remembers the selected language in \"lan.flag\".")]
    public void WriteCacheLanguage()
    {
        string name = m_select_language ?? "";
        try
        {
            AtomicFile.WriteAllText(CacheFilePath(), name);
            Util.Log("WriteCacheLanguage succeed :" + name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("WriteCacheLanguage failed :" + e.Message);
        }
    }

    /// <summary>The remembered language name, or null when there is none (an empty file counts as none).</summary>
    [ScriptVisible("The remembered language, or nothing.")]
    public string? ReadCacheLanguage()
    {
        string path = CacheFilePath();
        try
        {
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path);
            return text.Length > 0 ? text : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("ReadCacheLanguage failed :" + e.Message);
            return null;
        }
    }

    [ScriptVisible("Forgets the remembered language.")]
    public void DeleteCacheLanguage()
    {
        string path = CacheFilePath();
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.Log("DeleteCacheLanguage failed :" + e.Message);
        }
    }

    /// <summary>
    /// "lan.flag" in the base data folder, worked out without the language folder: the data path is cached and
    /// the window data path has grown by the selected folder, so both are set back for the computation and restored.
    /// </summary>
    public string CacheFilePath()
    {
        string? root = AppConst.LanguageDataRoot;
        string window = AppConst.WindowDataPath;
        string? cached = Util.data_path;
        try
        {
            AppConst.LanguageDataRoot = null;
            if (!string.IsNullOrEmpty(root) && s_base_window_data_path != null) AppConst.WindowDataPath = s_base_window_data_path;
            Util.data_path = null;
            return Util.DataPath + m_cache_language_file;
        }
        finally
        {
            AppConst.LanguageDataRoot = root;
            AppConst.WindowDataPath = window;
            Util.data_path = cached;
        }
    }

    private LanData? Selected => m_select_language != null && m_data.TryGetValue(m_select_language, out var d) ? d : null;
}
