namespace Tessel;

// Registered so that the registry is complete; its own subsystem replaces this file.
public class SoundManager : Manager
{
    /// <summary>Deletes the cached-voice folder; there is none until the sound manager exists.</summary>
    public static void ClearCache() { }
}
