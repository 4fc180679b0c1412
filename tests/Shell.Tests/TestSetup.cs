// Most of these tests run the engine loop, which is one per process (its clock, scene and static facades), and
// the shell's runtime, which the shell's static accessors find as the one current runtime: they run one at a time.
// Each test still makes its own loop and runtime, so no test sees what another left behind.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
