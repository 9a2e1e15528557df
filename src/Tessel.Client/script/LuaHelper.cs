using System.Reflection;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>What the scripts reach the managers through (by registry name), plus hand-over helpers for native callbacks.</summary>
public static partial class LuaHelper
{
    private static T? Get<T>(string name) where T : Component
    {
        var m = AppFacade.Instance.GetManager<T>(name);
        return Component.Alive(m) ? m : null;
    }

    public static ParticleManager? GetParticleManager() => Get<ParticleManager>(ManagerName.Particle);
    public static InlineSpriteManager? GetInlineSpriteManager() => Get<InlineSpriteManager>(ManagerName.InlineSprite);
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);
    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);
    public static OutsideResourceManager? GetOutsideResManager() => Get<OutsideResourceManager>(ManagerName.OutsideResource);
    public static HTTPManager? GetHTTPManager() => Get<HTTPManager>(ManagerName.HTTPManager);
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);
    public static RecordManager? GetRecordManager() => Get<RecordManager>(ManagerName.RecordManager);
    public static DownLoadResManager? GetDownloadResManager() => Get<DownLoadResManager>(ManagerName.DownLoadRes);
    public static MapManager? GetMapManager() => Get<MapManager>(ManagerName.Map);
    public static CookiesManager? GetCookiesManager() => Get<CookiesManager>(ManagerName.CookiesManager);
    public static GameMachineManager? GetGameMachineManager() => Get<GameMachineManager>(ManagerName.GameMachineManager);
    public static SDKManager? GetSDKManager() => Get<SDKManager>(ManagerName.SDKManager);
    public static DBParserManager? GetDBParserManager() => Get<DBParserManager>(ManagerName.DBParserManager);
    public static AfterImageManager? GetAfterImageManager() => Get<AfterImageManager>(ManagerName.AfterImageManager);
    public static ScreenShotManager? GetScreenShotManager() => Get<ScreenShotManager>(ManagerName.ScreenShotManager);
    public static CameraManager? GetCameraManager() => Get<CameraManager>(ManagerName.CameraManager);

    private static readonly Lazy<Dictionary<string, Type>> HostTypes = new(() =>
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in new[] { typeof(LuaHelper).Assembly, typeof(Component).Assembly })
        {
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t is { IsPublic: true, FullName: not null }) map.TryAdd(t.FullName, t);
        }
        return map;
    });

    /// <summary>The host's own public class with that full name ("Tessel.ScriptTextPanel"), or nothing.</summary>
    public static Type? GetType(string classname) =>
        classname != null && HostTypes.Value.TryGetValue(classname, out var t) ? t : null;

    /// <summary>Hands native bytes to a script function.</summary>
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        data ??= Array.Empty<byte>();
        func?.Run(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        data ??= "";
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        func?.Run(data);
    }

    /// <summary>Whether the graphics device draws instanced meshes.</summary>
    public static bool IsSupperInstanceing() => SystemInfo.supportsInstancing;

    public static void BuglySetNoReportInfo(string[]? infoList) { }
}
