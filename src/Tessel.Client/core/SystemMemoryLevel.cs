namespace Tessel;

/// <summary>Device memory class, as the boot decides it from the reported memory size.</summary>
[ScriptVisible("Device memory classes.")]
public enum SystemMemoryLevel : uint
{
    LOW = 0,
    NORMAL = 1,
    HIGHT = 2,
}
