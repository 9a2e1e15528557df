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
    }
}
