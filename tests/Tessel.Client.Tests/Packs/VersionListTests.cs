/*
 * Pins down the XML form of VersionList, which maps pack names to digests and carries a scripts
 * version. One test fixes the exact bytes of Write and reads them back, one shows what Parse
 * tolerates, and one shows what it refuses.
 */
using System.Text;

namespace Tessel.Client.Tests.Packs;

public class VersionListTests
{
    private static VersionList Parse(string xml) => VersionList.Parse(Encoding.UTF8.GetBytes(xml));

    /// <summary>
    /// The second digest is mixed-case and must be written in upper case. The empty second element
    /// has to stay, because readers find the scripts version by its position as the third child. An
    /// unlisted pack gives null, not an error.
    /// </summary>
    [Fact]
    public void Round_trip_in_the_layout_every_reader_takes()
    {
        var list = new VersionList { ScriptsVersion = "1.0.3" };
        list.Packs.Add(new("ldata", new string('A', 32)));
        list.Packs.Add(new("client", "0123456789abcdef0123456789ABCDEF"));
        byte[] bytes = list.Write();
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?><v><l><p pack_name=\"ldata\" md5=\"" + new string('A', 32) +
                     "\" /><p pack_name=\"client\" md5=\"0123456789ABCDEF0123456789ABCDEF\" /></l><x /><s>1.0.3</s></v>",
            Encoding.UTF8.GetString(bytes));
        var back = VersionList.Parse(bytes);
        Assert.Equal(list.Packs.Select(p => (p.pack_name, p.md5.ToUpperInvariant())), back.Packs.Select(p => (p.pack_name, p.md5)));
        Assert.Equal("1.0.3", back.ScriptsVersion);
        Assert.Null(back.GetMd5("orrinres"));
    }

    /// <summary>
    /// Element names differ in each row and don't matter; only the attribute names do. Line breaks,
    /// indentation and comments must not count as positions, or the list wouldn't be found. A
    /// missing or empty third child gives an empty scripts version.
    /// </summary>
    [Theory]
    [InlineData("<?xml version=\"1.0\"?><root><list><a pack_name=\"p\" md5=\"abcdef\"/></list><skip/><ver>2.1</ver></root>", "2.1")]
    [InlineData("<?xml version=\"1.0\"?>\n<root>\n  <list>\n    <a pack_name=\"p\" md5=\"abcdef\"/>\n  </list>\n</root>\n", "")]
    [InlineData("<?xml version=\"1.0\"?><r><l><!-- one pack --><a pack_name=\"p\" md5=\"ABCDEF\"/></l><x/><s/></r>", "")]
    public void Nodes_count_by_position_and_digests_are_read_in_upper_case(string xml, string scripts)
    {
        var list = Parse(xml);
        Assert.Equal("ABCDEF", list.GetMd5("p"));
        Assert.Equal(scripts, list.ScriptsVersion);
    }

    /// <summary>
    /// Besides text that isn't XML, this refuses a root without a list, a pack without a digest, a
    /// repeated pack name and a document type declaration. All of them must surface as
    /// InvalidDataException, so callers need to catch only that type.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml")]
    [InlineData("<v><l><p pack_name=\"p\" md5=\"A\"/></l></v>")] // no node before the root
    [InlineData("<?xml version=\"1.0\"?><v/>")]
    [InlineData("<?xml version=\"1.0\"?><v><l><p pack_name=\"p\"/></l></v>")]
    [InlineData("<?xml version=\"1.0\"?><v><l><p pack_name=\"p\" md5=\"A\"/><p pack_name=\"p\" md5=\"B\"/></l></v>")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE v [<!ENTITY e \"x\">]><v><l><p pack_name=\"&e;\" md5=\"A\"/></l></v>")]
    public void Lists_out_of_shape_are_refused_with_an_error(string xml) =>
        Assert.Throws<InvalidDataException>(() => Parse(xml));
}
