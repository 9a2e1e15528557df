/*
 * Runs the client's boot sequence as a state machine. GameManager adds this manager and calls
 * SetGameManager, which creates the boot screen and the machine and then enters Init; from there
 * Update steps the machine each frame and the To methods request changes of state. States are
 * found by their MainLoopStateType names, so the enum, the transition table and the state fields
 * must agree. DestoryStateMachine ends the boot for good: Update then returns at once and state
 * requests have no effect.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Builds the boot machine (one sink, nine states, the allowed transitions), steps it once per frame and
/// tears it down when the game has taken over.
/// </summary>
public sealed class LoopManager : Manager
{
    public const string MAIN_SINK_NAME = "main";

    /// <summary>
    /// Set by the first SetGameManager call and kept after the boot machine is destroyed, so the
    /// manager stays reachable through it.
    /// </summary>
    public static LoopManager? Instance { get; private set; }

    public GameStateMachine? m_state_machine = new();
    public GameState? m_init_state, m_update_config_state, m_language_state, m_check_app_update_state,
        m_load_bg_state, m_extract_res_state, m_update_version_file_state, m_update_state, m_pre_resource_state;
    public GameManager? m_game_manager;
    public GameObject? m_loop_view;
    public bool m_finish_state;
    public bool m_is_android;
    public uint m_config_try_load_count;
    public BackUpUrlState backupUrlState { get; set; }

    /// <summary>The allowed changes, in the order they are added.</summary>
    public static readonly (string From, string To)[] Transitions =
    {
        ("Init", "LoadBg"), ("Init", "UpdateConfig"), ("UpdateConfig", "LoadBg"), ("UpdateConfig", "UpdateConfig"),
        ("UpdateConfig", "Language"), ("Language", "Init"), ("Language", "UpdateConfig"), ("Language", "CheckAppUpdate"),
        ("LoadBg", "ExtractRes"), ("ExtractRes", "VersionFile"), ("VersionFile", "UpdateRes"), ("UpdateRes", "PreRes"),
        ("LoadBg", "VersionFile"), ("ExtractRes", "PreRes"), ("LoadBg", "PreRes"), ("UpdateConfig", "CheckAppUpdate"),
        ("CheckAppUpdate", "LoadBg"),
    };

    internal static void ResetForTests() => Instance = null;

    public void SetGameManager(GameManager gmr)
    {
        // A second manager leaves here before it creates a screen or a state, so the first one
        // keeps running undisturbed.
        if (Instance != null)
        {
            Log.Error("try create LoopManager twice!");
            return;
        }
        Instance = this;
        m_game_manager = gmr;
        var parts = facade.Service<BootParts>();
        Util.CheckSystemMemoryLevel();
        QualitySettings.SetQualityLevel(2, false);

        // The screen is made before Init is entered, so m_loop_view is already set when the first
        // state starts.
        m_loop_view = new GameObject("LoopView");
        parts.LoopView(m_loop_view);

        backupUrlState = BackUpUrlState.None;
        m_is_android = Application.platform == RuntimePlatform.Android;

        var sm = m_state_machine!;
        sm.CreateSink(MAIN_SINK_NAME);
        var states = new GameState?[9];
        // The index is the enum value: 0 gives the state "Init", 8 gives "PreRes"; IntoGame (9)
        // gets no state. The array size, this bound and the unpacking below depend on the same
        // order and must change together.
        for (int i = 0; i <= (int)MainLoopStateType.PreRes; i++)
            states[i] = sm.CreateNormalState(((MainLoopStateType)i).ToString(), MAIN_SINK_NAME);
        (m_init_state, m_update_config_state, m_language_state, m_check_app_update_state, m_load_bg_state,
         m_extract_res_state, m_update_version_file_state, m_update_state, m_pre_resource_state) =
            (states[0], states[1], states[2], states[3], states[4], states[5], states[6], states[7], states[8]);
        for (int i = 0; i < states.Length; i++)
        {
            // A state whose listener is null still exists and can be entered; it just has no
            // callbacks attached.
            var listener = parts.Listeners((MainLoopStateType)i);
            if (listener != null) states[i]?.SetCallbackAsCListner(listener);
        }

        // UpdateConfig is the one state that the table lets change to itself, so it is also marked
        // as re-enterable.
        m_update_config_state?.SetStateCanReEnter(true);
        // Needs the states created above, because the lookup is by name; a row whose From name
        // finds no state is skipped.
        foreach (var (from, to) in Transitions) sm.FindState(from)?.AddOutStateName(to);

        // Stays last, so that listeners and transitions are in place when the first state is
        // entered.
        ToInitState();
    }

    public GameManager? GetGameMgr() => m_game_manager;

    public bool IsInState(string state_name) => m_state_machine != null && m_state_machine.IsInState(state_name);

    /// <summary>The name of the boot state that runs now, or the empty text.</summary>
    public string CurrentStateName => m_state_machine?.GetSinkRunState(MAIN_SINK_NAME) ?? "";

    /// <summary>
    /// The enum name is the state name, so LoadBg requests "LoadBg"; after the teardown the machine
    /// is null and the request is dropped.
    /// </summary>
    private void To(MainLoopStateType t) => m_state_machine?.ChangeState(t.ToString());

    public void ToInitState() => To(MainLoopStateType.Init);
    public void ToUpdateConfigState() => To(MainLoopStateType.UpdateConfig);
    public void ToLanguageState() => To(MainLoopStateType.Language);
    public void ToCheckUpdateAppState() => To(MainLoopStateType.CheckAppUpdate);
    public void ToLoadBgState() => To(MainLoopStateType.LoadBg);
    public void ToExtractResState() => To(MainLoopStateType.ExtractRes);
    public void ToUpdateVersionFileState() => To(MainLoopStateType.VersionFile);
    public void ToUpdateResState() => To(MainLoopStateType.UpdateRes);
    public void ToPreResState() => To(MainLoopStateType.PreRes);

    /// <summary>
    /// Only counts an attempt and loads nothing; the count grows until CleanTryLoadConfig sets it
    /// back to 0.
    /// </summary>
    public void TryLoadConfig() => m_config_try_load_count++;
    public void CleanTryLoadConfig() => m_config_try_load_count = 0;
    public uint ConfigTryLoadCount() => m_config_try_load_count;

    protected override void Update()
    {
        // Ends the Escape handling below as well as the stepping, so the boot's exit message is
        // not sent once the game has taken over.
        if (m_finish_state) return;
        m_state_machine?.UpdateNow(Time.deltaTime);
        if (m_is_android && Input.GetKeyDown(KeyCode.Escape))
            facade.SendMessageCommand(NotiConst.SHOW_MESSAGE, GameConfig.Instance?.GetValue("Exitgame") ?? "");
    }

    /// <summary>
    /// Tolerates a repeated call, since the machine and the screen are each checked for null and
    /// cleared after release.
    /// </summary>
    public void DestoryStateMachine()
    {
        if (m_state_machine != null)
        {
            m_state_machine.Dispose();
            m_state_machine = null;
        }
        // Drops the references to states that belonged to the disposed machine.
        m_init_state = m_update_config_state = m_language_state = m_check_app_update_state = m_load_bg_state =
            m_extract_res_state = m_update_version_file_state = m_update_state = m_pre_resource_state = null;
        m_finish_state = true;
        if (m_loop_view != null)
        {
            m_loop_view.SetActive(false);
            GameObject.Destroy(m_loop_view);
            m_loop_view = null;
        }
    }

    public void Close()
    {
        // Leaves the boot machine alone; it closes the resource updater, and only in update mode.
        if (AppConst.UpdateMode) ResUpdateManager.Instance?.Close();
    }
}
