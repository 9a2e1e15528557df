using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "LoadBg": decides what happens to the installed data. A first start or a new data version goes through
/// extraction; otherwise the boot goes to the version check (hot update on) or straight to the game. Packed files
/// written with the other bundle-name rule are thrown away first.
/// </summary>
public sealed class LoadBgStateListner : IGameStateListner
{
    public bool m_finish_state;

    public override void OnStateEnter(GameState pCurState)
    {
        Util.Log("enter LoadBgStateListner");
        if (AppConst.UpdateMode) AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.ReadDownloadHistory();
        m_finish_state = true;
    }

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        if (!m_finish_state || AppConst.IsLowMemoryState) return;
        var cfg = BootStateCommon.Config;
        var loop = BootStateCommon.Loop;
        bool pre = !string.IsNullOrEmpty(AppConst.UseAssetBundlePre);
        if (cfg.IsPackChange())
        {
            if (pre) cfg.WriteUpdateState("UseAssetBundlePre");
            loop?.ToExtractResState();
            return;
        }
        if (!AppConst.UpdateMode)
        {
            loop?.ToPreResState();
            return;
        }
        bool writtenWithTransform = cfg.ReadPreAssetBundleState();
        bool writtenPlain = cfg.ReaNormalAssetBundleState();
        if ((writtenWithTransform && !pre) || (!writtenWithTransform && pre && writtenPlain))
        {
            Util.Log("lua_files count: " + DeletePacked("ldata/", "*" + AppConst.LuaExtName));
            Util.Log("res_files count: " + DeletePacked("rdata/", "*" + AppConst.ExtName));
        }
        if (pre) cfg.WriteUpdateState("UseAssetBundlePre");
        loop?.ToUpdateVersionFileState();
    }

    /// <summary>Deletes the packed files of one folder of the data folder (not following links out of it); how many there were.</summary>
    private static int DeletePacked(string folder, string pattern)
    {
        string dir = Util.DataPath + folder;
        if (!Directory.Exists(dir)) return 0;
        var files = Directory.GetFiles(dir, pattern, new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint });
        foreach (var f in files)
        {
            try { File.Delete(f); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("cannot delete " + f + ": " + e.Message); }
        }
        return files.Length;
    }

    public override void Free() { }
}
