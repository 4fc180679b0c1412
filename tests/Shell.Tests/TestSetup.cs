// The shell runs on one engine loop per process and keeps process-wide singletons, so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
