// The engine keeps one current player per process, and the host's resource statics follow it;
// tests that make players must therefore not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
