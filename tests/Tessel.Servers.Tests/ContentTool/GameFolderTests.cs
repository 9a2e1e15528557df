/*
 * Covers the life of a game folder from template to development run. GameTemplate.Write creates
 * the game, GameBuild.Update builds it when a source has changed, and DevData.Install brings the
 * result into a data folder, returning the entries it renewed. The tests call these repeatedly on
 * one folder and compare the answers, since doing nothing the second time matters as much as the
 * first result. All folders lie below a temporary root that Dispose deletes.
 */
using Tessel.Tools.Content;
using Tessel.Tools.Games;

namespace Tessel.Servers.Tests.ContentTool;

/// <summary>A new game folder, its build as <c>tessel run</c> keeps it, and the data folder of a development run.</summary>
public sealed class GameFolderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-game").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Only forms the path; a test that needs the folder to exist creates it itself.
    /// </summary>
    private string Dir(string name) => Path.Combine(_root, name);

    [Fact]
    public void A_new_game_builds_without_warnings_and_has_keys_of_its_own()
    {
        var files = GameTemplate.Write(Dir("lantern-vale"));
        // A second game from the same template, needed to show below that the two settings files
        // differ from game to game.
        GameTemplate.Write(Dir("other"));

        Assert.Contains("lua/GameModule.lua", files);
        Assert.Contains("art/screen/screen.prefab.json", files);
        Assert.Contains("maps/world.map", files);
        // The title comes from the folder name: "lantern-vale" becomes "Lantern vale".
        Assert.Contains("GameModule.TITLE = \"Lantern vale\"", File.ReadAllText(Path.Combine(Dir("lantern-vale"), "lua/GameModule.lua")));
        var report = ContentBuilder.Build(Dir("lantern-vale"), Dir("out"));
        Assert.Empty(report.Warnings);
        foreach (var secrets in new[] { "settings/crypto.cfg", "settings/reports.cfg" })
            Assert.NotEqual(File.ReadAllText(Path.Combine(Dir("lantern-vale"), secrets)),
                File.ReadAllText(Path.Combine(Dir("other"), secrets)));
    }

    [Fact]
    public void A_new_game_goes_only_into_a_new_or_empty_folder()
    {
        Directory.CreateDirectory(Dir("empty"));
        GameTemplate.Write(Dir("empty"));
        Directory.CreateDirectory(Dir("taken"));
        File.WriteAllText(Path.Combine(Dir("taken"), "notes.txt"), "mine");

        Assert.Throws<IOException>(() => GameTemplate.Write(Dir("taken")));
        // The refusal must happen before anything is written, so the folder still holds its one
        // file with the old text.
        Assert.Equal(["notes.txt"], Directory.GetFileSystemEntries(Dir("taken")).Select(Path.GetFileName));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(Dir("taken"), "notes.txt")));
        Assert.True(File.Exists(Path.Combine(Dir("empty"), "content.json")));
    }

    [Fact]
    public void The_build_runs_only_when_a_source_changed_and_makes_again_only_the_changed_bundle()
    {
        GameTemplate.Write(Dir("g"));
        Directory.CreateDirectory(Path.Combine(Dir("g"), "art", "icons"));
        // Adds a second art folder and with it a second bundle. Without it the test could not show
        // that an edit to one bundle leaves the other alone.
        File.Copy(Path.Combine(Dir("g"), "art/screen/background.png"), Path.Combine(Dir("g"), "art/icons/icon.png"));
        var build = new GameBuild(Dir("g"));

        var first = build.Update();
        var again = build.Update();
        // The work folder itself is no source: what the build writes does not start another.
        File.WriteAllText(Path.Combine(Dir("g"), GameBuild.WorkFolder, "note"), "x");
        var still = build.Update();
        // The new text is as long as the old one, so the file size stays the same and the change
        // still has to be noticed.
        Edit(Path.Combine(Dir("g"), "art/screen/screen.prefab.json"), "\"fontSize\": 80", "\"fontSize\": 81");
        var edited = build.Update();

        Assert.True(first.Built);
        Assert.Equal(["rdata/icons.kxrd", "rdata/screen.kxrd"], first.BundlesMade);
        Assert.False(again.Built);
        Assert.False(still.Built);
        Assert.True(edited.Built);
        Assert.Equal(["rdata/screen.kxrd"], edited.BundlesMade);
        // BundlesMade uses the plain bundle name, while the report lists the published path with
        // the encoded name.
        Assert.Equal([Bundle("screen")], edited.Report!.Changed);
    }

    [Fact]
    public void A_development_data_folder_gets_what_an_install_holds_but_the_scripts_and_only_what_changed()
    {
        GameTemplate.Write(Dir("g"));
        var build = new GameBuild(Dir("g"));
        build.Update();
        string data = Dir("data");

        // Two installs from the same build: the first fills the folder, the second has to find
        // nothing to do.
        var first = DevData.Install(build, data);
        var second = DevData.Install(build, data);
        Edit(Path.Combine(Dir("g"), "art/screen/screen.prefab.json"), "\"fontSize\": 80", "\"fontSize\": 81");
        build.Update();
        var third = DevData.Install(build, data);

        Assert.Equal(["mdata/world.map", "package", "rdata/" + BundleNames.Base64Name("screen") + ".kxrd"], first.Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Dir("g"), "maps/world.map")), File.ReadAllBytes(Path.Combine(data, "mdata/world.map")));
        // The scripts stay out of the data folder, so no ldata folder may appear.
        Assert.False(Directory.Exists(Path.Combine(data, "ldata")));
        Assert.Empty(second);
        Assert.Equal(["rdata/" + BundleNames.Base64Name("screen") + ".kxrd"], third);
    }

    /// <summary>
    /// Replace leaves the text as it was when nothing matches, so a changed template would show up
    /// as a missing rebuild in the tests.
    /// </summary>
    private static void Edit(string path, string from, string to) => File.WriteAllText(path, File.ReadAllText(path).Replace(from, to));

    private static string Bundle(string name) => "/win/orrinbundle/rdata/" + BundleNames.Base64Name(name) + ".kxrd";
}
