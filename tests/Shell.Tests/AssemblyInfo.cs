// The shell keeps class-wide state (boot records, the running engine, single instances),
// so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
