namespace Tessel;

/// <summary>Tells a full disk from other write failures, so the player hears the real cause and can make room.</summary>
public static class DiskSpace
{
    // ENOSPC and EDQUOT on Linux and macOS (the runtime carries the errno), ERROR_DISK_FULL and ERROR_HANDLE_DISK_FULL on Windows.
    private static readonly int[] FullCodes = { 28, 122, 69, unchecked((int)0x80070070), unchecked((int)0x80070027) };

    public static bool IsFull(Exception? e)
    {
        for (; e != null; e = e.InnerException)
            if (e is IOException && Array.IndexOf(FullCodes, e.HResult) >= 0) return true;
        return false;
    }
}
