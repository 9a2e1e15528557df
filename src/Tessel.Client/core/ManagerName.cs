/*
 * Gives the texts under which managers are registered and looked up. They are compile-time
 * constants, so their values are copied into the assemblies that use them, and those must be
 * rebuilt when one changes.
 */
namespace Tessel;

/// <summary>Registry names of the managers. "Map" and "DBParser" are names only; nothing registers under them.</summary>
[ScriptVisible("Registry names of the managers.", Constants = true)]
public static class ManagerName
{
    public const string Lua = "LuaManager";
    /// <summary>
    /// RoutineHost passes this to GetComponent, so it must match the component's kind name as well
    /// as the registry name; a mismatch sends routines to the fallback host object.
    /// </summary>
    public const string Game = "GameManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Movie = "MovieManager";
    public const string Panel = "PanelManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string OutsideResource = "OutsideResource";
    public const string DownLoadRes = "DownLoadResManager";
    public const string ObjectPool = "ObjectPoolManager";
    /// <summary>
    /// The text "Map" belongs to MapData; this constant's value is "MapManager".
    /// </summary>
    public const string Map = "MapManager";
    public const string MapData = "Map";
    public const string GameMachineManager = "GameMachineManager";
    public const string DBParserManager = "DBParserManager";
    public const string Logic = "Logic";
    public const string InlineSprite = "InlineSprite";
    public const string Particle = "Particle";
    public const string DBParser = "DBParser";
    public const string LoopManager = "LoopManager";
    public const string HTTPManager = "HTTPManager";
    public const string CookiesManager = "CookiesManager";
    public const string AfterImageManager = "AfterImageManager";
    public const string SDKManager = "SDKManager";
    public const string RecordManager = "RecordManager";
    public const string ScreenShotManager = "ScreenShotManager";
    public const string CameraManager = "CameraManager";
}
