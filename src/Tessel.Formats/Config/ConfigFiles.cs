using System.Xml;

namespace Tessel.Formats;

/// <summary>The configuration files a package carries: the key/value document (local and remote alike) and the settings files.</summary>
public static class ConfigFiles
{
    /// <summary>Where a package keeps the key and IV of the text cipher the configuration's secret values use.</summary>
    public const string CipherSettingsPath = "settings/crypto.cfg";

    /// <summary>Where a package keeps the built-in report secret and the operators' report host.</summary>
    public const string ReportSettingsPath = "settings/reports.cfg";

    /// <summary>
    /// Reads a settings file: UTF-8 lines "Name=value", blank lines and lines starting with "#" skipped. The name is
    /// trimmed; the value is taken exactly as written (a secret may well end in a space). A later line wins.
    /// </summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    public static Dictionary<string, string> ReadSettings(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in File.ReadAllLines(path, System.Text.Encoding.UTF8))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = raw.IndexOf('=');
            if (eq < 0 || raw[..eq].Trim().Length == 0) continue;
            values[raw[..eq].Trim()] = raw[(eq + 1)..].TrimEnd('\r');
        }
        return values;
    }

    /// <summary>
    /// Adds the document's entries: each child of the first node gives its name and inner text, except a child
    /// with two or more nodes of its own, whose children give one entry each. Later entries replace earlier ones.
    /// </summary>
    public static void ReadInto(XmlDocument document, IDictionary<string, string> entries)
    {
        XmlNode? root = document.FirstChild;
        if (root == null) return;
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child.ChildNodes.Count < 2)
                entries[child.Name] = child.InnerText;
            else
                foreach (XmlNode item in child.ChildNodes)
                    entries[item.Name] = item.InnerText;
        }
    }
}
