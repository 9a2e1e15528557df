namespace Tessel.Tools.Content;

/// <summary>
/// Packs the game scripts under "lua/" of the content source into ".kxld" script packs, one per folder, published
/// in the pack "ldata" under the data-folder names the client looks for ("/ldata/" + Base64 of the pack name).
/// </summary>
public sealed class ScriptPackStep : IContentStep
{
    public const string ScriptFolder = "lua";
    public const string TargetPack = "ldata";

    public string Name => "script packs";

    public void Run(ContentStepContext context)
    {
        var scripts = Path.Combine(context.SourceRoot, ScriptFolder);
        if (!Directory.Exists(scripts)) return;
        if (!context.Settings.PackNames.Contains(TargetPack))
        {
            context.Warn($"scripts under {ScriptFolder}/ are not published: the settings have no pack \"{TargetPack}\"");
            return;
        }
        foreach (var (pack, bytes) in ScriptPacks.Build(scripts))
            context.AddBundle(TargetPack, "/", BundleNames.LuaAssetsDir + pack + BundleNames.LuaExtName, bytes);
    }
}
