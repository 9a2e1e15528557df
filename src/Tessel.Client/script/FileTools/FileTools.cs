using System.Text;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Editor aids for script authors: list script files, write CSV lines, and the configuration relation table that
/// shows which configuration scripts a given script refers to. The working lists are shared, so main thread only.
/// </summary>
[ScriptVisible("Development aids: lists script files, writes CSV files and the configuration relation table in the project folder.")]
public static class FileTools
{
    public const string RelationTableName = "配置关系表.csv";
    public const int MaxConfigBytes = 1048576;

    public static readonly List<string> paths = new();
    public static readonly List<string> files = new();
    public static readonly List<string> str = new();
    public static readonly List<string> cfg_names_list = new();
    public static readonly List<string> fina_list = new();

    private static readonly Lazy<Encoding> Gb2312 = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB2312");
    });

    /// <summary>The CSV files go to the project folder: the application's data path without its "Assets" folder.</summary>
    public static string ProjectFolder => Application.dataPath.Replace("Assets", "");

    [ScriptVisible("Whether the folder exists.")]
    public static bool CheckPathExists(string path) => Directory.Exists(path);

    /// <summary>
    /// Every file below <paramref name="path"/> whose extension is <paramref name="match_str"/> and whose path contains
    /// <paramref name="pre"/> (when given), each followed by "\n"; "null" when the folder is missing.
    /// </summary>
    [ScriptVisible("Every file below a folder whose extension is match_str (and whose path holds pre), one per line; \"null\" when the folder is missing.")]
    public static string GetPathFiles(string path, string pre, string match_str)
    {
        paths.Clear();
        files.Clear();
        if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return "null";
        Collect(path, pre ?? "", match_str ?? "");
        var sb = new StringBuilder();
        foreach (var f in files) sb.Append(f).Append('\n');
        return sb.ToString();
    }

    private static void Collect(string folder, string pre, string match_str)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            string p = file.Replace('\\', '/');
            if (!string.Equals(Path.GetExtension(file), match_str, StringComparison.Ordinal)) continue;
            if (pre.Length != 0 && !p.Contains(pre, StringComparison.Ordinal)) continue;
            files.Add(p);
        }
        foreach (var dir in Directory.GetDirectories(folder))
        {
            // A linked folder may point back up the tree; following it would never end.
            if (new DirectoryInfo(dir).LinkTarget != null) continue;
            paths.Add(dir);
            Collect(dir, pre, match_str);
        }
    }

    /// <summary>Writes the "&amp;"-separated parts of <paramref name="value_str"/> as the lines of "&lt;file_name&gt;.csv" in GB2312.</summary>
    /// <exception cref="ArgumentException">The file name leads out of the project folder.</exception>
    [ScriptVisible("Writes the \"&\"-separated parts as the lines of NAME.csv in the project folder (GB2312).")]
    public static void OutPutValue(string file_name, string value_str)
    {
        str.Clear();
        if (string.IsNullOrEmpty(value_str)) return;
        str.AddRange(value_str.Split('&'));
        string target = ProjectFolder + "/" + file_name + ".csv";
        if (!InsideProject(target))
            throw new ArgumentException("the file name leads out of the project folder: " + file_name, nameof(file_name));
        WriteLines(target, str);
    }

    /// <summary>
    /// Lists the configuration scripts under <paramref name="path"/> and writes, for each, whether the script
    /// <paramref name="Config"/> + ".lua" names it, to "配置关系表.csv" in the project folder.
    /// </summary>
    /// <exception cref="InvalidDataException">The script given as <paramref name="Config"/> is larger than 1 MiB.</exception>
    [ScriptVisible("Writes the configuration relation table: which configuration scripts under path the script Config names.")]
    public static void MatchCfg(string path, string pre, string match_str, string Config)
    {
        cfg_names_list.Clear();
        fina_list.Clear();
        string list = GetPathFiles(path, pre, match_str);
        if (list != "null")
        {
            foreach (var line in list.Split('\n'))
            {
                if (line.Length == 0) continue;
                cfg_names_list.Add(ConfigName(line));
            }
        }

        string cfgFile = Config + ".lua";
        if (!File.Exists(cfgFile)) return;
        long size = new FileInfo(cfgFile).Length;
        if (size > MaxConfigBytes)
            throw new InvalidDataException($"{cfgFile} is {size} bytes, more than the {MaxConfigBytes} read");
        string text = Encoding.UTF8.GetString(File.ReadAllBytes(cfgFile));
        if (text.Length == 0) return;

        fina_list.Add("是否引用配置,lua名,配置文件名&");
        foreach (var name in cfg_names_list)
        {
            string flag = text.Contains(name, StringComparison.Ordinal) ? "" : "未引用此配置";
            string shortName = name[(name.LastIndexOf('.') + 1)..];
            fina_list.Add(flag + "," + shortName + "," + name + "&");
        }
        // "&" ends a row, as in the texts the scripts hand to OutPutValue; it is not part of the CSV line.
        WriteLines(ProjectFolder + "/" + RelationTableName, fina_list.Select(r => r.EndsWith('&') ? r[..^1] : r));
        Util.Log("配置关系表生成完成");
    }

    /// <summary>"D:/proj/Lua/config/item.lua" gives "config.item".</summary>
    private static string ConfigName(string filePath)
    {
        int at = filePath.LastIndexOf("Lua/", StringComparison.OrdinalIgnoreCase);
        string rest = at < 0 ? filePath : filePath[(at + 4)..];
        if (rest.EndsWith(".lua", StringComparison.Ordinal)) rest = rest[..^4];
        return rest.Replace('/', '.');
    }

    private static bool InsideProject(string target) =>
        CompressHelper.IsInside(ProjectFolder.Length == 0 ? "." : ProjectFolder, target);

    private static void WriteLines(string path, IEnumerable<string> lines)
    {
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append(Environment.NewLine);
        CompressHelper.WriteReplacing(path, Gb2312.Value.GetBytes(sb.ToString()));
    }
}
