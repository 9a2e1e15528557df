using System.Buffers.Binary;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tessel.Formats;

/// <summary>A bundle's bytes do not form a valid bundle (or an entry's bytes do not match their checksum).</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}

/// <summary>One named blob in a bundle.</summary>
public sealed class BundleEntry
{
    public required string Name { get; init; }
    /// <summary>What the blob holds ("TextAsset" for text and raw bytes).</summary>
    public required string Type { get; init; }
    public long Offset { get; init; }
    public int Length { get; init; }
    public uint Crc { get; init; }
}

/// <summary>
/// The bundle container: a header, an index, then the blobs.
/// <code>
/// header  "TSBN" | u16 version (1) | u16 flags (0) | u32 dependency count | u32 entry count | u32 index length | u32 index crc
/// index   dependencies: u16 length + UTF-8 name, each; entries sorted by name (ordinal, ignoring case):
///         u16 name length + UTF-8 name | u8 type length + ASCII type | u64 offset (from the blob area) | u32 length | u32 crc
/// blobs   the entries' bytes, in index order
/// </code>
/// Numbers are big-endian. Opening reads the header and the index only; an entry is read (and its checksum
/// checked) when asked for. Every inconsistency is a <see cref="BundleFormatException"/>.
/// </summary>
public sealed class BundleFile : IDisposable
{
    public const string TextAsset = "TextAsset";
    internal static readonly byte[] Magic = "TSBN"u8.ToArray();
    internal const ushort Version = 1;
    internal const int HeaderSize = 24;
    internal const int MaxNameBytes = 1024;
    internal const int MaxEntries = 1 << 20;

    private readonly SafeFileHandle? _file;
    private readonly byte[]? _memory;
    private readonly long _blobStart, _blobLength;
    private readonly Dictionary<string, BundleEntry> _byName;

    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<BundleEntry> Entries { get; }
    /// <summary>Where the bundle came from (a path, or "memory").</summary>
    public string Source { get; }

    private BundleFile(string source, SafeFileHandle? file, byte[]? memory, long totalLength, ReadOnlySpan<byte> header, Func<long, int, byte[]> read)
    {
        Source = source;
        _file = file;
        _memory = memory;
        if (totalLength < HeaderSize) throw Bad($"{totalLength} bytes is too short for a bundle header");
        if (!header[..4].SequenceEqual(Magic)) throw Bad("not a bundle (wrong magic)");
        ushort version = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        if (version != Version) throw Bad($"bundle version {version} is not supported");
        uint depCount = BinaryPrimitives.ReadUInt32BigEndian(header[8..]);
        uint entryCount = BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
        uint indexLength = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        uint indexCrc = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        if (entryCount > MaxEntries || depCount > MaxEntries) throw Bad("too many entries");
        if (indexLength > totalLength - HeaderSize) throw Bad("the index runs past the end of the file");
        // Every entry and dependency takes some minimum room: reject counts that cannot fit before allocating for them.
        if ((long)entryCount * 19 + (long)depCount * 2 > indexLength) throw Bad("the entry count does not fit the index");
        var index = read(HeaderSize, (int)indexLength);
        if (Crc32.Compute(index) != indexCrc) throw Bad("the index is damaged (checksum mismatch)");
        _blobStart = HeaderSize + (long)indexLength;
        _blobLength = totalLength - _blobStart;

        var r = new IndexReader(index);
        var deps = new List<string>((int)depCount);
        for (uint i = 0; i < depCount; i++) deps.Add(r.Name(2));
        var entries = new List<BundleEntry>((int)entryCount);
        _byName = new Dictionary<string, BundleEntry>((int)entryCount, StringComparer.OrdinalIgnoreCase);
        long expectedOffset = 0;
        string? previous = null;
        for (uint i = 0; i < entryCount; i++)
        {
            string name = r.Name(2);
            string type = r.Name(1);
            long offset = (long)r.U64();
            uint length = r.U32();
            uint crc = r.U32();
            if (name.Length == 0) throw Bad("an entry without a name");
            if (previous != null && StringComparer.OrdinalIgnoreCase.Compare(previous, name) >= 0) throw Bad($"entries out of order or repeated at '{name}'");
            if (offset != expectedOffset || length > int.MaxValue || offset + length > _blobLength)
                throw Bad($"entry '{name}' lies outside the blob area");
            expectedOffset = offset + length;
            var e = new BundleEntry { Name = name, Type = type, Offset = offset, Length = (int)length, Crc = crc };
            entries.Add(e);
            _byName[name] = e;
            previous = name;
        }
        if (!r.AtEnd) throw Bad("stray bytes after the index");
        if (expectedOffset != _blobLength) throw Bad("the blob area does not match the index");
        Dependencies = deps;
        Entries = entries;
    }

    private static BundleFormatException Bad(string what) => new(what);

    /// <summary>Opens a bundle file; reads its header and index now and its blobs on demand.</summary>
    public static BundleFile Open(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            long len = RandomAccess.GetLength(handle);
            var header = new byte[HeaderSize];
            int got = len >= HeaderSize ? ReadExactly(handle, 0, header) : 0;
            if (got < HeaderSize) throw Bad($"{len} bytes is too short for a bundle header");
            return new BundleFile(path, handle, null, len, header, (off, n) =>
            {
                var b = new byte[n];
                if (ReadExactly(handle, off, b) != n) throw Bad("the file ended early");
                return b;
            });
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>A bundle held in memory (downloaded, or read from a pack).</summary>
    public static BundleFile Load(byte[] data, string source = "memory")
    {
        if (data.Length < HeaderSize) throw Bad($"{data.Length} bytes is too short for a bundle header");
        return new BundleFile(source, null, data, data.Length, data.AsSpan(0, HeaderSize), (off, n) => data.AsSpan((int)off, n).ToArray());
    }

    private static int ReadExactly(SafeFileHandle h, long offset, Span<byte> buffer)
    {
        int total = 0;
        while (total < buffer.Length)
        {
            int n = RandomAccess.Read(h, buffer[total..], offset + total);
            if (n <= 0) break;
            total += n;
        }
        return total;
    }

    public bool Contains(string name) => _byName.ContainsKey(name);

    public BundleEntry? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The bytes of an entry, checked against its checksum; null when there is no such entry.</summary>
    public byte[]? ReadBytes(string name)
    {
        var e = Find(name);
        return e == null ? null : Read(e);
    }

    /// <summary>An entry as UTF-8 text (a leading byte-order mark is dropped); null when there is no such entry.</summary>
    public string? ReadText(string name)
    {
        var b = ReadBytes(name);
        if (b == null) return null;
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public byte[] Read(BundleEntry e)
    {
        ObjectDisposedException.ThrowIf(_file == null && _memory == null, this);
        var b = new byte[e.Length];
        if (_memory != null) _memory.AsSpan((int)(_blobStart + e.Offset), e.Length).CopyTo(b);
        else
        {
            if (_file!.IsClosed) throw new ObjectDisposedException(Source);
            if (ReadExactly(_file, _blobStart + e.Offset, b) != e.Length) throw Bad($"entry '{e.Name}': the file ended early");
        }
        if (Crc32.Compute(b) != e.Crc) throw Bad($"entry '{e.Name}' is damaged (checksum mismatch)");
        return b;
    }

    public void Dispose() => _file?.Dispose();

    private ref struct IndexReader
    {
        private readonly ReadOnlySpan<byte> _b;
        private int _pos;
        public IndexReader(ReadOnlySpan<byte> b) { _b = b; _pos = 0; }
        public readonly bool AtEnd => _pos == _b.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (n < 0 || n > _b.Length - _pos) throw Bad("the index ends in the middle of an entry");
            var s = _b.Slice(_pos, n);
            _pos += n;
            return s;
        }

        public uint U32() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));
        public ulong U64() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));

        public string Name(int lengthBytes)
        {
            int n = lengthBytes == 2 ? BinaryPrimitives.ReadUInt16BigEndian(Take(2)) : Take(1)[0];
            if (n > MaxNameBytes) throw Bad("a name longer than the limit");
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw Bad("a name that is not UTF-8"); }
        }
    }
}

/// <summary>Builds bundles. The output depends only on the contents: entries are sorted, nothing else varies.</summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (string Type, byte[] Data)> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly SortedSet<string> _deps = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public BundleWriter AddDependency(string bundleName)
    {
        CheckName(bundleName, 2);
        _deps.Add(bundleName);
        return this;
    }

    /// <summary>Adds (or replaces) a named blob. Names are unique ignoring case, as lookups are.</summary>
    public BundleWriter Add(string name, byte[] data, string type = BundleFile.TextAsset)
    {
        CheckName(name, 2);
        if (name.Length == 0) throw new ArgumentException("an entry needs a name", nameof(name));
        if (type.Length == 0 || type.Length > 255 || type.Any(c => c > 127)) throw new ArgumentException("the type is 1 to 255 ASCII characters", nameof(type));
        _entries[name] = (type, data);
        return this;
    }

    public BundleWriter AddText(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text));

    private static void CheckName(string name, int lengthBytes)
    {
        int n = Encoding.UTF8.GetByteCount(name);
        if (n > BundleFile.MaxNameBytes || (lengthBytes == 1 && n > 255)) throw new ArgumentException($"the name '{name}' is too long", nameof(name));
    }

    public byte[] ToArray()
    {
        if (_entries.Count > BundleFile.MaxEntries) throw new InvalidOperationException("too many entries for one bundle");
        var index = new MemoryStream();
        var tmp = new byte[8];
        void U16(int v) { BinaryPrimitives.WriteUInt16BigEndian(tmp, (ushort)v); index.Write(tmp, 0, 2); }
        void U32(uint v) { BinaryPrimitives.WriteUInt32BigEndian(tmp, v); index.Write(tmp, 0, 4); }
        void U64(ulong v) { BinaryPrimitives.WriteUInt64BigEndian(tmp, v); index.Write(tmp, 0, 8); }
        foreach (var d in _deps) { var b = Encoding.UTF8.GetBytes(d); U16(b.Length); index.Write(b); }
        long offset = 0;
        foreach (var (name, (type, data)) in _entries)
        {
            var nb = Encoding.UTF8.GetBytes(name);
            U16(nb.Length);
            index.Write(nb);
            index.WriteByte((byte)type.Length);
            index.Write(Encoding.ASCII.GetBytes(type));
            U64((ulong)offset);
            U32((uint)data.Length);
            U32(Crc32.Compute(data));
            offset += data.Length;
        }
        var idx = index.ToArray();
        var output = new byte[BundleFile.HeaderSize + idx.Length + offset];
        var o = output.AsSpan();
        BundleFile.Magic.CopyTo(o);
        BinaryPrimitives.WriteUInt16BigEndian(o[4..], BundleFile.Version);
        BinaryPrimitives.WriteUInt16BigEndian(o[6..], 0);
        BinaryPrimitives.WriteUInt32BigEndian(o[8..], (uint)_deps.Count);
        BinaryPrimitives.WriteUInt32BigEndian(o[12..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32BigEndian(o[16..], (uint)idx.Length);
        BinaryPrimitives.WriteUInt32BigEndian(o[20..], Crc32.Compute(idx));
        idx.CopyTo(o[BundleFile.HeaderSize..]);
        long pos = BundleFile.HeaderSize + idx.Length;
        foreach (var (_, (_, data)) in _entries) { data.CopyTo(o[(int)pos..]); pos += data.Length; }
        return output;
    }

    /// <summary>Writes to a temporary file beside the target, then renames it over: a reader never sees half a bundle.</summary>
    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(ToArray());
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }
}

/// <summary>CRC-32 (IEEE 802.3, as zip and PNG use), computed with the vectorised routine of System.IO.Hashing.</summary>
public static class Crc32
{
    public static uint Compute(ReadOnlySpan<byte> data) => System.IO.Hashing.Crc32.HashToUInt32(data);
}
