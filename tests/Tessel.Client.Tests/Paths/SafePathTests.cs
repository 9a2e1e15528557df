/*
 * Checks the path guard that joins a relative name to a root folder, and the test for whether a
 * path lies under a root. The paths needn't exist, since the answers come from the text alone.
 */
namespace Tessel.Client.Tests.Paths;

public class SafePathTests
{
    /// <summary>
    /// Any ".." segment is refused, even in "a/../b", which would stay inside, and a backslash
    /// separates like a slash. "." segments and doubled slashes collapse, a trailing slash is kept,
    /// and "..." is an ordinary name.
    /// </summary>
    [Theory]
    // relative name, accepted, result under the root ("" = the root itself)
    [InlineData("a/b.txt", true, "a/b.txt")]
    [InlineData("./a//b.txt", true, "a/b.txt")]
    [InlineData("dir/", true, "dir/")]
    [InlineData("", true, "")]
    [InlineData(null, true, "")]
    [InlineData("..", false, null)]
    [InlineData("../x", false, null)]
    [InlineData("a/../../x", false, null)]
    [InlineData("a/../b", false, null)]
    [InlineData("a\\..\\..\\x", false, null)]
    [InlineData("/etc/passwd", false, null)]
    [InlineData("\\\\server\\share", false, null)]
    [InlineData("c:/windows", false, null)]
    [InlineData("http://x/y", false, null)]
    [InlineData("a\0b", false, null)]
    [InlineData("...", true, "...")]
    public void TryJoin_keeps_names_inside_the_root(string? relative, bool ok, string? under)
    {
        string root = Path.Combine(Path.GetTempPath(), "tessel-safe-root");
        Assert.Equal(ok, SafePath.TryJoin(root, relative, out var full));
        if (ok) Assert.Equal(under == "" ? root + "/" : root + "/" + under, full);
        else Assert.Equal("", full);
        Assert.Equal(ok, SafePath.IsSafeRelative(relative ?? ""));
    }

    /// <summary>
    /// "/data/rootless" begins with the same text as the root but is another folder, so a plain
    /// prefix test would be wrong. ".." is resolved before comparing, and the root counts as inside
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("/data/root", "/data/root/a/b", true)]
    [InlineData("/data/root/", "/data/root", true)]
    [InlineData("/data/root", "/data/rootless/a", false)]
    [InlineData("/data/root", "/data/root/../other", false)]
    [InlineData("/data/root", "/etc", false)]
    public void IsInside_compares_whole_segments(string root, string path, bool inside) =>
        Assert.Equal(inside, SafePath.IsInside(root, path));
}
