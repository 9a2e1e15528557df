namespace Tessel;

/// <summary>
/// The boot's platform services on every platform: the install track and the custom event go to the report posts,
/// the package installer, the language question and the expansion file to the SDK bridge.
/// </summary>
public sealed class SdkBootPlatform : IBootPlatform
{
    private static SDKManager? Sdk => AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDKManager);

    public void SentInitTrack() => Util.SentInitTrack(null);

    public void SentCustomEvent(string id) => Util.SentCustomEvent(id);

    public void InstallApk(string path)
    {
        if (!File.Exists(path))
        {
            Util.Log("Install File Not Exist:" + path);
            return;
        }
        var sdk = Sdk;
        if (sdk == null || !AppConst.SupportSDKMode)
        {
            Util.Log("InstallApk: no platform installer for " + path);
            return;
        }
        sdk.CallStringFunc(new SdkMessage(DesktopPlatform.SystemModule, "InstallApp", path).ToJson());
    }

    public void GameCallInto(string json) => Sdk?.CallSDKFunc(json);

    public string ObbPath() => Sdk?.CallStringFunc(new SdkMessage(DesktopPlatform.SystemModule, "GetObbPath", null).ToJson()) ?? "";
}
