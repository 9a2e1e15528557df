using System.Security.Cryptography;
using System.Text;

namespace Tessel.Tools.Games;

/// <summary>
/// The folder a new game starts from (Templates/game/ of the tool's sources, carried inside the tool): the content
/// settings, the main script and the network module, one bundle folder with a screen template, one map. The game's
/// text cipher key and IV are made for each new game, never copied.
/// </summary>
public static class GameTemplate
{
    private const string Prefix = "template/";

    /// <summary>The template's files by their path in the new folder ("lua/GameModule.lua").</summary>
    public static IReadOnlyList<string> Files =>
        typeof(GameTemplate).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(Prefix, StringComparison.Ordinal))
            .Select(n => n[Prefix.Length..].Replace('\\', '/'))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();

    /// <summary>Writes a new game folder. Refuses a folder that exists and is not empty, so nothing of a game is overwritten.</summary>
    /// <exception cref="IOException">The folder holds something already, or cannot be written.</exception>
    public static IReadOnlyList<string> Write(string dir, string? title = null)
    {
        dir = Path.GetFullPath(dir);
        if (File.Exists(dir)) throw new IOException($"{dir} is a file");
        if (Directory.Exists(dir) && Directory.EnumerateFileSystemEntries(dir).Any())
            throw new IOException($"{dir} is not empty: a new game goes into a new or empty folder");
        title ??= TitleFrom(dir);
        // Written next to the target and moved in whole, so a failure leaves no half game behind.
        string parent = Path.GetDirectoryName(dir.TrimEnd('/'))!;
        Directory.CreateDirectory(parent);
        string tmp = Path.Combine(parent, "." + Path.GetFileName(dir.TrimEnd('/')) + ".new-" + Guid.NewGuid().ToString("N")[..8]);
        var written = new List<string>();
        try
        {
            foreach (var rel in Files)
            {
                byte[] bytes = Read(rel);
                if (rel is "lua/GameModule.lua" or "art/screen/screen.prefab.json" or "README.md")
                    bytes = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("My game", Escape(title)));
                Put(tmp, rel, bytes);
                written.Add(rel);
            }
            Put(tmp, "settings/crypto.cfg", Encoding.UTF8.GetBytes(
                "# The text cipher of this game (DESHelper): key and IV, 8 characters each, made by `tessel new` for this game.\n" +
                "Keys=" + RandomText(8) + "\nIV=" + RandomText(8) + "\n"));
            written.Add("settings/crypto.cfg");
            Put(tmp, "settings/reports.cfg", Encoding.UTF8.GetBytes(
                "# Error reports of this game (ReportSettings), made by `tessel new` for this game: ErrorTicket signs the reports\n" +
                "# when the configuration gives none; ReportHost receives them at /api/api.php when the configuration names no\n" +
                "# endpoint. A development run's in-process report collector checks with this ticket and points the host at itself.\n" +
                "ErrorTicket=" + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) +
                "\nReportHost=http://127.0.0.1:8090\n"));
            written.Add("settings/reports.cfg");
            if (Directory.Exists(dir)) Directory.Delete(dir);
            Directory.Move(tmp, dir);
        }
        finally
        {
            if (Directory.Exists(tmp)) Directory.Delete(tmp, recursive: true);
        }
        written.Sort(StringComparer.Ordinal);
        return written;
    }

    private static byte[] Read(string rel)
    {
        using var s = typeof(GameTemplate).Assembly.GetManifestResourceStream(Prefix + rel)
            ?? throw new IOException("the template lacks " + rel);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    private static void Put(string root, string rel, byte[] bytes)
    {
        string path = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>"my-game" and "my_game" become "My game".</summary>
    public static string TitleFrom(string dir)
    {
        string name = Path.GetFileName(dir.TrimEnd('/', '\\')).Replace('-', ' ').Replace('_', ' ').Trim();
        if (name.Length == 0) return "My game";
        return char.ToUpperInvariant(name[0]) + name[1..];
    }

    // The title goes into a Lua string, a JSON string and Markdown: only what is safe in all three stays.
    private static string Escape(string title)
    {
        var sb = new StringBuilder();
        foreach (char c in title) if (char.IsLetterOrDigit(c) || c is ' ' or '-' or '.' or ',' or '!' or '\'') sb.Append(c);
        return sb.Length == 0 ? "My game" : sb.ToString();
    }

    private static string RandomText(int n)
    {
        const string chars = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnpqrstuvwxyz23456789";
        var sb = new StringBuilder(n);
        for (int i = 0; i < n; i++) sb.Append(chars[RandomNumberGenerator.GetInt32(chars.Length)]);
        return sb.ToString();
    }
}
