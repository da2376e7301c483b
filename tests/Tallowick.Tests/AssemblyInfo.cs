// The game keeps single instances and flags in statics, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
