/*
 * Checks the SDK bridge and the game halls' helpers against a running client and real processes. A
 * bridge test starts a ScriptClient, sends a message through the SDK manager from C# or Lua, steps
 * the host when the answer is due on the next frame, and then reads the AppConst statics, script
 * variables or the log. Messages are JSON with module, func and data, or plain text such as
 * GetLanguage:en. The hall tests work in a temporary folder and replace process-wide settings,
 * which Dispose puts back after each test.
 */
using System.Diagnostics;
using System.Text.Json;
using Tessel.Client.Tests.Script;
using Tessel.Engine;

namespace Tessel.Client.Tests.Sdk;

/// <summary>The SDK bridge in a running client: the desktop platform behind it, the script callback, the host's own look at messages.</summary>
public class SdkBridgeTests
{
    private static SDKManager Sdk => AppFacade.Instance.GetManager<SDKManager>(ManagerName.SDKManager) ?? throw new InvalidOperationException("no SDK manager");

    private static GameConfig Config()
    {
        if (GameConfig.Instance == null) new GameConfig().Init();
        return GameConfig.Instance!;
    }

    /// <summary>
    /// The fourth warning is the threshold, and ShowMemoryWarning decides whether reaching it has
    /// an effect: 1 sets the state, while 0 and an empty value leave it off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void Three_memory_warnings_change_nothing_and_the_fourth_sets_the_low_memory_state_when_configured(string show, bool low)
    {
        using var c = new ScriptClient();
        Config().SetValue("ShowMemoryWarning", show);
        // JSON messages and the bare function name feed the same counter: three of the first kind
        // plus one of the second give 4.
        for (int i = 1; i <= 3; i++) Sdk.EngineCallGameFunc("{\"module\":\"SDKSystem\",\"func\":\"ReceiveMemoryWarning\"}");
        Assert.False(AppConst.IsLowMemoryState);
        Sdk.EngineCallGameFunc("ReceiveMemoryWarning");
        Assert.Equal(4u, Sdk.receive_memory_warning_count);
        Assert.Equal(low, AppConst.IsLowMemoryState);
    }

    /// <summary>
    /// The cases separate the conditions: GetLanguage with one colon is taken, en:GB brings a
    /// second colon, the JSON text has two as well, and SetLanguage has one colon but the wrong
    /// name. A refused message leaves the static at null.
    /// </summary>
    [Theory]
    [InlineData("GetLanguage:en", "en")]
    [InlineData("GetLanguage:en:GB", null)]
    [InlineData("{\"module\":\"SDKPlatform\",\"func\":\"GetLanguage\"}", null)]
    [InlineData("SetLanguage:de", null)]
    public void A_language_message_with_exactly_one_colon_sets_the_platform_language(string message, string? language)
    {
        using var c = new ScriptClient();
        Sdk.CallGameFunc(message);
        Assert.Equal(language, AppConst.SdkCallbackLanguage);
    }

    [Fact]
    public void The_desktop_answers_the_language_question_on_the_next_frame_to_the_latest_callback_only()
    {
        using var c = new ScriptClient(compose: k => k.PlatformActivity = new DesktopPlatform { Language = "de" });
        // Registering again replaces the earlier callback, so only second may receive the answer
        // and first stays nil.
        c.Lua.DoString("""
            local sdk = LuaHelper.GetSDKManager()
            sdk:RegisterCallbackFunc(function(m) first = m end)
            sdk:RegisterCallbackFunc(function(m) second = m end)
            sdk:CallSDKFunc('{"module":"SDKPlatform","func":"GetLanguage"}')
            """);
        // Still null because the answer is delivered by the next Step; an answer given inside the
        // call would fail here.
        Assert.Null(AppConst.SdkCallbackLanguage);
        c.Host.Step();
        Assert.Equal("de", AppConst.SdkCallbackLanguage);
        Assert.Equal("GetLanguage:de", c.Eval("return second"));
        Assert.Null(c.Eval("return first"));
        // The string form returns the bare code at once, without a frame step and without the
        // prefix the callback gets.
        Assert.Equal("de", c.Eval("return LuaHelper.GetSDKManager():CallStringFunc('{\"module\":\"SDKPlatform\",\"func\":\"GetLanguage\"}')"));
        // The voice recorder's end of speech comes through the same registry entry.
        AppFacade.Instance.GetManager<ISdkGameMessages>(ManagerName.SDKManager)!.CallGameFunc(RecordManager.EndOfSpeechMessage);
        Assert.Equal(RecordManager.EndOfSpeechMessage, c.Eval("return second"));
    }

    [Fact]
    public void The_log_names_messages_by_module_and_function_and_keeps_tokens_out_of_the_log_file()
    {
        using var c = new ScriptClient();
        c.Lua.DoString("""
            local sdk = LuaHelper.GetSDKManager()
            sdk:RegisterCallbackFunc(function(m) reply = m end)
            sdk:CallSDKFunc('{"module":"SDKPlatform","func":"Login","data":"openKey=sekret-4711"}')
            """);
        c.Host.Step();
        var reply = SdkMessage.Parse(c.Eval("return reply") as string);
        Assert.Equal(("SDKPlatform", "onLogin"), (reply?.Module, reply?.Func));
        var account = JsonDocument.Parse(reply!.Value.Data!).RootElement;
        string token = account.GetProperty("token").GetString()!;
        Assert.Matches("^[0-9a-f]{32}$", token);
        Assert.StartsWith("local-", account.GetProperty("uid").GetString());

        var texts = c.LogsSince(0).Select(l => l.Text).ToList();
        Assert.Contains("CallSDKFunc:SDKPlatform.Login", texts);
        Assert.Contains("CallGameFunc:SDKPlatform.onLogin", texts);
        // The file is read back right away, so pending lines must be written out first; otherwise
        // the absence checks could pass on an incomplete file.
        LogHandler.Flush();
        string file = File.ReadAllText(LogHandler.CurrentOutputPath!);
        Assert.Contains("CallSDKFunc:SDKPlatform.Login", file);
        Assert.DoesNotContain("sekret-4711", file);
        Assert.DoesNotContain(token, file);
    }

    [Fact]
    public void The_desktop_keeps_install_requests_has_no_expansion_file_and_answers_the_rest_with_neutral_values()
    {
        using var c = new ScriptClient();
        AppInstallRequests.Clear();
        // The quotes in the name force escaping in ToJson and unescaping in the bridge, and the
        // recorded path must equal the input exactly. The file is not created, so the request is
        // kept without looking for it.
        string package = Path.Combine(c.DataDir, "new \"client\".apk");
        Assert.Equal("", Sdk.CallStringFunc(new SdkMessage("SDKSystem", "InstallApp", package).ToJson()));
        Assert.Equal(new[] { package }, AppInstallRequests.All);
        Assert.Equal("", Sdk.CallStringFunc("{\"module\":\"SDKSystem\",\"func\":\"GetObbPath\"}"));
        // Limits the log checks to the two calls below. The first may be named as Pay.Balance, but
        // neither its data nor the unparsable text may appear.
        int mark = c.Mark;
        Assert.Equal(0, Sdk.CallIntFunc("{\"module\":\"Pay\",\"func\":\"Balance\",\"data\":\"card 1234\"}"));
        Assert.False(Sdk.CallBoolFunc("not json at all"));
        var lines = c.LogsSince(mark).Select(l => l.Text).ToList();
        Assert.Contains("desktop platform has no answer for Pay.Balance", lines);
        Assert.DoesNotContain(lines, l => l.Contains("1234") || l.Contains("not json"));
        AppInstallRequests.Clear();
    }

    [Fact]
    public void Without_the_sdk_mode_every_call_answers_the_neutral_value_and_nothing_is_logged()
    {
        using var c = new ScriptClient();
        AppConst.SupportSDKMode = false;
        int mark = c.Mark;
        Sdk.CallSDKFunc("{\"module\":\"SDKPlatform\",\"func\":\"GetLanguage\"}");
        Assert.Equal(("", 0, false), (Sdk.CallStringFunc("{\"module\":\"SDKPlatform\",\"func\":\"GetLanguage\"}"), Sdk.CallIntFunc("x"), Sdk.CallBoolFunc("x")));
        // With the mode on, the language answer would arrive on the next frame, so two steps give
        // it time to show up before its absence is checked.
        c.Host.Step(2);
        Assert.Null(AppConst.SdkCallbackLanguage);
        Assert.DoesNotContain(c.LogsSince(mark), l => l.Text.StartsWith("CallSDKFunc", StringComparison.Ordinal));
    }

    [Fact]
    public void The_boot_platform_goes_through_the_bridge()
    {
        using var c = new ScriptClient();
        AppInstallRequests.Clear();
        var boot = AppFacade.Instance.Service<IBootPlatform>();
        Assert.IsType<SdkBootPlatform>(boot);
        Assert.Equal("", boot.ObbPath());
        string missing = Path.Combine(c.DataDir, "missing.apk");
        // Unlike the raw InstallApp message, the boot platform checks for the file first: a
        // missing one is logged and leaves no request.
        boot.InstallApk(missing);
        Assert.Empty(AppInstallRequests.All);
        Assert.Contains(c.LogsSince(0), l => l.Text == "Install File Not Exist:" + missing);
        string apk = Path.Combine(c.DataDir, "client.apk");
        File.WriteAllBytes(apk, new byte[] { 1 });
        boot.InstallApk(apk);
        Assert.Equal(new[] { apk }, AppInstallRequests.All);
        AppInstallRequests.Clear();
    }

    /// <summary>
    /// The code is what stands before the underscore, so de_DE.UTF-8 gives de and pt_BR gives pt.
    /// The C locale and an empty value name no language and fall back to en.
    /// </summary>
    [Theory]
    [InlineData("LANG", "de_DE.UTF-8", "de")]
    [InlineData("LANG", "C.UTF-8", "en")]
    [InlineData("LC_ALL", "pt_BR", "pt")]
    [InlineData("LANG", "", "en")]
    public void The_system_language_is_the_locale_settings_language_code(string variable, string value, string code)
    {
        var names = new[] { "LC_ALL", "LC_MESSAGES", "LANG" };
        var saved = names.ToDictionary(n => n, Environment.GetEnvironmentVariable);
        try
        {
            // All three are cleared first, or a setting of the machine running the tests could win
            // over the one under test.
            foreach (var n in names) Environment.SetEnvironmentVariable(n, null);
            Environment.SetEnvironmentVariable(variable, value);
            Assert.Equal(code, DesktopPlatform.SystemLanguageCode());
        }
        finally
        {
            // A variable that did not exist was saved as null, and setting null removes it again.
            foreach (var (n, v) in saved) Environment.SetEnvironmentVariable(n, v);
        }
    }
}

/// <summary>The two game halls' helpers: the QQ hall's browser window and the 360 hall's entry points.</summary>
public class HallHelperTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-hall").FullName;
    private readonly PlatformSettings _saved = Application.Settings;

    /// <summary>
    /// The browser is closed before prePro is cleared, since that field holds its process, and
    /// before the folder it runs from is deleted. An IOException while deleting leaves the folder
    /// behind without failing the test.
    /// </summary>
    public void Dispose()
    {
        QQGameSDKHelper.CloseBrowser();
        QQGameSDKHelper.prePro = null;
        QQGameSDKHelper.isBlueUrl = false;
        Application.Settings = _saved;
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private void Platform(RuntimePlatform p) => Application.Settings = new PlatformSettings { Platform = p, DataPath = _root, PersistentDataPath = Path.Combine(_root, "data") };

    [Fact]
    public void The_browser_gets_the_address_as_exactly_one_argument_and_is_known_closed_once_killed()
    {
        Assert.True(QQGameSDKHelper.IsBlueUrlBrowserClosed());
        // A stand-in for the hall's browser program that writes down its arguments and waits.
        string program = Path.Combine(_root, QQGameSDKHelper.BrowserProgram);
        string argsFile = Path.Combine(_root, "args.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(program)!);
        // The script writes the argument count, then one argument per line. exec lets sleep take
        // over the shell's process, so killing the started process ends the wait and leaves no
        // child running.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{argsFile}'\nexec sleep 30\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        // Spaces, quotes and shell characters would split or alter the address if it were pasted
        // into a command line. The expected output is 1 followed by the unchanged text.
        const string url = "https://hall.example/pay?a=1&b=\"2 3\" --kill-all; rm -rf /";
        // With the Linux setting the address is remembered but no process starts; the same call
        // under the Windows setting below does start one.
        Platform(RuntimePlatform.LinuxPlayer);
        QQGameSDKHelper.OpenBrowser(url, true);
        Assert.Null(QQGameSDKHelper.prePro);
        Assert.Equal(url, QQGameSDKHelper.openUrl);

        Platform(RuntimePlatform.WindowsPlayer);
        QQGameSDKHelper.OpenBrowser(url, true);
        Assert.NotNull(QQGameSDKHelper.prePro);
        // The script runs in parallel, so its output is polled for up to ten seconds before it is
        // read.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(File.Exists(argsFile) && File.ReadAllText(argsFile).EndsWith('\n')) && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.Equal(new[] { "1", url }, File.ReadAllText(argsFile).TrimEnd('\n').Split('\n'));
        Assert.False(QQGameSDKHelper.IsBlueUrlBrowserClosed());

        QQGameSDKHelper.CloseBrowser();
        Assert.True(QQGameSDKHelper.prePro!.WaitForExit(5000));
        Assert.True(QQGameSDKHelper.IsBlueUrlBrowserClosed());

        // A window for an address that is not the blue one never holds the game back.
        QQGameSDKHelper.OpenInternalBrowser("https://hall.example/", false);
        Assert.True(QQGameSDKHelper.IsBlueUrlBrowserClosed());
    }

    [Fact]
    public void The_360_hall_is_recognised_by_its_marker_file_and_its_entry_points_answer_as_placeholders()
    {
        Platform(RuntimePlatform.WindowsPlayer);
        Util.DataPathOverride = Path.Combine(_root, "data");
        // The data path is cached, so the cache is dropped after the override changes; otherwise
        // the marker could be looked for in an older folder.
        Util.ResetPathCache();
        Directory.CreateDirectory(Path.Combine(_root, "data"));
        Assert.False(QH360SDKHelper.Is360Platform());
        File.WriteAllText(Path.Combine(_root, "data", QH360SDKHelper.HallMarkerFile), "");
        Assert.True(QH360SDKHelper.Is360Platform());
        Assert.Equal((-1, false), (QH360SDKHelper.UserAuthentic(), QH360SDKHelper.Load360Dll()));

        QQGameSDKHelper.SetInfo("open", "key", "uid", "token", "sdk");
        Assert.Equal(("open", "key", "uid", "token", "sdk"),
            (QQGameSDKHelper.openId, QQGameSDKHelper.openKey, QQGameSDKHelper.uid, QQGameSDKHelper.token, QQGameSDKHelper.sdkUid));
    }
}
