// The player keeps one engine loop and process-wide state per process, so its end-to-end runs go one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
