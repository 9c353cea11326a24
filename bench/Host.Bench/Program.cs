using BenchmarkDotNet.Running;

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*Behaviour*'.
BenchmarkSwitcher.FromAssembly(typeof(Host.Bench.LuaBehaviourFrameBench).Assembly).Run(args);
