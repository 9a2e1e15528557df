using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Owns the one script state: creates it, makes the script files reachable (packs or loose files), runs the main
/// script and serves the host's calls into the scripts. Every call goes through a protected call in the binding;
/// failures reach <see cref="Util.ThrowLuaException"/> and the call answers no results.
/// </summary>
[ScriptVisible("The script host: runs script files and chunks, calls script functions by name.")]
public class LuaManager : Manager, IGameScripts
{
    /// <summary>Upper bound on the script state's memory; scripts past it get "not enough memory" instead of the process dying.</summary>
    public static long MemoryLimit = 1L << 30;

    public LuaState? lua;
    public LuaFileReader? loader;
    public LuaLooper? loop;

    protected override void Awake()
    {
        loader = CreateReader();
        try { lua = new LuaState(MemoryLimit); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or LuaException or BadImageFormatException)
        {
            // Without the runtime library the client still boots and shows its screens; the scripts cannot run.
            Log.Error($"the script runtime could not start: {e.Message}");
            return;
        }
        lua.ErrorRaised += OnScriptError;
        lua.ScriptLoader = loader.ReadFile;
        foreach (var (name, why) in lua.MissingModules) Log.Warning($"script module {name} is not available: {why}");
        if (!lua.JitCompiles) Log.Warning("the script JIT got no code memory; scripts run interpreted (preload libluajit)");
        ScriptBinding.Bind(this);
    }

    private static void OnScriptError(LuaException e) => Util.ThrowLuaException(e.Message, e, 1);

    private static LuaFileReader CreateReader()
    {
        bool packMode = AppConst.LuaBundleMode;
        string loose = Util.DataPath + AppConst.LuaAssetsDir + "Lua/" + AppConst.LuaMainFile + ".lua";
        if (File.Exists(loose))
        {
            packMode = false;
            AppConst.LuaBundleMode = false;
            Util.Log("--------use local lua file mode-------");
        }
        return new LuaFileReader(packMode);
    }

    public LuaState? GetState() => lua;

    public IntPtr GetStatePtr() => lua?.Handle ?? IntPtr.Zero;

    /// <summary>The start-up sequence; the game manager calls it once when the boot has finished.</summary>
    public void InitStart()
    {
        if (lua == null || loader == null) { Log.Warning("LuaManager InitStart: the script state is closed"); return; }
        InitLuaPath();
        Util.Log("LuaManager InitLuaPath Succeed");
        InitLuaBundle();
        Util.Log("LuaManager InitLuaBundle Succeed");
        Util.Log("LuaManager lua.Start Succeed");
        var cookies = facade.GetManager<CookiesManager>(ManagerName.CookiesManager);
        if (cookies != null) cookies.Init();
        else CookiesManager.InitState(lua);
        Util.Log("CookiesManager Init Succeed");
        StartMain();
        Util.Log("LuaManager StartMain Succeed");
        loop = gameObject.GetComponent<LuaLooper>() ?? gameObject.AddComponent<LuaLooper>();
        loop.luaState = lua;
        Util.Log("LuaManager InitStart Succeed");
    }

    private void InitLuaPath()
    {
        var paths = lua!.SearchPaths;
        paths.Clear();
        if (AppConst.DebugMode)
        {
            // The build's copy of the scripts is "Lua/"; a game folder in development keeps them in "lua/".
            string dir = Application.dataPath + "/Lua";
            if (!Directory.Exists(dir) && Directory.Exists(Application.dataPath + "/lua")) dir = Application.dataPath + "/lua";
            paths.Add(dir);
        }
        else
        {
            string root = Util.DataPath + AppConst.LuaAssetsDir;
            paths.Add(root);
            // The loose files that switch pack mode off sit one folder down; they must be found by the same names.
            paths.Add(root + "Lua/");
        }
    }

    private void InitLuaBundle()
    {
        if (!loader!.beZip) return;
        string root = Util.DataPath + AppConst.LuaAssetsDir;
        if (!Directory.Exists(root)) return;
        string[] files;
        try { files = Directory.GetFiles(root, "*" + AppConst.LuaExtName, SearchOption.AllDirectories); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"script packs under {root} cannot be listed: {e.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            string? name = PackNameOf(root, file);
            if (name == null)
            {
                Log.Warning($"script pack {Path.GetFileName(file)} skipped: its name is not Base64");
                continue;
            }
            try { loader.AddBundle(name, BundleFile.Open(file)); }
            catch (Exception e) when (e is IOException or BundleFormatException or UnauthorizedAccessException)
            {
                Log.Warning($"script pack {Path.GetFileName(file)} skipped: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The pack name behind a pack file: the Base64 text of its name, decoded and lower-cased. Base64 may hold "/",
    /// which puts a pack in a sub-folder, so the path below the script folder is tried before the bare file name.
    /// </summary>
    internal static string? PackNameOf(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        var stem = rel[..^AppConst.LuaExtName.Length];
        foreach (var candidate in new[] { stem, Path.GetFileNameWithoutExtension(file) })
        {
            if (candidate.Length == 0) continue;
            try { return System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(candidate)).ToLowerInvariant(); }
            catch (FormatException) { }
        }
        return null;
    }

    private void StartMain()
    {
        lua!.DoFile(AppConst.LuaMainFile + ".lua");
        using var main = lua.GetFunction(AppConst.LuaMainFile + ".Main");
        // From here on the scripts run the game: their failures are no longer the host's own start-up errors.
        AppConst.IsEngineCodeState = false;
        main?.Run();
    }

    [ScriptVisible("Runs a script file by name (\"game/login/Network\"); its results.")]
    public object?[] DoFile(string filename) => lua?.DoFile(filename) ?? Array.Empty<object?>();

    [ScriptVisible("Runs a chunk of text under a chunk name; its results.")]
    public object?[] DoString(string chunk, string chunkName = "LuaManager.DoString") =>
        lua?.DoString(chunk, chunkName) ?? Array.Empty<object?>();

    [ScriptVisible("Runs a script file given by a full path.")]
    public object?[] DoOutSideFile(string filename) => lua?.DoOutsideFile(filename) ?? Array.Empty<object?>();

    /// <summary>Calls the function at a dotted name; nothing when it does not exist or fails. The handle is not kept.</summary>
    [ScriptVisible("Calls the function at a dotted name; its results, or nothing when it does not exist or fails.")]
    public object?[] CallFunction(string funcName, params object?[]? args) =>
        lua?.CallFunction(funcName, args) ?? Array.Empty<object?>();

    [ScriptVisible("A full garbage collection of the script state.")]
    public void LuaGC() => lua?.FullGC();

    public void Close()
    {
        if (loop != null)
        {
            loop.luaState = null;
            GameObject.Destroy(loop);
            loop = null;
        }
        ScriptBinding.Unbind(this);
        lua?.Dispose();
        lua = null;
        loader?.Dispose();
        loader = null;
    }

    protected override void OnDestroy() => Close();
}

/// <summary>Forwards the frame and physics steps to the scripts (their waits and beat listeners).</summary>
public sealed class LuaLooper : Component
{
    public LuaState? luaState;

    protected override void Update()
    {
        var l = luaState;
        if (l != null && !l.IsDisposed) l.Update(Time.deltaTime, Time.unscaledDeltaTime, Time.time);
    }

    protected override void LateUpdate()
    {
        var l = luaState;
        if (l != null && !l.IsDisposed) l.LateUpdate();
    }

    protected override void FixedUpdate()
    {
        var l = luaState;
        if (l != null && !l.IsDisposed) l.FixedUpdate(Time.fixedDeltaTime);
    }
}
