// The engine keeps one current instance per process; tests must not share it concurrently.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
