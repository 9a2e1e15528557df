namespace Tessel;

// Registered so that the registry is complete; its own subsystem replaces this file.
public class LuaManager : Manager
{
    public void InitStart() => Engine.Log.Warning("LuaManager: the script host is not part of this build yet");
    public void DoFile(string fileName) => Engine.Log.Warning($"LuaManager: cannot run \"{fileName}\": no script host yet");
    public void Close() { }
}
