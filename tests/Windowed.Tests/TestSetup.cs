// The window and the engine are one per process: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
