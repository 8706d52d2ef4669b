// The engine keeps one current instance per process and raylib one window; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
