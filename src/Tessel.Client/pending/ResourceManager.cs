namespace Tessel;

// Registered so that the registry is complete; its own subsystem replaces this file.
public class ResourceManager : Manager
{
    public void Initialize() => Engine.Log.Warning("ResourceManager: the asset-bundle loader is not part of this build yet");
}
