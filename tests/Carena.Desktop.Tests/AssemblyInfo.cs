// The launcher runs a world through the engine's one static current world; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
