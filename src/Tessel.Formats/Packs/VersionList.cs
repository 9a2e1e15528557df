using System.Text;
using System.Xml;

namespace Tessel.Formats;

/// <summary>
/// The version list file of the content server: for every pack, the MD5 of its pack version file, and the
/// scripts version. Readers go by node position only, never by element name:
/// <code>&lt;?xml version="1.0" encoding="utf-8"?&gt;&lt;v&gt;&lt;l&gt;&lt;p pack_name="P" md5="D"/&gt;…&lt;/l&gt;&lt;x/&gt;&lt;s&gt;1.0.3&lt;/s&gt;&lt;/v&gt;</code>
/// The document's first node (the declaration) is followed by the root; the root's first child is the pack
/// list; the list's next sibling is skipped; the one after it holds the scripts version as its first child.
/// </summary>
public sealed class VersionList
{
    public sealed record Pack(string pack_name, string md5);

    public List<Pack> Packs { get; } = new();
    /// <summary>Empty when the list carries none.</summary>
    public string ScriptsVersion { get; set; } = "";

    /// <summary>
    /// What is wrong with a pack's digest, or null: it must be the 32 hexadecimal digits of an MD5, or no version
    /// file could ever match it and the pack would fetch its version file again and again.
    /// </summary>
    public static string? DigestProblem(Pack p) =>
        p.md5.Length == 32 && p.md5.All(char.IsAsciiHexDigit) ? null
            : "the digest of the pack " + p.pack_name + " is not 32 hexadecimal characters: '" + p.md5 + "'";

    /// <summary>The digest published for a pack, or null when the list does not name it.</summary>
    public string? GetMd5(string pack_name)
    {
        foreach (var p in Packs) if (p.pack_name == pack_name) return p.md5;
        return null;
    }

    /// <summary>
    /// Reads a version list. Digests are taken in upper case: the pack version file check compares the full
    /// upper-case digest exactly, so a list written in lower case would otherwise refetch every pack on every
    /// start. DTDs are refused (the list comes from the network).
    /// </summary>
    /// <exception cref="InvalidDataException">Not XML, or the nodes are not where the format puts them.</exception>
    public static VersionList Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = false };
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(ms, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new InvalidDataException("version list is not XML: " + e.Message, e);
        }
        var root = doc.FirstChild?.NextSibling;
        if (root is not XmlElement)
            throw new InvalidDataException("version list: the node after the document's first node is not the root element");
        var list = root.FirstChild;
        if (list is not XmlElement)
            throw new InvalidDataException("version list: the root's first child is not the pack list");
        var result = new VersionList();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (XmlNode node in list.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            string name = e.GetAttribute("pack_name");
            string md5 = e.GetAttribute("md5");
            if (name.Length == 0 || md5.Length == 0)
                throw new InvalidDataException("version list: a pack element lacks pack_name or md5: " + e.OuterXml);
            if (!seen.Add(name)) throw new InvalidDataException("version list names the pack twice: " + name);
            result.Packs.Add(new Pack(name, md5.ToUpperInvariant()));
        }
        var scripts = list.NextSibling?.NextSibling;
        if (scripts?.FirstChild != null) result.ScriptsVersion = scripts.FirstChild.Value ?? scripts.FirstChild.InnerText;
        return result;
    }

    /// <summary>The file in the one layout every reader accepts: declaration, no comments, no white space between nodes.</summary>
    public byte[] Write()
    {
        var sb = new StringBuilder();
        var settings = new XmlWriterSettings { Encoding = new UTF8Encoding(false), Indent = false, OmitXmlDeclaration = true };
        using (var w = XmlWriter.Create(sb, settings))
        {
            w.WriteStartElement("v");
            w.WriteStartElement("l");
            foreach (var p in Packs)
            {
                w.WriteStartElement("p");
                w.WriteAttributeString("pack_name", p.pack_name);
                w.WriteAttributeString("md5", p.md5.ToUpperInvariant());
                w.WriteEndElement();
            }
            w.WriteEndElement();
            w.WriteStartElement("x");
            w.WriteEndElement();
            w.WriteStartElement("s");
            if (ScriptsVersion.Length > 0) w.WriteString(ScriptsVersion);
            w.WriteEndElement();
            w.WriteEndElement();
        }
        return Encoding.UTF8.GetBytes("<?xml version=\"1.0\" encoding=\"utf-8\"?>" + sb);
    }
}
