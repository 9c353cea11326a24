// The engine keeps one current player per process, as game code expects of its statics;
// tests that make players must therefore not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
