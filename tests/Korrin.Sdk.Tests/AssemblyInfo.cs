// Game code reaches the running world through one static; tests take turns with it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
