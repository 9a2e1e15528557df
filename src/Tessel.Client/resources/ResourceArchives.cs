namespace Tessel;

/// <summary>
/// The package's record archives extracted into the data folder under the client's rules: while the update mode is
/// on, each extracted path is told to <c>extracted</c> (the update then does not fetch that file again), and the
/// configured bundle rename (<see cref="AppConst.UseAssetBundlePre"/>) applies to every record.
/// </summary>
public static class ResourceArchives
{
    public static void ExtractFile(string zipPath, string targetPath, Action<string>? extracted = null)
        => CompressHelper.DeCompressFromFile(zipPath, targetPath, Placement(extracted));

    public static void ExtractBytes(string targetPath, byte[] bytes, Action<string>? extracted = null)
        => CompressHelper.DeCompressFromByte(targetPath, bytes, Placement(extracted));

    private static Func<string, string> Placement(Action<string>? extracted) => path =>
    {
        if (AppConst.UpdateMode) extracted?.Invoke(path);
        return string.IsNullOrEmpty(AppConst.UseAssetBundlePre) ? path : Util.GetPreAssetBundle(path);
    };
}
