using System.Xml;
using Tessel.Desktop.Embedded;

namespace Tessel.EndToEnd.Tests.BootStates;

[Collection(InProcessClient.Name)]
public class EmbeddedContentTests
{
    /// <summary>The value the client will read for a key: the first node is the root, later entries win.</summary>
    private static string Read(string path, string key)
    {
        var doc = new XmlDocument();
        doc.Load(path);
        return doc.FirstChild!.ChildNodes.OfType<XmlElement>().Last(e => e.Name == key).InnerText;
    }

    [Theory]
    // The client reads the first "*.cg" file before "phone/config.cfg", so that is the one pointed at the server.
    [InlineData("a.cg", "<config><ResUrl>http://127.0.0.1:8080/</ResUrl></config>", "http://127.0.0.1:2/", "http://127.0.0.1:2/", null)]
    [InlineData("phone/config.cfg", "<config><ResUrl>old</ResUrl><ResUrl>older</ResUrl><Other>kept</Other></config>", "http://127.0.0.1:2/", "http://127.0.0.1:2/", null)]
    [InlineData("phone/config.cfg", "<config><Other>kept</Other></config>", "http://127.0.0.1:2/", "http://127.0.0.1:2/", null)]
    // White space before the root is no node for the client's reader, so it is none here either.
    [InlineData("phone/config.cfg", " \n\t<config><Other>kept</Other></config>", "http://127.0.0.1:2/", "http://127.0.0.1:2/", null)]
    // Without a backup address of its own the run keeps the one the package names, even an empty one.
    [InlineData("phone/config.cfg", "<config><BackUpUrl>http://backup.example/</BackUpUrl></config>", null, "http://backup.example/", null)]
    [InlineData("phone/config.cfg", "<config><BackUpUrl></BackUpUrl></config>", null, "", null)]
    [InlineData("phone/config.cfg", "<?xml version=\"1.0\"?><config><ResUrl>x</ResUrl></config>", "", "", "does not start with its root element (it starts with an XML declaration)")]
    [InlineData("phone/config.cfg", "  <!-- c --><config/>", "", "", "(it starts with a comment)")]
    [InlineData("phone/config.cfg", "<config><ResUrl>", "", "", "cannot be read")]
    [InlineData("other.txt", "", "", "", "has no local configuration")]
    public void The_local_configuration_is_pointed_at_the_server_or_refused_clearly(string file, string text, string? backup,
        string expectedBackup, string? error)
    {
        var package = ClientProcess.NewTempDir("tessel-pkg");
        try
        {
            var path = Path.Combine(package, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
            if (error != null)
            {
                var e = Assert.Throws<ArgumentException>(() => EmbeddedContent.PointConfigurationAt(package, "http://127.0.0.1:1/", backup));
                Assert.Contains(error, e.Message);
                if (File.Exists(path)) Assert.Equal(text, File.ReadAllText(path));
                return;
            }
            Assert.Equal(expectedBackup, EmbeddedContent.PointConfigurationAt(package, "http://127.0.0.1:1/", backup));
            Assert.Equal("http://127.0.0.1:1/", Read(path, "ResUrl"));
            Assert.Equal(expectedBackup, Read(path, "BackUpUrl"));
            Assert.DoesNotContain("<?xml", File.ReadAllText(path));
            if (text.Contains("Other")) Assert.Equal("kept", Read(path, "Other"));
        }
        finally { Directory.Delete(package, true); }
    }
}
