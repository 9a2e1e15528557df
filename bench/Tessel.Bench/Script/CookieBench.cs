/*
 * Times saving and loading one Lua table two ways in the same Lua state: through CookiesManager,
 * and through cjson with plain file calls. Run starts the client on a throwaway app and data
 * directory, repeats fill, cookie save, cookie load, check, JSON save and JSON load for five
 * rounds, and prints the best times. The Lua chunks meet in globals: Fill leaves its table in both
 * Cookies.bench and benchTable, JsonSave encodes benchTable, and CookieCheck reads Cookies.bench.
 * The fill therefore has to come before both saves in a round.
 */
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel.Bench.Script;

/// <summary>
/// Saving and loading a 10,000-entry cookie table (WriteCookie to the file, ReadCookie back into a fresh
/// "Cookies") against cjson in the same state: encode and write the JSON to a file, read it and decode it.
/// Run: source scripts/env.sh && tessel_luajit_preload && dotnet run -c Release --project bench/Tessel.Bench -- run cookies [entries]
/// </summary>
public sealed class CookieBench : IBenchCommand
{
    public string Name => "cookies";

    /// <summary>
    /// Only a function body: Run wraps it in "return function(n) ... end", which is where n comes
    /// from. For i = 4 it stores k4 = { id = 4, name = 'item 4', price = 6, on = true }.
    /// </summary>
    private const string Fill = @"

-- Entry by entry, through the insertion guard, as a game fills it (the guard refuses one value holding more
-- than 50 tables).
Cookies.bench = {}
local t = Cookies.bench
for i = 1, n do t['k' .. i] = { id = i, name = 'item ' .. i, price = i * 1.5, on = i % 2 == 0 } end
benchTable = t";

    /// <summary>
    /// JsonSave returns the encoded length. CookieCheck looks at the last entry alone: for n =
    /// 10,000 it expects k10000 with price 15,000, which a double holds exactly, so == is enough. n
    /// must be at least 1, because JsonLoad reads k1.
    /// </summary>
    private const string Json = @"
local cjson = require('cjson')
function JsonSave(path) local s = cjson.encode(benchTable) local f = io.open(path, 'wb') f:write(s) f:close() return #s end
function JsonLoad(path) local f = io.open(path, 'rb') local s = f:read('*a') f:close() jsonTable = cjson.decode(s) return jsonTable.k1.id end
function CookieCheck(n) return Cookies.bench ~= nil and Cookies.bench['k' .. n].price == n * 1.5 end";

    public int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        string root = Path.Combine(Path.GetTempPath(), "tessel-cookiebench-" + Guid.NewGuid().ToString("N"));
        string app = Path.Combine(root, "app"), data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(app, "Lua"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(app, "Lua", "GameModule.lua"), "GameModule = {} function GameModule.Main() end");
        try
        {
            ClientScene.ResetProcessState();
            AppConst.ResetToDefaults();
            // Settings and the path override are static, so they are set before Build; the finally
            // block clears the override again.
            Application.Settings = new PlatformSettings { Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = data, DataPath = app };
            Util.DataPathOverride = data;
            Util.ResetPathCache();
            AppConst.DebugMode = true;
            var host = new HeadlessHost();
            new ClientComposition().Build();
            host.Step();
            AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.OnInitialize();
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
            var cookies = AppFacade.Instance.GetManager<CookiesManager>(ManagerName.CookiesManager)!;
            lua.lua!.ErrorRaised += e => Console.Error.WriteLine(e.Message);
            lua.DoString(Json, "=bench");
            using var check = lua.lua.GetFunction("CookieCheck")!;
            using var jsonSave = lua.lua.GetFunction("JsonSave")!;
            using var jsonLoad = lua.lua.GetFunction("JsonLoad")!;
            string jsonPath = Path.Combine(data, "bench.json");
            string cookieFile = Path.Combine(data, "cookies", "bench.cfg");

            double save = double.MaxValue, load = double.MaxValue, jsave = double.MaxValue, jload = double.MaxValue;
            long jsonBytes = 0;
            for (int round = 0; round < 5; round++)
            {
                cookies.Init();
                using (var fill = lua.lua.DoString("return function(n) " + Fill + " end", "=fill")[0] as LuaFunction) fill!.Run((double)n);
                // Collecting before the clock starts keeps garbage from the fill out of the timed
                // save.
                lua.LuaGC();
                var sw = Stopwatch.StartNew();
                if (!cookies.WriteCookie("bench", "bench")) { Console.Error.WriteLine("WriteCookie failed"); return 1; }
                save = Math.Min(save, sw.Elapsed.TotalMilliseconds);
                // Without this second Init the check below could pass on the table still in
                // memory. benchTable keeps the filled table alive for JsonSave.
                cookies.Init();
                lua.LuaGC();
                sw.Restart();
                if (!cookies.ReadCookie("bench")) { Console.Error.WriteLine("ReadCookie failed"); return 1; }
                load = Math.Min(load, sw.Elapsed.TotalMilliseconds);
                if (check.Invoke<bool>((double)n) != true) { Console.Error.WriteLine("the table read back differs"); return 1; }

                lua.LuaGC();
                sw.Restart();
                // Encodes the table as it was filled, not the one ReadCookie restored. The length
                // arrives as a Lua number, hence the double.
                jsonBytes = (long)jsonSave.Invoke<double>(jsonPath);
                jsave = Math.Min(jsave, sw.Elapsed.TotalMilliseconds);
                lua.LuaGC();
                sw.Restart();
                jsonLoad.Invoke<double>(jsonPath);
                jload = Math.Min(jload, sw.Elapsed.TotalMilliseconds);
            }
            long cookieBytes = new FileInfo(cookieFile).Length;
            Console.WriteLine(FormattableString.Invariant($"{n} entries (4 fields each), best of 5"));
            Console.WriteLine(FormattableString.Invariant($"{"",-8} {"cookies",10} {"cjson",10} {"ratio",7}"));
            // Ratios are cookies over cjson: 30 ms against 10 ms prints 3.0x, so above 1 the
            // cookies are slower.
            Console.WriteLine(FormattableString.Invariant($"{"save ms",-8} {save,10:F1} {jsave,10:F1} {save / jsave,6:F1}x"));
            Console.WriteLine(FormattableString.Invariant($"{"load ms",-8} {load,10:F1} {jload,10:F1} {load / jload,6:F1}x"));
            Console.WriteLine(FormattableString.Invariant($"{"bytes",-8} {cookieBytes,10} {jsonBytes,10} {(double)cookieBytes / jsonBytes,6:F1}x"));
            host.Quit();
            return 0;
        }
        finally
        {
            LogHandler.Shutdown();
            AppFacade.ResetForTests();
            Util.DataPathOverride = null;
            // An IOException here only leaves the temporary directory behind; it doesn't fail the
            // run.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}
