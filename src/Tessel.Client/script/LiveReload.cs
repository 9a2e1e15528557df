using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Development reload. While the client runs a game folder, a script saved under its script folder runs again in the
/// running state and a bundle file rebuilt in the data folder is taken in place by the loader. Every reload, and
/// every refusal, is a line in the log and a line on screen; a script that does not load or run leaves the running
/// one as it was.
/// </summary>
/// <remarks>
/// The module rule: the saved file runs again. The module's table (what <c>require</c> returned, else the global named
/// like the file) is kept, so other modules' references stay good: what the file assigns is replaced, every other
/// field it holds stays. <c>local</c> values at the top of the file start again. When the table has a function
/// <c>OnReload</c>, it is called afterwards. A file that fails to compile changes nothing; one that fails while it
/// runs has the fields it had assigned put back. After a bundle reload the main module's <c>OnBundleReload(name)</c>
/// is called, so a screen built from a changed template can be built again.
/// </remarks>
public sealed class LiveReload : Component
{
    /// <summary>How long a file must stay unchanged before it is read: editors save in several writes.</summary>
    public static TimeSpan Settle = TimeSpan.FromMilliseconds(40);

    /// <summary>How long a line about a reload that worked stays on screen.</summary>
    public static TimeSpan NoticeTime = TimeSpan.FromSeconds(6);

    private string? _scripts, _data;
    private readonly List<FileSystemWatcher> _watchers = new();
    private readonly Dictionary<string, long> _due = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _lastText = new(StringComparer.Ordinal);
    private readonly List<Notice> _notices = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    private sealed record Notice(string Key, string Text, bool Failed, TimeSpan Shown);

    /// <summary>Lines on screen now, newest last (what the log also got).</summary>
    public IReadOnlyList<string> NoticeLines => _notices.Select(n => n.Text).ToList();

    protected override void Awake() => guiDepth = -200;

    /// <summary>Starts watching the scripts under <paramref name="scriptFolder"/> and the bundles under <paramref name="dataFolder"/>.</summary>
    public void Watch(string scriptFolder, string dataFolder)
    {
        _scripts = Path.GetFullPath(scriptFolder);
        _data = Path.GetFullPath(dataFolder);
        string bundles = Path.Combine(_data, AppConst.NormalAssetsDir.TrimEnd('/'));
        Directory.CreateDirectory(bundles);
        if (Directory.Exists(_scripts)) Add(_scripts, "*.lua", true);
        else Log.Warning($"live reload: no script folder {_scripts}");
        Add(bundles, "*" + AppConst.ExtName, true);
        // The manifest bundle is named like the package folder and sits at the top of the data folder.
        Add(_data, AppConst.StreamingAssets, false);
        Log.Info($"live reload: watching {_scripts} and {bundles}");
    }

    private void Add(string folder, string filter, bool sub)
    {
        var w = new FileSystemWatcher(folder, filter)
        {
            IncludeSubdirectories = sub,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        // Editors save in place or write a new file and rename it over the old one: both count.
        w.Changed += (_, e) => Saw(e.FullPath);
        w.Created += (_, e) => Saw(e.FullPath);
        w.Renamed += (_, e) => Saw(e.FullPath);
        w.Error += (_, e) => Log.Warning("live reload: the file watcher failed: " + e.GetException().Message);
        w.EnableRaisingEvents = true;
        _watchers.Add(w);
    }

    // Watcher threads only hand the path over; everything else happens on the main thread.
    private void Saw(string path) => MainThread.Post(() => Note(path));

    private void Note(string path) => _due[path] = _clock.ElapsedTicks + (long)(Settle.TotalSeconds * Stopwatch.Frequency);

    protected override void Update()
    {
        if (_due.Count == 0) return;
        long now = _clock.ElapsedTicks;
        foreach (var path in _due.Where(kv => kv.Value <= now).Select(kv => kv.Key).OrderBy(p => p, StringComparer.Ordinal).ToList())
        {
            _due.Remove(path);
            if (_scripts != null && IsUnder(path, _scripts)) ReloadScript(path);
            else ReloadBundleFile(path);
        }
    }

    private static bool IsUnder(string path, string folder) =>
        path.StartsWith(folder.TrimEnd('/') + "/", StringComparison.Ordinal);

    // ---- scripts ----

    private void ReloadScript(string path)
    {
        string rel = Path.GetRelativePath(_scripts!, path).Replace('\\', '/');
        if (!rel.EndsWith(".lua", StringComparison.Ordinal)) return;
        string name = rel[..^4];
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        var lua = host?.lua;
        if (lua == null || lua.IsDisposed) return;
        if (!lua.ScriptsFound.Contains(name))
        {
            Log.Info($"live reload: {rel} saved; it has not run yet, nothing to reload");
            return;
        }
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still being written: the next change event brings it back.
            Log.Info($"live reload: {rel} cannot be read yet ({e.Message})");
            return;
        }
        if (_lastText.TryGetValue(name, out var last) && last == text) return;
        _lastText[name] = text;

        var started = Stopwatch.GetTimestamp();
        var (ok, detail) = ReloadModule(lua, name, text);
        double ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (ok && detail == null)
            Tell(name, string.Create(CultureInfo.InvariantCulture, $"reloaded script {name} ({ms:0.0} ms)"), false);
        else if (ok)
            Tell(name, $"reloaded script {name}, but its OnReload failed: {FirstLine(detail!)}", true, detail);
        else
            Tell(name, $"script {name} not reloaded, the running one stays: {FirstLine(detail ?? "failed")}", true, detail);
    }

    /// <summary>
    /// Runs a script's new text in the running state by the module rule (see the class): ok, and the error of a
    /// failed load or run (the running module stays) or of a failed OnReload (the new module is in place).
    /// </summary>
    public static (bool Ok, string? Error) ReloadModule(LuaState lua, string name, string text)
    {
        var reloader = Reloader(lua);
        if (reloader == null) return (false, "the reloader did not compile");
        string stem = name.Contains('/') ? name[(name.LastIndexOf('/') + 1)..] : name;
        var r = reloader.Call(name, name.Replace('/', '.'), stem, text);
        bool ok = r.Length > 0 && r[0] is true;
        return (ok, r.Length > 1 ? r[1] as string : null);
    }

    // One reloader per state, made on the first reload.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LuaState, LuaFunction> Reloaders = new();

    private static LuaFunction? Reloader(LuaState lua)
    {
        if (Reloaders.TryGetValue(lua, out var f) && !f.IsDisposed) return f;
        f = lua.DoString(ReloaderSource, "=live reload").FirstOrDefault() as LuaFunction;
        if (f != null) Reloaders.AddOrUpdate(lua, f);
        return f;
    }

    // Compiles first (a syntax error changes nothing), keeps the module's table, puts back what a failed run assigned.
    private const string ReloaderSource = """
local load, xpcall, traceback, pairs, type, rawget, tostring = load, xpcall, debug.traceback, pairs, type, rawget, tostring
return function(name, modname, stem, code)
  local f, err = load(code, "@" .. name .. ".lua", "t")
  if not f then return false, err end
  local t = package.loaded[modname]
  if type(t) ~= "table" then t = rawget(_G, stem) end
  if type(t) ~= "table" then t = nil end
  local saved = {}
  if t then for k, v in pairs(t) do saved[k] = v end end
  local ok, res = xpcall(f, traceback)
  if not ok then
    if t then
      for k in pairs(t) do if saved[k] == nil then t[k] = nil end end
      for k, v in pairs(saved) do t[k] = v end
    end
    return false, tostring(res)
  end
  local m = t
  if type(res) == "table" then
    if t and res ~= t then
      for k, v in pairs(res) do t[k] = v end
    else
      m = res
    end
    if package.loaded[modname] ~= nil then package.loaded[modname] = m end
  end
  if m and type(m.OnReload) == "function" then
    local ok2, err2 = xpcall(m.OnReload, traceback)
    if not ok2 then return true, tostring(err2) end
  end
  return true
end
""";

    // ---- bundles ----

    private void ReloadBundleFile(string path)
    {
        var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (res == null) return;
        string fileName = Path.GetFileName(path);
        if (fileName == AppConst.StreamingAssets)
        {
            res.ReloadManifest();
            Tell("manifest", "reloaded the bundle manifest", false);
            return;
        }
        string name;
        try { name = BundleNames.LogicalName(fileName); }
        catch (FormatException) { return; }
        string logical = ResourceManager.GetRealAssetPath(name);
        var r = res.ReloadBundle(name);
        if (!r.WasLoaded)
        {
            Log.Info($"live reload: bundle {logical} changed; it is not loaded, its next load reads the new file");
            return;
        }
        if (r.Error != null)
        {
            Tell(logical, $"bundle {logical} not reloaded, the loaded one stays: {r.Error}", true);
            return;
        }
        string kept = r.Assets.Kept + r.Assets.Gone > 0 ? string.Create(CultureInfo.InvariantCulture, $", {r.Assets.Kept + r.Assets.Gone} kept") : "";
        Tell(logical, string.Create(CultureInfo.InvariantCulture, $"reloaded bundle {logical}: {r.Assets.Refreshed} assets refreshed{kept}"), false);
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(AppConst.LuaMainFile + ".OnBundleReload", name);
    }

    // ---- telling ----

    private static string FirstLine(string text)
    {
        int nl = text.IndexOf('\n');
        return (nl < 0 ? text : text[..nl]).Trim();
    }

    private void Tell(string key, string line, bool failed, string? detail = null)
    {
        if (failed) Log.Warning("live reload: " + line + (detail != null && detail.Contains('\n') ? "\n" + detail : ""));
        else Log.Info("live reload: " + line);
        // One line per file: a newer word about it replaces the older one.
        _notices.RemoveAll(n => n.Key == key);
        _notices.Add(new Notice(key, line, failed, _clock.Elapsed));
        if (_notices.Count > 4) _notices.RemoveAt(0);
    }

    protected override void OnGUI()
    {
        var now = _clock.Elapsed;
        _notices.RemoveAll(n => !n.Failed && now - n.Shown > NoticeTime);
        if (_notices.Count == 0) return;
        const float line = 22, size = 16;
        float w = Screen.width, y = Screen.height - line * _notices.Count - 8;
        Gui.Box(new Rect(0, y - 4, w, line * _notices.Count + 12), new Color(0f, 0f, 0f, 0.7f));
        for (int i = 0; i < _notices.Count; i++)
        {
            var n = _notices[i];
            var colour = n.Failed ? new Color(1f, 0.45f, 0.4f, 1f) : new Color(0.6f, 1f, 0.6f, 1f);
            Gui.Label(new Rect(8, y + line * i, w - 16, line), n.Text, size, TextAnchor.UpperLeft, false, colour);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var w in _watchers) w.Dispose();
        _watchers.Clear();
    }
}
