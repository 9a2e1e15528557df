using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Tessel.Formats;

/// <summary>
/// The flat record archive that ships extracted resources: records of (name length, UTF-8 name, data length, data),
/// lengths signed 32-bit little-endian, data stored as is, no header. Volumes are named "&lt;save&gt;&lt;index&gt;.zip"
/// although they are not zip files.
/// </summary>
public static class CompressHelper
{
    private const int ChunkSize = 4096;

    /// <summary>
    /// Writes the existing files of <paramref name="sourceFileList"/> into volumes of about
    /// <paramref name="zip_file_size"/> bytes: a volume is closed after the record that reaches the size.
    /// A record's name is its path with every occurrence of <paramref name="root_path"/> removed.
    /// </summary>
    public static void Compress(string root_path, IEnumerable<string> sourceFileList, string saveFullPath, long zip_file_size)
    {
        ArgumentNullException.ThrowIfNull(sourceFileList);
        ArgumentNullException.ThrowIfNull(saveFullPath);
        int index = 0;
        // Started on the first record only, so a list without existing files writes no volume at all.
        MemoryStream? volume = null;
        foreach (var path in sourceFileList)
        {
            if (!string.IsNullOrEmpty(path) && File.Exists(path))
            {
                volume ??= new MemoryStream();
                string name = string.IsNullOrEmpty(root_path) ? path : path.Replace(root_path, "");
                AppendRecord(volume, name, File.ReadAllBytes(path));
            }
            if (volume != null && volume.Length >= zip_file_size)
            {
                WriteVolume(volume, saveFullPath, index++);
                volume = null;
            }
        }
        if (volume != null) WriteVolume(volume, saveFullPath, index);
    }

    private static void AppendRecord(MemoryStream volume, string name, byte[] data)
    {
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(len, nameBytes.Length);
        volume.Write(len);
        volume.Write(nameBytes);
        BinaryPrimitives.WriteInt32LittleEndian(len, data.Length);
        volume.Write(len);
        volume.Write(data);
    }

    private static void WriteVolume(MemoryStream volume, string saveFullPath, int index)
    {
        string path = saveFullPath + index.ToString(CultureInfo.InvariantCulture) + ".zip";
        WriteReplacing(path, volume.GetBuffer().AsSpan(0, (int)volume.Length));
    }

    /// <summary>
    /// Extracts one volume file into <paramref name="targetPath"/>; a missing volume does nothing. <paramref name="place"/>
    /// (see <see cref="DeCompress"/>) decides where each record lands.
    /// </summary>
    public static void DeCompressFromFile(string zipPath, string targetPath, Func<string, string>? place = null)
    {
        if (string.IsNullOrEmpty(zipPath) || !File.Exists(zipPath)) return;
        // Read in place rather than loaded whole: first-start volumes can be larger than a memory stream may grow.
        using var fs = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize);
        DeCompress(targetPath, fs, place);
    }

    /// <summary>Extracts a volume held in memory.</summary>
    public static void DeCompressFromByte(string targetPath, byte[] bytes, Func<string, string>? place = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var ms = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
        DeCompress(targetPath, ms, place);
    }

    /// <summary>
    /// Extracts every record of <paramref name="stream"/> (from its start) below <paramref name="targetPath"/>.
    /// A record whose name is not a plain relative path on every platform (see <see cref="RecordName"/>) is
    /// skipped and logged. The record structure is checked whole before anything is written: a length field that
    /// is negative or larger than what remains is a truncated archive, <see cref="InvalidDataException"/>, and
    /// no file of it is written. Failing to write a file stops the extraction with that error.
    /// <paramref name="place"/>, when given, is told each record's path and answers where to write it (a rename
    /// that would leave the target folder is refused like a bad name).
    /// </summary>
    public static void DeCompress(string targetPath, Stream stream, Func<string, string>? place = null)
    {
        ArgumentNullException.ThrowIfNull(targetPath);
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek) throw new ArgumentException("the archive stream must be seekable", nameof(stream));
        int records = CountRecords(stream);
        stream.Position = 0;
        for (int record = 0; record < records; record++)
        {
            int nameLength = ReadLength(stream, record, "name");
            byte[] nameBytes = new byte[nameLength];
            stream.ReadExactly(nameBytes);
            int dataLength = ReadLength(stream, record, "data");

            string? problem = RecordName(nameBytes, out string name);
            if (problem != null || !TryOutputPath(targetPath, name, out string outPath))
            {
                FormatLog.Error($"archive record {record} refused, {problem ?? "its name leaves the target folder"}: {Printable(nameBytes)}");
                stream.Seek(dataLength, SeekOrigin.Current);
                continue;
            }
            if (place != null && place(outPath) is var renamed && renamed != outPath)
            {
                // The rename comes from the configuration and may carry "../" of its own.
                if (!IsInside(targetPath, renamed))
                {
                    FormatLog.Error($"archive record {record} refused, its renamed path leaves the target folder: {renamed}");
                    stream.Seek(dataLength, SeekOrigin.Current);
                    continue;
                }
                outPath = renamed;
            }

            if (stream is MemoryStream ms && ms.TryGetBuffer(out var buffer))
            {
                WriteReplacing(outPath, buffer.AsSpan((int)ms.Position, dataLength));
                ms.Seek(dataLength, SeekOrigin.Current);
            }
            else
            {
                WriteReplacing(outPath, stream, dataLength);
            }
        }
    }

    /// <summary>
    /// Walks the record lengths from the start to the end without reading the data; the record count, or
    /// <see cref="InvalidDataException"/> for a truncated or damaged archive (a stray byte at its end included).
    /// </summary>
    public static int CountRecords(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Position = 0;
        int record = 0;
        while (stream.Position < stream.Length)
        {
            stream.Seek(ReadLength(stream, record, "name"), SeekOrigin.Current);
            stream.Seek(ReadLength(stream, record, "data"), SeekOrigin.Current);
            record++;
        }
        return record;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// A record's name as the relative path it is written under, or why it is refused. The rule is the one for
    /// published names: after the one leading "/" the writer leaves, a plain relative path with no "..", no root,
    /// no drive or scheme (no ":"), no NUL, not empty and not a folder; backslashes count as separators on every
    /// platform, so "..\x" and "C:\x" are refused here as they would be on Windows. Names must be UTF-8.
    /// </summary>
    public static string? RecordName(byte[] nameBytes, out string relative)
    {
        relative = "";
        string name;
        try { name = StrictUtf8.GetString(nameBytes); }
        catch (DecoderFallbackException) { return "its name is not UTF-8"; }
        string rel = name.Replace('\\', '/');
        if (rel.StartsWith('/')) rel = rel[1..];
        if (rel.Length == 0 || rel.EndsWith('/')) return "its name names no file";
        if (!SafePath.IsSafeRelative(rel)) return "its name is not a plain relative path";
        relative = rel;
        return null;
    }

    private static string Printable(byte[] nameBytes) =>
        Encoding.UTF8.GetString(nameBytes).Replace('\0', '?');

    private static int ReadLength(Stream stream, int record, string field)
    {
        long remaining = stream.Length - stream.Position;
        if (remaining < 4)
            throw new InvalidDataException($"truncated archive: record {record} ends inside its {field} length");
        Span<byte> b = stackalloc byte[4];
        stream.ReadExactly(b);
        int length = BinaryPrimitives.ReadInt32LittleEndian(b);
        remaining -= 4;
        if (length < 0 || length > remaining)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"truncated archive: record {record} announces {length} {field} bytes, {remaining} remain"));
        return length;
    }

    /// <summary>
    /// Joins a record's relative name to the target folder, with a separator only when the folder has none, so a
    /// name never glues onto the folder's own name and lands beside it.
    /// </summary>
    private static bool TryOutputPath(string targetPath, string relative, out string outPath)
    {
        outPath = "";
        if (relative.Length == 0) return false;
        bool sep = targetPath.Length == 0 || IsSeparator(targetPath[^1]);
        outPath = sep ? targetPath + relative : targetPath + "/" + relative;
        return IsInside(targetPath, outPath);
    }

    private static bool IsSeparator(char c) => c == '/' || c == Path.DirectorySeparatorChar;

    /// <summary>Whether <paramref name="path"/>, normalised, names a file strictly below the folder <paramref name="root"/>.</summary>
    internal static bool IsInside(string root, string path)
    {
        if (root.Length == 0) root = ".";
        if (Path.EndsInDirectorySeparator(path) || !SafePath.IsInside(root, path)) return false;
        try
        {
            // The folder itself is inside by that test, but it is no place for a file.
            return !string.Equals(Path.GetFullPath(path).TrimEnd('/', '\\'), Path.GetFullPath(root).TrimEnd('/', '\\'),
                OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Creates the file's folders and replaces it through a temporary file, so a failed write leaves the old file.</summary>
    internal static void WriteReplacing(string path, ReadOnlySpan<byte> data)
    {
        string tmp = TempBeside(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                fs.Write(data);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    private static void WriteReplacing(string path, Stream source, int length)
    {
        string tmp = TempBeside(path);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                byte[] chunk = new byte[Math.Min(length, 81920)];
                for (int left = length; left > 0;)
                {
                    int n = source.Read(chunk, 0, Math.Min(chunk.Length, left));
                    if (n <= 0) throw new InvalidDataException("truncated archive: the data ends early");
                    fs.Write(chunk, 0, n);
                    left -= n;
                }
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            throw;
        }
    }

    // A short name of its own, so that a target name near the file-name limit still gets a temporary file.
    private static string TempBeside(string path)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
    }
}
