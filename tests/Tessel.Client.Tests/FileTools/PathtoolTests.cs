/*
 * Checks the path helpers on real temporary folders: creating a folder chain, saving, deleting and
 * reading back. Saving neither creates folders nor shortens an existing file, so replacing a file
 * takes DeleteToFile first, which also prepares the folders, and SaveDataToFile second.
 */
using System.Text;
using Tessel.Tests.Codecs;

namespace Tessel.Tests.FileTools;

public class PathtoolTests
{
    /// <summary>
    /// The last segment counts as a file only if it has an extension and no separator follows it.
    /// Backslashes separate folders just as slashes do.
    /// </summary>
    [Theory]
    [InlineData("one/two/file.txt", new[] { "one", "one/two" })]
    [InlineData("one\\two\\file.txt", new[] { "one", "one/two" })]
    [InlineData("one/two/three", new[] { "one", "one/two", "one/two/three" })]   // no extension: a folder too
    [InlineData("v1.2/pack/", new[] { "v1.2", "v1.2/pack" })]                   // a dotted folder is still a folder
    public void CreatePath_creates_the_folder_chain_and_no_file(string relative, string[] folders)
    {
        using var fx = new CodecFixture();
        Pathtool.CreatePath(fx.Root + "/" + relative);
        var made = Directory.GetDirectories(fx.Root, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(fx.Root, d).Replace('\\', '/'))
            .OrderBy(d => d, StringComparer.Ordinal);
        // Both sides are sorted ordinally because the order in which folders are enumerated is not
        // guaranteed.
        Assert.Equal(folders.OrderBy(d => d, StringComparer.Ordinal), made);
        Assert.Empty(fx.AllFiles());
    }

    [Fact]
    public void Save_writes_from_the_start_without_truncating_and_delete_then_save_replaces()
    {
        using var fx = new CodecFixture();
        fx.OpenLogFacade();
        string p = fx.PathOf("d/f.bin");
        Assert.False(Pathtool.SaveDataToFile(p, "x"u8.ToArray()));   // folder missing
        Assert.Contains(fx.Logged, l => l.Text == "Can't create local resource" + p);

        Pathtool.DeleteToFile(p);                                    // makes the folders for the next save
        Assert.True(Pathtool.SaveDataToFile(p, "long old content"u8.ToArray()));
        // Three bytes replace the first three of sixteen, so "long old content" becomes "NEWg old
        // content".
        Assert.True(Pathtool.SaveDataToFile(p, "NEW"u8.ToArray()));
        Assert.Equal("NEWg old content", File.ReadAllText(p));   // the old tail stays

        Pathtool.DeleteToFile(p);
        Assert.False(File.Exists(p));
        // With the old file gone nothing is left behind the new bytes, and the read below returns
        // just "NEW".
        Assert.True(Pathtool.SaveDataToFile(p, "NEW"u8.ToArray()));
        Assert.True(Pathtool.GetDataToFile(p, out var back));
        Assert.Equal("NEW", Encoding.ASCII.GetString(back!));
    }

    [Fact]
    public void Get_of_a_missing_or_unreadable_file_answers_false()
    {
        using var fx = new CodecFixture();
        Assert.False(Pathtool.GetDataToFile(fx.PathOf("none.bin"), out var buffer));
        Assert.Null(buffer);
        // The folder has a file-like name, so the path exists and only its kind can make the read
        // fail.
        Directory.CreateDirectory(fx.PathOf("folder.bin"));
        Assert.False(Pathtool.GetDataToFile(fx.PathOf("folder.bin"), out buffer));   // a folder is not a file
        Assert.Null(buffer);
    }
}
