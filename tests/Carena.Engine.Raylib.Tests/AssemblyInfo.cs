// The scene tests build worlds through the engine's one static current world; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
