namespace Tessel.Formats;

/// <summary>
/// The path hash of the resource packs. The table and the mixing steps are those of the well-known archive string
/// hash, minus its upper-casing: pack paths are hashed exactly as written, so "A.png" and "a.png" are different files.
/// </summary>
public static class DataEncrypt
{
    public const int CRYPT_TABLE_SIZE = 0x500;

    // Upper 32 bits of every entry stay zero; the entries are 64-bit only because the hash arithmetic is.
    public static readonly ulong[] mCryptTable = new ulong[CRYPT_TABLE_SIZE];
    public static volatile bool m_is_init;
    private static readonly object InitGate = new();

    public static void InitCryptTable()
    {
        if (m_is_init) return;
        lock (InitGate)
        {
            if (m_is_init) return;
            ulong seed = 0x00100001;
            for (int i = 0; i < 256; i++)
            {
                for (int k = 0; k < 5; k++)
                {
                    seed = (seed * 125 + 3) % 0x2AAAAB;
                    ulong high = seed & 0xFFFF;
                    seed = (seed * 125 + 3) % 0x2AAAAB;
                    ulong low = seed & 0xFFFF;
                    mCryptTable[i + 256 * k] = (high << 16) | low;
                }
            }
            // Packs are opened from download threads too: the table must be complete before anyone sees the flag.
            m_is_init = true;
        }
    }

    /// <summary>Hashes each UTF-16 code unit of <paramref name="text"/> through row <paramref name="type"/> of the table.</summary>
    /// <exception cref="ArgumentOutOfRangeException">A code unit indexes past the table (for type 2, any unit of 768 or more).</exception>
    public static ulong HashString(int type, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        InitCryptTable();
        ulong seed1 = 0x7FED7FED;
        ulong seed2 = 0xEEEEEEEE;
        foreach (char ch in text)
        {
            ulong c = ch;
            long index = (long)type * 256 + ch;
            if (index < 0 || index >= CRYPT_TABLE_SIZE)
                throw new ArgumentOutOfRangeException(nameof(text),
                    $"character U+{(int)ch:X4} cannot be hashed with type {type}: table index {index} is outside 0..{CRYPT_TABLE_SIZE - 1}");
            seed1 = mCryptTable[index] ^ unchecked(seed1 + seed2);
            seed2 = unchecked(c + seed1 + seed2 * 33 + 3);
        }
        return seed1;
    }

    public static PathHashInfo GetPathHashInfo(string regular_path) => new(
        unchecked((int)(uint)HashString(0, regular_path)),
        unchecked((int)(uint)HashString(1, regular_path)),
        unchecked((int)(uint)HashString(2, regular_path)));
}
