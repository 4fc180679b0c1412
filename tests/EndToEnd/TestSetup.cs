// Every end-to-end run drives the one engine loop of the process and the shell's one current runtime, so the
// runs go one at a time; each makes and disposes its own, so no run sees another's state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
