using Tessel.Engine;

namespace Tessel.Client.Tests;

/// <summary>
/// A fresh client over a temporary data folder: the registry, the world, the switches and the paths forgotten, the
/// composition wired; all of it put back, and the folder deleted, on dispose.
/// </summary>
public sealed class TestDataFolder : IDisposable
{
    public readonly string Root;

    public TestDataFolder(string prefix, ClientComposition? client = null)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName + "/";
        ClientScene.ResetProcessState();
        AppConst.ResetToDefaults();
        AppConst.DebugMode = false;
        Util.DataPathOverride = Root;
        Util.ResetPathCache();
        (client ?? new ClientComposition()).Wire();
    }

    public void Dispose()
    {
        AppConst.ResetToDefaults();
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        AppFacade.ResetForTests();
        World.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
