// The engine clock and the current loop are process-wide; tests that drive them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
