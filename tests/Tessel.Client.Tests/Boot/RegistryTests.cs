/*
 * Checks the registry of managers that start-up fills on one host object: which names it holds, in
 * what order, and how it treats repeated or unknown names. It also pins down when the Init state
 * is entered and first updated relative to the creation of the managers. A probe listener records
 * which managers can be found at those moments.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Boot;

public class RegistryTests
{
    /// <summary>
    /// Both the names and their order are compared, so adding, removing or moving a manager means
    /// changing this list too.
    /// </summary>
    private static readonly string[] TableOrder =
    {
        "LuaManager", "InlineSprite", "SDKManager", "RecordManager", "ScreenShotManager", "CameraManager",
        "PanelManager", "SoundManager", "MovieManager", "TimeManager", "NetworkManager", "ResourceManager",
        "DownLoadResManager", "ObjectPoolManager", "GameManager", "LoopManager", "DBParserManager", "MapManager",
        "GameMachineManager", "Logic", "OutsideResource", "Particle", "HTTPManager", "CookiesManager", "AfterImageManager",
    };

    [Fact]
    public void Start_up_registers_every_manager_in_table_order_on_the_host_object()
    {
        using var t = new BootTestHost();
        t.Host.Step();
        Assert.Equal(TableOrder, Facade.RegisteredNames);
        var host = GameObject.Find("GameManager")!;
        foreach (var name in TableOrder)
        {
            // Asking for the base type Component finds a manager of whatever kind, so one loop can
            // check them all.
            var c = AppFacade.Instance.GetManager<Component>(name);
            Assert.NotNull(c);
            Assert.Same(host, c!.gameObject);
        }
        Assert.NotNull(host.GetComponent<AppPaused>());
        Assert.NotNull(GameObject.Find("LoopView"));
        Assert.True(AppFacade.Instance.HasCommand(NotiConst.DISPATCH_MESSAGE));
        // START_UP must no longer be registered once start-up is done, while DISPATCH_MESSAGE
        // stays.
        Assert.False(AppFacade.Instance.HasCommand(NotiConst.START_UP));
    }

    [Fact]
    public void Init_is_entered_while_the_game_manager_is_created_and_first_updated_when_all_managers_exist()
    {
        var seen = new List<string>();
        // Only Init gets a probe; the other states get no listener.
        using var t = new BootTestHost(listeners: s => s == MainLoopStateType.Init ? new ProbeListener(seen) : null);
        t.Host.Step();
        // LoopManager can already be found while GameManager cannot, although the table names
        // GameManager first. Code run on entering Init therefore cannot count on GameManager or
        // DBParserManager.
        Assert.Equal("enter: GameManager=missing LoopManager=present DBParserManager=missing", seen[0]);
        Assert.Empty(seen.Skip(1));
        // The first update comes a step later, when even the last manager in the table is there.
        t.Host.Step();
        Assert.Equal("update: AfterImageManager=present", seen[1]);
    }

    private sealed class ProbeListener(List<string> seen) : IGameStateListner
    {
        private static string Has(string n) => AppFacade.Instance.GetManager<Component>(n) != null ? "present" : "missing";
        public override void OnStateEnter(GameState s) =>
            seen.Add($"enter: GameManager={Has("GameManager")} LoopManager={Has("LoopManager")} DBParserManager={Has("DBParserManager")}");
        /// <summary>
        /// The count is 1 only between the enter and the first update, so later updates add
        /// nothing.
        /// </summary>
        public override void OnStateUpdate(GameState s, float t) { if (seen.Count == 1) seen.Add($"update: AfterImageManager={Has("AfterImageManager")}"); }
        public override void Free() { }
    }

    [Fact]
    public void Adding_a_name_again_answers_the_first_component_or_fails_for_another_kind()
    {
        using var t = new BootTestHost();
        t.Host.Step();
        var f = AppFacade.Instance;
        var logic = f.GetManager<LogicManager>("Logic");
        // A repeated add must return the existing component and attach no second one to the host.
        Assert.Same(logic, f.AddManager<LogicManager>("Logic"));
        Assert.Single(GameObject.Find("GameManager")!.GetComponents<LogicManager>());
        // The name is held by a LogicManager, so asking for another type under it fails instead of
        // replacing it.
        Assert.Throws<InvalidCastException>(() => f.AddManager<TimerManager>("Logic"));
        // Names match in full: "Map" does not find "MapManager".
        Assert.Null(f.GetManager<Component>("Map"));
        Assert.Null(f.GetManager<Component>("logic")); // names are case-sensitive
    }

    [Fact]
    public void A_second_loop_manager_is_refused_and_the_first_stays_in_charge()
    {
        using var t = new BootTestHost();
        t.Host.Step();
        var first = LoopManager.Instance;
        var errors = new List<string>();
        Log.Handler h = (c, _, type) => { if (type == LogType.Error) errors.Add(c); };
        Log.MessageReceived += h;
        try
        {
            // Creating and wiring both happen while the handler listens, so the error is caught
            // whichever of the two raises it.
            var other = new GameObject("x").AddComponent<LoopManager>();
            other.SetGameManager(AppFacade.Instance.GetManager<GameManager>("GameManager")!);
        }
        finally { Log.MessageReceived -= h; }
        Assert.Contains("try create LoopManager twice!", errors);
        Assert.Same(first, LoopManager.Instance);
    }
}
