using Tessel.Engine;

namespace Tessel;

/// <summary>Folders and switches of the script runtime's debugger support and of downloaded script files.</summary>
public static class LuaConst
{
    public static string luaDir = Application.dataPath + "/Tessel/Lua";
    public static string osDir = "Android";
    public static string luaResDir = string.Format("{0}/{1}/Lua", Application.persistentDataPath, osDir);
    public static string zbsDir = luaResDir + "/mobdebug/";
    public static bool openLuaSocket = true;
    public static bool openZbsDebugger = false;
}
