using System.Xml;

namespace Tessel.Formats;

/// <summary>The configuration files a package carries: the key/value document (local and remote alike) and the text cipher settings.</summary>
public static class ConfigFiles
{
    /// <summary>Where a package keeps the key and IV of the text cipher the configuration's secret values use.</summary>
    public const string CipherSettingsPath = "settings/crypto.cfg";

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
