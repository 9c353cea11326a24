// One window and one engine player per process: the pixel tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
