namespace Tessel;

/// <summary>Where the resource update stands.</summary>
public enum UpdateState { None = 0, Init_Sqlite = 1, Check_List = 2, Update_List = 3, Show_Update = 4, Complate = 5, Errer = 6 }

// The resource update manager; the hot-update subsystem replaces this file. Until then it keeps the
// decisions the boot screen's buttons hand it, under the names the real manager has.
public sealed class ResUpdateManager
{
    public static ResUpdateManager? Instance { get; set; }

    public bool m_update_apk_state;
    public UpdateState m_cur_state;
    public bool m_stop_update_state;

    public void SetUpdateApkState(bool state) => m_update_apk_state = state;
    public bool UpdateApkState() => m_update_apk_state;
    public void SetUpdateState(UpdateState state) => m_cur_state = state;
    public void StartMd5WaitUpdateInfo() => m_stop_update_state = false;
    public void EndMd5WaitUpdateInfo() => m_stop_update_state = false;
    public void Close() { }
}
