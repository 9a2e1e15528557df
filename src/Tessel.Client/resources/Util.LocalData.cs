namespace Tessel;

public static partial class Util
{
    /// <summary>
    /// Deletes the downloaded and extracted data. The local configuration and custom background under "phone/"
    /// stay, and so does the log file this run is writing; then the reset request is cleared.
    /// </summary>
    [ScriptVisible("Deletes every downloaded file of the data folder except \"phone/\".")]
    public static void RemoveLocalCache()
    {
        try
        {
            string root = DataPath;
            string rootFull = Path.GetFullPath(root).Replace('\\', '/').TrimEnd('/') + "/";
            string? openLog = LogHandler.CurrentOutputPath;
            string? openLogFull = openLog == null ? null : Path.GetFullPath(openLog).Replace('\\', '/');
            var files = GetPathFileList(root);
            if (files != null)
            {
                foreach (var f in files)
                {
                    string full = Path.GetFullPath(f).Replace('\\', '/');
                    if (!full.StartsWith(rootFull, StringComparison.Ordinal)) continue;
                    string rel = full[rootFull.Length..];
                    if (rel.StartsWith("phone/", StringComparison.Ordinal)) continue;
                    if (openLogFull != null && full == openLogFull) continue;
                    File.Delete(full);
                }
            }
            GameConfig.Instance?.DeleteResetData();
        }
        catch (Exception e)
        {
            string msg = "reset game data error :" + e.Message;
            Log(msg);
            Seams.ErrorReports.Send(msg);
        }
    }

    /// <summary>Asks for a data reset at the next start (the reset flag file).</summary>
    [ScriptVisible("Asks for the local data to be cleared at the next start.")]
    public static void ResetGameData()
    {
        try
        {
            (GameConfig.Instance ?? throw new InvalidOperationException("no game config")).WriteResetData();
        }
        catch (Exception e)
        {
            Seams.Scripts.RaiseError(e.Message);
        }
    }
}
