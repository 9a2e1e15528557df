using Tessel.Engine;

namespace Tessel;

/// <summary>The client's way of opening a pack database: phones and the mac player never lay a schema into a new file.</summary>
public static class PackDatabases
{
    public static bool OpenOrCreate(Sqlite3tool tool, string path) =>
        tool.OpenOrCreateDb(path, schemaForNewFile: Application.platform is not (RuntimePlatform.Android or RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer));
}
