using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Felt.Lua.Bench.CallBenchmarks).Assembly).Run(args);
