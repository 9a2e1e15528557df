using System.IO.Compression;
using Tessel.Tools.Content;

namespace Tessel.Tools.Games;

/// <summary>
/// The data folder of a development run: every file the build publishes, at the name an installed client keeps it
/// under (bundles in rdata/, maps in mdata/, configuration files...), as extraction and the update would leave them.
/// Scripts are left out: a development run reads them from the game folder itself. Only files whose bytes changed
/// are written, each whole or not at all, so a running client that watches the folder sees one change per file.
/// </summary>
public static class DevData
{
    /// <summary>Puts the build's files into the data folder; answers the local names written.</summary>
    public static IReadOnlyList<string> Install(GameBuild build, string dataDir)
    {
        var s = build.Settings;
        var written = new List<string>();
        for (int p = 0; p < s.Packs.Count; p++)
        {
            if (s.Packs[p].Name == ScriptPackStep.TargetPack) continue;
            string versionFile = Path.Combine(build.CdnDir, s.VersionFileName(s.Packs[p].Name));
            if (!File.Exists(versionFile)) continue;
            var entries = Sqlite3tool.ReadVersionBytes(File.ReadAllBytes(versionFile), versionFile) ?? new();
            foreach (var e in entries)
            {
                string local = ContentBuilder.LocalName(s, p, e.file_name).TrimStart('/');
                if (!SafePath.TryJoin(dataDir, local, out string target)) continue;
                string served = Path.Combine(build.CdnDir, ContentBuilder.ServedName(s, p, e.file_name));
                if (!File.Exists(served)) continue;
                byte[] bytes = File.ReadAllBytes(served);
                // The configuration pack is served compressed; installed it is plain.
                if (p == 1) bytes = Inflate(bytes);
                if (File.Exists(target) && Same(target, bytes)) continue;
                AtomicFile.WriteAllBytes(target, bytes);
                written.Add(local);
            }
        }
        return written;
    }

    private static bool Same(string path, byte[] bytes)
    {
        var info = new FileInfo(path);
        return info.Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes);
    }

    private static byte[] Inflate(byte[] z)
    {
        using var src = new ZLibStream(new MemoryStream(z), CompressionMode.Decompress);
        using var ms = new MemoryStream();
        src.CopyTo(ms);
        return ms.ToArray();
    }
}
