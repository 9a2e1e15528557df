using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "VersionFile": fetches the version list from the content server and moves on to the resource update once it is
/// handled. When the configuration closes the resource update the boot stops here with the quit-only dialog.
/// </summary>
public sealed class UpdateVersionFileStateListner : IGameStateListner
{
    public override void OnStateEnter(GameState pCurState)
    {
        if (BootStateCommon.Value("ResUpdateCDN") == "1" && BootStateCommon.Value("IngoreCDNFlag") != "1")
        {
            BootStateCommon.Post(NotiConst.UPDATE_CDN_MSG, BootStateCommon.Value("UpdateCDNText"));
            return;
        }
        Util.Log("enter UpdateVersionFileStateListner");
        BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("DetectionVersionFile"));
        foreach (var dir in new[] { "mdata/", "rdata/", "ldata/" })
            Directory.CreateDirectory(Util.DataPath + dir);
        Manager().DownLoadVersionFile();
    }

    // The remote-configuration state creates the manager; a boot that reaches here without one still has to update.
    internal static ResUpdateManager Manager() => ResUpdateManager.Instance ?? new ResUpdateManager(AppFacade.Instance.Service<IDownloadHistory>());

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        var m = ResUpdateManager.Instance;
        if (m != null && m.m_version_file_check_state && !AppConst.IsLowMemoryState)
            BootStateCommon.Loop?.ToUpdateResState();
    }

    public override void Free() { }
}
