namespace Tessel.Engine;

/// <summary>The engine's cache of bundles downloaded by address, kept under the temporary cache folder.</summary>
public static class Caching
{
    public static string CachePath => Path.Combine(Application.temporaryCachePath, "bundles");

    /// <summary>Deletes every cached bundle. Answers false when something could not be deleted.</summary>
    public static bool ClearCache()
    {
        try
        {
            if (Directory.Exists(CachePath)) Directory.Delete(CachePath, recursive: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"bundle cache could not be cleared: {e.Message}");
            return false;
        }
    }
}
