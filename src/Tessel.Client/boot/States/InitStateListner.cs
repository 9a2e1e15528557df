using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "Init": creates the configuration and waits until the local document is loaded, then asks for the remote
/// configuration. With hot update off it goes straight on to the background state.
/// </summary>
public sealed class InitStateListner : IGameStateListner
{
    public bool start_state;
    private Routine? _load;

    public override void OnStateEnter(GameState pCurState)
    {
        start_state = false;
        _load = null;
        Util.Log("enter InitStateListner");
    }

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        if (!start_state)
        {
            start_state = true;
            var config = BootStateCommon.Config;
            if (AppConst.UpdateMode)
            {
                // After a language restart the map was emptied but still counts as loaded: wait for this entry's
                // own load, so the remote fetch never runs on an empty configuration.
                config.m_load_succeed = false;
                _load = BootStateCommon.StartRoutine(config.Load());
            }
            else
            {
                BootStateCommon.Post(NotiConst.UPDATE_PROGRESS, 100);
                BootStateCommon.Loop?.ToLoadBgState();
            }
        }

        // With hot update off nothing here loads the configuration; the background state already stands.
        if (!AppConst.UpdateMode) return;
        var cfg = GameConfig.Instance;
        if (cfg == null || !cfg.m_load_succeed || AppConst.IsLowMemoryState) return;
        if (_load != null && !_load.isDone) return;
        AppFacade.Instance.Service<IBootPlatform>().SentInitTrack();
        if (ResRequest.Instance == null) _ = new ResRequest();
        BootStateCommon.Post(NotiConst.SHOW_WINDOW_TEXT, "");
        BootStateCommon.Loop?.ToUpdateConfigState();
    }

    public override void Free() { }
}
