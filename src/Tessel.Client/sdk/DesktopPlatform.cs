using System.Security.Cryptography;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The platform side of a desktop, behind the same JSON channel as a phone's activity, so the scripts run unchanged:
/// it answers what a desktop can. "SDKSystem.InstallApp" keeps and logs the package (there is no installer),
/// "SDKSystem.GetObbPath" answers that there is no expansion file, "SDKPlatform.GetLanguage" answers the system's
/// language ("GetLanguage:en" back to the game), and "SDKPlatform.Login" logs in a local account (an "onLogin"
/// message back with the account's uid, name and a token for this session). Anything else answers the neutral value
/// and is logged by module and function.
/// </summary>
public sealed class DesktopPlatform : IPlatformActivity
{
    public const string SystemModule = "SDKSystem";
    public const string PlatformModule = "SDKPlatform";

    private Action<string>? _toGame;
    private readonly string _token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The language code the platform answers (from the system's locale settings unless set).</summary>
    public string Language { get; set; } = SystemLanguageCode();

    public void Connect(Action<string> toGame) => _toGame = toGame;

    public void GameCallInto(string data) => Answer(data, reply: true);

    public string CallStringFunc(string data) => Answer(data, reply: false);

    public int CallIntFunc(string data)
    {
        Unanswered(data);
        return 0;
    }

    public bool CallBoolFunc(string data)
    {
        Unanswered(data);
        return false;
    }

    private string Answer(string data, bool reply)
    {
        var m = SdkMessage.Parse(data);
        switch (m)
        {
            case { Module: SystemModule, Func: "InstallApp" }:
                AppInstallRequests.Record(m.Value.Data ?? "");
                return "";
            case { Module: SystemModule, Func: "GetObbPath" }:
                return "";
            case { Module: PlatformModule, Func: "GetLanguage" }:
                if (reply) Reply("GetLanguage:" + Language);
                return Language;
            case { Module: PlatformModule, Func: "Login" }:
                string account = Account();
                if (reply) Reply(new SdkMessage(PlatformModule, "onLogin", account).ToJson());
                return account;
            case { Module: PlatformModule, Func: "Logout" }:
                if (reply) Reply(new SdkMessage(PlatformModule, "onLogout", "").ToJson());
                return "";
        }
        Unanswered(data);
        return "";
    }

    private static void Unanswered(string data) => Util.Log("desktop platform has no answer for " + SdkMessage.Describe(data));

    // The platform answers later, as a phone's activity does: on the next frame, never inside the call.
    private void Reply(string text)
    {
        var to = _toGame;
        if (to != null) MainThread.Post(() => to(text));
    }

    /// <summary>The local account: the same uid and name on every start of this machine, a fresh token per run.</summary>
    private string Account()
    {
        string name = Environment.UserName;
        string uid = "local-" + ReportForm.Md5(name + "@" + SystemInfo.deviceUniqueIdentifier)[..16];
        return System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["uid"] = uid, ["name"] = name, ["token"] = _token });
    }

    /// <summary>
    /// The system's language as a two-letter code from the locale settings (LC_ALL, LC_MESSAGES, LANG: "de_DE.UTF-8"
    /// is "de"); "en" for the C locale or when none is set.
    /// </summary>
    public static string SystemLanguageCode()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? v = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrEmpty(v)) continue;
            string code = v.Split('.', '@')[0].Split('_', '-')[0].ToLowerInvariant();
            if (code is "c" or "posix" || code.Length is < 2 or > 3 || !code.All(char.IsAsciiLetterLower)) return "en";
            return code;
        }
        return "en";
    }
}

/// <summary>
/// Package installations asked for on a platform without an installer, logged and kept in order (the desktop
/// platform's answer to "SDKSystem.InstallApp").
/// </summary>
public static class AppInstallRequests
{
    private static readonly List<string> s_requests = new();

    public static void Record(string path)
    {
        lock (s_requests) s_requests.Add(path);
        Log.Info("InstallApk requested: " + path);
    }

    public static IReadOnlyList<string> All { get { lock (s_requests) return s_requests.ToArray(); } }

    public static void Clear() { lock (s_requests) s_requests.Clear(); }
}
