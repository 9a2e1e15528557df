using System.Globalization;
using System.Text;
using Tessel.Engine;

namespace Tessel;

public static partial class Util
{
    /// <summary>Holds "1" once the custom event has been sent: it goes out once per installation.</summary>
    public const string CustomEventFlagFile = "CustomEventCache.flag";
    public const int EventPostTimeout = 3000;

    // The event posts' answers are not looked at, but a request without a callback would stay in the manager.
    private static readonly Action<HTTPResponse> IgnoreResponse = _ => { };

    private static string ConfigValue(string key) => GameConfig.Instance?.GetValue(key) ?? "";

    /// <summary>
    /// Sends the custom event once per installation (when "OpenCustomEvent" is "1"): type, source, device, the local
    /// date and the time, signed with "CustomEventSecretkey"; then writes the flag file so it never goes again.
    /// </summary>
    [ScriptVisible("Sends the custom event (when \"OpenCustomEvent\" is \"1\"), once per installation.")]
    public static void SentCustomEvent(string eventname)
    {
        if (ConfigValue("OpenCustomEvent") != "1") return;
        string flag = DataPath + CustomEventFlagFile;
        if (File.Exists(flag)) return;
        var http = AppFacade.Instance.GetManager<HTTPManager>(ManagerName.HTTPManager);
        if (http == null || !Component.Alive(http))
        {
            // Without the manager the post could not be polled; the flag stays unwritten so a later call sends it.
            Log("SentCustomEvent: no HTTP manager yet");
            return;
        }
        string url = ConfigValue("CustomEventUrl");
        Log("SentCustomEvent url:" + url);
        var today = DateTime.Now;
        var form = new ReportForm()
            .Add("type", eventname ?? "")
            .Add("source", ConfigValue("PlatName"))
            .Add("deviceId", GetWindowsUniqueIdentification())
            .Add("startTime", string.Format(CultureInfo.InvariantCulture, "{0}{1:d2}{2:d2}", today.Year, today.Month, today.Day))
            .Add("time", ReportForm.TimeStamp(DateTime.UtcNow));
        form.Add("sign", form.SortedSignature(ConfigValue("CustomEventSecretkey")));
        var req = http.Request(url, "POST", EventPostTimeout, IgnoreResponse);
        form.WriteTo(req);
        req.Start();
        try { AtomicFile.WriteAllText(flag, "1"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("SentCustomEvent flag not written: " + e.Message);
        }
        Log("SentCustomEvent Finish");
    }

    /// <summary>
    /// Sends the install-tracking post (when "OpenInitTrack" is "1"): app key, track key, device, bundle id and the
    /// time, signed with "InitTrackSecretkey". <paramref name="callback"/> gets the answer.
    /// </summary>
    [ScriptVisible("Sends the install track (when \"OpenInitTrack\" is \"1\"); the function gets the HTTPResponse.")]
    public static void SentInitTrack(Action<HTTPResponse>? callback)
    {
        if (ConfigValue("OpenInitTrack") != "1") return;
        var http = AppFacade.Instance.GetManager<HTTPManager>(ManagerName.HTTPManager);
        if (http == null || !Component.Alive(http))
        {
            Log("SentInitTrack: no HTTP manager yet");
            return;
        }
        var form = new ReportForm()
            .Add("appKey", ConfigValue("InitTrackAppKey"))
            .Add("trackKey", ConfigValue("InitTrackKey"))
            .Add("deviceId", GetWindowsUniqueIdentification())
            .Add("bundleId", ConfigValue("InitTrackBundleId"))
            .Add("time", ReportForm.TimeStamp(DateTime.UtcNow));
        form.Add("sign", form.SortedSignature(ConfigValue("InitTrackSecretkey")));
        var req = http.Request(ConfigValue("InitTrackUrl"), "POST", EventPostTimeout, callback ?? IgnoreResponse);
        form.WriteTo(req);
        req.Start();
        Log("SentInitTrack Finish");
    }

    /// <summary>
    /// The device identifier: the lower-case MD5 of the device's model, name, identifier, graphics and processor
    /// properties and memory, joined without separators (numbers in decimal). The properties are the engine's
    /// steady ones, so the identifier is the same in every run of the same machine.
    /// </summary>
    [ScriptVisible("The device identifier: 32 hexadecimal characters, the same in every run of the machine.")]
    public static string GetWindowsUniqueIdentification()
    {
        string text;
        try
        {
            var d = Application.Settings.Device;
            var sb = new StringBuilder();
            sb.Append(SystemInfo.deviceModel).Append(d.DeviceName).Append(SystemInfo.deviceUniqueIdentifier)
              .Append(Num(d.GraphicsDeviceID)).Append(d.GraphicsDeviceName).Append(d.GraphicsDeviceVendor).Append(Num(d.GraphicsDeviceVendorID))
              .Append(d.GraphicsDeviceVersion).Append(Num(d.GraphicsMemorySize)).Append(Num(d.GraphicsShaderLevel))
              .Append(Num(d.MaxCubemapSize)).Append(Num(d.MaxTextureSize)).Append(SystemInfo.operatingSystem)
              .Append(Num(d.ProcessorCount)).Append(Num(d.ProcessorFrequency)).Append(d.ProcessorType)
              .Append(Num(d.SupportedRenderTargetCount)).Append(d.SupportsMultisampledTextures ? "True" : "False")
              .Append(d.SupportsTextureWrapMirrorOnce ? "True" : "False").Append(Num(SystemInfo.systemMemorySize));
            text = sb.ToString();
            Log("GetWindowsUniqueIdentification Succeed:" + text);
        }
        catch (Exception e)
        {
            Tessel.Engine.Log.Warning("GetWindowsUniqueIdentification Error:" + e.Message);
            text = SystemInfo.deviceUniqueIdentifier;
        }
        string id = ReportForm.Md5(text);
        Log("UniqueIdentification:" + id);
        return id;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
