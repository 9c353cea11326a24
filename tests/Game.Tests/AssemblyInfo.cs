// Each test runs engine players, which are per process: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
