/*
 * Runs one download of the remote configuration per entry and turns its answer into client
 * settings and the next boot step. OnStateEnter picks a single address from the configuration, the
 * language choice and the loop's backupUrlState, and starts an asynchronous request.
 * OnConfigLoaded either sets m_finish_state, asks for a re-entry at an announced address, or hands
 * over to RetryLoadConfig. OnStateUpdate does the rest frame by frame: it runs ApplyConfig after a
 * good answer, acts as watchdog when none comes, or waits for a reported language. The retry
 * counter and backupUrlState live in the loop, so they carry over from one entry to the next.
 */
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "UpdateConfig": fetches the remote configuration document, retries and moves to the backup address on failure,
/// follows an announced new address, applies the configuration to the switches and picks the next state
/// (language selection or the application-update check). Every retry and every new address is a re-entry.
/// </summary>
public sealed class UpdateConfigStateListner : IGameStateListner
{
    /// <summary>
    /// Set by OnConfigLoaded once a document is accepted; OnStateUpdate then runs ApplyConfig,
    /// outside the download callback.
    /// </summary>
    public bool m_finish_state;
    /// <summary>
    /// True once this entry has its outcome, from either the answer or the watchdog; whichever
    /// comes second sees it and does nothing.
    /// </summary>
    public bool m_has_return;
    public float m_start_time;
    public bool m_wait_select_lan;
    public string m_alpha_plat_version = "";
    public string m_alpha_cdn_url = "";

    /// <summary>The address fetched in this entry, as logged.</summary>
    public string CurrentAddress { get; private set; } = "";

    // Each entry numbers its download: an answer from an earlier entry (a request the watchdog gave up on)
    // must not be taken for this entry's answer.
    private int _entry;
    // The addresses followed through "NewCdnUrl" since the last document that announced none: a document that
    // announces an address already fetched would otherwise keep the boot fetching for ever.
    private readonly HashSet<string> _followed = new(StringComparer.Ordinal);

    private static LoopManager? Loop => BootStateCommon.Loop;
    private static GameConfig Config => BootStateCommon.Config;

    public override void OnStateEnter(GameState pCurState)
    {
        _entry++;
        m_wait_select_lan = false;
        m_has_return = false;
        m_finish_state = false;
        m_start_time = Time.time;
        var cfg = Config;

        // Read before the request goes out, because the answer is loaded into this same
        // configuration object; CheckAlphaPlat later compares this value with the fetched
        // CurPlatVersion.
        m_alpha_plat_version = cfg.GetValue("AlphaPlatVersion");
        cfg.SetValue("AppAlphaPlatVersion", m_alpha_plat_version);
        if (cfg.GetValue("IgnoreShowVersion") == "1")
        {
            AppConst.IgnoreShowVersion = true;
            Util.Log("IgnoreShowVersion true");
        }
        // Text that gives no number leaves the switch at its former value.
        if (BootStateCommon.Number(cfg.GetValue("ShowEngineVersion")) is int shown) AppConst.ShowEngineVersion = shown;

        string baseUrl = cfg.GetValue("ResUrl");
        cfg.SetValue("AppResUrl", baseUrl);
        var loop = Loop;
        if (loop?.backupUrlState == BackUpUrlState.RUN) baseUrl = cfg.GetValue("BackUpUrl");
        string stamp = BootStateCommon.TimeStamp();
        string address = baseUrl + cfg.GetValue("ConfigUrl") + "?v=" + stamp;

        // A language picked but not yet marked finished means this is the first entry after the
        // choice. Its own address replaces the one built above, even a backup one, unless
        // AppLanData is "1", which the language state sets when the language's data is packaged.
        // Marking it finished makes ApplyConfig go on to the application check instead of asking
        // for a language again.
        var lan = LanguageConfig.Instance;
        if (lan != null && !lan.IsSelectFinish())
        {
            if (cfg.GetValue("AppLanData") != "1") address = lan.GetResUrl() + "?v=" + stamp;
            lan.SetSelectFinish();
        }

        // An announced address overrides every choice above. Key and state are both cleared at
        // once, so a failed fetch is retried at the regular address, and a NewCdnUrl found after
        // loading comes from the new document.
        if (loop?.backupUrlState == BackUpUrlState.NEW)
        {
            string announced = cfg.GetValue("NewCdnUrl");
            _followed.Add(announced);
            address = announced + "?v=" + stamp;
            cfg.SetValue("NewCdnUrl", "");
            loop.backupUrlState = BackUpUrlState.None;
        }
        else
        {
            _followed.Clear();
        }

        var quest = new MemoryQuest { RelativePath = address, timeout = AppConst.UpdateFileTimeout };
        // An HTTPS address forces the plain download mode for this request; ApplyConfig sets both
        // mode switches anew from the fetched document.
        if (Util.IsHttpsUrl(address))
        {
            AppConst.UseUpdatOriModeReal = true;
            AppConst.UseUpdateNewMode = false;
            Util.SupportHttps();
        }
        if (AppConst.UseUpdatOriModeReal)
        {
            // In plain mode the document is given a file to be saved to, while OnConfigLoaded
            // still needs the bytes in memory, hence needbuffer.
            quest.save_path = Util.DataPath + "phone/config.cfg";
            quest.needbuffer = true;
        }

        CurrentAddress = address;
        BootStateCommon.Post(NotiConst.UPDATE_MESSAGE, cfg.GetValue("GetServerConfig"));
        Util.Log("download file:" + address);

        if (ResRequest.Instance == null) _ = new ResRequest();
        // The lambda must capture this local copy: capturing the field would compare _entry with
        // itself. If entry 1 is given up and entry 2 is running, a late answer still carries 1 and
        // is dropped.
        int entry = _entry;
        ResRequest.Instance!.RequestMemoryAsync(quest, (ok, bytes) => OnConfigLoaded(entry, ok, bytes), false);
    }

    /// <summary>The download's answer; the first of it and the watchdog wins within one entry.</summary>
    private void OnConfigLoaded(int entry, bool is_suc, byte[]? buffer)
    {
        if (entry != _entry)
        {
            Util.Log("config answer of an earlier attempt ignored");
            return;
        }
        if (m_has_return) return;
        Util.Log("request config back");
        m_has_return = true;

        var cfg = Config;
        // The order matters: bytes are parsed only after a successful, non-null answer, and a
        // document that cannot be loaded counts as a failed download.
        if (!is_suc || buffer == null || !cfg.LoadRemoteConfig(buffer))
        {
            RetryLoadConfig(false);
            return;
        }

        var loop = Loop;
        string announced = cfg.GetValue("NewCdnUrl");
        if (announced.Length > 0)
        {
            // Example: the regular document announces B, B is fetched and recorded, and B's
            // document announces B again. The announcement is then dropped and B's document is
            // applied as it stands.
            if (_followed.Contains(announced))
            {
                Util.Log("NewCdnUrl already followed, not fetched again: " + announced);
                cfg.SetValue("NewCdnUrl", "");
            }
            else if (loop != null)
            {
                loop.backupUrlState = BackUpUrlState.NEW;
                loop.ToUpdateConfigState();
                return;
            }
        }

        // The backup address has served its purpose; with the state back at None, a later entry
        // starts from ResUrl again.
        if (loop?.backupUrlState == BackUpUrlState.RUN) loop.backupUrlState = BackUpUrlState.None;
        m_alpha_cdn_url = cfg.GetValue("AlphaCdnUrl");
        m_finish_state = true;
    }

    /// <summary>Three tries per address, then the backup address when there is one, then the retry dialog.</summary>
    public void RetryLoadConfig(bool force_backup)
    {
        Util.Log("request remote config error");
        var loop = Loop;
        if (loop == null) return;
        // With the counter at 0 or 1 the same entry is repeated; from 2 on, or when forced, the
        // code below decides between the backup address and the dialog.
        if (loop.ConfigTryLoadCount() <= 1 && !force_backup)
        {
            loop.TryLoadConfig();
            loop.ToUpdateConfigState();
            return;
        }
        // No backup address, or one already in use, ends the automatic tries. Counter and state
        // are reset before the dialog is posted, so an entry after it begins afresh. No state is
        // requested here.
        if (Config.GetValue("BackUpUrl").Length == 0 || loop.backupUrlState != BackUpUrlState.None)
        {
            loop.CleanTryLoadConfig();
            loop.backupUrlState = BackUpUrlState.None;
            BootStateCommon.Post(NotiConst.TRY_LOAD_CONFIG, Config.GetValue("NetWorkError"));
            return;
        }
        // Must be set before the re-entry is requested, since OnStateEnter reads it to choose
        // BackUpUrl.
        loop.backupUrlState = BackUpUrlState.RUN;
        loop.CleanTryLoadConfig();
        loop.ToUpdateConfigState();
    }

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        // m_finish_state is still true while waiting, so this early return keeps ApplyConfig from
        // running again each frame.
        if (m_wait_select_lan)
        {
            if (!string.IsNullOrEmpty(AppConst.SdkCallbackLanguage))
            {
                m_wait_select_lan = false;
                Loop?.ToLanguageState();
            }
            return;
        }
        if (m_finish_state && !AppConst.IsLowMemoryState)
        {
            ApplyConfig();
            return;
        }
        // The extra second lets the request's own time-out report first: with 5 seconds
        // configured, the watchdog acts after more than 6. Setting m_has_return shuts out a late
        // answer and a second firing, and resetting the state to None makes the forced retry use
        // the backup address whenever one is configured.
        if (!m_has_return && Time.time - m_start_time > AppConst.UpdateFileTimeout + 1)
        {
            Util.Log("force timeout to use backup url " + Time.time.ToString(CultureInfo.InvariantCulture));
            var loop = Loop;
            loop?.CleanTryLoadConfig();
            if (loop != null) loop.backupUrlState = BackUpUrlState.None;
            m_has_return = true;
            RetryLoadConfig(true);
        }
    }

    /// <summary>Lays the fetched configuration onto the switches, in a fixed order, and asks for the next state.</summary>
    private void ApplyConfig()
    {
        var cfg = Config;
        string V(string key) => cfg.GetValue(key);
        bool ios = Application.platform == RuntimePlatform.IPhonePlayer;

        AppFacade.Instance.Service<IBootPlatform>().SentCustomEvent("1");

        // The switch is taken from the document first, so that a "0" there prevents the reset
        // tested on the next line.
        if (V("OpenResetGameDataMode") == "0") AppConst.OpenResetGameDataMode = false;
        if (AppConst.OpenResetGameDataMode && cfg.NeedResetData()) Util.RemoveLocalCache();

        // Must precede the lines below: it can set IOSAlphaState and replace ResUrl, which they
        // read.
        if (ios) CheckAlphaPlat();

        AppConst.IsIOSShowFromal = !AppConst.IOSAlphaState || V("ShowLoadingBar") == "1";
        BootStateCommon.Post(NotiConst.CONFIRM_IOS_ALPHA, AppConst.IsIOSShowFromal ? "0" : "1");

        AppConst.CdnUrl = V("ResUrl");
        Util.Log("AppConst.CdnUrl:" + AppConst.CdnUrl);

        if (AppConst.IOSAlphaState && V("IgnoreUpdateState") == "1")
        {
            AppConst.IgnoreUpdateState = true;
            Util.Log("IgnoreUpdateState Start");
        }
        if (AppConst.IOSAlphaState && V("IgnoreGameUpdateState") == "1") AppConst.IgnoreGameUpdateState = true;

        if (V("IgnoreShowVersion") != "1")
        {
            AppConst.IgnoreShowVersion = false;
            Util.Log("IgnoreShowVersion false");
        }
        if (BootStateCommon.Number(V("ShowEngineVersion")) is int shown) AppConst.ShowEngineVersion = shown;

        if (V("OpenDownloadLog") == "1") AppConst.OpenDownloadLog = true;
        if (V("OpenUpdateFinishNoCheckMode") == "0") AppConst.OpenUpdateFinishNoCheckMode = false;

        if (AppConst.IOSAlphaState && V("CustomAppResDir").Length > 0) AppConst.CustomAppResDir = V("CustomAppResDir");

        if (BootStateCommon.Number(V("UpdateFileTimeout")) is int timeout) AppConst.UpdateFileTimeout = timeout;

        // Starts from the new mode and lets later keys win. On iOS the new mode needs an explicit
        // "1", so a missing key leaves both switches false; UseUpdatOriModeReal "1" beats any
        // UseUpdateNewMode value.
        AppConst.UseUpdatOriModeReal = false;
        AppConst.UseUpdateNewMode = true;
        if (V("UseUpdateNewMode") == "0") AppConst.UseUpdateNewMode = false;
        if (ios && V("UseUpdateNewMode") != "1") AppConst.UseUpdateNewMode = false;
        if (V("UseUpdatOriModeReal") == "1")
        {
            AppConst.UseUpdatOriModeReal = true;
            AppConst.UseUpdateNewMode = false;
        }
        if (V("UseUpdatOriThreadMode") == "1") AppConst.UseUpdatOriThreadMode = true;
        if (V("UseDeleteRequestMode") == "0") AppConst.UseDeleteRequestMode = false;
        if (V("UseAssetBundlePre").Length > 0) AppConst.UseAssetBundlePre = V("UseAssetBundlePre");

        if (V("ForceCheckDownloadTimeout") == "0") ResRequest.Instance?.SetResDownloadForceTimeout(false);

        if (V("ForceExitGame") == "1") Application.Quit();

        if (V("HideUpdateTip").Length > 0) AppConst.CustomUpdateTips = V("HideUpdateTip");
        if (V("AsyncCmdSentFinish") == "1") AppConst.OpenAsyncCmdSentFinishEvent = true;
        if (V("PlatName").Contains("vexa", StringComparison.Ordinal)) AppConst.Is64BitLibMode = true;
        if (V("OpenEngineSentErrorState") == "0") AppConst.OpenEngineSentErrorState = false;
        if (V("PhpWebsiteError").Length > 0) AppConst.EngineErrorSentUrl = V("PhpWebsiteError");
        if (V("IgnoreVersionFileMd5") == "1") AppConst.IgnoreVersionFileMd5 = true;

        // The version-file and resource-update states work through this instance.
        ResUpdateManager.Instance = new ResUpdateManager(AppFacade.Instance.Service<IDownloadHistory>());

        string bg = V("UpdateBg");
        if (bg.Length > 0 && !AppConst.IOSAlphaState && cfg.ReadLocalCustomBg() != bg)
        {
            // The update manager exists once the extraction state has run; a first start has none to fetch with.
            var routine = ResUpdateManager.Instance?.DownloadCustomUpdateBg(bg);
            if (routine != null) BootStateCommon.StartRoutine(routine);
            else Util.Log("custom update background not fetched, no update manager to fetch it: " + bg);
        }

        string adjust = V("AdjustWindowMessage");
        if (adjust.Length > 0)
        {
            // With m_finish_state cleared and m_has_return still true, OnStateUpdate neither
            // applies the configuration again nor times out while the window is open.
            m_finish_state = false;
            BootStateCommon.Post(NotiConst.SHOW_ADJUST_WINDOW, adjust);
            return;
        }

        var loop = Loop;
        var lan = LanguageConfig.Instance;
        bool chosen = lan != null && lan.IsSelectFinish();
        // Without a language list, or in the review state, no language is asked for. Otherwise
        // InnerLanguage "1" sends an unchosen language to the language state at once, and any
        // other value waits until the platform reports one.
        if (V("LanguageConfig").Length == 0 || AppConst.IOSAlphaState)
            loop?.ToCheckUpdateAppState();
        else if (V("InnerLanguage") == "1")
        {
            if (chosen) loop?.ToCheckUpdateAppState();
            else loop?.ToLanguageState();
        }
        else if (chosen)
            loop?.ToCheckUpdateAppState();
        else
        {
            m_wait_select_lan = true;
            if (Application.platform == RuntimePlatform.Android)
                AppFacade.Instance.Service<IBootPlatform>().GameCallInto("{\"module\":\"SDKPlatform\",\"func\":\"GetLanguage\"}");
        }
    }

    /// <summary>
    /// The review check: a build whose own platform version (local document) is newer than the released one
    /// (remote document) is under review and takes the review content address.
    /// </summary>
    public void CheckAlphaPlat()
    {
        // Any missing or non-numeric value leaves the build in its normal state. With an own
        // version of 12, a fetched 11 switches to the review address, while a fetched 12 does not.
        if (m_alpha_plat_version.Length == 0 || m_alpha_cdn_url.Length == 0) return;
        string cur = Config.GetValue("CurPlatVersion");
        if (cur.Length == 0) return;
        if (BootStateCommon.Number(cur) is not int fetched || BootStateCommon.Number(m_alpha_plat_version) is not int own) return;
        if (fetched < own)
        {
            AppConst.IOSAlphaState = true;
            Config.SetValue("ResUrl", m_alpha_cdn_url);
        }
    }

    public override void Free() { }
}
