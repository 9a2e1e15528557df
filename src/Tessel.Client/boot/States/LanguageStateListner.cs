using System.Collections;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// "Language": picks the language (reported by the platform SDK, preset, remembered, or chosen in the boot screen's
/// language window), then restarts the configuration steps with the language's data: from the local document when
/// the language ships its own, else from the language's remote document.
/// </summary>
public sealed class LanguageStateListner : IGameStateListner
{
    public bool m_finish_state;
    public bool m_enter_next_state;

    public override void OnStateEnter(GameState pCurState)
    {
        Util.Log("enter LanguageStateListner");
        m_finish_state = false;
        m_enter_next_state = false;
        var cfg = BootStateCommon.Config;
        var lan = new LanguageConfig();
        lan.InitData(cfg.GetValue("LanguageConfig"));

        string? reported = AppConst.SdkCallbackLanguage;
        if (!string.IsNullOrEmpty(reported))
        {
            string? name = lan.GetLanguageName(reported);
            AppConst.SdkCallbackLanguage = null;
            if (name == null)
            {
                BootStateCommon.Loop?.ToCheckUpdateAppState();
                return;
            }
            cfg.SetValue("AutoLanguage", name);
        }

        string auto = cfg.GetValue("AutoLanguage");
        if (auto.Length == 0)
        {
            string? remembered = cfg.GetValue("OnceLanguage") == "1" ? lan.ReadCacheLanguage() : null;
            if (remembered != null && lan.ExistLanguage(remembered))
            {
                lan.SelectLanguage(remembered);
                m_finish_state = true;
                return;
            }
            if (remembered != null) Util.Log("remembered language is not configured: " + remembered);
            ShowWindow(lan);
            return;
        }
        // A preset that names no configured language has no folder to move to: let the player choose instead.
        if (!lan.ExistLanguage(auto))
        {
            Util.Log("AutoLanguage is not configured: " + auto);
            ShowWindow(lan);
            return;
        }
        lan.SelectLanguage(auto);
        m_finish_state = true;
    }

    private static void ShowWindow(LanguageConfig lan)
    {
        lan.DeleteCacheLanguage();
        BootStateCommon.Post(NotiConst.SHOW_LANGUAGE_WINDOW, "");
    }

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        if (m_finish_state && !m_enter_next_state)
        {
            m_enter_next_state = true;
            BootStateCommon.StartRoutine(EnterNextState());
        }
        else if (!m_finish_state && LanguageConfig.Instance?.GetSelectLanguage() != null)
        {
            m_finish_state = true;
        }
    }

    /// <summary>Back to "Init" when the language ships its own local document, else on to its remote document.</summary>
    private static IEnumerator EnterNextState()
    {
        string content = Util.AppContentPath;
        string probe = content + "phone/config.cfg";
        bool packaged;
        if (Application.platform == RuntimePlatform.Android)
        {
            var read = Task.Run(() => GameConfig.ReadPackageFile(probe));
            while (!read.IsCompleted) yield return null;
            packaged = read.Status == TaskStatus.RanToCompletion && read.Result is { Length: > 0 };
        }
        else
        {
            packaged = File.Exists(probe) || Util.FindFileByExtFromPath(content, ".cg") != null;
        }

        var loop = BootStateCommon.Loop;
        if (packaged)
        {
            var cfg = BootStateCommon.Config;
            cfg.clear();
            cfg.SetValue("AppLanData", "1");
            loop?.ToInitState();
        }
        else
        {
            loop?.ToUpdateConfigState();
        }
    }

    public override void Free() { }
}
