// Tests that run the client as its own process share nothing in this one and run side by side; those that run
// the client in this process join the InProcessClient collection, which runs alone.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Tessel.EndToEnd.Tests
{
    /// <summary>Tests that build a client in the test process: the engine's world and the registry are process-wide.</summary>
    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class InProcessClient
    {
        public const string Name = "in-process client";

        public static string RepoRoot()
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("repository root not found");
        }

        /// <summary>What a released client's boot left process-wide goes, so the next client in this process starts as a fresh one.</summary>
        public static void ForgetReleasedClient()
        {
            Util.DataPathOverride = null;
            Util.ResetPathCache();
            ResRequest.Shutdown();
            GameConfig.Instance = null;
            LanguageConfig.Instance = null;
            ResUpdateManager.Instance = null;
            ClientScene.ResetProcessState();
            AppConst.ResetToDefaults();
            Tessel.Engine.Application.Settings = new Tessel.Engine.PlatformSettings();
            Tessel.Engine.World.Reset();
        }
    }
}
