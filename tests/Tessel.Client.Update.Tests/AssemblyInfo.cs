// The engine's world and input are process-wide, as the client's registry is: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
