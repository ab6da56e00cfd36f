// The engine keeps process-wide state (scenes, time, the settings store), so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
