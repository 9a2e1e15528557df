/*
 * Works out the script folders once, when the class is initialised, from the engine's data paths;
 * the fields stay writable, but assigning one does not recompute those derived from it.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>Folders and switches of the script runtime's debugger support and of downloaded script files.</summary>
[ScriptVisible("Paths and switches of the script runtime's debug support.")]
public static class LuaConst
{
    [ScriptVisible("Application data path + \"/Tessel/Lua\".")]
    public static string luaDir = Application.dataPath + "/Tessel/Lua";
    [ScriptVisible("Platform folder name of downloaded scripts.")]
    public static string osDir = "Android";
    /// <summary>
    /// Must stay below osDir, since static initialisers run in textual order; "Android" gives
    /// persistentDataPath + "/Android/Lua".
    /// </summary>
    [ScriptVisible("Folder searched for downloaded script files.")]
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
    [ScriptVisible("Remote-debugger folder.")]
    public static string zbsDir = luaResDir + "/mobdebug/";
    [ScriptVisible("Whether the socket library is opened.")]
    public static bool openLuaSocket = true;
    [ScriptVisible("Whether the remote debugger is started.")]
    public static bool openZbsDebugger = false;
}
