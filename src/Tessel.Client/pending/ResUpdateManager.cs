namespace Tessel;

// The resource update manager; the hot-update subsystem replaces this file.
public sealed class ResUpdateManager
{
    public static ResUpdateManager? Instance { get; set; }
    public void Close() { }
}
