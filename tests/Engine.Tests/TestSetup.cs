// The engine is one loop per process with static facades (Time, Application, Preferences), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
