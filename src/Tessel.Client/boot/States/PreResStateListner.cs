namespace Tessel;

/// <summary>"PreRes": the last boot state. Reopens the packs for the game and hands the client over.</summary>
public sealed class PreResStateListner : IGameStateListner
{
    public override void OnStateEnter(GameState pCurState)
    {
        Util.Log("enter PreResStateListner");
        if (AppConst.UpdateMode && ResUpdateManager.Instance is { } updates)
        {
            // Only the bundle pack's database stays open, for on-demand downloads; every pack gets its full list back.
            updates.CloseGameDataBase(true);
            updates.OpenGameVersion();
        }
        if (AppConst.IsIOSShowFromal) AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)?.OnInitialize();
        else BootStateCommon.Post(NotiConst.ENTER_PRE_RES_STATE, "");
        BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, BootStateCommon.Value("EnterGame"));
        if (AppConst.UpdateMode && string.IsNullOrEmpty(AppConst.UseAssetBundlePre) && string.IsNullOrEmpty(AppConst.IgnoreMd5File))
            BootStateCommon.Config.WriteUpdateState("finish");
    }

    public override void Free() { }
}
