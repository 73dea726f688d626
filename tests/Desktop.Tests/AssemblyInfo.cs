// The tests share process-wide state (resource loaders, the log) and launch the executable; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
