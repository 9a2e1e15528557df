using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tessel.Tools.Content;

/// <summary>A content build that must not go ahead; the message says what to change.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
}

/// <summary>One folder of the source tree published under a name prefix.</summary>
public sealed class ContentSource
{
    /// <summary>Folder relative to the source root.</summary>
    public string Dir { get; set; } = "";
    /// <summary>Published name of a file = prefix + its path inside <see cref="Dir"/>; starts with "/".</summary>
    public string Prefix { get; set; } = "";
    /// <summary>Whether the folder's files ship in the package too; false: only on the server, fetched by the game when it wants them.</summary>
    public bool Packaged { get; set; } = true;
}

public sealed class ContentPack
{
    public string Name { get; set; } = "";
    /// <summary>Whether the pack's files ship in the package archives (and its database lists them) or only on the server.</summary>
    public bool Packaged { get; set; } = true;
    public List<ContentSource> Sources { get; set; } = new();
    /// <summary>
    /// Bundle pack only: bundles (by the name scripts load them with, the art folder's) published on the server and
    /// left out of the package, for the game to fetch when it wants them (in the background, or on demand).
    /// </summary>
    public List<string> ServerOnly { get; set; } = new();
}

/// <summary>
/// The settings file "content.json" of a content source folder. Pack order gives the roles the client
/// expects: 0 first pack, 1 configuration pack (published compressed), 2 assets pack, 3 bundle pack.
/// </summary>
public sealed class ContentSettings
{
    public const string FileName = "content.json";

    /// <summary>The packaged data version ("DataVersion" of the local configuration).</summary>
    public int DataVersion { get; set; } = 1;
    public string ScriptsVersion { get; set; } = "";
    /// <summary>The content server's base address as shipped ("ResUrl"); ends with "/". A placeholder the release replaces.</summary>
    public string ContentBase { get; set; } = "http://127.0.0.1:8080/";
    /// <summary>Backup base address ("BackUpUrl"), empty for none.</summary>
    public string BackupBase { get; set; } = "";
    /// <summary>Name of the remote configuration document on the server ("ConfigUrl").</summary>
    public string RemoteConfigName { get; set; } = "config.xml";
    /// <summary>Package archives: path of the volumes relative to the package folder, without index and ".zip".</summary>
    public string ArchiveName { get; set; } = "data/res";
    /// <summary>A volume is closed after the file that makes it reach this size.</summary>
    public long ArchiveVolumeSize { get; set; } = 4 * 1024 * 1024;
    public List<ContentPack> Packs { get; set; } = new();
    /// <summary>The resource keys both the tool and the client read; missing ones take the defaults below.</summary>
    public Dictionary<string, string> Keys { get; set; } = new();
    /// <summary>More entries of the local configuration document.</summary>
    public Dictionary<string, string> Local { get; set; } = new();
    /// <summary>Entries of the remote configuration document.</summary>
    public Dictionary<string, string> Remote { get; set; } = new();

    public static readonly IReadOnlyList<KeyValuePair<string, string>> DefaultKeys = new KeyValuePair<string, string>[]
    {
        new("PatchFileName", "patchs/"),
        new("MainKxdb", ".kxdb"),
        new("HeadTolvn", ".tolvn"),
        new("Md5FileName", "patchs/version.xml"),
        new("OrrinResPath", "/win/orrinres"),
        new("OrrinBundle", "/win/orrinbundle"),
        new("pack", "pack"),
        new("pzconfig", ".pz"),
        new("FireTxt", "firelist.txt"),
    };

    public string Key(string name) => Keys.TryGetValue(name, out var v) ? v : "";

    public IReadOnlyList<string> PackNames => Packs.Select(p => p.Name).ToList();

    public string DatabaseName(string pack) => Key("PatchFileName") + pack + Key("MainKxdb");
    public string VersionFileName(string pack) => Key("PatchFileName") + pack + Key("HeadTolvn");

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        WriteIndented = true,
    };

    /// <summary>Reads the settings of a source folder and fills the default keys.</summary>
    /// <exception cref="ContentException">Missing or unreadable settings.</exception>
    public static ContentSettings Load(string sourceRoot)
    {
        string path = Path.Combine(sourceRoot, FileName);
        if (!File.Exists(path)) throw new ContentException($"no {FileName} in {sourceRoot}");
        ContentSettings? s;
        try { s = JsonSerializer.Deserialize<ContentSettings>(File.ReadAllBytes(path), Json); }
        catch (JsonException e) { throw new ContentException($"{path}: {e.Message}"); }
        if (s == null) throw new ContentException($"{path}: empty settings");
        s.Keys ??= new();
        s.Local ??= new();
        s.Remote ??= new();
        s.Packs ??= new();
        foreach (var (k, v) in DefaultKeys) s.Keys.TryAdd(k, v);
        return s;
    }

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}
