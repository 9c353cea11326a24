// The engine keeps one current player per process and the platform services are process-wide,
// so tests that install the sandbox must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
