// The random selector's series and the engine clock are process-wide; these tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
