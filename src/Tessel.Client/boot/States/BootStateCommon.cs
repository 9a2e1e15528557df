using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>What the boot states share: the boot screen's messages, the loop, the configuration and the routine host.</summary>
internal static class BootStateCommon
{
    public static void Post(string name, object? body = null) => AppFacade.Instance.SendMessageCommand(name, body);

    public static LoopManager? Loop => LoopManager.Instance;

    public static GameConfig Config => GameConfig.Instance ?? CreateConfig();

    private static GameConfig CreateConfig()
    {
        var c = new GameConfig();
        c.Init();
        return c;
    }

    public static string Value(string key) => GameConfig.Instance?.GetValue(key) ?? "";

    /// <summary>Runs a routine on the game manager, as every boot routine does; on a bare loop it runs on the loop itself.</summary>
    public static Routine? StartRoutine(System.Collections.IEnumerator body)
    {
        var loop = Loop;
        Component? host = loop?.GetGameMgr();
        if (host == null || !Component.Alive(host)) host = loop;
        return host?.StartCoroutine(body);
    }

    /// <summary>A decimal 32-bit integer, or null when the text is not one.</summary>
    public static int? Number(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    /// <summary>Whole seconds since 1970 UTC, as decimal text: the cache-passing suffix of download addresses.</summary>
    public static string TimeStamp() => CacheStamps.Stamp(TimeProvider.System);
}
