namespace Tessel;

/// <summary>One language of the configuration.</summary>
public sealed class LanData
{
    public string dataroot = "";
    public string resurl = "";
    public string showname = "";
}

/// <summary>
/// The languages the configuration offers ("LanguageConfig": entries "showname,resurl,dataroot" joined by ";")
/// and the one selected.
/// </summary>
public sealed class LanguageConfig
{
    public static LanguageConfig? Instance { get; set; }

    public Dictionary<string, LanData> m_data = new(StringComparer.Ordinal);
    public List<string> m_language_key = new();
    public string? m_select_language;
    public bool m_select_finish;
    public string m_cache_language_file = "lan.flag";

    /// <summary>Makes this object the instance and parses the language list; entries without exactly three parts are skipped.</summary>
    public void InitData(string? data)
    {
        Instance = this;
        m_data.Clear();
        m_language_key.Clear();
        foreach (var entry in (data ?? "").Split(';'))
        {
            var parts = entry.Split(',');
            if (parts.Length != 3) continue;
            m_data[parts[0]] = new LanData { showname = parts[0], resurl = parts[1], dataroot = parts[2] };
            m_language_key.Add(parts[0]);
        }
    }

    public void GetLanguageKey(out List<string> key) => key = m_language_key;

    /// <summary>Selects a language: the data folders move into its sub-folder.</summary>
    public void SelectLanguage(string language)
    {
        m_select_language = language;
        var root = m_data.TryGetValue(language, out var d) ? d.dataroot : "";
        AppConst.WindowDataPath = AppConst.WindowDataPath + "/" + root;
        AppConst.LanguageDataRoot = root;
    }

    public string? GetSelectLanguage() => m_select_language;
    public string? GetDataRoot() => Selected?.dataroot;
    public string? GetResUrl() => Selected?.resurl;
    public bool ExistLanguage(string lan) => m_data.ContainsKey(lan);
    public bool IsSelectFinish() => m_select_finish;

    public string? GetLanguageName(string dataroot) => m_data.Values.FirstOrDefault(d => d.dataroot == dataroot)?.showname;

    private LanData? Selected => m_select_language != null && m_data.TryGetValue(m_select_language, out var d) ? d : null;
}
