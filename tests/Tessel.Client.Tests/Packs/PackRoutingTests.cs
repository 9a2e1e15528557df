namespace Tessel.Client.Tests.Packs;

public class PackRoutingTests
{
    private static readonly string[] Packs = { "lua", "luaconfig", "orrinres", "orrinbundle" };

    [Theory]
    [InlineData("/lua/main.kxld", "lua")]
    [InlineData("/luaconfig/items.lua", "lua")] // substring routing: the earlier "lua" takes it
    [InlineData("/win/res/pictures/bg.png", "orrinres")] // assets prefix, first pack with "res" in its name
    [InlineData("/win/bundle/rdata/x.kxrd", "orrinbundle")]
    [InlineData("/orrinbundle/orrinres/x", "orrinres")] // both names inside: pack order decides
    [InlineData("/other/file.txt", "")]
    [InlineData("", "")]
    public void The_first_pack_whose_name_or_prefix_matches_owns_the_file(string file, string owner) =>
        Assert.Equal(owner, PackRouting.FindPackNameByFile(Packs, "/win/res", "/win/bundle", file));

    [Fact]
    public void Empty_prefixes_route_nothing()
    {
        Assert.Equal("", PackRouting.FindPackNameByFile(new[] { "a1", "b2", "res", "bundle" }, "", "", "/x/y"));
        Assert.Equal("", PackRouting.FindPackNameByFile(new[] { "", "b2" }, "", "", "/x/y"));
    }
}
