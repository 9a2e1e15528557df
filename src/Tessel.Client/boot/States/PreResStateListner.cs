namespace Tessel;

/// <summary>"PreRes": the last boot state. Reopens the packs for the game and hands the client over.</summary>
public sealed class PreResStateListner : IGameStateListner
{
    /// <summary>
    /// After the update: the update manager closes its pack databases except the bundle pack's and reloads every
    /// published list (CloseGameDataBase(true), then OpenGameVersion). Bound by the client's start-up.
    /// </summary>
    public static Action ReopenPacks = () => Util.Log("no update manager to reopen the packs");

    public override void OnStateEnter(GameState pCurState)
    {
        Util.Log("enter PreResStateListner");
        if (AppConst.UpdateMode) ReopenPacks();
        if (AppConst.IsIOSShowFromal) AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.OnInitialize();
        else BootStateCommon.Post(NotiConst.ENTER_PRE_RES_STATE, "");
        BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("EnterGame"));
        if (AppConst.UpdateMode && string.IsNullOrEmpty(AppConst.UseAssetBundlePre) && string.IsNullOrEmpty(AppConst.IgnoreMd5File))
            BootStateCommon.Config.WriteUpdateState("finish");
    }

    public override void Free() { }
}
