using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "UpdateRes": prepares the local packs, steps the update manager's download every frame and shows its size,
/// speed and percentage on the boot screen, then asks for "PreRes" one update after the manager completes.
/// </summary>
public sealed class UpdateResStateListner : IGameStateListner
{
    public float m_last_process;
    public bool m_finish_state;

    public override void OnStateEnter(GameState pCurState)
    {
        m_last_process = 0;
        m_finish_state = false;
        Util.Log("enter UpdateResStateListner");
        BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("UpdateDetection"));
        BootStateCommon.StartRoutine(UpdateVersionFileStateListner.Manager().CheckVersionFile());
    }

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        var m = ResUpdateManager.Instance;
        if (m == null) return;
        // Rounded in single precision, as the answer is held: 0.4 must read 40 %, not 41 %.
        float p = MathF.Ceiling(m.Update() * 100f);
        if (p >= 2 && m.m_res_count != 0)
        {
            // The manager answers 100 (not 1) once it is complete; the text never reads more than 100 %.
            float shown = Math.Min(p, 100);
            string text = BootStateCommon.Value("HightResUpdate") + "," + m.GetCurDownloadFileInfo() + "," + m.GetCurDownloadSpeedInfo()
                + "," + shown.ToString(CultureInfo.InvariantCulture) + " %";
            if (!string.IsNullOrEmpty(AppConst.CustomUpdateTips)) text = AppConst.CustomUpdateTips;
            BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, text);
            if (p <= 100 && p >= m_last_process)
            {
                m_last_process = p;
                BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, p);
            }
        }
        if (m_finish_state && !AppConst.IsLowMemoryState)
        {
            m_last_process = 0;
            BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("UpdateSuccess"));
            BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, 100);
            BootStateCommon.Loop?.ToPreResState();
        }
        if (m.m_cur_state == UpdateState.Complate) m_finish_state = true;
    }

    public override void Free() { }
}
