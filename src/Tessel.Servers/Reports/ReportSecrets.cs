using System.Security.Cryptography;
using System.Text;

namespace Tessel.Servers.Reports;

/// <summary>
/// The secrets the collector checks signatures with, one per kind of post: the error-report ticket, the custom
/// event's and the install track's secret keys, and the game-hall log secret. They are kept in a settings file
/// ("ErrorTicket=...", "CustomEventSecretkey=...", "InitTrackSecretkey=...", "HallSecret=..."), the same names
/// the client's configuration uses, and never printed.
/// </summary>
public sealed record ReportSecrets(string ErrorTicket, string CustomEventSecret, string InitTrackSecret, string HallSecret)
{
    public const string ErrorTicketName = "ErrorTicket", CustomEventName = "CustomEventSecretkey", InitTrackName = "InitTrackSecretkey", HallName = "HallSecret";

    /// <summary>Four fresh secrets of 32 lower-case hexadecimal characters.</summary>
    public static ReportSecrets Fresh() => new(NewSecret(), NewSecret(), NewSecret(), NewSecret());

    public static string NewSecret() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Reads a secrets file.</summary>
    /// <exception cref="InvalidDataException">A secret is missing or empty.</exception>
    public static ReportSecrets Load(string path)
    {
        var v = ConfigFiles.ReadSettings(path);
        string Need(string name) => v.TryGetValue(name, out var s) && s.Length > 0 ? s : throw new InvalidDataException($"{path}: no {name}");
        return new ReportSecrets(Need(ErrorTicketName), Need(CustomEventName), Need(InitTrackName), Need(HallName));
    }

    /// <summary>Writes the secrets to a new file that only its owner may read (through a temporary file, then a rename).</summary>
    public void Save(string path)
    {
        path = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string text = "# Signing secrets of the report collector; the client's settings and configuration hold the same values.\n"
            + $"{ErrorTicketName}={ErrorTicket}\n{CustomEventName}={CustomEventSecret}\n{InitTrackName}={InitTrackSecret}\n{HallName}={HallSecret}\n";
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options)) fs.Write(Encoding.UTF8.GetBytes(text));
        File.Move(tmp, path, overwrite: true);
    }

    // Records print their members; these must never reach a console or a log.
    public override string ToString() => "ReportSecrets (hidden)";
}
