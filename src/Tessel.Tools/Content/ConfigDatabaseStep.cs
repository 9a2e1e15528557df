using System.Text;
using Microsoft.Data.Sqlite;

namespace Tessel.Tools.Content;

/// <summary>
/// Turns the configuration tables under "luaconfig/" (each a Lua file "return { [id] = value, ... }") into
/// configuration databases: one per file, table <c>lua_config(id, val)</c>, one row per identifier whose value is
/// the entry written again as a Lua literal (data only: tables, texts, numbers, booleans). They go into the bundle
/// "rdata/luaconfig.kxrd" of the bundle pack as text assets named like the files ("items", "npcs"...), where the
/// scripts load them and open them with <c>DBParserManager.OpenDb</c>.
/// </summary>
public sealed class ConfigDatabaseStep : IContentStep
{
    public const string ConfigFolder = "luaconfig";
    public const string BundleName = "rdata/luaconfig.kxrd";
    public const string TargetPack = "orrinbundle";

    public string Name => "configuration databases";

    public void Run(ContentStepContext context)
    {
        string dir = Path.Combine(context.SourceRoot, ConfigFolder);
        if (!Directory.Exists(dir)) return;
        if (!context.Settings.PackNames.Contains(TargetPack))
        {
            context.Warn($"tables under {ConfigFolder}/ get no database: the settings have no pack \"{TargetPack}\"");
            return;
        }
        var w = new BundleWriter();
        int added = 0;
        foreach (var file in Directory.GetFiles(dir, "*.lua").OrderBy(f => f, StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            IReadOnlyList<(long Id, string Value)> rows;
            try { rows = ConfigTable.Read(File.ReadAllText(file, Encoding.UTF8)); }
            catch (FormatException e)
            {
                // The file is still published as it is; only its database is left out.
                context.Warn($"{ConfigFolder}/{Path.GetFileName(file)} gets no database, it is not a table of data by identifier: {e.Message}");
                continue;
            }
            w.Add(name, Database(rows), AssetKind.Text);
            added++;
        }
        if (added == 0) return;
        context.AddBundle(TargetPack, context.Settings.Key("OrrinBundle").TrimEnd('/') + "/", BundleName, w.ToArray());
    }

    /// <summary>The bytes of a database holding the rows; the same rows give the same bytes.</summary>
    public static byte[] Database(IReadOnlyList<(long Id, string Value)> rows)
    {
        string temp = Path.Combine(Path.GetTempPath(), "tessel-config-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Pooling = false }.ToString()))
            {
                c.Open();
                using var tx = c.BeginTransaction();
                using (var create = c.CreateCommand())
                {
                    create.CommandText = "CREATE TABLE lua_config (id INTEGER PRIMARY KEY, val TEXT NOT NULL)";
                    create.ExecuteNonQuery();
                }
                using var insert = c.CreateCommand();
                insert.CommandText = "INSERT INTO lua_config (id, val) VALUES ($id, $val)";
                var id = insert.Parameters.Add("$id", SqliteType.Integer);
                var val = insert.Parameters.Add("$val", SqliteType.Text);
                foreach (var (i, v) in rows)
                {
                    id.Value = i;
                    val.Value = v;
                    insert.ExecuteNonQuery();
                }
                tx.Commit();
            }
            return File.ReadAllBytes(temp);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
