using Microsoft.Data.Sqlite;
using Tessel.Engine;

namespace Tessel;

/// <summary>The client's way of opening a pack database: phones and the mac player never lay a schema into a new file.</summary>
public static class PackDatabases
{
    /// <summary>
    /// Opens the pack database at <paramref name="path"/>. One that is not a sound pack database (a view or a
    /// trigger where the tables belong, or not a database at all) would hang or mislead every read; it is set
    /// aside beside the path (".unsound") and a new, empty one takes its place, so the update checks and fetches
    /// the pack's files again instead of the boot stopping. Nothing installed is deleted.
    /// </summary>
    public static bool OpenOrCreate(Sqlite3tool tool, string path)
    {
        try
        {
            return tool.OpenOrCreateDb(path, schemaForNewFile: Application.platform is not (RuntimePlatform.Android or RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer));
        }
        catch (Exception e) when (e is InvalidDataException or SqliteException { SqliteErrorCode: 11 or 26 })
        {
            string aside = path + ".unsound";
            string msg = "pack database set aside and made anew: " + e.Message;
            Log.Error(msg);
            Seams.ErrorReports.Send(msg);
            SqliteConnection.ClearAllPools();
            File.Move(path, aside, overwrite: true);
            // A database of the client's own making: it gets the schema whatever the platform.
            return tool.CreateNewDb(path);
        }
    }
}
