/*
 * Checks how the language list, entries of name, address and folder separated by semicolons, is
 * parsed and how selecting a language changes the application's data folders. Each test fills a
 * new LanguageConfig through InitData and then queries it. The settings and the shared instance
 * are static, so they are reset both before and after each test.
 */
namespace Tessel.Client.Tests.BootStates;

public sealed class LanguageConfigTests : IDisposable
{
    public LanguageConfigTests()
    {
        AppConst.ResetToDefaults();
        LanguageConfig.Instance = null;
    }

    public void Dispose()
    {
        AppConst.ResetToDefaults();
        LanguageConfig.Instance = null;
    }

    /// <summary>
    /// An entry needs exactly three parts, so "Two,parts" and "Four,a,b,c" both drop out and
    /// "Ok,u,ok" stays.
    /// </summary>
    [Theory]
    [InlineData("中文,http://a/zh.xml,zh;English,http://a/en.xml,en", "中文|English")]
    [InlineData("Two,parts;Four,a,b,c;Ok,u,ok", "Ok")]
    // A folder must be one plain name: it is joined to the data folder that a reset empties.
    [InlineData("Up,u,..;Dot,u,.;Deep,u,a/b;Back,u,a\\b;Drive,u,c:;Blank,u, ;Fine,u,fine", "Fine")]
    [InlineData("Same,u,one;Same,u,two", "Same|Same")]
    [InlineData("", "")]
    public void The_list_keeps_well_formed_entries_in_order(string list, string names)
    {
        var lan = new LanguageConfig();
        lan.InitData(list);
        lan.GetLanguageKey(out var keys);
        Assert.Equal(names.Length == 0 ? Array.Empty<string>() : names.Split('|'), keys);
        Assert.Same(lan, LanguageConfig.Instance);
        // A repeated name stays twice in the ordered keys, but the lookup by name holds the later
        // entry, so folder "two" replaces "one".
        if (names == "Same|Same") Assert.Equal("two", lan.m_data["Same"].dataroot);
    }

    [Fact]
    public void Selecting_moves_the_folders_and_a_name_that_is_not_configured_is_refused()
    {
        var lan = new LanguageConfig();
        lan.InitData("English,http://a/en.xml,en;Deutsch,http://a/de.xml,de");
        // A refused name must leave nothing half-changed: no selection, no language folder and the
        // base path untouched.
        Assert.False(lan.SelectLanguage("Klingon"));
        Assert.Null(lan.GetSelectLanguage());
        Assert.Equal("Tessel", AppConst.WindowDataPath);
        Assert.Null(AppConst.LanguageDataRoot);

        Assert.True(lan.SelectLanguage("Deutsch"));
        Assert.Equal("Tessel/de", AppConst.WindowDataPath);
        Assert.Equal("de", AppConst.LanguageDataRoot);
        Assert.Equal("http://a/de.xml", lan.GetResUrl());
        Assert.Equal("de", lan.GetDataRoot());
        Assert.Equal("English", lan.GetLanguageName("en"));
        Assert.Null(lan.GetLanguageName("fr"));
    }
}
